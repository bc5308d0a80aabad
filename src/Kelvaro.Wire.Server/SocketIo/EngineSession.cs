using System.Net;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Wire.SocketIo;

/// <summary>
/// The server's side of one Engine.IO session. Everything sent goes through one channel, read by the
/// WebSocket's sender or by the pending poll. Inbound packets are handled one at a time; the session
/// reports its end (or a socket's leaving its namespace) to the socket.io layer only after the packet
/// in hand is done, so that a socket's "disconnect" never overlaps one of its event handlers.
/// The session holds one socket per namespace the client joined. A packet the standard server would
/// call a protocol violation closes the session: a malformed packet, a packet for a namespace the
/// client has not joined, a second CONNECT to a joined one, an attachment nobody announced, or text
/// where an attachment was due. Packets that come in on an I/O thread are handled on the thread pool
/// unless the server's handlers never block (<see cref="SocketIoServerOptions.HandlersMayBlock"/>).
/// </summary>
internal sealed class EngineSession : IThreadPoolWorkItem
{
    private readonly object _gate = new();
    // written under the gate; read without it where a late view does no harm (one read per frame)
    private volatile bool _closed;
    private bool _busy;
    private bool _endReported;
    private string? _reason;
    private bool _joinedOnce;
    private Dictionary<string, SocketIoSocket>? _others;
    private List<(SocketIoSocket Socket, string Reason)>? _pendingLeaves;
    // a ping fell due while a packet was being handled: it goes out when the turn ends
    private bool _pingWaits;
    // a binary packet waiting for its attachments
    private SocketIoPacket? _binary;
    private List<byte[]>? _attachments;

    private readonly Timer _pingTimer;

    public volatile bool IsWebSocket;
    public int Upgrading;
    public int PollActive;
    public int PostActive;
    public WebSocketCloseStatus CloseStatus = WebSocketCloseStatus.NormalClosure;

    public long CreatedAt;
    public long NextPingAt;
    /// <summary>When the pong of the last ping is due; 0 while no ping is out.</summary>
    public long PongDeadline;

    /// <summary>The socket of the default namespace, when joined.</summary>
    public SocketIoSocket? Socket;

    // set once the WebSocket carries the session: it sends what the outbox gets
    private volatile WebSocketSender? _sender;

    private const int MaxBacklog = 1000;
    private readonly Queue<(byte[] Frame, bool Binary)> _backlog = new();
    private TaskCompletionSource? _roomInBacklog;
    // what the receiving side has seen: attachments still due to the last binary packet, and a binary
    // acknowledgement taken out of turn that waits for its attachments
    private int _dueAttachments;
    private SocketIoPacket? _outOfTurnAck;
    private List<byte[]>? _outOfTurnAttachments;
    // the frame handed to the thread pool with the turn (a rented copy), taken by Execute
    private byte[]? _handedOver;
    private int _handedOverLength;
    private bool _handedOverBinary;

    public EngineSession(SocketIoServer server, string sid, IQueryCollection query, IPAddress? remote, bool webSocket)
    {
        Server = server;
        Sid = sid;
        Query = query;
        RemoteAddress = remote;
        IsWebSocket = webSocket;
        var now = Environment.TickCount64;
        CreatedAt = now;
        NextPingAt = now + (long)server.Options.PingInterval.TotalMilliseconds;
        // each session's pings keep their own time, one interval after the handshake and after each pong,
        // as the standard server's do; the shared heartbeat only enforces the deadlines
        _pingTimer = new Timer(static state => ((EngineSession)state!).PingDue(), this, server.Options.PingInterval, Timeout.InfiniteTimeSpan);
    }

    public SocketIoServer Server { get; }
    public string Sid { get; }
    public IQueryCollection Query { get; }
    public IPAddress? RemoteAddress { get; }

    public Channel<OutboundFrame> Outbox { get; } = Channel.CreateUnbounded<OutboundFrame>(
        new UnboundedChannelOptions { SingleReader = false, SingleWriter = false });

    /// <summary>Cancelled to cut the transport; set to fire after the close time-out for an orderly close.</summary>
    public CancellationTokenSource Cancel { get; } = new();

    public bool IsClosed => _closed;

    public bool Send(byte[] frame) => Send(new OutboundFrame(frame));

    public bool Send(OutboundFrame frame)
    {
        if (!Outbox.Writer.TryWrite(frame))
            return false;
        _sender?.Kick();
        return true;
    }

    /// <summary>From now on the outbox goes out through <paramref name="sender"/>, what it holds already first.</summary>
    public void SendOver(WebSocketSender sender)
    {
        _sender = sender;
        sender.Kick();
    }

    private SocketIoSocket? Find(string nsp)
    {
        if (nsp == "/")
            return Socket;
        lock (_gate)
            return _others is not null && _others.TryGetValue(nsp, out var s) ? s : null;
    }

    /// <summary>Adds the socket of a namespace just joined; false once the session is closed.</summary>
    public bool AddSocket(SocketIoSocket socket)
    {
        lock (_gate)
        {
            if (_closed)
                return false;
            _joinedOnce = true;
            if (socket.Namespace == "/")
                Socket = socket;
            else
                (_others ??= new(StringComparer.Ordinal))[socket.Namespace] = socket;
            return true;
        }
    }

    /// <summary>
    /// The socket leaves its namespace while the session goes on; its "disconnect" runs now, or after the
    /// packet in hand when one is being handled.
    /// </summary>
    public void Leave(SocketIoSocket socket, string reason)
    {
        lock (_gate)
        {
            // once closed, the end report takes every socket still held
            if (_closed || !RemoveSocketLocked(socket))
                return;
            if (_busy)
            {
                (_pendingLeaves ??= []).Add((socket, reason));
                socket.FailAcks(reason);
                return;
            }
        }
        socket.OnClosed(reason);
    }

    private bool RemoveSocketLocked(SocketIoSocket socket)
    {
        if (socket.Namespace == "/")
        {
            if (Socket != socket)
                return false;
            Socket = null;
            return true;
        }
        return _others is not null && _others.TryGetValue(socket.Namespace, out var s) && s == socket
            && _others.Remove(socket.Namespace);
    }

    /// <summary>
    /// Hands the session one inbound frame (a WebSocket binary frame when <paramref name="binary"/>).
    /// Frames are handled one at a time, in order. While a handler is still at work (awaiting), later
    /// frames wait in a backlog and are handled after it, except acknowledgements, which are handled at
    /// once so that a handler may await one. The frame's memory is not kept after the call returns; the
    /// returned task completes at once unless the backlog is full.
    /// </summary>
    public ValueTask ReceiveAsync(ReadOnlyMemory<byte> frame, bool binary)
    {
        bool ackNow = false, ackAttachment = false, pongNow = false;
        lock (_gate)
        {
            if (_closed)
                return default;
            var span = frame.Span;
            // an attachment: a WebSocket binary frame, or a polling payload's Base64 packet
            var attachment = binary || EngineIoCodec.IsBase64Binary(span);
            if (attachment && _outOfTurnAck is not null)
                ackAttachment = true;
            else
            {
                ackNow = _busy && !attachment && _dueAttachments == 0 && IsAck(span);
                if (attachment)
                    _dueAttachments = Math.Max(0, _dueAttachments - 1);
                else if (!ackNow)
                    _dueAttachments = AnnouncedAttachments(span);
                if (!ackNow)
                {
                    // a pong is the transport's own: it is taken at once, never kept behind a handler
                    // still at work (which would let the ping time-out run out on a live peer)
                    if (_busy && !attachment && span.Length == 1 && span[0] == (byte)'3')
                        pongNow = true;
                    else if (_busy)
                    {
                        _backlog.Enqueue((frame.ToArray(), binary));
                        if (_backlog.Count < MaxBacklog)
                            return default;
                        _roomInBacklog ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                        return new ValueTask(_roomInBacklog.Task);
                    }
                    _busy = true;
                }
            }
        }
        if (pongNow)
        {
            OnPong();
            return default;
        }
        if (ackNow)
        {
            AckOutOfTurn(frame.Span[1..]);
            return default;
        }
        if (ackAttachment)
        {
            if (binary)
                AckAttachmentOutOfTurn(frame.ToArray());
            else if (TryBase64(frame.Span[1..], out var bytes))
                AckAttachmentOutOfTurn(bytes);
            return default;
        }
        if (MustLeaveThread())
        {
            // the turn is held: later frames wait in the backlog behind this one, so no other frame is
            // handed over until Execute has taken this one
            var copy = System.Buffers.ArrayPool<byte>.Shared.Rent(frame.Length);
            frame.Span.CopyTo(copy);
            _handedOver = copy;
            _handedOverLength = frame.Length;
            _handedOverBinary = binary;
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            return default;
        }
        TakeTurn(frame, binary);
        return default;
    }

    /// <summary>The thread pool's turn for a frame handed over by an I/O thread.</summary>
    void IThreadPoolWorkItem.Execute()
    {
        var frame = _handedOver!;
        _handedOver = null;
        // the handling reads the frame only before its first wait
        TakeTurn(frame.AsMemory(0, _handedOverLength), _handedOverBinary);
        System.Buffers.ArrayPool<byte>.Shared.Return(frame);
    }

    /// <summary>
    /// True when the handlers may block and the caller is an I/O thread (socket completions inline, and
    /// a thread outside the thread pool): the packets' handling, and a "disconnect", move to the thread pool.
    /// </summary>
    private bool MustLeaveThread() => Server.Options.HandlersMayBlock && Server.CompletionsInline && !Thread.CurrentThread.IsThreadPoolThread;

    /// <summary>Handles a frame while holding the inbound turn, then what the backlog holds, then ends the turn.</summary>
    private void TakeTurn(ReadOnlyMemory<byte> frame, bool binary)
    {
        var work = Handle(frame, binary);
        if (work.IsCompleted)
        {
            Observe(work);
            if (TryFinishTurn())
                return;
            work = default;
        }
        _ = DrainAsync(work);
    }

    private static bool IsAck(ReadOnlySpan<byte> frame) =>
        frame.Length > 1 && frame[0] == (byte)'4'
        && frame[1] is (byte)'0' + (int)SocketIoPacketType.Ack or (byte)'0' + (int)SocketIoPacketType.BinaryAck;

    /// <summary>The attachment count a binary packet's text announces ("45N-…", "46N-…"); 0 for any other.</summary>
    private static int AnnouncedAttachments(ReadOnlySpan<byte> frame)
    {
        if (frame.Length < 4 || frame[0] != (byte)'4'
            || frame[1] is not ((byte)'0' + (int)SocketIoPacketType.BinaryEvent or (byte)'0' + (int)SocketIoPacketType.BinaryAck))
            return 0;
        var n = 0;
        for (var i = 2; i < frame.Length && i < 6; i++)
        {
            if (frame[i] == (byte)'-')
                return n;
            if (frame[i] is < (byte)'0' or > (byte)'9')
                return 0;
            n = n * 10 + (frame[i] - '0');
        }
        return 0;
    }

    private ValueTask Handle(ReadOnlyMemory<byte> frame, bool binary)
    {
        try
        {
            return binary ? ProcessBinaryAsync(frame) : ProcessAsync(frame);
        }
        catch (Exception e)
        {
            return ValueTask.FromException(e);
        }
    }

    private void Observe(ValueTask work)
    {
        try
        {
            work.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Server.Log.LogError(e, "socket.io: handling a packet of {Sid} failed", Sid);
            Close("transport error", flush: false);
        }
    }

    private async Task DrainAsync(ValueTask first)
    {
        try
        {
            await first.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Server.Log.LogError(e, "socket.io: handling a packet of {Sid} failed", Sid);
            Close("transport error", flush: false);
        }
        do
            await DrainBacklogAsync().ConfigureAwait(false);
        while (!TryFinishTurn());
    }

    private async Task DrainBacklogAsync()
    {
        while (true)
        {
            (byte[] Frame, bool Binary) next;
            TaskCompletionSource? room = null;
            lock (_gate)
            {
                if (_closed)
                    _backlog.Clear();
                if (!_backlog.TryDequeue(out next))
                    break;
                if (_roomInBacklog is not null && _backlog.Count < MaxBacklog / 2)
                {
                    room = _roomInBacklog;
                    _roomInBacklog = null;
                }
            }
            room?.TrySetResult();
            var work = Handle(next.Frame, next.Binary);
            if (work.IsCompleted)
                Observe(work);
            else
            {
                try
                {
                    await work.ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    Server.Log.LogError(e, "socket.io: handling a packet of {Sid} failed", Sid);
                    Close("transport error", flush: false);
                }
            }
        }
    }

    /// <summary>An acknowledgement that came while a handler was at work.</summary>
    private void AckOutOfTurn(ReadOnlySpan<byte> data)
    {
        if (!SocketIoCodec.TryDecode(data, out var packet, out var error))
        {
            Server.Log.LogWarning("socket.io: malformed packet from {Sid} ({Error}); closing", Sid, error);
            Close("parse error", flush: false);
            return;
        }
        if (packet.Type == SocketIoPacketType.BinaryAck)
        {
            _outOfTurnAttachments = new List<byte[]>(packet.Attachments);
            _outOfTurnAck = packet;
            return;
        }
        AckToSocket(packet);
    }

    private void AckAttachmentOutOfTurn(byte[] bytes)
    {
        var packet = _outOfTurnAck!.Value;
        var attachments = _outOfTurnAttachments!;
        attachments.Add(bytes);
        if (attachments.Count < packet.Attachments)
            return;
        _outOfTurnAck = null;
        _outOfTurnAttachments = null;
        var args = packet.Args as List<JsonNode?> ?? [.. packet.Args];
        if (!SocketIoBinary.Reconstruct(args, attachments))
        {
            Server.Log.LogWarning("socket.io: placeholder without attachment from {Sid}; closing", Sid);
            Close("parse error", flush: false);
            return;
        }
        AckToSocket(new SocketIoPacket { Type = SocketIoPacketType.Ack, Namespace = packet.Namespace, AckId = packet.AckId, Args = args });
    }

    private void AckToSocket(SocketIoPacket packet)
    {
        if (Find(packet.Namespace) is { } socket)
            socket.HandleAck(packet);
        else
        {
            Server.Log.LogWarning("socket.io: acknowledgement for {Nsp}, not joined, from {Sid}; closing", packet.Namespace, Sid);
            Close("parse error", flush: false);
        }
    }

    /// <summary>
    /// Ends the inbound turn unless the backlog holds more (false: the caller drains it). Then runs what
    /// waited for the turn to end: sockets leaving their namespace, and the end of the session.
    /// </summary>
    private bool TryFinishTurn()
    {
        string? reason = null;
        List<(SocketIoSocket Socket, string Reason)>? leaves;
        TaskCompletionSource? room;
        var pingWaits = false;
        lock (_gate)
        {
            if (_backlog.Count > 0 && !_closed)
                return false;
            _backlog.Clear();
            _busy = false;
            pingWaits = _pingWaits;
            _pingWaits = false;
            leaves = _pendingLeaves;
            _pendingLeaves = null;
            room = _roomInBacklog;
            _roomInBacklog = null;
            if (_closed && !_endReported)
            {
                _endReported = true;
                reason = _reason;
            }
        }
        room?.TrySetResult();
        if (pingWaits)
            TrySendPing(Volatile.Read(ref NextPingAt));
        if (leaves is not null)
            foreach (var (socket, why) in leaves)
                socket.OnClosed(why);
        if (reason is not null)
            ReportEnd(reason);
        return true;
    }

    /// <summary>
    /// Ends the session. With <paramref name="flush"/>, what is queued is delivered first and the
    /// transport closes in order; without it the transport is cut.
    /// </summary>
    /// <param name="peerClosed">The peer sent the close: a pending poll is answered with a noop rather than a close packet.</param>
    public void Close(string reason, bool flush, bool peerClosed = false)
    {
        bool report;
        lock (_gate)
        {
            if (_closed)
                return;
            _closed = true;
            _reason = reason;
            report = !_busy;
            _endReported = report;
        }
        Server.RemoveSession(this);
        _pingTimer.Dispose();
        // a handler awaiting an acknowledgement must not hold up the end
        foreach (var socket in HeldSockets())
            socket.FailAcks(reason);
        if (!IsWebSocket)
            Outbox.Writer.TryWrite(peerClosed ? EngineIoCodec.NoopFrame : EngineIoCodec.CloseFrame);
        Outbox.Writer.TryComplete();
        try
        {
            if (flush)
                Cancel.CancelAfter(Server.Options.CloseTimeout);
            else
                Cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        // the WebSocket's sender delivers the rest and the close, or (cut) finds the socket aborted and stops
        _sender?.Kick();
        if (!report)
            return;
        if (MustLeaveThread())
            ThreadPool.UnsafeQueueUserWorkItem(static s => s.Session.ReportEnd(s.Reason), (Session: this, Reason: reason), preferLocal: false);
        else
            ReportEnd(reason);
    }

    private List<SocketIoSocket> HeldSockets()
    {
        var sockets = new List<SocketIoSocket>(1);
        lock (_gate)
        {
            if (Socket is not null)
                sockets.Add(Socket);
            if (_others is not null)
                sockets.AddRange(_others.Values);
        }
        return sockets;
    }

    private void ReportEnd(string reason)
    {
        Server.Log.LogDebug("socket.io: session {Sid} closed: {Reason}", Sid, reason);
        var sockets = new List<SocketIoSocket>(1);
        lock (_gate)
        {
            if (Socket is not null)
                sockets.Add(Socket);
            if (_others is not null)
                sockets.AddRange(_others.Values);
            Socket = null;
            _others = null;
        }
        foreach (var socket in sockets)
            socket.OnClosed(reason);
    }

    public void OnPong()
    {
        // the next appointment first: a heartbeat between the two writes must not see a past one with no ping out
        Volatile.Write(ref NextPingAt, Environment.TickCount64 + (long)Server.Options.PingInterval.TotalMilliseconds);
        Volatile.Write(ref PongDeadline, 0);
        try
        {
            _pingTimer.Change(Server.Options.PingInterval, Timeout.InfiniteTimeSpan);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void PingDue()
    {
        if (IsClosed)
            return;
        var now = Environment.TickCount64;
        var pingAt = Volatile.Read(ref NextPingAt);
        if (now < pingAt)
        {
            // a pong moved the appointment while the timer was on its way
            try
            {
                _pingTimer.Change(TimeSpan.FromMilliseconds(pingAt - now), Timeout.InfiniteTimeSpan);
            }
            catch (ObjectDisposedException)
            {
            }
            return;
        }
        TrySendPing(pingAt);
    }

    /// <summary>Sends the ping appointed for <paramref name="pingAt"/> unless one is already out.</summary>
    private void TrySendPing(long pingAt)
    {
        // A ping does not go out between the packets that the handling of one inbound packet sends
        // (a namespace's CONNECT and what its "connection" handlers emit at once, which the standard
        // server sends in one turn of its event loop): one that falls due meanwhile waits for the
        // turn's end, for half the ping time-out at most.
        // The ping is queued under the same lock that starts a turn, so a turn that begins just after the
        // check above cannot put its packets ahead of a ping already decided on.
        var deadline = pingAt + (long)Server.Options.PingTimeout.TotalMilliseconds;
        bool queued;
        lock (_gate)
        {
            if (_busy && !_closed && Environment.TickCount64 < pingAt + (long)Server.Options.PingTimeout.TotalMilliseconds / 2)
            {
                _pingWaits = true;
                return;
            }
            queued = Interlocked.CompareExchange(ref PongDeadline, deadline, 0) == 0 && Outbox.Writer.TryWrite(new OutboundFrame(EngineIoCodec.PingFrame));
        }
        if (queued)
            _sender?.Kick();
    }

    /// <summary>Called by the server's heartbeat on every tick.</summary>
    public void Heartbeat(long now)
    {
        // a session must join some namespace within the connect time-out; once it has, the rule is over
        if (!Volatile.Read(ref _joinedOnce) && now - CreatedAt > (long)Server.Options.ConnectTimeout.TotalMilliseconds)
        {
            Close("connect timeout", flush: false);
            return;
        }
        // the pong is due a ping time-out after the ping's appointed time; should the session's own timer
        // be late, the ping goes out now
        var deadline = Volatile.Read(ref PongDeadline);
        if (deadline == 0)
        {
            var pingAt = Volatile.Read(ref NextPingAt);
            if (now < pingAt)
                return;
            TrySendPing(pingAt);
            deadline = Volatile.Read(ref PongDeadline);
        }
        if (deadline != 0 && now >= deadline)
            Close("ping timeout", flush: false);
    }

    /// <summary>Handles one inbound WebSocket binary frame: an attachment. The caller holds the inbound turn.</summary>
    public ValueTask ProcessBinaryAsync(ReadOnlyMemory<byte> frame) => OnAttachmentAsync(frame.ToArray());

    /// <summary>Handles one inbound Engine.IO packet. The caller holds the inbound turn.</summary>
    public async ValueTask ProcessAsync(ReadOnlyMemory<byte> frame)
    {
        if (EngineIoCodec.IsBase64Binary(frame.Span))
        {
            if (TryBase64(frame.Span[1..], out var bytes))
                await OnAttachmentAsync(bytes).ConfigureAwait(false);
            return;
        }
        if (!EngineIoCodec.TryDecode(frame.Span, out var type, out _))
        {
            Server.Log.LogWarning("socket.io: malformed Engine.IO packet from {Sid}; closing", Sid);
            Close("parse error", flush: false);
            return;
        }
        switch (type)
        {
            case EnginePacketType.Pong:
                OnPong();
                return;
            case EnginePacketType.Message:
                await OnMessageAsync(frame[1..]).ConfigureAwait(false);
                return;
            case EnginePacketType.Close:
                Close("transport close", flush: false, peerClosed: true);
                return;
            case EnginePacketType.Noop:
            case EnginePacketType.Upgrade:
                return;
            default:
                Server.Log.LogWarning("socket.io: unexpected {Type} packet from {Sid}; closing", type, Sid);
                Close("parse error", flush: false);
                return;
        }
    }

    /// <summary>Decodes a Base64 packet's data; closes the session when it is not Base64.</summary>
    private bool TryBase64(ReadOnlySpan<byte> text, out byte[] bytes)
    {
        var buffer = new byte[text.Length / 4 * 3];
        if (System.Buffers.Text.Base64.DecodeFromUtf8(text, buffer, out var consumed, out var written) == System.Buffers.OperationStatus.Done
            && consumed == text.Length)
        {
            bytes = written == buffer.Length ? buffer : buffer[..written];
            return true;
        }
        Server.Log.LogWarning("socket.io: bad Base64 packet from {Sid}; closing", Sid);
        Close("parse error", flush: false);
        bytes = [];
        return false;
    }

    private async ValueTask OnAttachmentAsync(byte[] bytes)
    {
        if (_binary is not { } packet)
        {
            Server.Log.LogWarning("socket.io: attachment from {Sid} that no packet announced; closing", Sid);
            Close("parse error", flush: false);
            return;
        }
        var attachments = _attachments!;
        attachments.Add(bytes);
        if (attachments.Count < packet.Attachments)
            return;
        _binary = null;
        _attachments = null;
        var args = packet.Args as List<JsonNode?> ?? [.. packet.Args];
        if (!SocketIoBinary.Reconstruct(args, attachments))
        {
            Server.Log.LogWarning("socket.io: placeholder without attachment from {Sid}; closing", Sid);
            Close("parse error", flush: false);
            return;
        }
        await DispatchAsync(new SocketIoPacket
        {
            Type = packet.Type == SocketIoPacketType.BinaryEvent ? SocketIoPacketType.Event : SocketIoPacketType.Ack,
            Namespace = packet.Namespace, AckId = packet.AckId, EventName = packet.EventName, Args = args,
        }).ConfigureAwait(false);
    }

    private async ValueTask OnMessageAsync(ReadOnlyMemory<byte> data)
    {
        if (_binary is not null)
        {
            Server.Log.LogWarning("socket.io: text from {Sid} where an attachment was due; closing", Sid);
            Close("parse error", flush: false);
            return;
        }
        if (!SocketIoCodec.TryDecode(data.Span, out var packet, out var error))
        {
            Server.Log.LogWarning("socket.io: malformed packet from {Sid} ({Error}); closing", Sid, error);
            Close("parse error", flush: false);
            return;
        }
        if (packet.Type is SocketIoPacketType.BinaryEvent or SocketIoPacketType.BinaryAck)
        {
            _binary = packet;
            _attachments = new List<byte[]>(packet.Attachments);
            return;
        }
        await DispatchAsync(packet).ConfigureAwait(false);
    }

    private async ValueTask DispatchAsync(SocketIoPacket packet)
    {
        var socket = Find(packet.Namespace);
        switch (packet.Type)
        {
            case SocketIoPacketType.Connect when socket is null:
                if (Server.FindNamespace(packet.Namespace) is { } nsp)
                    await nsp.ConnectAsync(this, packet.Data).ConfigureAwait(false);
                else
                    Send(SocketIoCodec.EncodeConnectError(packet.Namespace, "Invalid namespace"));
                return;
            case SocketIoPacketType.Event when socket is not null:
                await socket.HandleEventAsync(packet).ConfigureAwait(false);
                return;
            case SocketIoPacketType.Ack when socket is not null:
                socket.HandleAck(packet);
                return;
            case SocketIoPacketType.Disconnect when socket is not null:
                Leave(socket, "client namespace disconnect");
                return;
            default:
                Server.Log.LogWarning("socket.io: {Type} packet for {Nsp} from {Sid} out of place; closing",
                    packet.Type, packet.Namespace, Sid);
                Close("parse error", flush: false);
                return;
        }
    }
}
