using System.Globalization;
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

    public required string UserId { get; init; }
    public required int Stage { get; init; }
    public string? RequestId { get; init; }
    public string? LeagueId { get; init; }
    public string? DisplayName { get; init; }
    public required IMatchSink Sink { get; init; }
    public required long Since { get; init; }
}

/// <summary>
/// Pairs players: two of the same stage, the two of an accepted friend challenge, or two of the same
/// special league. A player alone for the bot wait gets a bot. The entry fee (and a league ticket)
/// is taken once both are found.
/// </summary>
public sealed class Matchmaker
{
    private readonly ServerContext _ctx;
    private readonly MatchRuntime _runtime;
    private readonly FriendChallenges _challenges;
    private readonly LeagueService _leagues;
    private readonly BotRoster _bots;
    private readonly MatchSettlement _settlement;
    private readonly ILogger _log;
    private readonly List<Seeker> _waiting = [];
    private readonly Lock _gate = new();

    public Matchmaker(ServerContext ctx, MatchRuntime runtime, FriendChallenges challenges, LeagueService leagues, BotRoster bots, MatchSettlement settlement, ILogger<Matchmaker> log)
    {
        _settlement = settlement;
        _ctx = ctx;
        _runtime = runtime;
        _challenges = challenges;
        _leagues = leagues;
        _bots = bots;
        _log = log;
        runtime.OnTick(Tick);
        runtime.OnTick(challenges.Tick);
    }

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
        var user = _ctx.Db.Read(s => Accounts.UserStore.Get(s, seeker.UserId));
        if (user is null)
            return "user";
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
            var used = _ctx.Db.Read(s => s.Scalar("SELECT tickets_used FROM league_signups WHERE user_id = $1 AND league_id = $2 AND active = 1", seeker.UserId, lid));
            if (used is null || Convert.ToInt32(used, CultureInfo.InvariantCulture) >= league.Ticket)
                return "tickets";
            listed = league.LevelGamesIndex.Count > 0;
        }
        // A league's own list of stages opens them whatever the level; a league without one keeps
        // the level rule, as the stage screen shows it.
        if (StageEntry.Check(user, stage, levelWaived: challenge is not null || listed) is { } refusal)
            return StageEntry.Reason(refusal);

        (Seeker A, Seeker? B, PlayerProfile? Bot)? pair = null;
        lock (_gate)
        {
            _waiting.RemoveAll(w => w.UserId == seeker.UserId);
            if (challenge is not null && challenge.ToBot)
                pair = (seeker, null, _bots.TakeNamed(challenge.ToId));
            else
            {
                var partner = _waiting.FirstOrDefault(w => w.Stage == stage && w.UserId != seeker.UserId && w.RequestId == seeker.RequestId && w.LeagueId == seeker.LeagueId);
                if (partner is not null)
                {
                    _waiting.Remove(partner);
                    pair = (partner, seeker, null);
                }
                else
                    _waiting.Add(seeker);
            }
        }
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
        lock (_gate)
            _waiting.RemoveAll(w => w.UserId == userId && ReferenceEquals(w.Sink, sink));
    }

    private void Tick(long clockNow)
    {
        var botWait = (long)_runtime.Options.BotWait.TotalMilliseconds;
        var searchTime = (long)_runtime.Options.SearchTime.TotalMilliseconds;
        List<Seeker> forBots = [];
        lock (_gate)
        {
            for (var i = _waiting.Count - 1; i >= 0; i--)
            {
                var w = _waiting[i];
                var waited = clockNow - w.Since;
                if (waited >= searchTime)
                    _waiting.RemoveAt(i);
                else if (w.RequestId is null && waited >= botWait)
                {
                    _waiting.RemoveAt(i);
                    forBots.Add(w);
                }
            }
        }
        foreach (var w in forBots)
        {
            var level = _ctx.Db.Read(s => Accounts.UserStore.Get(s, w.UserId))?.Level ?? 1;
            StartPair(w, null, _bots.Take(level, w.Stage, _runtime.NewRandom()));
        }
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
