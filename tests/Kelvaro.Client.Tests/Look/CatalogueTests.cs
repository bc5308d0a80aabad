/*
 * Checks how character and item descriptions in JSON become the client's character list and the
 * shop's item lists, and what a bad entry does to the rest of its list. The tests hand arrays to
 * TestSession or to the catalogue's Fill, then call ReadCharacters or GetItemsList and compare the
 * names that came through. CharacterCatalogue.Characters is static and outlives a fixture, so the
 * tests that read into it clear it before and after.
 */
using System.Text.Json.Nodes;

namespace Kelvaro.Client.Tests.Look;

public class CatalogueTests : GameTest
{
    /// <summary>
    /// Builds one character description. Without arguments it is an ordinary character with no
    /// active items and a single level that costs nothing; pass levels or active to replace those
    /// parts.
    /// </summary>
    private static JsonObject Description(string name, bool special = false, JsonArray? active = null, JsonArray? levels = null)
    {
        var d = new JsonObject
        {
            ["_id"] = "ch_" + name,
            ["name"] = name,
            ["image_name"] = name,
            ["image_url"] = "/server/characters/" + name + ".png",
            ["active_items"] = active ?? new JsonArray(),
            ["special"] = special,
            ["level"] = levels ?? new JsonArray(new JsonObject { ["num"] = 1, ["powers_use"] = 3, ["up_level_coin"] = 0, ["level_user"] = 1 }),
        };
        // Only specials carry part pictures. The shoes get the bare marks A and B so that a test
        // can tell which side each one ended up on.
        if (special)
            d["image_character"] = new JsonObject
            {
                ["head"] = "/h", ["body"] = "/b", ["face"] = "/f", ["hand_lef"] = "/hl", ["hand_right"] = "/hr",
                ["pants"] = "/p", ["shoes_left"] = "A", ["shoes_right"] = "B",
            };
        return d;
    }

    /// <summary>
    /// Turns pairs of a group and its name prefixes into the list a CharacterModel keeps in
    /// ActiveItems.
    /// </summary>
    private static List<CatalogueActiveItems> Active(params (string Group, string[] Prefixes)[] groups) =>
        [.. groups.Select(g => new CatalogueActiveItems(g.Group, g.Prefixes))];

    [Theory]
    [InlineData("hair_curly_red", "hair", true)]    // second prefix
    [InlineData("hair_short_black", "hair", true)]  // first prefix
    [InlineData("hair_spiky_red", "hair", false)]   // neither prefix
    [InlineData("hair_curl", "hair", false)]        // shorter than the prefix
    [InlineData("beard_full_red", "beard", false)]  // no element for the group
    [InlineData("hair_short_black", "beard", false)] // a matching prefix of another group
    [InlineData("xhair_short_black", "hair", false)] // the prefix must start the name
    public void An_item_fits_a_character_when_its_name_starts_with_a_prefix_of_its_group(string item, string group, bool fits)
    {
        // Only the hair group is set up, with two prefixes, so the beard rows have no entry to
        // match. For example hair_curly_red passes on the second prefix, while hair_curl fails
        // because it is shorter than hair_curly.
        var c = new CharacterModel { ActiveItems = Active(("hair", ["hair_short", "hair_curly"])) };
        Assert.Equal(fits, c.CanItemBeSet(item, group));
    }

    [Fact]
    public void The_character_list_is_built_once_with_fixed_speed_and_size_and_the_legs_of_specials_exchanged()
    {
        using var f = new ClientFixture();
        // ReadCharacters leaves a list it has already built alone, so records left by another test
        // would hide the ones given here.
        CharacterCatalogue.Characters.Clear();
        // Level 1 carries a speed of 55 and a size of 3 that the model must ignore, while level 2
        // leaves both out; the assertions on the first level below expect 20 and 1.
        var levels = new JsonArray(
            new JsonObject { ["num"] = 1, ["powers_use"] = 4, ["up_level_coin"] = 350, ["level_user"] = 3, ["speed"] = 55, ["size"] = 3 },
            new JsonObject { ["num"] = 2, ["powers_use"] = 5, ["up_level_coin"] = 800, ["level_user"] = 6 });
        TestSession.Characters(new JsonArray(Description("pirate", levels: levels), Description("astro", special: true)));

        CharacterCatalogue.ReadCharacters();
        // A second read must not append the same two characters again, which the exact list of
        // names below would reveal.
        CharacterCatalogue.ReadCharacters(); // the home scene loaded again

        Assert.Equal(["pirate", "astro"], CharacterCatalogue.Characters.Select(c => c.Name));
        var pirate = CharacterModel.SearchCharacter(CharacterCatalogue.Characters, "pirate")!;
        var first = pirate.GetFirstLevel();
        // The bag, price and needed user level come from powers_use, up_level_coin and level_user
        // (4, 350, 3), but speed and size do not follow the description's 55 and 3.
        Assert.Equal((1, 20f, 1f, 4, 350, 3), (first.Num, first.GetSpeed(), first.GetSize(), first.GetBag(), first.GetLevelUpPrice(), first.GetLevelNeed()));
        Assert.Equal(2, pirate.Levels.Count);
        Assert.Null(pirate.GetSpecialsImages());

        var images = CharacterModel.SearchCharacter(CharacterCatalogue.Characters, "astro")!.GetSpecialsImages()!;
        // The description has A as the left shoe and B as the right one, and the model hands them
        // back exchanged. The hands keep their sides, so code that draws the legs must count on
        // the swap for shoes only.
        Assert.Equal(("B", "A", "/hl", "/hr"), (images.ShoesLeft, images.ShoesRight, images.HandLeft, images.HandRight));
        // Reading the list also leaves a line with the character's name in the save file.
        Assert.Contains("character = <color=yellow>pirate</color>", File.ReadAllText(ClientState.SaveFilePath));
        Assert.Null(CharacterModel.SearchCharacter(CharacterCatalogue.Characters, "nobody"));
        CharacterCatalogue.Characters.Clear();
    }

    [Fact]
    public void A_description_that_cannot_be_read_ends_the_list_and_keeps_the_records_before_it()
    {
        using var f = new ClientFixture();
        CharacterCatalogue.Characters.Clear();
        var broken = Description("robot");
        // Without its level array the middle description cannot be read. The loop stops there, so
        // boy stays in the list and girl, although well formed, is never reached.
        broken.Remove("level");
        TestSession.Characters(new JsonArray(Description("boy"), broken, Description("girl")));
        CharacterCatalogue.ReadCharacters();
        Assert.Equal(["boy"], CharacterCatalogue.Characters.Select(c => c.Name));
        CharacterCatalogue.Characters.Clear();
    }

    [Fact]
    public void Entries_that_are_not_objects_are_skipped_with_a_log_line()
    {
        using var f = new ClientFixture();
        CharacterCatalogue.Characters.Clear();
        // Fills the catalogue directly with a number and an empty array between two good
        // characters, and a bare string before a good hair item. Unlike an object with a missing
        // field, an entry of the wrong kind is passed over and the loop goes on, so girl is still
        // read.
        KelvaroGame.Current.Catalogue.Fill(new LoginData
        {
            Characters = new JsonArray(Description("boy"), 7, new JsonArray(), Description("girl")),
            HairItems = new JsonArray("hair_short", new JsonObject
            {
                ["_id"] = "it1", ["name"] = "hair_long", ["group"] = "hair", ["level_user"] = 1, ["price_coin"] = 10,
                ["image_name"] = "hair_long.png", ["image_url"] = "/server/items/hair/items/hair_long.png",
            }),
        });
        CharacterCatalogue.ReadCharacters();
        CharacterCatalogue.ReadCharacters(); // a second home load adds nothing
        Assert.Equal(["boy", "girl"], CharacterCatalogue.Characters.Select(c => c.Name));
        CharacterCatalogue.Characters.Clear();

        // The shop reads its items from the same filled catalogue, so it has to be created while
        // this fixture is alive.
        var shop = new ShopController();
        shop.GetItemsList();
        Assert.Equal(["hair_long"], shop.Hairs.Keys);
        var warnings = f.Lines(Kelvaro.Engine.LogLevel.Warning);
        // A skipped entry must leave a trace: the warning starts with the name of the list it came
        // from, which tells the two cases apart.
        Assert.Contains(warnings, l => l.StartsWith("character list:", StringComparison.Ordinal) && l.Contains("not an object"));
        Assert.Contains(warnings, l => l.StartsWith("hair items:", StringComparison.Ordinal) && l.Contains("not an object"));
    }

    [Fact]
    public void A_repeated_item_name_ends_that_lists_loop_only()
    {
        using var f = new ClientFixture();
        // Makes a complete item, so that the repeated name is the only thing wrong with the lists
        // below.
        JsonObject Item(string name, string group) => new()
        {
            ["_id"] = "it_" + name, ["name"] = name, ["group"] = group, ["level_user"] = 2, ["price_coin"] = 90,
            ["image_name"] = name + ".png", ["image_url"] = $"/server/items/{group}/items/{name}.png",
        };
        // The second hair_short_black ends the hair loop, so hair_long_blue behind it is not
        // added, while the first one stays. The beards have their own loop and are read in full.
        TestSession.Hair(new JsonArray(Item("hair_short_black", "hair"), Item("hair_short_black", "hair"), Item("hair_long_blue", "hair")));
        TestSession.Beards(new JsonArray(Item("beard_full_red", "beard")));
        var shop = new ShopController();
        shop.GetItemsList();
        Assert.Equal(["hair_short_black"], shop.Hairs.Keys);
        Assert.Equal(["beard_full_red"], shop.Beards.Keys);
        Assert.Equal("_id: it_beard_full_red Name: beard_full_red group: beard", shop.Beards["beard_full_red"].GetInfo());
        Assert.Equal((2, 90), (shop.Beards["beard_full_red"].LevelUser, shop.Beards["beard_full_red"].PriceCoin));
    }

    [Fact]
    public void A_card_copy_shares_the_levels_but_not_the_images()
    {
        var c = new CharacterModel();
        // The model is given part images on purpose, so that their absence from the copy shows
        // that GetCharacter left them out.
        c.SetCharacterModel("id", "astro", "astro", "/u", [], true, [new CharacterLevel(1, 3, 0, 1)], new CharacterImages { Head = "/h" });
        var copy = c.GetCharacter();
        // The copy points at the same level list, so a change to the levels through one of the two
        // shows in the other.
        Assert.Same(c.Levels, copy.Levels);
        Assert.Null(copy.Images);
        Assert.True(copy.Special);

        var plain = new CharacterModel();
        // Images are passed in although the character is not special; GetSpecialsImages must still
        // answer null, because the special flag decides and not the presence of images.
        plain.SetCharacterModel("id", "boy", "boy", "/u", [], false, [], new CharacterImages());
        Assert.Null(plain.GetSpecialsImages());
    }
}
