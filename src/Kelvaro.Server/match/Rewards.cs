using Kelvaro.Server.Store;

namespace Kelvaro.Server.Match;

/// <summary>Grants coins, experience and points; points also count in every running ranking league.</summary>
public static class Rewards
{
    public static void Grant(DbSession s, string userId, int coin, int xp, int point, CoinReason reason, string? detail, long now)
    {
        CoinLedger.Credit(s, userId, coin, reason, detail, now);
        if (point != 0)
            UserStore.AddPoint(s, userId, point);
        if (xp > 0)
            UserStore.AddXp(s, userId, xp);
        if (point != 0 || xp != 0)
            RankingStore.AddToRunning(s, userId, point, xp);
    }
}
