/*
 * Runs the server's end of one session: it decodes inbound packets, queues outbound ones, times
 * the pings and ends once. A caller takes the inbound turn with TryEnterInbound, awaits
 * ProcessAsync and gives the turn back with ExitInbound. ProcessAsync deals with the Engine.IO
 * layer and passes message packets, without their type digit, to OnMessageAsync for the socket.io
 * layer. Close can come from a packet or from Heartbeat, even while a packet is in hand; the flags
 * under _gate decide whether Close or ExitInbound then tells the Socket.
 */
using System.Net;
using System.Net.WebSockets;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Wire.SocketIo;

/// <summary>
/// The server's side of one Engine.IO session. Everything sent goes through one channel, read by the
/// WebSocket send loop or by the pending poll. Inbound packets are handled one at a time; the session
/// reports its end to the socket.io layer only after the packet in hand is done, so that a socket's
/// "disconnect" never overlaps one of its event handlers.
/// </summary>
internal sealed class EngineSession
{
    /// <summary>
    /// Guards the four fields below. It is held for flag changes only, not while calling into the
    /// server or the socket.
    /// </summary>
    private readonly object _gate = new();
    private bool _closed;
    private bool _busy;
    /// <summary>
    /// Set by whichever of Close and ExitInbound takes on the report, so the end is reported once.
    /// </summary>
    private bool _endReported;
    private string? _reason;

    public EngineSession(SocketIoServer server, string sid, IQueryCollection query, IPAddress? remote, bool webSocket)
    {
        Server = server;
        Sid = sid;
        Query = query;
        RemoteAddress = remote;
        IsWebSocket = webSocket;
        long now = Environment.TickCount64;
        CreatedAt = now;
        // The first ping is due a full interval after creation: created at tick 1,000 with a 25 s
        // interval, it goes out at the first heartbeat from 26,000 on.
        NextPingAt = now + (long)server.Options.PingInterval.TotalMilliseconds;
    }

    public SocketIoServer Server { get; }
    public string Sid { get; }
    public IQueryCollection Query { get; }
    public IPAddress? RemoteAddress { get; }

    public Channel<byte[]> Outbox { get; } = Channel.CreateUnbounded<byte[]>(
        new UnboundedChannelOptions { SingleReader = false, SingleWriter = false });

    /// <summary>Cancelled to cut the transport; set to fire after the close time-out for an orderly close.</summary>
    public CancellationTokenSource Cancel { get; } = new();

    public volatile bool IsWebSocket;
    public int Upgrading;
    public int PollActive;
    public int PostActive;
    public WebSocketCloseStatus CloseStatus = WebSocketCloseStatus.NormalClosure;

    public long CreatedAt;
    /// <summary>
    /// In Environment.TickCount64 milliseconds, like the other times here, so changes to the wall
    /// clock do not matter.
    /// </summary>
    public long NextPingAt;
    /// <summary>When the pong of the last ping is due; 0 while no ping is out.</summary>
    public long PongDeadline;

    public SocketIoSocket? Socket;

    public bool IsClosed
    {
        get
        {
            lock (_gate)
                return _closed;
        }
    }

    /// <summary>
    /// False once Close has completed the channel; being unbounded, it does not refuse a frame for
    /// being full.
    /// </summary>
    public bool Send(byte[] frame) => Outbox.Writer.TryWrite(frame);

    /// <summary>
    /// Does not wait: false means closed or already taken. A true must be paired with ExitInbound,
    /// or a Close during the turn would never be reported.
    /// </summary>
    public bool TryEnterInbound()
    {
        lock (_gate)
        {
            if (_closed || _busy)
                return false;
            _busy = true;
            return true;
        }
    }

    public void ExitInbound()
    {
        string? reason = null;
        lock (_gate)
        {
            _busy = false;
            // The session was closed during this turn, and Close left the report to this call
            // because it saw _busy.
            if (_closed && !_endReported)
            {
                _endReported = true;
                reason = _reason;
            }
        }
        // Called outside the lock, so the socket's code does not run with _gate held.
        if (reason is not null)
            ReportEnd(reason);
    }

    /// <summary>
    /// Ends the session. With <paramref name="flush"/>, what is queued is delivered first and the
    /// transport closes in order; without it the transport is cut.
    /// </summary>
    public void Close(string reason, bool flush)
    {
        bool report;
        lock (_gate)
        {
            // The first close wins; later calls and their reasons are ignored.
            if (_closed)
                return;
            _closed = true;
            _reason = reason;
            // If a ping times out while an event handler runs, _busy is true and ExitInbound
            // reports "ping timeout" later; with no packet in hand, this call reports it.
            report = !_busy;
            _endReported = report;
        }
        Server.RemoveSession(this);
        // The close packet must be queued before the channel is completed, since nothing can be
        // added afterwards. What is already queued can still be read.
        if (!IsWebSocket)
            Outbox.Writer.TryWrite(EngineIoCodec.CloseFrame);
        Outbox.Writer.TryComplete();
        // A source that is already disposed has nothing left to cancel, and the end must still be
        // reported below.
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
        if (report)
            ReportEnd(reason);
    }

    private void ReportEnd(string reason)
    {
        Server.Log.LogDebug("socket.io: session {Sid} closed: {Reason}", Sid, reason);
        // Socket is null when the client never got as far as a socket.io connection.
        Socket?.OnClosed(reason);
    }

    public void OnPong()
    {
        Volatile.Write(ref PongDeadline, 0);
        // The interval counts from the pong, not from the ping: a pong at 30,000 with a 25 s
        // interval puts the next ping at 55,000.
        Volatile.Write(ref NextPingAt, Environment.TickCount64 + (long)Server.Options.PingInterval.TotalMilliseconds);
    }

    /// <summary>Called by the server's heartbeat on every tick.</summary>
    public void Heartbeat(long now)
    {
        // An open session that still has no socket after ConnectTimeout is cut.
        if (Socket is null && now - CreatedAt > (long)Server.Options.ConnectTimeout.TotalMilliseconds)
        {
            Close("connect timeout", flush: false);
            return;
        }
        long deadline = Volatile.Read(ref PongDeadline);
        // While a ping is out no second one is sent; the tick only checks the deadline.
        if (deadline != 0)
        {
            if (now >= deadline)
                Close("ping timeout", flush: false);
        }
        else if (now >= Volatile.Read(ref NextPingAt))
        {
            // The deadline is set before the ping is queued, so that a quick pong clears it rather
            // than being overwritten. With a 20 s time-out, a ping at 26,000 must be answered
            // before 46,000.
            Volatile.Write(ref PongDeadline, now + (long)Server.Options.PingTimeout.TotalMilliseconds);
            Send(EngineIoCodec.PingFrame);
        }
    }

    /// <summary>Handles one inbound Engine.IO packet. The caller holds the inbound turn.</summary>
    public async ValueTask ProcessAsync(ReadOnlyMemory<byte> frame)
    {
        // Base64 packets start with "b" instead of a type digit, so they are sorted out before
        // decoding. They are dropped without ending the session.
        if (EngineIoCodec.IsBase64Binary(frame.Span))
        {
            Server.Log.LogWarning("socket.io: binary packet from {Sid} dropped", Sid);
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
                // Cuts off the Engine.IO digit: "42[...]" goes on as "2[...]".
                await OnMessageAsync(frame[1..]).ConfigureAwait(false);
                return;
            case EnginePacketType.Close:
                Close("transport close", flush: false);
                return;
            case EnginePacketType.Noop:
            case EnginePacketType.Upgrade:
                return;
            // Open and Ping land here: in Engine.IO 4 the server is the one that sends them.
            default:
                Server.Log.LogWarning("socket.io: unexpected {Type} packet from {Sid}; closing", type, Sid);
                Close("parse error", flush: false);
                return;
        }
    }

    private async ValueTask OnMessageAsync(ReadOnlyMemory<byte> data)
    {
        if (!SocketIoCodec.TryDecode(data.Span, out var packet, out string error))
        {
            Server.Log.LogWarning("socket.io: malformed packet from {Sid} ({Error}); closing", Sid, error);
            Close("parse error", flush: false);
            return;
        }
        switch (packet.Type)
        {
            case SocketIoPacketType.Connect:
                // A wrong namespace gets an error reply but keeps the session open; a repeated
                // CONNECT is ignored once Socket is set.
                if (packet.Namespace != "/")
                    Send(SocketIoCodec.EncodeConnectError(packet.Namespace, "Invalid namespace"));
                else if (Socket is null)
                    await Server.ConnectAsync(this, packet.Data).ConfigureAwait(false);
                return;
            case SocketIoPacketType.Disconnect:
                // Flushing lets replies already queued still reach the client.
                if (packet.Namespace == "/" && Socket is not null)
                    Close("client namespace disconnect", flush: true);
                return;
            case SocketIoPacketType.Event:
                // Awaited within the inbound turn, so the next packet waits until this event is
                // handled. Events before a CONNECT are ignored.
                if (packet.Namespace == "/" && Socket is { } socket)
                    await socket.HandleEventAsync(packet).ConfigureAwait(false);
                return;
            case SocketIoPacketType.Ack:
            case SocketIoPacketType.BinaryEvent:
            case SocketIoPacketType.BinaryAck:
                Server.Log.LogWarning("socket.io: {Type} packet from {Sid} dropped (not supported)", packet.Type, Sid);
                return;
            default:
                Server.Log.LogWarning("socket.io: {Type} packet from a client; closing {Sid}", packet.Type, Sid);
                Close("parse error", flush: false);
                return;
        }
    }
}
