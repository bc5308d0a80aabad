using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Wire.Messages;

/// <summary>What a prize is: a segment of the lucky wheel, a video box, or what either gave.</summary>
public static class PrizeKinds
{
    public const string Coin = "coin";
    public const string Power = "power";
    /// <summary>A booster (drawn by the client; the server gives none).</summary>
    public const string Boost = "boost";
    /// <summary>The name of a power prize that is revealed only when won.</summary>
    public const string UnknownPower = "?";
}

/// <summary>A prize: <see cref="Count"/> coins, or uses of the power <see cref="Name"/>.</summary>
public sealed record Prize(string Kind, int Count, string Name) : IWireMessage<Prize>
{
    public bool IsCoin => Kind == PrizeKinds.Coin;

    public static Prize Read(RequestFields fields) => new(JsonRead.Str(fields["kind"]) ?? "", JsonRead.Int(fields["count"]) ?? 0, JsonRead.Str(fields["name"]) ?? "");
    public JsonNode ToJson() => new JsonObject { ["kind"] = Kind, ["count"] = Count, ["name"] = Name };
}

/// <summary>How a call on the lucky wheel or the video boxes is meant.</summary>
public static class RewardCallKinds
{
    /// <summary>Only the state: nothing is spun or opened.</summary>
    public const string Open = "open";
    /// <summary>The daily free spin.</summary>
    public const string Free = "free";
    /// <summary>A spin or a box paid with a watched video (the request carries its reward token).</summary>
    public const string Ads = "ads";
    /// <summary>A spin paid with coins.</summary>
    public const string Coin = "coin";
}

/// <summary>"/daily/gift-daily": the wheel's state ("open") or a spin ("free", "ads" with the video's reward token, "coin").</summary>
public sealed record DailyGiftRequest(string? Kind, string? RewardToken = null) : IWireMessage<DailyGiftRequest>
{
    public static DailyGiftRequest Read(RequestFields fields) => new(fields.String("kind"), fields.String("reward_token"));

    public JsonNode ToJson()
    {
        var o = new JsonObject { ["kind"] = Kind };
        if (RewardToken is not null) o["reward_token"] = RewardToken;
        return o;
    }
}

/// <summary>The wheel itself: its segments in order and, after a spin, what was won and at which segment (-1: none).</summary>
public sealed record WheelGift(IReadOnlyList<Prize>? List, IReadOnlyList<Prize>? Win, int WinIndex) : IWireMessage<WheelGift>
{
    public static WheelGift Read(RequestFields fields) => new(WireMessage.ListOrNull<Prize>(fields["list"]), WireMessage.ListOrNull<Prize>(fields["win"]), JsonRead.Int(fields["win_index"]) ?? 0);

    // "win" is written as null when nothing was won.
    public JsonNode ToJson()
    {
        var o = new JsonObject();
        if (List is not null) o["list"] = WireMessage.Array(List);
        o["win"] = Win is null ? null : WireMessage.Array(Win);
        o["win_index"] = WinIndex;
        return o;
    }
}

/// <summary>
/// The reply of "/daily/gift-daily": the wheel, the price of a paid spin, the seconds to the next
/// free spin, whether one is waiting ("free" 1), which paid spins are on offer and the coins left.
/// </summary>
public sealed record DailyGiftReply : IWireMessage<DailyGiftReply>
{
    public WheelGift? Gift { get; init; }
    public int Price { get; init; }
    public double RemainingTime { get; init; }
    public int Free { get; init; }
    public bool BtnAds { get; init; }
    public bool BtnCoin { get; init; }
    public int? UserCoin { get; init; }

    public static DailyGiftReply Read(RequestFields fields) => new()
    {
        Gift = fields["gift"] is JsonObject g ? WireMessage.Read<WheelGift>(g) : null,
        Price = JsonRead.Int(fields["price"]) ?? 0,
        RemainingTime = JsonRead.Num(fields["remaining_time"]) ?? 0,
        Free = JsonRead.Int(fields["free"]) ?? 0,
        BtnAds = JsonRead.Bool(fields["btn_ads"]) ?? false,
        BtnCoin = JsonRead.Bool(fields["btn_coin"]) ?? false,
        UserCoin = JsonRead.Int(fields["user_coin"]),
    };

    public JsonNode ToJson()
    {
        var o = new JsonObject();
        if (Gift is not null) o["gift"] = Gift.ToJson();
        o["price"] = Price;
        o["remaining_time"] = (long)RemainingTime;
        o["free"] = Free;
        o["btn_ads"] = BtnAds;
        o["btn_coin"] = BtnCoin;
        if (UserCoin is not null) o["user_coin"] = UserCoin;
        return o;
    }
}

/// <summary>"/ads/ads-boxes": the row's state ("open"), or the box at <see cref="Index"/> opened by a watched video ("ads").</summary>
public sealed record AdsBoxesRequest(string? Kind, long? Index = null, string? RewardToken = null) : IWireMessage<AdsBoxesRequest>
{
    public static AdsBoxesRequest Read(RequestFields fields) => new(fields.String("kind"), fields.Long("index"), fields.String("reward_token"));

    public JsonNode ToJson()
    {
        var o = new JsonObject { ["kind"] = Kind };
        if (Index is not null) o["index"] = Index;
        if (RewardToken is not null) o["reward_token"] = RewardToken;
        return o;
    }
}

/// <summary>
/// The reply of "/ads/ads-boxes": the box that opens next (-1: all are open), the row, the seconds
/// until it resets, and the prize of the box just opened (written as null when none was).
/// </summary>
public sealed record AdsBoxesReply : IWireMessage<AdsBoxesReply>
{
    public int ActiveIndex { get; init; } = -1;
    public IReadOnlyList<Prize> GiftBoxes { get; init; } = [];
    public double? RemainingTime { get; init; }
    public Prize? Gift { get; init; }
    /// <summary>The player's coins after the box's prize (absent from older servers).</summary>
    public int? UserCoin { get; init; }

    public static AdsBoxesReply Read(RequestFields fields) => new()
    {
        UserCoin = JsonRead.Int(fields["user_coin"]),
        ActiveIndex = JsonRead.Int(fields["active_index"]) ?? -1,
        GiftBoxes = WireMessage.List<Prize>(fields["gift_boxes"]),
        RemainingTime = JsonRead.Num(fields["remaining_time"]),
        Gift = fields["gift"] is JsonObject g ? WireMessage.Read<Prize>(g) : null,
    };

    public JsonNode ToJson()
    {
        var o = new JsonObject
        {
            ["active_index"] = ActiveIndex,
            ["gift_boxes"] = WireMessage.Array(GiftBoxes),
        };
        if (RemainingTime is not null) o["remaining_time"] = (long)RemainingTime.Value;
        o["gift"] = Gift?.ToJson();
        if (UserCoin is not null) o["user_coin"] = UserCoin;
        return o;
    }
}

/// <summary>The kinds of match reward "/ads/2x" doubles.</summary>
public static class DoubledRewardKinds
{
    public const string Coin = "coin";
    public const string Xp = "xp";
    public const string Point = "point";
}

/// <summary>"/ads/2x": double one kind of reward (<see cref="DoubledRewardKinds"/>) of a finished match.</summary>
public sealed record Ads2xRequest(string? GameId, string? Kind, string? RewardToken = null) : IWireMessage<Ads2xRequest>
{
    public static Ads2xRequest Read(RequestFields fields) => new(fields.String("game_id"), fields.String("2x"), fields.String("reward_token"));

    public JsonNode ToJson()
    {
        var o = new JsonObject { ["game_id"] = GameId, ["2x"] = Kind };
        if (RewardToken is not null) o["reward_token"] = RewardToken;
        return o;
    }
}

/// <summary>A player's points and coins as they now stand.</summary>
public sealed record PointAndCoin(int? Point, int? Coin) : IWireMessage<PointAndCoin>
{
    public static PointAndCoin Read(RequestFields fields) => new(JsonRead.Int(fields["point"]), JsonRead.Int(fields["coin"]));
    public JsonNode ToJson() => new JsonObject { ["point"] = Point, ["coin"] = Coin };
}

/// <summary>The reply of "/ads/2x": the player's level and experience after the doubling, their points and coins, and what was added.</summary>
public sealed record Ads2xReply : IWireMessage<Ads2xReply>
{
    public int? Level { get; init; }
    public int? Xp { get; init; }
    public int? XpNext { get; init; }
    public PointAndCoin? User { get; init; }
    public int AddCoin { get; init; }
    public int AddXp { get; init; }
    public int AddPoint { get; init; }

    public static Ads2xReply Read(RequestFields fields) => new()
    {
        Level = JsonRead.Int(fields["level"]),
        Xp = JsonRead.Int(fields["xp"]),
        XpNext = JsonRead.Int(fields["xp_next"]),
        User = fields["user"] is JsonObject u ? WireMessage.Read<PointAndCoin>(u) : null,
        AddCoin = JsonRead.Int(fields["add_coin"]) ?? 0,
        AddXp = JsonRead.Int(fields["add_xp"]) ?? 0,
        AddPoint = JsonRead.Int(fields["add_point"]) ?? 0,
    };

    public JsonNode ToJson()
    {
        var o = new JsonObject();
        if (Level is not null) o["level"] = Level;
        if (Xp is not null) o["xp"] = Xp;
        if (XpNext is not null) o["xp_next"] = XpNext;
        if (User is not null) o["user"] = User.ToJson();
        o["add_coin"] = AddCoin;
        o["add_xp"] = AddXp;
        o["add_point"] = AddPoint;
        return o;
    }
}

/// <summary>"/ads/video-start": open a rewarded-video break for an ad zone.</summary>
public sealed record VideoStartRequest(string? Zone) : IWireMessage<VideoStartRequest>
{
    public static VideoStartRequest Read(RequestFields fields) => new(fields.String("zone"));
    public JsonNode ToJson() => new JsonObject { ["zone"] = Zone };
}

/// <summary>The reply of "/ads/video-start": the break's id and how many seconds it must run.</summary>
public sealed record VideoStartReply(string? BreakId, double Seconds) : IWireMessage<VideoStartReply>
{
    public static VideoStartReply Read(RequestFields fields) => new(JsonRead.Str(fields["break_id"]), JsonRead.Num(fields["seconds"]) ?? 0);

    public JsonNode ToJson()
    {
        var o = new JsonObject();
        if (BreakId is not null) o["break_id"] = BreakId;
        o["seconds"] = (long)Seconds;
        return o;
    }
}

/// <summary>"/ads/video-end": close a break whose video ran.</summary>
public sealed record VideoEndRequest(string? BreakId) : IWireMessage<VideoEndRequest>
{
    public static VideoEndRequest Read(RequestFields fields) => new(fields.String("break_id"));
    public JsonNode ToJson() => new JsonObject { ["break_id"] = BreakId };
}

/// <summary>The reply of "/ads/video-end": the one-time reward token and the seconds it stays good.</summary>
public sealed record VideoEndReply(string? RewardToken, int ExpiresIn) : IWireMessage<VideoEndReply>
{
    public static VideoEndReply Read(RequestFields fields) => new(JsonRead.Str(fields["reward_token"]), JsonRead.Int(fields["expires_in"]) ?? 0);

    public JsonNode ToJson()
    {
        var o = new JsonObject();
        if (RewardToken is not null) o["reward_token"] = RewardToken;
        o["expires_in"] = ExpiresIn;
        return o;
    }
}
