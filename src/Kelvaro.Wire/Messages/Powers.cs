using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Wire.Messages;

/// <summary>"/powers/buy": buy a pack of uses of a power, or its next level.</summary>
public sealed record PowersBuyRequest(string Name) : IWireMessage<PowersBuyRequest>
{
    public static PowersBuyRequest Read(RequestFields fields) => new(fields.String("name") ?? "");
    public JsonNode ToJson() => new JsonObject { ["name"] = Name };
}

/// <summary>A power the player owns: its uses left and its level.</summary>
public sealed record OwnedPower(string Name, int Count, int LevelNum) : IWireMessage<OwnedPower>
{
    public static OwnedPower Read(RequestFields fields) =>
        new(JsonRead.Str(fields["name"]) ?? "", JsonRead.Int(fields["count"]) ?? 0, JsonRead.Int(fields["level_num"]) ?? 0);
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

    public static PowersBuyReply Read(RequestFields fields) => new()
    {
        Name = JsonRead.Str(fields["name"]),
        Count = JsonRead.Int(fields["count"]) ?? 0,
        LevelNum = JsonRead.Int(fields["level_num"]) ?? 0,
        UserCoin = JsonRead.Int(fields["user_coin"]),
        UserPowers = WireMessage.ListOrNull<OwnedPower>(fields["user_powers"]),
        PowerLevel = JsonRead.Str(fields["power_level"]) ?? JsonRead.Int(fields["power_level"])?.ToString(System.Globalization.CultureInfo.InvariantCulture),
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

/// <summary>"/powers/position": move an owned power to place <see cref="Num"/> (0-based) of the loadout.</summary>
public sealed record PowersPositionRequest(string? Name, long? Num) : IWireMessage<PowersPositionRequest>
{
    public static PowersPositionRequest Read(RequestFields fields) => new(fields.String("name"), fields.Long("num"));
    public JsonNode ToJson() => new JsonObject { ["name"] = Name, ["num"] = Num };
}

/// <summary>The reply of "/powers/position": every owned power in the new loadout order.</summary>
public sealed record PowersPositionReply(IReadOnlyList<OwnedPower>? PowersUser) : IWireMessage<PowersPositionReply>
{
    public static PowersPositionReply Read(RequestFields fields) => new(WireMessage.ListOrNull<OwnedPower>(fields["powers_user"]));

    public JsonNode ToJson()
    {
        var o = new JsonObject();
        if (PowersUser is not null) o["powers_user"] = WireMessage.Array(PowersUser);
        return o;
    }
}
