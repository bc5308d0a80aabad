namespace Kelvaro.Art;

/// <summary>
/// Drawn pictures kept in memory up to a number of bytes: once over, the pictures used longest ago
/// go first. Safe to use from several threads; a picture may be drawn twice when two callers ask at once.
/// </summary>
public sealed class PngCache
{
    private readonly long _maxBytes;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, LinkedListNode<(string Name, byte[]? Png)>> _byName = new(StringComparer.Ordinal);
    private readonly LinkedList<(string Name, byte[]? Png)> _order = new(); // the most recently used first
    private long _bytes;

    public PngCache(long maxBytes) => _maxBytes = Math.Max(0, maxBytes);

    /// <summary>The bytes of the pictures held now.</summary>
    public long Bytes
    {
        get
        {
            lock (_gate)
                return _bytes;
        }
    }

    /// <summary>The picture of that name, drawn by <paramref name="draw"/> when it is not held (null is held too: names that draw nothing).</summary>
    public byte[]? GetOrAdd(string name, Func<string, byte[]?> draw)
    {
        lock (_gate)
        {
            if (_byName.TryGetValue(name, out var node))
            {
                _order.Remove(node);
                _order.AddFirst(node);
                return node.Value.Png;
            }
        }
        var png = draw(name);
        lock (_gate)
        {
            if (_byName.ContainsKey(name))
                return png;
            var size = Size(name, png);
            if (size > _maxBytes)
                return png;
            _byName[name] = _order.AddFirst((name, png));
            _bytes += size;
            while (_bytes > _maxBytes && _order.Last is { } oldest)
            {
                _order.RemoveLast();
                _byName.Remove(oldest.Value.Name);
                _bytes -= Size(oldest.Value.Name, oldest.Value.Png);
            }
        }
        return png;
    }

    // The picture and its name, with a little for the bookkeeping.
    private static long Size(string name, byte[]? png) => (png?.Length ?? 0) + name.Length * 2 + 64;
}
