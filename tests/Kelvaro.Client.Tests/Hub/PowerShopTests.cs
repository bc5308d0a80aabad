/*
 * Checks the power shop and the loadout on the real hub scene, in two ways. The first tests seed a
 * session by hand through Hub and read the panels by object name and tag, and one compares the
 * shop card's price rules with the server's own code, without a scene. The last tests start
 * ShopTests.OnServer, open the panel, drag cards or buy, and compare the requests sent with the
 * resulting cards, coins and counts. Replies and animations take frames, so a test steps the
 * engine or runs until a condition holds before it reads the screen.
 */
using System.Text.Json.Nodes;
using Kelvaro.Client.Autopilot;
using Kelvaro.Engine;
using Kelvaro.Server.Content;
using Kelvaro.Server.Economy;

namespace Kelvaro.Client.Tests.Hub;

/// <summary>The power shop and the loadout: slots, prices and locks, purchases, and moves by drag and drop.</summary>
public class PowerShopTests : GameTest
{
    /// <summary>
    /// The order matters: the loadout test owns the first few of these and expects the cards in
    /// this same order.
    /// </summary>
    private static readonly string[] Names = ["freeze", "lock", "hide", "delete", "speed", "big", "small"];

    /// <summary>
    /// Turns each (price, needed player level) pair into a level record numbered from 1: (50, 1),
    /// (80, 1) gives num 1 at 50 coins and num 2 at 80, both open to a level 1 player.
    /// </summary>
    private static JsonObject Power(string name, params (int Price, int Level)[] levels) => new()
    {
        ["name"] = name, ["info"] = name + " info", ["image_name"] = name + ".png", ["image_url"] = "/server/powers/" + name + ".png", ["for_me"] = false,
        ["level"] = new JsonArray(levels.Select((l, i) => (JsonNode)new JsonObject
        {
            ["_id"] = name + i, ["num"] = i + 1, ["price_coin"] = l.Price, ["up_level_coin"] = 0, ["level_user"] = l.Level,
        }).ToArray()),
    };

    private static JsonArray Owned(params string[] names) =>
        new(names.Select(n => (JsonNode)new JsonObject { ["name"] = n, ["count"] = 2, ["level_num"] = 1 }).ToArray());

    /// <summary>
    /// "slots" is the number of places the character opens and "most" the number of places in all,
    /// so most - slots are locked. "more" runs last and can replace what was seeded before it.
    /// </summary>
    private static HubFixture Hub(int slots, int most, string[] owned, Action? more = null) => HubTestsHub.OnHub(() =>
    {
        TestSession.Characters(new JsonArray(HubTestsHub.Character("boy", slots)));
        ClientState.State.MaxPowerUser = most;
        TestSession.Powers(new JsonArray(Names.Select(n => (JsonNode)Power(n, (50, 1), (80, 1))).ToArray()));
        TestSession.User(new JsonObject { ["character"] = "boy", ["powers"] = Owned(owned) });
        more?.Invoke();
    });

    /// <summary>
    /// Filters by tag because the grid holds empty slots beside the cards. The order of the
    /// children is the order on screen that the tests compare.
    /// </summary>
    private static List<string> Cards(string list) =>
        HubFixture.Obj(list).Children.Where(c => c.Tag == "Power" && c.ActiveInHierarchy).Select(c => c.Name).ToList();

    /// <summary>
    /// Open and locked slots carry the same tag; only whether their button can be pressed tells
    /// them apart.
    /// </summary>
    private static List<string> Slots(bool open) =>
        HubFixture.Obj("GamePowers").Children.Where(c => c.Tag == LoadoutController.SlotTag && c.ActiveInHierarchy
            && c.GetComponent<Button>()!.Interactable == open).Select(c => c.Name).ToList();

    /// <summary>
    /// Cards fill the open places in order and the rest go to the inventory. With 4 open places of
    /// 8 and 6 powers owned, 4 cards lie in the grid, 2 in the inventory, no slot is left open and
    /// 4 are locked. A slot's name carries its place, so two cards in 3 open places leave Slot_2.
    /// </summary>
    [Theory]
    // open places, most, owned → cards in the grid, in the inventory, open slots, locked slots
    [InlineData(4, 8, 6, "freeze,lock,hide,delete", "speed,big", "", 4)]
    [InlineData(3, 8, 2, "freeze,lock", "", "Slot_2", 5)]
    [InlineData(4, 8, 0, "", "", "Slot_0,Slot_1,Slot_2,Slot_3", 4)]
    public void The_loadout_holds_the_first_owned_powers_and_shows_open_and_locked_slots(int slots, int most, int owned, string grid, string inventory, string open, int locked)
    {
        using var f = Hub(slots, most, Names.Take(owned).ToArray());
        f.Engine.Step(2);
        Assert.Equal(grid, string.Join(",", Cards("GamePowers")));
        Assert.Equal(inventory, string.Join(",", Cards("Power_Inventory")));
        Assert.Equal(open, string.Join(",", Slots(open: true)));
        Assert.Equal(locked, Slots(open: false).Count);
        // Every place is one cell of the four-by-two grid.
        Assert.Equal(most, HubFixture.Obj("GamePowers").Children.Count(c => c.ActiveInHierarchy));
    }

    [Fact]
    public void Choosing_another_main_character_lays_the_loadout_out_for_its_places()
    {
        // The shop tells the hub; the power panel, another feature, follows through the hub's event.
        using var f = Hub(2, 8, ["freeze"], () =>
            TestSession.Characters(new JsonArray(HubTestsHub.Character("boy", 2), HubTestsHub.Character("girl", 4))));
        f.Engine.Step(2);
        Assert.Equal("Slot_1", string.Join(",", Slots(open: true)));
        // The new character must be set before the event is raised, because the panel lays itself
        // out from the loadout when it is told.
        KelvaroGame.Current.Loadout.Character = "girl";
        HubEntries.Loaded!.OnCharacterChosen();
        f.Engine.Step(2);
        Assert.Equal("freeze", string.Join(",", Cards("GamePowers")));
        // The girl opens 4 places and freeze takes the first, so three stay open and 8 - 4 = 4 are
        // locked.
        Assert.Equal("Slot_1,Slot_2,Slot_3", string.Join(",", Slots(open: true)));
        Assert.Equal(4, Slots(open: false).Count);
    }

    [Fact]
    public void A_power_above_the_players_level_shows_grey_with_its_lock_and_buy_refuses_without_a_request()
    {
        // The wallet holds far more than any price here, so the refusal below can come only from
        // the level: 9 against the 10 that "big" asks for.
        using var f = Hub(3, 8, [], () =>
        {
            KelvaroGame.Current.Profile.Level = 9;
            KelvaroGame.Current.Wallet.Set(1000);
            TestSession.Powers(new JsonArray(Power("freeze", (60, 1), (90, 3)), Power("big", (70, 10), (100, 12)), Power("small", (70, 1), (0, 1))));
            TestSession.User(new JsonObject { ["character"] = "boy", ["powers"] = new JsonArray(new JsonObject { ["name"] = "small", ["count"] = 1, ["level_num"] = 1 }) });
        });
        var big = HubFixture.Obj("Power_Content").Find("big")!;
        Assert.Equal(0.5f, big.GetComponent<Image>()!.Color.R);
        // The lock image is present on both cards; its alpha shows it (1) or hides it (0).
        Assert.Equal(1f, big.Find("lockBG")!.Find("lock")!.GetComponent<Image>()!.Color.A);
        Assert.Equal(0f, HubFixture.Obj("Power_Content").Find("freeze")!.Find("lockBG")!.Find("lock")!.GetComponent<Image>()!.Color.A);

        // Prices: not owned → the first record; owned at level 1 → the second, or the first when the second is 0.
        PressCard(f, "freeze");
        Assert.Equal("60", HubFixture.TextOf("Order_Price"));
        PressCard(f, "small");
        Assert.Equal("70", HubFixture.TextOf("Order_Price"));

        PressCard(f, "big");
        f.Click("Buy");
        f.Engine.Step(30);
        Assert.Equal("You need to reach level 10", HubFixture.TextOf("popup_description"));
        // The level is checked before anything is sent, so no purchase may appear among the
        // requests.
        Assert.DoesNotContain(f.Http.Requests, r => r.Url.Contains("/powers/") && r.Method == "POST");
    }

    [Fact]
    public void The_shop_sells_at_the_level_record_the_reference_server_sells_at()
    {
        // Runs over the server's whole catalogue, so a new power or price is covered without
        // touching this test.
        foreach (var def in Catalog.Powers)
        {
            var card = new PowerShopCard
            {
                PowerName = def.Name,
                Levels = def.Levels.Select(l => new Kelvaro.Client.Features.Powers.PowerLevel { Num = l.Num, PriceCoin = l.PriceCoin, LevelUser = l.LevelUser }).ToList(),
            };
            // Starts at 0 (not owned) and includes the count itself (the highest level owned),
            // where there is no next record to buy.
            for (var owned = 0; owned <= def.Levels.Count; owned++)
                for (var player = 1; player <= 12; player++)
                {
                    card.LevelNum = owned;
                    var server = PowerPurchase.RecordIndex(def.Levels, owned, player);
                    // The index is compared before the price: two records may cost the same, and a
                    // match in price alone would hide a wrong record.
                    Assert.Equal(server, card.PurchaseIndex(player));
                    Assert.Equal(PowerPurchase.Price(def.Levels, server), card.PurchasePrice(player));
                }
        }
    }

    private static void PressCard(HubFixture f, string power)
    {
        // Searches under the shop's list because a loadout card can have the same name.
        HubFixture.Obj("Power_Content").Find(power)!.GetComponent<Button>()!.Click();
        f.Engine.Step(1);
    }

    // ---- against the reference server ----

    private static void Open(HubFixture f)
    {
        f.Click("Powers_Btn");
        f.Engine.Step(40);
        Assert.True(HubFixture.Shown("Shop_Menu"));
    }

    /// <summary>Presses on one object, moves over a few frames to a canvas point, and lets go.</summary>
    private static void Drag(HubFixture f, GameObject from, Vec2 to)
    {
        var engine = f.Engine;
        // Card positions are in canvas units while the pointer works in screen pixels, so both
        // ends are converted.
        var a = engine.Renderer.CanvasToScreen(ScreenPointer.CanvasCentre(from));
        var b = engine.Renderer.CanvasToScreen(to);
        engine.Synthetic.Press(a);
        for (var i = 1; i <= 10; i++)
        {
            // Declared inside the loop so that each queued frame captures its own point; a shared
            // variable would put all the moves at the last one. The steps are tenths of the way,
            // the tenth landing on the target.
            var p = a + (b - a) * (i / 10f);
            engine.Synthetic.Enqueue(frame => { frame.PointerScreen = p; frame.PointerHeld = true; });
        }
        engine.Synthetic.Release(b);
        // The queued input plays only as the engine steps; 14 frames leave room around the ten
        // moves for the press and the release.
        engine.Step(14);
    }

    [Fact]
    public void A_card_dropped_over_nothing_snaps_back_and_one_dropped_on_a_card_takes_its_place_in_the_order_the_server_keeps()
    {
        using var o = ShopTests.OnServer.Start();
        var f = o.F;
        Open(f);
        Assert.Equal(["freeze", "speed"], Cards("GamePowers"));

        // Over the panel's title: nothing is sent, the card is back in its place.
        var speed = HubFixture.Obj("GamePowers").Find("speed")!;
        Drag(f, speed, ScreenPointer.CanvasCentre(HubFixture.Obj("Shop_Menu_Title")));
        f.Engine.Step(5);
        Assert.Equal(0, o.Sent("/powers/position"));
        Assert.Equal(["freeze", "speed"], Cards("GamePowers"));
        // Looks for what an unfinished drag would leave behind: the placeholder in the grid, or a
        // card that is not fully opaque.
        Assert.Null(GameObject.Find("Power_Placeholder"));
        Assert.Equal(1f, speed.GetComponent<CanvasGroup>()!.Alpha);

        // Onto the first card: speed takes its place.
        Drag(f, HubFixture.Obj("GamePowers").Find("speed")!, ScreenPointer.CanvasCentre(HubFixture.Obj("GamePowers").Find("freeze")!));
        // Waits for the new order, as the move goes through a request to the server.
        Assert.True(f.RunUntil(() => Cards("GamePowers") is ["speed", "freeze"], 10), string.Join(",", Cards("GamePowers")));
        var code = Kelvaro.Wire.Sealing.FormEncoding.ParseBody(o.Http.Requests.Single(r => r.Url.EndsWith("/powers/position", StringComparison.Ordinal)).Body).Single(kv => kv.Key == "code").Value;
        // The move is encrypted inside the form's "code" field with the session's token and IV, so
        // it has to be opened before it can be compared. The position counts from zero: num 0 is
        // the first place.
        var move = AesEnvelope.Decrypt(code, ClientState.State.Token, ClientState.State.IV);
        Assert.Equal("{\"name\":\"speed\",\"num\":0}", move.ToJsonString());

        // The order holds when the panel opens again, and after the hub loads again.
        f.Click("Shop_Menu_Close");
        f.Engine.Step(40);
        Open(f);
        Assert.Equal(["speed", "freeze"], Cards("GamePowers"));
        // Loading the scene builds the cards anew, so the order must come from the session and not
        // from objects moved on screen.
        f.Engine.Scenes.Load("home");
        f.Engine.Step(3);
        Assert.Equal(["speed", "freeze"], Cards("GamePowers"));
    }

    [Fact]
    public void A_purchase_sends_one_request_and_brings_the_coins_and_the_new_card_into_the_loadout()
    {
        using var o = ShopTests.OnServer.Start();
        var f = o.F;
        Open(f);
        PressCard(f, "lock");
        Assert.Equal("50", HubFixture.TextOf("Order_Price"));
        // Copied into a list of its own, so the comparison after the purchase shows that these
        // same objects are still there in the same order.
        var shopCards = HubFixture.Obj("Power_Content").Children.ToList();
        f.Click("Buy");
        // Pressed again before the first reply has been handled; this second press must not send
        // another request.
        f.Click("Buy");
        o.Settle();
        Assert.Equal(1, o.Sent("/powers/buy"));
        Assert.Equal(250, KelvaroGame.Current.Wallet.Coins);
        // The new power joins at the end, on screen and in the inventory model alike.
        Assert.Equal(["freeze", "speed", "lock"], Cards("GamePowers"));
        Assert.Equal(["freeze", "speed", "lock"], KelvaroGame.Current.Inventory.Powers.Select(p => p.Name));
        Assert.Equal("3", HubFixture.Obj("Power_Content").Find("lock")!.FindDeep("PowerCounter_Text")!.GetComponent<Text>()!.Value);
        // The shop's cards stay the ones built when the panel opened: only their counts changed.
        Assert.Equal(shopCards, HubFixture.Obj("Power_Content").Children);
        // The counter in the panel counts down to the new balance.
        f.Engine.Step(40, 1.0 / 30);
        Assert.Equal("250", HubFixture.TextOf("CoinShop_Text"));

        // The starting freeze can be bought again at level 1: a refill at its first level's price.
        f.Click("popup_yes");
        f.Engine.Step(30);
        PressCard(f, "freeze");
        Assert.Equal("60", HubFixture.TextOf("Order_Price"));
        f.Click("Buy");
        o.Settle();
        Assert.Equal("Purchase complete", HubFixture.TextOf("popup_title"));
        // The refill costs the 60 shown: 250 - 60 = 190.
        Assert.Equal(190, KelvaroGame.Current.Wallet.Coins);
    }
}
