using System.Text.Json.Nodes;
using Kelvaro.Server.Store;
using Kelvaro.Wire.Messages;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Social;

/// <summary>
/// The global ranking (by points) and the ranking leagues: each league runs in periods of a
/// fixed number of days; when a period ends its places are settled, the rewards paid, and each
/// player's result is kept until it has been presented once.
/// </summary>
public sealed class RankingService
{
    public const int ListSize = 50;
    public const int LeagueListSize = 20;

    private readonly ServerContext _ctx;

    public RankingService(ServerContext ctx) => _ctx = ctx;

    private static int RewardCoin(JsonArray rewards, int place)
        => place >= 1 && place <= rewards.Count ? CoinReward.CoinOf(rewards[place - 1]) ?? 0 : 0;

    /// <summary>Settles every period that has ended.</summary>
    public void SettleEndedPeriods() => _ctx.Db.Write(s => SettleEndedPeriods(s, _ctx.NowMs));

    public static void SettleEndedPeriods(DbSession s, long now)
    {
        foreach (var league in RankingStore.Leagues(s).Where(l => l.Active))
        {
            var l = league;
            while (now >= l.End)
            {
                var places = RankingStore.Places(s, l.Id, l.Period);
                for (var i = 0; i < places.Count; i++)
                {
                    var coin = RewardCoin(l.Rewards, i + 1);
                    RankingStore.Settle(s, l.Id, l.Period, places[i], i + 1, coin);
                    if (coin > 0)
                        CoinLedger.Credit(s, places[i], coin, CoinReason.RankingPrize, l.Id + " " + l.Period, now);
                }
                l = l with { Period = l.Period + 1, PeriodStart = l.End };
                RankingStore.StartPeriod(s, l.Id, l.Period, l.PeriodStart);
            }
        }
    }

    /// <summary>"/ranking": the global ranking and the player's place.</summary>
    public Reply<RankingReply> Ranking(string userId) => _ctx.Db.Read(s => Reply.Ok(
        new RankingReply(RankingStore.Global(s, ListSize), RankingStore.GlobalRank(s, userId))));

    /// <summary>"/ranking/leagues": standings of every league, the global ranking, and finished results not yet presented.</summary>
    public Reply<RankingLeaguesReply> Leagues(string userId) => _ctx.Db.Write(s =>
    {
        var now = _ctx.NowMs;
        SettleEndedPeriods(s, now);
        var leagues = RankingStore.Leagues(s).Select(l =>
        {
            var mine = RankingStore.Standing(s, l.Id, l.Period, userId);
            return new RankingLeague
            {
                Id = l.Id,
                Name = l.Name,
                Active = l.Active,
                Period = l.Period,
                Rewards = l.Rewards.Count == 0 ? null : (JsonArray)l.Rewards.DeepClone(),
                DateEnd = FriendsService.Iso(l.End),
                RemainingTime = l.Active ? Math.Max(0, (l.End - now) / 1000) : 0,
                Rank = (int)(mine?.Rank ?? -1),
                Point = mine?.Point ?? 0,
                Xp = mine?.Xp ?? 0,
                Users = RankingStore.Standings(s, l.Id, l.Period, LeagueListSize),
            };
        }).ToList();
        var before = RankingStore.TakeUnshown(s, userId);
        return Reply.Ok(new RankingLeaguesReply
        {
            Leagues = leagues,
            Ranking = RankingStore.Global(s, ListSize),
            UserRank = RankingStore.GlobalRank(s, userId),
            UserLeaguesBefore = before.Select(b => new LeagueResult
            {
                LeagueTitle = b.Title,
                LeaguePeriod = b.Period,
                UserRank = b.Rank,
                LeagueImage = b.Image,
                Rewards = b.Coin > 0 ? new CoinReward(b.Coin) : null,
            }).ToList(),
        });
    });
}
