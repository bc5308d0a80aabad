using System.Text.Json.Nodes;

namespace Kelvaro.Server.Rating;

/// <summary>
/// How rated matchmaking widens its search ("server"."rating" of the settings file): two waiting
/// players meet when their ratings lie within the window of the one who has waited longer, a window
/// that starts at <see cref="WindowStart"/> points and grows by <see cref="WindowPerSecond"/> each
/// second waited, up to <see cref="WindowMax"/>. A bot stands in at a rating within <see cref="BotReach"/>
/// of the player's, or a new one is made at the player's rating while the roster has fewer than
/// <see cref="MaxBots"/> bots.
/// </summary>
public sealed class RatingSettings
{
    /// <summary>"window_start": the rating distance accepted at once (100).</summary>
    public double WindowStart { get; set; } = 100;

    /// <summary>"window_per_second": how much the distance accepted grows per second waited (75).</summary>
    public double WindowPerSecond { get; set; } = 75;

    /// <summary>"window_max": the widest distance accepted, however long the wait (800).</summary>
    public double WindowMax { get; set; } = 800;

    /// <summary>"bot_reach": the widest rating distance between a player and the free bot that stands in; beyond it a new bot is made (150).</summary>
    public double BotReach { get; set; } = 150;

    /// <summary>"max_bots": the roster grows by rating up to this many bots; then the closest free one plays (400).</summary>
    public int MaxBots { get; set; } = 400;

    /// <summary>The rating distance a player who has waited <paramref name="waitedMs"/> accepts.</summary>
    public double Window(long waitedMs) => Math.Min(WindowMax, WindowStart + WindowPerSecond * Math.Max(0, waitedMs) / 1000.0);

    public static RatingSettings FromJson(JsonNode? node)
    {
        var r = new RatingSettings();
        if (node is not JsonObject o)
            return r;
        double? NonNegative(string key) => o[key] is JsonValue v && v.TryGetValue<double>(out var d) && d >= 0 ? d : null;
        r.WindowStart = NonNegative("window_start") ?? r.WindowStart;
        r.WindowPerSecond = NonNegative("window_per_second") ?? r.WindowPerSecond;
        r.WindowMax = Math.Max(r.WindowStart, NonNegative("window_max") ?? r.WindowMax);
        r.BotReach = NonNegative("bot_reach") ?? r.BotReach;
        if (o["max_bots"] is JsonValue mb && mb.TryGetValue<int>(out var bots) && bots >= 0)
            r.MaxBots = bots;
        return r;
    }
}
