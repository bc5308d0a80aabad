namespace Kelvaro.Server.Store;

/// <summary>A rewarded-video break as kept: when it may be closed, until when it is open, and the hash of the token it earned.</summary>
public sealed record RewardBreakRow(long ReadyAt, long ExpiresAt, string? TokenHash);

/// <summary>reward_breaks: rewarded-video breaks and the one-time tokens they earn (ids and tokens kept as hashes only).</summary>
public static class RewardBreakStore
{
    /// <summary>Drops breaks that ran out, along with their tokens once those ran out too.</summary>
    public static void Purge(DbSession s, long now)
        => s.Exec("DELETE FROM reward_breaks WHERE expires_at <= $1 AND (token_expires_at IS NULL OR token_expires_at <= $1)", now);

    /// <summary>The player's breaks and tokens not used yet.</summary>
    public static long Unused(DbSession s, string userId)
        => s.Long("SELECT COUNT(*) FROM reward_breaks WHERE user_id = $1 AND used_at IS NULL", userId);

    public static void Open(DbSession s, string idHash, string userId, string zone, long now, long readyAt, long expiresAt)
        => s.Exec("INSERT INTO reward_breaks (id_hash, user_id, zone, started_at, ready_at, expires_at) VALUES ($1, $2, $3, $4, $5, $6)",
            idHash, userId, zone, now, readyAt, expiresAt);

    /// <summary>The player's break of that id, or null.</summary>
    public static RewardBreakRow? Find(DbSession s, string idHash, string userId)
        => s.One("SELECT ready_at, expires_at, token_hash FROM reward_breaks WHERE id_hash = $1 AND user_id = $2",
            r => new RewardBreakRow(r.GetInt64(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetString(2)), idHash, userId);

    public static void SetToken(DbSession s, string idHash, string tokenHash, long tokenExpiresAt)
        => s.Exec("UPDATE reward_breaks SET token_hash = $2, token_expires_at = $3 WHERE id_hash = $1", idHash, tokenHash, tokenExpiresAt);

    /// <summary>Marks the player's live, unused token used; false when there is no such token.</summary>
    public static bool Use(DbSession s, string tokenHash, string userId, long now)
        => s.Exec("UPDATE reward_breaks SET used_at = $3 WHERE token_hash = $1 AND user_id = $2 AND used_at IS NULL AND token_expires_at > $3",
            tokenHash, userId, now) == 1;
}
