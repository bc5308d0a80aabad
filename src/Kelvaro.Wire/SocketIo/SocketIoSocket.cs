using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Wire.SocketIo;

/// <summary>
/// One client connected to the server's default namespace. Its handlers run one at a time, in the
/// order the packets came; "disconnect" (argument: the reason text) comes after the last of them.
/// Emit may be called from any thread.
/// </summary>
public sealed class SocketIoSocket
{
    private readonly EngineSession _session;
    private readonly EventHandlers _handlers = new();
    private readonly HashSet<string> _rooms = new(StringComparer.Ordinal);
    private int _closed;

    internal SocketIoSocket(SocketIoServer server, EngineSession session, string id, JsonNode? auth)
    {
        Server = server;
        _session = session;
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
    /// <summary>The document the client sent with its CONNECT, if any.</summary>
    public JsonNode? Auth { get; }
    public IPAddress? RemoteAddress => _session.RemoteAddress;
    public string Namespace => "/";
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
    public bool Emit(string name) => _session.Send(SocketIoCodec.EncodeEvent(SocketIoServer.CheckName(name)));

    /// <summary>Sends an event with one JSON argument, which may be null.</summary>
    public bool Emit(string name, JsonNode? arg) =>
        _session.Send(SocketIoCodec.EncodeEvent(SocketIoServer.CheckName(name), arg));

    public bool Emit(string name, IReadOnlyList<JsonNode?> args) =>
        _session.Send(SocketIoCodec.EncodeEvent("/", null, SocketIoServer.CheckName(name), args));

    internal bool SendFrame(byte[] frame) => _session.Send(frame);

    public void Join(string room)
    {
        lock (_rooms)
        {
            if (_closed != 0 || !_rooms.Add(room))
                return;
        }
        Server.AddToRoom(room, this);
    }

    public void Leave(string room)
    {
        lock (_rooms)
        {
            if (!_rooms.Remove(room))
                return;
        }
        Server.RemoveFromRoom(room, this);
    }

    /// <summary>Sends the client away ("41") and closes the connection once that is delivered.</summary>
    public void Disconnect()
    {
        if (_session.IsClosed)
            return;
        _session.Send(SocketIoCodec.EncodeDisconnect());
        _session.Close("server namespace disconnect", flush: true);
    }

    internal async ValueTask HandleEventAsync(SocketIoPacket packet)
    {
        var handlers = _handlers.Get(packet.EventName!);
        if (handlers is null)
            return;
        var e = new SocketIoEvent(packet.EventName!, packet.Args, packet.AckId);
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
            Server.RemoveFromRoom(room, this);
        Server.RemoveSocket(this);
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
