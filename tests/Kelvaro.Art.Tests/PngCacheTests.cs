namespace Kelvaro.Art.Tests;

public class PngCacheTests
{
    [Fact]
    public void The_cache_holds_no_more_bytes_than_its_bound_and_drops_the_least_lately_used_first()
    {
        var cache = new PngCache(1200); // three pictures of these
        var drawn = new List<string>();
        byte[]? Draw(string name)
        {
            drawn.Add(name);
            return new byte[300];
        }
        for (var i = 0; i < 50; i++)
        {
            cache.GetOrAdd("n" + i, Draw);
            Assert.InRange(cache.Bytes, 0, 1200);
        }
        // a name used again stays; the one left alone longest is drawn again
        cache.GetOrAdd("a", Draw);
        cache.GetOrAdd("b", Draw);
        cache.GetOrAdd("a", Draw);
        cache.GetOrAdd("c", Draw);
        cache.GetOrAdd("d", Draw);
        drawn.Clear();
        cache.GetOrAdd("a", Draw);
        cache.GetOrAdd("b", Draw);
        Assert.Equal(["b"], drawn);
    }
}
