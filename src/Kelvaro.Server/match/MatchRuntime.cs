using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Kelvaro.Server.Accounts;
using Kelvaro.Server.Bots;
using Kelvaro.Server.Store;
using Kelvaro.Wire.Messages;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Server.Match;

/// <summary>
/// The live matches of the server. Each match's calls are serialised by its own lock; no lock is held
/// across an await. One scheduler (<see cref="MatchLoop"/>) drives every match's clock, the bots and
/// the matchmaker through <see cref="TickAll"/>. Its time is the server's one clock.
/// </summary>
public sealed class MatchRuntime
{
    private readonly ServerContext _ctx;
    private readonly MatchRecords _records;
    private readonly BotRoster _bots;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<string, LiveMatch> _byRoom = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, LiveMatch> _byUser = new(StringComparer.Ordinal);
    private readonly List<Action<long>> _onTick = [];
    private readonly Lock _rngGate = new();
    private readonly Random _rng;
    private readonly RecentEnds _recentEnds = new(TimeSpan.FromMinutes(2));

    private sealed class LiveMatch
    {
        public readonly Lock Gate = new();
        public readonly Dictionary<string, IMatchSink?> Sinks = new(StringComparer.Ordinal);
        public readonly Dictionary<string, BotPlayer> Bots = new(StringComparer.Ordinal);
        public bool Finalizing;
        public readonly List<QuestionRecord> History = [];

        public required RaceMatch Game { get; init; }
    }

    public MatchRuntime(ServerContext ctx, MatchOptions options, MatchRecords records, BotRoster bots, MatchMetrics metrics, ILogger<MatchRuntime> log)
    {
        _ctx = ctx;
        Options = options;
        _records = records;
        _bots = bots;
        Metrics = metrics;
        _log = log;
        _rng = options.Seed is { } seed ? new Random(seed) : new Random();
    }

    public MatchOptions Options { get; }
    public MatchMetrics Metrics { get; }
    public int LiveCount => _byRoom.Count;
    public long Now => _ctx.NowMs;

    /// <summary>Work to run at every tick of the scheduler (the matchmaker, friend challenges).</summary>
    public void OnTick(Action<long> work)
    {
        lock (_onTick)
            _onTick.Add(work);
    }

    public Random NewRandom()
    {
        lock (_rngGate)
            return new Random(_rng.Next());
    }

    public bool InMatch(string userId) => _byUser.ContainsKey(userId);

    /// <summary>
    /// Starts a match between two players (either may be a bot) in the room the matchmaker chose (its
    /// fees name it in the ledger) and sends both the match record.
    /// </summary>
    public string Start(string roomId, int stage, PlayerProfile a, IMatchSink? sinkA, PlayerProfile b, IMatchSink? sinkB, bool friendsGame, string? leagueId)
    {
        var rng = NewRandom();
        var now = Now;
        var game = new RaceMatch(roomId, stage, a, b, Options, now, rng, friendsGame, leagueId, Background(stage));
        var live = new LiveMatch { Game = game };
        foreach (var (profile, sink) in new[] { (a, sinkA), (b, sinkB) })
        {
            live.Sinks[profile.UserId] = sink;
            if (profile.IsBot)
                live.Bots[profile.UserId] = new BotPlayer(profile.UserId, new BotBrain(profile.UserId, stage, profile.Powers.Select(p => p.Name), Options, new Random(rng.Next())));
        }
        lock (live.Gate)
        {
            _byRoom[roomId] = live;
            _byUser[a.UserId] = live;
            _byUser[b.UserId] = live;
            var record = MatchReply<MatchRecord>.Ok(game.Record());
            foreach (var id in new[] { a.UserId, b.UserId })
                Deliver(live, id, MatchEvents.Found.Name, record, now);
        }
        Metrics.Started(a.IsBot || b.IsBot);
        _log.LogInformation("match {RoomId} started: stage {Stage}, {UserA} ({NameA}{BotA}) vs {UserB} ({NameB}{BotB}), friends {Friends}, league {League}",
            roomId, stage, a.UserId, a.Username, a.IsBot ? ", bot" : "", b.UserId, b.Username, b.IsBot ? ", bot" : "", friendsGame, leagueId ?? "-");
        return roomId;
    }

    /// <summary>The background picture of a stage that has one of its own: the two top stages are played in the arena.</summary>
    public static string? Background(int stage) => stage >= 8 ? "/server/art/background/versus.png" : null;

    /// <summary>Applies one message of a player to the player's match; the verdict says whether it counted.</summary>
    public Verdict Apply(string userId, Func<RaceMatch, long, Verdict> message)
    {
        if (!_byUser.TryGetValue(userId, out var live))
            return Verdict.NotInMatch;
        Verdict verdict;
        bool finalize;
        lock (live.Gate)
        {
            var now = Now;
            verdict = message(live.Game, now);
            finalize = Flush(live, now);
        }
        if (finalize)
            Finalize(live);
        return verdict;
    }

    /// <summary>A player's connection to the match went away.</summary>
    public void Drop(string userId, IMatchSink sink)
    {
        if (!_byUser.TryGetValue(userId, out var live))
            return;
        bool finalize;
        lock (live.Gate)
        {
            if (!ReferenceEquals(live.Sinks.GetValueOrDefault(userId), sink))
                return; // an older connection, already replaced
            live.Sinks[userId] = null;
            var now = Now;
            live.Game.Drop(userId, now);
            finalize = Flush(live, now);
        }
        if (finalize)
            Finalize(live);
        _log.LogInformation("match {RoomId}: {UserId} dropped", live.Game.RoomId, userId);
    }

    /// <summary>
    /// A player of a running match comes back on a new connection: it gets the match record again
    /// and the match resumes. False when the player has no running match.
    /// </summary>
    public bool Rejoin(string userId, IMatchSink sink, bool resume = false)
    {
        if (!_byUser.TryGetValue(userId, out var live))
            return false;
        lock (live.Gate)
        {
            if (live.Game.Phase == MatchPhase.Ended || live.Finalizing)
                return false;
            var now = Now;
            var old = live.Sinks.GetValueOrDefault(userId);
            live.Sinks[userId] = sink;
            var p = live.Game.Player(userId)!;
            if (p.Connected && old is not null)
                live.Game.Drop(userId, now); // the old connection is still open but the player chose a new one
            if (resume)
                sink.Send(MatchRecoveryEvents.Resumed, MatchReply<MatchResume>.Ok(MatchRecovery.Resume(live.Game, Options.Grace)));
            else
                sink.Send(MatchEvents.Found, MatchReply<MatchRecord>.Ok(live.Game.Record()));
            live.Game.Rejoin(userId, now);
            Flush(live, now);
        }
        _log.LogInformation("match {RoomId}: {UserId} came back", live.Game.RoomId, userId);
        return true;
    }

    /// <summary>
    /// A player whose connection dropped asks for the room again ("rejoinMatch"): a running match
    /// takes it back with the state to draw; a match that ended lately sends its summary and its end
    /// once more. False when the player has no such match.
    /// </summary>
    public bool RejoinRoom(string userId, string? roomId, IMatchSink sink)
    {
        if (_byUser.TryGetValue(userId, out var live) && live.Game.RoomId == roomId && Rejoin(userId, sink, resume: true))
            return true;
        if (_recentEnds.Of(userId, roomId, Now) is not { } last)
            return false;
        foreach (var (ev, message) in last)
            sink.Send(ev, message);
        return true;
    }

    /// <summary>The player's match in that room when it ended lately (a rematch repeats it); null otherwise.</summary>
    public FinishedMatch? Finished(string userId, string? roomId) => _recentEnds.Match(userId, roomId, Now);

    private void Deliver(LiveMatch live, string to, string ev, IWireMessage message, long now)
    {
        if (live.Bots.TryGetValue(to, out var bot))
        {
            bot.Observe(message, now);
            return;
        }
        if (live.Sinks.GetValueOrDefault(to) is { } sink && sink.Send(ev, message))
            Metrics.Out();
    }

    /// <summary>Sends what the match produced and takes the spent powers; true when the match has just ended.</summary>
    private bool Flush(LiveMatch live, long now)
    {
        var game = live.Game;
        foreach (var o in game.DrainOutbox())
            Deliver(live, o.To, o.Event, o.Message, now);
        var spent = game.DrainSpent();
        if (spent.Count > 0)
        {
            _ctx.Db.Write(s =>
            {
                foreach (var (user, power) in spent)
                    PowerStore.UseOne(s, user, power);
            });
        }
        foreach (var q in game.DrainLog())
        {
            live.History.Add(q);
            _log.LogInformation("match {RoomId} question {QuestionId} \"{Text}\" = {Answer}: picks [{Picks}], point to {Winner}, {Ms} ms",
                game.RoomId, q.Id, q.Text, q.Answer,
                string.Join("; ", q.Picks.Select(p => $"{p.UserId} {p.Answer} {(p.Right ? "right" : "wrong")} walk {p.EndTime} ms at +{p.At - q.ShownAt} ms")),
                q.WinnerId ?? "nobody", q.EndedAt - q.ShownAt);
        }
        if (game.Phase == MatchPhase.Ended && !live.Finalizing)
        {
            live.Finalizing = true;
            return true;
        }
        return false;
    }

    /// <summary>Records a finished match, grants its rewards and sends "endGame" with the updated accounts.</summary>
    private void Finalize(LiveMatch live)
    {
        var game = live.Game;
        var end = game.End!;
        var a = game.Players[0];
        var b = game.Players[1];
        var data = new GameEnd { GameId = game.RoomId, WinUserId = end.WinnerId, LoseUserId = end.LoserId, FriendsGame = game.FriendsGame };
        try
        {
            var rewards = _records.RecordFinished(game.RoomId, game.Stage, game.FriendsGame, game.Side(a), game.Side(b), end.WinnerId, game.LeagueId);
            var accounts = _ctx.Db.Read(s => game.Players.Select(p =>
            {
                var row = UserStore.Get(s, p.UserId);
                var json = row is null ? new JsonObject() : UserStore.UserJson(s, row, null);
                json[GameEnd.AccountUserId] = p.UserId;
                return json;
            }).ToList());
            data = data with
            {
                Users = game.Players.Select(p => new PlayerPoints(p.UserId, p.Point)).ToList(),
                Rewards = rewards.Select(r => new SideRewards(r.UserId, r.Coin, r.Xp, r.Point)).ToList(),
                UsersMain = accounts,
            };
        }
        catch (Exception e)
        {
            _log.LogError(e, "match {RoomId}: recording the result failed", game.RoomId);
        }
        lock (live.Gate)
        {
            var now = Now;
            var message = MatchReply<GameEnd>.Ok(data);
            var summary = MatchReply<MatchSummary>.Ok(MatchRecovery.Summary(game.RoomId, live.History, game.PowersPlayed, Options.Countdown));
            foreach (var p in game.Players)
            {
                Deliver(live, p.UserId, MatchRecoveryEvents.Summary.Name, summary, now);
                Deliver(live, p.UserId, MatchEvents.EndGame.Name, message, now);
                if (!p.IsBot)
                    _recentEnds.Remember(p.UserId, game.RoomId, now, [(MatchRecoveryEvents.Summary.Name, summary), (MatchEvents.EndGame.Name, message)],
                        new FinishedMatch(game.RoomId, game.Stage, game.Other(p).UserId, game.Other(p).IsBot, game.FriendsGame));
            }
        }
        _byRoom.TryRemove(game.RoomId, out _);
        foreach (var p in game.Players)
        {
            _byUser.TryRemove(new KeyValuePair<string, LiveMatch>(p.UserId, live));
            if (p.IsBot)
                _bots.Release(p.UserId);
        }
        Metrics.Finished();
        _log.LogInformation("match {RoomId} ended: winner {Winner}, loser {Loser}, {Reason}, points {PointsA}-{PointsB}, {Questions} questions, {Seconds:F1} s",
            game.RoomId, end.WinnerId, end.LoserId, end.Reason, a.Point, b.Point, game.QuestionsAsked, (end.At - game.StartedAt) / 1000.0);
    }

    /// <summary>One step of every clock: bots, matches, then the matchmaker and the challenges.</summary>
    public void TickAll()
    {
        var now = Now;
        foreach (var live in _byRoom.Values)
        {
            bool finalize;
            try
            {
                lock (live.Gate)
                {
                    if (live.Finalizing)
                        continue;
                    foreach (var bot in live.Bots.Values)
                        bot.Act(live.Game, now);
                    live.Game.Tick(now);
                    finalize = Flush(live, now);
                }
                if (finalize)
                    Finalize(live);
            }
            catch (Exception e)
            {
                _log.LogError(e, "match {RoomId}: tick failed", live.Game.RoomId);
            }
        }
        Action<long>[] work;
        lock (_onTick)
            work = [.. _onTick];
        foreach (var w in work)
        {
            try
            {
                w(now);
            }
            catch (Exception e)
            {
                _log.LogError(e, "scheduler work failed");
            }
        }
    }
}
