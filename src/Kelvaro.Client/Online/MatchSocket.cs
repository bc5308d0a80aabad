using System.Text.Json.Nodes;
using Kelvaro.Engine;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Client.Online;

/// <summary>
/// The match connection on the object "SocketIO": one socket.io client that lives from matchmaking to
/// the end of the match. Each event name has one handler at a time, owned by a component; a later
/// screen registering the same name takes it over, and a handler whose owner is gone is not run.
/// Handlers run on the UI thread.
/// <para>
/// An event that arrives while its name has no live handler (between the matchmaking screen and the
/// match, or before a screen has registered) is kept, in order, and handed to the next handler of
/// that name; what was kept is dropped when a new connection opens or the connection is closed.
/// </para>
/// </summary>
public sealed class MatchSocket : Component, IEventSocket
{
    /// <summary>The events the match server sends, listened to from the first connection on.</summary>
    public static readonly string[] ServerEvents =
    [
        MatchEvents.ConnectGame.Name, MatchEvents.Found.Name, MatchEvents.ShowQuestion.Name, MatchEvents.Move.Name,
        MatchEvents.EndQuestion.Name, MatchEvents.GameUpdate.Name, MatchEvents.EndGame.Name, MatchEvents.PauseResume.Name,
        MatchEvents.PowerPlayed.Name, MatchEvents.PingCheck.Name, MatchEvents.TimeCheck.Name, MatchEvents.NameChanged.Name, "disconnect",
    ];

    /// <summary>Most events kept per name while it has no handler; the oldest goes first.</summary>
    public const int KeptPerEvent = 16;

    private readonly Dictionary<string, (Component? Owner, Action<JsonNode?> Handler)> _handlers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _wired = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<JsonNode?>> _kept = new(StringComparer.Ordinal);

    public SocketIoClient Client { get; private set; } = null!;

    protected override void Awake()
    {
        Client = ClientPlatform.Current.Sockets("", new SocketIoClientOptions { AutoConnect = false });
        foreach (var name in ServerEvents) Wire(name);
        // A new connection starts with nothing kept from the one before.
        Client.On("connect", () =>
        {
            if (Engine.Dispatcher.IsUiThread) _kept.Clear();
            else Engine.Dispatcher.Post(_kept.Clear);
        });
    }

    public bool Connected => Client.Connected;

    /// <summary>The Engine.IO session id of the current connection ("" before the first).</summary>
    public string Sid => Client.EngineId ?? "";

    /// <summary>The password of the match's sealed messages: the session token followed by the sid.</summary>
    public string TokenPassword => ClientState.State.Token + Sid;

    public void On(string eventName, Action<JsonNode?> handler) => On(eventName, null, handler);

    /// <summary>The handler of an event name, replacing any earlier one; it runs while <paramref name="owner"/> lives.</summary>
    /// <summary>
    /// The handler of an event name, replacing any earlier one; it runs while <paramref name="owner"/> lives.
    /// Events of that name kept while it had no handler follow on the next frame, in their order.
    /// </summary>
    public void On(string eventName, Component? owner, Action<JsonNode?> handler)
    {
        _handlers[eventName] = (owner, handler);
        Wire(eventName);
        if (_kept.ContainsKey(eventName)) Engine.Dispatcher.Post(() => DeliverKept(eventName));
    }

    private void Wire(string eventName)
    {
        if (!_wired.Add(eventName)) return;
        var dispatcher = Engine.Dispatcher;
        Client.On(eventName, (JsonNode? e) =>
        {
            if (dispatcher.IsUiThread) Deliver(eventName, e);
            else dispatcher.Post(() => Deliver(eventName, e));
        });
    }

    /// <summary>Events of that name waiting for a handler.</summary>
    public int Kept(string eventName) => _kept.TryGetValue(eventName, out var q) ? q.Count : 0;

    private bool Live(string eventName, out Action<JsonNode?> handler)
    {
        handler = null!;
        if (!_handlers.TryGetValue(eventName, out var h)) return false;
        if (h.Owner != null && (h.Owner.GameObject == null || h.Owner.GameObject.Destroyed)) return false;
        handler = h.Handler;
        return true;
    }

    private void Deliver(string eventName, JsonNode? e)
    {
        if (GameObject.Destroyed) return;
        if (_kept.ContainsKey(eventName) || !Live(eventName, out var handler))
        {
            // The client's own closing concerns the screen that closed it, not a later one.
            if (eventName == "disconnect" && JsonRead.Str(e) == "io client disconnect") return;
            Keep(eventName, e);
            if (Live(eventName, out _)) DeliverKept(eventName);
            return;
        }
        Run(eventName, handler, e);
    }

    private void Keep(string eventName, JsonNode? e)
    {
        if (!_kept.TryGetValue(eventName, out var q)) _kept[eventName] = q = new Queue<JsonNode?>();
        if (q.Count >= KeptPerEvent)
        {
            q.Dequeue();
            Log.Warning($"match socket: too many \"{eventName}\" without a handler; the oldest is dropped");
        }
        q.Enqueue(e);
    }

    private void DeliverKept(string eventName)
    {
        while (!GameObject.Destroyed && _kept.TryGetValue(eventName, out var q) && Live(eventName, out var handler))
        {
            var e = q.Dequeue();
            if (q.Count == 0) _kept.Remove(eventName);
            Run(eventName, handler, e);
        }
    }

    private static void Run(string eventName, Action<JsonNode?> handler, JsonNode? e)
    {
        try { handler(e); }
        catch (Exception ex) { Log.Error($"match socket: the \"{eventName}\" handler failed: {ex}"); }
    }

    public bool Emit(string eventName, JsonNode? payload) => Client.Emit(eventName, payload);

    /// <summary>
    /// The handler of a sealed event, with its message read from the opened document (by default opened
    /// with the token followed by the sid); a payload that does not open is dropped (logged).
    /// </summary>
    public void OnSealed<T>(WireEvent<T> e, Component? owner, Action<T> handler, Func<string>? password = null) where T : IWireMessage<T> =>
        On(e.Name, owner, node =>
        {
            if (Open(node, password?.Invoke(), "\"" + e.Name + "\"") is { } doc) handler(WireMessage.Read<T>(doc));
        });

    /// <summary>The message of a sealed event's payload, or null (logged) when it is not sealed properly.</summary>
    public T? OpenAs<T>(WireEvent<T> e, JsonNode? envelope, string? password = null) where T : class, IWireMessage<T> =>
        Open(envelope, password, "\"" + e.Name + "\"") is { } doc ? WireMessage.Read<T>(doc) : null;

    /// <summary>Sends a message sealed with a password (by default the token followed by the sid).</summary>
    public bool EmitSealed<T>(WireEvent<T> e, T message, string? password = null) where T : IWireMessage<T> =>
        EmitSealed(e.Name, message.ToJson(), password);

    /// <summary>Sends a payload sealed with a password (by default the token followed by the sid).</summary>
    public bool EmitSealed(string eventName, JsonNode payload, string? password = null) =>
        Client.Emit(eventName, AesEnvelope.Encrypt(payload, password ?? TokenPassword, ClientState.State.IV));

    /// <summary>The document inside a sealed envelope, or null (logged) when it is not one or does not open.</summary>
    public JsonObject? Open(JsonNode? envelope, string? password = null, string what = "message")
    {
        if (envelope is not JsonObject obj || JsonRead.Str(obj[Cipher.EnvelopeField]) is not { } code)
        {
            Log.Warning($"match socket: {what} is not a sealed envelope; dropped");
            return null;
        }
        try
        {
            if (AesEnvelope.Decrypt(code, password ?? TokenPassword, ClientState.State.IV) is JsonObject doc) return doc;
            Log.Warning($"match socket: {what} does not hold an object; dropped");
        }
        catch (SealException e)
        {
            Log.Warning($"match socket: {what} does not open ({e.Message}); dropped");
        }
        return null;
    }

    public void Close()
    {
        Client.Close();
        _kept.Clear();
    }

    protected override void OnDestroy() => Close();

    /// <summary>The client on the scene's "SocketIO" object, if there is one.</summary>
    public static MatchSocket? Find() => Kelvaro.Engine.GameObject.Find("SocketIO")?.GetComponent<MatchSocket>();

    /// <summary>Destroys the socket object (its connection closes with it).</summary>
    public static void DestroyObject()
    {
        if (Kelvaro.Engine.GameObject.Find("SocketIO") is { } o)
        {
            o.GetComponent<MatchSocket>()?.Close();
            Kelvaro.Engine.GameObject.Destroy(o);
        }
    }
}
