/*
 * Maps event names to arrays of handlers. Add and Remove change a copy of the map under _gate and
 * then swap it into _byName, while Get reads the current map without the lock. An array returned
 * by Get therefore stays as it was while dispatch walks through it.
 */
using System.Text.Json.Nodes;

namespace Kelvaro.Wire.SocketIo;

/// <summary>
/// Handlers per event name, for both ends. Registration may happen on any thread; the lists are copied
/// on write so that dispatch reads them without a lock.
/// </summary>
internal sealed class EventHandlers
{
    private readonly object _gate = new();
    private Dictionary<string, Entry[]> _byName = new(StringComparer.Ordinal);

    /// <summary>
    /// The Add overloads set exactly one of the two delegates; dispatch tests Sync first.
    /// </summary>
    internal readonly struct Entry
    {
        public Entry(Action<SocketIoEvent>? sync, Func<SocketIoEvent, Task>? async)
        {
            Sync = sync;
            Async = async;
        }

        public Action<SocketIoEvent>? Sync { get; }
        public Func<SocketIoEvent, Task>? Async { get; }
    }

    public void Add(string name, Action<SocketIoEvent> handler) => Add(name, new Entry(handler, null));

    public void Add(string name, Func<SocketIoEvent, Task> handler) => Add(name, new Entry(null, handler));

    public static Action<SocketIoEvent> FirstArgument(Action<JsonNode?> handler) => e => handler(e.Arg);

    public static Action<SocketIoEvent> NoArgument(Action handler) => _ => handler();

    private void Add(string name, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            var copy = new Dictionary<string, Entry[]>(_byName, StringComparer.Ordinal);
            // Builds a new array instead of extending the old one, which a reader may hold.
            // Handlers keep their registration order, and one added twice runs twice.
            copy[name] = copy.TryGetValue(name, out var list) ? [.. list, entry] : [entry];
            _byName = copy;
        }
    }

    public void Remove(string name)
    {
        lock (_gate)
        {
            var copy = new Dictionary<string, Entry[]>(_byName, StringComparer.Ordinal);
            copy.Remove(name);
            _byName = copy;
        }
    }

    /// <summary>
    /// Null when the name has no handlers; names are case-sensitive.
    /// </summary>
    public Entry[]? Get(string name) => Volatile.Read(ref _byName).TryGetValue(name, out var list) ? list : null;
}
