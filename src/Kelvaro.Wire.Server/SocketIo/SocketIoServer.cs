using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kelvaro.Wire.SocketIo;

/// <summary>
/// A socket.io server (Engine.IO 4: WebSocket, and HTTP long-polling with upgrade; the default namespace
/// and others made with <see cref="Of"/>; acknowledgements and binary attachments both ways).
/// Map it into an ASP.NET Core app with <see cref="SocketIoEndpointExtensions.MapSocketIo(Microsoft.AspNetCore.Routing.IEndpointRouteBuilder, string, SocketIoServer)"/>;
/// one app may host several servers on different paths. Each connection's pings keep their own time (one
/// ping interval after the handshake and after each pong); one shared timer enforces the time-outs.
/// </summary>
public sealed partial class SocketIoServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, EngineSession> _sessions = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, SocketIoNamespace> _namespaces = new(StringComparer.Ordinal);
    private readonly SocketIoNamespace _default;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _heartbeat;
    private volatile bool _shutDown;

    public SocketIoServer(SocketIoServerOptions? options = null, ILogger? logger = null)
    {
        Options = options ?? new SocketIoServerOptions();
        if (Options.PingInterval <= TimeSpan.Zero || Options.PingTimeout <= TimeSpan.Zero || Options.MaxPayload <= 0)
            throw new ArgumentException("Ping interval, ping time-out and max payload must be positive.", nameof(options));
        Log = logger ?? NullLogger.Instance;
        _default = new SocketIoNamespace(this, "/");
        _namespaces["/"] = _default;
        _heartbeat = Task.Run(HeartbeatLoopAsync);
    }

    public SocketIoServerOptions Options { get; }
    public ILogger Log { get; internal set; }

    /// <summary>
    /// Whether this process takes its socket completions inline on the I/O threads (the runtime's
    /// DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS=1). Only then can a packet or a transport's end
    /// reach a session on an I/O thread, and only then do handlers that may block move off it; any
    /// other thread outside the pool (a game loop closing a session, say) runs them itself, as ever.
    /// </summary>
    internal bool CompletionsInline { get; set; } = Environment.GetEnvironmentVariable("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS") == "1";

    /// <summary>The sockets connected to the default namespace.</summary>
    public ICollection<SocketIoSocket> Sockets => _default.Sockets;
    public int SessionCount => _sessions.Count;

    /// <summary>Whether <paramref name="sid"/> names an open Engine.IO session of this server.</summary>
    public bool HasSession(string? sid) => !string.IsNullOrEmpty(sid) && _sessions.TryGetValue(sid, out var session) && !session.IsClosed;

    /// <summary>
    /// The namespace of that name ("/x" or "x"), made on first use. A client that asks for a namespace
    /// no one has made is refused with CONNECT_ERROR "Invalid namespace".
    /// </summary>
    public SocketIoNamespace Of(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name[0] != '/')
            name = "/" + name;
        if (name.Contains(','))
            throw new ArgumentException("A namespace name holds no ','.", nameof(name));
        return _namespaces.GetOrAdd(name, n => new SocketIoNamespace(this, n));
    }

    /// <summary>Adds connection middleware to the default namespace; it runs in order before "connection", and the first refusal is sent as CONNECT_ERROR.</summary>
    public void Use(Func<SocketIoSocket, ConnectionVerdict> middleware) => _default.Use(middleware);

    public void Use(Func<SocketIoSocket, ValueTask<ConnectionVerdict>> middleware) => _default.Use(middleware);

    /// <summary>Runs for each socket accepted on the default namespace, before any of its events; register its handlers here.</summary>
    public void OnConnection(Action<SocketIoSocket> handler) => _default.OnConnection(handler);

    public void OnConnection(Func<SocketIoSocket, Task> handler) => _default.OnConnection(handler);

    public SocketIoBroadcast To(string room) => _default.To(room);

    public SocketIoBroadcast Except(string room) => _default.Except(room);

    /// <summary>Sends an event to every socket connected to the default namespace.</summary>
    public void Emit(string name) => _default.Emit(name);

    public void Emit(string name, JsonNode? arg) => _default.Emit(name, arg);

    public void Emit(string name, IReadOnlyList<JsonNode?> args) => _default.Emit(name, args);

    /// <summary>Closes every connection and refuses new ones.</summary>
    public void Shutdown()
    {
        if (_shutDown)
            return;
        _shutDown = true;
        foreach (var session in _sessions.Values)
            session.Close("server shutting down", flush: true);
        _stopping.Cancel();
    }

    public async ValueTask DisposeAsync()
    {
        Shutdown();
        await _heartbeat.ConfigureAwait(false);
    }

    internal static string NewId()
    {
        Span<byte> bytes = stackalloc byte[15];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).Replace('/', '_').Replace('+', '-');
    }

    internal static string CheckName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (SocketIoCodec.ReservedEvents.Contains(name))
            throw new ArgumentException($"\"{name}\" is a reserved event name.", nameof(name));
        return name;
    }

    internal void RemoveSession(EngineSession session) => _sessions.TryRemove(new(session.Sid, session));

    internal SocketIoNamespace? FindNamespace(string name) =>
        name == "/" ? _default : _namespaces.TryGetValue(name, out var nsp) ? nsp : null;

    private async ValueTask<bool> WaitTickAsync(PeriodicTimer timer)
    {
        try
        {
            return await timer.WaitForNextTickAsync(_stopping.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private async Task HeartbeatLoopAsync()
    {
        var shortest = (long)Math.Min(Options.PingInterval.TotalMilliseconds, Options.PingTimeout.TotalMilliseconds);
        // fine enough that pings go out close to their appointed time: a late ping delays every later one
        var tick = TimeSpan.FromMilliseconds(Math.Clamp(shortest / 20, 5, 1000));
        using var timer = new PeriodicTimer(tick);
        while (await WaitTickAsync(timer).ConfigureAwait(false))
        {
            var now = Environment.TickCount64;
            foreach (var session in _sessions.Values)
            {
                try
                {
                    session.Heartbeat(now);
                }
                catch (Exception e)
                {
                    Log.LogError(e, "socket.io: heartbeat failed for {Sid}", session.Sid);
                }
            }
        }
    }
}
