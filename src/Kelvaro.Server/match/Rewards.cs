using Kelvaro.Server.Accounts;
using Kelvaro.Server.Store;

namespace Kelvaro.Server.Match;

/// <summary>Grants coins, experience and points; unless <c>ranked</c> is false, points and experience also count in every running ranking league.</summary>
public static class Rewards
{
    public static void Grant(DbSession s, string userId, int coin, int xp, int point, CoinReason reason, string? detail, long now, bool ranked = true)
    {
        CoinLedger.Credit(s, userId, coin, reason, detail, now);
        if (point != 0)
            s.Exec("UPDATE users SET point = MAX(0, point + $2) WHERE id = $1", userId, point);
        if (xp > 0)
            UserStore.AddXp(s, userId, xp);
        if (ranked && (point != 0 || xp != 0))
        {
            s.Exec("""
                INSERT INTO ranking_scores (league_id, period, user_id, point, xp)
                SELECT id, period, $1, MAX(0, $2), MAX(0, $3) FROM ranking_leagues WHERE active = 1
                ON CONFLICT (league_id, period, user_id) DO UPDATE SET point = MAX(0, point + excluded.point), xp = xp + excluded.xp
                """, userId, point, xp);
        }
    }
}
