using Kelvaro.Server.Content;
using Kelvaro.Wire.Messages;

namespace Kelvaro.Server.Store;

/// <summary>user_items and user_items_select: the cosmetic items a player owns, and the one worn in each group.</summary>
public static class ItemStore
{
    public static bool Owns(DbSession s, string userId, string item)
        => s.Scalar("SELECT 1 FROM user_items WHERE user_id = $1 AND name = $2", userId, item) is not null;

    /// <summary>Owned items in the order they were bought.</summary>
    public static List<string> Owned(DbSession s, string userId)
        => s.Query("SELECT name FROM user_items WHERE user_id = $1 ORDER BY bought_at, name", r => r.GetString(0), userId);

    public static void Add(DbSession s, string userId, string item, long now)
        => s.Exec("INSERT INTO user_items (user_id, name, bought_at) VALUES ($1, $2, $3)", userId, item, now);

    /// <summary>An item given (a bot's or a seeded player's), unless owned already.</summary>
    public static void Give(DbSession s, string userId, string item, long now)
        => s.Exec("INSERT INTO user_items (user_id, name, bought_at) VALUES ($1, $2, $3) ON CONFLICT (user_id, name) DO NOTHING", userId, item, now);

    /// <summary>Worn items, in the order of the look's groups.</summary>
    public static List<WornItem> Worn(DbSession s, string userId)
        => s.Query("SELECT grp, item FROM user_items_select WHERE user_id = $1", r => new WornItem(r.GetString(0), r.GetString(1)), userId)
            .OrderBy(w => Array.IndexOf(Catalog.ItemGroupsOrder, w.Group))
            .ToList();

    /// <summary>Puts an item on in its group, in place of the one worn there.</summary>
    public static void Wear(DbSession s, string userId, string group, string item)
        => s.Exec("INSERT INTO user_items_select (user_id, grp, item) VALUES ($1, $2, $3) ON CONFLICT (user_id, grp) DO UPDATE SET item = excluded.item",
            userId, group, item);

    /// <summary>Takes a worn item off; false when it was not worn.</summary>
    public static bool TakeOff(DbSession s, string userId, string item)
        => s.Exec("DELETE FROM user_items_select WHERE user_id = $1 AND item = $2", userId, item) > 0;

    public static void TakeAllOff(DbSession s, string userId)
        => s.Exec("DELETE FROM user_items_select WHERE user_id = $1", userId);
}
