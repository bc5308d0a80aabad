namespace Kelvaro.Server.Store;

/// <summary>The uses left of user_powers as matches spend them.</summary>
public static class PowerUseStore
{
    /// <summary>One use of a power played in a match (never below none).</summary>
    public static void SpendOne(DbSession s, string userId, string power)
        => s.Exec("UPDATE user_powers SET count = MAX(0, count - 1) WHERE user_id = $1 AND name = $2", userId, power);
}
