using Kelvaro.Wire.Messages;

namespace Kelvaro.Server.Store;

/// <summary>user_characters: the characters a player owns and their levels; and which one is the player's main character.</summary>
public static class CharacterStore
{
    /// <summary>The level of an owned character; 0 when the player does not own it.</summary>
    public static int LevelOf(DbSession s, string userId, string character)
        => (int)s.Long("SELECT level_num FROM user_characters WHERE user_id = $1 AND name = $2", userId, character);

    /// <summary>Owned characters in the order they were bought.</summary>
    public static List<OwnedCharacter> Owned(DbSession s, string userId)
        => s.Query("SELECT name, level_num FROM user_characters WHERE user_id = $1 ORDER BY bought_at, name",
            r => new OwnedCharacter(r.GetString(0), r.GetInt32(1)), userId);

    /// <summary>A character bought: owned at level 1.</summary>
    public static void Add(DbSession s, string userId, string character, long now)
        => s.Exec("INSERT INTO user_characters (user_id, name, level_num, bought_at) VALUES ($1, $2, 1, $3)", userId, character, now);

    /// <summary>A character given (a bot's or a seeded player's): owned at level 1 unless owned already.</summary>
    public static void Give(DbSession s, string userId, string character, long now)
        => s.Exec("INSERT INTO user_characters (user_id, name, level_num, bought_at) VALUES ($1, $2, 1, $3) ON CONFLICT (user_id, name) DO NOTHING", userId, character, now);

    public static void RaiseLevel(DbSession s, string userId, string character)
        => s.Exec("UPDATE user_characters SET level_num = level_num + 1 WHERE user_id = $1 AND name = $2", userId, character);

    public static void SetMain(DbSession s, string userId, string character)
        => s.Exec("UPDATE users SET character = $2 WHERE id = $1", userId, character);
}
