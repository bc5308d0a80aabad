using System.Text.Json.Nodes;

namespace Kelvaro.Server.Match;

/// <summary>
/// The older card mode: both players see a question with three cards; the first right answer takes
/// the point and brings the next question; a wrong one is only shown. First to the winning points
/// ends it. Plain JSON both ways. The caller serialises the calls of one match.
/// </summary>
public sealed class LegacyCardMatch
{
    public const int Cards = 3;
    private readonly Random _rng;
    private readonly int _toWin;
    private readonly (string Id, string Name, string Username)[] _players;
    private readonly int[] _points = new int[2];
    private int _seq;

    public LegacyCardMatch(string roomId, int stage, (string Id, string Name, string Username) a, (string Id, string Name, string Username) b, int toWin, Random rng)
    {
        RoomId = roomId;
        Stage = stage;
        _players = [a, b];
        _toWin = toWin;
        _rng = rng;
        Current = Make();
    }

    public string RoomId { get; }
    public int Stage { get; }
    public Question Current { get; private set; }
    public bool Ended { get; private set; }
    public string? WinnerId { get; private set; }
    public IEnumerable<string> PlayerIds => _players.Select(p => p.Id);

    private Question Make()
    {
        var q = QuestionGenerator.Next(Stage, ++_seq, _rng);
        var options = q.Options.Where(o => o != q.Answer).Take(Cards - 1).Append(q.Answer).OrderBy(_ => _rng.Next()).ToArray();
        return q with { Options = options };
    }

    public JsonObject UsersJson()
    {
        var users = new JsonObject();
        for (var i = 0; i < 2; i++)
            users[_players[i].Id] = new JsonObject
            {
                ["point"] = _points[i],
                ["userInfo"] = new JsonObject { ["name"] = _players[i].Name, ["username"] = _players[i].Username },
            };
        return users;
    }

    public JsonObject QuestionJson() => new()
    {
        ["question"] = Current.Text,
        ["question_id"] = Current.Id,
        ["room_id"] = RoomId,
        ["answers"] = new JsonArray(Current.Options.Select(o => (JsonNode)o).ToArray()),
    };

    /// <summary>The "question" event that starts the match.</summary>
    public JsonObject StartJson()
    {
        var o = QuestionJson();
        o["users"] = UsersJson();
        return o;
    }

    private JsonObject AnswerRecord(string userId, int questionId, JsonNode answer, int right) => new()
    {
        ["user_id"] = userId,
        ["question_id"] = questionId,
        ["answer"] = answer,
        ["answerTrue"] = right,
        ["users"] = UsersJson(),
    };

    /// <summary>An answer: returns the event to send both players and its payload, or null when it does not count.</summary>
    public (string Event, JsonObject Payload)? Answer(string userId, string? roomId, int questionId, int answer, int pointGet)
    {
        var i = Array.FindIndex(_players, p => p.Id == userId);
        if (Ended || i < 0 || roomId != RoomId || questionId != Current.Id || Array.IndexOf(Current.Options, answer) < 0)
            return null;
        var right = Current.Answer;
        if (answer != right)
            return ("userAnswer", AnswerRecord(userId, questionId, answer, right));
        _points[i]++;
        if (_points[i] >= _toWin)
        {
            Ended = true;
            WinnerId = userId;
            var record = AnswerRecord(userId, questionId, answer, right);
            record["point_get"] = pointGet;
            return ("endGame", record);
        }
        var answered = AnswerRecord(userId, questionId, answer, right);
        Current = Make();
        return ("userAnswerWithQuestion", new JsonObject { ["userAnswer"] = answered, ["question"] = QuestionJson() });
    }

    /// <summary>A player left: the other wins; the record's answer is "close".</summary>
    public JsonObject? Leave(string userId, int pointGet)
    {
        if (Ended || !_players.Any(p => p.Id == userId))
            return null;
        Ended = true;
        WinnerId = _players.First(p => p.Id != userId).Id;
        var record = AnswerRecord(userId, Current.Id, "close", Current.Answer);
        record["point_get"] = pointGet;
        return record;
    }
}
