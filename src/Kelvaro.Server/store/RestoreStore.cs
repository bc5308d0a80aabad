namespace Kelvaro.Server.Store;

/// <summary>
/// Every account restore asked for, with its outcome: "offered" (the device's account named, nothing
/// changed), "restored" (carried out: only these count against the allowance), "refused_shape",
/// "refused_limit", "refused_device".
/// </summary>
public static class RestoreStore
{
    public const string Restored = "restored";
    public const string Offered = "offered";

    /// <summary>
    /// A null userId matches no account count, as SQL equality fails on NULL.
    /// </summary>
    public static void Record(DbSession s, string? userId, string address, string? deviceHash, string outcome, long now)
        => s.Exec("INSERT INTO account_restores (user_id, address, device_hash, outcome, at) VALUES ($1, $2, $3, $4, $5)",
            userId, address, deviceHash, outcome, now);

    /// <summary>
    /// The bound is strict: a row at exactly since is left out.
    /// </summary>
    public static long RestoredForAccount(DbSession s, string userId, long since)
        => s.Long("SELECT COUNT(*) FROM account_restores WHERE user_id = $1 AND outcome = $2 AND at > $3", userId, Restored, since);

    public static long RestoredFromAddress(DbSession s, string address, long since)
        => s.Long("SELECT COUNT(*) FROM account_restores WHERE address = $1 AND outcome = $2 AND at > $3", address, Restored, since);
}
