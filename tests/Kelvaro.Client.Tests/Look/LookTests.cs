/*
 * Checks how Appearance turns worn items and a character into a look, a map from part key to
 * sprite, and puts the sprites on a figure's slots. BuildLook clears and refills the map, taking
 * pictures from the cache, from the defaults or, when uncached, from the server; in a match
 * ApplyLook then draws from that map. The tests go through four slot mappings, since each names or
 * crosses slots in its own way. Cached sprites are recognised by name, downloads by texture width,
 * and x.Gets shows whether the network was used.
 */
using System.Text.Json.Nodes;
using Kelvaro.Engine;
using static Kelvaro.Client.Tests.Look.LookFixture;

namespace Kelvaro.Client.Tests.Look;

public class LookTests : GameTest
{
    /// <summary>
    /// The mappings travel as names so that each theory case shows which call it covers; Mapping
    /// turns them back into the real object.
    /// </summary>
    public static TheoryData<string> Calls => new() { "FindingMatch_Own", "FindingMatch_Enemy", "GamePlay_Own", "GamePlay_Enemy" };

    /// <summary>
    /// A name that is not listed ends up as GamePlayEnemy, so a misspelt case would quietly test
    /// that mapping again.
    /// </summary>
    private static SlotMapping Mapping(string name) => name switch
    {
        "FindingMatch_Own" => SlotMapping.FindingMatchOwn,
        "FindingMatch_Enemy" => SlotMapping.FindingMatchEnemy,
        "GamePlay_Own" => SlotMapping.GamePlayOwn,
        _ => SlotMapping.GamePlayEnemy,
    };

    // The call as its screen makes it: the match calls end with ApplyLook.
    private static void Draw(GameObject fig, IEnumerable<WornItem> selection, CharacterModel? c, Dictionary<string, Sprite?> look, SlotMapping m)
    {
        Appearance.BuildLook(fig, selection, c, look, m);
        if (m.InMatch) Appearance.ApplyLook(fig, look, m, null, c);
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void An_empty_selection_gives_a_look_of_defaults_with_no_beard_and_a_hidden_beard_slot(string call)
    {
        using var x = new LookFixture();
        var m = Mapping(call);
        var fig = x.Figure(m);
        var look = new Dictionary<string, Sprite?>();
        Draw(fig, [], Character("boy"), look, m);

        // The look must hold exactly the defaulted keys, no more and no fewer. Both sides are
        // sorted because a dictionary promises no order.
        Assert.Equal(Appearance.DefaultedKeys.Order(), look.Keys.Order());
        foreach (var key in Appearance.DefaultedKeys)
            Assert.Same(x.Defaults.DefaultCharacter[key], look[key]);
        // No beard is worn and there is no default for one, so the slot is made transparent rather
        // than filled.
        Assert.Equal(0, Slot(fig, m.BeardSlot).Color.A);
        Assert.Empty(x.Gets);
    }

    [Fact]
    public void The_look_is_cleared_before_each_build_and_rebuilding_gives_the_same_map()
    {
        using var x = new LookFixture();
        CacheItem("hair_curly_red");
        CacheItem("beard_full_red");
        // A key that no build would produce; if it survives, the map was only overwritten and not
        // cleared.
        var look = new Dictionary<string, Sprite?> { ["stale"] = null };
        var fig = x.Figure(SlotMapping.FindingMatchEnemy);
        var both = Select(("hair", "hair_curly_red"), ("beard", "beard_full_red"));

        Appearance.BuildLook(fig, both, Character("boy"), look, SlotMapping.FindingMatchEnemy);
        // Copies the names out, because the next call clears and refills this same dictionary.
        var first = look.ToDictionary(k => k.Key, k => k.Value?.Name);
        Assert.False(look.ContainsKey("stale"));
        Appearance.BuildLook(fig, both, Character("boy"), look, SlotMapping.FindingMatchEnemy);
        Assert.Equal(first, look.ToDictionary(k => k.Key, k => k.Value?.Name));
        Assert.Equal(1, Slot(fig, "Beard").Color.A);

        // Now without the beard: both its key and its slot have to go, or a figure that is drawn
        // again would keep the beard it wore before.
        Appearance.BuildLook(fig, Select(("hair", "hair_curly_red")), Character("boy"), look, SlotMapping.FindingMatchEnemy);
        Assert.False(look.ContainsKey("beard"));
        Assert.Equal(0, Slot(fig, "Beard").Color.A);
    }

    [Fact]
    public void Each_item_of_the_opponents_selection_is_read_from_the_cache_under_its_own_name()
    {
        using var x = new LookFixture();
        CacheItem("hair_long_blue");
        CacheItem("beard_goatee_white");
        var look = new Dictionary<string, Sprite?>();
        var fig = x.Figure(SlotMapping.GamePlayEnemy);
        // Two items in one selection, each cached under its own name, so a mix-up between hair and
        // beard would show in the sprite names.
        Draw(fig, Select(("hair", "hair_long_blue"), ("beard", "beard_goatee_white")), Character("boy"), look, SlotMapping.GamePlayEnemy);

        Assert.Equal("hair_long_blue", look["hair"]!.Name);
        Assert.Equal("beard_goatee_white", look["beard"]!.Name);
        Assert.Equal("beard_goatee_white", Slot(fig, "beard").Sprite!.Name);
        Assert.Equal(1, Slot(fig, "beard").Color.A);
        Assert.Empty(x.Gets);
    }

    [Fact]
    public void An_uncached_item_is_fetched_once_and_the_look_keeps_the_picture_on_display_when_it_was_built()
    {
        using var x = new LookFixture();
        // The address is made from the group and the item name, which is why a selection entry
        // needs no address of its own.
        var url = ClientState.State.ServerUrl + "/server/items/beard/items/beard_full_red.png";
        x.Served[url] = Png(26, 21);
        var fig = x.Figure(SlotMapping.FindingMatchOwn);
        var look = new Dictionary<string, Sprite?>();
        Appearance.BuildLook(fig, Select(("beard", "beard_full_red")), Character("boy"), look, SlotMapping.FindingMatchOwn);
        // Taken before any step, while the download cannot have arrived yet, so this is the
        // picture that was on display during the build.
        var atBuild = look["beard"];

        // Only the served picture is 26 wide, so this width means that the download has reached
        // the slot.
        Assert.True(x.F.RunUntil(() => Slot(fig, "beard").Sprite is { Texture.Width: 26 }));
        Assert.Equal([url], x.Gets);
        Assert.True(File.Exists(CacheFile("Items", "beard_full_red.png")));
        // The download changes the slot but not the sprite the look was built with; a caller that
        // wants the new picture in its map has to build the look again.
        Assert.NotSame(Slot(fig, "beard").Sprite, atBuild);

        // By now the file is in the cache, so the rebuild finds the item there and the number of
        // requests stays at one.
        Appearance.BuildLook(fig, Select(("beard", "beard_full_red")), Character("boy"), look, SlotMapping.FindingMatchOwn);
        Assert.Equal("beard_full_red", look["beard"]!.Name);
        Assert.Single(x.Gets);
    }

    [Fact]
    public void An_item_name_that_could_leave_the_cache_shows_the_groups_default_and_fetches_nothing()
    {
        using var x = new LookFixture();
        var fig = x.Figure(SlotMapping.FindingMatchOwn);
        var look = new Dictionary<string, Sprite?>();
        // The name would climb out of the Items folder when joined to a path. It must be turned
        // down before any file or address is made from it, and the default hair takes its place.
        Appearance.BuildLook(fig, Select(("hair", "../../../etc/hair")), Character("boy"), look, SlotMapping.FindingMatchOwn);
        // Gives a request that was started by mistake the time to show up in the list.
        x.F.Engine.Step(3);
        Assert.Same(x.Defaults.DefaultCharacter["hair"], look["hair"]);
        Assert.Empty(x.Gets);
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_special_character_hides_the_hair_but_keeps_the_hair_item_in_the_look(string call)
    {
        using var x = new LookFixture();
        var m = Mapping(call);
        CacheItem("hair_spiky_red");
        // All eight parts are cached; with one missing the parts would be downloaded and the last
        // check would fail.
        CacheParts("astro", PartFiles);
        var fig = x.Figure(m);
        var badge = FigureBuilder.CreateBadge(x.Canvas, "MyUserProfile", 90);
        var look = new Dictionary<string, Sprite?>();
        // Draw is not used here, because ApplyLook has to receive the badge as well.
        Appearance.BuildLook(fig, Select(("hair", "hair_spiky_red")), Special(), look, m);
        if (m.InMatch) Appearance.ApplyLook(fig, look, m, badge, Special());

        // The item stays in the map although it is not shown: hiding is done on the slot alone, so
        // the look still tells what is worn.
        Assert.Equal("hair_spiky_red", look["hair"]!.Name);
        Assert.Equal("head", look["head"]!.Name);
        Assert.Equal(0, Slot(fig, "Hair").Color.A);
        if (m.InMatch)
        {
            // In a match the badge follows the same rule as the figure, with its hair hidden and
            // its head taken from the special parts.
            Assert.Equal(0, badge.FindDeep("Hair")!.GetComponent<Image>()!.Color.A);
            Assert.Equal("head", badge.Find("Head")!.GetComponent<Image>()!.Sprite!.Name);
        }
        Assert.Empty(x.Gets);
    }

    [Fact]
    public void Partly_cached_special_parts_download_all_eight_onto_their_slots()
    {
        using var x = new LookFixture();
        // Three of the eight parts are present. That is treated like none: the three are fetched
        // again too, so the set never mixes old and new files.
        CacheParts("astro", ["head.png", "body.png", "LHand.png"]);
        var c = Special();
        var baseUrl = ClientState.State.ServerUrl + "/server/characters/astro/";
        // A different size for each part, so the width of a slot's texture tells which description
        // key its picture came from.
        var sizes = new Dictionary<string, int>
        {
            ["head"] = 11, ["face"] = 12, ["body"] = 13, ["hand_lef"] = 14, ["hand_right"] = 15, ["pants"] = 16, ["shoes_left"] = 17, ["shoes_right"] = 18,
        };
        foreach (var (key, size) in sizes) x.Served[baseUrl + key + ".png"] = Png(size, size);
        var fig = x.Figure(SlotMapping.FindingMatchOwn);
        Appearance.BuildLook(fig, [], c, new Dictionary<string, Sprite?>(), SlotMapping.FindingMatchOwn);

        // Waits for both conditions, since a request is logged before its picture reaches a slot.
        // RLeg ends up with width 17, the left shoe of the description.
        Assert.True(x.F.RunUntil(() => x.Gets.Count == 8 && Slot(fig, "RLeg").Sprite is { Texture.Width: 17 }));
        Assert.Equal(sizes.Keys.Select(k => baseUrl + k + ".png").Order(), x.Gets.Order());
        // The other slots may still be waiting for their pictures when the condition is met, so a
        // few more steps let them finish.
        x.F.Engine.Step(5);
        // The legs come exchanged from the catalogue: "LLeg.png" holds the description's right shoe.
        Assert.Equal(18, Slot(fig, "LLeg").Sprite!.Texture.Width);
        Assert.Equal(14, Slot(fig, "LHand").Sprite!.Texture.Width);
        // The cache keeps the downloaded bytes unchanged, under the slot's name: the file for LLeg
        // is the picture served as shoes_right.
        Assert.Equal(Png(18, 18), File.ReadAllBytes(CacheFile(ClientState.CharactersFolder, "astro", "LLeg.png")));
        Assert.All(PartFiles, f => Assert.True(File.Exists(CacheFile(ClientState.CharactersFolder, "astro", f))));
    }

    [Theory]
    // call, then the part file shown on LHand, RHand, LLeg, RLeg at the end
    [InlineData("FindingMatch_Own", "LHand", "RHand", "LLeg", "RLeg")]
    [InlineData("FindingMatch_Enemy", "LHand", "RHand", "LLeg", "RLeg")]
    [InlineData("GamePlay_Own", "RHand", "LHand", "LLeg", "RLeg")]
    [InlineData("GamePlay_Enemy", "LHand", "RHand", "RLeg", "LLeg")]
    public void Each_call_draws_the_hands_and_legs_as_its_mapping_crosses_them(string call, string lHand, string rHand, string lLeg, string rLeg)
    {
        using var x = new LookFixture();
        var m = Mapping(call);
        // The cached files are named after the slots, so the sprite name on a slot shows directly
        // whether the mapping crossed it. GamePlay_Own shows RHand on the left hand and leaves the
        // legs; GamePlay_Enemy does the reverse and swaps only the legs.
        CacheParts("astro", PartFiles);
        var fig = x.Figure(m);
        Draw(fig, [], Special(), new Dictionary<string, Sprite?>(), m);
        Assert.Equal((lHand, rHand, lLeg, rLeg),
            (Slot(fig, "LHand").Sprite!.Name, Slot(fig, "RHand").Sprite!.Name, Slot(fig, "LLeg").Sprite!.Name, Slot(fig, "RLeg").Sprite!.Name));
        // Parts without a side are the same for all four calls; the pants go on the slot named
        // Foot.
        Assert.Equal(("head", "body", "pants"), (Slot(fig, "Head").Sprite!.Name, Slot(fig, "Body").Sprite!.Name, Slot(fig, "Foot").Sprite!.Name));
    }

    [Fact]
    public void The_own_match_figure_fills_missing_shoes_from_the_other_default_shoe()
    {
        using var x = new LookFixture();
        var fig = x.Figure(SlotMapping.GamePlayOwn);
        var look = new Dictionary<string, Sprite?>();
        // ApplyLook is called on an empty map with no BuildLook before it, so whatever it shows
        // comes from its own fallbacks.
        Appearance.ApplyLook(fig, look, SlotMapping.GamePlayOwn, null, Character("boy"));
        // The gap is filled in the map as well as on the slot, and with the right shoe for the
        // left key.
        Assert.Same(x.Defaults.DefaultCharacter["shoes_right"], look["shoes_left"]);
        Assert.Same(x.Defaults.DefaultCharacter["shoes_right"], Slot(fig, "LLeg").Sprite);
        // The hands are crossed in this mapping, so the right slot shows the default of the left
        // hand.
        Assert.Same(x.Defaults.DefaultCharacter["hand_lef"], Slot(fig, "RHand").Sprite);
    }

    [Fact]
    public void Every_figure_takes_the_default_hair_of_the_players_own_current_character()
    {
        using var x = new LookFixture();
        var fig = x.Figure(SlotMapping.FindingMatchEnemy);
        var look = new Dictionary<string, Sprite?>();
        // The player is now girl while the figure is drawn for boy. The default hair follows the
        // player, entry 11, even though this figure is the opponent's.
        TestSession.User(new JsonObject { ["character"] = "girl" });
        Appearance.BuildLook(fig, [], Character("boy"), look, SlotMapping.FindingMatchEnemy);
        Assert.Same(x.Defaults.DefaultCharetersItems[11], look["hair"]);
        Assert.Same(look["hair"], Slot(fig, "Hair").Sprite);

        // The other way round: the figure is drawn for girl but the player is pirate, so entry 9
        // is used. The figure's own character has no say in either case.
        TestSession.User(new JsonObject { ["character"] = "pirate" });
        Appearance.BuildLook(fig, [], Character("girl"), look, SlotMapping.FindingMatchEnemy);
        Assert.Same(x.Defaults.DefaultCharetersItems[9], look["hair"]);
        // Guards the two checks above: if both entries were one sprite, they would pass without
        // proving anything.
        Assert.NotSame(x.Defaults.DefaultCharetersItems[9], x.Defaults.DefaultCharetersItems[11]);
    }

    [Fact]
    public void Transparency_reaches_the_part_images_but_not_the_effects_or_markers()
    {
        using var x = new LookFixture();
        var fig = x.Figure(SlotMapping.GamePlayOwn);
        // Called on the whole figure, so it has to choose for itself which images below it to
        // change.
        Appearance.ChangeChildrenTransparency(fig, 0.4f);
        foreach (var slot in new[] { "Hair", "beard", "Face", "Head", "Body", "LHand", "RHand", "Foot", "LLeg", "RLeg" })
            Assert.Equal(0.4f, Slot(fig, slot).Color.A);
        // These start with an alpha of 0 and must stay there; raising them to 0.4 would make
        // hidden effects appear on the figure.
        foreach (var effect in new[] { "Freeze_Effect", "Speed_Effect", "Network_Error" })
            Assert.Equal(0, Slot(fig, effect).Color.A);
        // Among the direct children, everything but the rig and EnemyError has to carry the Effect
        // tag. A new effect that is added without it fails here.
        Assert.All(fig.Children.Where(c => c.Name != "player" && c.Name != "EnemyError"), c => Assert.Equal("Effect", c.Tag));
    }
}
