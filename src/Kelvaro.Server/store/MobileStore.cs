namespace Kelvaro.Server.Store;

/// <summary>A verification code waiting for a number (kept as a hash).</summary>
public sealed record MobileCode(string Mobile, string Hash, long ExpiresAt, int Attempts);

/// <summary>
/// The mobile-number log (every ask for a code, code sent and try, by account and number) and
/// the one code waiting per account.
/// </summary>
public static class MobileStore
{
    public const string Ask = "ask";
    public const string Send = "send";
    public const string Try = "try";

    public static void ForgetBefore(DbSession s, long since) => s.Exec("DELETE FROM mobile_events WHERE at <= $1", since);

    public static long CountForAccount(DbSession s, string userId, string kind, long since) =>
        s.Long("SELECT COUNT(*) FROM mobile_events WHERE user_id = $1 AND kind = $2 AND at > $3", userId, kind, since);

    public static long CountForNumber(DbSession s, string mobile, string kind, long since) =>
        s.Long("SELECT COUNT(*) FROM mobile_events WHERE mobile = $1 AND kind = $2 AND at > $3", mobile, kind, since);

    public static void Note(DbSession s, string userId, string mobile, string kind, long now) =>
        s.Exec("INSERT INTO mobile_events (user_id, mobile, kind, at) VALUES ($1, $2, $3, $4)", userId, mobile, kind, now);

    /// <summary>When the account was last sent a code, or null.</summary>
    public static long? LastSent(DbSession s, string userId) =>
        s.Scalar("SELECT MAX(at) FROM mobile_events WHERE user_id = $1 AND kind = $2", userId, Send) as long?;

    /// <summary>The account's waiting code becomes this one, its tries reset.</summary>
    public static void PutCode(DbSession s, string userId, string mobile, string codeHash, long now, long expiresAt) => s.Exec("""
        INSERT INTO mobile_codes (user_id, mobile, code_hash, sent_at, expires_at, attempts) VALUES ($1, $2, $3, $4, $5, 0)
        ON CONFLICT (user_id) DO UPDATE SET mobile = excluded.mobile, code_hash = excluded.code_hash, sent_at = excluded.sent_at, expires_at = excluded.expires_at, attempts = 0
        """, userId, mobile, codeHash, now, expiresAt);

    public static MobileCode? Code(DbSession s, string userId) => s.One(
        "SELECT mobile, code_hash, expires_at, attempts FROM mobile_codes WHERE user_id = $1",
        r => new MobileCode(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt32(3)), userId);

    /// <summary>Drops the account's code when it has expired or used up its tries.</summary>
    public static void DropSpentCode(DbSession s, string userId, long now, int triesPerCode) =>
        s.Exec("DELETE FROM mobile_codes WHERE user_id = $1 AND (expires_at <= $2 OR attempts >= $3)", userId, now, triesPerCode);

    public static void CountTry(DbSession s, string userId) => s.Exec("UPDATE mobile_codes SET attempts = attempts + 1 WHERE user_id = $1", userId);

    public static void DropCode(DbSession s, string userId) => s.Exec("DELETE FROM mobile_codes WHERE user_id = $1", userId);
}
