using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Kelvaro.Server.Content;
using Kelvaro.Server.Store;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Economy;

/// <summary>
/// The lucky wheel: one free spin a day (24 hours after the last one), up to three spins a
/// day for watched videos (each proved by a reward token), and spins bought with coins. The
/// server picks the prize.
/// </summary>
public sealed class DailyWheelService
{
    public const int CoinSpinPrice = 50;
    public const int VideoSpinsPerDay = 3;
    public static readonly TimeSpan FreeEvery = TimeSpan.FromHours(24);

    private sealed record Segment(string Kind, int Count, string Name, int Weight);

    // Twelve segments, drawn 30 degrees apart by the client. "?" is a power revealed when won.
    private static readonly Segment[] Segments =
    [
        new("coin", 10, "coin", 20), new("power", 1, "freeze", 10), new("coin", 25, "coin", 14), new("power", 1, "?", 8),
        new("coin", 50, "coin", 8), new("power", 1, "speed", 10), new("coin", 15, "coin", 16), new("power", 1, "lock", 8),
        new("coin", 100, "coin", 3), new("power", 2, "?", 4), new("coin", 30, "coin", 10), new("power", 1, "delete", 6),
    ];

    private readonly ServerContext _ctx;
    private readonly RewardTokens _rewards;

    public DailyWheelService(ServerContext ctx, RewardTokens rewards)
    {
        _ctx = ctx;
        _rewards = rewards;
    }

    private static JsonObject SegmentJson(Segment s) => new() { ["kind"] = s.Kind, ["count"] = s.Count, ["name"] = s.Name };

    private (long? LastFree, int AdsToday) State(DbSession s, string userId)
    {
        var today = _ctx.Now.UtcDateTime.ToString("yyyy-MM-dd");
        var row = s.Query("SELECT last_free_at, ads_day, ads_count FROM daily_wheel WHERE user_id = $1",
            r => (LastFree: r.IsDBNull(0) ? (long?)null : r.GetInt64(0), Day: r.IsDBNull(1) ? null : r.GetString(1), Count: r.GetInt32(2)), userId).FirstOrDefault();
        if (row == default)
            return (null, 0);
        return (row.LastFree, row.Day == today ? row.Count : 0);
    }

    private long RemainingSeconds(long? lastFree)
    {
        if (lastFree is null)
            return 0;
        var next = lastFree.Value + (long)FreeEvery.TotalMilliseconds;
        return Math.Max(0, (next - _ctx.NowMs + 999) / 1000);
    }

    /// <summary>Whether a free spin is waiting (the login reply's "gift_daily_first").</summary>
    public bool FreeSpinAvailable(string userId) => _ctx.Db.Read(s => RemainingSeconds(State(s, userId).LastFree) == 0);

    /// <summary>"/daily/gift-daily" with "kind" "open", "free", "ads" or "coin".</summary>
    public ReplyDocument Spin(string userId, RequestFields fields)
    {
        var kind = fields.String("kind");
        if (kind is not ("open" or "free" or "ads" or "coin"))
            return ReplyDocument.Fail(10, "درخواست نادرست است");
        return _ctx.Db.Write(s =>
        {
            var (lastFree, adsToday) = State(s, userId);
            var freeReady = RemainingSeconds(lastFree) == 0;
            JsonArray? win = null;
            var winIndex = -1;
            if (kind != "open")
            {
                switch (kind)
                {
                    case "free" when !freeReady:
                        return ReplyDocument.Fail(20, "چرخش رایگان امروز استفاده شده است");
                    case "ads" when adsToday >= VideoSpinsPerDay:
                        return ReplyDocument.Fail(30, "چرخش‌های ویدیویی امروز تمام شده است");
                    // A video spin needs the token of a video that ran; each token spins once.
                    case "ads" when !_rewards.Consume(s, userId, fields.String("reward_token")):
                        return ReplyDocument.Fail(50, "ویدیو تأیید نشد");
                    case "coin" when CoinLedger.Spend(s, userId, CoinSpinPrice, CoinReason.WheelSpin, null, _ctx.NowMs) is null:
                        return ReplyDocument.Fail(40, "سکه کافی ندارید");
                }
                winIndex = Pick();
                var prize = SegmentJson(Segments[winIndex]);
                if (prize["name"]!.GetValue<string>() == "?")
                    prize["name"] = Catalog.Powers[RandomNumberGenerator.GetInt32(Catalog.Powers.Count)].Name;
                EconomyService.GivePrize(s, userId, prize, "wheel " + kind, _ctx.NowMs);
                win = [prize];
                var now = _ctx.NowMs;
                var today = _ctx.Now.UtcDateTime.ToString("yyyy-MM-dd");
                s.Exec("""
                    INSERT INTO daily_wheel (user_id, last_free_at, ads_day, ads_count) VALUES ($1, $2, $3, $4)
                    ON CONFLICT (user_id) DO UPDATE SET last_free_at = excluded.last_free_at, ads_day = excluded.ads_day, ads_count = excluded.ads_count
                    """, userId, kind == "free" ? now : lastFree, today, kind == "ads" ? adsToday + 1 : adsToday);
                if (kind == "free") { lastFree = now; freeReady = false; }
                if (kind == "ads") adsToday++;
            }
            var gift = new JsonObject
            {
                ["list"] = new JsonArray(Segments.Select(x => (JsonNode)SegmentJson(x)).ToArray()),
                ["win"] = win,
                ["win_index"] = winIndex,
            };
            return ReplyDocument.Ok(new JsonObject
            {
                ["gift"] = gift,
                ["price"] = CoinSpinPrice,
                ["remaining_time"] = RemainingSeconds(lastFree),
                ["free"] = freeReady ? 1 : 0,
                ["btn_ads"] = adsToday < VideoSpinsPerDay,
                ["btn_coin"] = true,
                ["user_coin"] = CoinLedger.Balance(s, userId),
            });
        });
    }

    private static int Pick()
    {
        var total = Segments.Sum(x => x.Weight);
        var roll = RandomNumberGenerator.GetInt32(total);
        for (var i = 0; i < Segments.Length; i++)
        {
            roll -= Segments[i].Weight;
            if (roll < 0)
                return i;
        }
        return 0;
    }
}
