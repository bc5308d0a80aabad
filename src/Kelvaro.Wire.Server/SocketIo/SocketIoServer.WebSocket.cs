using System.Buffers;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Wire.SocketIo;

/// <summary>Engine.IO over WebSocket: one receive loop and one send loop per connection.</summary>
public sealed partial class SocketIoServer
{
    private async Task RunWebSocketAsync(EngineSession session, WebSocket ws)
    {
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
            session.Close(reason, flush: true);
            await sending.ConfigureAwait(false);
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
            while (await reader.WaitToReadAsync(cancel).ConfigureAwait(false))
                while (reader.TryRead(out var frame))
                {
                    await ws.SendAsync(frame.Text, WebSocketMessageType.Text, true, cancel).ConfigureAwait(false);
                    if (frame.Attachments is { } attachments)
                        foreach (var attachment in attachments)
                            await ws.SendAsync(attachment, WebSocketMessageType.Binary, true, cancel).ConfigureAwait(false);
                }
            if (ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await ws.CloseOutputAsync(session.CloseStatus, null, cancel).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (e is not (WebSocketException or OperationCanceledException or ObjectDisposedException or IOException))
                Log.LogError(e, "socket.io: sending to {Sid} failed", session.Sid);
            session.Close("transport error", flush: false);
        }
    }

    private async Task<string> ReceiveLoopAsync(EngineSession session, WebSocket ws)
    {
        int max = Options.MaxPayload;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Min(4096, max + 1));
        var cancel = session.Cancel.Token;
        try
        {
            int count = 0;
            while (true)
            {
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
                if (count > max)
                {
                    Log.LogWarning("socket.io: message over {Max} bytes from {Sid}; closing", max, session.Sid);
                    session.CloseStatus = WebSocketCloseStatus.MessageTooBig;
                    return "transport error";
                }
                if (!result.EndOfMessage)
                    continue;
                await session.ReceiveAsync(buffer.AsMemory(0, count), result.MessageType == WebSocketMessageType.Binary).ConfigureAwait(false);
                if (session.IsClosed)
                    return "transport close";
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
