namespace Kelvaro.Server.Store;

/// <summary>The account columns of a player's row: credentials, device, market, names, mobile number.</summary>
public static class AccountStore
{
    public static void SetCredentials(DbSession s, string userId, string passwordHash, string? deviceHash)
        => s.Exec("UPDATE users SET password_hash = $2, device_id = $3 WHERE id = $1", userId, passwordHash, deviceHash);

    public static void SetMarket(DbSession s, string userId, string? market, int? versionCode)
        => s.Exec("UPDATE users SET market = $2, app_version_code = $3 WHERE id = $1", userId, market, versionCode);

    /// <summary>A login: its time, and the market, push token, version and device when they are given (a device id only when none is kept).</summary>
    public static void RecordLogin(DbSession s, string userId, long now, string? market, string? pushToken, int? versionCode, string? deviceHash)
        => s.Exec("UPDATE users SET last_login_at = $2, market = COALESCE($3, market), push_token = COALESCE($4, push_token), app_version_code = COALESCE($5, app_version_code), device_id = COALESCE(device_id, $6) WHERE id = $1",
            userId, now, market, pushToken, versionCode, deviceHash);

    /// <summary>Renames the account and spends one of its changes.</summary>
    public static void Rename(DbSession s, string userId, string username)
        => s.Exec("UPDATE users SET username = $2, username_change = username_change - 1 WHERE id = $1", userId, username);

    public static string? DisplayName(DbSession s, string userId) => s.Text("SELECT display_name FROM users WHERE id = $1", userId);

    public static bool SetDisplayName(DbSession s, string userId, string name)
        => s.Exec("UPDATE users SET display_name = $2 WHERE id = $1", userId, name) == 1;

    /// <summary>Whether another account than <paramref name="userId"/> (a player's or a bot's) has the user name, in any case.</summary>
    public static bool UsernameTakenByOther(DbSession s, string username, string userId)
        => s.Scalar("SELECT 1 FROM users WHERE username = $1 AND id <> $2", username, userId) is not null;

    /// <summary>Whether another account than <paramref name="userId"/> has the number.</summary>
    public static bool MobileTakenByOther(DbSession s, string mobile, string userId)
        => s.Scalar("SELECT 1 FROM users WHERE mobile = $1 AND id <> $2", mobile, userId) is not null;

    public static void SetMobile(DbSession s, string userId, string mobile) => s.Exec("UPDATE users SET mobile = $2 WHERE id = $1", userId, mobile);
}
