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
        => _ctx.Db.Write(s => RecordFinished(s, _ctx.NowMs, _ctx.Settings.Guards.PairPaidMatchesDay, gameId, roomLevel, friendsGame, a, b, winnerId, leagueId));

    /// <summary>Whether a match was played: someone answered a question (a pick the match accepted).</summary>
    public static bool Played(MatchSide a, MatchSide b) => a.Answers + b.Answers > 0;

    private const long Day = 86_400_000L;

    /// <summary>
    /// The same in a transaction of the caller's; a special league's match also counts in its standings.
    /// <list type="bullet">
    /// <item>A match that ended before anyone answered a question pays nobody (its fees come back as
    /// the settlement gives back those of a match that did not take place).</item>
    /// <item>Null <paramref name="pairPaidPerDay"/> (the seeded world's history) sets no limit on a pair.</item>
    /// <item>Once two accounts have played <paramref name="pairPaidPerDay"/> paid matches with each
    /// other in the last day (bots aside), their next ones pay at most the fee back and a quarter of the experience,
    /// and give no points to any ranking or league.</item>
    /// </list>
    /// </summary>
    public static IReadOnlyList<SideReward> RecordFinished(DbSession s, long now, int? pairPaidPerDay, string gameId, int roomLevel, bool friendsGame, MatchSide a, MatchSide b,
        string? winnerId = null, string? leagueId = null)
    {
        var stage = Catalog.Stages[Math.Clamp(roomLevel, 0, Catalog.Stages.Count - 1)];
        var played = Played(a, b);
        // Bots are the server's own players: meeting the same one again is luck, not a deal.
        var repeated = !friendsGame && played && pairPaidPerDay is { } limit
            && !UserStore.AnyBot(s, a.UserId, b.UserId)
            && MatchResultStore.PaidBetween(s, a.UserId, b.UserId, now - Day) >= limit;
        var rewards = new List<SideReward>();
        foreach (var (me, other) in new[] { (a, b), (b, a) })
        {
            var outcome = winnerId is not null ? (me.UserId == winnerId ? "win" : "loss")
                : me.Point > other.Point ? "win" : me.Point < other.Point ? "loss" : "draw";
            int coin = 0, xp = 0, point = 0;
            if (!friendsGame && played)
            {
                (coin, xp, point) = outcome switch
                {
                    "win" => (stage.WinCoin, stage.WinXp, stage.WinPoint),
                    "draw" => (stage.Fee, stage.WinXp / 2, stage.WinPoint / 3),
                    _ => (0, stage.WinXp / 4, 0),
                };
                if (repeated)
                    (coin, xp, point) = (Math.Min(coin, stage.Fee), xp / 4, 0);
            }
            MatchResultStore.Insert(s, new MatchResultRow(gameId, me.UserId, roomLevel, outcome, friendsGame, me.Point, coin, xp, point, me.Answers, me.Correct, me.AnswerMs, now));
            Rewards.Grant(s, me.UserId, coin, xp, point, CoinReason.MatchReward, gameId, now, ranked: !repeated);
            rewards.Add(new SideReward(me.UserId, outcome, coin, xp, point));
            if (leagueId is not null && !repeated)
                Social.LeagueService.Score(s, leagueId, me.UserId, me.Point, xp);
        }
        // A paid match rates both sides; a friends' game is play, and one nobody answered was not played.
        if (!friendsGame && played)
            Rating.Ratings.Record(s, a.UserId, b.UserId, Rating.Ratings.Score(rewards[0].Outcome), now);
        return rewards;
    }
}
