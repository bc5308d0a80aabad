using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Wire.SocketIo;

/// <summary>
/// One namespace of a server ("/" or one made with <see cref="SocketIoServer.Of"/>): its own middleware,
/// connection handlers, sockets and rooms. A client joins it with a CONNECT that names it and may carry
/// its own "auth" document, which the socket shows as <see cref="SocketIoSocket.Auth"/>.
/// </summary>
public sealed class SocketIoNamespace
{
    private readonly ConcurrentDictionary<string, SocketIoSocket> _sockets = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<SocketIoSocket, byte>> _rooms = new(StringComparer.Ordinal);
    private readonly object _roomGate = new();
    private readonly List<Func<SocketIoSocket, ValueTask<ConnectionVerdict>>> _middleware = [];
    private readonly List<Func<SocketIoSocket, Task>> _onConnection = [];

    internal SocketIoNamespace(SocketIoServer server, string name)
    {
        Server = server;
        Name = name;
    }

    public SocketIoServer Server { get; }
    /// <summary>The namespace's name: "/" or "/something".</summary>
    public string Name { get; }

    /// <summary>The sockets connected to this namespace.</summary>
    public ICollection<SocketIoSocket> Sockets => _sockets.Values;

    /// <summary>Adds connection middleware; it runs in order before "connection", and the first refusal is sent as CONNECT_ERROR.</summary>
    public void Use(Func<SocketIoSocket, ConnectionVerdict> middleware) =>
        Use(s => ValueTask.FromResult(middleware(s)));

    public void Use(Func<SocketIoSocket, ValueTask<ConnectionVerdict>> middleware)
    {
        lock (_middleware)
            _middleware.Add(middleware);
    }

    /// <summary>Runs for each accepted socket, before any of its events; register its handlers here.</summary>
    public void OnConnection(Action<SocketIoSocket> handler) => OnConnection(s =>
    {
        handler(s);
        return Task.CompletedTask;
    });

    public void OnConnection(Func<SocketIoSocket, Task> handler)
    {
        lock (_onConnection)
            _onConnection.Add(handler);
    }

    public SocketIoBroadcast To(string room) => new SocketIoBroadcast(this).To(room);

    public SocketIoBroadcast Except(string room) => new SocketIoBroadcast(this).Except(room);

    /// <summary>Sends an event to every socket of the namespace.</summary>
    public void Emit(string name) => new SocketIoBroadcast(this).Emit(name);

    public void Emit(string name, JsonNode? arg) => new SocketIoBroadcast(this).Emit(name, arg);

    public void Emit(string name, IReadOnlyList<JsonNode?> args) => new SocketIoBroadcast(this).Emit(name, args);

    internal void RemoveSocket(SocketIoSocket socket) => _sockets.TryRemove(new(socket.Id, socket));

    internal void AddToRoom(string room, SocketIoSocket socket)
    {
        lock (_roomGate)
            _rooms.GetOrAdd(room, _ => new ConcurrentDictionary<SocketIoSocket, byte>())[socket] = 0;
    }

    internal void RemoveFromRoom(string room, SocketIoSocket socket)
    {
        lock (_roomGate)
        {
            if (_rooms.TryGetValue(room, out var members) && members.TryRemove(socket, out _) && members.IsEmpty)
                _rooms.TryRemove(room, out _);
        }
    }

    internal ICollection<SocketIoSocket>? RoomMembers(string room) =>
        _rooms.TryGetValue(room, out var members) ? members.Keys : null;

    internal IEnumerable<SocketIoSocket> AllSockets => _sockets.Values;

    /// <summary>A client asked to join: middleware, then the CONNECT reply and "connection".</summary>
    internal async ValueTask ConnectAsync(EngineSession session, JsonNode? auth)
    {
        var log = Server.Log;
        var socket = new SocketIoSocket(this, session, SocketIoServer.NewId(), auth);
        Func<SocketIoSocket, ValueTask<ConnectionVerdict>>[] middleware;
        lock (_middleware)
            middleware = [.. _middleware];
        foreach (var m in middleware)
        {
            ConnectionVerdict verdict;
            try
            {
                verdict = await m(socket).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                log.LogError(e, "socket.io: connection middleware of {Nsp} failed", Name);
                verdict = ConnectionVerdict.Refuse("server error");
            }
            if (!verdict.Accepted)
            {
                session.Send(SocketIoCodec.EncodeConnectError(Name, verdict.Message ?? "refused", verdict.Data));
                return;
            }
        }
        if (!session.AddSocket(socket))
            return;
        _sockets[socket.Id] = socket;
        socket.Join(socket.Id);
        session.Send(SocketIoCodec.EncodeConnectAccepted(Name, socket.Id));
        Func<SocketIoSocket, Task>[] handlers;
        lock (_onConnection)
            handlers = [.. _onConnection];
        foreach (var h in handlers)
        {
            try
            {
                await h(socket).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                log.LogError(e, "socket.io: connection handler of {Nsp} failed", Name);
            }
        }
    }
}
