using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Kelvaro.Server.Accounts;
using Kelvaro.Server.Bots;
using Kelvaro.Server.Store;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Server.Match;

/// <summary>
/// The live matches of the server. Each match's calls are serialised by its own lock; no lock is held
/// across an await. One scheduler loop drives every match's clock, the bots and the matchmaker.
/// </summary>
public sealed class MatchRuntime : IAsyncDisposable
{
    private sealed class LiveMatch
    {
        public required RaceMatch Game { get; init; }
        public readonly Lock Gate = new();
        public readonly Dictionary<string, IMatchSink?> Sinks = new(StringComparer.Ordinal);
        public readonly Dictionary<string, BotPlayer> Bots = new(StringComparer.Ordinal);
        public bool Finalizing;
    }

    private readonly ServerContext _ctx;
    private readonly MatchRecords _records;
    private readonly BotRoster _bots;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<string, LiveMatch> _byRoom = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, LiveMatch> _byUser = new(StringComparer.Ordinal);
    private readonly List<Action<long>> _onTick = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly Lock _rngGate = new();
    private readonly Random _rng;

    public MatchRuntime(ServerContext ctx, MatchOptions options, MatchRecords records, BotRoster bots, MatchMetrics metrics, ILogger<MatchRuntime> log)
    {
        _ctx = ctx;
        Options = options;
        _records = records;
        _bots = bots;
        Metrics = metrics;
        _log = log;
        _rng = options.Seed is { } seed ? new Random(seed) : new Random();
        _loop = Task.Run(LoopAsync);
    }

    public MatchOptions Options { get; }
    public MatchMetrics Metrics { get; }
    public int LiveCount => _byRoom.Count;
    public long Now => Options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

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

    /// <summary>Starts a match between two players (either may be a bot) and sends both the match record.</summary>
    public string Start(int stage, PlayerProfile a, IMatchSink? sinkA, PlayerProfile b, IMatchSink? sinkB, bool friendsGame, string? leagueId)
    {
        var rng = NewRandom();
        var roomId = Ids.NewId();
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
            var record = new JsonObject { ["result"] = true, ["data"] = game.RecordJson() };
            foreach (var id in new[] { a.UserId, b.UserId })
                Deliver(live, id, "userSearch", (JsonObject)record.DeepClone(), now);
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
    public bool Rejoin(string userId, IMatchSink sink)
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
            sink.Send("userSearch", new JsonObject { ["result"] = true, ["data"] = live.Game.RecordJson() });
            live.Game.Rejoin(userId, now);
            Flush(live, now);
        }
        _log.LogInformation("match {RoomId}: {UserId} came back", live.Game.RoomId, userId);
        return true;
    }

    private void Deliver(LiveMatch live, string to, string ev, JsonObject payload, long now)
    {
        if (live.Bots.TryGetValue(to, out var bot))
        {
            bot.Observe(ev, payload, now);
            return;
        }
        if (live.Sinks.GetValueOrDefault(to) is { } sink && sink.Send(ev, payload))
            Metrics.Out();
    }

    /// <summary>Sends what the match produced and takes the spent powers; true when the match has just ended.</summary>
    private bool Flush(LiveMatch live, long now)
    {
        var game = live.Game;
        foreach (var o in game.DrainOutbox())
            Deliver(live, o.To, o.Event, o.Payload, now);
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
        JsonObject data;
        try
        {
            var rewards = _records.RecordFinished(game.RoomId, game.Stage, game.FriendsGame, game.Side(a), game.Side(b), end.WinnerId, game.LeagueId);
            var accounts = _ctx.Db.Read(s => game.Players.Select(p =>
            {
                var row = UserStore.Get(s, p.UserId);
                if (row is null)
                    return (JsonNode)new JsonObject { ["user_id"] = p.UserId };
                var json = UserStore.UserJson(s, row, null);
                json["user_id"] = p.UserId;
                return json;
            }).ToArray());
            data = new JsonObject
            {
                ["game_id"] = game.RoomId,
                ["win_user_id"] = end.WinnerId,
                ["lose_user_id"] = end.LoserId,
                ["friends_game"] = game.FriendsGame,
                ["users"] = new JsonArray(game.Players.Select(p => (JsonNode)new JsonObject { ["user_id"] = p.UserId, ["point"] = p.Point }).ToArray()),
                ["rewards"] = new JsonArray(rewards.Select(r => (JsonNode)new JsonObject { ["user_id"] = r.UserId, ["coin"] = r.Coin, ["xp"] = r.Xp, ["point"] = r.Point }).ToArray()),
                ["users_main"] = new JsonArray(accounts),
            };
        }
        catch (Exception e)
        {
            _log.LogError(e, "match {RoomId}: recording the result failed", game.RoomId);
            data = new JsonObject { ["game_id"] = game.RoomId, ["win_user_id"] = end.WinnerId, ["lose_user_id"] = end.LoserId, ["friends_game"] = game.FriendsGame };
        }
        lock (live.Gate)
        {
            var now = Now;
            foreach (var p in game.Players)
                Deliver(live, p.UserId, "endGame", new JsonObject { ["result"] = true, ["data"] = data.DeepClone() }, now);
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

    private async Task LoopAsync()
    {
        using var timer = new PeriodicTimer(Options.Tick);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
                TickAll();
        }
        catch (OperationCanceledException)
        {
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

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _loop.ConfigureAwait(false);
    }
}
