/*
 * Records chosen events of a SocketIoClient, each with the thread its handler ran on, and lets a
 * test take them by name. Handlers write to an unbounded channel; the reading methods move events
 * they are not looking for into _skipped, where a later call finds them. Create it before
 * connecting, or early events are missed.
 */
using System.Threading.Channels;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Wire.Tests.SocketIo;

/// <summary>Collects a client's events so that a test can wait for them in order.</summary>
internal sealed class Events
{
    private readonly Channel<(SocketIoEvent Event, int Thread)> _queue = Channel.CreateUnbounded<(SocketIoEvent, int)>();

    /// <summary>
    /// Events read while looking for another name, oldest first. It is a plain list without a lock,
    /// so calls that read events must not overlap.
    /// </summary>
    private readonly List<(SocketIoEvent Event, int Thread)> _skipped = [];

    public Events(SocketIoClient client, params string[] names)
    {
        foreach (var name in names)
            client.OnEvent(name, e => _queue.Writer.TryWrite((e, Environment.CurrentManagedThreadId)));
    }

    public async Task<SocketIoEvent> NextAsync(string name, int timeoutMs = 10_000) => (await NextWithThreadAsync(name, timeoutMs)).Event;

    public async Task<(SocketIoEvent Event, int Thread)> NextWithThreadAsync(string name, int timeoutMs = 10_000)
    {
        // Events set aside are older than those still in the channel, so they are searched first;
        // this keeps events of one name in order of arrival.
        var at = _skipped.FindIndex(i => i.Event.Name == name);
        if (at >= 0)
        {
            var hit = _skipped[at];
            _skipped.RemoveAt(at);
            return hit;
        }
        // One time limit covers the whole wait, so a stream of other events does not extend it.
        using var timeout = new CancellationTokenSource(timeoutMs);
        try
        {
            while (true)
            {
                var item = await _queue.Reader.ReadAsync(timeout.Token);
                if (item.Event.Name == name)
                    return item;
                _skipped.Add(item);
            }
        }
        catch (OperationCanceledException)
        {
            Assert.Fail($"no \"{name}\" event within {timeoutMs} ms");
            throw;
        }
    }

    /// <summary>Whether an event of that name has arrived and not been taken.</summary>
    public bool Has(string name)
    {
        // Empties the channel without waiting, so it sees only what has arrived by now. Nothing is
        // lost, as NextAsync looks through the same list.
        while (_queue.Reader.TryRead(out var item))
            _skipped.Add(item);
        return _skipped.Exists(i => i.Event.Name == name);
    }
}
