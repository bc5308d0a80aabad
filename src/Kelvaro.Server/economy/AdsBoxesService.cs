using System.Text.Json.Nodes;
using Kelvaro.Server.Store;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Economy;

/// <summary>
/// The rewarded-video boxes: a row of five boxes opened one at a time, one per watched video,
/// in order, each proved by a reward token; the row resets six hours after its cycle began.
/// </summary>
public sealed class AdsBoxesService
{
    public static readonly TimeSpan Cycle = TimeSpan.FromHours(6);

    private static readonly JsonObject[] Boxes =
    [
        new() { ["kind"] = "coin", ["count"] = 20, ["name"] = "coin" },
        new() { ["kind"] = "power", ["count"] = 1, ["name"] = "freeze" },
        new() { ["kind"] = "coin", ["count"] = 40, ["name"] = "coin" },
        new() { ["kind"] = "power", ["count"] = 2, ["name"] = "speed" },
        new() { ["kind"] = "coin", ["count"] = 80, ["name"] = "coin" },
    ];

    private readonly ServerContext _ctx;
    private readonly RewardTokens _rewards;

    public AdsBoxesService(ServerContext ctx, RewardTokens rewards)
    {
        _ctx = ctx;
        _rewards = rewards;
    }

    // The row's state, reset when its cycle has run out.
    private (int ActiveIndex, long CycleStart) State(DbSession s, string userId, bool write)
    {
        var now = _ctx.NowMs;
        var row = s.Query("SELECT active_index, cycle_started_at FROM ads_boxes WHERE user_id = $1", r => (r.GetInt32(0), r.GetInt64(1)), userId).FirstOrDefault();
        if (row == default || now - row.Item2 >= (long)Cycle.TotalMilliseconds)
        {
            if (write)
                s.Exec("INSERT INTO ads_boxes (user_id, active_index, cycle_started_at) VALUES ($1, 0, $2) ON CONFLICT (user_id) DO UPDATE SET active_index = 0, cycle_started_at = $2", userId, now);
            return (0, now);
        }
        return row;
    }

    /// <summary>Whether a box can be opened now (the login reply's "ads_boxes_active").</summary>
    public bool Active(string userId) => _ctx.Db.Read(s => State(s, userId, write: false).ActiveIndex >= 0);

    /// <summary>"/ads/ads-boxes" with "kind" "open", or "ads" and the "index" of the box whose video was watched.</summary>
    public ReplyDocument Handle(string userId, RequestFields fields)
    {
        var kind = fields.String("kind");
        if (kind is not ("open" or "ads"))
            return ReplyDocument.Fail(10, "درخواست نادرست است");
        return _ctx.Db.Write(s =>
        {
            var (active, cycleStart) = State(s, userId, write: true);
            JsonObject? gift = null;
            string? refused = null;
            if (kind == "ads")
            {
                var index = fields.Long("index");
                if (active < 0 || index != active)
                {
                    refused = "این جعبه اکنون باز نمی‌شود";
                }
                // The box opens only for the token of a video that ran; each token opens one box.
                else if (!_rewards.Consume(s, userId, fields.String("reward_token")))
                {
                    refused = "ویدیو تأیید نشد";
                }
                else
                {
                    gift = (JsonObject)Boxes[active].DeepClone();
                    EconomyService.GivePrize(s, userId, gift, "box " + active, _ctx.NowMs);
                    active = active + 1 >= Boxes.Length ? -1 : active + 1;
                    s.Exec("UPDATE ads_boxes SET active_index = $2, last_video_at = $3 WHERE user_id = $1", userId, active, _ctx.NowMs);
                }
            }
            var data = new JsonObject
            {
                ["active_index"] = active,
                ["gift_boxes"] = new JsonArray(Boxes.Select(b => (JsonNode)b.DeepClone()).ToArray()),
                ["remaining_time"] = Math.Max(0, (cycleStart + (long)Cycle.TotalMilliseconds - _ctx.NowMs) / 1000),
                ["gift"] = gift,
            };
            if (refused != null)
            {
                data["code"] = 20;
                return new ReplyDocument { Result = false, Data = data, Message = refused };
            }
            return ReplyDocument.Ok(data);
        });
    }
}
