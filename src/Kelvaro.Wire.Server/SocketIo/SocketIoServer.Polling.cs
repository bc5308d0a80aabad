/*
 * Carries a session's traffic over plain HTTP requests until a WebSocket can take over. PollAsync
 * answers a GET-style wait with frames drained from the session's outbox, ReceivePostAsync feeds a
 * request body's packets into the session, and UpgradeAsync runs the probe exchange and then hands
 * the session to RunWebSocketAsync. They share flags on the session: PollActive and PostActive
 * admit one request of each kind at a time, and IsWebSocket tells polls to leave the outbox to the
 * WebSocket's sender. The upgrade waits for PostActive to clear before it sets IsWebSocket.
 */
using System.Buffers;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Wire.SocketIo;

/// <summary>Engine.IO over HTTP long-polling, and the upgrade of a polling session to WebSocket.</summary>
public sealed partial class SocketIoServer
{
    private async Task PollAsync(HttpContext context, EngineSession session)
    {
        // An old value of 1 means another poll is still waiting. This check returns before the
        // try, so its finally can't clear the flag that the other poll holds.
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
                // The wait ends when the client drops the request or the session is cancelled,
                // whichever comes first.
                using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, session.Cancel.Token);
                open = await reader.WaitToReadAsync(linked.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                session.Close("transport close", flush: false);
                return;
            }
            var frames = new List<byte[]>();
            var size = 0;
            if (!session.IsWebSocket)
            {
                // The limit is tested before a frame is taken, so the last frame and its
                // attachments may pass it: at 999,999 of 1,000,000 one more is still read. What
                // remains waits in the outbox for the next poll. The extra 1 per packet counts the
                // separator.
                while (size < Options.MaxPayload && reader.TryRead(out var frame))
                {
                    var text = frame.TextArray();
                    frames.Add(text);
                    size += text.Length + 1;
                    // Attachments follow their text frame in the same response, whatever the size,
                    // so a binary event is never split between polls.
                    if (frame.Attachments is { } attachments)
                        foreach (var attachment in attachments)
                        {
                            var packet = Base64Packet(attachment);
                            frames.Add(packet);
                            size += packet.Length + 1;
                        }
                }
            }
            // A response always holds at least one packet: a noop when the outbox is open but gave
            // nothing (after an upgrade, say), a close packet when it is completed and drained.
            if (frames.Count == 0)
                frames.Add(open ? EngineIoCodec.NoopFrame : EngineIoCodec.CloseFrame);
            await WriteTextAsync(context, EngineIoCodec.JoinPayload(frames)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
            session.Close("transport close", flush: false);
        }
        finally
        {
            Volatile.Write(ref session.PollActive, 0);
        }
    }

    /// <summary>An attachment as a polling payload carries it: "b" and the Base64 of the bytes.</summary>
    private static byte[] Base64Packet(byte[] attachment)
    {
        // Base64 makes 4 characters of each started group of 3 bytes: 4 bytes give (4 + 2) / 3 * 4
        // = 8, plus 1 for the prefix, 9 in all.
        var packet = new byte[1 + ((attachment.Length + 2) / 3 * 4)];
        packet[0] = (byte)'b';
        System.Buffers.Text.Base64.EncodeToUtf8(attachment, packet.AsSpan(1), out _, out var written);
        return packet.Length == written + 1 ? packet : packet[..(written + 1)];
    }

    private async Task ReceivePostAsync(HttpContext context, EngineSession session)
    {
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
            var max = Options.MaxPayload;
            // Without a Content-Length the comparison with null is false, and the running count
            // below enforces the limit instead.
            if (context.Request.ContentLength > max)
            {
                context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                session.Close("transport error", flush: false);
                return;
            }
            // The spare byte leaves room for the read that reports the end: a declared 100 bytes
            // rents at least 101, so no growth is needed.
            body = ArrayPool<byte>.Shared.Rent((int)Math.Min(context.Request.ContentLength ?? 4096, max) + 1);
            var count = 0;
            while (true)
            {
                // Reading into a full buffer would return 0 and pass for the end of the body. Here
                // count is at most max, so max + 1 is always larger than the full buffer.
                if (count == body.Length)
                {
                    var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(body.Length * 2, max + 1));
                    body.AsSpan(0, count).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(body);
                    body = bigger;
                }
                var read = await context.Request.Body.ReadAsync(body.AsMemory(count), context.RequestAborted).ConfigureAwait(false);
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
            // The ranges point into the rented buffer without copying, so each packet is awaited
            // before the buffer goes back to the pool.
            EngineIoCodec.SplitPayload(body.AsSpan(0, count), ranges);
            foreach (var range in ranges)
            {
                // A packet may close the session; the ones after it are then dropped.
                if (session.IsClosed)
                    break;
                await session.ReceiveAsync(body.AsMemory(0, count)[range], binary: false).ConfigureAwait(false);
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

    private async Task UpgradeAsync(HttpContext context, EngineSession session)
    {
        var ws = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(session.Cancel.Token, context.RequestAborted);
        timeout.CancelAfter(Options.UpgradeTimeout);
        // Only the short probe and upgrade frames are expected; a message that overflows 64 bytes
        // arrives without EndOfMessage and ends the attempt.
        var buffer = new byte[64];
        var upgraded = false;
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
        // Time-outs, socket errors and unexpected frames all end here with upgraded still false.
        // Only the WebSocket is dropped; the session isn't closed, so it can go on polling.
        if (!upgraded || session.IsClosed)
        {
            Log.LogDebug("socket.io: upgrade of {Sid} not completed", session.Sid);
            Volatile.Write(ref session.Upgrading, 0);
            ws.Abort();
            ws.Dispose();
            return;
        }
        // a data request still in hand finishes before the WebSocket takes over
        while (Volatile.Read(ref session.PostActive) == 1)
            await Task.Delay(5).ConfigureAwait(false);
        // Set before the sender starts, so that later polls leave the queued frames to it.
        session.IsWebSocket = true;
        await RunWebSocketAsync(session, ws).ConfigureAwait(false);
    }
}
