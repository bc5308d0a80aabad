using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kelvaro.Wire.SocketIo;

/// <summary>
/// A socket.io client (Engine.IO 4 over WebSocket, default namespace). Handlers run through the
/// synchronization context captured at construction (the UI thread in the game), or on the I/O thread
/// when there is none. Besides the server's events it reports "connect", "disconnect" (argument: the
/// reason text), "connect_error" (the refusal document) and "error" (a message text).
/// Events of a connection that the client has since closed or replaced are not delivered.
/// </summary>
public sealed class SocketIoClient : IDisposable
{
    private readonly EventHandlers _handlers = new();
    private readonly SynchronizationContext? _context;
    private readonly ILogger _log;
    private readonly SocketIoClientOptions _options;
    private readonly object _gate = new();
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
    public bool Emit(string name) => Send(name, SocketIoCodec.EncodeEvent(CheckName(name)));

    /// <summary>Sends an event with one JSON argument, which may be null; false when not connected.</summary>
    public bool Emit(string name, JsonNode? arg) => Send(name, SocketIoCodec.EncodeEvent(CheckName(name), arg));

    public bool Emit(string name, IReadOnlyList<JsonNode?> args) =>
        Send(name, SocketIoCodec.EncodeEvent("/", null, CheckName(name), args));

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
                engine.Send(SocketIoCodec.EncodeDisconnect());
            engine.Close("io client disconnect", graceful: true);
        }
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
            int generation = ++_generation;
            _state = SocketIoClientState.Opening;
            _runCancel = new CancellationTokenSource();
            _connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var cancel = _runCancel.Token;
            var done = _connected.Task;
            _ = Task.Run(() => RunAsync(generation, cancel));
            return done;
        }
    }

    private bool Send(string name, byte[] frame)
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

    private sealed class Attempt
    {
        public readonly TaskCompletionSource Accepted = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public volatile bool Refused;
        public volatile bool ServerLeft;
    }

    private async Task RunAsync(int generation, CancellationToken cancel)
    {
        int failures = 0;
        while (true)
        {
            var attempt = new Attempt();
            var engine = new ClientEngine(_log, PingLimit, (e, packet) => OnMessage(generation, e, attempt, packet));
            lock (_gate)
            {
                if (generation != _generation)
                    return;
                _engine = engine;
            }
            bool wasConnected = false;
            string reason;
            string? error = null;
            try
            {
                var uri = ClientUrl.ToWebSocketUri(Url);
                await engine.OpenAsync(uri, _options.ConnectTimeout, cancel).ConfigureAwait(false);
                _engineId = engine.Handshake!.Sid;
                engine.Send(SocketIoCodec.EncodeConnect("/", _options.Auth));
                var accepted = attempt.Accepted.Task;
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                var first = await Task.WhenAny(accepted, engine.Closed, Task.Delay(_options.ConnectTimeout, wait.Token)).ConfigureAwait(false);
                wait.Cancel();
                if (first != accepted && !engine.Closed.IsCompleted)
                {
                    error = cancel.IsCancellationRequested ? null : "connection timed out";
                    engine.Close("connect timeout", graceful: false);
                }
                wasConnected = accepted.IsCompletedSuccessfully;
                reason = await engine.Closed.ConfigureAwait(false);
                if (!wasConnected && !attempt.Refused)
                    error ??= "connection closed before the server accepted it (" + reason + ")";
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                engine.Close("transport error", graceful: false);
                reason = "transport error";
                error = cancel.IsCancellationRequested ? null : e.Message;
            }

            bool retry;
            lock (_gate)
            {
                if (generation != _generation)
                    return;
                _engine = null;
                retry = AutoConnect && !attempt.Refused && !attempt.ServerLeft;
                _state = retry ? SocketIoClientState.Opening : SocketIoClientState.Closed;
                if (!retry)
                {
                    _runCancel = null;
                    if (_connected is { } pending && !pending.Task.IsCompleted)
                        pending.TrySetException(new SocketIoConnectException(error ?? "connection refused"));
                    _connected = null;
                }
            }
            if (wasConnected)
            {
                failures = 0;
                Dispatch(generation, "disconnect", JsonValue.Create(reason));
            }
            else if (error is not null)
            {
                _log.LogInformation("socket.io: connection to {Url} failed: {Error}", Url, error);
                Dispatch(generation, "error", JsonValue.Create(error));
            }
            if (!retry)
                return;
            try
            {
                await Task.Delay(Backoff(failures++), cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private void OnMessage(int generation, ClientEngine engine, Attempt attempt, ReadOnlyMemory<byte> data)
    {
        if (!SocketIoCodec.TryDecode(data.Span, out var packet, out string error))
        {
            _log.LogWarning("socket.io: malformed packet from the server: {Error}", error);
            engine.Close("parse error", graceful: false);
            return;
        }
        if (packet.Namespace != "/")
        {
            _log.LogDebug("socket.io: packet for namespace {Nsp} ignored", packet.Namespace);
            return;
        }
        switch (packet.Type)
        {
            case SocketIoPacketType.Connect:
                if (attempt.Accepted.Task.IsCompleted)
                    return;
                string? sid = (packet.Data as JsonObject)?["sid"] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
                if (string.IsNullOrEmpty(sid))
                {
                    _log.LogWarning("socket.io: the server's CONNECT reply has no sid");
                    engine.Close("parse error", graceful: false);
                    return;
                }
                TaskCompletionSource? connected;
                lock (_gate)
                {
                    if (generation != _generation || engine.IsClosing)
                        return;
                    _id = sid;
                    _state = SocketIoClientState.Connected;
                    connected = _connected;
                }
                attempt.Accepted.TrySetResult();
                connected?.TrySetResult();
                Dispatch(generation, "connect", null, hasArg: false);
                return;
            case SocketIoPacketType.ConnectError:
                attempt.Refused = true;
                _log.LogInformation("socket.io: the server refused the connection: {Data}", WireJson.ToText(packet.Data));
                lock (_gate)
                {
                    if (generation == _generation)
                    {
                        // a refusal is final: no retry, whatever AutoConnect says
                        _state = SocketIoClientState.Closed;
                        _runCancel = null;
                        _connected?.TrySetException(new SocketIoConnectException(ErrorMessage(packet.Data), packet.Data));
                        _connected = null;
                    }
                }
                Dispatch(generation, "connect_error", packet.Data);
                Dispatch(generation, "error", packet.Data);
                engine.Close("connect error", graceful: true);
                return;
            case SocketIoPacketType.Disconnect:
                attempt.ServerLeft = true;
                engine.Close("io server disconnect", graceful: true);
                return;
            case SocketIoPacketType.Event:
                if (!attempt.Accepted.Task.IsCompleted)
                    return;
                Dispatch(generation, new SocketIoEvent(packet.EventName!, packet.Args, packet.AckId));
                return;
            default:
                _log.LogDebug("socket.io: {Type} packet ignored", packet.Type);
                return;
        }
    }

    private static string ErrorMessage(JsonNode? data) =>
        data is JsonObject o && o["message"] is JsonValue m && m.TryGetValue(out string? s) ? s
        : data is JsonValue v && v.TryGetValue(out string? t) ? t
        : "connection refused";

    private void Dispatch(int generation, string name, JsonNode? arg, bool hasArg = true) =>
        Dispatch(generation, new SocketIoEvent(name, hasArg ? [arg] : SocketIoPacket.NoArgs));

    private void Dispatch(int generation, SocketIoEvent e)
    {
        var handlers = _handlers.Get(e.Name);
        if (handlers is null)
            return;
        if (_context is null)
        {
            Run(generation, e, handlers);
            return;
        }
        try
        {
            _context.Post(static s =>
            {
                var (client, generation, e, handlers) = ((SocketIoClient, int, SocketIoEvent, EventHandlers.Entry[]))s!;
                client.Run(generation, e, handlers);
            }, (this, generation, e, handlers));
        }
        catch (Exception ex)
        {
            // the UI loop is gone (the application is ending)
            _log.LogWarning(ex, "socket.io: \"{Event}\" could not be handed to the UI thread", e.Name);
        }
    }

    private void Run(int generation, SocketIoEvent e, EventHandlers.Entry[] handlers)
    {
        if (Volatile.Read(ref _generation) != generation)
            return;
        foreach (var h in handlers)
        {
            try
            {
                if (h.Sync is not null)
                    h.Sync(e);
                else
                    _ = h.Async!(e);
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "socket.io: handler of \"{Event}\" failed", e.Name);
            }
        }
    }

    private long PingLimit(EngineHandshake handshake)
    {
        long interval = Volatile.Read(ref _pingIntervalMs);
        long timeout = Volatile.Read(ref _pingTimeoutMs);
        return (interval >= 0 ? interval : handshake.PingIntervalMs) + (timeout >= 0 ? timeout : handshake.PingTimeoutMs);
    }

    private TimeSpan Backoff(int failures)
    {
        double ms = _options.ReconnectionDelay.TotalMilliseconds * Math.Pow(2, Math.Min(failures, 30));
        double jitter = Math.Clamp(_options.RandomizationFactor, 0, 1);
        if (jitter > 0)
        {
            double r = Random.Shared.NextDouble();
            double deviation = Math.Floor(r * jitter * ms);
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

/// <summary>A connection the server refused or that could not be made.</summary>
public sealed class SocketIoConnectException : Exception
{
    public SocketIoConnectException(string message, JsonNode? refusal = null) : base(message) => Refusal = refusal;

    /// <summary>The CONNECT_ERROR document, when the server refused.</summary>
    public JsonNode? Refusal { get; }
}
