using Kelvaro.Server.Store;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Server.Match;

/// <summary>How the settlement of a finished match went.</summary>
public enum SettleOutcome
{
    /// <summary>The result is recorded (now, or before: the rewards are those recorded then).</summary>
    Recorded,
    /// <summary>The store refused the write: the result waits in the journal and lands later.</summary>
    Pending,
    /// <summary>The match had been given back as no contest (a node gave up on it): nothing is recorded.</summary>
    NoContest,
}

/// <summary>
/// Every fee a match took ends in a result or a refund, once. A match's entries (the fees) are written
/// when it starts; its result closes them in the transaction that grants the rewards, and a match
/// that cannot end (its node stops or dies) is settled as no contest: the fees and the power uses
/// given back, no record changed. A write the store refuses waits in <see cref="PendingWrites"/> and
/// is tried again with back-off until it lands. The settlement also runs in the background: the
/// pending writes, and the open matches of nodes that are gone.
/// </summary>
public sealed class MatchSettlement : BackgroundService
{
    /// <summary>How long a node must be seen gone before another settles its matches.</summary>
    public static readonly TimeSpan GoneFor = TimeSpan.FromSeconds(4);

    private readonly ServerContext _ctx;
    private readonly ILogger _log;
    private readonly Dictionary<string, long> _missingSince = new(StringComparer.Ordinal);

    private readonly TimeSpan _resumeWindow;

    public MatchSettlement(ServerContext ctx, PendingWrites pending, MatchOptions options, ILogger<MatchSettlement> log)
    {
        _ctx = ctx;
        // A match whose state is kept waits this long for its players to come back on another node.
        _resumeWindow = options.Grace + TimeSpan.FromSeconds(10);
        Pending = pending;
        _log = log;
    }

    public PendingWrites Pending { get; }

    /// <summary>The fees of a match that starts, with the charges, in one transaction of the caller's.</summary>
    public void Open(DbSession s, string roomId, string userId, CoinSpend fee, int stage, long now) =>
        MatchEntryStore.Open(s, roomId, userId, fee, _ctx.Bus.NodeId, stage, now);

    /// <summary>Records a finished match once: a result recorded before is read back, not granted again.</summary>
    public (SettleOutcome Outcome, IReadOnlyList<RecordedReward> Rewards) Record(PendingResult r)
    {
        try
        {
            return _ctx.Db.Write(s => Record(s, r, _ctx.NowMs));
        }
        catch (Exception e)
        {
            _log.LogError("match {RoomId}: recording the result failed ({Reason}); it waits in the journal and is tried again", r.RoomId, e.Message);
            Pending.Add(r, _ctx.NowMs);
            return (SettleOutcome.Pending, []);
        }
    }

    private static (SettleOutcome, IReadOnlyList<RecordedReward>) Record(DbSession s, PendingResult r, long now)
    {
        if (MatchEntryStore.State(s, r.RoomId) == EntryState.NoContest)
            return (SettleOutcome.NoContest, []);
        var recorded = MatchResultStore.Rewards(s, r.RoomId);
        if (recorded.Count > 0)
            return (SettleOutcome.Recorded, recorded);
        MatchEntryStore.Close(s, r.RoomId, EntryState.Result, now);
        var rewards = MatchRecords.RecordFinished(s, r.EndedAt, r.RoomId, r.Stage, r.FriendsGame, r.A, r.B, r.WinnerId, r.LeagueId);
        return (SettleOutcome.Recorded, rewards.Select(x => new RecordedReward(x.UserId, x.Outcome, x.Coin, x.Xp, x.Point)).ToList());
    }

    /// <summary>Takes the power uses of a match from the players' stock; a write the store refuses waits in the journal.</summary>
    public void UsePowers(string roomId, IReadOnlyList<(string UserId, string Power)> uses)
    {
        try
        {
            _ctx.Db.Write(s => UsePowers(s, roomId, uses));
        }
        catch (Exception e)
        {
            _log.LogError("match {RoomId}: taking {Count} power uses failed ({Reason}); they wait in the journal", roomId, uses.Count, e.Message);
            Pending.Add(new PendingPowers(roomId, uses), _ctx.NowMs);
        }
    }

    private static void UsePowers(DbSession s, string roomId, IReadOnlyList<(string UserId, string Power)> uses)
    {
        // A match given back as no contest keeps its players' powers.
        if (MatchEntryStore.State(s, roomId) == EntryState.NoContest)
            return;
        foreach (var (user, power) in uses)
            MatchEntryStore.UsePower(s, roomId, user, power);
    }

    /// <summary>
    /// Settles a match as no contest: its fees and power uses given back through the ledger and the
    /// stock, once; false when it was settled before (a result, or an earlier no contest).
    /// </summary>
    /// <param name="node">When named: only while that node runs the match (not once another took it over).</param>
    public bool NoContest(string roomId, string? node = null) => _ctx.Db.Write(s => NoContest(s, roomId, _ctx.NowMs, node));

    private static bool NoContest(DbSession s, string roomId, long now, string? node = null)
    {
        var closed = MatchEntryStore.Close(s, roomId, EntryState.NoContest, now, node);
        if (closed.Count == 0)
            return false;
        foreach (var e in closed)
            if (e.FeeEntry is { } entry)
                CoinLedger.Refund(s, new CoinSpend(entry, e.UserId, e.Fee), now);
        foreach (var (user, power) in MatchEntryStore.PowerUses(s, roomId))
            PowerStore.AddGiven(s, user, power, 1);
        return true;
    }

    /// <summary>Tries every pending write once, whatever its back-off; returns how many landed.</summary>
    public int FlushPending()
    {
        var landed = 0;
        foreach (var e in Pending.All())
            landed += Try(e) ? 1 : 0;
        return landed;
    }

    private bool Try(PendingWrites.Entry e)
    {
        var now = _ctx.NowMs;
        try
        {
            if (e.Result is { } r)
            {
                var (outcome, _) = _ctx.Db.Write(s => Record(s, r, now));
                if (outcome == SettleOutcome.NoContest)
                    _log.LogWarning("match {RoomId}: its pending result is dropped, the match was settled as no contest meanwhile", r.RoomId);
                else
                    _log.LogInformation("match {RoomId}: the pending result is recorded after {Failures} failed tries", r.RoomId, e.Failures + 1);
            }
            else if (e.Powers is { } p)
                _ctx.Db.Write(s => UsePowers(s, p.RoomId, p.Uses));
            Pending.Done(e);
            return true;
        }
        catch (Exception ex)
        {
            PendingWrites.Failed(e, now);
            _log.LogDebug("match {RoomId}: a pending write failed again ({Reason})", e.RoomId, ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Settles as no contest the open matches a previous run of this node left (a crash), and those
    /// of nodes gone for longer than <see cref="GoneFor"/>; a match whose result waits in the journal is
    /// left to it. Returns the rooms settled.
    /// </summary>
    public IReadOnlyList<string> SettleOrphans(IReadOnlyCollection<string> liveNodes, bool ownNodeFresh)
    {
        var now = _ctx.NowMs;
        var pending = Pending.Rooms();
        var own = _ctx.Bus.NodeId;
        foreach (var node in _missingSince.Keys.ToList())
            if (liveNodes.Contains(node))
                _missingSince.Remove(node);
        var settled = new List<string>();
        // Only the rooms of nodes that are not live (or this node's, just started) are read.
        foreach (var node in _ctx.Db.Read(MatchEntryStore.OpenNodes))
        {
            if (node == own ? !ownNodeFresh : liveNodes.Contains(node))
                continue;
            if (node != own && !_missingSince.ContainsKey(node))
                _missingSince[node] = now;
            foreach (var (room, startedAt) in _ctx.Db.Read(s => MatchEntryStore.OpenRooms(s, node)))
            {
                if (pending.Contains(room))
                    continue;
                var orphan = true;
                if (node != own)
                {
                    var since = _missingSince[node];
                    orphan = now - since >= GoneFor.TotalMilliseconds && now - startedAt >= GoneFor.TotalMilliseconds;
                    // A match another node may carry on (its state is kept) waits for its players first.
                    if (orphan && now - since < _resumeWindow.TotalMilliseconds && HasState(room))
                        orphan = false;
                }
                if (orphan && NoContest(room, node))
                {
                    settled.Add(room);
                    _log.LogWarning("match {RoomId} of node {Node} never ended: settled as no contest, fees given back", room, node);
                }
            }
        }
        return settled;
    }

    private bool HasState(string roomId)
    {
        try
        {
            return _ctx.Bus.KeptAsync(MatchState.Key(roomId)).GetAwaiter().GetResult() is not null;
        }
        catch (Exception e) when (Cluster.BusFaults.Passing(e))
        {
            return true; // unknown: wait for the next sweep
        }
    }

    /// <summary>Whether the match of that room is still running on a live node (another node's).</summary>
    public async Task<bool> RunsElsewhere(string node)
    {
        if (node == _ctx.Bus.NodeId || !_ctx.Bus.Connected)
            return false;
        return await _ctx.Bus.NodeAddressAsync(node) is not null;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(250));
        var sweepEvery = TimeSpan.FromSeconds(1);
        var lastSweep = DateTimeOffset.MinValue;
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                foreach (var e in Pending.Due(_ctx.NowMs))
                    Try(e);
                if (DateTimeOffset.UtcNow - lastSweep < sweepEvery || !_ctx.Bus.Connected || _ctx.Bus is Cluster.LocalNodeBus)
                    continue;
                lastSweep = DateTimeOffset.UtcNow;
                try
                {
                    var nodes = await _ctx.Bus.NodesAsync().ConfigureAwait(false);
                    if (_ctx.Bus.Connected)
                        SettleOrphans(nodes.Keys.ToHashSet(StringComparer.Ordinal), ownNodeFresh: false);
                }
                catch (Exception e)
                {
                    _log.LogDebug("the sweep of gone nodes' matches failed: {Reason}", e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
