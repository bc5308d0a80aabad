namespace Kelvaro.Server.Store;

/// <summary>
/// Session tokens (kept as hashes), sessions ended early with their reason, and the signed stamps
/// of account calls already seen.
/// </summary>
public static class SessionStore
{
    /// <summary>The account of a live session, by the hash of its token.</summary>
    public static string? UserOf(DbSession s, string tokenHash, long now) =>
        s.Text("SELECT user_id FROM sessions WHERE token_hash = $1 AND expires_at > $2", tokenHash, now);

    public static bool HasLive(DbSession s, string userId, long now) =>
        s.Long("SELECT COUNT(*) FROM sessions WHERE user_id = $1 AND expires_at >= $2", userId, now) > 0;

    /// <summary>Replaces every session of the account (and drops expired ones of anyone) with a new one.</summary>
    public static void Replace(DbSession s, string userId, string tokenHash, long now, long expiresAt)
    {
        s.Exec("DELETE FROM sessions WHERE user_id = $1 OR expires_at < $2", userId, now);
        s.Exec("INSERT INTO sessions (token_hash, user_id, created_at, expires_at) VALUES ($1, $2, $3, $4)", tokenHash, userId, now, expiresAt);
    }

    /// <summary>Records the account's live sessions as ended for a reason; records older than <paramref name="keepSince"/> go.</summary>
    public static void EndLive(DbSession s, string userId, string reason, long now, long keepSince)
    {
        s.Exec("DELETE FROM ended_sessions WHERE ended_at < $1", keepSince);
        s.Exec("INSERT OR REPLACE INTO ended_sessions (token_hash, user_id, reason, ended_at) SELECT token_hash, user_id, $2, $3 FROM sessions WHERE user_id = $1 AND expires_at >= $3",
            userId, reason, now);
    }

    public static string? EndedReason(DbSession s, string tokenHash) =>
        s.Text("SELECT reason FROM ended_sessions WHERE token_hash = $1", tokenHash);

    /// <summary>Records a signed stamp of a call's subject; false when it was seen already. Stamps older than <paramref name="keepSince"/> go.</summary>
    public static bool FirstUseOfStamp(DbSession s, string subject, string code, long now, long keepSince)
    {
        s.Exec("DELETE FROM login_stamps WHERE seen_at < $1", keepSince);
        return s.Exec("INSERT OR IGNORE INTO login_stamps (call, code, seen_at) VALUES ($1, $2, $3)", subject, code, now) == 1;
    }
}
