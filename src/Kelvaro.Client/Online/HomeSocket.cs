using System.Text.Json.Nodes;
using Kelvaro.Engine;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Client.Online;

/// <summary>
/// The socket.io connection of the hub (the component on "SocketIORequest"). Its events arrive on
/// the UI thread, through the synchronization context the frame loop pumps.
/// </summary>
public sealed class HomeSocket : Component, IEventSocket
{
    private SocketIoClient? _client;
    private readonly List<(string Name, Action<JsonNode?> Handler)> _handlers = [];

    private string? _refusedUrl;

    public string Url { get; set; } = "";
    /// <summary>The last <see cref="Connect"/> was refused by the address rule (nothing was sent).</summary>
    public bool Refused { get; private set; }
    public bool AutoConnect { get; set; } = true;
    public bool Connected => _client?.Connected == true;
    /// <summary>A connection attempt is under way (or waits to be tried again).</summary>
    public bool IsOpening => _client?.State == SocketIoClientState.Opening;
    public string? EngineId => _client?.EngineId;

    /// <summary>Starts a connection to <see cref="Url"/> unless one is open or being attempted.</summary>
    public void Connect()
    {
        if (string.IsNullOrEmpty(Url)) return;
        if (!UrlPolicy.IsAllowedSocket(Url, out var refusal))
        {
            // The address carries the session token: plain ws:// only to this machine.
            if (Url != _refusedUrl) Log.Warning($"home socket: {UrlPolicy.ForLog(Url)} refused: {refusal}");
            _refusedUrl = Url;
            Refused = true;
            return;
        }
        Refused = false;
        if (_client == null)
        {
            // Made on the UI thread, so its handlers come back on it.
            _client = ClientPlatform.Current.Sockets(Url, new SocketIoClientOptions { AutoConnect = AutoConnect });
            foreach (var (name, handler) in _handlers) _client.On(name, handler);
        }
        _client.Url = Url;
        _client.AutoConnect = AutoConnect;
        try
        {
            _client.Connect();
        }
        catch (ArgumentException e)
        {
            Log.Warning("home socket: " + e.Message);
        }
    }

    /// <summary>Leaves the server and closes the WebSocket.</summary>
    public void Close() => _client?.Close();

    public void On(string eventName, Action<JsonNode?> handler)
    {
        _handlers.Add((eventName, handler));
        _client?.On(eventName, handler);
    }

    public bool Emit(string eventName, JsonNode? payload) => _client?.Emit(eventName, payload) == true;

    public bool Emit(string eventName) => _client?.Emit(eventName) == true;

    /// <summary>Handles an event with its message, read tolerantly.</summary>
    public void On<T>(WireEvent<T> e, Action<T> handler) where T : IWireMessage<T> => On(e.Name, node => handler(WireMessage.Read<T>(node)));

    public void On(WireEvent e, Action handler) => On(e.Name, _ => handler());

    /// <summary>Sends an event with its message; false when not connected.</summary>
    public bool Emit<T>(WireEvent<T> e, T message) where T : IWireMessage<T> => Emit(e.Name, message.ToJson());

    /// <summary>Sends an event without a payload; false when not connected.</summary>
    public bool Emit(WireEvent e) => Emit(e.Name);

    protected override void OnDestroy()
    {
        _client?.Dispose();
        _client = null;
    }
}
