/*
 * Answers the Engine.IO requests of a server and moves packets between each client and its
 * session. HandleRequestAsync checks the query, then either opens a session (no sid) or hands the
 * request to the poll, post or upgrade code of the session that the sid names. Outgoing frames
 * wait in the session's Outbox, drained by PollAsync while the session is polling and by
 * SendLoopAsync once it is a WebSocket. Incoming packets pass through TryEnterInbound,
 * ProcessAsync and ExitInbound on both transports. The session's PollActive, PostActive and
 * Upgrading flags keep a second request of the same kind from running beside the first.
 */
using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Wire.SocketIo;

/// <summary>The Engine.IO requests: handshake, WebSocket sessions, long-polling and the upgrade.</summary>
public sealed partial class SocketIoServer
{
    /// <summary>
    /// These codes go out in the refusal body and also index ErrorMessages, so both must keep the
    /// same order: code 3 gives "Bad request".
    /// </summary>
    private const int UnknownTransport = 0, UnknownSid = 1, BadHandshakeMethod = 2, BadRequest = 3, Forbidden = 4,
        UnsupportedProtocol = 5;

    private static readonly string[] ErrorMessages =
    [
        "Transport unknown", "Session ID unknown", "Bad handshake method", "Bad request", "Forbidden",
        "Unsupported protocol version",
    ];

    private static readonly string[] WebSocketUpgrade = ["websocket"];

    /// <summary>Serves one HTTP request on the server's path.</summary>
    public async Task HandleRequestAsync(HttpContext context)
    {
        var request = context.Request;
        var query = request.Query;
        if (_shutDown)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        // A missing or repeated EIO parameter also compares unequal to "4" and is refused.
        if (query["EIO"] != "4")
        {
            await RefuseAsync(context, UnsupportedProtocol).ConfigureAwait(false);
            return;
        }
        string? transport = query["transport"];
        if (transport != "websocket" && !(transport == "polling" && Options.AllowPolling))
        {
            await RefuseAsync(context, UnknownTransport).ConfigureAwait(false);
            return;
        }
        bool isWebSocket = context.WebSockets.IsWebSocketRequest;
        string? sid = query["sid"];
        if (!string.IsNullOrEmpty(sid))
        {
            if (!_sessions.TryGetValue(sid, out var session))
            {
                await RefuseAsync(context, UnknownSid).ConfigureAwait(false);
                return;
            }
            if (transport == "websocket")
            {
                // The exchange comes last so that only a request that passed the other two tests
                // claims the upgrade. A second upgrade finds 1 and gets a 400; UpgradeAsync puts 0
                // back when the probe does not complete.
                if (!isWebSocket || session.IsWebSocket || Interlocked.CompareExchange(ref session.Upgrading, 1, 0) != 0)
                    await RefuseAsync(context, BadRequest).ConfigureAwait(false);
                else
                    await UpgradeAsync(context, session).ConfigureAwait(false);
                return;
            }
            // After an upgrade the outbox belongs to the WebSocket's send loop, so further polling
            // requests for this sid are refused.
            if (session.IsWebSocket)
                await RefuseAsync(context, BadRequest).ConfigureAwait(false);
            else if (HttpMethods.IsGet(request.Method))
                await PollAsync(context, session).ConfigureAwait(false);
            else if (HttpMethods.IsPost(request.Method))
                await ReceivePostAsync(context, session).ConfigureAwait(false);
            else
                await RefuseAsync(context, BadRequest).ConfigureAwait(false);
            return;
        }

        if (!HttpMethods.IsGet(request.Method))
        {
            await RefuseAsync(context, BadHandshakeMethod).ConfigureAwait(false);
            return;
        }
        if (transport == "websocket")
        {
            if (!isWebSocket)
            {
                await RefuseAsync(context, BadRequest).ConfigureAwait(false);
                return;
            }
            var ws = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
            var session = NewSession(context, webSocket: true);
            // The open packet waits in the outbox until RunWebSocketAsync starts the send loop.
            // The upgrade list is empty because the session already runs on a WebSocket.
            session.Send(EngineIoCodec.EncodeOpen(Handshake(session, [])));
            // The request must stay pending for the whole life of the connection, since ASP.NET
            // Core ends the WebSocket when the request's handler returns.
            await RunWebSocketAsync(session, ws).ConfigureAwait(false);
            return;
        }
        var polling = NewSession(context, webSocket: false);
        // A polling handshake is answered directly in this response rather than through the
        // outbox, which only later polls read.
        await WriteTextAsync(context, EngineIoCodec.EncodeOpen(Handshake(polling, WebSocketUpgrade))).ConfigureAwait(false);
    }

    private EngineSession NewSession(HttpContext context, bool webSocket)
    {
        var session = new EngineSession(this, NewId(), context.Request.Query, context.Connection.RemoteIpAddress, webSocket);
        // Registering comes before the flag test because Shutdown does the reverse: it sets the
        // flag, then walks the sessions. A session added too late for that walk therefore sees the
        // flag here and is closed.
        _sessions[session.Sid] = session;
        if (_shutDown)
            session.Close("server shutting down", flush: false);
        return session;
    }

    private EngineHandshake Handshake(EngineSession session, string[] upgrades) => new(
        session.Sid, upgrades, (int)Options.PingInterval.TotalMilliseconds, (int)Options.PingTimeout.TotalMilliseconds,
        Options.MaxPayload);

    private static Task RefuseAsync(HttpContext context, int code)
    {
        var response = context.Response;
        // Only Forbidden maps to 403; the other codes give 400. The message is placed in the JSON
        // unescaped, so the texts in ErrorMessages must hold no quotes or backslashes.
        response.StatusCode = code == Forbidden ? StatusCodes.Status403Forbidden : StatusCodes.Status400BadRequest;
        response.ContentType = "application/json";
        return response.WriteAsync($"{{\"code\":{code},\"message\":\"{ErrorMessages[code]}\"}}");
    }

    private static Task WriteTextAsync(HttpContext context, byte[] body)
    {
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "text/plain; charset=UTF-8";
        response.ContentLength = body.Length;
        return response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }

    // ---- WebSocket ----

    private async Task RunWebSocketAsync(EngineSession session, WebSocket ws)
    {
        // Sending runs beside receiving, one loop each, because a WebSocket allows only one send
        // and one receive at a time. Other code should queue frames in the outbox instead of
        // writing to the socket.
        var sending = SendLoopAsync(session, ws);
        string reason = "transport error";
        try
        {
            reason = await ReceiveLoopAsync(session, ws).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.LogError(e, "socket.io: session {Sid} failed", session.Sid);
        }
        finally
        {
            // Close comes before the await because the send loop ends only when the outbox is
            // completed or an exception stops it; waiting first could hang on a session that is
            // still open.
            session.Close(reason, flush: true);
            await sending.ConfigureAwait(false);
            // CloseOutputAsync does not wait for the peer's close frame, so the socket may still
            // be half closed here. Aborting ends it without waiting for a slow client.
            if (ws.State is not WebSocketState.Closed and not WebSocketState.Aborted)
                ws.Abort();
            ws.Dispose();
        }
    }

    private async Task SendLoopAsync(EngineSession session, WebSocket ws)
    {
        var reader = session.Outbox.Reader;
        var cancel = session.Cancel.Token;
        try
        {
            // WaitToReadAsync returns false only once the outbox is completed and empty, so frames
            // queued before completion go out ahead of the close frame.
            while (await reader.WaitToReadAsync(cancel).ConfigureAwait(false))
                while (reader.TryRead(out var frame))
                    await ws.SendAsync(frame, WebSocketMessageType.Text, true, cancel).ConfigureAwait(false);
            // A close frame can be sent only in these two states. CloseStatus may have been
            // changed by ReceiveLoopAsync, for example to MessageTooBig.
            if (ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await ws.CloseOutputAsync(session.CloseStatus, null, cancel).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // A broken connection or a cancellation is an ordinary end and is not logged. Either
            // way the session closes without flushing, as this loop was the one to write its
            // frames.
            if (e is not (WebSocketException or OperationCanceledException or ObjectDisposedException or IOException))
                Log.LogError(e, "socket.io: sending to {Sid} failed", session.Sid);
            session.Close("transport error", flush: false);
        }
    }

    private async Task<string> ReceiveLoopAsync(EngineSession session, WebSocket ws)
    {
        int max = Options.MaxPayload;
        // The size is capped at one byte over the limit, enough to notice a message that is too
        // long. With a limit of 1000 this asks for 1001 bytes; the pool may hand out more.
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Min(4096, max + 1));
        var cancel = session.Cancel.Token;
        try
        {
            int count = 0;
            while (true)
            {
                // A full buffer is replaced before the next receive. count is at most max here, so
                // the cap of max + 1 still leaves room for at least one more byte.
                if (count == buffer.Length)
                {
                    var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, max + 1));
                    buffer.AsSpan(0, count).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                var result = await ws.ReceiveAsync(buffer.AsMemory(count), cancel).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                    return "transport close";
                count += result.Count;
                // The test runs after every fragment, so an oversized message is stopped as soon
                // as it passes the limit, without waiting for its end.
                if (count > max)
                {
                    Log.LogWarning("socket.io: message over {Max} bytes from {Sid}; closing", max, session.Sid);
                    // Set before returning, because RunWebSocketAsync then closes the session and
                    // the send loop reads this status for its close frame.
                    session.CloseStatus = WebSocketCloseStatus.MessageTooBig;
                    return "transport error";
                }
                if (!result.EndOfMessage)
                    continue;
                if (result.MessageType == WebSocketMessageType.Binary)
                    Log.LogWarning("socket.io: binary frame from {Sid} dropped (not supported)", session.Sid);
                else if (session.TryEnterInbound())
                {
                    try
                    {
                        // The packet is a view of the pooled buffer, so it must be fully processed
                        // before the next receive overwrites it. This also keeps the messages of
                        // one connection in order.
                        await session.ProcessAsync(buffer.AsMemory(0, count)).ConfigureAwait(false);
                    }
                    finally
                    {
                        session.ExitInbound();
                    }
                }
                else if (session.IsClosed)
                    return "transport close";
                // Reached after a processed message, after a dropped binary one, and when
                // TryEnterInbound refused although the session is still open; in that last case
                // the message is dropped.
                count = 0;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            return "transport close";
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // ---- long-polling ----

    private async Task PollAsync(HttpContext context, EngineSession session)
    {
        // The losing poll returns before the try block, so its exit does not clear the flag that
        // the first poll still holds. Two overlapping polls end the session.
        if (Interlocked.Exchange(ref session.PollActive, 1) == 1)
        {
            await RefuseAsync(context, BadRequest).ConfigureAwait(false);
            session.Close("transport error", flush: false);
            return;
        }
        try
        {
            var reader = session.Outbox.Reader;
            bool open;
            try
            {
                using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, session.Cancel.Token);
                // Holds the request until a frame is queued or the outbox is completed; false
                // means completed with nothing left. The client leaving or the session being
                // cancelled ends the wait by exception.
                open = await reader.WaitToReadAsync(linked.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                session.Close("transport close", flush: false);
                return;
            }
            var frames = new List<byte[]>();
            int size = 0;
            // An upgrade may have finished while this poll waited. The frames are then left for
            // SendLoopAsync and this poll gets only a noop.
            if (!session.IsWebSocket)
            {
                // The size is tested before a frame is taken, so one frame larger than the limit
                // still goes out. With a limit of 100 and frames of 60 bytes, size runs 0, 61,
                // 122: two are sent and the third waits for the next poll. The extra 1 counts the
                // separator.
                while (size < Options.MaxPayload && reader.TryRead(out var frame))
                {
                    frames.Add(frame);
                    size += frame.Length + 1;
                }
            }
            // A poll needs at least one packet in its answer: a noop while the session is open, a
            // close packet once the outbox has ended.
            if (frames.Count == 0)
                frames.Add(open ? EngineIoCodec.NoopFrame : EngineIoCodec.CloseFrame);
            await WriteTextAsync(context, EngineIoCodec.JoinPayload(frames)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
            // Frames already taken from the outbox are lost when the response fails, so the
            // session cannot go on without a gap and is closed.
            session.Close("transport close", flush: false);
        }
        finally
        {
            Volatile.Write(ref session.PollActive, 0);
        }
    }

    private async Task ReceivePostAsync(HttpContext context, EngineSession session)
    {
        // UpgradeAsync also reads this flag and waits for 0 before it switches transports.
        if (Interlocked.Exchange(ref session.PostActive, 1) == 1)
        {
            await RefuseAsync(context, BadRequest).ConfigureAwait(false);
            session.Close("transport error", flush: false);
            return;
        }
        byte[]? body = null;
        try
        {
            if (context.Request.ContentType == "application/octet-stream")
            {
                await RefuseAsync(context, BadRequest).ConfigureAwait(false);
                session.Close("transport error", flush: false);
                return;
            }
            int max = Options.MaxPayload;
            // A body without Content-Length compares false here and is caught by the running count
            // below instead.
            if (context.Request.ContentLength > max)
            {
                context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                session.Close("transport error", flush: false);
                return;
            }
            // The spare byte leaves room for the last read, the one that returns 0 at the end of
            // the body. Reading into a full buffer would also return 0 and look like the end.
            body = ArrayPool<byte>.Shared.Rent((int)Math.Min(context.Request.ContentLength ?? 4096, max) + 1);
            int count = 0;
            while (true)
            {
                if (count == body.Length)
                {
                    var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(body.Length * 2, max + 1));
                    body.AsSpan(0, count).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(body);
                    body = bigger;
                }
                int read = await context.Request.Body.ReadAsync(body.AsMemory(count), context.RequestAborted).ConfigureAwait(false);
                if (read == 0)
                    break;
                count += read;
                if (count > max)
                {
                    Log.LogWarning("socket.io: polling body over {Max} bytes from {Sid}; closing", max, session.Sid);
                    context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                    session.Close("transport error", flush: false);
                    return;
                }
            }
            var ranges = new List<Range>();
            EngineIoCodec.SplitPayload(body.AsSpan(0, count), ranges);
            foreach (var range in ranges)
            {
                // Once the session takes no more packets, the rest of the body is dropped, yet the
                // request is still answered with "ok".
                if (!session.TryEnterInbound())
                    break;
                try
                {
                    // Each range is a slice of the pooled body, so processing is awaited before
                    // the finally block returns the array. Packets run one after another in the
                    // order sent.
                    await session.ProcessAsync(body.AsMemory(0, count)[range]).ConfigureAwait(false);
                }
                finally
                {
                    session.ExitInbound();
                }
            }
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "text/html";
            context.Response.ContentLength = 2;
            await context.Response.Body.WriteAsync("ok"u8.ToArray(), context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or BadHttpRequestException)
        {
            session.Close("transport close", flush: false);
        }
        finally
        {
            if (body is not null)
                ArrayPool<byte>.Shared.Return(body);
            Volatile.Write(ref session.PostActive, 0);
        }
    }

    // ---- upgrade from polling to WebSocket ----

    private async Task UpgradeAsync(HttpContext context, EngineSession session)
    {
        var ws = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        // The probe ends when the session is cancelled, the client leaves or UpgradeTimeout
        // passes, whichever comes first.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(session.Cancel.Token, context.RequestAborted);
        timeout.CancelAfter(Options.UpgradeTimeout);
        // Only two short frames are accepted during the probe. A message longer than 64 bytes
        // arrives with EndOfMessage false and breaks off the upgrade.
        var buffer = new byte[64];
        bool upgraded = false;
        try
        {
            while (!upgraded)
            {
                var result = await ws.ReceiveAsync(buffer.AsMemory(), timeout.Token).ConfigureAwait(false);
                if (result.MessageType != WebSocketMessageType.Text || !result.EndOfMessage)
                    break;
                var frame = buffer.AsSpan(0, result.Count);
                if (frame.SequenceEqual(EngineIoCodec.ProbePingFrame))
                {
                    await ws.SendAsync(EngineIoCodec.ProbePongFrame, WebSocketMessageType.Text, true, timeout.Token).ConfigureAwait(false);
                    // wakes the pending poll so that the client can pause polling
                    session.Send(EngineIoCodec.NoopFrame);
                }
                else if (frame.SequenceEqual(EngineIoCodec.UpgradeFrame))
                    upgraded = true;
                else
                    break;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
        if (!upgraded || session.IsClosed)
        {
            Log.LogDebug("socket.io: upgrade of {Sid} not completed", session.Sid);
            // The session stays on polling, and clearing the flag lets the client try the upgrade
            // again. Only the new WebSocket is dropped.
            Volatile.Write(ref session.Upgrading, 0);
            ws.Abort();
            ws.Dispose();
            return;
        }
        // a data request still in hand finishes before the WebSocket takes over
        while (Volatile.Read(ref session.PostActive) == 1)
            await Task.Delay(5).ConfigureAwait(false);
        // Set before the send loop starts, so that a poll waking from now on leaves the outbox
        // alone. Frames queued during polling are still there and go out over the WebSocket.
        session.IsWebSocket = true;
        await RunWebSocketAsync(session, ws).ConfigureAwait(false);
    }
}
