namespace Kelvaro.Server.Store;

/// <summary>The bot accounts among users: which there are, and the face a bot takes for a match.</summary>
public static class BotStore
{
    /// <summary>The ids of every bot account, oldest first.</summary>
    public static List<string> All(DbSession s) => s.Query("SELECT id FROM users WHERE is_bot = 1 ORDER BY created_at", r => r.GetString(0));

    public static bool IsBot(DbSession s, string userId) => s.Long("SELECT is_bot FROM users WHERE id = $1", userId) == 1;

    /// <summary>The level and main character a bot plays a match with.</summary>
    public static void Dress(DbSession s, string botId, int level, string character)
        => s.Exec("UPDATE users SET level = $2, character = $3 WHERE id = $1", botId, level, character);
}
