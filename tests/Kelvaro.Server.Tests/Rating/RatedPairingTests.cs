using Kelvaro.Server.Rating;

namespace Kelvaro.Server.Tests.Rating;

public sealed class RatedPairingTests
{
    // The window: 100 at once, +75 per second waited, at most 800.
    private static readonly RatedPairing Pairing = new(new RatingSettings());

    private static WaitingPlayer<string> W(string id, double rating, long since = 0) => new(id, rating, since);

    [Theory]
    [InlineData(0, new[] { "near:1540", "nearer:1480" }, "nearer")]
    [InlineData(0, new[] { "far:1700" }, null)]
    [InlineData(2000, new[] { "far:1700" }, "far")]          // the waiter's window has grown to 250
    [InlineData(20_000, new[] { "very_far:2400" }, null)]     // 900 is beyond the widest window
    [InlineData(0, new[] { "later:1510:50", "earlier:1490:10" }, "earlier")]
    public void A_newcomer_meets_the_closest_waiter_whose_window_fits(long now, string[] waiting, string? expected)
    {
        var list = waiting.Select(w => w.Split(':')).Select(p => W(p[0], double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture), p.Length > 2 ? long.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture) : 0)).ToList();
        var newcomer = W("me", 1500, since: now);
        Assert.Equal(expected, Pairing.Partner(newcomer, list, now)?.Player);
    }

    [Fact]
    public void Waiting_players_meet_closest_first_and_the_rest_wait_for_their_windows()
    {
        List<WaitingPlayer<string>> waiting = [W("a", 1000), W("b", 1060), W("c", 1090), W("d", 1500), W("e", 1620)];
        // At once: b–c (30) before a–b (60); d and e are 120 apart, beyond 100.
        Assert.Equal(new[] { ("b", "c") }, Pairing.Pairs(waiting, now: 0));
        // A second later the windows are 175: d–e meet; a stays alone.
        Assert.Equal(new[] { ("b", "c"), ("d", "e") }, Pairing.Pairs(waiting, now: 1000).OrderBy(p => p.A));
        // Seven seconds on a, b and c all fit: the closest two still pair, the odd one keeps waiting.
        var late = Pairing.Pairs([W("a", 1000), W("b", 1060), W("c", 1090)], now: 7000);
        Assert.Equal(new[] { ("b", "c") }, late);
    }

    [Fact]
    public void Settings_read_from_the_server_object_and_keep_the_widest_window_at_least_the_first()
    {
        var s = RatingSettings.FromJson(System.Text.Json.Nodes.JsonNode.Parse("""{"window_start": 200, "window_per_second": 10, "window_max": 50}"""));
        Assert.Equal((200, 200, 200), (s.Window(0), s.Window(5000), s.WindowMax));
        var d = RatingSettings.FromJson(System.Text.Json.Nodes.JsonNode.Parse("""{"window_start": -5}"""));
        Assert.Equal(100 + 75 * 2, d.Window(2000));
    }
}
