using System.Text.Json.Nodes;
using Kelvaro.Engine;
using Kelvaro.Server;

namespace Kelvaro.Client.Tests.Hub;

/// <summary>The character and item shop on the hub, logged in to the reference server.</summary>
public class ShopTests : GameTest
{
    /// <summary>A new account on a fresh reference server, on the hub, with every request recorded.</summary>
    internal sealed class OnServer : IDisposable
    {
        /// <summary>
        /// Start fills these three fields before it hands the object out; an instance made with new
        /// alone is not usable.
        /// </summary>
        public GameServerHost Server = null!;
        public HubFixture F = null!;
        public RecordingTransport Http = null!;

        // Not async: the engine the fixture makes stays the current one of the calling test's flow (a
        // value set inside an awaited helper is that helper's only).
        public static OnServer Start()
        {
            var dir = Path.Combine(Path.GetTempPath(), "kelvaro-shop-" + Guid.NewGuid().ToString("N"));
            var o = new OnServer { Server = HubFixture.StartServer(dir).GetAwaiter().GetResult() };
            o.F = new HubFixture();
            CharacterCatalogue.Characters.Clear();
            HubTestsHub.SkipGuidance();
            HubFixture.PointAt(o.Server.BaseUrl);
            o.Http = o.F.RealHttp();
            o.F.Engine.Scenes.Load("connect");
            Assert.True(o.F.RunUntil(() => o.F.Scene == "home", 20), "the hub did not open");
            o.F.Engine.Step(2);
            return o;
        }

        /// <summary>
        /// Matches only the end of the address, so the server's host and port do not matter.
        /// </summary>
        public int Sent(string path) => Http.Requests.Count(r => r.Url.EndsWith(path, StringComparison.Ordinal));

        /// <summary>Steps until the calls in flight are answered and the popup is up.</summary>
        public void Settle() => F.RunUntil(() => HubFixture.Shown("PopupMain") && !HubFixture.Shown("Blur_Waiting"), 10);

        /// <summary>
        /// The 40 frames give the popup time to go before the test clicks on what lies beneath it.
        /// </summary>
        public void ClosePopup()
        {
            F.Click("popup_yes");
            F.Engine.Step(40);
        }

        public void Dispose()
        {
            F.Dispose();
            CharacterCatalogue.Characters.Clear();
            Server.DisposeAsync().AsTask().Wait(10000);
        }
    }

    /// <summary>
    /// Starts from the hub with the shop closed. The 30 frames let the panel open before the
    /// category is clicked.
    /// </summary>
    private static void OpenList(OnServer o, string category)
    {
        o.F.Click("Shop_Btn");
        o.F.Engine.Step(30);
        o.F.Click(category);
        o.F.Engine.Step(2);
    }

    /// <summary>
    /// Searches below the given card, because the cards share the child name Item_Buy, and clicks
    /// the Button component itself. The tests click the card first, as a player would.
    /// </summary>
    private static void PressAction(OnServer o, string card) => HubFixture.Obj(card).Find("Item_Buy")!.GetComponent<Button>()!.Click();

    [Fact]
    public void Many_presses_on_a_card_and_its_button_send_one_request()
    {
        using var o = OnServer.Start();
        OpenList(o, "Category_Beard");
        for (var i = 0; i < 4; i++) o.F.Click("beard_full_black");
        PressAction(o, "beard_full_black");
        PressAction(o, "beard_full_black");
        o.F.Engine.Step(1);
        PressAction(o, "beard_full_black");
        o.Settle();
        Assert.Equal(1, o.Sent("/items/buy-select"));
        Assert.Equal(250, KelvaroGame.Current.Wallet.Coins);
    }

    [Fact]
    public void Level_and_coin_refusals_show_the_popup_and_send_nothing_and_an_owned_item_is_put_on_whatever_the_coins()
    {
        using var o = OnServer.Start();
        // Buy the curly hair, then put the free short hair back on.
        OpenList(o, "Category_Hair");
        o.F.Click("hair_curly_red");
        PressAction(o, "hair_curly_red");
        o.Settle();
        o.ClosePopup();
        o.F.Click("hair_short_black");
        PressAction(o, "hair_short_black");
        o.Settle();
        o.ClosePopup();
        Assert.True(ShopController.Wears("hair_short_black"));
        var sent = o.Http.Requests.Count;

        // Owned, not worn, 60 coins: putting it on is free, so 50 in hand do not stop it.
        var coins = KelvaroGame.Current.Wallet.Coins;
        KelvaroGame.Current.Wallet.Set(50);
        o.F.Click("hair_curly_red");
        PressAction(o, "hair_curly_red");
        o.Settle();
        Assert.Equal("Selection complete", HubFixture.TextOf("popup_title"));
        Assert.True(ShopController.Wears("hair_curly_red"));
        // One item per group: the curly hair took the short hair's place.
        Assert.False(ShopController.Wears("hair_short_black"));
        Assert.Single(KelvaroGame.Current.Loadout.Worn, w => w.Group == "hair");
        Assert.Equal(coins, KelvaroGame.Current.Wallet.Coins);
        o.ClosePopup();
        sent = o.Http.Requests.Count;

        // A hair item of level 5 for a level-1 player.
        KelvaroGame.Current.Wallet.Set(1000);
        o.F.Click("hair_curly_black");
        o.F.Click("hair_long_blue");
        var blue = HubFixture.Obj("hair_long_blue");
        if (!blue.ActiveInHierarchy) o.F.Click("hair_long_brown");
        o.F.Click("hair_long_blue");
        PressAction(o, "hair_long_blue");
        o.F.Engine.Step(30);
        Assert.Equal("You need to reach level 5", HubFixture.TextOf("popup_description"));
        o.ClosePopup();

        // A character of level 5 (the robot).
        o.F.Click("Shop_Back");
        o.F.Click("Category_Characters");
        o.F.Click("robot");
        PressAction(o, "robot");
        o.F.Engine.Step(30);
        Assert.Equal("You need to reach level 5", HubFixture.TextOf("popup_description").Trim());
        Assert.Equal(sent, o.Http.Requests.Count);
        Assert.Equal(1000, KelvaroGame.Current.Wallet.Coins);
    }

    [Fact]
    public void Buying_a_beard_appends_the_worn_entry_brightens_its_card_and_shows_it_on_both_figures_and_taking_it_off_hides_it()
    {
        using var o = OnServer.Start();
        OpenList(o, "Category_Beard");
        var card = HubFixture.Obj("beard_goatee_black");
        Assert.Equal(0.5f, card.GetComponent<Image>()!.Color.R);
        o.F.Click("beard_goatee_black");
        PressAction(o, "beard_goatee_black");
        o.Settle();
        Assert.Equal("Purchase complete", HubFixture.TextOf("popup_title"));
        // The item by its name in the player's language, not its id.
        Assert.Equal("Item goatee black beard is yours!", HubFixture.TextOf("popup_description"));
        Assert.Equal(["hair:hair_short_black", "beard:beard_goatee_black"], KelvaroGame.Current.Loadout.Worn.Select(e => e.Group + ":" + e.Item));
        Assert.Contains("beard_goatee_black", KelvaroGame.Current.Inventory.Items);
        Assert.Equal(1f, card.GetComponent<Image>()!.Color.R);
        o.ClosePopup();
        o.F.Engine.Step(10);
        foreach (var figure in new[] { TestIds.ShopPreview, TestIds.HubAvatar })
            Assert.Equal(1f, Appearance.Slot(HubFixture.Obj(figure), "beard")!.GetComponent<Image>()!.Color.A);

        // The same card now takes the beard off; both figures lose it.
        o.F.Click("beard_goatee_black");
        Assert.Equal("Take off", HubFixture.Obj("beard_goatee_black").FindDeep("Item_Buy_Type")!.GetComponent<Text>()!.Value);
        PressAction(o, "beard_goatee_black");
        o.Settle();
        Assert.Equal(1, o.Sent("/items/delete"));
        foreach (var figure in new[] { TestIds.ShopPreview, TestIds.HubAvatar })
            Assert.Equal(0f, Appearance.Slot(HubFixture.Obj(figure), "beard")!.GetComponent<Image>()!.Color.A);
    }

    [Fact]
    public void A_bought_character_is_owned_but_not_main_until_chosen_and_choosing_it_takes_the_worn_items_off()
    {
        using var o = OnServer.Start();
        OpenList(o, "Category_Characters");
        // The main character's card: "selected", no price, not pressable.
        o.F.Click("boy");
        var boyButton = HubFixture.Obj("boy").Find("Item_Buy")!;
        Assert.Equal("selected", boyButton.FindDeep("Item_Buy_Type")!.GetComponent<Text>()!.Value);
        Assert.Equal("", boyButton.FindDeep("Item_Buy_Price")!.GetComponent<Text>()!.Value);
        Assert.False(boyButton.GetComponent<Button>()!.Interactable);

        o.F.Click("girl");
        PressAction(o, "girl");
        o.Settle();
        Assert.Equal("Purchase complete", HubFixture.TextOf("popup_title"));
        Assert.True(KelvaroGame.Current.Inventory.OwnsCharacter("girl"));
        Assert.Equal("boy", KelvaroGame.Current.Loadout.Character);
        Assert.Equal(1f, HubFixture.Obj("girl").GetComponent<Image>()!.Color.R);
        o.ClosePopup();

        // Now owned: the button chooses it.
        o.F.Click("girl");
        Assert.Equal("Select", HubFixture.Obj("girl").FindDeep("Item_Buy_Type")!.GetComponent<Text>()!.Value);
        PressAction(o, "girl");
        o.Settle();
        Assert.Equal(1, o.Sent("/characters/main"));
        Assert.Equal("girl", KelvaroGame.Current.Loadout.Character);
        Assert.Empty(KelvaroGame.Current.Loadout.Worn);
        Assert.Equal(3, KelvaroGame.Current.Loadout.PowerSlots);
        // The avatar takes the girl's default hair.
        var hair = Appearance.Slot(HubFixture.Obj(TestIds.HubAvatar), "Hair")!.GetComponent<Image>()!.Sprite;
        Assert.Same(SpriteSet.Find().DefaultCharacter["hair"], hair);
    }

    [Fact]
    public void Every_panel_has_its_round_button_in_its_groups_section_and_the_play_button_is_the_largest()
    {
        using var f = HubTestsHub.OnHub();
        f.Engine.Step(2);
        var play = HubFixture.Obj("MultiplayerBtn").Transform.Size;
        foreach (var entry in HubEntries.Shown)
        {
            // A panel may put its own way in away while it has nothing to offer (a league button without a league).
            if (GameObject.Find(entry.Name) is not { } button) continue;
            // The button sits two levels below its section, so the section's name is read from the
            // grandparent.
            Assert.Equal("Menu_Group_" + entry.Group, button.Parent!.Parent!.Name);
            Assert.NotNull(button.GetComponent<Button>());
            var size = button.Transform.Size;
            // Compares areas, not widths. A button half as wide and half as high as the play
            // button has exactly a quarter of its area and would already fail.
            Assert.True(size.X * size.Y < play.X * play.Y / 4, entry.Name);
        }
        // The loop skips entries that are not on screen, so these two are checked by name;
        // otherwise their absence would go unnoticed.
        Assert.NotNull(GameObject.Find("Shop_Btn"));
        Assert.NotNull(GameObject.Find("Powers_Btn"));
        Assert.Contains(HubEntries.All, e => e.Name == "Shop_Btn");
        Assert.Contains(HubEntries.All, e => e.Name == "Powers_Btn");
    }

    [Fact]
    public void Items_fold_by_family_and_the_first_card_of_a_family_opens_it()
    {
        using var f = HubTestsHub.OnHub(() =>
        {
            TestSession.Hair(new JsonArray(Hair("hair_x_red"), Hair("hair_x_blue"), Hair("hair_y_red"), Hair("hair_z_red"), Hair("hair_x_green")));
        });
        f.Click("Shop_Btn");
        f.Engine.Step(30);
        f.Click("Category_Hair");
        f.Engine.Step(2);
        string[] shown = ["hair_x_red", "hair_y_red", "hair_z_red"];
        Assert.All(shown, n => Assert.True(HubFixture.Obj(n).ActiveInHierarchy));
        Assert.False(HubFixture.Obj("hair_x_blue").ActiveInHierarchy);
        var before = shown.Select(n => ScreenRects.Of(HubFixture.Obj(n)).Center).ToArray();
        // A price is its figure beside the coin icon, not over it.
        var price = HubFixture.Obj("hair_y_red").FindDeep("Card_Price_Text")!.GetComponent<Text>()!;
        Assert.Equal("10", price.Value);
        Assert.Equal(0, ScreenRects.Shared(ScreenRects.Ink(price), ScreenRects.Of(HubFixture.Obj("hair_y_red").FindDeep("Coin_Icon")!)));
        f.Click("hair_x_red");
        f.Engine.Step(2);
        Assert.True(HubFixture.Obj("hair_x_blue").ActiveInHierarchy);
        Assert.True(HubFixture.Obj("hair_x_green").ActiveInHierarchy);
        // Opening the family moves no card already shown: the one under the pointer stays the one pressed.
        Assert.Equal(before, shown.Select(n => ScreenRects.Of(HubFixture.Obj(n)).Center));
        Assert.DoesNotContain(f.Http.Requests, r => r.Url.Contains("/items/") && r.Method == "POST");

        static JsonObject Hair(string name) => new()
        {
            ["_id"] = name, ["name"] = name, ["group"] = "hair", ["level_user"] = 1, ["price_coin"] = 10,
            ["image_name"] = name + ".png", ["image_url"] = "/server/items/hair/items/" + name + ".png",
        };
    }

    [Theory]
    // Refused for coins: said so, in the player's words rather than the server's.
    [InlineData("{\"result\":false,\"data\":{\"code\":10},\"message\":\"سکه کافی ندارید\"}", "That didn't work", "You don't have enough coins.", 250)]
    [InlineData("{\"result\":false,\"data\":{\"code\":30},\"message\":\"آیتم پیدا نشد\"}", "That didn't work", "That could not be done", 250)]
    // Taken (the server may have charged) but not readable: no refusal, and the coins it names are the player's.
    [InlineData("{\"result\":true,\"data\":{\"name\":\"hair_nobody_knows\",\"group\":\"hair\",\"user_coin\":5},\"message\":\"\"}", "Done!", "The purchase went through, but the reply could not be read; it will show at your next login", 5)]
    [InlineData("{\"result\":true,\"data\":{\"name\":\"hair_x_red\"},\"message\":\"\"}", "Done!", "The purchase went through, but the reply could not be read; it will show at your next login", 250)]
    public void A_refused_or_unreadable_item_reply_leaves_the_shop_as_it_was(string replyJson, string title, string text, int coins)
    {
        using var f = HubTestsHub.OnHub(() =>
        {
            TestSession.Hair(new JsonArray(new JsonObject
            {
                ["_id"] = "1", ["name"] = "hair_x_red", ["group"] = "hair", ["level_user"] = 1, ["price_coin"] = 10,
                ["image_name"] = "hair_x_red.png", ["image_url"] = "/x.png",
            }));
        });
        f.Http.Reply = (url, _) => url.Contains("/items/buy-select")
            ? HubTestsHub.Sealed((JsonObject)JsonNode.Parse(replyJson)!)
            : ScriptedHttp.Status(404);
        f.Click("Shop_Btn");
        f.Engine.Step(30);
        f.Click("Category_Hair");
        f.Click("hair_x_red");
        HubFixture.Obj("hair_x_red").Find("Item_Buy")!.GetComponent<Button>()!.Click();
        Assert.True(f.RunUntil(() => HubFixture.Shown("PopupMain"), 5));
        Assert.Equal(title, HubFixture.TextOf("popup_title"));
        Assert.Equal(text, HubFixture.TextOf("popup_description"));
        Assert.Equal(coins, KelvaroGame.Current.Wallet.Coins);
        Assert.Empty(KelvaroGame.Current.Inventory.Items);
        Assert.Empty(KelvaroGame.Current.Loadout.Worn);
        Assert.Equal("home", f.Scene);
    }
}

/// <summary>The hub over a session made by the test (no server): a level-1 boy who may wear the "hair_x" and "hair_y" families.</summary>
internal static class HubTestsHub
{
    public static HubFixture OnHub(Action? before = null)
    {
        var f = new HubFixture();
        CharacterCatalogue.Characters.Clear();
        SkipGuidance();
        ClientState.State.Token = "tok";
        KelvaroGame.Current.Profile.Id = "me";
        KelvaroGame.Current.Profile.DisplayName = "Sara";
        KelvaroGame.Current.Profile.Level = 1;
        KelvaroGame.Current.Wallet.Set(250);
        TestSession.User(new JsonObject
        {
            ["character"] = "boy", ["powers"] = new JsonArray(), ["items"] = new JsonArray(), ["items_select"] = new JsonArray(),
            ["characters"] = new JsonArray(new JsonObject { ["name"] = "boy", ["level_num"] = 1 }),
        });
        TestSession.Characters(new JsonArray(Character("boy", 3)));
        TestSession.Hair(new JsonArray());
        TestSession.Beards(new JsonArray());
        TestSession.Powers(new JsonArray());
        before?.Invoke();
        f.Engine.Scenes.Load("home");
        f.Engine.Step(2);
        return f;
    }

    /// <summary>The first-run tips and dialogues count as seen, so none covers the panels.</summary>
    public static void SkipGuidance()
    {
        // Writes to the stored settings, so both callers make their HubFixture first and load a
        // scene only afterwards.
        foreach (var key in HelperManager.AllKeys) Kelvaro.Client.Platform.StoredSettings.SetInt(key, 1);
    }

    /// <summary>
    /// Makes a catalogue entry with a single level. slots becomes that level's powers_use, and
    /// active_items lists hair families, not single items, so "hair_x" covers hair_x_red and
    /// hair_x_blue.
    /// </summary>
    public static JsonObject Character(string name, int slots) => new()
    {
        ["_id"] = name, ["name"] = name, ["image_name"] = name + ".png", ["image_url"] = "/c/" + name + ".png", ["special"] = false,
        ["active_items"] = new JsonArray(new JsonObject { ["group"] = "hair", ["items"] = new JsonArray("hair_x", "hair_y") }),
        ["level"] = new JsonArray(new JsonObject { ["num"] = 1, ["powers_use"] = slots, ["up_level_coin"] = 0, ["level_user"] = 1 }),
    };

    /// <summary>A session reply sealed as the server seals it (the token is the password).</summary>
    public static Kelvaro.Client.Platform.HttpResult Sealed(JsonObject document) =>
        ScriptedHttp.Status(200, Kelvaro.Wire.Sealing.WireJson.Print(Kelvaro.Client.Online.AesEnvelope.Encrypt(document, ClientState.State.Token, ClientState.State.IV)));
}
