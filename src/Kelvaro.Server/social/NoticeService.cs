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

    /// <summary>Active notices whose countdown (if any) has not run out; "time_end" is the seconds left.</summary>
    public JsonArray MessageHome(string baseUrl)
    {
        var now = _ctx.NowMs;
        var rows = _ctx.Db.Read(s => s.Query("SELECT id, text, image, buttons, time_end, sort FROM notices WHERE active = 1 AND (time_end IS NULL OR time_end > $1) ORDER BY sort, id",
            r => new Notice(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), WireJson.Parse(r.GetString(3)) as JsonArray ?? [],
                r.IsDBNull(4) ? null : r.GetInt64(4), r.GetInt32(5)), now));
        var list = new JsonArray();
        foreach (var n in rows)
        {
            var obj = new JsonObject { ["text"] = n.Text };
            if (n.Image is not null)
                obj["image"] = baseUrl + n.Image;
            obj["buttons"] = n.Buttons.DeepClone();
            if (n.TimeEnd is { } end)
                obj["time_end"] = (end - now) / 1000;
            list.Add(obj);
        }
        return list;
    }
}
