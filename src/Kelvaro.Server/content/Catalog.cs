/*
 * Holds the fixed tables of characters, cosmetic items, powers and stages, and turns them into the
 * wire messages that describe them to clients. The records give the rows their shape, and the
 * static tables in the Catalog class are filled once when the class is first used. Lookups scan
 * those tables by bare name, while ids, image file names and image paths are all built from the
 * same name, so renaming a row changes each of them together. The JSON methods walk the tables in
 * their written order, mapping rows through the CatalogueEntry overloads or straight into a
 * message.
 */
using System.Text.Json.Nodes;
using Kelvaro.Wire.Messages;

namespace Kelvaro.Server.Content;

/// <summary>
/// UpLevelCoin sits differently here than in PowerLevel: character rows carry a cost on their last
/// level and 0 on the first level of boy and girl, while power rows carry 0 on their last level.
/// Check which row is meant before sharing code between the two.
/// </summary>
public sealed record CharacterLevel(int Num, int PowersUse, int UpLevelCoin, int LevelUser);

/// <summary>
/// ActiveItems pairs an item group with the name prefixes allowed in it; an empty list, as robot
/// has, means no item can be worn. Levels needs at least one entry, lowest first, because First
/// takes index 0 and throws on an empty list.
/// </summary>
public sealed record CharacterDef(string Name, bool Special, IReadOnlyList<CharacterLevel> Levels, IReadOnlyList<(string Group, string[] Prefixes)> ActiveItems)
{
    /// <summary>
    /// Built from the name, so boy becomes ch_boy. Catalog.Character expects the bare name and
    /// finds nothing for this form.
    /// </summary>
    public string Id => "ch_" + Name;
    public CharacterLevel First => Levels[0];
}

public sealed record ItemDef(string Name, string Group, int LevelUser, int PriceCoin)
{
    public string Id => "it_" + Name;
    /// <summary>
    /// The second piece of the name: hair_short_black gives short. A name without an underscore
    /// throws here, so item names keep the group_family_colour pattern.
    /// </summary>
    public string Family => Name.Split('_')[1];
}

/// <summary>One level of a power: only the effect fields its power reads carry values.</summary>
public sealed record PowerLevel(int Num, double Speed, double Size, int Delete, int Stop, int Hide, int Lock, int PriceCoin, int UpLevelCoin, int LevelUser);

/// <summary>
/// ForMe is true where the effect falls on the player who uses the power, and false for freeze and
/// lock, which act on the opponent. Info is the Persian text and InfoEnglish the English one;
/// PowersJson picks between them.
/// </summary>
public sealed record PowerDef(string Name, string Info, string InfoEnglish, bool ForMe, IReadOnlyList<PowerLevel> Levels)
{
    /// <summary>Uses added by one purchase.</summary>
    public const int PackCount = 3;
}

/// <summary>
/// Index equals the row's position in Catalog.Stages, counted from 0.
/// </summary>
public sealed record StageDef(int Index, int Fee, int UserLevel, int WinCoin, int WinXp, int WinPoint);

/// <summary>
/// The game's content of record: characters, cosmetic items, powers and stages, with the
/// image paths the server serves them under.
/// </summary>
public static class Catalog
{
    /// <summary>
    /// The order matters: CatalogueEntry passes entries 0 to 7 by position to CharacterPartImages,
    /// so moving one would put a picture under the wrong part, and removing one would throw.
    /// </summary>
    public static readonly string[] PartKeys = ["head", "body", "face", "hand_lef", "hand_right", "pants", "shoes_left", "shoes_right"];
    /// <summary>
    /// Not simply hair and beard followed by PartKeys: face comes before head and body here.
    /// </summary>
    public static readonly string[] ItemGroupsOrder = ["hair", "beard", "face", "head", "body", "hand_lef", "hand_right", "pants", "shoes_left", "shoes_right"];

    /// <summary>
    /// Level rows read number, powers use, coins, user level: new(2, 4, 400, 4) is level 2 with 4
    /// powers for 400 coins from user level 4. The prefixes must match the start of names in Hair
    /// and Beards.
    /// </summary>
    public static readonly IReadOnlyList<CharacterDef> Characters =
    [
        new("boy", false, [new(1, 3, 0, 1), new(2, 4, 400, 4), new(3, 5, 900, 8)],
            [("hair", ["hair_short", "hair_curly", "hair_long", "hair_spiky"]), ("beard", ["beard_full", "beard_goatee"])]),
        new("girl", false, [new(1, 3, 0, 1), new(2, 4, 400, 4), new(3, 5, 900, 8)],
            [("hair", ["hair_long", "hair_curly", "hair_short"])]),
        // Pirate and robot wear their own drawn parts (a special figure shows no hair item).
        new("pirate", true, [new(1, 4, 350, 3), new(2, 5, 800, 6), new(3, 6, 1500, 10)],
            [("beard", ["beard_full"])]),
        new("robot", true, [new(1, 5, 700, 5), new(2, 6, 1300, 9), new(3, 7, 2200, 13)], []),
        new("special", true, [new(1, 6, 1500, 8), new(2, 7, 2500, 12), new(3, 8, 4000, 16)], []),
    ];

    /// <summary>
    /// A new family also needs its prefix in some character's ActiveItems, or CanWear refuses it
    /// for everyone. The hair_spiky items, for instance, are wearable only by boy.
    /// </summary>
    public static readonly IReadOnlyList<ItemDef> Hair =
    [
        new("hair_short_black", "hair", 1, 0), new("hair_short_brown", "hair", 1, 40), new("hair_short_blonde", "hair", 2, 80),
        new("hair_curly_red", "hair", 1, 60), new("hair_curly_black", "hair", 2, 90), new("hair_curly_pink", "hair", 4, 160),
        new("hair_long_brown", "hair", 1, 0), new("hair_long_blonde", "hair", 3, 120), new("hair_long_blue", "hair", 5, 220),
        new("hair_spiky_green", "hair", 2, 100), new("hair_spiky_white", "hair", 4, 180), new("hair_spiky_red", "hair", 6, 300),
    ];

    public static readonly IReadOnlyList<ItemDef> Beards =
    [
        new("beard_full_black", "beard", 1, 50), new("beard_full_brown", "beard", 2, 90), new("beard_full_red", "beard", 4, 170),
        new("beard_goatee_black", "beard", 1, 40), new("beard_goatee_white", "beard", 3, 130), new("beard_goatee_blonde", "beard", 5, 210),
    ];

    // Durations are milliseconds; size and speed are factors; delete is a count of options.
    public static readonly IReadOnlyList<PowerDef> Powers =
    [
        new("freeze", "حریف را برای چند ثانیه منجمد می‌کند.", "Freezes the opponent for a few seconds.", false,
            [new(1, 0, 0, 0, 2000, 0, 0, 60, 150, 1), new(2, 0, 0, 0, 3000, 0, 0, 90, 300, 3), new(3, 0, 0, 0, 4000, 0, 0, 130, 0, 6)]),
        new("lock", "کارت‌های نیروی حریف را قفل می‌کند.", "Locks the opponent's power cards.", false,
            [new(1, 0, 0, 0, 0, 0, 3000, 50, 140, 1), new(2, 0, 0, 0, 0, 0, 4500, 80, 280, 3), new(3, 0, 0, 0, 0, 0, 6000, 120, 0, 6)]),
        new("hide", "شخصیت شما را از دید حریف پنهان می‌کند.", "Hides your character from the opponent.", true,
            [new(1, 0, 0, 0, 0, 3000, 0, 50, 160, 2), new(2, 0, 0, 0, 0, 4500, 0, 80, 300, 4), new(3, 0, 0, 0, 0, 6000, 0, 120, 0, 7)]),
        new("delete", "گزینه‌های نادرست را از پیش روی شما حذف می‌کند.", "Removes wrong options from in front of you.", true,
            [new(1, 0, 0, 1, 0, 0, 0, 70, 180, 2), new(2, 0, 0, 2, 0, 0, 0, 110, 350, 5), new(3, 0, 0, 3, 0, 0, 0, 160, 0, 8)]),
        new("speed", "سرعت دویدن شما را بیشتر می‌کند.", "Makes you run faster.", true,
            [new(1, 1.5, 0, 0, 0, 0, 0, 60, 150, 1), new(2, 1.75, 0, 0, 0, 0, 0, 90, 300, 3), new(3, 2.0, 0, 0, 0, 0, 0, 130, 0, 6)]),
        new("big", "شخصیت شما را بزرگ‌تر و گام‌هایش را بلندتر می‌کند.", "Makes your character bigger, with longer steps.", true,
            [new(1, 1.1, 1.4, 0, 0, 0, 0, 70, 170, 3), new(2, 1.2, 1.6, 0, 0, 0, 0, 100, 320, 5), new(3, 1.3, 1.8, 0, 0, 0, 0, 140, 0, 8)]),
        new("small", "شخصیت شما را کوچک و چابک می‌کند.", "Makes your character small and nimble.", true,
            [new(1, 1.2, 0.8, 0, 0, 0, 0, 70, 170, 3), new(2, 1.3, 0.7, 0, 0, 0, 0, 100, 320, 5), new(3, 1.4, 0.6, 0, 0, 0, 0, 140, 0, 8)]),
    ];

    /// <summary>
    /// Rows read index, fee, user level, then coins, experience and points won. Stage 2 costs 20,
    /// opens at user level 2 and wins 40 coins, 30 experience and 15 points.
    /// </summary>
    public static readonly IReadOnlyList<StageDef> Stages =
    [
        new(0, 0, 1, 10, 20, 10), new(1, 0, 1, 15, 25, 12), new(2, 20, 2, 40, 30, 15), new(3, 50, 3, 90, 40, 20),
        new(4, 100, 5, 180, 50, 25), new(5, 200, 7, 350, 60, 30), new(6, 350, 9, 600, 75, 40), new(7, 500, 12, 850, 90, 50),
        new(8, 750, 15, 1300, 110, 60), new(9, 1000, 20, 1750, 130, 75),
    ];

    /// <summary>
    /// Equals the highest PowersUse in Characters, level 3 of special, so raising that row means
    /// looking at this too.
    /// </summary>
    public const int MaxPowersUse = 8;
    public const int MaxSpeed = 40;
    public const int MaxSize = 2;
    /// <summary>
    /// Must name a row of Characters; boy's first level costs 0 and needs user level 1.
    /// </summary>
    public const string StartCharacter = "boy";
    public const int StartCoin = 300;

    public static IEnumerable<ItemDef> AllItems => Hair.Concat(Beards);

    /// <summary>
    /// Matches the exact name, case included, and gives null for a null or unknown one, as do the
    /// two lookups below.
    /// </summary>
    public static CharacterDef? Character(string? name) => Characters.FirstOrDefault(c => c.Name == name);
    public static ItemDef? Item(string? name) => AllItems.FirstOrDefault(i => i.Name == name);
    public static PowerDef? Power(string? name) => Powers.FirstOrDefault(p => p.Name == name);

    /// <summary>Experience needed to leave a level.</summary>
    public static int XpNext(int level) => 100 + 50 * (Math.Max(1, level) - 1);

    /// <summary>
    /// Group and prefix must both match within one ActiveItems entry. Pirate can wear
    /// beard_full_red, but not beard_goatee_black, whose prefix it lacks, nor any hair, a group it
    /// has no entry for.
    /// </summary>
    public static bool CanWear(CharacterDef character, ItemDef item)
        => character.ActiveItems.Any(a => a.Group == item.Group && a.Prefixes.Any(p => item.Name.StartsWith(p, StringComparison.Ordinal)));

    // Image paths, relative to the server's base URL.
    public static string CharacterImagePath(string name) => "/server/characters/" + name + ".png";
    public static string CharacterPartPath(string name, string part) => "/server/characters/" + name + "/" + part + ".png";
    /// <summary>
    /// The group becomes a folder: hair_short_black is served at
    /// /server/items/hair/items/hair_short_black.png.
    /// </summary>
    public static string ItemImagePath(ItemDef item) => "/server/items/" + item.Group + "/items/" + item.Name + ".png";
    public static string PowerImagePath(string name) => "/server/powers/" + name + ".png";
    public static string NoticeImagePath(string name) => "/server/notices/" + name + ".png";

    /// <summary>
    /// Only special characters get the eight part images; for the others ImageCharacter is null and
    /// ImageUrl is the only picture.
    /// </summary>
    public static CatalogueCharacter CatalogueEntry(CharacterDef c) => new()
    {
        Id = c.Id,
        Name = c.Name,
        ImageName = c.Name + ".png",
        ImageUrl = CharacterImagePath(c.Name),
        ActiveItems = c.ActiveItems.Select(a => new CatalogueActiveItems(a.Group, a.Prefixes)).ToList(),
        Special = c.Special,
        ImageCharacter = c.Special
            ? new CharacterPartImages(
                CharacterPartPath(c.Name, PartKeys[0]), CharacterPartPath(c.Name, PartKeys[1]), CharacterPartPath(c.Name, PartKeys[2]), CharacterPartPath(c.Name, PartKeys[3]),
                CharacterPartPath(c.Name, PartKeys[4]), CharacterPartPath(c.Name, PartKeys[5]), CharacterPartPath(c.Name, PartKeys[6]), CharacterPartPath(c.Name, PartKeys[7]))
            : null,
        Levels = c.Levels.Select(l => new CatalogueCharacterLevel(l.Num, l.PowersUse, l.UpLevelCoin, l.LevelUser)).ToList(),
    };

    public static JsonArray CharactersJson() => WireMessage.Array(Characters.Select(CatalogueEntry));

    /// <summary>
    /// The caller chooses the items, so a subset such as Hair alone gets the same entry shape as
    /// AllItems.
    /// </summary>
    public static JsonArray ItemsJson(IEnumerable<ItemDef> items)
        => WireMessage.Array(items.Select(i => new CatalogueItem(i.Id, i.Name, i.Group, i.LevelUser, i.PriceCoin, i.Name + ".png", ItemImagePath(i))));

    /// <summary>
    /// The level number is part of the id, so level 2 of freeze is pw_freeze_2 while the power
    /// itself is pw_freeze. Effect fields the power does not use are copied as 0.
    /// </summary>
    public static CataloguePowerLevel CatalogueEntry(string power, PowerLevel l) => new()
    {
        Id = "pw_" + power + "_" + l.Num,
        Num = l.Num,
        Speed = l.Speed,
        Size = l.Size,
        Delete = l.Delete,
        Stop = l.Stop,
        Hide = l.Hide,
        Lock = l.Lock,
        PriceCoin = l.PriceCoin,
        UpLevelCoin = l.UpLevelCoin,
        LevelUser = l.LevelUser,
    };

    /// <summary>
    /// Goes through the same mapping as PowersJson, so a level sent alone has the same fields as
    /// one inside the catalogue.
    /// </summary>
    public static JsonObject PowerLevelJson(string power, PowerLevel l) => CatalogueEntry(power, l).ToObject();

    /// <summary>The powers' catalogue, their descriptions in <paramref name="language"/>.</summary>
    public static JsonArray PowersJson(ContentLanguage language = ContentLanguage.Persian) => WireMessage.Array(Powers.Select(p => new CataloguePower
    {
        Id = "pw_" + p.Name,
        Name = p.Name,
        Info = language.Pick(p.Info, p.InfoEnglish),
        ImageName = p.Name + ".png",
        ImageUrl = PowerImagePath(p.Name),
        ForMe = p.ForMe,
        Levels = p.Levels.Select(l => CatalogueEntry(p.Name, l)).ToList(),
    }));

    public static JsonArray LevelGameJson() =>
        Kelvaro.Wire.Messages.WireMessage.Array(Stages.Select(s => new Kelvaro.Wire.Messages.StageRule(s.Index, s.Fee, s.UserLevel, s.WinCoin, s.WinXp, s.WinPoint)));
}
