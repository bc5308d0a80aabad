using System.Globalization;
using System.Text.Json.Nodes;
using Kelvaro.Server.Content;
using Kelvaro.Wire.Messages;

namespace Kelvaro.Server.Match;

public enum MatchPhase { AwaitRead, Live, Ended }

/// <summary>What became of one incoming message. Anything but Applied changed nothing.</summary>
public enum Verdict { Applied, NotLive, WrongRoom, NotAnOption, Duplicate, NotOwned, AlreadyPlayed, Locked, UnknownPing, NotInMatch }

/// <summary>A message the match sends to one of its players: the event and its message (most are {"result", "data"}).</summary>
public sealed record MatchOutput(string To, string Event, IWireMessage Message)
{
    public static MatchOutput Of<T>(string to, WireEvent<T> e, T message) where T : IWireMessage<T> => new(to, e.Name, message);

    /// <summary>The message as it travels.</summary>
    public JsonObject Payload => Message.ToObject();
}

/// <summary>How a match ended.</summary>
public sealed record MatchEnd(string WinnerId, string LoserId, string Reason, long At);

/// <summary>One pick as the match log keeps it.</summary>
public sealed record PickRecord(string UserId, int Answer, long EndTime, long At, bool Right);

/// <summary>One question as the match log keeps it.</summary>
public sealed record QuestionRecord(int Id, string Text, int Answer, long ShownAt, long EndedAt, string? WinnerId, IReadOnlyList<PickRecord> Picks)
{
    /// <summary>The cards in the order they were shown.</summary>
    public IReadOnlyList<int> Options { get; init; } = [];
}

/// <summary>A power card played: by whom, which, on whom, during which question.</summary>
public sealed record PowerUse(string UserId, string Name, string ForUserId, int QuestionId);

/// <summary>
/// The rules of one match, as a state machine: it is driven by the players' messages and by a clock
/// the caller passes in (milliseconds since 1970), and it answers with messages to send. It holds no
/// socket, timer or lock: the caller serialises the calls of one match.
/// </summary>
public sealed class RaceMatch
{
    private readonly MatchOptions _options;
    private readonly Random _rng;
    private readonly List<MatchOutput> _outbox = [];
    private readonly List<(string UserId, string Power)> _spent = [];
    private readonly List<QuestionRecord> _log = [];
    private readonly List<PowerUse> _powerUses = [];
    private List<PickRecord> _picks = [];
    private long _shownAt, _openAt, _deadline, _readDeadline;
    private int _questionSeq;

    public RaceMatch(string roomId, int stage, PlayerProfile a, PlayerProfile b, MatchOptions options, long now, Random rng,
        bool friendsGame = false, string? leagueId = null, string? background = null)
    {
        RoomId = roomId;
        Stage = stage;
        _options = options;
        _rng = rng;
        FriendsGame = friendsGame;
        LeagueId = leagueId;
        Background = background;
        Players = [new MatchPlayer(a, options.StartSpeed), new MatchPlayer(b, options.StartSpeed)];
        StartedAt = now;
        Current = QuestionGenerator.Next(stage, ++_questionSeq, rng);
        Phase = MatchPhase.AwaitRead;
        _readDeadline = now + (long)(options.VersusDelay + options.ReadWait).TotalMilliseconds;
        foreach (var p in Players)
            p.NextPingCheck = now + (long)options.PingCheckInterval.TotalMilliseconds;
    }

    public string RoomId { get; }
    public int Stage { get; }
    public bool FriendsGame { get; }
    public string? LeagueId { get; }
    public string? Background { get; }
    public long StartedAt { get; private set; }
    public MatchPlayer[] Players { get; }
    public Question Current { get; private set; }
    public MatchPhase Phase { get; private set; }
    public bool Paused { get; private set; }
    public MatchEnd? End { get; private set; }
    public int QuestionsAsked => _questionSeq;
    /// <summary>Every power played in the match, in order.</summary>
    public IReadOnlyList<PowerUse> PowersPlayed => _powerUses;

    public MatchPlayer? Player(string userId) => Players[0].UserId == userId ? Players[0] : Players[1].UserId == userId ? Players[1] : null;
    public MatchPlayer Other(MatchPlayer p) => ReferenceEquals(p, Players[0]) ? Players[1] : Players[0];

    /// <summary>The messages produced since the last call, in order.</summary>
    public List<MatchOutput> DrainOutbox()
    {
        var list = new List<MatchOutput>(_outbox);
        _outbox.Clear();
        return list;
    }

    /// <summary>Power cards played since the last call: the caller takes them from the players' stock.</summary>
    public List<(string UserId, string Power)> DrainSpent()
    {
        var list = new List<(string, string)>(_spent);
        _spent.Clear();
        return list;
    }

    /// <summary>Questions finished since the last call, for the match log.</summary>
    public List<QuestionRecord> DrainLog()
    {
        var list = new List<QuestionRecord>(_log);
        _log.Clear();
        return list;
    }

    public static QuestionCard Card(Question q) => new(q.Text, q.Id, q.Answer, q.Options);

    /// <summary>The match record a player receives when the match is made (or on coming back to it).</summary>
    public MatchRecord Record() => new()
    {
        RoomId = RoomId,
        Question = Card(Current),
        Users = Players.Select(p => new KeyValuePair<string, MatchPlayerCard>(p.UserId, p.Profile.Card())).ToList(),
        GameBackground = Background,
    };

    private List<PlayerPoints> Points() => Players.Select(p => new PlayerPoints(p.UserId, p.Point)).ToList();

    private void ToBoth<T>(WireEvent<MatchReply<T>> ev, Func<MatchPlayer, T> data) where T : class, IWireMessage<T>
    {
        foreach (var p in Players)
            _outbox.Add(MatchOutput.Of(p.UserId, ev, MatchReply<T>.Ok(data(p))));
    }

    private string PingCode(MatchPlayer p, long now, bool check = false)
    {
        Span<char> code = stackalloc char[12];
        const string alphabet = "abcdefghijklmnopqrstuvwxyz0123456789";
        for (var i = 0; i < code.Length; i++)
            code[i] = alphabet[_rng.Next(alphabet.Length)];
        var text = new string(code);
        if (!p.IsBot && p.Connected)
        {
            if (p.PendingPings.Count > 64)
                p.PendingPings.Clear();
            p.PendingPings[text] = (now, check);
        }
        return text;
    }

    // ---- messages from players ----

    public Verdict ReadQuestion(string userId, int questionId, string? roomId, long now)
    {
        var p = Player(userId);
        if (p is null || Phase == MatchPhase.Ended)
            return Verdict.NotInMatch;
        if (roomId != RoomId)
            return Refuse(p, MatchEvents.ReadQuestion.Name, Verdict.WrongRoom, questionId);
        if (questionId == Current.Id && Phase == MatchPhase.Live && !Paused)
        {
            // The go of this question was lost on the way: it is given again to the one who asks.
            _outbox.Add(MatchOutput.Of(userId, MatchEvents.ShowQuestion, MatchReply<ShowQuestion>.Ok(new ShowQuestion(RoomId, Current.Id))));
            return Verdict.Duplicate;
        }
        if (questionId != Current.Id || Phase != MatchPhase.AwaitRead)
            return Refuse(p, MatchEvents.ReadQuestion.Name, Verdict.NotLive, questionId);
        if (p.ReadCurrent)
            return Refuse(p, MatchEvents.ReadQuestion.Name, Verdict.Duplicate, questionId);
        p.ReadCurrent = true;
        if (!Paused && Players.All(x => x.ReadCurrent))
            Show(now);
        return Verdict.Applied;
    }

    private void Show(long now)
    {
        Phase = MatchPhase.Live;
        _shownAt = now;
        _openAt = now + (long)_options.Countdown.TotalMilliseconds;
        _deadline = _openAt + (long)_options.QuestionTime.TotalMilliseconds;
        _picks = [];
        foreach (var p in Players)
            p.ResetForQuestion(now);
        ToBoth(MatchEvents.ShowQuestion, _ => new ShowQuestion(RoomId, Current.Id));
    }

    public Verdict Answer(string userId, string? roomId, int questionId, long endTime, int answer, long now)
    {
        var p = Player(userId);
        if (p is null || Phase == MatchPhase.Ended)
            return Verdict.NotInMatch;
        if (roomId != RoomId)
            return Refuse(p, MatchEvents.Move.Name, Verdict.WrongRoom, questionId, answer);
        if (Phase != MatchPhase.Live || Paused || questionId != Current.Id)
            return Refuse(p, MatchEvents.Move.Name, Verdict.NotLive, questionId, answer);
        if (Array.IndexOf(Current.Options, answer) < 0)
            return Refuse(p, MatchEvents.Move.Name, Verdict.NotAnOption, questionId, answer);
        if (p.Pick == answer && p.Arrival != long.MaxValue)
            return Refuse(p, MatchEvents.Move.Name, Verdict.Duplicate, questionId, answer);

        p.Settle(now);
        // The walk the client proposes is held to what its figure can do: never longer than a full
        // walk at its speed, never shorter than what is left after the distance it has walked.
        var full = (long)Math.Floor(100_000.0 / p.Speed);
        var shortest = (long)Math.Max(0, (1 - p.Covered) * full * 0.8 - 250);
        var walk = Math.Clamp(endTime, shortest, full);
        var start = Math.Max(now, p.FrozenUntil);
        p.Pick = answer;
        p.PickAt = now;
        p.Arrival = start + walk;
        p.LegMark = now;
        p.Answers++;
        p.AnswerMs += Math.Max(0, now - _openAt);
        _picks.Add(new PickRecord(userId, answer, walk, now, answer == Current.Answer));
        var nowText = now.ToString(CultureInfo.InvariantCulture);
        var endText = (start + walk).ToString(CultureInfo.InvariantCulture);
        ToBoth(MatchEvents.Move, r => new Move
        {
            UserId = userId, EndTime = walk, EndDate = endText, Now = nowText, Answer = answer, PingCode = PingCode(r, now),
        });
        return Verdict.Applied;
    }

    /// <summary>
    /// A refused message is answered to its sender ({"result": false} with the reason), so that its
    /// client stops waiting for the confirmation; nothing in the match changes.
    /// </summary>
    internal Verdict Refuse(MatchPlayer p, string ev, Verdict verdict, int? questionId = null, int? answer = null)
    {
        _outbox.Add(new MatchOutput(p.UserId, ev, MatchReply<Refusal>.Refused(new Refusal(p.UserId, verdict.ToString(), questionId, answer))));
        return verdict;
    }

    public Verdict SendPower(string userId, string? name, int questionId, long now)
    {
        var p = Player(userId);
        if (p is null || Phase == MatchPhase.Ended)
            return Verdict.NotInMatch;
        var verdict = CheckPower(p, name, questionId, now, out var card);
        if (verdict != Verdict.Applied)
        {
            _outbox.Add(MatchOutput.Of(userId, MatchEvents.PowerPlayed, MatchReply<PowerPlayed>.Refused(new PowerRefusal(name, verdict.ToString()))));
            return verdict;
        }
        var def = Catalog.Power(card!.Name)!;
        var level = card.Level!;
        var target = def.ForMe ? p : Other(p);
        p.Played.Add(card.Name);
        _spent.Add((userId, card.Name));
        _powerUses.Add(new PowerUse(userId, card.Name, target.UserId, Current.Id));

        long? endTime = null;
        double? speed = null;
        switch (card.Name)
        {
            case "freeze":
            {
                target.Settle(now);
                var until = Math.Max(target.FrozenUntil, now + level.Stop);
                var added = target.Frozen(now) ? until - target.FrozenUntil : level.Stop;
                if (!target.Frozen(now))
                    target.FrozenFrom = now;
                target.FrozenUntil = until;
                if (target.Arrival != long.MaxValue)
                    target.Arrival += added;
                endTime = target.RemainingWalk(now);
                break;
            }
            case "lock":
                target.LockedUntil = Math.Max(target.LockedUntil, now + LockSpan(level.Lock));
                break;
            case "speed" or "big" or "small":
            {
                target.Settle(now);
                var remaining = target.RemainingWalk(now);
                var before = target.Speed;
                target.Speed = Math.Min(target.StartSpeed * 2, before * (level.Speed > 0 ? level.Speed : 1));
                var factor = target.Speed / before;
                if (target.Arrival != long.MaxValue)
                {
                    remaining = (long)Math.Round(remaining / factor);
                    target.Arrival = Math.Max(now, target.FrozenUntil) + remaining;
                }
                endTime = remaining;
                speed = target.Speed;
                break;
            }
        }
        ToBoth(MatchEvents.PowerPlayed, r => new PowerPlayed
        {
            Name = card.Name,
            SendUserId = userId,
            ForUserId = target.UserId,
            PingCode = PingCode(r, now),
            EndTime = endTime,
            Speed = speed,
            Level = Catalog.PowerLevelJson(card.Name, level),
        });
        return Verdict.Applied;
    }

    private Verdict CheckPower(MatchPlayer p, string? name, int questionId, long now, out PowerCard? card)
    {
        card = null;
        if (Phase != MatchPhase.Live || Paused || questionId != Current.Id)
            return Verdict.NotLive;
        card = p.Profile.Powers.FirstOrDefault(c => c.Name == name && c.Count > 0);
        if (card is null || Catalog.Power(name) is null)
            return Verdict.NotOwned;
        if (p.Played.Contains(card.Name))
            return Verdict.AlreadyPlayed;
        if (now < p.LockedUntil)
            return Verdict.Locked;
        return Verdict.Applied;
    }

    /// <summary>
    /// How long a lock holds the power bar: whole seconds of the level's lock (4,500 ms holds 4 s), as
    /// the client counts it, so that a press the client allows is one the match accepts.
    /// </summary>
    public static long LockSpan(int lockMs) => Math.Max(0, lockMs) / 1000 * 1000;

    /// <summary>A "pingCheck" answer: the round trip of the code it echoes.</summary>
    public Verdict PingAnswer(string userId, string? code, long now)
    {
        var p = Player(userId);
        if (p is null)
            return Verdict.NotInMatch;
        if (code is null || !p.PendingPings.Remove(code, out var sent))
            return Verdict.UnknownPing;
        p.LastRoundTripMs = now - sent.At;
        var limit = (long)_options.LowPing.TotalMilliseconds;
        if (p.Low && p.LastRoundTripMs <= limit && !StaleCheck(p, now))
            SetLow(p, false);
        else if (!p.Low && p.LastRoundTripMs > limit)
            SetLow(p, true);
        return Verdict.Applied;
    }

    private bool StaleCheck(MatchPlayer p, long now)
    {
        var limit = (long)_options.LowPing.TotalMilliseconds;
        foreach (var (at, check) in p.PendingPings.Values)
            if (check && now - at > limit)
                return true;
        return false;
    }

    private void SetLow(MatchPlayer p, bool low)
    {
        p.Low = low;
        ToBoth(MatchEvents.PauseResume, _ => new PauseResume(low ? "low" : "normal", p.UserId));
    }

    /// <summary>A player's connection dropped: the match pauses and waits for the grace period.</summary>
    public void Drop(string userId, long now)
    {
        var p = Player(userId);
        if (p is null || Phase == MatchPhase.Ended || !p.Connected)
            return;
        p.Connected = false;
        p.DroppedAt = now;
        p.PendingPings.Clear();
        Paused = true;
        foreach (var other in Players.Where(x => x.Connected))
            _outbox.Add(MatchOutput.Of(other.UserId, MatchEvents.PauseResume, MatchReply<PauseResume>.Ok(new PauseResume("pause", userId))));
    }

    /// <summary>A dropped player is back on a new connection; when everyone is, the question starts over.</summary>
    public void Rejoin(string userId, long now)
    {
        var p = Player(userId);
        if (p is null || Phase == MatchPhase.Ended || p.Connected)
            return;
        p.Connected = true;
        p.Low = false;
        if (Players.Any(x => !x.Connected))
            return;
        Paused = false;
        ToBoth(MatchEvents.PauseResume, _ => new PauseResume("resume", userId));
        // Both figures go back to their start: the question is shown again once the returning player asks for it.
        Phase = MatchPhase.AwaitRead;
        _readDeadline = now + (long)_options.ReadWait.TotalMilliseconds;
        foreach (var x in Players)
        {
            var read = !ReferenceEquals(x, p);
            x.ResetForQuestion(now);
            x.ReadCurrent = read;
        }
    }

    /// <summary>The player gives up ("gameBack"): the other wins.</summary>
    public void Leave(string userId, long now)
    {
        var p = Player(userId);
        if (p is null || Phase == MatchPhase.Ended)
            return;
        Finish(Other(p), p, "left", now);
    }

    // ---- the clock ----

    public void Tick(long now)
    {
        if (Phase == MatchPhase.Ended)
            return;
        var grace = (long)_options.Grace.TotalMilliseconds;
        if (Paused)
        {
            var gone = Players.Where(x => !x.Connected && now - x.DroppedAt >= grace).OrderBy(x => x.DroppedAt).FirstOrDefault();
            if (gone is not null)
                Finish(Other(gone), gone, "dropped", now);
            return;
        }
        CheckPings(now);
        if (Phase == MatchPhase.AwaitRead)
        {
            if (now >= _readDeadline)
                Show(now);
            return;
        }
        // Arrivals in the order they happen.
        while (Phase == MatchPhase.Live)
        {
            MatchPlayer? next = null;
            foreach (var x in Players)
                if (x.Arrival <= now && (next is null || x.Arrival < next.Arrival || (x.Arrival == next.Arrival && x.PickAt < next.PickAt)))
                    next = x;
            if (next is null)
                break;
            Arrive(next, now);
        }
        if (Phase == MatchPhase.Live && now >= _deadline)
            EndQuestion(null, now);
    }

    private void CheckPings(long now)
    {
        foreach (var p in Players)
        {
            if (p.IsBot || !p.Connected)
                continue;
            // A client skips the codes of messages it ignores (between questions), but it answers every "pingCheck".
            if (!p.Low && StaleCheck(p, now))
                SetLow(p, true);
            if (now >= p.NextPingCheck)
            {
                p.NextPingCheck = now + (long)_options.PingCheckInterval.TotalMilliseconds;
                _outbox.Add(MatchOutput.Of(p.UserId, MatchEvents.PingCheck, new PingCheck(PingCode(p, now, check: true))));
            }
        }
    }

    private void Arrive(MatchPlayer p, long now)
    {
        var at = p.Arrival;
        p.Settle(at);
        p.Arrival = long.MaxValue;
        if (p.Pick == Current.Answer)
        {
            p.Correct++;
            p.Point++;
            if (p.Point >= _options.PointsToWin)
            {
                LogQuestion(p.UserId, now);
                Finish(p, Other(p), "points", now);
                return;
            }
            EndQuestion(p, now);
            return;
        }
        // On a wrong card: a point is lost (never below zero); the player may pick again.
        p.Point = Math.Max(0, p.Point - 1);
        ToBoth(MatchEvents.GameUpdate, _ => new GameUpdate(RoomId, Points()));
    }

    private void EndQuestion(MatchPlayer? winner, long now)
    {
        LogQuestion(winner?.UserId, now);
        Current = QuestionGenerator.Next(Stage, ++_questionSeq, _rng);
        Phase = MatchPhase.AwaitRead;
        // The client asks for the next question two seconds after the verdict.
        _readDeadline = now + (long)(_options.VerdictPause + _options.ReadWait).TotalMilliseconds;
        foreach (var x in Players)
            x.ResetForQuestion(now);
        var question = Card(Current);
        ToBoth(MatchEvents.EndQuestion, r => new EndQuestion { RoomId = RoomId, Users = Points(), Question = question, PingCode = PingCode(r, now) });
    }

    private void LogQuestion(string? winnerId, long now)
        => _log.Add(new QuestionRecord(Current.Id, Current.Text, Current.Answer, _shownAt, now, winnerId, _picks) { Options = Current.Options });

    private void Finish(MatchPlayer winner, MatchPlayer loser, string reason, long now)
    {
        Phase = MatchPhase.Ended;
        Paused = false;
        End = new MatchEnd(winner.UserId, loser.UserId, reason, now);
    }

    /// <summary>A player's side for the match record.</summary>
    public MatchSide Side(MatchPlayer p) => new(p.UserId, p.Point, p.Answers, p.Correct, p.AnswerMs);

    /// <summary>What another node needs to carry the match on from the question under way.</summary>
    public MatchState State(string node) => new(RoomId, Stage, FriendsGame, LeagueId, node, StartedAt, _questionSeq, Current,
        Players.Select(p => new SideState(p.UserId, p.IsBot, p.Point, p.Answers, p.Correct, p.AnswerMs, p.Played.Order(StringComparer.Ordinal).ToList())).ToList());

    /// <summary>
    /// The match carried on from a state another node kept: the points, statistics and spent powers
    /// as they were, the question under way asked again; every human is away until it comes back.
    /// </summary>
    public static RaceMatch Resume(MatchState state, PlayerProfile a, PlayerProfile b, MatchOptions options, long now, Random rng, string? background)
    {
        var game = new RaceMatch(state.RoomId, state.Stage, a, b, options, now, rng, state.FriendsGame, state.LeagueId, background)
        {
            StartedAt = state.StartedAt,
            Current = state.Current,
        };
        game._questionSeq = state.QuestionSeq;
        game._readDeadline = now + (long)options.ReadWait.TotalMilliseconds;
        foreach (var p in game.Players)
        {
            if (state.Sides.FirstOrDefault(x => x.UserId == p.UserId) is not { } side)
                continue;
            p.Point = side.Point;
            p.Answers = side.Answers;
            p.Correct = side.Correct;
            p.AnswerMs = side.AnswerMs;
            p.Played.UnionWith(side.Played);
        }
        foreach (var p in game.Players.Where(p => !p.IsBot))
            game.Drop(p.UserId, now);
        game._outbox.Clear();
        return game;
    }
}
