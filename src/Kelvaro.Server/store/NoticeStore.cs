using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Store;

/// <summary>A notice of the hub: its text, picture, buttons, end and place in the showing order.</summary>
public sealed record Notice(string Id, string Text, string? Image, JsonArray Buttons, long? TimeEnd, int Sort);

/// <summary>The notices the hub shows, in showing order, each offered until withdrawn or its end.</summary>
public static class NoticeStore
{
    private const string Columns = "id, text, image, buttons, time_end, sort";

    private static Notice Map(System.Data.Common.DbDataReader r) => new(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2),
        WireJson.Parse(r.GetString(3)) as JsonArray ?? [], r.IsDBNull(4) ? null : r.GetInt64(4), r.GetInt32(5));

    public static void Insert(DbSession s, Notice n) => s.Exec(
        "INSERT INTO notices (id, text, image, buttons, time_end, active, sort) VALUES ($1, $2, $3, $4, $5, 1, $6)",
        n.Id, n.Text, n.Image, WireJson.Print(n.Buttons), n.TimeEnd, n.Sort);

    /// <summary>Every notice with whether it is still offered, in showing order.</summary>
    public static List<(Notice Notice, bool Active)> All(DbSession s) => s.Query(
        $"SELECT {Columns}, active FROM notices ORDER BY sort, id", r => (Map(r), r.GetInt64(6) != 0));

    /// <summary>Offered notices whose end (if any) is after <paramref name="now"/>, in showing order.</summary>
    public static List<Notice> Offered(DbSession s, long now) => s.Query(
        $"SELECT {Columns} FROM notices WHERE active = 1 AND (time_end IS NULL OR time_end > $1) ORDER BY sort, id", Map, now);

    public static bool Exists(DbSession s, string id) => s.Scalar("SELECT 1 FROM notices WHERE id = $1", id) is not null;

    /// <summary>The place after the last notice.</summary>
    public static int NextSort(DbSession s) => (int)s.Long("SELECT COALESCE(MAX(sort), -1) + 1 FROM notices");

    /// <summary>Stops offering a notice; false when there is no such notice or it was withdrawn already.</summary>
    public static bool Withdraw(DbSession s, string id) => s.Exec("UPDATE notices SET active = 0 WHERE id = $1 AND active = 1", id) == 1;
}
