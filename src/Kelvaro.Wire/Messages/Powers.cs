using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Wire.Messages;

/// <summary>"/powers/buy": buy a pack of uses of a power, or its next level.</summary>
public sealed record PowersBuyRequest(string Name) : IWireMessage<PowersBuyRequest>
{
    public static PowersBuyRequest Read(RequestFields f) => new(f.String("name") ?? "");
    public JsonNode ToJson() => new JsonObject { ["name"] = Name };
}

/// <summary>A power the player owns: its uses left and its level.</summary>
public sealed record OwnedPower(string Name, int Count, int LevelNum) : IWireMessage<OwnedPower>
{
    public static OwnedPower Read(RequestFields f) =>
        new(JsonRead.Str(f["name"]) ?? "", JsonRead.Int(f["count"]) ?? 0, JsonRead.Int(f["level_num"]) ?? 0);
    public JsonNode ToJson() => new JsonObject { ["name"] = Name, ["count"] = Count, ["level_num"] = LevelNum };
}

/// <summary>
/// The reply of "/powers/buy". On success: the power, the uses bought, its level, the coins left and
/// every owned power; on a refusal for the player's level, the level the power needs.
/// </summary>
public sealed record PowersBuyReply : IWireMessage<PowersBuyReply>
{
    public string? Name { get; init; }
    public int Count { get; init; }
    public int LevelNum { get; init; }
    public int? UserCoin { get; init; }
    public IReadOnlyList<OwnedPower>? UserPowers { get; init; }
    /// <summary>On a refusal for a low level: the player level the power needs, as the server wrote it.</summary>
    public string? PowerLevel { get; init; }

    public static PowersBuyReply Read(RequestFields f) => new()
    {
        Name = JsonRead.Str(f["name"]),
        Count = JsonRead.Int(f["count"]) ?? 0,
        LevelNum = JsonRead.Int(f["level_num"]) ?? 0,
        UserCoin = JsonRead.Int(f["user_coin"]),
        UserPowers = WireMessage.ListOrNull<OwnedPower>(f["user_powers"]),
        PowerLevel = JsonRead.Str(f["power_level"]) ?? JsonRead.Int(f["power_level"])?.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public JsonNode ToJson()
    {
        var o = new JsonObject();
        if (Name is not null) o["name"] = Name;
        if (Name is not null) o["count"] = Count;
        if (Name is not null) o["level_num"] = LevelNum;
        if (UserCoin is not null) o["user_coin"] = UserCoin;
        if (UserPowers is not null) o["user_powers"] = WireMessage.Array(UserPowers);
        if (PowerLevel is not null) o["power_level"] = PowerLevel;
        return o;
    }
}
