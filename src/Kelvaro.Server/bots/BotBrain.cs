using System.Text.Json.Nodes;
using Kelvaro.Server.Match;

namespace Kelvaro.Server.Bots;

/// <summary>A message a bot wants to send: the event and its (unsealed) payload, as a client would send it.</summary>
public sealed record BotAction(string Event, JsonObject Payload);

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

    /// <summary>Chance of picking the right card first.</summary>
    public double Accuracy => Math.Min(0.92, 0.62 + 0.03 * _stage);

    /// <summary>A thinking time in milliseconds: about four seconds on the first stage, two on the last.</summary>
    private long ThinkMs() => (long)(Math.Max(900, (4200 - 240 * _stage) * (0.6 + 0.8 * _rng.NextDouble())) * _options.BotSpeedFactor);

    private long FullWalk() => (long)Math.Floor(100_000.0 / _speed);

    /// <summary>Takes in one message addressed to the bot (its opened payload).</summary>
    public void Observe(string ev, JsonNode? payload, long now)
    {
        var data = payload?["data"] as JsonObject;
        switch (ev)
        {
            case "userSearch" when data is not null:
                _roomId = data["room_id"]?.GetValue<string>();
                TakeQuestion(data["question"]);
                _readAt = now + (long)_options.VersusDelay.TotalMilliseconds;
                break;
            case "showQuestion":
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
            case "gameUpdate" when _live && _lastPick is { } last && last != _answer && _pickAt == long.MaxValue:
                // Standing on a wrong card: think again and go for the right one.
                _pickAt = now + 500 + (long)(ThinkMs() * 0.4);
                _pickValue = _answer;
                _pickWalk = FullWalk() * 6 / 10;
                break;
            case "sendPower" when data is not null && data["for_user_id"]?.GetValue<string>() == _userId && data["speed"] is JsonValue s:
                _speed = s.GetValue<double>();
                break;
            case "endQuestion" when data is not null:
                _live = false;
                _pickAt = _powerAt = long.MaxValue;
                TakeQuestion(data["question"]);
                _readAt = now + (long)_options.VerdictPause.TotalMilliseconds;
                break;
            case "pauseResume" when (data?["kind"]?.GetValue<string>()) == "resume":
                _live = false;
                _pickAt = _powerAt = long.MaxValue;
                break;
            case "endGame":
                _live = false;
                _readAt = _pickAt = _powerAt = long.MaxValue;
                break;
        }
    }

    private void TakeQuestion(JsonNode? q)
    {
        if (q is null)
            return;
        _questionId = q["question_id"]!.GetValue<int>();
        _answer = q["answer"]!.GetValue<int>();
        _cardOptions = q["answers"]!.AsArray().Select(x => x!.GetValue<int>()).ToArray();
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
            due.Add(new BotAction("readQuestion", new JsonObject { ["question_id"] = _questionId, ["room_id"] = _roomId }));
        }
        if (now >= _powerAt && _power is not null)
        {
            _powerAt = long.MaxValue;
            due.Add(new BotAction("sendPower", new JsonObject { ["name"] = _power, ["question_id"] = _questionId }));
            _powers.Remove(_power);
            _power = null;
        }
        if (now >= _pickAt)
        {
            _pickAt = long.MaxValue;
            _lastPick = _pickValue;
            due.Add(new BotAction("answer", new JsonObject
            {
                ["room_id"] = _roomId,
                ["question_id"] = _questionId,
                ["end_time"] = _pickWalk,
                ["answer"] = _pickValue,
            }));
        }
        return due;
    }
}
