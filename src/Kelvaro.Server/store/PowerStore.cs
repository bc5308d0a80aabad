using Kelvaro.Wire.Messages;

namespace Kelvaro.Server.Store;

/// <summary>user_powers: the powers a player owns, their uses left, their level and their place in the loadout.</summary>
public static class PowerStore
{
    /// <summary>The level of an owned power; 0 when the player does not own it.</summary>
    public static int LevelOf(DbSession s, string userId, string power)
        => (int)s.Long("SELECT level_num FROM user_powers WHERE user_id = $1 AND name = $2", userId, power);

    /// <summary>Owned powers in loadout order.</summary>
    public static List<OwnedPower> Owned(DbSession s, string userId)
        => s.Query("SELECT name, count, level_num FROM user_powers WHERE user_id = $1 ORDER BY position, name",
            r => new OwnedPower(r.GetString(0), r.GetInt32(1), r.GetInt32(2)), userId);

    /// <summary>A bought pack: the uses are added and the power stands at <paramref name="level"/>; a new power goes to the end of the loadout.</summary>
    public static void AddBought(DbSession s, string userId, string power, int count, int level) => s.Exec("""
        INSERT INTO user_powers (user_id, name, count, level_num, position)
        VALUES ($1, $2, $3, $4, (SELECT COALESCE(MAX(position), -1) + 1 FROM user_powers WHERE user_id = $1))
        ON CONFLICT (user_id, name) DO UPDATE SET count = user_powers.count + excluded.count, level_num = excluded.level_num
        """, userId, power, count, level);

    /// <summary>Uses given as a prize: a new power starts at level 1 at the end of the loadout, an owned one keeps its level.</summary>
    public static void AddGiven(DbSession s, string userId, string power, int count) => s.Exec("""
        INSERT INTO user_powers (user_id, name, count, level_num, position)
        VALUES ($1, $2, $3, 1, (SELECT COALESCE(MAX(position), -1) + 1 FROM user_powers WHERE user_id = $1))
        ON CONFLICT (user_id, name) DO UPDATE SET count = user_powers.count + excluded.count
        """, userId, power, count);

    /// <summary>One use of an owned power spent in a match (none below 0).</summary>
    public static void UseOne(DbSession s, string userId, string power)
        => s.Exec("UPDATE user_powers SET count = count - 1 WHERE user_id = $1 AND name = $2 AND count > 0", userId, power);

    /// <summary>The whole loadout replaced (a seeded player's).</summary>
    public static void Replace(DbSession s, string userId, IReadOnlyList<OwnedPower> powers)
    {
        s.Exec("DELETE FROM user_powers WHERE user_id = $1", userId);
        for (var i = 0; i < powers.Count; i++)
            s.Exec("INSERT INTO user_powers (user_id, name, count, level_num, position) VALUES ($1, $2, $3, $4, $5)", userId, powers[i].Name, powers[i].Count, powers[i].LevelNum, i);
    }

    /// <summary>The names of the owned powers in loadout order.</summary>
    public static List<string> Order(DbSession s, string userId)
        => s.Query("SELECT name FROM user_powers WHERE user_id = $1 ORDER BY position, name", r => r.GetString(0), userId);

    /// <summary>Numbers the loadout places 0, 1, … in the order given.</summary>
    public static void SetOrder(DbSession s, string userId, IReadOnlyList<string> order)
    {
        for (var i = 0; i < order.Count; i++)
            s.Exec("UPDATE user_powers SET position = $3 WHERE user_id = $1 AND name = $2", userId, order[i], i);
    }
}
