using System.Text.Json.Nodes;
using Kelvaro.Server.Match;
using Kelvaro.Server.Store;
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

    private sealed record LeagueRow(string Id, string Name, bool Active, int Period, int PeriodDays, long PeriodStart, JsonArray Rewards, string Image)
    {
        public long PeriodMs => PeriodDays * 86_400_000L;
        public long End => PeriodStart + PeriodMs;
    }

    private static List<LeagueRow> Leagues(DbSession s) => s.Query(
        "SELECT id, name, active, period, period_days, period_start, rewards, image FROM ranking_leagues ORDER BY rowid",
        r => new LeagueRow(r.GetString(0), r.GetString(1), r.GetInt64(2) != 0, r.GetInt32(3), r.GetInt32(4), r.GetInt64(5),
            WireJson.Parse(r.GetString(6)) as JsonArray ?? [], r.GetString(7)));

    private static int RewardCoin(JsonArray rewards, int place)
        => place >= 1 && place <= rewards.Count && rewards[place - 1]?["coin"] is JsonValue v && v.TryGetValue<int>(out var c) ? c : 0;

    /// <summary>Settles every period that has ended.</summary>
    public void SettleEndedPeriods() => _ctx.Db.Write(s => SettleEndedPeriods(s, _ctx.NowMs));

    public static void SettleEndedPeriods(DbSession s, long now)
    {
        foreach (var league in Leagues(s).Where(l => l.Active))
        {
            var l = league;
            while (now >= l.End)
            {
                var places = s.Query("SELECT user_id FROM ranking_scores WHERE league_id = $1 AND period = $2 ORDER BY point DESC, xp DESC, user_id",
                    r => r.GetString(0), l.Id, l.Period);
                for (var i = 0; i < places.Count; i++)
                {
                    var coin = RewardCoin(l.Rewards, i + 1);
                    s.Exec("INSERT OR IGNORE INTO ranking_results (league_id, period, user_id, rank, reward_coin) VALUES ($1, $2, $3, $4, $5)", l.Id, l.Period, places[i], i + 1, coin);
                    if (coin > 0)
                        CoinLedger.Credit(s, places[i], coin, CoinReason.RankingPrize, l.Id + " " + l.Period, now);
                }
                l = l with { Period = l.Period + 1, PeriodStart = l.End };
                s.Exec("UPDATE ranking_leagues SET period = $2, period_start = $3 WHERE id = $1", l.Id, l.Period, l.PeriodStart);
            }
        }
    }

    private static JsonArray Global(DbSession s) => new(s.Query(
        "SELECT level, username, point, xp FROM users ORDER BY point DESC, xp DESC, username LIMIT $1",
        r => (JsonNode)new JsonObject { ["level"] = r.GetInt32(0), ["username"] = r.GetString(1), ["point"] = r.GetInt32(2), ["xp"] = r.GetInt32(3) }, ListSize).ToArray());

    private static long UserRank(DbSession s, string userId)
        => 1 + s.Long("SELECT COUNT(*) FROM users WHERE point > (SELECT point FROM users WHERE id = $1)", userId);

    /// <summary>"/ranking": the global ranking and the player's place.</summary>
    public ReplyDocument Ranking(string userId) => _ctx.Db.Read(s => ReplyDocument.Ok(new JsonObject
    {
        ["ranking"] = Global(s),
        ["user_rank"] = UserRank(s, userId),
    }));

    /// <summary>"/ranking/leagues": standings of every league, the global ranking, and finished results not yet presented.</summary>
    public ReplyDocument Leagues(string userId) => _ctx.Db.Write(s =>
    {
        var now = _ctx.NowMs;
        SettleEndedPeriods(s, now);
        var leagues = new JsonArray();
        foreach (var l in Leagues(s))
        {
            var users = s.Query("""
                SELECT u.level, u.username, sc.point, sc.xp FROM ranking_scores sc JOIN users u ON u.id = sc.user_id
                WHERE sc.league_id = $1 AND sc.period = $2 ORDER BY sc.point DESC, sc.xp DESC, sc.user_id LIMIT $3
                """, r => (JsonNode)new JsonObject
            {
                ["user"] = new JsonObject { ["level"] = r.GetInt32(0), ["username"] = r.GetString(1) },
                ["point"] = r.GetInt32(2),
                ["xp"] = r.GetInt32(3),
            }, l.Id, l.Period, LeagueListSize);
            var mine = s.Query("SELECT point, xp FROM ranking_scores WHERE league_id = $1 AND period = $2 AND user_id = $3",
                r => (Point: r.GetInt32(0), Xp: r.GetInt32(1)), l.Id, l.Period, userId).FirstOrDefault();
            var hasScore = s.Scalar("SELECT 1 FROM ranking_scores WHERE league_id = $1 AND period = $2 AND user_id = $3", l.Id, l.Period, userId) is not null;
            var rank = hasScore
                ? 1 + s.Long("SELECT COUNT(*) FROM ranking_scores WHERE league_id = $1 AND period = $2 AND (point > $3 OR (point = $3 AND xp > $4) OR (point = $3 AND xp = $4 AND user_id < $5))",
                    l.Id, l.Period, mine.Point, mine.Xp, userId)
                : -1;
            leagues.Add(new JsonObject
            {
                ["league"] = new JsonObject
                {
                    ["league"] = new JsonObject
                    {
                        ["id"] = l.Id,
                        ["name"] = l.Name,
                        ["active"] = l.Active,
                        ["period"] = l.Period,
                        ["rewards"] = l.Rewards.Count == 0 ? null : l.Rewards.DeepClone(),
                    },
                    ["date_end"] = FriendsService.Iso(l.End),
                },
                ["remaining_time"] = l.Active ? Math.Max(0, (l.End - now) / 1000) : 0,
                ["user"] = new JsonObject { ["rank"] = rank, ["point"] = hasScore ? mine.Point : 0, ["xp"] = hasScore ? mine.Xp : 0 },
                ["users"] = new JsonArray(users.ToArray()),
            });
        }
        var before = s.Query("""
            SELECT rl.name, rr.period, rr.rank, rl.image, rr.reward_coin, rr.league_id FROM ranking_results rr JOIN ranking_leagues rl ON rl.id = rr.league_id
            WHERE rr.user_id = $1 AND rr.presented = 0 ORDER BY rr.period, rl.rowid
            """, r => (Title: r.GetString(0), Period: r.GetInt32(1), Rank: r.GetInt32(2), Image: r.GetString(3), Coin: r.GetInt32(4), LeagueId: r.GetString(5)), userId);
        s.Exec("UPDATE ranking_results SET presented = 1 WHERE user_id = $1 AND presented = 0", userId);
        return ReplyDocument.Ok(new JsonObject
        {
            ["leagues"] = leagues,
            ["ranking"] = Global(s),
            ["user_rank"] = UserRank(s, userId),
            ["user_leagues_before"] = before.Count == 0 ? null : new JsonArray(before.Select(b => (JsonNode)new JsonObject
            {
                ["league_title"] = b.Title,
                ["league_period"] = b.Period,
                ["user_rank"] = b.Rank,
                ["league_image"] = b.Image,
                ["rewards"] = b.Coin > 0 ? new JsonObject { ["coin"] = b.Coin } : null,
            }).ToArray()),
        });
    });
}
