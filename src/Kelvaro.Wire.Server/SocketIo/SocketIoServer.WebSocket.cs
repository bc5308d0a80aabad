using System.Buffers;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Wire.SocketIo;

/// <summary>Engine.IO over WebSocket: one receive loop per connection; frames go out through a <see cref="WebSocketSender"/>.</summary>
public sealed partial class SocketIoServer
{
    private async Task RunWebSocketAsync(EngineSession session, WebSocket ws)
    {
        // the socket's operations run without a token (their fast path); cutting the session aborts it
        var abort = session.Cancel.Token.Register(static w => ((WebSocket)w!).Abort(), ws);
        var sender = new WebSocketSender(ws, session.Outbox.Reader, () => session.CloseStatus, answerPeerClose: true, e =>
        {
            if (e is not (WebSocketException or OperationCanceledException or ObjectDisposedException or IOException))
                Log.LogError(e, "socket.io: sending to {Sid} failed", session.Sid);
            // the send may have failed inside an Emit: the sockets' "disconnect" handlers must not run within it
            ThreadPool.UnsafeQueueUserWorkItem(static s =>
            {
                try
                {
                    s.Close("transport error", flush: false);
                }
                catch (Exception e)
                {
                    s.Server.Log.LogError(e, "socket.io: closing {Sid} failed", s.Sid);
                }
            }, session, preferLocal: false);
        });
        session.SendOver(sender);
        var reason = "transport error";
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
            session.Close(reason, flush: true);
            await sender.Done.ConfigureAwait(false);
            await abort.DisposeAsync().ConfigureAwait(false);
            if (ws.State is not WebSocketState.Closed and not WebSocketState.Aborted)
                ws.Abort();
            ws.Dispose();
        }
    }

    private async Task<string> ReceiveLoopAsync(EngineSession session, WebSocket ws)
    {
        var max = Options.MaxPayload;
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(4096, max + 1));
        try
        {
            var count = 0;
            while (true)
            {
                if (count == buffer.Length)
                {
                    var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, max + 1));
                    buffer.AsSpan(0, count).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                var result = await ws.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                    return "transport close";
                count += result.Count;
                if (count > max)
                {
                    Log.LogWarning("socket.io: message over {Max} bytes from {Sid}; closing", max, session.Sid);
                    session.CloseStatus = WebSocketCloseStatus.MessageTooBig;
                    return "transport error";
                }
                if (!result.EndOfMessage)
                    continue;
                // once the session is closed this drops the frame; the loop goes on reading until the peer's
                // close answers ours (or the close time-out aborts the socket), so that what was flushed
                // before the close is not cut off by tearing the connection down early
                await session.ReceiveAsync(buffer.AsMemory(0, count), result.MessageType == WebSocketMessageType.Binary).ConfigureAwait(false);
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
}
