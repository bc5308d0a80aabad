using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Wire.Messages;

/// <summary>"rejoinMatch" to the server: a player whose connection dropped asks to come back into the room.</summary>
public sealed record RejoinAsk(string? RoomId) : IWireMessage<RejoinAsk>
{
    public static RejoinAsk Read(RequestFields fields) => new(SocketRead.Str(fields, "room_id"));
    public JsonNode ToJson() => new JsonObject { ["room_id"] = RoomId };
}

/// <summary>One side of a running match as a returning player needs it: its points and the power cards it has spent.</summary>
public sealed record ResumeSide(string UserId, int Point, IReadOnlyList<string> Spent) : IWireMessage<ResumeSide>
{
    public static ResumeSide Read(RequestFields fields) =>
        new(JsonRead.Str(fields["user_id"]) ?? "", JsonRead.Int(fields["point"]) ?? 0, JsonRead.Strings(fields["spent"]));

    public JsonNode ToJson() => new JsonObject
    {
        ["user_id"] = UserId,
        ["point"] = Point,
        ["spent"] = new JsonArray(Spent.Select(s => (JsonNode)s).ToArray()),
    };
}

/// <summary>
/// "matchResume": the returning player is back in the room: the question under way (which starts
/// over once the player asks for it), both sides' points and spent cards, and how long a drop is waited for.
/// </summary>
public sealed record MatchResume : IWireMessage<MatchResume>
{
    public string? RoomId { get; init; }
    public QuestionCard? Question { get; init; }
    public IReadOnlyList<ResumeSide> Sides { get; init; } = [];
    /// <summary>Milliseconds the server waits for a dropped player before the match is lost.</summary>
    public int? GraceMs { get; init; }

    public ResumeSide? Side(string userId) => Sides.FirstOrDefault(s => s.UserId == userId);

    public static MatchResume Read(RequestFields fields) => new()
    {
        RoomId = JsonRead.Str(fields["room_id"]),
        Question = QuestionCard.ReadOrNull(fields["question"]),
        Sides = WireMessage.List<ResumeSide>(fields["sides"]),
        GraceMs = JsonRead.Int(fields["grace_ms"]),
    };

    public JsonNode ToJson() => new JsonObject
    {
        ["room_id"] = RoomId,
        ["question"] = Question?.ToJson(),
        ["sides"] = WireMessage.Array(Sides),
        ["grace_ms"] = GraceMs,
    };
}

/// <summary>Why a player could not come back: "over" (the match has ended), "none" (no such match of the player).</summary>
public sealed record RejoinRefusal(string Reason) : IWireMessage<RejoinRefusal>
{
    public static RejoinRefusal Read(RequestFields fields) => new(JsonRead.Str(fields["reason"]) ?? "");
    public JsonNode ToJson() => new JsonObject { ["reason"] = Reason };
}

/// <summary>
/// One pick of a question: the card, how long after the cards opened it was made, whether it was
/// right, and the walk to the card it asked for in milliseconds ("end_time", as the pick sent it).
/// </summary>
public sealed record SummaryPick(string UserId, int Answer, long Ms, bool Right) : IWireMessage<SummaryPick>
{
    public long Walk { get; init; }

    public static SummaryPick Read(RequestFields fields) => new(
        JsonRead.Str(fields["user_id"]) ?? "", JsonRead.Int(fields["answer"]) ?? 0, (long)(JsonRead.Num(fields["ms"]) ?? 0), JsonRead.Bool(fields["right"]) ?? false)
    {
        Walk = (long)(JsonRead.Num(fields["end_time"]) ?? 0),
    };

    public JsonNode ToJson() => new JsonObject { ["user_id"] = UserId, ["answer"] = Answer, ["ms"] = Ms, ["right"] = Right, ["end_time"] = Walk };
}

/// <summary>A power played during a question: by whom, which, on whom.</summary>
public sealed record SummaryPower(string UserId, string Name, string ForUserId) : IWireMessage<SummaryPower>
{
    public static SummaryPower Read(RequestFields fields) =>
        new(JsonRead.Str(fields["user_id"]) ?? "", JsonRead.Str(fields["name"]) ?? "", JsonRead.Str(fields["for_user_id"]) ?? "");

    public JsonNode ToJson() => new JsonObject { ["user_id"] = UserId, ["name"] = Name, ["for_user_id"] = ForUserId };
}

/// <summary>One finished question of a match: its text, the right answer, who took the point, the picks and the powers.</summary>
public sealed record SummaryQuestion : IWireMessage<SummaryQuestion>
{
    public int Id { get; init; }
    public string Text { get; init; } = "";
    public int Answer { get; init; }
    /// <summary>The cards in the order they were shown.</summary>
    public IReadOnlyList<int> Options { get; init; } = [];
    public string? WinnerId { get; init; }
    public IReadOnlyList<SummaryPick> Picks { get; init; } = [];
    public IReadOnlyList<SummaryPower> Powers { get; init; } = [];

    public static SummaryQuestion Read(RequestFields fields) => new()
    {
        Id = JsonRead.Int(fields["question_id"]) ?? 0,
        Text = JsonRead.Str(fields["question"]) ?? "",
        Answer = JsonRead.Int(fields["answer"]) ?? 0,
        Options = JsonRead.Ints(fields["answers"]),
        WinnerId = JsonRead.Str(fields["winner_id"]),
        Picks = WireMessage.List<SummaryPick>(fields["picks"]),
        Powers = WireMessage.List<SummaryPower>(fields["powers"]),
    };

    public JsonNode ToJson() => new JsonObject
    {
        ["question_id"] = Id,
        ["question"] = Text,
        ["answer"] = Answer,
        ["answers"] = new JsonArray(Options.Select(o => (JsonNode)o).ToArray()),
        ["winner_id"] = WinnerId,
        ["picks"] = WireMessage.Array(Picks),
        ["powers"] = WireMessage.Array(Powers),
    };
}

/// <summary>"matchSummary": what happened in a finished match, question by question; sent just before "endGame".</summary>
public sealed record MatchSummary : IWireMessage<MatchSummary>
{
    public string? GameId { get; init; }
    public IReadOnlyList<SummaryQuestion> Questions { get; init; } = [];

    public static MatchSummary Read(RequestFields fields) => new()
    {
        GameId = JsonRead.Str(fields["game_id"]),
        Questions = WireMessage.List<SummaryQuestion>(fields["questions"]),
    };

    public JsonNode ToJson() => new JsonObject { ["game_id"] = GameId, ["questions"] = WireMessage.Array(Questions) };
}

/// <summary>
/// The events of coming back into a match and of its summary, on the match socket; all sealed with
/// the session token followed by the connection's sid.
/// </summary>
public static class MatchRecoveryEvents
{
    public static readonly WireEvent<RejoinAsk> RejoinMatch = new("rejoinMatch");
    public static readonly WireEvent<MatchReply<MatchResume>> Resumed = new("matchResume");
    public static readonly WireEvent<MatchReply<MatchSummary>> Summary = new("matchSummary");
}

/// <summary>"rematchOffer" to the server (home socket): play the opponent of a match that has just ended again.</summary>
public sealed record RematchOffer(string? GameId) : IWireMessage<RematchOffer>
{
    public static RematchOffer Read(RequestFields fields) => new(SocketRead.Str(fields, "game_id"));
    public JsonNode ToJson() => new JsonObject { ["game_id"] = GameId };
}

/// <summary>"rematchAnswer" to the server (home socket): the offered player's answer.</summary>
public sealed record RematchAnswer(string? Id, bool? Accept) : IWireMessage<RematchAnswer>
{
    public static RematchAnswer Read(RequestFields fields) => new(SocketRead.Str(fields, "id"), SocketRead.Bool(fields, "accept"));
    public JsonNode ToJson() => new JsonObject { ["id"] = Id, ["accept"] = Accept };
}

/// <summary>
/// A rematch offer as both players hear of it ("rematchOffer" when made, "rematchAnswer" when
/// answered or expired): who offers it to whom, for which finished match and stage, its status
/// ("pending", "accept", "reject") with a refusal code if any, and the seconds it stays open.
/// </summary>
public sealed record RematchNotice : IWireMessage<RematchNotice>
{
    public string Id { get; init; } = "";
    public string? GameId { get; init; }
    public string? FromUserId { get; init; }
    public string? FromName { get; init; }
    public string? ToUserId { get; init; }
    public int GameLevel { get; init; }
    public string Status { get; init; } = "";
    public int? Code { get; init; }
    public int? Seconds { get; init; }

    public static RematchNotice Read(RequestFields fields) => new()
    {
        Id = JsonRead.Str(fields["id"]) ?? "",
        GameId = JsonRead.Str(fields["game_id"]),
        FromUserId = JsonRead.Str(fields["user_id"]),
        FromName = JsonRead.Str(fields["username"]),
        ToUserId = JsonRead.Str(fields["friend_user_id"]),
        GameLevel = JsonRead.Int(fields["game_level"]) ?? -1,
        Status = JsonRead.Str(fields["status"]) ?? "",
        Code = JsonRead.Int(fields["code"]),
        Seconds = JsonRead.Int(fields["seconds"]),
    };

    public JsonNode ToJson() => new JsonObject
    {
        ["id"] = Id, ["game_id"] = GameId, ["user_id"] = FromUserId, ["username"] = FromName, ["friend_user_id"] = ToUserId,
        ["game_level"] = GameLevel, ["status"] = Status, ["code"] = Code, ["seconds"] = Seconds,
    };
}

/// <summary>The rematch events of the home socket (unsealed, as the home socket's are).</summary>
public static class RematchEvents
{
    public static readonly WireEvent<RematchOffer> Offer = new("rematchOffer");
    public static readonly WireEvent<RematchNotice> Offered = new("rematchOffer");
    public static readonly WireEvent<RematchAnswer> Answer = new("rematchAnswer");
    public static readonly WireEvent<RematchNotice> Answered = new("rematchAnswer");
}
