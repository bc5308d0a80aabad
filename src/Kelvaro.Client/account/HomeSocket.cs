using System.Text.Json.Nodes;
using Kelvaro.Client.Platform;
using Kelvaro.Engine;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Client;

/// <summary>
/// The socket.io connection of the hub (the component on "SocketIORequest"). Its events arrive on
/// the UI thread, through the synchronization context the frame loop pumps.
/// </summary>
public sealed class HomeSocket : Component, IEventSocket
{
    private SocketIoClient? client;
    private readonly List<(string Name, Action<JsonNode?> Handler)> handlers = [];

    public string Url { get; set; } = "";
    private string? refusedUrl;
    /// <summary>The last <see cref="Connect"/> was refused by the address rule (nothing was sent).</summary>
    public bool Refused { get; private set; }
    public bool AutoConnect { get; set; } = true;
    public bool Connected => client?.Connected == true;
    /// <summary>A connection attempt is under way (or waits to be tried again).</summary>
    public bool IsOpening => client?.State == SocketIoClientState.Opening;
    public string? EngineId => client?.EngineId;

    /// <summary>Starts a connection to <see cref="Url"/> unless one is open or being attempted.</summary>
    public void Connect()
    {
        if (string.IsNullOrEmpty(Url)) return;
        if (!UrlPolicy.IsAllowedSocket(Url, out var refusal))
        {
            // The address carries the session token: plain ws:// only to this machine.
            if (Url != refusedUrl) Log.Warning($"home socket: {UrlPolicy.ForLog(Url)} refused: {refusal}");
            refusedUrl = Url;
            Refused = true;
            return;
        }
        Refused = false;
        if (client == null)
        {
            // Made on the UI thread, so its handlers come back on it.
            client = ClientPlatform.Current.Sockets(Url, new SocketIoClientOptions { AutoConnect = AutoConnect });
            foreach (var (name, handler) in handlers) client.On(name, handler);
        }
        client.Url = Url;
        client.AutoConnect = AutoConnect;
        try
        {
            client.Connect();
        }
        catch (ArgumentException e)
        {
            Log.Warning("home socket: " + e.Message);
        }
    }

    /// <summary>Leaves the server and closes the WebSocket.</summary>
    public void Close() => client?.Close();

    public void On(string eventName, Action<JsonNode?> handler)
    {
        handlers.Add((eventName, handler));
        client?.On(eventName, handler);
    }

    public bool Emit(string eventName, JsonNode? payload) => client?.Emit(eventName, payload) == true;

    public bool Emit(string eventName) => client?.Emit(eventName) == true;

    protected override void OnDestroy()
    {
        client?.Dispose();
        client = null;
    }
}
