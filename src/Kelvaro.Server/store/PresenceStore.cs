namespace Kelvaro.Server.Store;

/// <summary>The presence columns of users: whether a player (or a bot, always about) is online.</summary>
public static class PresenceStore
{
    /// <summary>Marks a player online or away; bots keep their own presence.</summary>
    public static void SetOnline(DbSession s, string userId, bool online)
        => s.Exec("UPDATE users SET online = $2 WHERE id = $1 AND is_bot = 0", userId, online ? 1 : 0);

    /// <summary>The ids of the bots that are online.</summary>
    public static List<string> OnlineBots(DbSession s) => s.Query("SELECT id FROM users WHERE is_bot = 1 AND online = 1", r => r.GetString(0));
}
