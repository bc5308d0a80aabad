using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Wire.Messages;

/// <summary>One of the player's recent matches as "/replays/list" lists it (newest first).</summary>
public sealed record ReplayEntry : IWireMessage<ReplayEntry>
{
    public const string Win = "win";
    public const string Loss = "loss";
    public const string Draw = "draw";

    public string GameId { get; init; } = "";
    public int Stage { get; init; }
    /// <summary>When the match ended, Unix milliseconds.</summary>
    public long FinishedAt { get; init; }
    /// <summary>"win", "loss" or "draw", as the player saw it.</summary>
    public string Outcome { get; init; } = "";
    public int Point { get; init; }
    public string OpponentId { get; init; } = "";
    public string OpponentName { get; init; } = "";
    public int OpponentPoint { get; init; }

    public static ReplayEntry Read(RequestFields fields) => new()
    {
        GameId = JsonRead.Str(fields["game_id"]) ?? "",
        Stage = JsonRead.Int(fields["stage"]) ?? 0,
        FinishedAt = (long)(JsonRead.Num(fields["finished_at"]) ?? 0),
        Outcome = JsonRead.Str(fields["outcome"]) ?? "",
        Point = JsonRead.Int(fields["point"]) ?? 0,
        OpponentId = JsonRead.Str(fields["opponent_id"]) ?? "",
        OpponentName = JsonRead.Str(fields["opponent_name"]) ?? "",
        OpponentPoint = JsonRead.Int(fields["opponent_point"]) ?? 0,
    };

    public JsonNode ToJson() => new JsonObject
    {
        ["game_id"] = GameId, ["stage"] = Stage, ["finished_at"] = FinishedAt, ["outcome"] = Outcome, ["point"] = Point,
        ["opponent_id"] = OpponentId, ["opponent_name"] = OpponentName, ["opponent_point"] = OpponentPoint,
    };
}

/// <summary>"/replays/get": one of the player's recent matches, by its game id.</summary>
public sealed record ReplayRequest(string? GameId) : IWireMessage<ReplayRequest>
{
    public static ReplayRequest Read(RequestFields fields) => new(fields.String("game_id"));
    public JsonNode ToJson() => new JsonObject { ["game_id"] = GameId };
}

/// <summary>A player of a replayed match: the look the figure had and the points it ended with.</summary>
public sealed record ReplayPlayer(string UserId, int Point, MatchPlayerCard Card) : IWireMessage<ReplayPlayer>
{
    public static ReplayPlayer Read(RequestFields fields) => new(
        JsonRead.Str(fields["user_id"]) ?? "", JsonRead.Int(fields["point"]) ?? 0,
        fields["card"] is JsonObject card ? MatchPlayerCard.Read(new RequestFields(card)) : new MatchPlayerCard());

    public JsonNode ToJson() => new JsonObject { ["user_id"] = UserId, ["point"] = Point, ["card"] = Card.ToJson() };
}

/// <summary>
/// The reply of "/replays/get": everything a client needs to play a finished match again — the two
/// players as they looked, the stage and its background, and the summary of every question (cards,
/// picks with their moments, powers).
/// </summary>
public sealed record MatchReplay : IWireMessage<MatchReplay>
{
    public string GameId { get; init; } = "";
    public int Stage { get; init; }
    public long FinishedAt { get; init; }
    public IReadOnlyList<ReplayPlayer> Players { get; init; } = [];
    public JsonNode? GameBackground { get; init; }
    public MatchSummary Summary { get; init; } = new();

    public ReplayPlayer? Player(string userId) => Players.FirstOrDefault(p => p.UserId == userId);

    public static MatchReplay Read(RequestFields fields) => new()
    {
        GameId = JsonRead.Str(fields["game_id"]) ?? "",
        Stage = JsonRead.Int(fields["stage"]) ?? 0,
        FinishedAt = (long)(JsonRead.Num(fields["finished_at"]) ?? 0),
        Players = WireMessage.List<ReplayPlayer>(fields["players"]),
        GameBackground = fields["game_background"]?.DeepClone(),
        Summary = WireMessage.Read<MatchSummary>(fields["summary"]),
    };

    public JsonNode ToJson() => new JsonObject
    {
        ["game_id"] = GameId, ["stage"] = Stage, ["finished_at"] = FinishedAt,
        ["players"] = WireMessage.Array(Players), ["game_background"] = GameBackground?.DeepClone(),
        ["summary"] = Summary.ToJson(),
    };
}
