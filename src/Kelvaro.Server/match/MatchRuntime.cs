using System.Collections.Concurrent;
using System.Text.Json.Nodes;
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
    private readonly MatchSettlement _settlement;
    private readonly History.MatchHistory _history;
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

    public MatchRuntime(ServerContext ctx, MatchOptions options, MatchSettlement settlement, History.MatchHistory history, BotRoster bots, MatchMetrics metrics, ILogger<MatchRuntime> log)
    {
        _ctx = ctx;
        Options = options;
        _settlement = settlement;
        _history = history;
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

    /// <summary>The fees, results and pending writes of the matches.</summary>
    public MatchSettlement Settlement => _settlement;

    /// <summary>
    /// Starts a match between two players (either may be a bot) in a room whose entries the
    /// matchmaker has written with the fees, and sends both the match record.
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
            {
                // A bot plays at the strength of its own rating.
                var rating = _ctx.Db.Read(s => RatingStore.Get(s, profile.UserId)).Rating;
                live.Bots[profile.UserId] = new BotPlayer(profile.UserId, new BotBrain(profile.UserId, stage, profile.Powers.Select(p => p.Name), Options, new Random(rng.Next()))
                {
                    Strength = Rating.BotStrength.Of(rating),
                });
            }
        }
        lock (live.Gate)
        {
            _byRoom[roomId] = live;
            _byUser[a.UserId] = live;
            _byUser[b.UserId] = live;
            var record = MatchReply<MatchRecord>.Ok(game.Record());
            foreach (var id in new[] { a.UserId, b.UserId })
                Deliver(live, id, MatchEvents.Found.Name, record, now);
            Keep(game);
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

    /// <summary>
    /// A player comes back to a room this node does not run (its node stopped or died, or this node
    /// restarted): the end as the store has it is sent — the recorded result, or no contest with the
    /// fee back; a match whose node is gone is settled as no contest now. False when the store knows
    /// no such entry of the player's, or the match runs on another live node.
    /// </summary>
    public bool ReturnToSettled(string userId, string? roomId, IMatchSink sink)
    {
        if (string.IsNullOrEmpty(roomId))
            return false;
        try
        {
            var entry = _ctx.Db.Read(s => MatchEntryStore.Of(s, roomId, userId));
            if (entry is null)
                return false;
            if (entry.Settled.Length == 0)
            {
                if (_byRoom.ContainsKey(roomId) || _settlement.Pending.Rooms().Contains(roomId))
                    return false;
                if (_settlement.RunsElsewhere(entry.Node).GetAwaiter().GetResult())
                    return false;
                if (TakeOver(entry, userId, sink))
                    return true;
                if (_settlement.NoContest(roomId, entry.Node))
                    _log.LogWarning("match {RoomId} of node {Node} is gone: settled as no contest as {UserId} came back", roomId, entry.Node, userId);
            }
            var (state, rewards) = _ctx.Db.Read(s => (MatchEntryStore.State(s, roomId), MatchResultStore.Rewards(s, roomId)));
            GameEnd data;
            if (state == EntryState.NoContest)
                data = NoContestEnd(roomId, false);
            else if (rewards.Count > 0)
                data = new GameEnd
                {
                    GameId = roomId,
                    WinUserId = rewards.FirstOrDefault(r => r.Outcome == "win")?.UserId,
                    LoseUserId = rewards.FirstOrDefault(r => r.Outcome == "loss")?.UserId,
                    Rewards = rewards.Select(r => new SideRewards(r.UserId, r.Coin, r.Xp, r.Point)).ToList(),
                };
            else
                return false;
            data = data with { UsersMain = Accounts([userId]) };
            sink.Send(MatchEvents.EndGame, MatchReply<GameEnd>.Ok(data));
            return true;
        }
        catch (Exception e)
        {
            _log.LogWarning("the return of {UserId} to room {RoomId} could not be read: {Reason}", userId, roomId, e.Message);
            return false;
        }
    }

    /// <summary>True once the node is leaving: no new match starts here.</summary>
    public bool Leaving { get; private set; }

    /// <summary>
    /// The node leaves: no new search is taken; the running matches have until <paramref name="limit"/>
    /// to finish, then those left are settled as no contest (fees back, both players told). Returns
    /// how many were settled so.
    /// </summary>
    public async Task<int> LeaveAsync(TimeSpan limit)
    {
        Leaving = true;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        if (!_byRoom.IsEmpty)
            _log.LogInformation("the node is leaving: {Count} running matches have {Seconds:F0} s to finish", _byRoom.Count, limit.TotalSeconds);
        while (_byRoom.Values.Any(l => !l.Finalizing) && watch.Elapsed < limit)
            await Task.Delay(50).ConfigureAwait(false);
        if (_byRoom.IsEmpty)
            return 0;
        bool others;
        try
        {
            others = _ctx.Bus is not Cluster.LocalNodeBus && _ctx.Bus.Connected
                && (await _ctx.Bus.NodesAsync().ConfigureAwait(false)).Keys.Any(n => n != _ctx.Bus.NodeId);
        }
        catch (Exception e) when (Cluster.BusFaults.Passing(e))
        {
            others = false;
        }
        return others ? HandOverAll() : SettleAll();
    }

    /// <summary>
    /// Leaves every running match to the other nodes: its state is kept fresh in the bus and this
    /// node forgets it; its players, cut off when the node stops, come back on another node, which
    /// carries it on (or settles it as no contest when nobody comes back).
    /// </summary>
    private int HandOverAll()
    {
        var handed = 0;
        foreach (var live in _byRoom.Values)
        {
            lock (live.Gate)
            {
                if (live.Finalizing)
                    continue;
                live.Finalizing = true;
                Keep(live.Game);
            }
            _byRoom.TryRemove(live.Game.RoomId, out _);
            foreach (var p in live.Game.Players)
            {
                _byUser.TryRemove(new KeyValuePair<string, LiveMatch>(p.UserId, live));
                if (p.IsBot)
                    _bots.Release(p.UserId);
            }
            handed++;
            _log.LogInformation("match {RoomId} is handed over: the node is leaving", live.Game.RoomId);
        }
        return handed;
    }

    /// <summary>Ends every running match as no contest: the fees and power uses given back, both players told.</summary>
    public int SettleAll()
    {
        var settled = 0;
        foreach (var live in _byRoom.Values)
        {
            lock (live.Gate)
            {
                if (live.Finalizing)
                    continue;
                live.Finalizing = true;
            }
            var game = live.Game;
            try
            {
                _settlement.NoContest(game.RoomId);
            }
            catch (Exception e)
            {
                // Its entries stay open: the node's next start, or another node, gives the fees back.
                _log.LogError("match {RoomId}: settling as no contest failed ({Reason}); the fees go back when the store answers", game.RoomId, e.Message);
            }
            Send(live, NoContestEnd(game.RoomId, game.FriendsGame) with { UsersMain = Accounts(game.Players.Select(p => p.UserId)) });
            Metrics.Finished();
            settled++;
            _log.LogInformation("match {RoomId} ended as no contest: the node is leaving", game.RoomId);
        }
        return settled;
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
            _settlement.UsePowers(game.RoomId, spent);
        var verdicts = 0;
        foreach (var q in game.DrainLog())
        {
            verdicts++;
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
        if (verdicts > 0)
            Keep(game);
        return false;
    }

    /// <summary>How long a match's state is kept in the bus after its last verdict.</summary>
    private static readonly TimeSpan StateLife = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Keeps the match's state where the other nodes can read it (after each verdict, and at the
    /// start), so that one of them carries it on if this node dies. Nothing on a node alone.
    /// </summary>
    private void Keep(RaceMatch game)
    {
        if (_ctx.Bus is Cluster.LocalNodeBus || game.Phase == MatchPhase.Ended)
            return;
        var json = game.State(_ctx.Bus.NodeId).ToJson();
        Forget(_ctx.Bus.KeepAsync(MatchState.Key(game.RoomId), json, StateLife), game.RoomId);
    }

    private void Forget(Task write, string roomId) => write.ContinueWith(t =>
        _log.LogDebug("match {RoomId}: its state could not be kept in the bus: {Reason}", roomId, t.Exception?.InnerException?.Message),
        CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

    private readonly Lock _takeOverGate = new();

    /// <summary>
    /// Carries on here a match whose node is gone, from the state it kept in the bus: the entries
    /// move to this node (one node wins), the players' profiles are read again, and the player who
    /// asked comes back into it; the other has the grace period to follow. False when there is no
    /// state to carry on.
    /// </summary>
    private bool TakeOver(MatchEntryRow entry, string userId, IMatchSink sink)
    {
        lock (_takeOverGate)
        {
            if (_byUser.TryGetValue(userId, out var running) && running.Game.RoomId == entry.RoomId)
                return Rejoin(userId, sink, resume: true);
            if (_ctx.Bus is Cluster.LocalNodeBus)
                return false;
            var state = MatchState.Read(_ctx.Bus.KeptAsync(MatchState.Key(entry.RoomId)).GetAwaiter().GetResult());
            if (state is null || state.RoomId != entry.RoomId || state.Sides.All(x => x.UserId != userId))
                return false;
            if (!_ctx.Db.Write(s => MatchEntryStore.Move(s, entry.RoomId, entry.Node, _ctx.Bus.NodeId)))
                return false;
            var profiles = new List<PlayerProfile>();
            foreach (var side in state.Sides)
            {
                var profile = side.IsBot ? _bots.TakeNamed(side.UserId) : _ctx.Db.Read(s => PlayerProfiles.Load(s, side.UserId));
                if (profile is null)
                {
                    foreach (var p in profiles.Where(p => p.IsBot))
                        _bots.Release(p.UserId);
                    return false;
                }
                profiles.Add(profile);
            }
            var now = Now;
            var rng = NewRandom();
            var game = RaceMatch.Resume(state, profiles[0], profiles[1], Options, now, rng, Background(state.Stage));
            var live = new LiveMatch { Game = game };
            foreach (var p in profiles)
            {
                live.Sinks[p.UserId] = null;
                if (p.IsBot)
                    live.Bots[p.UserId] = new BotPlayer(p.UserId, new BotBrain(p.UserId, state.Stage, p.Powers.Select(x => x.Name), Options, new Random(rng.Next())));
            }
            lock (live.Gate)
            {
                _byRoom[game.RoomId] = live;
                foreach (var p in profiles)
                    _byUser[p.UserId] = live;
            }
            Metrics.Started(profiles.Any(p => p.IsBot));
            _log.LogWarning("match {RoomId} of node {Node}, which is gone, is carried on here from question {QuestionId} at {PointsA}-{PointsB}",
                game.RoomId, entry.Node, state.Current.Id, state.Sides[0].Point, state.Sides[1].Point);
        }
        return Rejoin(userId, sink, resume: true);
    }

    /// <summary>
    /// Records a finished match, grants its rewards and sends "endGame" with the updated accounts. A
    /// result the store refuses waits in the journal: the players are told their rewards are on the way.
    /// </summary>
    private void Finalize(LiveMatch live)
    {
        var game = live.Game;
        var end = game.End!;
        var a = game.Players[0];
        var b = game.Players[1];
        var (outcome, rewards) = _settlement.Record(new PendingResult(game.RoomId, game.Stage, game.FriendsGame, game.Side(a), game.Side(b), end.WinnerId, game.LeagueId, end.At));
        var data = outcome switch
        {
            SettleOutcome.NoContest => NoContestEnd(game.RoomId, game.FriendsGame),
            _ => new GameEnd
            {
                GameId = game.RoomId, WinUserId = end.WinnerId, LoseUserId = end.LoserId, FriendsGame = game.FriendsGame,
                Users = game.Players.Select(p => new PlayerPoints(p.UserId, p.Point)).ToList(),
                Rewards = rewards.Select(r => new SideRewards(r.UserId, r.Coin, r.Xp, r.Point)).ToList(),
                RewardsPending = outcome == SettleOutcome.Pending ? true : null,
            },
        };
        data = data with { UsersMain = Accounts(game.Players.Select(p => p.UserId)) };
        if (outcome != SettleOutcome.NoContest)
            KeepReplay(game, MatchRecovery.Summary(game.RoomId, live.History, game.PowersPlayed, Options.Countdown), rewards);
        Send(live, data);
        Metrics.Finished();
        _log.LogInformation("match {RoomId} ended: winner {Winner}, loser {Loser}, {Reason}, points {PointsA}-{PointsB}, {Questions} questions, {Seconds:F1} s, result {Outcome}",
            game.RoomId, end.WinnerId, end.LoserId, end.Reason, a.Point, b.Point, game.QuestionsAsked, (end.At - game.StartedAt) / 1000.0, outcome);
    }

    /// <summary>The end of a match given back: no winner, no rewards, the fees back.</summary>
    public static GameEnd NoContestEnd(string roomId, bool friendsGame) => new()
    {
        GameId = roomId, FriendsGame = friendsGame, NoContest = true, Rewards = [],
    };

    /// <summary>The players' accounts as the store has them now; none when it does not answer.</summary>
    private List<JsonObject>? Accounts(IEnumerable<string> userIds)
    {
        try
        {
            return _ctx.Db.Read(s => userIds.Select(id =>
            {
                var row = UserStore.Get(s, id);
                var json = row is null ? new JsonObject() : UserStore.UserJson(s, row, null);
                json[GameEnd.AccountUserId] = id;
                return json;
            }).ToList());
        }
        catch (Exception e)
        {
            _log.LogWarning("the accounts for a match end could not be read: {Reason}", e.Message);
            return null;
        }
    }

    /// <summary>Sends the end of a match (its summary first) to both players, keeps it for a while for them and forgets the match.</summary>
    private void Send(LiveMatch live, GameEnd data)
    {
        var game = live.Game;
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
                        new FinishedMatch(game.RoomId, game.Stage, game.Other(p).UserId, game.Other(p).IsBot));
            }
        }
        _byRoom.TryRemove(game.RoomId, out _);
        if (_ctx.Bus is not Cluster.LocalNodeBus)
            Forget(_ctx.Bus.KeepAsync(MatchState.Key(game.RoomId), null, StateLife), game.RoomId);
        foreach (var p in game.Players)
        {
            _byUser.TryRemove(new KeyValuePair<string, LiveMatch>(p.UserId, live));
            if (p.IsBot)
                _bots.Release(p.UserId);
        }
    }

    /// <summary>Keeps the finished match for its human players to watch again; a failure costs the replay alone.</summary>
    private void KeepReplay(RaceMatch game, MatchSummary summary, IReadOnlyList<RecordedReward> rewards)
    {
        try
        {
            var end = game.End!;
            var owners = game.Players.Where(p => !p.IsBot).Select(p => (p.UserId,
                rewards.FirstOrDefault(r => r.UserId == p.UserId)?.Outcome
                    ?? (end.WinnerId is null ? ReplayEntry.Draw : end.WinnerId == p.UserId ? ReplayEntry.Win : ReplayEntry.Loss))).ToList();
            var players = game.Players.Select(p => new ReplayPlayer(p.UserId, p.Point, p.Profile.Card())).ToList();
            _history.Keep(summary, game.Stage, game.Record().GameBackground, players, owners);
        }
        catch (Exception e)
        {
            _log.LogError(e, "match {RoomId}: keeping the replay failed", game.RoomId);
        }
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
