/*
 * Runs the prize wheel: reports its state, and on a spin checks the right to it, draws a segment
 * by weight and grants the prize. Spin does all of this inside one Db.Write call, reading the
 * user's stored row through State and saving it back after a win. The free spin runs on a rolling
 * 24-hour clock, while video spins are counted per UTC calendar day. The clock, database and
 * reward tokens come from the injected context and token service.
 */
using System.Security.Cryptography;
using Kelvaro.Server.Content;
using Kelvaro.Server.Store;
using Kelvaro.Wire.Messages;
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

    // Twelve segments, drawn 30 degrees apart by the client. A power named "?" is revealed when won.
    private static readonly Segment[] Segments =
    [
        Coins(10, 20), Power(1, "freeze", 10), Coins(25, 14), Power(1, PrizeKinds.UnknownPower, 8),
        Coins(50, 8), Power(1, "speed", 10), Coins(15, 16), Power(1, "lock", 8),
        Coins(100, 3), Power(2, PrizeKinds.UnknownPower, 4), Coins(30, 10), Power(1, "delete", 6),
    ];

    private readonly ServerContext _ctx;
    private readonly RewardTokens _rewards;

    /// <summary>
    /// Weight is a share of the sum of all weights, not a percentage: the table adds up to 117, so
    /// the 100-coin segment has 3 chances in 117.
    /// </summary>
    private sealed record Segment(Prize Prize, int Weight);

    private static Segment Coins(int count, int weight) => new(new Prize(PrizeKinds.Coin, count, PrizeKinds.Coin), weight);
    private static Segment Power(int count, string name, int weight) => new(new Prize(PrizeKinds.Power, count, name), weight);

    public DailyWheelService(ServerContext ctx, RewardTokens rewards)
    {
        _ctx = ctx;
        _rewards = rewards;
    }

    /// <summary>
    /// The UTC date as a sortable key; the video count starts afresh when it changes, whatever the
    /// player's local time.
    /// </summary>
    private string Today => _ctx.Now.UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A user without a row has never spun. The stored video count holds only for the day saved
    /// beside it, so a row from an earlier day counts as 0 without being rewritten.
    /// </summary>
    private static (long? LastFree, int AdsToday) State(DbSession s, string userId, string today)
    {
        var row = WheelStore.Get(s, userId);
        if (row is null)
            return (null, 0);
        return (row.LastFreeAt, row.AdsDay == today ? row.AdsCount : 0);
    }

    private long RemainingSeconds(long? lastFree)
    {
        if (lastFree is null)
            return 0;
        var next = lastFree.Value + (long)FreeEvery.TotalMilliseconds;
        // Rounds up to whole seconds, so 1 ms left gives (1 + 999) / 1000 = 1. Zero therefore
        // means the 24 hours have fully passed, which the callers use as the test for a free spin.
        return Math.Max(0, (next - _ctx.NowMs + 999) / 1000);
    }

    /// <summary>Whether a free spin is waiting (the login reply's "gift_daily_first").</summary>
    public bool FreeSpinAvailable(string userId) => _ctx.Db.Read(s => RemainingSeconds(State(s, userId, Today).LastFree) == 0);

    /// <summary>"/daily/gift-daily" with "kind" "open", "free", "ads" or "coin".</summary>
    public Reply<DailyGiftReply> Spin(string userId, DailyGiftRequest request)
    {
        var kind = request.Kind;
        if (kind is not (RewardCallKinds.Open or RewardCallKinds.Free or RewardCallKinds.Ads or RewardCallKinds.Coin))
            return Reply.Fail(10, "درخواست نادرست است");
        return _ctx.Db.Write(s =>
        {
            var today = Today;
            var (lastFree, adsToday) = State(s, userId, today);
            var freeReady = RemainingSeconds(lastFree) == 0;
            Prize[]? win = null;
            // An "open" call keeps these values: no win and index -1.
            var winIndex = -1;
            if (kind != RewardCallKinds.Open)
            {
                // The guards do work as well as test: Consume uses up the token and Spend takes
                // the coins. The daily limit stands before Consume so that a player over it keeps
                // the token. A permitted spin matches no case and goes on below.
                switch (kind)
                {
                    case RewardCallKinds.Free when !freeReady:
                        return Reply.Fail(20, "چرخش رایگان امروز استفاده شده است");
                    case RewardCallKinds.Ads when adsToday >= VideoSpinsPerDay:
                        return Reply.Fail(30, "چرخش‌های ویدیویی امروز تمام شده است");
                    // A video spin needs the token of a video that ran; each token spins once.
                    case RewardCallKinds.Ads when !_rewards.Consume(s, userId, request.RewardToken):
                        return Reply.Fail(50, "ویدیو تأیید نشد");
                    case RewardCallKinds.Coin when CoinLedger.Spend(s, userId, CoinSpinPrice, CoinReason.WheelSpin, null, _ctx.NowMs) is null:
                        return Reply.Fail(40, "سکه کافی ندارید");
                }
                winIndex = Pick();
                var prize = Segments[winIndex].Prize;
                // The copy made by "with" leaves the shared segment table unchanged; winIndex
                // still points at the "?" segment while the reply's win names the real power.
                if (prize.Name == PrizeKinds.UnknownPower)
                    prize = prize with { Name = Catalog.Powers[RandomNumberGenerator.GetInt32(Catalog.Powers.Count)].Name };
                EconomyService.GivePrize(s, userId, prize, "wheel " + kind, _ctx.NowMs);
                win = [prize];
                if (kind == RewardCallKinds.Free) { lastFree = _ctx.NowMs; freeReady = false; }
                if (kind == RewardCallKinds.Ads) adsToday++;
                // Saved for every kind of spin; a coin spin writes the free time and video count
                // back unchanged.
                WheelStore.Save(s, userId, new WheelRow(lastFree, today, adsToday));
            }
            return Reply.Ok(new DailyGiftReply
            {
                Gift = new WheelGift(Segments.Select(x => x.Prize).ToList(), win, winIndex),
                Price = CoinSpinPrice,
                RemainingTime = RemainingSeconds(lastFree),
                Free = freeReady ? 1 : 0,
                BtnAds = adsToday < VideoSpinsPerDay,
                BtnCoin = true,
                UserCoin = CoinLedger.Balance(s, userId),
            });
        });
    }

    /// <summary>
    /// Weighted draw: subtracts weights in turn until the roll falls below zero. A roll of 35 goes
    /// to 15, 5, then -9, which picks index 2.
    /// </summary>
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
        // Not reached, as the roll is below the sum of the weights; the compiler requires a return
        // here.
        return 0;
    }
}
