using Kelvaro.Server.Content;
using Kelvaro.Server.Store;

namespace Kelvaro.Server.Match;

/// <summary>One player's side of a finished match.</summary>
public sealed record MatchSide(string UserId, int Point, int Answers, int Correct, long AnswerMs);

/// <summary>
/// The record of finished matches: it grants the rewards of the stage, moves both players' skill
/// ratings, and keeps what the profile statistics and the doubling of a reward read. The match server calls it when a match ends.
/// </summary>
public sealed class MatchRecords
{
    private readonly ServerContext _ctx;

    public MatchRecords(ServerContext ctx) => _ctx = ctx;

    public sealed record SideReward(string UserId, string Outcome, int Coin, int Xp, int Point);

    /// <summary>
    /// Records a finished match and grants its rewards; returns each side's rewards. A named winner
    /// (a match given up or lost by a dropped connection) wins whatever the points.
    /// </summary>
    public IReadOnlyList<SideReward> RecordFinished(string gameId, int roomLevel, bool friendsGame, MatchSide a, MatchSide b, string? winnerId = null, string? leagueId = null)
        => _ctx.Db.Write(s => RecordFinished(s, _ctx.NowMs, gameId, roomLevel, friendsGame, a, b, winnerId, leagueId));

    /// <summary>The same in a transaction of the caller's; a special league's match also counts in its standings.</summary>
    public static IReadOnlyList<SideReward> RecordFinished(DbSession s, long now, string gameId, int roomLevel, bool friendsGame, MatchSide a, MatchSide b, string? winnerId = null, string? leagueId = null)
    {
        var stage = Catalog.Stages[Math.Clamp(roomLevel, 0, Catalog.Stages.Count - 1)];
        var rewards = new List<SideReward>();
        foreach (var (me, other) in new[] { (a, b), (b, a) })
        {
            var outcome = winnerId is not null ? (me.UserId == winnerId ? "win" : "loss")
                : me.Point > other.Point ? "win" : me.Point < other.Point ? "loss" : "draw";
            int coin = 0, xp = 0, point = 0;
            if (!friendsGame)
            {
                (coin, xp, point) = outcome switch
                {
                    "win" => (stage.WinCoin, stage.WinXp, stage.WinPoint),
                    "draw" => (stage.Fee, stage.WinXp / 2, stage.WinPoint / 3),
                    _ => (0, stage.WinXp / 4, 0),
                };
            }
            MatchResultStore.Insert(s, new MatchResultRow(gameId, me.UserId, roomLevel, outcome, friendsGame, me.Point, coin, xp, point, me.Answers, me.Correct, me.AnswerMs, now));
            Rewards.Grant(s, me.UserId, coin, xp, point, CoinReason.MatchReward, gameId, now);
            rewards.Add(new SideReward(me.UserId, outcome, coin, xp, point));
            if (leagueId is not null)
                Social.LeagueService.Score(s, leagueId, me.UserId, me.Point, xp);
        }
        // A paid match rates both sides; a friends' game is play.
        if (!friendsGame)
            Rating.Ratings.Record(s, a.UserId, b.UserId, Rating.Ratings.Score(rewards[0].Outcome), now);
        return rewards;
    }
}
