/*
 * Keeps the state of one socket.io server and runs what is not tied to a single HTTP request. An
 * Engine.IO session is in _sessions from its handshake; ConnectAsync adds a socket to _sockets and
 * to its own room once the middleware has accepted it. Middleware and connection handlers are
 * copied under a lock for each connection, then run outside it. A single background task started
 * by the constructor calls Heartbeat on the sessions until Shutdown cancels _stopping, and
 * DisposeAsync waits for that task to end.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kelvaro.Wire.SocketIo;

/// <summary>
/// A socket.io server (Engine.IO 4: WebSocket, and HTTP long-polling with upgrade; default namespace).
/// Map it into an ASP.NET Core app with <see cref="SocketIoEndpointExtensions.MapSocketIo(Microsoft.AspNetCore.Routing.IEndpointRouteBuilder, string, SocketIoServer)"/>;
/// one app may host several servers on different paths. One heartbeat timer serves all its connections.
/// </summary>
public sealed partial class SocketIoServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, EngineSession> _sessions = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, SocketIoSocket> _sockets = new(StringComparer.Ordinal);
    /// <summary>
    /// The inner dictionary serves as a concurrent set of members; its byte values carry nothing.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<SocketIoSocket, byte>> _rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards changes to rooms and their members together. RoomMembers reads without it.
    /// </summary>
    private readonly object _roomGate = new();
    private readonly List<Func<SocketIoSocket, ValueTask<ConnectionVerdict>>> _middleware = [];
    private readonly List<Func<SocketIoSocket, Task>> _onConnection = [];
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _heartbeat;
    private volatile bool _shutDown;

    public SocketIoServer(SocketIoServerOptions? options = null, ILogger? logger = null)
    {
        Options = options ?? new SocketIoServerOptions();
        // Zero or negative values are rejected before the heartbeat starts, since its tick is
        // derived from the two times.
        if (Options.PingInterval <= TimeSpan.Zero || Options.PingTimeout <= TimeSpan.Zero || Options.MaxPayload <= 0)
            throw new ArgumentException("Ping interval, ping time-out and max payload must be positive.", nameof(options));
        Log = logger ?? NullLogger.Instance;
        // Started last because the loop reads Options and Log.
        _heartbeat = Task.Run(HeartbeatLoopAsync);
    }

    public SocketIoServerOptions Options { get; }
    public ILogger Log { get; internal set; }

    /// <summary>The connected sockets.</summary>
    public ICollection<SocketIoSocket> Sockets => _sockets.Values;
    public int SessionCount => _sessions.Count;

    /// <summary>Adds connection middleware; it runs in order before "connection", and the first refusal is sent as CONNECT_ERROR.</summary>
    public void Use(Func<SocketIoSocket, ConnectionVerdict> middleware) =>
        Use(s => ValueTask.FromResult(middleware(s)));

    public void Use(Func<SocketIoSocket, ValueTask<ConnectionVerdict>> middleware)
    {
        // ConnectAsync copies the list under this same lock, so middleware added later applies
        // only to connections that have not yet reached that copy.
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

    /// <summary>Sends an event to every connected socket.</summary>
    public void Emit(string name) => new SocketIoBroadcast(this).Emit(name);

    public void Emit(string name, JsonNode? arg) => new SocketIoBroadcast(this).Emit(name, arg);

    /// <summary>Closes every connection and refuses new ones.</summary>
    public void Shutdown()
    {
        if (_shutDown)
            return;
        // The flag is set before the walk so that NewSession closes a session registered too late
        // to be seen here.
        _shutDown = true;
        foreach (var session in _sessions.Values)
            session.Close("server shutting down", flush: true);
        _stopping.Cancel();
    }

    public async ValueTask DisposeAsync()
    {
        // Shutdown cancels the heartbeat's wait; without that the await below would not finish.
        Shutdown();
        await _heartbeat.ConfigureAwait(false);
    }

    internal static string NewId()
    {
        Span<byte> bytes = stackalloc byte[15];
        // 15 random bytes are 120 bits and encode to exactly 20 base64 characters without padding.
        // Replacing '/' and '+' lets the id stand in a query string unescaped.
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).Replace('/', '_').Replace('+', '-');
    }

    internal static string CheckName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // The name comes back unchanged, so a caller can check and use it in one expression; null
        // and reserved names throw.
        if (SocketIoCodec.ReservedEvents.Contains(name))
            throw new ArgumentException($"\"{name}\" is a reserved event name.", nameof(name));
        return name;
    }

    /// <summary>
    /// Removes the entry only if the id still maps to this very session.
    /// </summary>
    internal void RemoveSession(EngineSession session) => _sessions.TryRemove(new(session.Sid, session));

    internal void RemoveSocket(SocketIoSocket socket) => _sockets.TryRemove(new(socket.Id, socket));

    internal void AddToRoom(string room, SocketIoSocket socket)
    {
        // Without the lock, RemoveFromRoom could drop the room as empty between finding it and
        // adding the socket, leaving the socket in a set nobody can look up. Joining twice is
        // harmless.
        lock (_roomGate)
            _rooms.GetOrAdd(room, _ => new ConcurrentDictionary<SocketIoSocket, byte>())[socket] = 0;
    }

    internal void RemoveFromRoom(string room, SocketIoSocket socket)
    {
        lock (_roomGate)
        {
            // The last member to leave takes the room with it, so unused room names do not pile
            // up.
            if (_rooms.TryGetValue(room, out var members) && members.TryRemove(socket, out _) && members.IsEmpty)
                _rooms.TryRemove(room, out _);
        }
    }

    /// <summary>
    /// Null means that the room has no entry. Keys is a snapshot, so callers can walk it while
    /// members come and go.
    /// </summary>
    internal ICollection<SocketIoSocket>? RoomMembers(string room) =>
        _rooms.TryGetValue(room, out var members) ? members.Keys : null;

    internal IEnumerable<SocketIoSocket> AllSockets => _sockets.Values;

    /// <summary>A client asked to join the default namespace: middleware, then the CONNECT reply and "connection".</summary>
    internal async ValueTask ConnectAsync(EngineSession session, JsonNode? auth)
    {
        // The socket gets an id of its own, different from the session's Sid, and stays out of
        // Sockets until it is accepted.
        var socket = new SocketIoSocket(this, session, NewId(), auth);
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
                Log.LogError(e, "socket.io: connection middleware failed");
                // A middleware that throws counts as a refusal. The client gets only this general
                // text; the exception goes to the log.
                verdict = ConnectionVerdict.Refuse("server error");
            }
            if (!verdict.Accepted)
            {
                // The first refusal ends the run, and the socket is dropped before being
                // registered. A refusal without message is sent as "refused".
                session.Send(SocketIoCodec.EncodeConnectError("/", verdict.Message ?? "refused", verdict.Data));
                return;
            }
        }
        // Middleware may wait for a long time, and a session that closed meanwhile must not be
        // registered as connected.
        if (session.IsClosed)
            return;
        session.Socket = socket;
        _sockets[socket.Id] = socket;
        // Joining a room named after its own id lets To(id) address this one socket.
        socket.Join(socket.Id);
        // Queued before the handlers run, so whatever they emit follows the CONNECT reply.
        session.Send(SocketIoCodec.EncodeConnectAccepted("/", socket.Id));
        Func<SocketIoSocket, Task>[] handlers;
        lock (_onConnection)
            handlers = [.. _onConnection];
        // Handlers run one at a time, each awaited. One that throws is logged, and the others
        // still run with the socket connected.
        foreach (var h in handlers)
        {
            try
            {
                await h(socket).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Log.LogError(e, "socket.io: connection handler failed");
            }
        }
    }

    private async ValueTask<bool> WaitTickAsync(PeriodicTimer timer)
    {
        try
        {
            return await timer.WaitForNextTickAsync(_stopping.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Turns the cancellation by Shutdown into a normal end of the loop, so that awaiting
            // _heartbeat in DisposeAsync does not throw.
            return false;
        }
    }

    private async Task HeartbeatLoopAsync()
    {
        long shortest = (long)Math.Min(Options.PingInterval.TotalMilliseconds, Options.PingTimeout.TotalMilliseconds);
        // A quarter of the shorter time, held between 5 ms and 1 s. Times of 300 and 200 ms give a
        // 50 ms tick; 25 s and 20 s would give 5 s and are cut to 1 s.
        var tick = TimeSpan.FromMilliseconds(Math.Clamp(shortest / 4, 5, 1000));
        using var timer = new PeriodicTimer(tick);
        while (await WaitTickAsync(timer).ConfigureAwait(false))
        {
            // One reading serves the whole pass. TickCount64 counts from system start, so changes
            // to the wall clock do not disturb the time-outs.
            long now = Environment.TickCount64;
            foreach (var session in _sessions.Values)
            {
                try
                {
                    session.Heartbeat(now);
                }
                catch (Exception e)
                {
                    // Caught per session, so that one failure does not stop the heartbeat of the
                    // others.
                    Log.LogError(e, "socket.io: heartbeat failed for {Sid}", session.Sid);
                }
            }
        }
    }
}
