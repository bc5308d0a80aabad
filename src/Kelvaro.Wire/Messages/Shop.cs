using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Wire.Messages;

/// <summary>A character the player owns and the level it has reached.</summary>
public sealed record OwnedCharacter(string Name, int LevelNum) : IWireMessage<OwnedCharacter>
{
    public static OwnedCharacter Read(RequestFields fields) => new(JsonRead.Str(fields["name"]) ?? "", JsonRead.Int(fields["level_num"]) ?? 0);
    public JsonNode ToJson() => new JsonObject { ["name"] = Name, ["level_num"] = LevelNum };
}

/// <summary>The item worn in one group of the look (one per group).</summary>
public sealed record WornItem(string Group, string Item) : IWireMessage<WornItem>
{
    public static WornItem Read(RequestFields fields) => new(JsonRead.Str(fields["group"]) ?? "", JsonRead.Str(fields["item"]) ?? "");
    public JsonNode ToJson() => new JsonObject { ["group"] = Group, ["item"] = Item };
}

/// <summary>"/characters/buy-update" and "/characters/main": the character by name.</summary>
public sealed record CharacterRequest(string? Name) : IWireMessage<CharacterRequest>
{
    public static CharacterRequest Read(RequestFields fields) => new(fields.String("name"));
    public JsonNode ToJson() => new JsonObject { ["name"] = Name };
}

/// <summary>"/items/buy-select" and "/items/delete": the item by name.</summary>
public sealed record ItemRequest(string? Name) : IWireMessage<ItemRequest>
{
    public static ItemRequest Read(RequestFields fields) => new(fields.String("name"));
    public JsonNode ToJson() => new JsonObject { ["name"] = Name };
}

/// <summary>
/// The reply of "/characters/buy-update". On success: the character, its level now, the powers it
/// may carry and the coins left; on a refusal for the player's level, the level the record needs.
/// </summary>
public sealed record CharacterBuyReply : IWireMessage<CharacterBuyReply>
{
    public string? Name { get; init; }
    public int LevelNum { get; init; }
    public int PowersUse { get; init; }
    public int? UserCoin { get; init; }
    /// <summary>On a refusal for a low level: the player level needed.</summary>
    public int? LevelUser { get; init; }

    public static CharacterBuyReply Read(RequestFields fields) => new()
    {
        Name = JsonRead.Str(fields["name"]),
        LevelNum = JsonRead.Int(fields["level_num"]) ?? 0,
        PowersUse = JsonRead.Int(fields["powers_use"]) ?? 0,
        UserCoin = JsonRead.Int(fields["user_coin"]),
        LevelUser = JsonRead.Int(fields["level_user"]),
    };

    public JsonNode ToJson()
    {
        var o = new JsonObject();
        if (Name is not null)
        {
            o["name"] = Name;
            o["level_num"] = LevelNum;
            o["powers_use"] = PowersUse;
        }
        if (UserCoin is not null) o["user_coin"] = UserCoin;
        if (LevelUser is not null) o["level_user"] = LevelUser;
        return o;
    }
}

/// <summary>The reply of "/characters/main": the new main character and the powers it may carry.</summary>
public sealed record CharacterMainReply(string? Name, int PowersUse) : IWireMessage<CharacterMainReply>
{
    public static CharacterMainReply Read(RequestFields fields) => new(JsonRead.Str(fields["name"]), JsonRead.Int(fields["powers_use"]) ?? 0);

    public JsonNode ToJson()
    {
        var o = new JsonObject();
        if (Name is not null)
        {
            o["name"] = Name;
            o["powers_use"] = PowersUse;
        }
        return o;
    }
}

/// <summary>
/// The reply of "/items/buy-select". On success: the item, its group, whether it was bought now
/// (rather than only put on) and the coins left; on a refusal for the player's level, the level needed.
/// </summary>
public sealed record ItemBuyReply : IWireMessage<ItemBuyReply>
{
    public string? Name { get; init; }
    public string? Group { get; init; }
    public bool Bought { get; init; }
    public int? UserCoin { get; init; }
    /// <summary>On a refusal for a low level: the player level needed.</summary>
    public int? LevelUser { get; init; }

    public static ItemBuyReply Read(RequestFields fields) => new()
    {
        Name = JsonRead.Str(fields["name"]),
        Group = JsonRead.Str(fields["group"]),
        Bought = JsonRead.Bool(fields["bought"]) ?? false,
        UserCoin = JsonRead.Int(fields["user_coin"]),
        LevelUser = JsonRead.Int(fields["level_user"]),
    };

    public JsonNode ToJson()
    {
        var o = new JsonObject();
        if (Name is not null)
        {
            o["name"] = Name;
            o["group"] = Group;
            o["bought"] = Bought;
        }
        if (UserCoin is not null) o["user_coin"] = UserCoin;
        if (LevelUser is not null) o["level_user"] = LevelUser;
        return o;
    }
}

/// <summary>
/// The reply of "/items/delete": the item taken off and what is worn now. A refusal for an item
/// not worn also carries its code at the top of the document (<see cref="TopLevelCode"/>).
/// </summary>
public sealed record ItemsDeleteReply(string? Name, IReadOnlyList<WornItem>? ItemsSelect) : IWireMessage<ItemsDeleteReply>
{
    public static ItemsDeleteReply Read(RequestFields fields) => new(JsonRead.Str(fields["name"]), WireMessage.ListOrNull<WornItem>(fields["items_select"]));

    public JsonNode ToJson()
    {
        var o = new JsonObject();
        if (Name is not null) o["name"] = Name;
        if (ItemsSelect is not null) o["items_select"] = WireMessage.Array(ItemsSelect);
        return o;
    }

    /// <summary>A refusal whose "data"."code" is repeated at the top of the document.</summary>
    public static CallRefusal Refusal(int code, string message)
    {
        var fail = Reply.Fail(code, message);
        fail.Document.Extra["code"] = code;
        return fail;
    }

    /// <summary>The code at the top of a reply document, or null.</summary>
    public static int? TopLevelCode(JsonObject document) => JsonRead.Int(document["code"]);
}
