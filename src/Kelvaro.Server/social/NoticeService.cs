using System.Text.Json.Nodes;
using Kelvaro.Server.Store;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Social;

public sealed record Notice(string Id, string Text, string? Image, JsonArray Buttons, long? TimeEnd, int Sort);

/// <summary>Server notices shown on reaching the home hub (the login reply's "message_home").</summary>
public sealed class NoticeService
{
    private readonly ServerContext _ctx;

    public NoticeService(ServerContext ctx) => _ctx = ctx;

    public static void Insert(DbSession s, Notice n) => s.Exec(
        "INSERT INTO notices (id, text, image, buttons, time_end, active, sort) VALUES ($1, $2, $3, $4, $5, 1, $6)",
        n.Id, n.Text, n.Image, WireJson.Print(n.Buttons), n.TimeEnd, n.Sort);

    private static Notice Row(System.Data.Common.DbDataReader r) => new(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2),
        WireJson.Parse(r.GetString(3)) as JsonArray ?? [], r.IsDBNull(4) ? null : r.GetInt64(4), r.GetInt32(5));

    /// <summary>Every notice with whether it is still offered, in showing order.</summary>
    public static List<(Notice Notice, bool Active)> All(DbSession s) => s.Query(
        "SELECT id, text, image, buttons, time_end, sort, active FROM notices ORDER BY sort, id",
        r => (Row(r), r.GetInt64(6) != 0));

    /// <summary>Stops offering a notice; false when there is no such notice or it was withdrawn already.</summary>
    public static bool Withdraw(DbSession s, string id) => s.Exec("UPDATE notices SET active = 0 WHERE id = $1 AND active = 1", id) == 1;

    /// <summary>A web button's address on this server ("/site/…") made absolute; other buttons as they are.</summary>
    private static JsonArray WithAddresses(JsonArray buttons, string baseUrl)
    {
        var copy = (JsonArray)buttons.DeepClone();
        foreach (var b in copy)
            if (b is JsonObject o && o["url"] is JsonValue v && v.TryGetValue<string>(out var url) && url.StartsWith('/') && !url.StartsWith("//"))
                o["url"] = baseUrl + url;
        return copy;
    }

    /// <summary>Active notices whose countdown (if any) has not run out; "time_end" is the seconds left.</summary>
    public JsonArray MessageHome(string baseUrl)
    {
        var now = _ctx.NowMs;
        var rows = _ctx.Db.Read(s => s.Query("SELECT id, text, image, buttons, time_end, sort FROM notices WHERE active = 1 AND (time_end IS NULL OR time_end > $1) ORDER BY sort, id",
            Row, now));
        var list = new JsonArray();
        foreach (var n in rows)
        {
            var obj = new JsonObject { ["text"] = n.Text };
            if (n.Image is not null)
                obj["image"] = baseUrl + n.Image;
            obj["buttons"] = WithAddresses(n.Buttons, baseUrl);
            if (n.TimeEnd is { } end)
                obj["time_end"] = (end - now) / 1000;
            list.Add(obj);
        }
        return list;
    }
}
