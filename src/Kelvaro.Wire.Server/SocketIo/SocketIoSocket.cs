using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Wire.SocketIo;

/// <summary>
/// One client connected to one namespace of the server (the default one unless it asked for another).
/// Its handlers run one at a time, in the order the packets came; "disconnect" (argument: the reason
/// text) comes after the last of them. Emit may be called from any thread. An event that asked for an
/// acknowledgement is answered with <see cref="SocketIoEvent.Ack(IReadOnlyList{JsonNode?})"/>; the socket's own
/// events may ask the client for one with <see cref="EmitWithAckAsync(string, IReadOnlyList{JsonNode?}, TimeSpan?, CancellationToken)"/>.
/// </summary>
public sealed class SocketIoSocket
{
    private readonly EngineSession _session;
    private readonly SocketIoNamespace _nsp;
    private readonly EventHandlers _handlers = new();
    private readonly PendingAcks _acks = new();
    private readonly Func<OutboundFrame, bool> _send;
    private readonly HashSet<string> _rooms = new(StringComparer.Ordinal);
    private int _closed;

    internal SocketIoSocket(SocketIoNamespace nsp, EngineSession session, string id, JsonNode? auth)
    {
        _nsp = nsp;
        Server = nsp.Server;
        _session = session;
        _send = SendFrame;
        Id = id;
        Auth = auth;
    }

    public SocketIoServer Server { get; }
    /// <summary>The socket.io session id.</summary>
    public string Id { get; }
    /// <summary>The Engine.IO session id ("sid" of the open packet).</summary>
    public string EngineId => _session.Sid;
    /// <summary>The query of the request that opened the session.</summary>
    public IQueryCollection Query => _session.Query;
    /// <summary>The document ("auth") the client sent with its CONNECT to this namespace, if any (null when none).</summary>
    public JsonNode? Auth { get; }
    public IPAddress? RemoteAddress => _session.RemoteAddress;
    /// <summary>The name of the socket's namespace ("/" for the default one).</summary>
    public string Namespace => _nsp.Name;
    public bool Connected => Volatile.Read(ref _closed) == 0 && !_session.IsClosed;
    /// <summary>Whether the session currently runs over WebSocket (false: HTTP long-polling).</summary>
    public bool IsWebSocket => _session.IsWebSocket;
    /// <summary>State the application keeps with the socket.</summary>
    public ConcurrentDictionary<string, object?> Items { get; } = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Rooms
    {
        get
        {
            lock (_rooms)
                return [.. _rooms];
        }
    }

    public void On(string name, Action<JsonNode?> handler) => _handlers.Add(name, EventHandlers.FirstArgument(handler));
    public void On(string name, Action handler) => _handlers.Add(name, EventHandlers.NoArgument(handler));
    public void On(string name, Func<JsonNode?, Task> handler) => _handlers.Add(name, e => handler(e.Arg));
    public void OnEvent(string name, Action<SocketIoEvent> handler) => _handlers.Add(name, handler);
    public void OnEvent(string name, Func<SocketIoEvent, Task> handler) => _handlers.Add(name, handler);
    public void Off(string name) => _handlers.Remove(name);

    /// <summary>Sends an event without argument; false once the socket is closed.</summary>
    public bool Emit(string name) => _nsp.Name == "/"
        ? SendFrame(SocketIoCodec.EncodeEvent(SocketIoServer.CheckName(name)))
        : Emit(name, SocketIoPacket.NoArgs);

    /// <summary>Sends an event with one JSON argument, which may be null (or binary, see <see cref="SocketIoBinary"/>).</summary>
    public bool Emit(string name, JsonNode? arg) => _nsp.Name == "/"
        ? SendFrame(SocketIoCodec.EventFrame(SocketIoServer.CheckName(name), arg, rented: true))
        : Emit(name, [arg]);

    /// <summary>Sends an event with any number of arguments, binary ones included.</summary>
    public bool Emit(string name, IReadOnlyList<JsonNode?> args) =>
        SendFrame(SocketIoCodec.EventFrame(_nsp.Name, null, SocketIoServer.CheckName(name), args, rented: true));

    /// <summary>
    /// Sends an event that asks the client for an acknowledgement and completes with the acknowledgement's
    /// arguments. It fails with <see cref="TimeoutException"/> after <paramref name="timeout"/> (null: no
    /// limit), and with <see cref="IOException"/> when the socket is or becomes disconnected first.
    /// </summary>
    public Task<IReadOnlyList<JsonNode?>> EmitWithAckAsync(
        string name, IReadOnlyList<JsonNode?> args, TimeSpan? timeout = null, CancellationToken cancel = default)
    {
        SocketIoServer.CheckName(name);
        return _acks.Send(id => Connected && SendFrame(SocketIoCodec.EventFrame(_nsp.Name, id, name, args)), timeout, cancel);
    }

    public Task<IReadOnlyList<JsonNode?>> EmitWithAckAsync(
        string name, JsonNode? arg, TimeSpan? timeout = null, CancellationToken cancel = default) =>
        EmitWithAckAsync(name, [arg], timeout, cancel);

    internal bool SendFrame(OutboundFrame frame) => Volatile.Read(ref _closed) == 0 && _session.Send(frame);

    public void Join(string room)
    {
        lock (_rooms)
        {
            if (_closed != 0 || !_rooms.Add(room))
                return;
        }
        _nsp.AddToRoom(room, this);
    }

    public void Leave(string room)
    {
        lock (_rooms)
        {
            if (!_rooms.Remove(room))
                return;
        }
        _nsp.RemoveFromRoom(room, this);
    }

    /// <summary>Sends the client away ("41") and closes the connection once that is delivered.</summary>
    public void Disconnect() => Disconnect(closeConnection: true);

    /// <summary>
    /// Sends the client away from this namespace ("41"). With <paramref name="closeConnection"/> the whole
    /// connection closes once that is delivered; without, the client's other namespaces carry on.
    /// </summary>
    public void Disconnect(bool closeConnection)
    {
        if (_session.IsClosed || Volatile.Read(ref _closed) != 0)
            return;
        _session.Send(SocketIoCodec.EncodeDisconnect(_nsp.Name));
        if (closeConnection)
            _session.Close("server namespace disconnect", flush: true);
        else
            _session.Leave(this, "server namespace disconnect");
    }

    internal void FailAcks(string reason) => _acks.FailAll(reason);

    internal void HandleAck(SocketIoPacket packet)
    {
        if (packet.AckId is not long id || !_acks.Complete(id, packet.Args))
            Server.Log.LogDebug("socket.io: acknowledgement {Id} from socket {Socket} matches no event", packet.AckId, Id);
    }

    internal async ValueTask HandleEventAsync(SocketIoPacket packet)
    {
        var handlers = _handlers.Get(packet.EventName!);
        if (handlers is null)
            return;
        var e = new SocketIoEvent(packet.EventName!, packet.Args, packet.AckId,
            packet.AckId is long ackId ? new AckReply(_send, _nsp.Name, ackId) : null);
        foreach (var h in handlers)
        {
            try
            {
                if (h.Sync is not null)
                    h.Sync(e);
                else
                    await h.Async!(e).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                Server.Log.LogError(ex, "socket.io: handler of \"{Event}\" failed on socket {Id}", e.Name, Id);
            }
        }
    }

    internal void OnClosed(string reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
            return;
        string[] rooms;
        lock (_rooms)
        {
            rooms = [.. _rooms];
            _rooms.Clear();
        }
        foreach (var room in rooms)
            _nsp.RemoveFromRoom(room, this);
        _nsp.RemoveSocket(this);
        _acks.FailAll(reason);
        var handlers = _handlers.Get("disconnect");
        if (handlers is null)
            return;
        var e = new SocketIoEvent("disconnect", [JsonValue.Create(reason)]);
        foreach (var h in handlers)
        {
            try
            {
                if (h.Sync is not null)
                    h.Sync(e);
                else
                    _ = ObserveAsync(h.Async!(e));
            }
            catch (Exception ex)
            {
                Server.Log.LogError(ex, "socket.io: \"disconnect\" handler failed on socket {Id}", Id);
            }
        }
    }

    private async Task ObserveAsync(Task task)
    {
        try
        {
            await task.ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Server.Log.LogError(ex, "socket.io: \"disconnect\" handler failed on socket {Id}", Id);
        }
    }
}
