/*
 * Implements INodeBus with in-memory collections, so code written against the interface runs
 * unchanged on one node. Homes, queues and counters are guarded by one lock, and their methods
 * finish the work before returning an already completed task. Messages take another path:
 * SendAsync and BroadcastAsync pass them to Subscriptions, which has its own lock and runs the
 * handlers on the caller's thread, so a slow handler holds up the sender. JoinAsync must run
 * before this node shows up in NodesAsync or has an address.
 */
namespace Kelvaro.Server.Cluster;

/// <summary>The bus of a node that runs alone: everything stays in this process.</summary>
public sealed class LocalNodeBus(TimeProvider? clock = null) : INodeBus
{
    private readonly TimeProvider _clock = clock ?? TimeProvider.System;
    private readonly Lock _lock = new();
    private readonly HashSet<string> _home = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<QueueEntry>> _queues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (long WindowStart, long Count)> _counters = new(StringComparer.Ordinal);
    private readonly Subscriptions _subscriptions = new();
    private string? _address;

    public string NodeId { get; } = "local";

    public bool Connected => true;

    /// <summary>
    /// Connected is constantly true and there is no other node to lose, so neither event has
    /// anything to report; the empty accessors accept handlers and keep none of them.
    /// </summary>
    public event Action<bool>? ConnectionChanged { add { } remove { } }

    public event Action<IReadOnlyList<string>>? HomesLost { add { } remove { } }

    public Task JoinAsync(string address)
    {
        _address = address;
        return Task.CompletedTask;
    }

    public Task<string?> NodeAddressAsync(string nodeId) => Task.FromResult(nodeId == NodeId ? _address : null);

    public Task<IReadOnlyDictionary<string, string>> NodesAsync() => Task.FromResult<IReadOnlyDictionary<string, string>>(
        _address is null ? new Dictionary<string, string>() : new Dictionary<string, string> { [NodeId] = _address });

    public Task SetHomeAsync(string userId)
    {
        lock (_lock) _home.Add(userId);
        return Task.CompletedTask;
    }

    public Task ClearHomeAsync(string userId)
    {
        lock (_lock) _home.Remove(userId);
        return Task.CompletedTask;
    }

    public Task<IReadOnlyDictionary<string, string>> HomeNodesAsync(IReadOnlyCollection<string> userIds)
    {
        // Distinct is needed because ToDictionary throws on a repeated key, and a caller may list
        // the same player twice. Players without a home here are left out of the result rather
        // than mapped to null.
        lock (_lock)
            return Task.FromResult<IReadOnlyDictionary<string, string>>(
                userIds.Where(_home.Contains).Distinct(StringComparer.Ordinal).ToDictionary(u => u, _ => NodeId, StringComparer.Ordinal));
    }

    public Task SendAsync(string nodeId, NodeMessage message)
    {
        // A message for any other node id is dropped, and the task still completes successfully.
        if (nodeId == NodeId)
            _subscriptions.Deliver(message);
        return Task.CompletedTask;
    }

    public Task BroadcastAsync(NodeMessage message)
    {
        _subscriptions.Deliver(message);
        return Task.CompletedTask;
    }

    public IDisposable Subscribe(string kind, Action<NodeMessage> handler) => _subscriptions.Add(kind, handler);

    public Task EnqueueAsync(string queue, QueueEntry entry)
    {
        lock (_lock)
        {
            if (!_queues.TryGetValue(queue, out var q))
                _queues[queue] = q = [];
            q.Add(entry);
        }
        return Task.CompletedTask;
    }

    public Task<QueueEntry?> TakeOtherAsync(string queue, string userId)
    {
        lock (_lock)
        {
            if (!_queues.TryGetValue(queue, out var q))
                return Task.FromResult<QueueEntry?>(null);
            // Entries are appended, so the first match is the oldest. The player's own entries are
            // skipped but stay queued: with A then B waiting, a call for A takes B and leaves A.
            var i = q.FindIndex(e => e.UserId != userId);
            if (i < 0)
                return Task.FromResult<QueueEntry?>(null);
            var taken = q[i];
            q.RemoveAt(i);
            return Task.FromResult<QueueEntry?>(taken);
        }
    }

    public Task<QueueEntry?> TakeOtherOrEnqueueAsync(string queue, QueueEntry entry)
    {
        // The search and the add share one hold of the lock; were it released between them, two
        // players could both find nobody and both wait. When a match is found, the caller's own
        // entry is not queued.
        lock (_lock)
        {
            if (!_queues.TryGetValue(queue, out var q))
                _queues[queue] = q = [];
            var i = q.FindIndex(e => e.UserId != entry.UserId);
            if (i < 0)
            {
                q.Add(entry);
                return Task.FromResult<QueueEntry?>(null);
            }
            var taken = q[i];
            q.RemoveAt(i);
            return Task.FromResult<QueueEntry?>(taken);
        }
    }

    public Task<bool> RemoveAsync(string queue, string entryId)
    {
        lock (_lock)
            return Task.FromResult(_queues.TryGetValue(queue, out var q) && q.RemoveAll(e => e.Id == entryId) > 0);
    }

    public Task<long> CountAsync(string key, TimeSpan window)
    {
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        // At least 1, since a window under a millisecond would otherwise make the remainder below
        // divide by zero.
        var span = Math.Max(1, (long)window.TotalMilliseconds);
        // Rounds down to the window's start: with a span of 1000, a time of 12345 gives 12000, as
        // does every time up to 12999.
        var start = now - now % span;
        lock (_lock)
        {
            // A count stored for another window start is ignored, so the first event of a new
            // window yields 1 without any timer resetting it.
            var count = _counters.TryGetValue(key, out var c) && c.WindowStart == start ? c.Count + 1 : 1;
            // The scan over all counters is costly, so it waits until more than 100,000 keys are
            // held.
            if (_counters.Count > 100_000)
                foreach (var old in _counters.Where(kv => kv.Value.WindowStart < start).Select(kv => kv.Key).ToList())
                    _counters.Remove(old);
            _counters[key] = (start, count);
            return Task.FromResult(count);
        }
    }

    public Task<long> CountSoFarAsync(string key, TimeSpan window)
    {
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        var span = Math.Max(1, (long)window.TotalMilliseconds);
        // The window must be the one given to CountAsync, because the start computed here has to
        // equal the stored one; otherwise the result is 0.
        lock (_lock)
            return Task.FromResult(_counters.TryGetValue(key, out var c) && c.WindowStart == now - now % span ? c.Count : 0);
    }

    // One node: nobody else could take over what it keeps, and its own memory does not outlive it.
    public Task KeepAsync(string key, string? value, TimeSpan life) => Task.CompletedTask;

    public Task<string?> KeptAsync(string key) => Task.FromResult<string?>(null);

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

/// <summary>Handlers by message kind; a handler that throws does not keep the message from the others.</summary>
internal sealed class Subscriptions
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, List<Action<NodeMessage>>> _handlers = new(StringComparer.Ordinal);

    public IDisposable Add(string kind, Action<NodeMessage> handler)
    {
        lock (_lock)
        {
            if (!_handlers.TryGetValue(kind, out var list))
                _handlers[kind] = list = [];
            list.Add(handler);
        }
        return new Remover(() =>
        {
            lock (_lock)
                if (_handlers.TryGetValue(kind, out var list))
                    list.Remove(handler);
        });
    }

    public void Deliver(NodeMessage message)
    {
        Action<NodeMessage>[] targets;
        // Handlers are copied under the lock and called outside it, so one may subscribe or
        // unsubscribe without disturbing the loop. A handler removed after the copy can still
        // receive this message.
        lock (_lock)
            targets = _handlers.TryGetValue(message.Kind, out var list) ? list.ToArray() : [];
        foreach (var handler in targets)
        {
            try
            {
                handler(message);
            }
            catch (Exception e)
            {
                Failed?.Invoke(message, e);
            }
        }
    }

    /// <summary>Told of a handler that threw (the node logs it).</summary>
    public Action<NodeMessage, Exception>? Failed { get; set; }

    private sealed class Remover(Action remove) : IDisposable
    {
        private Action? _remove = remove;
        /// <summary>
        /// The exchange lets the removal run once, even when Dispose is repeated or raced. A second
        /// run could take out another registration of the same handler, since the list removes by
        /// equality.
        /// </summary>
        public void Dispose() => Interlocked.Exchange(ref _remove, null)?.Invoke();
    }
}
