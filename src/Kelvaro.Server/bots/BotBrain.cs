using System.Text.Json.Nodes;
using Kelvaro.Server.Match;
using Kelvaro.Server.Rating;
using Kelvaro.Wire.Messages;


namespace Kelvaro.Server.Bots;

/// <summary>A message a bot wants to send: the event and its message, as a client would send it.</summary>
public sealed record BotAction(string Event, IWireMessage Message)
{
    public static BotAction Of<T>(WireEvent<T> e, T message) where T : IWireMessage<T> => new(e.Name, message);

    /// <summary>The message as a client would send it (unsealed).</summary>
    public JsonObject Payload => Message.ToObject();
}

/// <summary>
/// How a bot plays: it reads the match's messages as a client does and decides what to send and when.
/// It answers after a human-like thinking time with an accuracy, both rising with the stage; it
/// sometimes picks a wrong card (and then corrects itself) and sometimes plays one of its powers.
/// It keeps no clock of its own: the caller passes the time in and asks what is due.
/// </summary>
public sealed class BotBrain
{
    private readonly string _userId;
    private readonly int _stage;
    private readonly List<string> _powers;
    private readonly MatchOptions _options;
    private readonly Random _rng;
    private string? _roomId;
    private int _questionId;
    private int _answer;
    private int[] _cardOptions = [];
    private long _readAt = long.MaxValue, _pickAt = long.MaxValue, _powerAt = long.MaxValue;
    private int _pickValue;
    private long _pickWalk;
    private string? _power;
    private double _speed;
    private bool _live;
    private int? _lastPick;

    public BotBrain(string userId, int stage, IEnumerable<string> powers, MatchOptions options, Random rng)
    {
        _userId = userId;
        _stage = Math.Max(0, stage);
        _powers = powers.ToList();
        _options = options;
        _rng = rng;
        _speed = options.StartSpeed;
    }

    /// <summary>How well this bot plays beside the stage's own strength (drawn from its rating).</summary>
    public BotStrength Strength { get; init; } = BotStrength.Middle;

    /// <summary>Chance of picking the right card first.</summary>
    public double Accuracy => Strength.Accuracy(Math.Min(0.92, 0.62 + 0.03 * _stage));

    /// <summary>A thinking time in milliseconds: about four seconds on the first stage, two on the last, shorter for a stronger bot.</summary>
    private long ThinkMs() => (long)(Math.Max(900, (4200 - 240 * _stage) * (0.6 + 0.8 * _rng.NextDouble())) * Strength.ThinkFactor * _options.BotSpeedFactor);

    private long FullWalk() => (long)Math.Floor(100_000.0 / _speed);

    /// <summary>Takes in one message addressed to the bot.</summary>
    public void Observe(IWireMessage message, long now)
    {
        switch (message)
        {
            case MatchReply<MatchRecord> { Data: { } record }:
                _roomId = record.RoomId;
                TakeQuestion(record.Question);
                _readAt = now + (long)_options.VersusDelay.TotalMilliseconds;
                break;
            case MatchReply<ShowQuestion>:
                _live = true;
                _lastPick = null;
                _speed = _options.StartSpeed;
                var think = ThinkMs();
                var open = now + (long)_options.Countdown.TotalMilliseconds;
                _pickAt = open + think;
                _pickValue = _rng.NextDouble() < Accuracy ? _answer : Wrong();
                _pickWalk = FullWalk();
                if (_powers.Count > 0 && _rng.NextDouble() < 0.3)
                {
                    _power = _powers[_rng.Next(_powers.Count)];
                    _powerAt = open + (long)(think * (0.2 + 0.6 * _rng.NextDouble()));
                }
                break;
            case MatchReply<GameUpdate> when _live && _lastPick is { } last && last != _answer && _pickAt == long.MaxValue:
                // Standing on a wrong card: think again and go for the right one.
                _pickAt = now + 500 + (long)(ThinkMs() * 0.4);
                _pickValue = _answer;
                _pickWalk = FullWalk() * 6 / 10;
                break;
            case MatchReply<PowerPlayed> { Data: { } power } when power.ForUserId == _userId && power.Speed is { } speed:
                _speed = speed;
                break;
            case MatchReply<EndQuestion> { Data: { } end }:
                _live = false;
                _pickAt = _powerAt = long.MaxValue;
                TakeQuestion(end.Question);
                _readAt = now + (long)_options.VerdictPause.TotalMilliseconds;
                break;
            case MatchReply<PauseResume> { Data.Kind: "resume" }:
                _live = false;
                _pickAt = _powerAt = long.MaxValue;
                break;
            case MatchReply<GameEnd>:
                _live = false;
                _readAt = _pickAt = _powerAt = long.MaxValue;
                break;
        }
    }

    private void TakeQuestion(QuestionCard? q)
    {
        if (q is null)
            return;
        _questionId = q.QuestionId;
        _answer = q.Answer;
        _cardOptions = [.. q.Answers];
    }

    private int Wrong()
    {
        var wrong = _cardOptions.Where(o => o != _answer).ToArray();
        return wrong.Length == 0 ? _answer : wrong[_rng.Next(wrong.Length)];
    }

    /// <summary>The messages due by now.</summary>
    public List<BotAction> Due(long now)
    {
        var due = new List<BotAction>(1);
        if (now >= _readAt)
        {
            _readAt = long.MaxValue;
            due.Add(BotAction.Of(MatchEvents.ReadQuestion, new ReadQuestion(_questionId, _roomId)));
        }
        if (now >= _powerAt && _power is not null)
        {
            _powerAt = long.MaxValue;
            due.Add(BotAction.Of(MatchEvents.SendPower, new PowerPlay(_power, _questionId)));
            _powers.Remove(_power);
            _power = null;
        }
        if (now >= _pickAt)
        {
            _pickAt = long.MaxValue;
            _lastPick = _pickValue;
            due.Add(BotAction.Of(MatchEvents.Answer, new AnswerPick(_roomId, _questionId, _pickWalk, _pickValue)));
        }
        return due;
    }
}
