using Kelvaro.Server.Store;
using Kelvaro.Wire.Messages;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Economy;

/// <summary>
/// The rewarded-video boxes: a row of five boxes opened one at a time, one per watched video,
/// in order, each proved by a reward token; the row resets six hours after its cycle began.
/// </summary>
public sealed class AdsBoxesService
{
    public static readonly TimeSpan Cycle = TimeSpan.FromHours(6);

    private static readonly Prize[] Boxes =
    [
        new(PrizeKinds.Coin, 20, PrizeKinds.Coin),
        new(PrizeKinds.Power, 1, "freeze"),
        new(PrizeKinds.Coin, 40, PrizeKinds.Coin),
        new(PrizeKinds.Power, 2, "speed"),
        new(PrizeKinds.Coin, 80, PrizeKinds.Coin),
    ];

    private readonly ServerContext _ctx;
    private readonly RewardTokens _rewards;

    public AdsBoxesService(ServerContext ctx, RewardTokens rewards)
    {
        _ctx = ctx;
        _rewards = rewards;
    }

    // The row's state, reset when its cycle has run out.
    private AdsBoxRow State(DbSession s, string userId, bool write)
    {
        var now = _ctx.NowMs;
        var row = AdsBoxStore.Get(s, userId);
        if (row is null || now - row.CycleStartedAt >= (long)Cycle.TotalMilliseconds)
        {
            if (write)
                AdsBoxStore.Restart(s, userId, now);
            return new AdsBoxRow(0, now);
        }
        return row;
    }

    /// <summary>Whether a box can be opened now (the login reply's "ads_boxes_active").</summary>
    public bool Active(string userId) => _ctx.Db.Read(s => State(s, userId, write: false).ActiveIndex >= 0);

    /// <summary>"/ads/ads-boxes" with "kind" "open", or "ads" and the "index" of the box whose video was watched.</summary>
    public Reply<AdsBoxesReply> Handle(string userId, AdsBoxesRequest request)
    {
        var kind = request.Kind;
        if (kind is not (RewardCallKinds.Open or RewardCallKinds.Ads))
            return Reply.Fail(10, "درخواست نادرست است");
        return _ctx.Db.Write(s =>
        {
            var (active, cycleStart) = State(s, userId, write: true);
            Prize? gift = null;
            string? refused = null;
            if (kind == RewardCallKinds.Ads)
            {
                if (active < 0 || request.Index != active)
                {
                    refused = "این جعبه اکنون باز نمی‌شود";
                }
                // The box opens only for the token of a video that ran; each token opens one box.
                else if (!_rewards.Consume(s, userId, request.RewardToken))
                {
                    refused = "ویدیو تأیید نشد";
                }
                else
                {
                    gift = Boxes[active];
                    EconomyService.GivePrize(s, userId, gift, "box " + active, _ctx.NowMs);
                    active = active + 1 >= Boxes.Length ? -1 : active + 1;
                    AdsBoxStore.Opened(s, userId, active, _ctx.NowMs);
                }
            }
            var reply = new AdsBoxesReply
            {
                ActiveIndex = active,
                GiftBoxes = Boxes,
                RemainingTime = Math.Max(0, (cycleStart + (long)Cycle.TotalMilliseconds - _ctx.NowMs) / 1000),
                Gift = gift,
            };
            return refused is null ? Reply.Ok(reply) : Reply.Fail(20, refused, reply.ToObject());
        });
    }
}
