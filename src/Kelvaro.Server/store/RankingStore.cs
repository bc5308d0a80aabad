using System.Text.Json.Nodes;
using Kelvaro.Wire.Messages;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Store;

/// <summary>A ranking league: its current period and when it began, its rewards per place.</summary>
public sealed record RankingLeagueRow(string Id, string Name, bool Active, int Period, int PeriodDays, long PeriodStart, JsonArray Rewards, string Image)
{
    public long PeriodMs => PeriodDays * 86_400_000L;
    public long End => PeriodStart + PeriodMs;
}

/// <summary>A settled place not yet shown to its player.</summary>
public sealed record UnshownResult(string Title, int Period, int Rank, string Image, int Coin, string LeagueId);

/// <summary>
/// The global ranking (from the players' points), the ranking leagues with their period scores,
/// and the settled places of ended periods.
/// </summary>
public static class RankingStore
{
    public static List<RankingLeagueRow> Leagues(DbSession s) => s.Query(
        "SELECT id, name, active, period, period_days, period_start, rewards, image FROM ranking_leagues ORDER BY rowid",
        r => new RankingLeagueRow(r.GetString(0), r.GetString(1), r.GetInt64(2) != 0, r.GetInt32(3), r.GetInt32(4), r.GetInt64(5),
            WireJson.Parse(r.GetString(6)) as JsonArray ?? [], r.GetString(7)));

    public static void AddLeague(DbSession s, RankingLeagueRow l) => s.Exec(
        "INSERT INTO ranking_leagues (id, name, active, period, period_days, period_start, rewards, image) VALUES ($1, $2, $3, $4, $5, $6, $7, $8)",
        l.Id, l.Name, l.Active ? 1 : 0, l.Period, l.PeriodDays, l.PeriodStart, WireJson.Print(l.Rewards), l.Image);

    /// <summary>The players of a league's period, first place first.</summary>
    public static List<string> Places(DbSession s, string leagueId, int period) => s.Query(
        "SELECT user_id FROM ranking_scores WHERE league_id = $1 AND period = $2 ORDER BY point DESC, xp DESC, user_id",
        r => r.GetString(0), leagueId, period);

    /// <summary>Keeps a settled place (once).</summary>
    public static void Settle(DbSession s, string leagueId, int period, string userId, int rank, int coin) =>
        s.Exec("INSERT OR IGNORE INTO ranking_results (league_id, period, user_id, rank, reward_coin) VALUES ($1, $2, $3, $4, $5)", leagueId, period, userId, rank, coin);

    public static void StartPeriod(DbSession s, string leagueId, int period, long start) =>
        s.Exec("UPDATE ranking_leagues SET period = $2, period_start = $3 WHERE id = $1", leagueId, period, start);

    /// <summary>The top of the global ranking by points.</summary>
    /// <summary>Adds points (never below zero in total) and experience to the player's score in every running ranking league.</summary>
    public static void AddToRunning(DbSession s, string userId, int point, int xp) => s.Exec("""
        INSERT INTO ranking_scores (league_id, period, user_id, point, xp)
        SELECT id, period, $1, MAX(0, $2), MAX(0, $3) FROM ranking_leagues WHERE active = 1
        ON CONFLICT (league_id, period, user_id) DO UPDATE SET point = MAX(0, point + excluded.point), xp = xp + excluded.xp
        """, userId, point, xp);

    public static List<RankingRow> Global(DbSession s, int count) => s.Query(
        "SELECT level, username, point, xp FROM users ORDER BY point DESC, xp DESC, username LIMIT $1",
        r => new RankingRow(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3)), count);

    /// <summary>The player's place in the global ranking: 1 + the players with more points.</summary>
    public static long GlobalRank(DbSession s, string userId)
        => 1 + s.Long("SELECT COUNT(*) FROM users WHERE point > (SELECT point FROM users WHERE id = $1)", userId);

    /// <summary>The top of a league's period.</summary>
    public static List<LeaguePlace> Standings(DbSession s, string leagueId, int period, int count) => s.Query("""
        SELECT u.level, u.username, sc.point, sc.xp FROM ranking_scores sc JOIN users u ON u.id = sc.user_id
        WHERE sc.league_id = $1 AND sc.period = $2 ORDER BY sc.point DESC, sc.xp DESC, sc.user_id LIMIT $3
        """, r => new LeaguePlace(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3)), leagueId, period, count);

    /// <summary>The player's score in a league's period and the place it makes; null without a score.</summary>
    public static (int Point, int Xp, long Rank)? Standing(DbSession s, string leagueId, int period, string userId)
    {
        var mine = s.Query("SELECT point, xp FROM ranking_scores WHERE league_id = $1 AND period = $2 AND user_id = $3",
            r => (Point: r.GetInt32(0), Xp: r.GetInt32(1)), leagueId, period, userId);
        if (mine.Count == 0)
            return null;
        var (point, xp) = mine[0];
        var rank = 1 + s.Long("SELECT COUNT(*) FROM ranking_scores WHERE league_id = $1 AND period = $2 AND (point > $3 OR (point = $3 AND xp > $4) OR (point = $3 AND xp = $4 AND user_id < $5))",
            leagueId, period, point, xp, userId);
        return (point, xp, rank);
    }

    /// <summary>The player's settled places not yet shown, which count as shown from now on.</summary>
    public static List<UnshownResult> TakeUnshown(DbSession s, string userId)
    {
        var results = s.Query("""
            SELECT rl.name, rr.period, rr.rank, rl.image, rr.reward_coin, rr.league_id FROM ranking_results rr JOIN ranking_leagues rl ON rl.id = rr.league_id
            WHERE rr.user_id = $1 AND rr.presented = 0 ORDER BY rr.period, rl.rowid
            """, r => new UnshownResult(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetString(3), r.GetInt32(4), r.GetString(5)), userId);
        s.Exec("UPDATE ranking_results SET presented = 1 WHERE user_id = $1 AND presented = 0", userId);
        return results;
    }
}
