using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Wire.Messages;

/// <summary>One room of the card mode as the login reply lists it: its level and what it asks and gives.</summary>
public sealed record LegacyLevel(int Level, int LevelPoint, int UserLevel, int Fee, int WinPoint) : IWireMessage<LegacyLevel>
{
    public static LegacyLevel Read(RequestFields fields) => new(
        JsonRead.Int(fields["level"]) ?? 0, JsonRead.Int(fields["level_point"]) ?? 0, JsonRead.Int(fields["user_level"]) ?? 0,
        JsonRead.Int(fields["fee"]) ?? 0, JsonRead.Int(fields["win_point"]) ?? 0);

    public JsonNode ToJson() => new JsonObject
    {
        ["level"] = Level, ["level_point"] = LevelPoint, ["user_level"] = UserLevel, ["fee"] = Fee, ["win_point"] = WinPoint,
    };
}

/// <summary>The login reply's "legacy": the card mode's socket address and its rooms.</summary>
public sealed record LegacyLogin(string? Server, IReadOnlyList<LegacyLevel>? Levels) : IWireMessage<LegacyLogin>
{
    public static LegacyLogin Read(RequestFields fields) => new(JsonRead.Str(fields["server"]), WireMessage.ListOrNull<LegacyLevel>(fields["levels"]));
    public JsonNode ToJson() => new JsonObject { ["server"] = Server, ["levels"] = WireMessage.Array(Levels ?? []) };
}

/// <summary>"startGame" to the server: search an opponent in a room.</summary>
public sealed record LegacyStart(int? RoomLevel) : IWireMessage<LegacyStart>
{
    public static LegacyStart Read(RequestFields fields) => new(SocketRead.Int(fields, "room_level"));
    public JsonNode ToJson() => new JsonObject { ["room_level"] = RoomLevel };
}

/// <summary>"startGameRefused": why the room may not be entered ("room", "level", "point", "coin").</summary>
public sealed record LegacyRefused(string Reason, int? RoomLevel) : IWireMessage<LegacyRefused>
{
    public static LegacyRefused Read(RequestFields fields) => new(JsonRead.Str(fields["reason"]) ?? "", JsonRead.Int(fields["room_level"]));
    public JsonNode ToJson() => new JsonObject { ["reason"] = Reason, ["room_level"] = RoomLevel };
}

/// <summary>A card-mode player: points, and the name (empty when the account has none) and username shown.</summary>
public sealed record LegacyPlayer(int Point, string? Name, string Username) : IWireMessage<LegacyPlayer>
{
    public static LegacyPlayer Read(RequestFields fields)
    {
        var info = fields["userInfo"] as JsonObject;
        return new(JsonRead.Int(fields["point"]) ?? 0, JsonRead.Str(info?["name"]), JsonRead.Str(info?["username"]) ?? "");
    }

    public JsonNode ToJson() => new JsonObject { ["point"] = Point, ["userInfo"] = new JsonObject { ["name"] = Name, ["username"] = Username } };

    /// <summary>The players by user id, in the order sent.</summary>
    public static List<KeyValuePair<string, LegacyPlayer>>? ReadAll(JsonNode? users) =>
        users is JsonObject o
            ? o.Select(p => new KeyValuePair<string, LegacyPlayer>(p.Key, p.Value is JsonObject u ? Read(new RequestFields(u)) : new LegacyPlayer(0, null, ""))).ToList()
            : null;

    public static JsonObject WriteAll(IEnumerable<KeyValuePair<string, LegacyPlayer>> users)
    {
        var o = new JsonObject();
        foreach (var (id, p) in users)
            o[id] = p.ToJson();
        return o;
    }
}

/// <summary>A card-mode question: its text, id, room and cards; the first carries the players.</summary>
public sealed record LegacyQuestion : IWireMessage<LegacyQuestion>
{
    public string Question { get; init; } = "";
    public int QuestionId { get; init; }
    public string? RoomId { get; init; }
    public IReadOnlyList<int> Answers { get; init; } = [];
    public IReadOnlyList<KeyValuePair<string, LegacyPlayer>>? Users { get; init; }

    public static LegacyQuestion Read(RequestFields fields) => new()
    {
        Question = JsonRead.Str(fields["question"]) ?? "",
        QuestionId = JsonRead.Int(fields["question_id"]) ?? 0,
        RoomId = JsonRead.Str(fields["room_id"]),
        Answers = JsonRead.Ints(fields["answers"]),
        Users = LegacyPlayer.ReadAll(fields["users"]),
    };

    public JsonNode ToJson()
    {
        var o = new JsonObject
        {
            ["question"] = Question,
            ["question_id"] = QuestionId,
            ["room_id"] = RoomId,
            ["answers"] = new JsonArray(Answers.Select(a => (JsonNode)a).ToArray()),
        };
        if (Users is not null)
            o["users"] = LegacyPlayer.WriteAll(Users);
        return o;
    }
}

/// <summary>"answer" to the server: the card played on a question of a room.</summary>
public sealed record LegacyAnswer(string? RoomId, int? QuestionId, int? Answer) : IWireMessage<LegacyAnswer>
{
    /// <summary>The room id as the server takes it: the text of whatever value was sent.</summary>
    public static LegacyAnswer Read(RequestFields fields) =>
        new(fields["room_id"] is JsonValue v ? v.ToString() : null, SocketRead.Int(fields, "question_id"), SocketRead.Int(fields, "answer"));

    /// <summary>A room id that is a number goes as one (as rooms are numbered), any other as its text.</summary>
    public JsonNode ToJson() => new JsonObject
    {
        ["room_id"] = long.TryParse(RoomId, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : RoomId,
        ["question_id"] = QuestionId,
        ["answer"] = Answer,
    };
}

/// <summary>The account totals "endGame" carries for each player.</summary>
public sealed record LegacyAccount(double? Coin, double? Point, double? Level, double? Xp, double? XpNext) : IWireMessage<LegacyAccount>
{
    public static LegacyAccount Read(RequestFields fields) =>
        new(JsonRead.Num(fields["coin"]), JsonRead.Num(fields["point"]), JsonRead.Num(fields["level"]), JsonRead.Num(fields["xp"]), JsonRead.Num(fields["xp_next"]));

    public JsonNode ToJson() => new JsonObject { ["coin"] = Coin, ["point"] = Point, ["level"] = Level, ["xp"] = Xp, ["xp_next"] = XpNext };
}

/// <summary>
/// A played card ("userAnswer"), and the record of "endGame": who answered what (a number, none when the
/// question ran out, "close" when the player left), the right card, the players; the end adds the points
/// won ("point_get") and each player's account.
/// </summary>
public sealed record LegacyAnswerRecord : IWireMessage<LegacyAnswerRecord>
{
    public const string Left = "close";

    public string UserId { get; init; } = "";
    public int QuestionId { get; init; }
    /// <summary>The card as a number, or null (a question that ran out, or a player who left).</summary>
    public int? Answer { get; init; }
    /// <summary>The answer when it is a text ("close").</summary>
    public string? AnswerText { get; init; }
    public int? AnswerTrue { get; init; }
    public IReadOnlyList<KeyValuePair<string, LegacyPlayer>>? Users { get; init; }
    public int? PointGet { get; init; }
    public IReadOnlyList<KeyValuePair<string, LegacyAccount>>? Accounts { get; init; }
    /// <summary>The accounts as sent, by user id.</summary>
    public JsonObject? AccountsJson { get; init; }

    public static LegacyAnswerRecord Read(RequestFields fields) => new()
    {
        UserId = JsonRead.Str(fields["user_id"]) ?? "",
        QuestionId = JsonRead.Int(fields["question_id"]) ?? 0,
        Answer = fields["answer"] is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? JsonRead.Int(v) : null,
        AnswerText = JsonRead.Str(fields["answer"]),
        AnswerTrue = JsonRead.Int(fields["answerTrue"]),
        Users = LegacyPlayer.ReadAll(fields["users"]),
        PointGet = JsonRead.Int(fields["point_get"]),
        AccountsJson = fields["accounts"] as JsonObject,
        Accounts = fields["accounts"] is JsonObject a
            ? a.Select(p => new KeyValuePair<string, LegacyAccount>(p.Key, WireMessage.Read<LegacyAccount>(p.Value))).ToList()
            : null,
    };

    public JsonNode ToJson()
    {
        var o = new JsonObject
        {
            ["user_id"] = UserId,
            ["question_id"] = QuestionId,
            ["answer"] = AnswerText is not null ? AnswerText : Answer,
            ["answerTrue"] = AnswerTrue,
            ["users"] = LegacyPlayer.WriteAll(Users ?? []),
        };
        if (PointGet is { } p)
            o["point_get"] = p;
        if (Accounts is not null)
        {
            var accounts = new JsonObject();
            foreach (var (id, account) in Accounts)
                accounts[id] = account.ToJson();
            o["accounts"] = accounts;
        }
        return o;
    }
}

/// <summary>"userAnswerWithQuestion": the answer that ended a question (or its running out) and the next question.</summary>
public sealed record LegacyNext(LegacyAnswerRecord? UserAnswer, LegacyQuestion? Question) : IWireMessage<LegacyNext>
{
    public static LegacyNext Read(RequestFields fields) => new(
        fields["userAnswer"] is JsonObject a ? LegacyAnswerRecord.Read(new RequestFields(a)) : null,
        fields["question"] is JsonObject q ? LegacyQuestion.Read(new RequestFields(q)) : null);

    public JsonNode ToJson() => new JsonObject { ["userAnswer"] = UserAnswer?.ToJson(), ["question"] = Question?.ToJson() };
}

/// <summary>The events of the card mode's socket (plain JSON; the address carries the session token).</summary>
public static class LegacyEvents
{
    public static readonly WireEvent<LegacyStart> StartGame = new("startGame");
    public static readonly WireEvent<LegacyRefused> StartGameRefused = new("startGameRefused");
    public static readonly WireEvent<LegacyQuestion> Question = new("question");
    public static readonly WireEvent<LegacyAnswer> Answer = new("answer");
    public static readonly WireEvent<LegacyAnswerRecord> UserAnswer = new("userAnswer");
    public static readonly WireEvent<LegacyNext> UserAnswerWithQuestion = new("userAnswerWithQuestion");
    public static readonly WireEvent<LegacyAnswerRecord> EndGame = new("endGame");
    public static readonly WireEvent BackGame = new("back_game");
}
