namespace Kelvaro.Server.Store;

/// <summary>How a player's entry into a match was settled: still open, closed by a recorded result, or given back.</summary>
public enum EntryState { None, Open, Result, NoContest }

/// <summary>One player's entry into a match: the fee the ledger took for it and the node running the match.</summary>
public sealed record MatchEntryRow(string RoomId, string UserId, string? FeeEntry, int Fee, string Node, int Stage, long StartedAt, string Settled);

/// <summary>
/// match_entries: each player's entry into a match, written with the fee in one transaction, open
/// until the match has a recorded result or is settled as no contest (the fee given back). What a
/// crash leaves open is settled when the node comes back, or by another node when it does not.
/// match_power_uses: the power uses spent in each match, once per player and power.
/// </summary>
public static class MatchEntryStore
{
    private const string Columns = "room_id, user_id, fee_entry, fee, node, stage, started_at, settled";

    private static MatchEntryRow Map(System.Data.Common.DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetInt32(3), r.GetString(4), r.GetInt32(5), r.GetInt64(6), r.GetString(7));

    public static void Open(DbSession s, string roomId, string userId, CoinSpend fee, string node, int stage, long now) => s.Exec($"""
        INSERT INTO match_entries ({Columns}) VALUES ($1, $2, $3, $4, $5, $6, $7, '')
        """, roomId, userId, fee.Amount > 0 ? fee.EntryId : null, fee.Amount, node, stage, now);

    public static List<MatchEntryRow> OfRoom(DbSession s, string roomId) =>
        s.Query($"SELECT {Columns} FROM match_entries WHERE room_id = $1 ORDER BY user_id", Map, roomId);

    /// <summary>The state of a room's entries: the first settled one decides (a room is settled as a whole).</summary>
    public static EntryState State(DbSession s, string roomId)
    {
        var states = s.Query("SELECT settled FROM match_entries WHERE room_id = $1", r => r.GetString(0), roomId);
        if (states.Count == 0)
            return EntryState.None;
        if (states.Contains(Settled(EntryState.NoContest)))
            return EntryState.NoContest;
        return states.Contains(Settled(EntryState.Result)) ? EntryState.Result : EntryState.Open;
    }

    /// <summary>
    /// Closes the open entries of a room (only while <paramref name="node"/> runs it, when named);
    /// returns those it closed (none when the room was settled before, or moved to another node).
    /// </summary>
    public static List<MatchEntryRow> Close(DbSession s, string roomId, EntryState how, long now, string? node = null)
    {
        var open = s.Query($"SELECT {Columns} FROM match_entries WHERE room_id = $1 AND settled = '' ORDER BY user_id", Map, roomId);
        if (open.Count == 0 || (node is not null && open.Any(e => e.Node != node)))
            return [];
        s.Exec("UPDATE match_entries SET settled = $2, settled_at = $3 WHERE room_id = $1 AND settled = ''", roomId, Settled(how), now);
        return open;
    }

    /// <summary>The nodes running matches with open entries.</summary>
    public static List<string> OpenNodes(DbSession s) =>
        s.Query("SELECT DISTINCT node FROM match_entries WHERE settled = ''", r => r.GetString(0));

    /// <summary>The rooms with open entries on one node, and when each started.</summary>
    public static List<(string RoomId, long StartedAt)> OpenRooms(DbSession s, string node) =>
        s.Query("SELECT room_id, MIN(started_at) FROM match_entries WHERE settled = '' AND node = $1 GROUP BY room_id ORDER BY room_id",
            r => (r.GetString(0), r.GetInt64(1)), node);

    /// <summary>The open entries of several searches become one room's (the players of a match that was searched for apart).</summary>
    public static void Rename(DbSession s, IReadOnlyList<string> searchIds, string roomId)
    {
        foreach (var id in searchIds)
            s.Exec("UPDATE match_entries SET room_id = $2 WHERE room_id = $1 AND settled = ''", id, roomId);
    }

    /// <summary>Moves a room's open entries from a node that is gone to the node taking the match over; false when another node took it first.</summary>
    public static bool Move(DbSession s, string roomId, string fromNode, string toNode) =>
        s.Exec("UPDATE match_entries SET node = $3 WHERE room_id = $1 AND node = $2 AND settled = ''", roomId, fromNode, toNode) > 0;

    /// <summary>The player's entry into that room, when there is one.</summary>
    public static MatchEntryRow? Of(DbSession s, string roomId, string userId) =>
        s.One($"SELECT {Columns} FROM match_entries WHERE room_id = $1 AND user_id = $2", Map, roomId, userId);

    /// <summary>Records a power use of a match and takes it from the player's stock; false (nothing taken) when it was recorded before.</summary>
    public static bool UsePower(DbSession s, string roomId, string userId, string power)
    {
        if (s.Exec("INSERT INTO match_power_uses (room_id, user_id, name) VALUES ($1, $2, $3) ON CONFLICT DO NOTHING", roomId, userId, power) != 1)
            return false;
        PowerStore.UseOne(s, userId, power);
        return true;
    }

    /// <summary>The power uses recorded for a room.</summary>
    public static List<(string UserId, string Power)> PowerUses(DbSession s, string roomId) =>
        s.Query("SELECT user_id, name FROM match_power_uses WHERE room_id = $1 ORDER BY user_id, name", r => (r.GetString(0), r.GetString(1)), roomId);

    private static string Settled(EntryState how) => how switch
    {
        EntryState.Result => "result",
        EntryState.NoContest => "no_contest",
        _ => throw new ArgumentOutOfRangeException(nameof(how)),
    };
}
