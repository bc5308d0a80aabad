using System.Text.Json.Nodes;

namespace Kelvaro.Wire.SocketIo;

/// <summary>
/// The acknowledgements one end waits for: ids in sending order, each answered at most once, with an
/// optional time-out; when the connection ends, every one still waiting fails.
/// </summary>
internal sealed class PendingAcks
{
    private readonly Dictionary<long, Waiter> _waiting = [];
    private long _nextId;

    private sealed class Waiter : TaskCompletionSource<IReadOnlyList<JsonNode?>>
    {
        public CancellationTokenRegistration Cancel;
        public Timer? Timer;

        public Waiter() : base(TaskCreationOptions.RunContinuationsAsynchronously) { }
    }

    /// <summary>
    /// Sends a packet that asks for an acknowledgement: <paramref name="send"/> gets the new id and encodes
    /// and queues the packet, false when it could not be queued.
    /// </summary>
    public Task<IReadOnlyList<JsonNode?>> Send(Func<long, bool> send, TimeSpan? timeout, CancellationToken cancel)
    {
        if (cancel.IsCancellationRequested)
            return Task.FromCanceled<IReadOnlyList<JsonNode?>>(cancel);
        var waiter = new Waiter();
        long id;
        lock (_waiting)
        {
            id = _nextId++;
            _waiting[id] = waiter;
        }
        bool sent;
        try
        {
            sent = send(id);
        }
        catch
        {
            Remove(id);
            throw;
        }
        if (!sent)
        {
            Remove(id);
            waiter.TrySetException(new IOException("Not connected: the event was not sent."));
            return waiter.Task;
        }
        if (timeout is { } t && t != Timeout.InfiniteTimeSpan)
            waiter.Timer = new Timer(static s =>
            {
                var (acks, id) = ((PendingAcks, long))s!;
                if (acks.Remove(id) is { } w)
                    w.TrySetException(new TimeoutException("No acknowledgement within the time-out."));
            }, (this, id), t, Timeout.InfiniteTimeSpan);
        if (cancel.CanBeCanceled)
            waiter.Cancel = cancel.Register(static s =>
            {
                var (acks, id, token) = ((PendingAcks, long, CancellationToken))s!;
                if (acks.Remove(id) is { } w)
                    w.TrySetCanceled(token);
            }, (this, id, cancel));
        return waiter.Task;
    }

    /// <summary>Answers the waiter of <paramref name="id"/>; false when none waits (unknown, answered or given up).</summary>
    public bool Complete(long id, IReadOnlyList<JsonNode?> args)
    {
        if (Remove(id) is not { } waiter)
            return false;
        waiter.TrySetResult(args);
        return true;
    }

    /// <summary>Fails every waiter (the connection ended).</summary>
    public void FailAll(string reason)
    {
        Waiter[] all;
        lock (_waiting)
        {
            if (_waiting.Count == 0)
                return;
            all = [.. _waiting.Values];
            _waiting.Clear();
        }
        foreach (var w in all)
        {
            Dispose(w);
            w.TrySetException(new IOException($"The connection ended before the acknowledgement came ({reason})."));
        }
    }

    private Waiter? Remove(long id)
    {
        Waiter? waiter;
        lock (_waiting)
            if (!_waiting.Remove(id, out waiter))
                return null;
        Dispose(waiter);
        return waiter;
    }

    private static void Dispose(Waiter w)
    {
        w.Timer?.Dispose();
        w.Cancel.Dispose();
    }
}
