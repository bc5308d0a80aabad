using System.Text.Json.Nodes;

namespace Kelvaro.Server.History;

/// <summary>How long finished matches are kept to be watched again ("server"."replays" of the settings file).</summary>
public sealed class ReplaySettings
{
    /// <summary>"days": a replay is kept this many days after its match ended (30).</summary>
    public int Days { get; set; } = 30;

    /// <summary>"per_player": the newest matches each player keeps (20).</summary>
    public int PerPlayer { get; set; } = 20;

    public long KeepMs => Days * 86_400_000L;

    public static ReplaySettings FromJson(JsonNode? node)
    {
        var r = new ReplaySettings();
        if (node is not JsonObject o)
            return r;
        int? Positive(string key) => o[key] is JsonValue v && v.TryGetValue<int>(out var i) && i > 0 ? i : null;
        r.Days = Positive("days") ?? r.Days;
        r.PerPlayer = Positive("per_player") ?? r.PerPlayer;
        return r;
    }
}
