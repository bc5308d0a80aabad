using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Legacy;

/// <summary>
/// How the client finds the card mode: the login reply's "legacy" names its socket address
/// ("server") and its rooms ("levels": level, the points it needs, …). The connection is that address
/// followed by "/socket.io/?EIO=4&amp;transport=websocket&amp;token=" and the session token, on the
/// match connection object "SocketIO", kept from the level grid to the end of the match.
/// </summary>
public static class LegacyMode
{
    /// <summary>The level grid's scene, and the match's.</summary>
    public const string GridScene = "level";
    public const string MatchScene = "start_game";

    /// <summary>The socket address of the mode, or "" when the login reply named none.</summary>
    public static string Address(LegacyLogin? legacy, string token)
    {
        var server = legacy?.Server;
        if (string.IsNullOrEmpty(server) || string.IsNullOrEmpty(token)) return "";
        return server.TrimEnd('/') + "/socket.io/?EIO=4&transport=websocket&" + HomeEvents.TokenQuery + "=" + Uri.EscapeDataString(token);
    }

    /// <summary>The rooms the login reply offers, as (level, points needed), in order.</summary>
    public static List<(int Level, float Point)> Levels(LegacyLogin? legacy) =>
        legacy?.Levels is { } levels
            ? levels.Select(l => (l.Level, Point: (float)l.LevelPoint)).Where(l => l.Level > 0).ToList()
            : [];

    /// <summary>
    /// The match connection for the mode: the kept "SocketIO" object (a new one when there is none),
    /// pointed at the mode's address and connecting.
    /// </summary>
    public static MatchSocket OpenSocket()
    {
        var socket = MatchSocket.Find();
        var engine = EngineHost.Current;
        if (socket == null)
        {
            var holder = new GameObject("SocketIO");
            socket = holder.AddComponent<MatchSocket>();
            engine.Scenes.DontDestroyOnLoad(holder);
        }
        else if (socket.GameObject.Scene != engine.Scenes.Persistent)
            engine.Scenes.DontDestroyOnLoad(socket.GameObject);
        var url = Address(ClientState.State.Legacy, ClientState.State.Token);
        var client = socket.Client;
        if (client.Url != url || !client.Connected)
        {
            if (client.Connected) client.Close();
            client.Url = url;
            client.AutoConnect = false;
            if (url.Length == 0) Log.Warning("legacy: the login named no address for the card mode");
            else
            {
                try { client.Connect(); }
                catch (ArgumentException e) { Log.Warning("legacy: " + e.Message); }
            }
        }
        return socket;
    }

    /// <summary>Closes the mode's connection and drops its object.</summary>
    public static void CloseSocket() => MatchSocket.DestroyObject();
}

/// <summary>
/// Sends the player to start-up when the mode's connection is lost: once it has been up, as soon as
/// it drops; before that, when it has not come up within <see cref="ConnectTime"/> seconds.
/// </summary>
internal sealed class LegacyConnectionWatch
{
    public const double ConnectTime = 10;
    private readonly double _since;
    private bool _wasUp;
    private bool _gone;

    public LegacyConnectionWatch(double now) => _since = now;

    /// <summary>True once (and then always) when the player should go to start-up.</summary>
    public bool Lost(MatchSocket? socket, double now)
    {
        if (_gone) return true;
        var up = socket != null && !socket.GameObject.Destroyed && socket.Connected;
        if (up) _wasUp = true;
        else if (_wasUp || now - _since > ConnectTime) _gone = true;
        return _gone;
    }
}
