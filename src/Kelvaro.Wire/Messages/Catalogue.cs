using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Wire.Messages;

// The shop's catalogues as the login reply carries them: characters, cosmetic items and powers.
// The client reads a character or an item strictly (a description lacking a field it needs is not
// used, and the reader says which field); each record's Problem names the first such field.

file static class Need
{
    public static string Missing<T>(string field) => $"\"{field}\" is missing or not a {typeof(T).Name}";
    public static string MissingText(string field) => $"\"{field}\" is missing or not a string";
}

/// <summary>The items a character may wear in one group: those whose names start with one of <see cref="Items"/>.</summary>
public sealed record CatalogueActiveItems(string? Group, IReadOnlyList<string> Items) : IWireMessage<CatalogueActiveItems>
{
    public static CatalogueActiveItems Read(RequestFields fields) => new(JsonRead.Str(fields["group"]), JsonRead.Strings(fields["items"]));
    public JsonNode ToJson() => new JsonObject { ["group"] = Group, ["items"] = new JsonArray(Items.Select(i => (JsonNode)i).ToArray()) };
}

/// <summary>One level of a character: the powers it may carry, the coins of this level and the player level it needs.</summary>
public sealed record CatalogueCharacterLevel(int? Num, int? PowersUse, int? UpLevelCoin, int? LevelUser) : IWireMessage<CatalogueCharacterLevel>
{
    public static CatalogueCharacterLevel Read(RequestFields fields) =>
        new(JsonRead.Int(fields["num"]), JsonRead.Int(fields["powers_use"]), JsonRead.Int(fields["up_level_coin"]), JsonRead.Int(fields["level_user"]));

    public JsonNode ToJson() => new JsonObject { ["num"] = Num, ["powers_use"] = PowersUse, ["up_level_coin"] = UpLevelCoin, ["level_user"] = LevelUser };

    public string? Problem =>
        Num is null ? Need.Missing<int>("num")
        : PowersUse is null ? Need.Missing<int>("powers_use")
        : UpLevelCoin is null ? Need.Missing<int>("up_level_coin")
        : LevelUser is null ? Need.Missing<int>("level_user")
        : null;
}

/// <summary>The part images of a special character, as paths on the server.</summary>
public sealed record CharacterPartImages(string? Head, string? Body, string? Face, string? HandLeft, string? HandRight, string? Pants, string? ShoesLeft, string? ShoesRight)
    : IWireMessage<CharacterPartImages>
{
    public static CharacterPartImages Read(RequestFields fields) => new(
        JsonRead.Str(fields["head"]), JsonRead.Str(fields["body"]), JsonRead.Str(fields["face"]), JsonRead.Str(fields["hand_lef"]), JsonRead.Str(fields["hand_right"]),
        JsonRead.Str(fields["pants"]), JsonRead.Str(fields["shoes_left"]), JsonRead.Str(fields["shoes_right"]));

    public JsonNode ToJson() => new JsonObject
    {
        ["head"] = Head,
        ["body"] = Body,
        ["face"] = Face,
        ["hand_lef"] = HandLeft,
        ["hand_right"] = HandRight,
        ["pants"] = Pants,
        ["shoes_left"] = ShoesLeft,
        ["shoes_right"] = ShoesRight,
    };
}

/// <summary>A character of the catalogue.</summary>
public sealed record CatalogueCharacter : IWireMessage<CatalogueCharacter>
{
    public string? Id { get; init; }
    public string? Name { get; init; }
    public string? ImageName { get; init; }
    public string? ImageUrl { get; init; }
    /// <summary>The groups of items it may wear; null when the description has no such list.</summary>
    public IReadOnlyList<CatalogueActiveItems>? ActiveItems { get; init; }
    public bool? Special { get; init; }
    /// <summary>A special character's own part images.</summary>
    public CharacterPartImages? ImageCharacter { get; init; }
    public IReadOnlyList<CatalogueCharacterLevel>? Levels { get; init; }
    /// <summary>Entries of the level list that are not level objects.</summary>
    public int StrayLevels { get; init; }

    public static CatalogueCharacter Read(RequestFields fields) => new()
    {
        Id = JsonRead.Str(fields["_id"]),
        Name = JsonRead.Str(fields["name"]),
        ImageName = JsonRead.Str(fields["image_name"]),
        ImageUrl = JsonRead.Str(fields["image_url"]),
        ActiveItems = WireMessage.ListOrNull<CatalogueActiveItems>(fields["active_items"]),
        Special = JsonRead.Bool(fields["special"]),
        ImageCharacter = fields["image_character"] is JsonObject parts ? WireMessage.Read<CharacterPartImages>(parts) : null,
        Levels = WireMessage.ListOrNull<CatalogueCharacterLevel>(fields["level"]),
        StrayLevels = fields["level"] is JsonArray levels ? levels.Count(l => l is not JsonObject) : 0,
    };

    public JsonNode ToJson()
    {
        var o = new JsonObject
        {
            ["_id"] = Id,
            ["name"] = Name,
            ["image_name"] = ImageName,
            ["image_url"] = ImageUrl,
            ["active_items"] = ActiveItems is null ? null : WireMessage.Array(ActiveItems),
            ["special"] = Special,
        };
        if (ImageCharacter is not null) o["image_character"] = ImageCharacter.ToJson();
        if (Levels is not null) o["level"] = WireMessage.Array(Levels);
        return o;
    }

    /// <summary>The first field the client cannot do without that is missing or of the wrong type; null when none is.</summary>
    public string? Problem =>
        Name is null ? Need.MissingText("name")
        : Special is null ? Need.Missing<bool>("special")
        : ActiveItems is null ? "\"active_items\" is not an array"
        : Special == true && ImageCharacter is null ? "\"image_character\" is missing"
        : Levels is null ? "\"level\" is not an array"
        : StrayLevels > 0 ? "a level that is not an object"
        : Levels.Select(l => l.Problem).FirstOrDefault(p => p is not null)
          ?? (Id is null ? Need.MissingText("_id")
            : ImageName is null ? Need.MissingText("image_name")
            : ImageUrl is null ? Need.MissingText("image_url")
            : null);
}

/// <summary>A cosmetic item of the catalogue.</summary>
public sealed record CatalogueItem(string? Id, string? Name, string? Group, int? LevelUser, int? PriceCoin, string? ImageName, string? ImageUrl)
    : IWireMessage<CatalogueItem>
{
    public static CatalogueItem Read(RequestFields fields) => new(
        JsonRead.Str(fields["_id"]), JsonRead.Str(fields["name"]), JsonRead.Str(fields["group"]), JsonRead.Int(fields["level_user"]),
        JsonRead.Int(fields["price_coin"]), JsonRead.Str(fields["image_name"]), JsonRead.Str(fields["image_url"]));

    public JsonNode ToJson() => new JsonObject
    {
        ["_id"] = Id,
        ["name"] = Name,
        ["group"] = Group,
        ["level_user"] = LevelUser,
        ["price_coin"] = PriceCoin,
        ["image_name"] = ImageName,
        ["image_url"] = ImageUrl,
    };

    /// <summary>The first field the client cannot do without that is missing or of the wrong type; null when none is.</summary>
    public string? Problem =>
        Id is null ? Need.MissingText("_id")
        : Name is null ? Need.MissingText("name")
        : Group is null ? Need.MissingText("group")
        : LevelUser is null ? Need.Missing<int>("level_user")
        : PriceCoin is null ? Need.Missing<int>("price_coin")
        : ImageName is null ? Need.MissingText("image_name")
        : ImageUrl is null ? Need.MissingText("image_url")
        : null;
}

/// <summary>One level of a power: its effect values (only those its power reads carry values), its price and the player level it needs.</summary>
public sealed record CataloguePowerLevel : IWireMessage<CataloguePowerLevel>
{
    public string? Id { get; init; }
    public int Num { get; init; }
    public double Speed { get; init; }
    public double Size { get; init; }
    public int Delete { get; init; }
    public int Stop { get; init; }
    public int Hide { get; init; }
    public int Lock { get; init; }
    /// <summary>Coins of a purchase at this level; a level without one cannot be sold from.</summary>
    public int? PriceCoin { get; init; }
    public int UpLevelCoin { get; init; }
    /// <summary>The player level needed; a level without one cannot be sold from.</summary>
    public int? LevelUser { get; init; }

    public static CataloguePowerLevel Read(RequestFields fields) => new()
    {
        Id = JsonRead.Str(fields["_id"]),
        Num = JsonRead.Int(fields["num"]) ?? 0,
        Speed = JsonRead.Num(fields["speed"]) ?? 0,
        Size = JsonRead.Num(fields["size"]) ?? 0,
        Delete = JsonRead.Int(fields["delete"]) ?? 0,
        Stop = JsonRead.Int(fields["stop"]) ?? 0,
        Hide = JsonRead.Int(fields["hide"]) ?? 0,
        Lock = JsonRead.Int(fields["lock"]) ?? 0,
        PriceCoin = JsonRead.Int(fields["price_coin"]),
        UpLevelCoin = JsonRead.Int(fields["up_level_coin"]) ?? 0,
        LevelUser = JsonRead.Int(fields["level_user"]),
    };

    public JsonNode ToJson() => new JsonObject
    {
        ["_id"] = Id,
        ["num"] = Num,
        ["speed"] = Speed,
        ["size"] = Size,
        ["delete"] = Delete,
        ["stop"] = Stop,
        ["hide"] = Hide,
        ["lock"] = Lock,
        ["price_coin"] = PriceCoin,
        ["up_level_coin"] = UpLevelCoin,
        ["level_user"] = LevelUser,
    };
}

/// <summary>A power of the catalogue.</summary>
public sealed record CataloguePower : IWireMessage<CataloguePower>
{
    public string? Id { get; init; }
    public string? Name { get; init; }
    public string? Info { get; init; }
    public string? ImageName { get; init; }
    public string? ImageUrl { get; init; }
    /// <summary>Whether the power acts on its user (rather than on the opponent).</summary>
    public bool? ForMe { get; init; }
    public IReadOnlyList<CataloguePowerLevel> Levels { get; init; } = [];
    /// <summary>Entries of the level list that are not level objects.</summary>
    public int StrayLevels { get; init; }

    public static CataloguePower Read(RequestFields fields) => new()
    {
        Id = JsonRead.Str(fields["_id"]),
        Name = JsonRead.Str(fields["name"]),
        Info = JsonRead.Str(fields["info"]),
        ImageName = JsonRead.Str(fields["image_name"]),
        ImageUrl = JsonRead.Str(fields["image_url"]),
        ForMe = JsonRead.Bool(fields["for_me"]),
        Levels = WireMessage.List<CataloguePowerLevel>(fields["level"]),
        StrayLevels = fields["level"] is JsonArray levels ? levels.Count(l => l is not JsonObject) : 0,
    };

    public JsonNode ToJson() => new JsonObject
    {
        ["_id"] = Id,
        ["name"] = Name,
        ["info"] = Info,
        ["image_name"] = ImageName,
        ["image_url"] = ImageUrl,
        ["for_me"] = ForMe,
        ["level"] = WireMessage.Array(Levels),
    };

    /// <summary>Whether the shop can sell it: a name, at least one level, and a price and a level need on every level.</summary>
    public bool Sellable => !string.IsNullOrEmpty(Name) && Levels.Count > 0 && StrayLevels == 0
        && Levels.All(l => l.PriceCoin is not null && l.LevelUser is not null);
}
