using System.Net;
using Kelvaro.Server.Content;

namespace Kelvaro.Server.Tests;

/// <summary>Picture requests for names of the caller's choosing, without a session, and the memory the pictures hold.</summary>
public sealed class ImageFloodTests : IAsyncLifetime
{
    private readonly TestServer _server = new();

    public ImageFloodTests() => _server.Settings.Guards.ImageCacheMb = 1;

    public Task InitializeAsync() => _server.InitializeAsync();
    public Task DisposeAsync() => _server.DisposeAsync();

    private long Cached => ((ArtLibraryImageSource)_server.Host.Context.Images).CachedBytes;

    [Fact]
    public async Task Made_up_names_are_not_drawn_and_the_catalogues_pictures_stay_within_the_cache_bound()
    {
        // The attack: names drawn from their hash, each one kept.
        var rng = new Random(35);
        var madeUp = Enumerable.Range(0, 200).SelectMany(_ =>
        {
            var name = "x" + rng.Next(1_000_000_000);
            return new[] { $"/server/characters/{name}.png", $"/server/characters/{name}/head.png", $"/server/notices/{name}.png", $"/server/art/figure/{name}.png" };
        });
        foreach (var path in madeUp)
        {
            using var response = await _server.Http.GetAsync(_server.Url(path));
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
        Assert.Equal(0, Cached);

        // Every picture of the catalogue is still served, a notice picture the store names too,
        // and what is kept never passes the setting (1 MB here).
        var paths = new List<string> { "/server/notices/welcome.png", "/server/art/background/versus.png" };
        foreach (var c in Catalog.Characters)
            paths.AddRange(Catalog.PartKeys.Select(part => Catalog.CharacterPartPath(c.Name, part)).Append(Catalog.CharacterImagePath(c.Name)));
        paths.AddRange(Catalog.AllItems.Select(Catalog.ItemImagePath));
        paths.AddRange(Catalog.Powers.Select(p => Catalog.PowerImagePath(p.Name)));
        var max = 0L;
        foreach (var path in paths)
        {
            using var response = await _server.Http.GetAsync(_server.Url(path));
            Assert.True(response.StatusCode == HttpStatusCode.OK, path);
            max = Math.Max(max, Cached);
        }
        Assert.InRange(max, 1, 1024 * 1024);
    }
}
