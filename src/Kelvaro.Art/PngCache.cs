namespace Kelvaro.Art;

/// <summary>
/// Drawn pictures kept in memory up to a number of bytes: once over, the pictures used longest ago
/// go first. Safe to use from several threads; callers asking for one picture at once share one drawing.
/// </summary>
public sealed class PngCache
{
    private sealed class Entry(string name, Lazy<byte[]?> png)
    {
        public readonly string Name = name;
        public readonly Lazy<byte[]?> Png = png;
        /// <summary>The bytes counted for it; -1 while it is being drawn.</summary>
        public long Size = -1;
    }

    private readonly long _maxBytes;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, LinkedListNode<Entry>> _byName = new(StringComparer.Ordinal);
    private readonly LinkedList<Entry> _order = new(); // the most recently used first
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
        LinkedListNode<Entry> node;
        lock (_gate)
        {
            if (_byName.TryGetValue(name, out var found))
            {
                node = found;
                _order.Remove(node);
                _order.AddFirst(node);
            }
            else
            {
                node = _order.AddFirst(new Entry(name, new Lazy<byte[]?>(() => draw(name), LazyThreadSafetyMode.ExecutionAndPublication)));
                _byName[name] = node;
            }
        }
        var png = node.Value.Png.Value;
        lock (_gate)
        {
            if (node.Value.Size < 0 && node.List is not null)
            {
                node.Value.Size = Size(name, png);
                _bytes += node.Value.Size;
                while (_bytes > _maxBytes && _order.Last is { } oldest)
                {
                    _order.RemoveLast();
                    _byName.Remove(oldest.Value.Name);
                    _bytes -= Math.Max(0, oldest.Value.Size);
                }
            }
        }
        return png;
    }

    // The picture and its name, with a little for the bookkeeping.
    private static long Size(string name, byte[]? png) => (png?.Length ?? 0) + name.Length * 2 + 64;
}
