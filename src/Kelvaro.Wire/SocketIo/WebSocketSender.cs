using System.Net.WebSockets;
using System.Threading.Channels;

namespace Kelvaro.Wire.SocketIo;

/// <summary>
/// Sends one connection's queued frames over its WebSocket, in order, for both ends. There is no send
/// loop waiting on the queue: the thread that queues a frame sends it itself when no send is under way,
/// and as long as the socket takes frames at once it goes on with whatever else is queued; a send the
/// socket cannot take at once carries on asynchronously, and the frames queued meanwhile follow it.
/// So a frame costs no hand-over to another thread. Once the queue is completed and empty the sender
/// closes its side of the WebSocket and <see cref="Done"/> completes.
/// </summary>
internal sealed class WebSocketSender
{
    private readonly WebSocket _ws;
    private readonly ChannelReader<OutboundFrame> _frames;
    private readonly Func<WebSocketCloseStatus> _closeStatus;
    private readonly bool _answerPeerClose;
    private readonly Action<Exception> _failed;
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // 1 while some thread holds the turn to send
    private int _sending;

    /// <param name="closeStatus">The status of the closing handshake, read when the queue has ended.</param>
    /// <param name="answerPeerClose">Whether the close is sent also after the peer has sent its own.</param>
    /// <param name="failed">Told of a send that failed; the sender stops.</param>
    public WebSocketSender(WebSocket ws, ChannelReader<OutboundFrame> frames, Func<WebSocketCloseStatus> closeStatus,
        bool answerPeerClose, Action<Exception> failed)
    {
        _ws = ws;
        _frames = frames;
        _closeStatus = closeStatus;
        _answerPeerClose = answerPeerClose;
        _failed = failed;
    }

    /// <summary>Completes once the queue has ended and the close went out, or a send failed.</summary>
    public Task Done => _done.Task;

    /// <summary>Sends what is queued, unless another thread is at it. Call after each write to the queue and after completing it.</summary>
    public void Kick()
    {
        if (Interlocked.CompareExchange(ref _sending, 1, 0) == 0)
            _ = PumpAsync();
    }

    private async Task PumpAsync()
    {
        try
        {
            while (true)
            {
                while (_frames.TryRead(out var frame))
                {
                    // no cancellation token: the socket's fast path for a send it takes at once; the
                    // owner aborts the socket to end a send that hangs
                    await _ws.SendAsync(frame.TextMemory, WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
                    // the socket has copied the text into its own buffer
                    frame.Release();
                    if (frame.Attachments is { } attachments)
                        foreach (var attachment in attachments)
                            await _ws.SendAsync(attachment, WebSocketMessageType.Binary, true, CancellationToken.None).ConfigureAwait(false);
                }
                if (_frames.Completion.IsCompleted)
                {
                    // the turn is kept: nothing is sent after the close
                    var state = _ws.State;
                    if (state == WebSocketState.Open || (_answerPeerClose && state == WebSocketState.CloseReceived))
                        await _ws.CloseOutputAsync(_closeStatus(), null, CancellationToken.None).ConfigureAwait(false);
                    _done.TrySetResult();
                    return;
                }
                Volatile.Write(ref _sending, 0);
                // a frame queued between the last read and the release found the turn taken: take it back
                // (counted where the queue can count: a peek at the shared kind keeps it from reusing its slots)
                if ((_frames.CanCount ? _frames.Count == 0 : !_frames.TryPeek(out _)) && !_frames.Completion.IsCompleted)
                    return;
                if (Interlocked.CompareExchange(ref _sending, 1, 0) != 0)
                    return;
            }
        }
        catch (Exception e)
        {
            _failed(e);
            _done.TrySetResult();
        }
    }
}
