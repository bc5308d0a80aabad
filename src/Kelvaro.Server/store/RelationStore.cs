namespace Kelvaro.Server.Store;

/// <summary>
/// One relation between two players: a friendship from the asking player to the asked one
/// ("pending" until "accepted"), or a block from the blocking player ("blocked").
/// </summary>
public sealed record Relation(string Id, string Kind, string From, string To, string Status, long DateRequest, long? DateResponse)
{
    public const string Friend = "friend";
    public const string Block = "block";

    public string Other(string me) => From == me ? To : From;
}

/// <summary>Friendships and blocks.</summary>
public static class RelationStore
{
    private const string Columns = "id, kind, from_user, to_user, status, date_request, date_response";

    private static Relation Map(System.Data.Common.DbDataReader r)
        => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt64(5), r.IsDBNull(6) ? null : r.GetInt64(6));

    public static Relation? Get(DbSession s, string id) => s.One($"SELECT {Columns} FROM relations WHERE id = $1", Map, id);

    public static bool HasBlocked(DbSession s, string blocker, string other)
        => s.Scalar("SELECT 1 FROM relations WHERE kind = 'block' AND from_user = $1 AND to_user = $2", blocker, other) is not null;

    /// <summary>The friendship record between two players, either way round (the earlier one if there are two).</summary>
    public static Relation? Friendship(DbSession s, string a, string b)
        => s.One($"SELECT {Columns} FROM relations WHERE kind = 'friend' AND ((from_user = $1 AND to_user = $2) OR (from_user = $2 AND to_user = $1)) ORDER BY date_request LIMIT 1", Map, a, b);

    public static Relation? BlockOf(DbSession s, string blocker, string other)
        => s.One($"SELECT {Columns} FROM relations WHERE kind = 'block' AND from_user = $1 AND to_user = $2", Map, blocker, other);

    public static long PendingTo(DbSession s, string userId)
        => s.Long("SELECT COUNT(*) FROM relations WHERE kind = 'friend' AND status = 'pending' AND to_user = $1", userId);

    public static List<string> FriendIds(DbSession s, string userId) => s.Query(
        "SELECT CASE WHEN from_user = $1 THEN to_user ELSE from_user END FROM relations WHERE kind = 'friend' AND status = 'accepted' AND (from_user = $1 OR to_user = $1)",
        r => r.GetString(0), userId);

    /// <summary>The player's friendships, in the order they were made.</summary>
    public static List<Relation> Friendships(DbSession s, string userId) => s.Query(
        $"SELECT {Columns} FROM relations WHERE kind = 'friend' AND status = 'accepted' AND (from_user = $1 OR to_user = $1) ORDER BY date_response, id", Map, userId);

    /// <summary>Open requests to the player and the player's blocks, newest first, one page.</summary>
    public static List<Relation> RequestsAndBlocks(DbSession s, string userId, int skip, int take) => s.Query($"""
        SELECT {Columns} FROM relations
        WHERE (kind = 'friend' AND status = 'pending' AND to_user = $1) OR (kind = 'block' AND from_user = $1)
        ORDER BY date_request DESC, id LIMIT $3 OFFSET $2
        """, Map, userId, skip, take);

    public static void Ask(DbSession s, string id, string from, string to, long now)
        => s.Exec("INSERT INTO relations (id, kind, from_user, to_user, status, date_request) VALUES ($1, 'friend', $2, $3, 'pending', $4)", id, from, to, now);

    /// <summary>A friendship made at once (asked and accepted at <paramref name="now"/>).</summary>
    public static void Befriend(DbSession s, string id, string from, string to, long now)
        => s.Exec("INSERT INTO relations (id, kind, from_user, to_user, status, date_request, date_response) VALUES ($1, 'friend', $2, $3, 'accepted', $4, $4)", id, from, to, now);

    public static void Accept(DbSession s, string id, long now)
        => s.Exec("UPDATE relations SET status = 'accepted', date_response = $2 WHERE id = $1", id, now);

    public static void Delete(DbSession s, string id) => s.Exec("DELETE FROM relations WHERE id = $1", id);

    /// <summary>Ends any friendship between the two and records the block (once).</summary>
    public static void Block(DbSession s, string newId, string blocker, string other, long now)
    {
        s.Exec("DELETE FROM relations WHERE kind = 'friend' AND ((from_user = $1 AND to_user = $2) OR (from_user = $2 AND to_user = $1))", blocker, other);
        if (!HasBlocked(s, blocker, other))
            s.Exec("INSERT INTO relations (id, kind, from_user, to_user, status, date_request, date_response) VALUES ($1, 'block', $2, $3, 'blocked', $4, $4)",
                newId, blocker, other, now);
    }
}
