using System.Text.Json.Nodes;
using Kelvaro.Client.Platform;
using Kelvaro.Engine;
using Kelvaro.Wire.Sealing;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Client;

/// <summary>
/// The match connection on the object "SocketIO": one socket.io client that lives from matchmaking to
/// the end of the match. Each event name has one handler at a time, owned by a component; a later
/// screen registering the same name takes it over, and a handler whose owner is gone is not run.
/// Handlers run on the UI thread.
/// </summary>
public sealed class MatchSocket : Component, IEventSocket
{
    private readonly Dictionary<string, (Component? Owner, Action<JsonNode?> Handler)> handlers = new(StringComparer.Ordinal);
    private readonly HashSet<string> wired = new(StringComparer.Ordinal);

    /// <summary>Makes the client of the socket object; tests may replace it before a screen uses it.</summary>
    public static Func<SocketIoClient> Factory = () => new SocketIoClient("", new SocketIoClientOptions { AutoConnect = false });

    public SocketIoClient Client { get; private set; } = null!;

    protected override void Awake()
    {
        Client = Factory();
    }

    public bool Connected => Client.Connected;

    /// <summary>The Engine.IO session id of the current connection ("" before the first).</summary>
    public string Sid => Client.EngineId ?? "";

    /// <summary>The password of the match's sealed messages: the session token followed by the sid.</summary>
    public string TokenPassword => scripts_main.token + Sid;

    public void On(string eventName, Action<JsonNode?> handler) => On(eventName, null, handler);

    /// <summary>The handler of an event name, replacing any earlier one; it runs while <paramref name="owner"/> lives.</summary>
    public void On(string eventName, Component? owner, Action<JsonNode?> handler)
    {
        handlers[eventName] = (owner, handler);
        if (!wired.Add(eventName)) return;
        var dispatcher = Engine.Dispatcher;
        Client.On(eventName, (JsonNode? e) =>
        {
            if (dispatcher.IsUiThread) Deliver(eventName, e);
            else dispatcher.Post(() => Deliver(eventName, e));
        });
    }

    private void Deliver(string eventName, JsonNode? e)
    {
        if (GameObject.Destroyed || !handlers.TryGetValue(eventName, out var h)) return;
        if (h.Owner != null && (h.Owner.GameObject == null || h.Owner.GameObject.Destroyed)) return;
        try { h.Handler(e); }
        catch (Exception ex) { Log.Error($"match socket: the \"{eventName}\" handler failed: {ex}"); }
    }

    public bool Emit(string eventName, JsonNode? payload) => Client.Emit(eventName, payload);

    /// <summary>Sends a payload sealed with a password (by default the token followed by the sid).</summary>
    public bool EmitSealed(string eventName, JsonNode payload, string? password = null) =>
        Client.Emit(eventName, AES.Encrypt(payload, password ?? TokenPassword, scripts_main.IV));

    /// <summary>The document inside a sealed envelope, or null (logged) when it is not one or does not open.</summary>
    public JsonObject? Open(JsonNode? envelope, string? password = null, string what = "message")
    {
        if (envelope is not JsonObject obj || JsonRead.Str(obj["code"]) is not { } code)
        {
            Log.Warning($"match socket: {what} is not a sealed envelope; dropped");
            return null;
        }
        try
        {
            if (AES.Decrypt(code, password ?? TokenPassword, scripts_main.IV) is JsonObject doc) return doc;
            Log.Warning($"match socket: {what} does not hold an object; dropped");
        }
        catch (SealException e)
        {
            Log.Warning($"match socket: {what} does not open ({e.Message}); dropped");
        }
        return null;
    }

    public void Close() => Client.Close();

    protected override void OnDestroy() => Client.Close();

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
