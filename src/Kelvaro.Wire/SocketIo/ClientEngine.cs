using System.Buffers;
using System.Net.WebSockets;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Wire.SocketIo;

/// <summary>
/// One Engine.IO 4 session of the client over a WebSocket: the open handshake, answering the server's
/// pings, watching for pings that stop coming, a queue that a <see cref="WebSocketSender"/> sends from,
/// and one receive loop that hands every message packet to the socket.io layer in order. Unless told
/// otherwise the loop runs on a thread of the session's own and reads through a
/// <see cref="PolledSocketStream"/>, so that a packet from the server wakes that thread directly and is
/// handed on there; otherwise it reads through the runtime's socket event loop and runs on the thread pool.
/// </summary>
internal sealed class ClientEngine
{
    private const int MaxIncomingMessage = 64 << 20;

    // one handler for every session: it opens each connection through a PolledSocketStream
    private static readonly HttpMessageInvoker Connector = new(new SocketsHttpHandler
    {
        ConnectCallback = PolledSocketStream.ConnectAsync,
        UseCookies = false,
    });

    private readonly ClientWebSocket _ws = new();
    private readonly Channel<OutboundFrame> _outbox =
        Channel.CreateUnbounded<OutboundFrame>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _cts = new();
    private readonly TaskCompletionSource<string> _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ILogger _log;
    private readonly Func<EngineHandshake, long> _pingLimitMs;
    // the socket.io layer: the data of a message packet, or (true) a binary frame
    private readonly Action<ClientEngine, ReadOnlyMemory<byte>, bool> _onMessage;
    private readonly bool _ownThread;
    private Timer? _heartbeat;
    private volatile WebSocketSender? _sender;
    private long _lastReceived;
    private string? _reason;
    private int _loopsRunning;

    public ClientEngine(ILogger log, Func<EngineHandshake, long> pingLimitMs, Action<ClientEngine, ReadOnlyMemory<byte>, bool> onMessage,
        bool ownThread = true)
    {
        _ownThread = ownThread;
        _log = log;
        _pingLimitMs = pingLimitMs;
        _onMessage = onMessage;
    }

    public EngineHandshake? Handshake { get; private set; }

    /// <summary>Completes with the reason once the session is over and no more messages will be handed on.</summary>
    public Task<string> Closed => _closed.Task;

    public bool IsClosing => Volatile.Read(ref _reason) is not null;

    public async Task OpenAsync(Uri uri, TimeSpan timeout, CancellationToken cancel)
    {
        _ws.Options.KeepAliveInterval = TimeSpan.Zero;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, _cts.Token);
        linked.CancelAfter(timeout);
        var buffer = ArrayPool<byte>.Shared.Rent(4096);
        try
        {
            if (_ownThread)
                await _ws.ConnectAsync(uri, Connector, linked.Token).ConfigureAwait(false);
            else
                await _ws.ConnectAsync(uri, linked.Token).ConfigureAwait(false);
            var (length, kind) = await ReceiveMessageAsync(buffer, linked.Token).ConfigureAwait(false);
            if (kind != WebSocketMessageType.Text
                || !EngineIoCodec.TryDecode(buffer.AsSpan(0, length), out var type, out var data)
                || type != EnginePacketType.Open
                || !EngineIoCodec.TryParseOpen(data, out var handshake))
                throw new WebSocketException("The server did not open an Engine.IO session.");
            Handshake = handshake;
        }
        catch
        {
            _ws.Abort();
            _ws.Dispose();
            throw;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        _lastReceived = Environment.TickCount64;
        _loopsRunning = 2;
        // the socket's operations run without a token (their fast path); ending the session aborts it
        _cts.Token.Register(static ws => ((WebSocket)ws!).Abort(), _ws);
        var sender = new WebSocketSender(_ws, _outbox.Reader, () => WebSocketCloseStatus.NormalClosure, answerPeerClose: false, e =>
        {
            if (e is not (WebSocketException or OperationCanceledException or ObjectDisposedException or IOException))
                _log.LogError(e, "socket.io: sending failed");
            Close("transport error", graceful: false);
        });
        _sender = sender;
        if (_ownThread)
            new Thread(() => ReceiveLoopAsync().GetAwaiter().GetResult()) { IsBackground = true, Name = "socket.io receive" }.Start();
        else
            _ = Task.Run(ReceiveLoopAsync, CancellationToken.None);
        _ = SendSideAsync(sender);
        _heartbeat = new Timer(static s => ((ClientEngine)s!).CheckHeartbeat(), this, CurrentLimit(), Timeout.Infinite);
    }

    public bool Send(byte[] frame) => Send(new OutboundFrame(frame));

    public bool Send(OutboundFrame frame)
    {
        if (IsClosing || !_outbox.Writer.TryWrite(frame))
            return false;
        _sender?.Kick();
        return true;
    }

    /// <summary>Checks the heartbeat again at once (after the ping settings changed).</summary>
    public void RecheckHeartbeat() => _heartbeat?.Change(0, Timeout.Infinite);

    /// <summary>
    /// Ends the session. Graceful: what is queued goes out first, then a close frame. Otherwise the
    /// socket is aborted at once.
    /// </summary>
    public void Close(string reason, bool graceful)
    {
        if (Interlocked.CompareExchange(ref _reason, reason, null) is not null)
            return;
        _heartbeat?.Dispose();
        _outbox.Writer.TryComplete();
        try
        {
            if (!graceful)
            {
                _cts.Cancel();
                _ws.Abort();
            }
            else
            {
                // the sender closes the socket after the queue; if the peer never answers, give up
                _cts.CancelAfter(TimeSpan.FromSeconds(3));
            }
        }
        catch (ObjectDisposedException)
        {
        }
        _sender?.Kick();
        if (Volatile.Read(ref _loopsRunning) == 0)
            _closed.TrySetResult(reason);
    }

    private long CurrentLimit() => Math.Max(1, _pingLimitMs(Handshake!));

    private void CheckHeartbeat()
    {
        if (IsClosing)
            return;
        var limit = CurrentLimit();
        var quiet = Environment.TickCount64 - Volatile.Read(ref _lastReceived);
        if (quiet >= limit)
        {
            _log.LogInformation("socket.io: no ping from the server for {Ms} ms; closing", quiet);
            Close("ping timeout", graceful: false);
            return;
        }
        try
        {
            _heartbeat?.Change(limit - quiet, Timeout.Infinite);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task<(int Length, WebSocketMessageType Kind)> ReceiveMessageAsync(byte[] buffer, CancellationToken cancel)
    {
        var count = 0;
        while (true)
        {
            var result = await _ws.ReceiveAsync(buffer.AsMemory(count), cancel).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
                return (0, WebSocketMessageType.Close);
            count += result.Count;
            if (result.EndOfMessage)
                return (count, result.MessageType);
            if (count == buffer.Length)
                throw new WebSocketException("The server's open packet is too large.");
        }
    }

    /// <summary>
    /// The session's receive loop. On the session's own thread it never yields that thread: a receive
    /// completes there as it returns, having waited for the data there, and should the WebSocket ever
    /// finish one elsewhere (a control frame it answers while a send holds the socket) the loop waits for it.
    /// </summary>
    private async Task ReceiveLoopAsync()
    {
        var buffer = ArrayPool<byte>.Shared.Rent(8192);
        var reason = "transport close";
        try
        {
            var count = 0;
            while (true)
            {
                if (count == buffer.Length)
                {
                    if (buffer.Length >= MaxIncomingMessage)
                    {
                        reason = "transport error";
                        _log.LogWarning("socket.io: message from the server larger than {Max} bytes", MaxIncomingMessage);
                        break;
                    }
                    var bigger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, count).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                var receiving = _ws.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None);
                var result = receiving.IsCompletedSuccessfully ? receiving.Result
                    : _ownThread ? receiving.AsTask().GetAwaiter().GetResult()
                    : await receiving.ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                    break;
                count += result.Count;
                if (!result.EndOfMessage)
                    continue;
                Volatile.Write(ref _lastReceived, Environment.TickCount64);
                if (!OnFrameContained(buffer.AsMemory(0, count), result.MessageType == WebSocketMessageType.Binary, ref reason))
                    break;
                count = 0;
                if (IsClosing)
                    break;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            reason = "transport error";
            if (!IsClosing)
                _log.LogInformation("socket.io: connection lost: {Error}", e.Message);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        Close(reason, graceful: false);
        LoopEnded();
    }

    private bool OnFrameContained(ReadOnlyMemory<byte> frame, bool binary, ref string reason)
    {
        try
        {
            if (binary)
            {
                _onMessage(this, frame, true);
                return true;
            }
            if (OnFrame(frame))
                return true;
            reason = "parse error";
        }
        catch (Exception e)
        {
            _log.LogError(e, "socket.io: handing on a packet failed");
            reason = "transport error";
        }
        return false;
    }

    private bool OnFrame(ReadOnlyMemory<byte> frame)
    {
        if (!EngineIoCodec.TryDecode(frame.Span, out var type, out _))
        {
            _log.LogWarning("socket.io: malformed Engine.IO packet from the server");
            return false;
        }
        switch (type)
        {
            case EnginePacketType.Ping:
                if (_outbox.Writer.TryWrite(frame.Length == 1 ? EngineIoCodec.PongFrame : EngineIoCodec.Encode(EnginePacketType.Pong, frame.Span[1..])))
                    _sender?.Kick();
                return true;
            case EnginePacketType.Message:
                _onMessage(this, frame[1..], false);
                return true;
            case EnginePacketType.Close:
                Close("transport close", graceful: false);
                return true;
            default:
                return true;
        }
    }

    private async Task SendSideAsync(WebSocketSender sender)
    {
        // after the handshake: what was queued meanwhile goes out now
        sender.Kick();
        await sender.Done.ConfigureAwait(false);
        LoopEnded();
    }

    private void LoopEnded()
    {
        if (Interlocked.Decrement(ref _loopsRunning) == 0)
        {
            _ws.Dispose();
            _closed.TrySetResult(Volatile.Read(ref _reason) ?? "transport close");
        }
    }
}
