using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Match;

/// <summary>One side of a running match as another node needs it.</summary>
public sealed record SideState(string UserId, bool IsBot, int Point, int Answers, int Correct, long AnswerMs, IReadOnlyList<string> Played);

/// <summary>
/// A running match as its node keeps it in the bus after every verdict (<see cref="RaceMatch.State"/>),
/// so that another node carries it on from the question under way when this one dies. A few hundred
/// bytes of JSON under one key, written once per question and removed when the match ends.
/// </summary>
public sealed record MatchState(string RoomId, int Stage, bool FriendsGame, string? LeagueId, string Node, long StartedAt, int QuestionSeq,
    Question Current, IReadOnlyList<SideState> Sides)
{
    /// <summary>The key of a room's state in the bus.</summary>
    public static string Key(string roomId) => "match:" + roomId;

    public string ToJson() => new JsonObject
    {
        ["room"] = RoomId, ["stage"] = Stage, ["friends"] = FriendsGame, ["league"] = LeagueId, ["node"] = Node,
        ["started_at"] = StartedAt, ["seq"] = QuestionSeq,
        ["question"] = new JsonObject
        {
            ["id"] = Current.Id, ["text"] = Current.Text, ["answer"] = Current.Answer,
            ["options"] = new JsonArray(Current.Options.Select(o => (JsonNode)o).ToArray()),
        },
        ["sides"] = new JsonArray(Sides.Select(x => (JsonNode)new JsonObject
        {
            ["user"] = x.UserId, ["bot"] = x.IsBot, ["point"] = x.Point, ["answers"] = x.Answers, ["correct"] = x.Correct,
            ["answer_ms"] = x.AnswerMs, ["played"] = new JsonArray(x.Played.Select(p => (JsonNode)p).ToArray()),
        }).ToArray()),
    }.ToJsonString();

    /// <summary>The state from its JSON; null when it is not one.</summary>
    public static MatchState? Read(string? json)
    {
        if (json is null)
            return null;
        try
        {
            if (WireJson.Parse(json) is not JsonObject o || o["question"] is not JsonObject q || o["sides"] is not JsonArray sides)
                return null;
            var list = sides.OfType<JsonObject>().Select(x => new SideState(
                x["user"]!.GetValue<string>(), x["bot"]!.GetValue<bool>(), x["point"]!.GetValue<int>(), x["answers"]!.GetValue<int>(),
                x["correct"]!.GetValue<int>(), x["answer_ms"]!.GetValue<long>(),
                (x["played"] as JsonArray ?? []).Select(p => p!.GetValue<string>()).ToList())).ToList();
            if (list.Count != 2)
                return null;
            return new MatchState(o["room"]!.GetValue<string>(), o["stage"]!.GetValue<int>(), o["friends"]!.GetValue<bool>(),
                o["league"]?.GetValue<string>(), o["node"]!.GetValue<string>(), o["started_at"]!.GetValue<long>(), o["seq"]!.GetValue<int>(),
                new Question(q["id"]!.GetValue<int>(), q["text"]!.GetValue<string>(), q["answer"]!.GetValue<int>(),
                    (q["options"] as JsonArray ?? []).Select(x => x!.GetValue<int>()).ToArray()),
                list);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException or NullReferenceException)
        {
            return null;
        }
    }
}
