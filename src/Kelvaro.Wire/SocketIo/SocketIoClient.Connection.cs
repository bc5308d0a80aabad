/*
 * Keeps the client connected and turns the server's packets into state changes and events. For
 * each attempt RunAsync opens a ClientEngine, sends CONNECT, waits for acceptance and then for the
 * engine to close, and retries after a delay where allowed. The engine hands messages to
 * OnMessage, which gathers attachments and passes complete packets to OnPacket; an Attempt object
 * carries the outcome back to RunAsync. A run whose generation no longer equals _generation stops
 * at its checks, and its events are discarded before their handlers run.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Wire.SocketIo;

/// <summary>The connection attempts, the packets of the current connection, and the hand-off of events.</summary>
public sealed partial class SocketIoClient
{
    /// <summary>
    /// The outcome of one attempt, set by OnPacket and read by RunAsync. Each attempt has its own,
    /// so a late packet from an old engine cannot affect the next attempt.
    /// </summary>
    private sealed class Attempt
    {
        /// <summary>
        /// Continuations run asynchronously so that completing it does not run RunAsync's code on
        /// the receiving thread.
        /// </summary>
        public readonly TaskCompletionSource Accepted = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public volatile bool Refused;
        public volatile bool ServerLeft;
        // a binary packet waiting for its attachments (touched by the receive loop only)
        public SocketIoPacket? Binary;
        /// <summary>
        /// Set and cleared together with Binary.
        /// </summary>
        public List<byte[]>? Attachments;
    }

    private async Task RunAsync(int generation, CancellationToken cancel)
    {
        // Failed attempts since the last accepted connection; this sets the next delay.
        var failures = 0;
        while (true)
        {
            var attempt = new Attempt();
            var engine = new ClientEngine(_log, PingLimit, (e, packet, binary) => OnMessage(generation, e, attempt, packet, binary),
                _options.ReceiveOnOwnThread);
            lock (_gate)
            {
                // Another run has taken over, so this engine is given up before it is opened.
                if (generation != _generation)
                    return;
                _engine = engine;
            }
            var wasConnected = false;
            string reason;
            string? error = null;
            try
            {
                var uri = ClientUrl.ToWebSocketUri(Url);
                await engine.OpenAsync(uri, _options.ConnectTimeout, cancel).ConfigureAwait(false);
                _engineId = engine.Handshake!.Sid;
                // The server's reply to this CONNECT completes attempt.Accepted through OnPacket.
                engine.Send(SocketIoCodec.EncodeConnect(_nsp, _options.Auth));
                var accepted = attempt.Accepted.Task;
                // Cancelling this source ends the delay as soon as the wait is decided, so its
                // timer does not linger.
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                // Ends on acceptance, on the engine closing, or on the delay, which also ends when
                // the run is cancelled. ConnectTimeout is counted afresh here, apart from the one
                // given to OpenAsync.
                var first = await Task.WhenAny(accepted, engine.Closed, Task.Delay(_options.ConnectTimeout, wait.Token)).ConfigureAwait(false);
                wait.Cancel();
                // Only the delay can have ended first here. Closing the engine lets the wait on
                // Closed below finish.
                if (first != accepted && !engine.Closed.IsCompleted)
                {
                    error = cancel.IsCancellationRequested ? null : "connection timed out";
                    engine.Close("connect timeout", graceful: false);
                }
                // Looked at again after the wait, so an acceptance that arrived just as the time
                // ran out still counts as a connection.
                wasConnected = accepted.IsCompletedSuccessfully;
                // An accepted connection spends its whole life at this await.
                reason = await engine.Closed.ConfigureAwait(false);
                if (!wasConnected && !attempt.Refused)
                    error ??= "connection closed before the server accepted it (" + reason + ")";
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                engine.Close("transport error", graceful: false);
                reason = "transport error";
                error = cancel.IsCancellationRequested ? null : e.Message;
            }

            bool retry;
            lock (_gate)
            {
                // State and _engine now belong to a newer run and must not be touched.
                if (generation != _generation)
                    return;
                _engine = null;
                // A refusal or a disconnect by the server ends the run even with AutoConnect.
                retry = AutoConnect && !attempt.Refused && !attempt.ServerLeft;
                _state = retry ? SocketIoClientState.Opening : SocketIoClientState.Closed;
                if (!retry)
                {
                    _runCancel = null;
                    // Only a final failure reaches the caller waiting for the connection; when
                    // retrying, the same task stays open for the next attempt to complete. After a
                    // refusal OnPacket has already failed it and cleared the field.
                    if (_connected is { } pending && !pending.Task.IsCompleted)
                        pending.TrySetException(new SocketIoConnectException(error ?? "connection refused"));
                    _connected = null;
                }
            }
            // Acknowledgements cannot arrive over a later connection, so they fail before the
            // "disconnect" handlers are dispatched.
            _acks.FailAll(reason);
            // An attempt ends with "disconnect" if it was accepted, otherwise with "error". A
            // refusal normally leaves error null, as OnPacket has already raised its events.
            if (wasConnected)
            {
                failures = 0;
                Dispatch(generation, "disconnect", JsonValue.Create(reason));
            }
            else if (error is not null)
            {
                _log.LogInformation("socket.io: connection to {Url} failed: {Error}", Url, error);
                Dispatch(generation, "error", JsonValue.Create(error));
            }
            if (!retry)
                return;
            try
            {
                // Three failures in a row use Backoff(0), Backoff(1) and Backoff(2); after an
                // accepted connection the count starts again at 0.
                await Task.Delay(Backoff(failures++), cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private void OnMessage(int generation, ClientEngine engine, Attempt attempt, ReadOnlyMemory<byte> data, bool binary)
    {
        if (binary)
        {
            // Copied because the attachment is kept after this call returns.
            OnAttachment(generation, engine, attempt, data.ToArray());
            return;
        }
        // Attachments must follow their packet directly, so text in between breaks the framing and
        // ends the connection.
        if (attempt.Binary is not null)
        {
            _log.LogWarning("socket.io: text from the server where an attachment was due");
            engine.Close("parse error", graceful: false);
            return;
        }
        if (!SocketIoCodec.TryDecode(data.Span, out var packet, out var error))
        {
            _log.LogWarning("socket.io: malformed packet from the server: {Error}", error);
            engine.Close("parse error", graceful: false);
            return;
        }
        if (packet.Type is SocketIoPacketType.BinaryEvent or SocketIoPacketType.BinaryAck)
        {
            // Held back until its attachments are in; OnAttachment delivers it.
            attempt.Binary = packet;
            attempt.Attachments = new List<byte[]>(packet.Attachments);
            return;
        }
        OnPacket(generation, engine, attempt, packet);
    }

    private void OnAttachment(int generation, ClientEngine engine, Attempt attempt, byte[] bytes)
    {
        if (attempt.Binary is not { } packet)
        {
            _log.LogWarning("socket.io: attachment from the server that no packet announced");
            engine.Close("parse error", graceful: false);
            return;
        }
        var attachments = attempt.Attachments!;
        attachments.Add(bytes);
        // With two announced, the first leaves the count at 1 and returns; the second brings it to
        // 2 and the packet is delivered.
        if (attachments.Count < packet.Attachments)
            return;
        // Cleared before delivery, so that the next text packet is accepted again.
        attempt.Binary = null;
        attempt.Attachments = null;
        // Reconstruct replaces elements in place and needs a List; any other kind of collection is
        // copied into one.
        var args = packet.Args as List<JsonNode?> ?? [.. packet.Args];
        if (!SocketIoBinary.Reconstruct(args, attachments))
        {
            _log.LogWarning("socket.io: placeholder without attachment from the server");
            engine.Close("parse error", graceful: false);
            return;
        }
        // Passed on as a plain Event or Ack, so OnPacket needs no binary cases.
        OnPacket(generation, engine, attempt, new SocketIoPacket
        {
            Type = packet.Type == SocketIoPacketType.BinaryEvent ? SocketIoPacketType.Event : SocketIoPacketType.Ack,
            Namespace = packet.Namespace, AckId = packet.AckId, EventName = packet.EventName, Args = args,
        });
    }

    private void OnPacket(int generation, ClientEngine engine, Attempt attempt, SocketIoPacket packet)
    {
        if (packet.Namespace != _nsp)
        {
            _log.LogDebug("socket.io: packet for namespace {Nsp} ignored", packet.Namespace);
            return;
        }
        switch (packet.Type)
        {
            case SocketIoPacketType.Connect:
                // A second CONNECT on the same connection is ignored.
                if (attempt.Accepted.Task.IsCompleted)
                    return;
                // Anything but a string under "sid" gives null, and null or empty ends the
                // connection.
                var sid = (packet.Data as JsonObject)?["sid"] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
                if (string.IsNullOrEmpty(sid))
                {
                    _log.LogWarning("socket.io: the server's CONNECT reply has no sid");
                    engine.Close("parse error", graceful: false);
                    return;
                }
                TaskCompletionSource? connected;
                lock (_gate)
                {
                    // Checked under the same lock that sets the state, so a connection already
                    // replaced or closing cannot mark the client as connected.
                    if (generation != _generation || engine.IsClosing)
                        return;
                    _id = sid;
                    _state = SocketIoClientState.Connected;
                    connected = _connected;
                }
                // Completed after the state is set and outside the lock, so code that wakes up
                // finds the client already connected.
                attempt.Accepted.TrySetResult();
                connected?.TrySetResult();
                Dispatch(generation, "connect", null, hasArg: false);
                return;
            case SocketIoPacketType.ConnectError:
                // Set before the engine is closed, so RunAsync sees it when Closed completes and
                // does not retry. ServerLeft below follows the same order.
                attempt.Refused = true;
                _log.LogInformation("socket.io: the server refused the connection: {Data}", WireJson.Print(packet.Data));
                lock (_gate)
                {
                    if (generation == _generation)
                    {
                        // a refusal is final: no retry, whatever AutoConnect says
                        _state = SocketIoClientState.Closed;
                        _runCancel = null;
                        _connected?.TrySetException(new SocketIoConnectException(ErrorMessage(packet.Data), packet.Data));
                        _connected = null;
                    }
                }
                Dispatch(generation, "connect_error", packet.Data);
                Dispatch(generation, "error", packet.Data);
                engine.Close("connect error", graceful: true);
                return;
            case SocketIoPacketType.Disconnect:
                attempt.ServerLeft = true;
                engine.Close("io server disconnect", graceful: true);
                return;
            case SocketIoPacketType.Event:
                // Events that come before the CONNECT reply are dropped.
                if (!attempt.Accepted.Task.IsCompleted)
                    return;
                // The reply is tied to this engine's Send, so a late answer is not sent over a
                // newer connection, where the id could belong to another event.
                Dispatch(generation, new SocketIoEvent(packet.EventName!, packet.Args, packet.AckId,
                    packet.AckId is long ackId ? new AckReply(engine.Send, _nsp, ackId) : null));
                return;
            case SocketIoPacketType.Ack:
                // No match is normal after a time-out or a cancellation, which have already
                // removed the waiter.
                if (packet.AckId is not long id || !_acks.Complete(id, packet.Args))
                    _log.LogDebug("socket.io: acknowledgement {Id} from the server matches no event", packet.AckId);
                return;
            default:
                _log.LogDebug("socket.io: {Type} packet ignored", packet.Type);
                return;
        }
    }

    /// <summary>
    /// Takes a "message" string from an object, or a bare string, otherwise a fixed text:
    /// {"message":"full"} and "full" both give "full", while 5 gives "connection refused".
    /// </summary>
    private static string ErrorMessage(JsonNode? data) =>
        data is JsonObject o && o["message"] is JsonValue m && m.TryGetValue(out string? s) ? s
        : data is JsonValue v && v.TryGetValue(out string? t) ? t
        : "connection refused";

    /// <summary>
    /// hasArg tells an event without arguments, such as "connect", from one whose single argument
    /// is null.
    /// </summary>
    private void Dispatch(int generation, string name, JsonNode? arg, bool hasArg = true) =>
        Dispatch(generation, new SocketIoEvent(name, hasArg ? [arg] : SocketIoPacket.NoArgs));

    private void Dispatch(int generation, SocketIoEvent e)
    {
        // The handlers are chosen here, so one removed while the event waits in the context's
        // queue still runs.
        var handlers = _handlers.Get(e.Name);
        if (handlers is null)
            return;
        // Without a context the handlers run on the calling thread and hold it up until they
        // return.
        if (_context is null)
        {
            Run(generation, e, handlers);
            return;
        }
        try
        {
            _context.Post(static s =>
            {
                var (client, generation, e, handlers) = ((SocketIoClient, int, SocketIoEvent, EventHandlers.Entry[]))s!;
                client.Run(generation, e, handlers);
            }, (this, generation, e, handlers));
        }
        catch (Exception ex)
        {
            // the UI loop is gone (the application is ending)
            _log.LogWarning(ex, "socket.io: \"{Event}\" could not be handed to the UI thread", e.Name);
        }
    }

    private void Run(int generation, SocketIoEvent e, EventHandlers.Entry[] handlers)
    {
        // Checked when the event runs, not when it is posted: one still queued when a newer
        // generation begins is dropped.
        if (Volatile.Read(ref _generation) != generation)
            return;
        // Handlers run in registration order, and an exception from one is logged without stopping
        // the next. An asynchronous handler is not awaited, so the next starts once it first
        // yields.
        foreach (var h in handlers)
        {
            try
            {
                if (h.Sync is not null)
                    h.Sync(e);
                else
                    _ = h.Async!(e);
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "socket.io: handler of \"{Event}\" failed", e.Name);
            }
        }
    }
}
