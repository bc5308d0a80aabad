using System.Text.Json.Nodes;
using Kelvaro.Wire.Messages;

namespace Kelvaro.Server.Match;

/// <summary>A message of the card mode to both players: the event and its message.</summary>
public readonly record struct LegacyOutput(string Event, IWireMessage Message)
{
    public static LegacyOutput Of<T>(WireEvent<T> e, T message) where T : IWireMessage<T> => new(e.Name, message);

    /// <summary>The message as it travels.</summary>
    public JsonObject Payload => Message.ToObject();
}

/// <summary>
/// The older card mode: both players see a question with three cards and each may answer it once.
/// The first right answer takes the point and brings the next question; a wrong one is only shown,
/// and when both players have answered wrongly the next question comes without a point. First to
/// the winning points ends it. A question nobody has taken within the question time is followed by the next. Plain JSON both ways. The caller serialises the calls of one match.
/// </summary>
public sealed class LegacyCardMatch
{
    public const int Cards = 3;
    private readonly Random _rng;
    private readonly int _toWin;
    private readonly (string Id, string Name, string Username)[] _players;
    private readonly int[] _points = new int[2];
    private readonly int[] _answers = new int[2];
    private readonly int[] _correct = new int[2];
    private readonly bool[] _answered = new bool[2];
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

    /// <summary>A player's side for the record of the finished match.</summary>
    public MatchSide Side(int i) => new(_players[i].Id, _points[i], _answers[i], _correct[i], 0);

    private Question Make()
    {
        var q = QuestionGenerator.Next(Stage, ++_seq, _rng);
        var options = q.Options.Where(o => o != q.Answer).Take(Cards - 1).Append(q.Answer).OrderBy(_ => _rng.Next()).ToArray();
        return q with { Options = options };
    }

    public List<KeyValuePair<string, LegacyPlayer>> Users() =>
        [.. Enumerable.Range(0, 2).Select(i => new KeyValuePair<string, LegacyPlayer>(_players[i].Id, new LegacyPlayer(_points[i], _players[i].Name, _players[i].Username)))];

    public LegacyQuestion Question() => new() { Question = Current.Text, QuestionId = Current.Id, RoomId = RoomId, Answers = Current.Options };

    /// <summary>The "question" event that starts the match.</summary>
    public LegacyQuestion Start() => Question() with { Users = Users() };

    private LegacyAnswerRecord AnswerRecord(string userId, int questionId, int? answer, int right, string? answerText = null) => new()
    {
        UserId = userId, QuestionId = questionId, Answer = answer, AnswerText = answerText, AnswerTrue = right, Users = Users(),
    };

    /// <summary>
    /// An answer: returns the event to send both players and its message, or null when it does not
    /// count (<paramref name="ignored"/> says why: "ended", "player", "room", "question", "card", "again").
    /// </summary>
    public LegacyOutput? Answer(string userId, string? roomId, int questionId, int answer, int pointGet, out string? ignored)
    {
        var i = Array.FindIndex(_players, p => p.Id == userId);
        ignored = Ended ? "ended" : i < 0 ? "player" : roomId != RoomId ? "room" : questionId != Current.Id ? "question"
            : Array.IndexOf(Current.Options, answer) < 0 ? "card" : _answered[i] ? "again" : null;
        if (ignored is not null)
            return null;
        _answered[i] = true;
        _answers[i]++;
        var right = Current.Answer;
        if (answer != right)
        {
            var record = AnswerRecord(userId, questionId, answer, right);
            if (!_answered.All(a => a))
                return LegacyOutput.Of(LegacyEvents.UserAnswer, record);
            // Both missed: the next question, without a point.
            NextQuestion();
            return LegacyOutput.Of(LegacyEvents.UserAnswerWithQuestion, new LegacyNext(record, Question()));
        }
        _correct[i]++;
        _points[i]++;
        if (_points[i] >= _toWin)
        {
            Ended = true;
            WinnerId = userId;
            return LegacyOutput.Of(LegacyEvents.EndGame, AnswerRecord(userId, questionId, answer, right) with { PointGet = pointGet });
        }
        var answered = AnswerRecord(userId, questionId, answer, right);
        NextQuestion();
        return LegacyOutput.Of(LegacyEvents.UserAnswerWithQuestion, new LegacyNext(answered, Question()));
    }

    private void NextQuestion()
    {
        Current = Make();
        Array.Clear(_answered);
    }

    /// <summary>
    /// The question's time ran out without a point: the next question comes. Its answer record names
    /// no player and carries no card ("user_id" "", "answer" null), so clients only refresh the scores.
    /// </summary>
    public LegacyNext? TimeOut()
    {
        if (Ended)
            return null;
        var record = AnswerRecord("", Current.Id, null, Current.Answer);
        NextQuestion();
        return new LegacyNext(record, Question());
    }

    /// <summary>A player left: the other wins; the record's answer is "close".</summary>
    public LegacyAnswerRecord? Leave(string userId, int pointGet)
    {
        if (Ended || !_players.Any(p => p.Id == userId))
            return null;
        Ended = true;
        WinnerId = _players.First(p => p.Id != userId).Id;
        return AnswerRecord(userId, Current.Id, null, Current.Answer, LegacyAnswerRecord.Left) with { PointGet = pointGet };
    }
}
