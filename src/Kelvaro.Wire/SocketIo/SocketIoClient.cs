using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kelvaro.Wire.SocketIo;

/// <summary>
/// A socket.io client (Engine.IO 4 over WebSocket; one namespace, the default one unless
/// <see cref="SocketIoClientOptions.Namespace"/> names another; acknowledgements and binary attachments
/// both ways). Handlers run through the
/// synchronization context captured at construction (the UI thread in the game), or on the I/O thread
/// when there is none. Besides the server's events it reports "connect", "disconnect" (argument: the
/// reason text), "connect_error" (the refusal document) and "error" (a message text).
/// Events of a connection that the client has since closed or replaced are not delivered.
/// </summary>
public sealed partial class SocketIoClient : IDisposable
{
    private readonly EventHandlers _handlers = new();
    private readonly SynchronizationContext? _context;
    private readonly ILogger _log;
    private readonly SocketIoClientOptions _options;
    private readonly object _gate = new();
    private readonly string _nsp;
    private readonly PendingAcks _acks = new();
    private int _generation;
    private CancellationTokenSource? _runCancel;
    private ClientEngine? _engine;
    private TaskCompletionSource? _connected;
    private volatile SocketIoClientState _state;
    private volatile string? _engineId;
    private volatile string? _id;
    private long _pingIntervalMs = -1;
    private long _pingTimeoutMs = -1;

    public SocketIoClient(string url, SocketIoClientOptions? options = null)
    {
        Url = url;
        _options = options ?? new SocketIoClientOptions();
        _log = _options.Logger ?? NullLogger.Instance;
        _nsp = string.IsNullOrEmpty(_options.Namespace) ? "/" : _options.Namespace[0] == '/' ? _options.Namespace : "/" + _options.Namespace;
        if (_nsp.Contains(','))
            throw new ArgumentException("A namespace name holds no ','.", nameof(options));
        _context = _options.HandlersOnIoThread ? null : _options.Context ?? SynchronizationContext.Current;
        AutoConnect = _options.AutoConnect;
        PingInterval = _options.PingInterval;
        PingTimeout = _options.PingTimeout;
    }

    /// <summary>The server address; it may carry a query, and a path (default "/socket.io/"). Read at each connection attempt.</summary>
    public string Url { get; set; }

    public bool AutoConnect { get; set; }

    public TimeSpan? PingInterval
    {
        get => Ms(_pingIntervalMs);
        set => SetPing(ref _pingIntervalMs, value);
    }

    public TimeSpan? PingTimeout
    {
        get => Ms(_pingTimeoutMs);
        set => SetPing(ref _pingTimeoutMs, value);
    }

    public SocketIoClientState State => _state;
    public bool Connected => _state == SocketIoClientState.Connected;
    /// <summary>The Engine.IO session id of the current connection ("sid" of the open packet).</summary>
    public string? EngineId => _engineId;
    /// <summary>The socket.io session id the server gave in its CONNECT reply.</summary>
    public string? Id => _id;
    /// <summary>The namespace the client joins.</summary>
    public string Namespace => _nsp;

    public void On(string name, Action<JsonNode?> handler) => _handlers.Add(name, EventHandlers.FirstArgument(handler));
    public void On(string name, Action handler) => _handlers.Add(name, EventHandlers.NoArgument(handler));
    public void OnEvent(string name, Action<SocketIoEvent> handler) => _handlers.Add(name, handler);
    public void Off(string name) => _handlers.Remove(name);

    /// <summary>Starts connecting unless a connection is open or being attempted.</summary>
    public void Connect() => StartIfClosed();

    /// <summary>Connects and waits for the server's acceptance; fails on refusal, on time-out, or when the attempts end.</summary>
    public Task ConnectAsync(CancellationToken cancel = default)
    {
        var task = StartIfClosed();
        return cancel.CanBeCanceled ? task.WaitAsync(cancel) : task;
    }

    /// <summary>Sends an event without argument; false when not connected.</summary>
    public bool Emit(string name) => _nsp == "/"
        ? Send(name, SocketIoCodec.EncodeEvent(CheckName(name)))
        : Emit(name, SocketIoPacket.NoArgs);

    /// <summary>Sends an event with one JSON argument, which may be null (or binary, see <see cref="SocketIoBinary"/>); false when not connected.</summary>
    public bool Emit(string name, JsonNode? arg) => _nsp == "/"
        ? Send(name, SocketIoCodec.EventFrame(CheckName(name), arg, rented: true))
        : Emit(name, [arg]);

    /// <summary>Sends an event with any number of arguments, binary ones included; false when not connected.</summary>
    public bool Emit(string name, IReadOnlyList<JsonNode?> args) =>
        Send(name, SocketIoCodec.EventFrame(_nsp, null, CheckName(name), args, rented: true));

    /// <summary>
    /// Sends an event that asks the server for an acknowledgement and completes with the acknowledgement's
    /// arguments (on the I/O thread; an <c>await</c> resumes in the caller's context). It fails with
    /// <see cref="TimeoutException"/> after <paramref name="timeout"/> (null: no limit), and with
    /// <see cref="IOException"/> when the client is not connected or the connection ends first.
    /// </summary>
    public Task<IReadOnlyList<JsonNode?>> EmitWithAckAsync(
        string name, IReadOnlyList<JsonNode?> args, TimeSpan? timeout = null, CancellationToken cancel = default)
    {
        CheckName(name);
        return _acks.Send(id => Send(name, SocketIoCodec.EventFrame(_nsp, id, name, args)), timeout, cancel);
    }

    public Task<IReadOnlyList<JsonNode?>> EmitWithAckAsync(
        string name, JsonNode? arg, TimeSpan? timeout = null, CancellationToken cancel = default) =>
        EmitWithAckAsync(name, [arg], timeout, cancel);

    /// <summary>Leaves the server ("41"), closes the WebSocket and stops reconnecting.</summary>
    public void Close()
    {
        ClientEngine? engine;
        CancellationTokenSource? cancel;
        TaskCompletionSource? connected;
        bool wasConnected;
        int generation;
        lock (_gate)
        {
            if (_state == SocketIoClientState.Closed && _engine is null)
                return;
            generation = ++_generation;
            wasConnected = _state == SocketIoClientState.Connected;
            _state = SocketIoClientState.Closed;
            engine = _engine;
            _engine = null;
            cancel = _runCancel;
            _runCancel = null;
            connected = _connected;
            _connected = null;
        }
        cancel?.Cancel();
        connected?.TrySetException(new OperationCanceledException("The client was closed."));
        if (engine is not null)
        {
            if (wasConnected)
                engine.Send(SocketIoCodec.EncodeDisconnect(_nsp));
            engine.Close("io client disconnect", graceful: true);
        }
        _acks.FailAll("io client disconnect");
        if (wasConnected)
            Dispatch(generation, "disconnect", JsonValue.Create("io client disconnect"));
    }

    public void Dispose() => Close();

    private Task StartIfClosed()
    {
        lock (_gate)
        {
            if (_state != SocketIoClientState.Closed)
                return _connected?.Task ?? Task.CompletedTask;
            var generation = ++_generation;
            _state = SocketIoClientState.Opening;
            _runCancel = new CancellationTokenSource();
            _connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var cancel = _runCancel.Token;
            var done = _connected.Task;
            _ = Task.Run(() => RunAsync(generation, cancel));
            return done;
        }
    }

    private bool Send(string name, OutboundFrame frame)
    {
        var engine = _engine;
        if (_state != SocketIoClientState.Connected || engine is null || !engine.Send(frame))
        {
            _log.LogDebug("socket.io: \"{Event}\" not sent: not connected", name);
            return false;
        }
        return true;
    }

    private static string CheckName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (SocketIoCodec.ReservedEvents.Contains(name))
            throw new ArgumentException($"\"{name}\" is a reserved event name.", nameof(name));
        return name;
    }

    private long PingLimit(EngineHandshake handshake)
    {
        var interval = Volatile.Read(ref _pingIntervalMs);
        var timeout = Volatile.Read(ref _pingTimeoutMs);
        return (interval >= 0 ? interval : handshake.PingIntervalMs) + (timeout >= 0 ? timeout : handshake.PingTimeoutMs);
    }

    private TimeSpan Backoff(int failures)
    {
        var ms = _options.ReconnectionDelay.TotalMilliseconds * Math.Pow(2, Math.Min(failures, 30));
        var jitter = Math.Clamp(_options.RandomizationFactor, 0, 1);
        if (jitter > 0)
        {
            var r = Random.Shared.NextDouble();
            var deviation = Math.Floor(r * jitter * ms);
            ms = ((int)Math.Floor(r * 10) & 1) == 0 ? ms - deviation : ms + deviation;
        }
        return TimeSpan.FromMilliseconds(Math.Min(ms, _options.ReconnectionDelayMax.TotalMilliseconds));
    }

    private static TimeSpan? Ms(long ms) => ms < 0 ? null : TimeSpan.FromMilliseconds(ms);

    private void SetPing(ref long field, TimeSpan? value)
    {
        Volatile.Write(ref field, value is { } v ? Math.Max(0, (long)v.TotalMilliseconds) : -1);
        _engine?.RecheckHeartbeat();
    }
}
