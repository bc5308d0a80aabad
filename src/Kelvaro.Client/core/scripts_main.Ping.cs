using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Kelvaro.Client.Platform;
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>
/// The round-trip display of the match scenes: "timeCheck" out with the last measured ping,
/// "timeCheck" back with the next interval and three bands; the label "ping_status" shows the
/// measured milliseconds and the band's text in the band's colour.
/// </summary>
public sealed partial class scripts_main
{
    private IEventSocket? gameSocket;
    private IEventSocket? subscribedSocket;
    private bool watchRoundTrip;

    public DateTime t1;
    public DateTime t2;
    /// <summary>Milliseconds; 0 before the first reply.</summary>
    public double MyPing;
    /// <summary>Milliseconds until the next ping, from the last reply.</summary>
    public int ping_check_repeat;

    /// <summary>The socket of the scene; in the match scenes its "timeCheck" replies are watched.</summary>
    public IEventSocket? socket
    {
        get => gameSocket;
        set
        {
            gameSocket = value;
            if (value != null && watchRoundTrip) SubscribeTimeCheck(value);
        }
    }

    private void SubscribeTimeCheck(IEventSocket s)
    {
        if (subscribedSocket == s) return;
        subscribedSocket = s;
        var dispatcher = Engine.Dispatcher;
        s.On("timeCheck", e =>
        {
            if (dispatcher.IsUiThread) Pong(s, e);
            else dispatcher.Post(() => Pong(s, e));
        });
    }

    private void Pong(IEventSocket from, JsonNode? e)
    {
        if (GameObject.Destroyed || from != gameSocket) return;
        pong(e);
    }

    public void ping()
    {
        if (gameSocket == null) return;
        gameSocket.Emit("timeCheck", new JsonObject { ["ping"] = MyPing });
        t1 = ClientPlatform.Current.Clock.UtcNow;
    }

    public void pong(JsonNode? e)
    {
        var data = e?["data"];
        var repeat = JsonRead.Int(data?["ping_check_repeat"]);
        var bands = data?["ping_check"];
        var low = Band(bands?["low"]);
        var medium = Band(bands?["medium"]);
        var high = Band(bands?["high"]);
        if (repeat == null || low == null || medium == null || high == null)
        {
            Log.Warning("timeCheck: the reply lacks \"ping_check_repeat\" or a band");
            return;
        }
        ping_check_repeat = repeat.Value;
        t2 = ClientPlatform.Current.Clock.UtcNow;
        MyPing = (t2 - t1).TotalMilliseconds;
        ShowRoundTrip((int)MyPing, low.Value, medium.Value, high.Value);
        StartRoutine(ping_pong());
    }

    private readonly record struct PingBand(int Ping, string Text, Color Color);

    private static PingBand? Band(JsonNode? node)
    {
        var ping = JsonRead.Int(node?["ping"]);
        var text = JsonRead.Str(node?["text"]);
        if (ping == null || text == null || node?["color"] is not JsonArray c || c.Count < 3) return null;
        var r = JsonRead.Num(c[0]);
        var g = JsonRead.Num(c[1]);
        var b = JsonRead.Num(c[2]);
        if (r == null || g == null || b == null) return null;
        return new PingBand(ping.Value, text, new Color((float)r, (float)g, (float)b, 1));
    }

    private static void ShowRoundTrip(int p, PingBand low, PingBand medium, PingBand high)
    {
        // "پینگ :21" reads right to left; a left-to-right language puts the colon after its word.
        var label = I18n.Fields["ping"] + (I18n.RightToLeft ? " :" : ": ") + p.ToString(CultureInfo.InvariantCulture) + " ";
        PingBand? band = p <= low.Ping ? low : p <= medium.Ping ? medium : p > high.Ping ? high : null;
        var text = Kelvaro.Engine.GameObject.Find("ping_status")?.GetComponent<Text>();
        if (band is { } chosen)
        {
            label += I18n.Fields[chosen.Text];
            if (text != null) text.Color = chosen.Color;
        }
        if (text != null) text.Value = label;
    }

    /// <summary>While the socket is connected: wait the reply's interval (whole seconds) and ping again.</summary>
    public IEnumerator ping_pong()
    {
        if (gameSocket is not { Connected: true }) yield break;
        yield return Wait.Seconds(ping_check_repeat / 1000);
        ping();
    }
}
