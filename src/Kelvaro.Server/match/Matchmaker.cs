using Kelvaro.Server.Bots;
using Kelvaro.Server.Content;
using Kelvaro.Server.Social;
using Kelvaro.Server.Store;
using Kelvaro.Wire.Messages;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Server.Match;

/// <summary>A player waiting for an opponent.</summary>
public sealed class Seeker
{
    internal CoinSpend? Fee;
    /// <summary>The seeker's entry in the nodes' shared queue, while it waits there.</summary>
    internal string? EntryId;
    /// <summary>A player of another node (paired through the shared queue), whose messages come over the bus.</summary>
    internal bool Remote;
    /// <summary>Pairings with players of other nodes that their nodes turned down for this search.</summary>
    internal int TurnedDown;

    /// <summary>The seeker's skill rating when the search began.</summary>
    internal double Rating;

    public required string UserId { get; init; }
    public required int Stage { get; init; }
    public string? RequestId { get; init; }
    public string? LeagueId { get; init; }
    public string? DisplayName { get; init; }
    public required IMatchSink Sink { get; init; }
    /// <summary>
    /// Tick subtracts this from the runtime's clock, so it must be milliseconds of that same clock.
    /// </summary>
    public required long Since { get; init; }
}

/// <summary>
/// Pairs players: two of the same stage, the two of an accepted friend challenge, or two of the same
/// special league (<see cref="Pairs"/>). A player alone for the bot wait gets a bot. The entry fee
/// (and a league ticket) is taken once both are found.
/// <para>
/// On several nodes a player who finds no partner on this node also looks in the nodes' shared
/// queue of the same search (<see cref="QueueOf"/>): one step takes the oldest entry of a player
/// waiting on another node or leaves this player's own there. The taker's node asks the waiting
/// player's node to pair them; that node starts the match (its player waited, so the match is
/// there) with a stand-in for the other player (<see cref="RemotePlayers"/>), or says the player
/// is gone, and the taker searches again. The rules of the search (stage entry, the challenge, the
/// league) are checked on the searcher's own node before, as for a match on one node.
/// </para>
/// </summary>
public sealed class Matchmaker
{
    private const string PairKind = "match.pair", PairRefusedKind = "match.pair_refused";
    // A pairing asked of another node that has neither started nor been refused by then is given up.
    private static readonly TimeSpan PairWait = TimeSpan.FromSeconds(5);
    private const int MaxTurnedDown = 3;

    private readonly ServerContext _ctx;
    private readonly MatchRuntime _runtime;
    private readonly FriendChallenges _challenges;
    private readonly LeagueService _leagues;
    private readonly BotRoster _bots;
    private readonly MatchSettlement _settlement;
    private readonly ILogger _log;
    private readonly RemotePlayers _remote;
    private readonly RatedQueue _rated;
    private readonly List<Seeker> _waiting = [];
    // players of this node whose pairing with a player waiting on another node is asked, by route
    private readonly Dictionary<string, (Seeker Seeker, long Since)> _pairing = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    public Matchmaker(ServerContext ctx, MatchRuntime runtime, FriendChallenges challenges, LeagueService leagues, BotRoster bots, MatchSettlement settlement, RemotePlayers remote, ILogger<Matchmaker> log)
    {
        _settlement = settlement;
        _ctx = ctx;
        _runtime = runtime;
        _challenges = challenges;
        _leagues = leagues;
        _bots = bots;
        _remote = remote;
        _log = log;
        _rated = new RatedQueue(new Rating.RatedPairing(ctx.Settings.Rating));
        runtime.OnTick(Tick);
        runtime.OnTick(challenges.Tick);
        runtime.OnTick(_ => remote.Tick());
        if (ctx.Bus is not Cluster.LocalNodeBus)
        {
            ctx.Bus.Subscribe(PairKind, PairAsked);
            ctx.Bus.Subscribe(PairRefusedKind, PairRefused);
            remote.RouteAnswered += Answered;
        }
    }

    /// <summary>Whether two seekers may play each other: the same stage, the same challenge (or none), the same league (or none).</summary>
    private static bool Pairs(Seeker a, Seeker b) =>
        a.Stage == b.Stage && a.UserId != b.UserId && a.RequestId == b.RequestId && a.LeagueId == b.LeagueId;

    /// <summary>The nodes' shared queue of the seekers <see cref="Pairs"/> would pair with this one.</summary>
    private static string QueueOf(Seeker s) => $"match:{s.Stage}:{s.RequestId}:{s.LeagueId}";

    private bool Shared => _ctx.Bus is not Cluster.LocalNodeBus && _ctx.Bus.Connected;

    public int Count
    {
        get
        {
            lock (_gate)
                return _waiting.Count;
        }
    }

    /// <summary>Why a search is refused, or null when the player is now waiting (or already matched).</summary>
    public string? Search(Seeker seeker)
    {
        var stage = seeker.Stage;
        if (!StageEntry.Exists(stage))
            return "stage";
        if (_runtime.InMatch(seeker.UserId))
            return "in_match";
        if (_runtime.Leaving)
            return "busy";
        var user = _ctx.Db.Read(s => UserStore.Get(s, seeker.UserId));
        if (user is null)
            return "user";
        seeker.Rating = _ctx.Db.Read(s => RatingStore.Get(s, seeker.UserId)).Rating;
        Challenge? challenge = null;
        var listed = false;
        if (seeker.RequestId is { } rid)
        {
            challenge = _challenges.Accepted(rid, seeker.UserId);
            if (challenge is null || challenge.Stage != stage)
                return "request";
        }
        if (seeker.LeagueId is { } lid)
        {
            var league = _leagues.Find(lid);
            var now = _runtime.Now;
            if (league is null || league.StartsAt > now || league.EndsAt <= now)
                return "league";
            if (league.LevelGamesIndex.Count > 0 && !league.LevelGamesIndex.Any(x => x?.GetValue<int>() == stage))
                return "league_stage";
            var used = _ctx.Db.Read(s => LeagueStore.TicketsUsed(s, seeker.UserId, lid));
            if (used is null || used >= league.Ticket)
                return "tickets";
            listed = league.LevelGamesIndex.Count > 0;
        }
        // A league's own list of stages opens them whatever the level; a league without one keeps
        // the level rule, as the stage screen shows it.
        if (StageEntry.Check(user, stage, levelWaived: challenge is not null || listed) is { } refusal)
            return StageEntry.Reason(refusal);

        return Wait(seeker, challenge is not null && challenge.ToBot ? challenge : null);
    }

    /// <summary>
    /// Puts a checked seeker in the way of a partner: this node's waiting players, then the other
    /// nodes'. Null, or "busy" for a challenge to a bot when no bot is free.
    /// </summary>
    private string? Wait(Seeker seeker, Challenge? toBot)
    {
        (Seeker A, Seeker? B, PlayerProfile? Bot)? pair = null;
        List<Seeker> left = [];
        var shareIt = false;
        lock (_gate)
        {
            left.AddRange(_waiting.Where(w => w.UserId == seeker.UserId));
            _waiting.RemoveAll(w => w.UserId == seeker.UserId);
            if (toBot is not null)
                pair = (seeker, null, _bots.TakeNamed(toBot.ToId));
            else
            {
                // A friend's challenge meets its own partner; everyone else the closest rating that fits.
                var partner = seeker.RequestId is null
                    ? _rated.Partner(seeker, _waiting.Where(w => Pairs(w, seeker)), _runtime.Now)
                    : _waiting.FirstOrDefault(w => Pairs(w, seeker));
                if (partner is not null)
                {
                    _waiting.Remove(partner);
                    left.Add(partner);
                    pair = (partner, seeker, null);
                }
                else
                {
                    _waiting.Add(seeker);
                    shareIt = Shared && !seeker.Remote && !_runtime.Leaving;
                }
            }
        }
        foreach (var w in left)
            Withdraw(w);
        if (shareIt)
            _ = ShareAsync(seeker);
        if (pair is { } p)
        {
            if (p.B is null && p.Bot is null)
                return "busy";
            StartPair(p.A, p.B, p.Bot);
        }
        return null;
    }

    /// <summary>The player stopped searching ("gameBack", or the connection closed).</summary>
    public void Cancel(string userId, IMatchSink sink)
    {
        List<Seeker> left;
        lock (_gate)
        {
            left = _waiting.Where(w => w.UserId == userId && ReferenceEquals(w.Sink, sink)).ToList();
            _waiting.RemoveAll(left.Contains);
        }
        foreach (var w in left)
            Withdraw(w);
    }

    private void Tick(long clockNow)
    {
        var botWait = (long)_runtime.Options.BotWait.TotalMilliseconds;
        var searchTime = (long)_runtime.Options.SearchTime.TotalMilliseconds;
        List<Seeker> forBots = [];
        List<Seeker> left = [];
        List<Seeker> unanswered = [];
        List<(Seeker A, Seeker B)> paired;
        lock (_gate)
        {
            paired = _rated.Pairs(_waiting, clockNow);
            foreach (var (a, b) in paired)
            {
                _waiting.Remove(a);
                _waiting.Remove(b);
                left.Add(a);
                left.Add(b);
            }
            for (var i = _waiting.Count - 1; i >= 0; i--)
            {
                var w = _waiting[i];
                var waited = clockNow - w.Since;
                if (waited >= searchTime)
                {
                    _waiting.RemoveAt(i);
                    left.Add(w);
                }
                else if (w.RequestId is null && waited >= botWait)
                {
                    _waiting.RemoveAt(i);
                    forBots.Add(w);
                }
            }
            foreach (var (route, (seeker, since)) in _pairing.ToList())
                if (Environment.TickCount64 - since > (long)PairWait.TotalMilliseconds)
                {
                    _pairing.Remove(route);
                    unanswered.Add(seeker);
                }
        }
        foreach (var w in left.Concat(forBots))
            Withdraw(w);
        // The other node never answered (gone, or the bus lost the message): this node's own again.
        foreach (var w in unanswered)
        {
            _remote.Close(w.UserId);
            Wait(w, null);
        }
        foreach (var (a, b) in paired)
            StartPair(a, b, null);
        foreach (var w in forBots)
        {
            var level = _ctx.Db.Read(s => UserStore.Get(s, w.UserId))?.Level ?? 1;
            StartPair(w, null, _bots.Take(level, w.Stage, _runtime.NewRandom(), w.Rating));
        }
    }

    /// <summary>A seeker no longer waits here: its entry leaves the shared queue too.</summary>
    private void Withdraw(Seeker s)
    {
        if (Interlocked.Exchange(ref s.EntryId, null) is { } entry)
            _ = QuietlyAsync(() => _ctx.Bus.RemoveAsync(QueueOf(s), entry));
    }

    private async Task QuietlyAsync(Func<Task> work)
    {
        try
        {
            await work();
        }
        catch (Exception e) when (Cluster.BusFaults.Passing(e))
        {
            _log.LogInformation("the shared queue could not be reached: {Reason}", e.Message);
        }
    }

    /// <summary>
    /// The seeker waits here with no partner: takes one waiting on another node, or leaves the
    /// seeker's own entry in the shared queue.
    /// </summary>
    private async Task ShareAsync(Seeker seeker)
    {
        var queue = QueueOf(seeker);
        var entry = new Cluster.QueueEntry(Accounts.Ids.NewId(), seeker.UserId, _ctx.Bus.NodeId,
            new System.Text.Json.Nodes.JsonObject { ["name"] = seeker.DisplayName }.ToJsonString());
        Cluster.QueueEntry? taken;
        try
        {
            // A searcher turned down again and again (the pairing rule refuses every player waiting
            // elsewhere) stops taking and waits in the queue, so that no two nodes ask each other forever.
            if (seeker.TurnedDown >= MaxTurnedDown)
            {
                await _ctx.Bus.EnqueueAsync(queue, entry);
                taken = null;
            }
            else
                taken = await _ctx.Bus.TakeOtherOrEnqueueAsync(queue, entry);
        }
        catch (Exception e) when (Cluster.BusFaults.Passing(e))
        {
            return; // this node's own players only, as while Redis is away
        }
        if (taken is null)
        {
            seeker.EntryId = entry.Id;
            // Left waiting in the queue, unless the seeker stopped meanwhile.
            bool still;
            lock (_gate)
                still = _waiting.Contains(seeker);
            if (!still)
                Withdraw(seeker);
            return;
        }
        var route = "";
        Seeker? local = null;
        lock (_gate)
        {
            if (!_waiting.Remove(seeker))
                seeker = null!; // stopped or matched here meanwhile
            else if (taken.NodeId == _ctx.Bus.NodeId)
            {
                // A player of this node who came in between: paired here.
                local = _waiting.FirstOrDefault(w => w.EntryId == taken.Id);
                if (local is not null)
                {
                    _waiting.Remove(local);
                    local.EntryId = null;
                }
                else
                    _waiting.Add(seeker);
            }
            else
            {
                route = _remote.Open(seeker.UserId, taken.NodeId, seeker.Sink);
                _pairing[route] = (seeker, Environment.TickCount64);
            }
        }
        if (seeker is null)
        {
            // The entry taken is given back (at the end of the queue).
            await QuietlyAsync(() => _ctx.Bus.EnqueueAsync(queue, taken));
            return;
        }
        if (local is not null)
        {
            StartPair(local, seeker, null);
            return;
        }
        if (route.Length == 0)
            return;
        await QuietlyAsync(() => _ctx.Bus.SendAsync(taken.NodeId, new Cluster.NodeMessage(PairKind, _ctx.Bus.NodeId, new System.Text.Json.Nodes.JsonObject
        {
            ["entry"] = taken.Id, ["route"] = route, ["user_id"] = seeker.UserId, ["name"] = seeker.DisplayName,
            ["stage"] = seeker.Stage, ["request_id"] = seeker.RequestId, ["league_id"] = seeker.LeagueId,
        })));
    }

    /// <summary>Another node's player took the entry of a player waiting here: they play here, if the player still waits.</summary>
    private void PairAsked(Cluster.NodeMessage m)
    {
        var b = m.Body;
        if (b["entry"]?.GetValue<string>() is not { } entry || b["route"]?.GetValue<string>() is not { } route
            || b["user_id"]?.GetValue<string>() is not { } userId || b["stage"] is not System.Text.Json.Nodes.JsonValue sv || !sv.TryGetValue<int>(out var stage))
            return;
        var remote = new Seeker
        {
            UserId = userId,
            Stage = stage,
            RequestId = b["request_id"]?.GetValue<string>(),
            LeagueId = b["league_id"]?.GetValue<string>(),
            DisplayName = b["name"]?.GetValue<string>(),
            Sink = _remote.SinkFor(route, m.FromNode, userId),
            Since = _runtime.Now,
            Remote = true,
        };
        Seeker? waiting;
        Seeker? notThisOne = null;
        lock (_gate)
        {
            waiting = _waiting.FirstOrDefault(w => w.EntryId == entry);
            if (waiting is not null)
            {
                waiting.EntryId = null;
                // The same rule as on one node decides; a player it does not pair waits on, back in the queue.
                if (Pairs(waiting, remote))
                    _waiting.Remove(waiting);
                else
                    (notThisOne, waiting) = (waiting, null);
            }
        }
        if (notThisOne is not null)
            _ = ShareAsync(notThisOne);
        // A node that is leaving starts nothing new: the other searches on.
        if (waiting is not null && _runtime.Leaving)
        {
            lock (_gate)
                _waiting.Add(waiting);
            waiting = null;
        }
        if (waiting is null)
        {
            _remote.Forget(route);
            _ = QuietlyAsync(() => _ctx.Bus.SendAsync(m.FromNode, new Cluster.NodeMessage(PairRefusedKind, _ctx.Bus.NodeId,
                new System.Text.Json.Nodes.JsonObject { ["route"] = route })));
            return;
        }
        StartPair(waiting, remote, null);
    }

    /// <summary>The player asked for has gone: the player of this node searches again.</summary>
    private void PairRefused(Cluster.NodeMessage m)
    {
        if (m.Body["route"]?.GetValue<string>() is not { } route)
            return;
        Seeker? seeker;
        lock (_gate)
            seeker = _pairing.Remove(route, out var p) ? p.Seeker : null;
        if (seeker is null)
            return;
        _remote.Close(seeker.UserId, route);
        seeker.TurnedDown++;
        Wait(seeker, null);
    }

    /// <summary>The match's node has answered the pairing (with the match, or a refusal of the fee): it is no longer awaited.</summary>
    private void Answered(string route)
    {
        lock (_gate)
            _pairing.Remove(route);
    }

    /// <summary>Takes the entry fee (and a league ticket), and writes the player's entry into the room with it in one transaction.</summary>
    private bool Charge(Seeker s, string roomId)
    {
        if (s.LeagueId is { } lid && !_leagues.UseTicket(s.UserId, lid))
            return false;
        var fee = Catalog.Stages[s.Stage].Fee;
        var now = _ctx.NowMs;
        s.Fee = _ctx.Db.Write(db =>
        {
            var spend = fee > 0 ? CoinLedger.Spend(db, s.UserId, fee, CoinReason.MatchFee, roomId, now) : CoinSpend.Nothing(s.UserId);
            if (spend is not null)
                _settlement.Open(db, roomId, s.UserId, spend, s.Stage, now);
            return spend;
        });
        return s.Fee is not null;
    }

    /// <summary>The match did not start after all: the fee goes back with the entry.</summary>
    private void Refund(string roomId, Seeker s)
    {
        _settlement.NoContest(roomId);
        s.Fee = null;
    }

    private void Refuse(Seeker s, string reason)
    {
        _log.LogInformation("search refused for {UserId}: {Reason}", s.UserId, reason);
        s.Sink.Send(MatchEvents.Found, MatchReply<MatchRecord>.Refused(new SearchRefusal(reason)));
    }

    private void StartPair(Seeker a, Seeker? b, PlayerProfile? bot)
    {
        var profileA = _ctx.Db.Read(s => PlayerProfiles.Load(s, a.UserId, a.DisplayName));
        var profileB = b is null ? bot : _ctx.Db.Read(s => PlayerProfiles.Load(s, b.UserId, b.DisplayName));
        if (profileA is null || profileB is null)
        {
            if (bot is not null)
                _bots.Release(bot.UserId);
            return;
        }
        var roomId = Accounts.Ids.NewId();
        if (!Charge(a, roomId))
        {
            Refuse(a, "coin");
            if (bot is not null)
                _bots.Release(bot.UserId);
            if (b is not null)
                Search(b);
            return;
        }
        if (b is not null && !Charge(b, roomId))
        {
            Refuse(b, "coin");
            Refund(roomId, a);
            Search(a);
            return;
        }
        // A friend challenge is a friends' game; a rematch keeps the stage's usual rewards.
        var friendsGame = a.RequestId is { } rid && _challenges.Accepted(rid, a.UserId) is not { Rematch: true };
        if (a.RequestId is { } done)
            _challenges.Done(done);
        _runtime.Start(roomId, a.Stage, profileA, a.Sink, profileB, b?.Sink, friendsGame, a.LeagueId);
    }
}
