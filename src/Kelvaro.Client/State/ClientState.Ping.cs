using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.State;

/// <summary>
/// The round-trip display of the match scenes: "timeCheck" out with the last measured ping,
/// "timeCheck" back with the next interval and three bands; the label "ping_status" shows the
/// measured milliseconds and the band's text in the band's colour.
/// </summary>
public sealed partial class ClientState
{
    private IEventSocket? _gameSocket;
    private IEventSocket? _subscribedSocket;
    private bool _watchRoundTrip;

    public DateTime PingSentAt;
    public DateTime PingReceivedAt;
    /// <summary>Milliseconds; 0 before the first reply.</summary>
    public double MyPing;
    /// <summary>Milliseconds until the next ping, from the last reply.</summary>
    public int PingCheckRepeat;

    /// <summary>The socket of the scene; in the match scenes its "timeCheck" replies are watched.</summary>
    public IEventSocket? Socket
    {
        get => _gameSocket;
        set
        {
            _gameSocket = value;
            if (value != null && _watchRoundTrip) SubscribeTimeCheck(value);
        }
    }

    private void SubscribeTimeCheck(IEventSocket s)
    {
        if (_subscribedSocket == s) return;
        _subscribedSocket = s;
        var dispatcher = Engine.Dispatcher;
        s.On(MatchEvents.TimeCheck.Name, e =>
        {
            if (dispatcher.IsUiThread) Pong(s, e);
            else dispatcher.Post(() => Pong(s, e));
        });
    }

    private void Pong(IEventSocket from, JsonNode? e)
    {
        if (GameObject.Destroyed || from != _gameSocket) return;
        HandlePong(e);
    }

    public void Ping()
    {
        if (_gameSocket == null) return;
        _gameSocket.Emit(MatchEvents.TimeCheckAsk.Name, new TimeCheckAsk(MyPing).ToJson());
        PingSentAt = ClientPlatform.Current.Clock.UtcNow;
    }

    public void HandlePong(JsonNode? e)
    {
        var data = WireMessage.Read<MatchReply<TimeCheck>>(e).Data;
        var repeat = data?.PingCheckRepeat;
        var low = Band(data?.Low);
        var medium = Band(data?.Medium);
        var high = Band(data?.High);
        if (repeat == null || low == null || medium == null || high == null)
        {
            Log.Warning("timeCheck: the reply lacks its repeat interval or a band");
            return;
        }
        PingCheckRepeat = repeat.Value;
        PingReceivedAt = ClientPlatform.Current.Clock.UtcNow;
        MyPing = (PingReceivedAt - PingSentAt).TotalMilliseconds;
        ShowRoundTrip((int)MyPing, low.Value, medium.Value, high.Value);
        StartRoutine(PingPong());
    }

    private readonly record struct Band3(int Ping, string Text, Color Color);

    private static Band3? Band(Kelvaro.Wire.Messages.PingBand? band)
    {
        var ping = band?.Ping is { } d && double.IsFinite(d) && d >= int.MinValue && d <= int.MaxValue ? (int)Math.Truncate(d) : (int?)null;
        var text = band?.Text;
        if (ping == null || text == null || band?.Color is not { Count: >= 3 } c) return null;
        var r = JsonRead.Num(c[0]);
        var g = JsonRead.Num(c[1]);
        var b = JsonRead.Num(c[2]);
        if (r == null || g == null || b == null) return null;
        return new Band3(ping.Value, text, new Color((float)r, (float)g, (float)b, 1));
    }

    private static void ShowRoundTrip(int p, Band3 low, Band3 medium, Band3 high)
    {
        // The language's own words around the figure ("ping_value"): the colon follows the word in
        // both reading directions, read from the right in Persian and from the left in English.
        var label = string.Format(CultureInfo.InvariantCulture, I18n.Fields["ping_value"], p.ToString(CultureInfo.InvariantCulture)) + " ";
        Band3? band = p <= low.Ping ? low : p <= medium.Ping ? medium : p > high.Ping ? high : null;
        var text = Kelvaro.Engine.GameObject.Find("ping_status")?.GetComponent<Text>();
        if (band is { } chosen)
        {
            label += I18n.Fields[chosen.Text];
            if (text != null) text.Color = chosen.Color;
        }
        if (text != null) text.Value = label;
    }

    /// <summary>While the socket is connected: wait the reply's interval (whole seconds) and ping again.</summary>
    public IEnumerator PingPong()
    {
        if (_gameSocket is not { Connected: true }) yield break;
        yield return Wait.Seconds(PingCheckRepeat / 1000);
        Ping();
    }
}
