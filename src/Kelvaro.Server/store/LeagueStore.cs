using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Store;

/// <summary>A player's sign-up to a special league.</summary>
public sealed record LeagueSignupRow(string LeagueId, string Name, string Family, bool Active, int TicketsUsed);

/// <summary>A place of a special league's standings.</summary>
public sealed record LeagueStandingRow(string UserId, string Username, int Point, int Xp, int Matches, int Prize);

/// <summary>A special league: its time, tickets, open stages and characters, text, picture and prizes.</summary>
public sealed record SpecialLeague(
    string Id, string Name, string? Kind, string? Group, string? GroupName, long StartsAt, long EndsAt, int Ticket,
    JsonArray LevelGamesIndex, JsonArray Characters, JsonArray AdsDisable, int? ClientSearchTime, string? UserNameView,
    string Text, string Image, bool SignupActive = true, JsonArray? Prizes = null)
{
    /// <summary>Coins for place 1, 2, … ({"coin": n} each); empty for none.</summary>
    public JsonArray PrizeList => Prizes ?? [];
}

/// <summary>Special leagues, the players' sign-ups (with the tickets they used) and the league scores.</summary>
public static class LeagueStore
{
    private const string Columns = "id, name, kind, grp, group_name, starts_at, ends_at, ticket, level_games_index, characters, ads_disable, client_search_time, user_name_view, text, image, signup_active, prizes";

    private static SpecialLeague Map(System.Data.Common.DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3),
        r.IsDBNull(4) ? null : r.GetString(4), r.GetInt64(5), r.GetInt64(6), r.GetInt32(7),
        WireJson.Parse(r.GetString(8)) as JsonArray ?? [], WireJson.Parse(r.GetString(9)) as JsonArray ?? [],
        WireJson.Parse(r.GetString(10)) as JsonArray ?? [], r.IsDBNull(11) ? null : r.GetInt32(11), r.IsDBNull(12) ? null : r.GetString(12),
        r.GetString(13), r.GetString(14), r.GetInt64(15) != 0, WireJson.Parse(r.GetString(16)) as JsonArray ?? []);

    public static void Insert(DbSession s, SpecialLeague l) => s.Exec($"INSERT INTO special_leagues ({Columns}) VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12, $13, $14, $15, $16, $17)",
        l.Id, l.Name, l.Kind, l.Group, l.GroupName, l.StartsAt, l.EndsAt, l.Ticket, WireJson.Print(l.LevelGamesIndex), WireJson.Print(l.Characters),
        WireJson.Print(l.AdsDisable), l.ClientSearchTime, l.UserNameView, l.Text, l.Image, l.SignupActive ? 1 : 0, WireJson.Print(l.PrizeList));

    /// <summary>Every league, ended ones too, in start order.</summary>
    public static List<SpecialLeague> All(DbSession s) => s.Query($"SELECT {Columns} FROM special_leagues ORDER BY starts_at, id", Map);

    /// <summary>Leagues that have not ended, in start order.</summary>
    public static List<SpecialLeague> Current(DbSession s, long now) => s.Query($"SELECT {Columns} FROM special_leagues WHERE ends_at > $1 ORDER BY starts_at, id", Map, now);

    public static SpecialLeague? Find(DbSession s, string id) => s.One($"SELECT {Columns} FROM special_leagues WHERE id = $1", Map, id);

    /// <summary>Leagues that have ended and whose prizes are not paid: (id, prize list).</summary>
    public static List<(string Id, JsonArray Prizes)> EndedUnpaid(DbSession s, long now) => s.Query(
        "SELECT id, prizes FROM special_leagues WHERE ends_at <= $1 AND prizes_paid = 0",
        r => (r.GetString(0), WireJson.Parse(r.GetString(1)) as JsonArray ?? []), now);

    public static void MarkPaid(DbSession s, string leagueId) => s.Exec("UPDATE special_leagues SET prizes_paid = 1 WHERE id = $1", leagueId);

    /// <summary>The player's sign-ups, oldest first.</summary>
    public static List<LeagueSignupRow> Signups(DbSession s, string userId) => s.Query(
        "SELECT league_id, name, family, active, tickets_used FROM league_signups WHERE user_id = $1 ORDER BY created_at",
        r => new LeagueSignupRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3) != 0, r.GetInt32(4)), userId);

    /// <summary>Signs up (active or waiting for the operator); signing up again changes only the names.</summary>
    public static void SignUp(DbSession s, string userId, string leagueId, string name, string family, bool active, long now) => s.Exec("""
        INSERT INTO league_signups (user_id, league_id, name, family, active, created_at) VALUES ($1, $2, $3, $4, $5, $6)
        ON CONFLICT (user_id, league_id) DO UPDATE SET name = excluded.name, family = excluded.family
        """, userId, leagueId, name, family, active ? 1 : 0, now);

    /// <summary>An active sign-up to a league that has not ended; nothing when there is none or the player is signed up already.</summary>
    public static void SignUpIfRunning(DbSession s, string userId, string leagueId, string name, string family, long now) => s.Exec("""
        INSERT OR IGNORE INTO league_signups (user_id, league_id, name, family, active, created_at)
        SELECT $1, id, $2, $3, 1, $4 FROM special_leagues WHERE id = $5 AND ends_at > $4
        """, userId, name, family, now, leagueId);

    /// <summary>Spends one ticket of a running league for a signed-up, active player; false when none is left.</summary>
    /// <summary>The tickets a player has used in a league they are signed up to (and active in); null otherwise.</summary>
    public static int? TicketsUsed(DbSession s, string userId, string leagueId) =>
        s.Scalar("SELECT tickets_used FROM league_signups WHERE user_id = $1 AND league_id = $2 AND active = 1", userId, leagueId) is { } used
            ? Convert.ToInt32(used, System.Globalization.CultureInfo.InvariantCulture)
            : null;

    public static bool UseTicket(DbSession s, string userId, string leagueId, long now) => s.Exec("""
        UPDATE league_signups SET tickets_used = tickets_used + 1
        WHERE user_id = $1 AND league_id = $2 AND active = 1
          AND tickets_used < (SELECT ticket FROM special_leagues WHERE id = $2 AND starts_at <= $3 AND ends_at > $3)
        """, userId, leagueId, now) == 1;

    /// <summary>A league match's score for a signed-up player (a bot or an outsider is not in the standings).</summary>
    public static void Score(DbSession s, string leagueId, string userId, int point, int xp) => s.Exec("""
        INSERT INTO special_league_scores (league_id, user_id, point, xp, matches)
        SELECT $1, $2, MAX(0, $3), MAX(0, $4), 1 FROM league_signups WHERE league_id = $1 AND user_id = $2
        ON CONFLICT (league_id, user_id) DO UPDATE SET point = point + excluded.point, xp = xp + excluded.xp, matches = matches + 1
        """, leagueId, userId, point, xp);

    /// <summary>A league's standings, first place first.</summary>
    public static List<LeagueStandingRow> Standings(DbSession s, string leagueId) => s.Query("""
        SELECT sc.user_id, u.username, sc.point, sc.xp, sc.matches, sc.prize_coin FROM special_league_scores sc JOIN users u ON u.id = sc.user_id
        WHERE sc.league_id = $1 ORDER BY sc.point DESC, sc.xp DESC, sc.user_id
        """, r => new LeagueStandingRow(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5)), leagueId);

    public static void SetPrize(DbSession s, string leagueId, string userId, int coin) =>
        s.Exec("UPDATE special_league_scores SET prize_coin = $3 WHERE league_id = $1 AND user_id = $2", leagueId, userId, coin);

    /// <summary>A league's sign-ups: how many, how many active, and the tickets they used.</summary>
    public static (int SignedUp, int Active, int TicketsUsed) SignupCounts(DbSession s, string leagueId) => s.Query(
        "SELECT COUNT(*), COALESCE(SUM(active), 0), COALESCE(SUM(tickets_used), 0) FROM league_signups WHERE league_id = $1",
        r => (r.GetInt32(0), r.GetInt32(1), r.GetInt32(2)), leagueId)[0];

    /// <summary>Ends a league at <paramref name="now"/> (one that has not started ends before it starts).</summary>
    public static void EndAt(DbSession s, string leagueId, long now) =>
        s.Exec("UPDATE special_leagues SET ends_at = $2, starts_at = MIN(starts_at, $2) WHERE id = $1", leagueId, now);

    public static bool IsSignedUp(DbSession s, string leagueId, string userId) =>
        s.Scalar("SELECT 1 FROM league_signups WHERE league_id = $1 AND user_id = $2", leagueId, userId) is not null;

    /// <summary>Activates the league's waiting sign-ups, or one player's; the number activated.</summary>
    public static int Activate(DbSession s, string leagueId, string? userId = null) => userId is null
        ? s.Exec("UPDATE league_signups SET active = 1 WHERE league_id = $1 AND active = 0", leagueId)
        : s.Exec("UPDATE league_signups SET active = 1 WHERE league_id = $1 AND user_id = $2 AND active = 0", leagueId, userId);
}
