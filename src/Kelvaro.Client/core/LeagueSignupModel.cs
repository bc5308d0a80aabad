using System.Text.Json.Nodes;

namespace Kelvaro.Client;

/// <summary>The player's league sign-up: name, family name, and the leagues signed up to ({"league_id", "active"}).</summary>
public sealed class LeagueSignupModel
{
    public string name { get; set; } = "";
    public string family { get; set; } = "";
    /// <summary>Entries {"league_id": text, "active": bool}; null when the reply has none.</summary>
    public JsonArray? leagues { get; set; }

    public static LeagueSignupModel From(JsonObject o) => new()
    {
        name = JsonRead.Str(o["name"]) ?? "",
        family = JsonRead.Str(o["family"]) ?? "",
        leagues = o["leagues"] is JsonArray a ? (JsonArray)a.DeepClone() : null,
    };
}
