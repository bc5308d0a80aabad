/*
 * Runs the hub's rewards against scripted server replies: the lucky wheel, the row of video boxes,
 * and the invitation with its share sheet. OnHub builds a logged-in home scene with 250 coins. A
 * test then sets the HTTP reply, clicks a button or drives a controller, steps the engine until a
 * condition holds, and reads the result back from scene objects, recorded requests and toasts. The
 * session lives in statics such as ClientState.State and KelvaroGame.Current, so the fixture is
 * made before they are filled. A reply has to be in place before the click that asks for it.
 */
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Hub;

/// <summary>A random source with fixed answers: the wheel's turns and its curve.</summary>
internal sealed class FixedRandom(int turns, int curve) : Random
{
    /// <summary>
    /// The two overloads are told apart by their parameters: a call with two bounds gets the turns,
    /// a call with one bound gets the curve. The bounds are ignored, so a test may pass a value
    /// outside the range the caller asked for.
    /// </summary>
    public override int Next(int minValue, int maxValue) => turns;
    public override int Next(int maxValue) => curve;
}

/// <summary>A verifier that opens every break for a moment and hands out numbered tokens.</summary>
internal sealed class TestVerifier : IRewardVerifier
{
    /// <summary>
    /// Counts the tokens handed out. It is raised before it is put into the text, so the first
    /// token is "token-1", and a test can check that each video cost exactly one.
    /// </summary>
    public int Issued;
    public Task<(string BreakId, float Seconds)> BeginAsync(string zone) => Task.FromResult(("break", 0.2f));
    public Task<string> FinishAsync(string breakId) => Task.FromResult("token-" + ++Issued);
}

public class RewardsTests : GameTest
{
    /// <summary>
    /// The session values are set before "home" loads, so the scene starts with them already there.
    /// The 250 coins are the base of the later sums: 280 after a prize of 30, 200 after a spin for
    /// 50. The caller owns the fixture and disposes it.
    /// </summary>
    private static HubFixture OnHub()
    {
        var f = new HubFixture();
        ClientState.State.Token = "tok";
        KelvaroGame.Current.Profile.Id = "me";
        KelvaroGame.Current.Profile.DisplayName = "Sara";
        KelvaroGame.Current.Wallet.Set(250);
        ClientState.State.AdsBoxesActive = true;
        f.Engine.Scenes.Load("home");
        f.Engine.Step(2);
        return f;
    }

    /// <summary>
    /// The status is 200 even for a refusal; a refused call is told by "result" being false inside
    /// the document.
    /// </summary>
    private static HttpResult Json(JsonObject doc) => ScriptedHttp.Status(200, WireJson.Print(doc));

    /// <summary>
    /// Even indexes are coins worth 10 * (i + 1), odd ones a single power. With n = 12, index 0 is
    /// 10 coins, index 2 is 30 and index 5 is "freeze", while indexes 3 and 9 are named "?" because
    /// they are odd multiples of three.
    /// </summary>
    private static JsonArray Segments(int n) =>
        [.. Enumerable.Range(0, n).Select(i => (JsonNode)(i % 2 == 0
            ? new JsonObject { ["kind"] = "coin", ["count"] = 10 * (i + 1), ["name"] = "coin" }
            : new JsonObject { ["kind"] = "power", ["count"] = 1, ["name"] = i % 3 == 0 ? "?" : "freeze" }))];

    /// <summary>
    /// A JsonNode can have only one parent, so a gift passed in here cannot go into a second reply.
    /// Callers build it anew or pass a DeepClone. A null gift is written as a JSON null under
    /// "gift".
    /// </summary>
    private static JsonObject WheelReply(JsonObject? gift, int free = 0, int remaining = 0, int price = 50) => new()
    {
        ["result"] = true,
        ["message"] = "",
        ["data"] = new JsonObject
        {
            ["gift"] = gift, ["price"] = price, ["remaining_time"] = remaining, ["free"] = free, ["btn_ads"] = true, ["btn_coin"] = true,
        },
    };

    /// <summary>The "kind" field of a form body ("" for other requests, e.g. picture downloads).</summary>
    private static string Kind(string body) => FormEncoding.ParseBody(body).FirstOrDefault(kv => kv.Key == "kind").Value ?? "";

    // The wheel's panel is built on its first opening; a test that drives its controller directly builds it first.
    private static LuckySpinnerController Wheel =>
        (HubEntries.Ensure("LuckySpinner_Btn") ? HubFixture.Obj("LuckySpinner") : throw new InvalidOperationException("the wheel was not built")).GetComponent<LuckySpinnerController>()!;
    /// <summary>
    /// Each name in the path is searched at any depth below the one before it. The first name
    /// therefore narrows the search: "GiftCoinCounter/CoinText" and "PayCoinCounter/CoinText" reach
    /// two different texts. A missing name throws with that name rather than failing later on a
    /// null.
    /// </summary>
    private static GameObject InWheel(string path) =>
        path.Split('/').Aggregate(HubFixture.Obj("LuckySpinner"), (o, n) => o.FindDeep(n) ?? throw new InvalidOperationException($"no \"{n}\""));

    /// <summary>
    /// Follows one free spin from click to last prize with fixed randomness: twelve segments give
    /// 30° each, the reply names index 5, and the random source gives three turns.
    /// </summary>
    [Fact]
    public void A_spin_of_three_turns_onto_segment_5_of_12_lasts_2_46_s_and_stops_it_under_the_pointer_then_shows_each_prize()
    {
        using var f = OnHub();
        // Two prizes for one spin, so the popup has to go through a list. This array goes uncloned
        // into the single "free" reply; the later direct Apply needs its own clone.
        var win = new JsonArray(new JsonObject { ["kind"] = "coin", ["count"] = 30, ["name"] = "coin" },
            new JsonObject { ["kind"] = "power", ["count"] = 2, ["name"] = "freeze" });
        // Only a "free" request is answered with a win. Other requests get the opening state:
        // segments, no win, an index of -1 and one free spin.
        f.Http.Reply = (_, body) => Kind(body) == "free"
            ? Json(WheelReply(new JsonObject { ["list"] = Segments(12), ["win"] = win, ["win_index"] = 5 }, remaining: 86_400))
            : Json(WheelReply(new JsonObject { ["list"] = Segments(12), ["win"] = null, ["win_index"] = -1 }, free: 1));
        f.Click("LuckySpinner_Btn");
        Wheel.Random = new FixedRandom(3, 0);
        Assert.True(f.RunUntil(() => GameObject.Find("item_12") != null && HubFixture.Shown("LuckySpinner")));
        Assert.Equal(30, Wheel.AnglePerItem);
        // Objects are named from 1 while segments are indexed from 0, so item_5 is index 4 and
        // sits at -90 + 30 * 4 = 30°.
        Assert.Equal(-90 + 30 * 4, HubFixture.Obj("item_5").Transform.LocalRotation);

        f.Click("RollBtn_Free");
        // Small steps of 1/60 s make the measured start and end exact to a frame, which the
        // tolerance of 0.05 s (three frames) below relies on.
        Assert.True(f.RunUntil(() => Wheel.Spinning, 5, 1.0 / 60));
        var began = f.Engine.Time.Time;
        // Half a second into a spin of about 2.46 s, so the wheel is surely still turning when the
        // next reply is applied.
        f.Engine.Step(30, 1.0 / 60);
        // A reply while the wheel turns rebuilds it but starts no second spin.
        Wheel.Apply("open", WireMessage.Read<DailyGiftReply>(WheelReply(new JsonObject { ["list"] = Segments(12), ["win"] = win.DeepClone(), ["win_index"] = 2 }, remaining: 86_400)["data"]));
        // Still the index of the spin's own reply, not the 2 that was just applied; otherwise the
        // wheel would stop on one segment and pay for another.
        Assert.Equal(5, Wheel.ItemNumber);
        Assert.True(f.RunUntil(() => !Wheel.Spinning, 5, 1.0 / 60));
        Assert.InRange(f.Engine.Time.Time - began, 2.46 - 0.05, 2.46 + 0.05);
        var wheel = InWheel("Spinner_Wheel");
        // Three turns are 1080°, index 5 adds 5 * 30 = 150°, and half a slice (15°) brings the
        // segment's middle under the pointer: -1245° in all. The rotation is kept unwrapped, so
        // the full turns are part of the value.
        Assert.Equal(-(30 * 5 + 1080) - 15, wheel.Transform.LocalRotation, 3);
        // The winning segment's prize stands straight above the wheel's centre, under the pointer.
        var centre = wheel.Transform.WorldMatrix.Apply(Vec2.Zero);
        // Index 5 is item_6. Its place is measured in world space because the item's own rotation
        // and the wheel's both move the picture.
        var prize = HubFixture.Obj("item_6").FindDeep("ItemImage")!.Transform.WorldMatrix.Apply(Vec2.Zero);
        Assert.True(prize.Y - centre.Y > 100, $"the prize is at {prize - centre} from the centre");
        Assert.InRange(prize.X - centre.X, -2, 2);
        Assert.True(InWheel("LuckySpinnerTimer").ActiveSelf);

        // Three seconds later the first prize; each OK shows the next, the last closes the popup.
        Assert.True(f.RunUntil(() => InWheel("GiftResponse").Transform.LocalScale.X > 0.95f, 5));
        // 250 plus the 30 won. The reply carries no "user_coin", so the sum is made on the client.
        Assert.Equal("280", HubFixture.TextOf("Coin_Text"));
        Assert.Equal("30", InWheel("GiftCoinCounter/CoinText").GetComponent<Text>()!.Value);
        InWheel("GiftResponse/OK").GetComponent<Button>()!.Click();
        f.Engine.Step(30);
        // Popups and counters are hidden by scaling them to zero, not by deactivating them, so the
        // scale is what tells whether they show.
        Assert.Equal(0, InWheel("GiftCoinCounter").Transform.LocalScale.X);
        Assert.Equal("2", InWheel("PowerCounter_Text").GetComponent<Text>()!.Value);
        // The second prize is a power, so moving on to it must leave the coins alone and must not
        // pay the first prize again.
        Assert.Equal("280", HubFixture.TextOf("Coin_Text"));
        InWheel("GiftResponse/OK").GetComponent<Button>()!.Click();
        f.Engine.Step(30);
        Assert.Equal(0, InWheel("GiftResponse").Transform.LocalScale.X);
        // Neither the reply applied during the turn nor the OK presses may have asked the server
        // for another spin.
        Assert.Equal(1, f.Http.Requests.Count(r => Kind(r.Body) == "free"));
    }

    /// <summary>
    /// Measures, as angles seen from the wheel's centre, how far each segment's picture, counter
    /// and name reach to either side of the slice's middle.
    /// </summary>
    [Fact]
    public void Each_prize_picture_and_number_stays_inside_its_own_slice()
    {
        using var f = OnHub();
        // A power's picture as the server's cache holds it: a card far larger than a slice.
        var cached = ClientState.CachePath("Powers", "freeze.png")!;
        // The cached picture has to be on disk before the wheel opens, since the segments are
        // built from the reply to that opening.
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllBytes(cached, Kelvaro.Art.ArtCatalog.Png("power/freeze")!);
        var list = Segments(12);
        list[4] = new JsonObject { ["kind"] = "boost", ["count"] = 2, ["name"] = "speed" };
        list[7] = new JsonObject { ["kind"] = "power", ["count"] = 1, ["name"] = "delete" }; // the longest name: "Remove an answer"
        f.Http.Reply = (_, _) => Json(WheelReply(new JsonObject { ["list"] = list, ["win"] = null, ["win_index"] = -1 }, free: 1));
        Wheel.OpenLucky();
        Assert.True(f.RunUntil(() => GameObject.Find("item_12") != null && HubFixture.Shown("LuckySpinner")));
        f.Engine.Step(40);
        var centre = InWheel("Spinner_Wheel").Transform.WorldMatrix.Apply(Vec2.Zero);
        // Atan2 gives an angle between -180° and 180°, so the difference of two such angles can
        // lie anywhere between -360° and 360° and has to be wrapped before it is compared.
        static float Degrees(Vec2 v) => MathF.Atan2(v.Y, v.X) * 180 / MathF.PI;
        var over = new List<string>();
        for (var i = 1; i <= 12; i++)
        {
            var item = HubFixture.Obj("item_" + i);
            var name = item.FindDeep("ItemName")!;
            // The name's origin lies on the slice's middle line, so its direction serves as the
            // zero from which the corners are measured.
            var axis = Degrees(name.Transform.WorldMatrix.Apply(Vec2.Zero) - centre);
            foreach (var part in new[] { item.FindDeep("ItemImage")!, item.FindDeep("PowerCounter")!, name })
            {
                var r = part == name ? name.GetComponent<Text>()!.DrawnRect : part.Transform.LocalRect; // a name by its letters
                // Seen from a point outside it, a rectangle reaches its widest angles at its
                // corners, so checking the four corners covers the whole part.
                foreach (var corner in new[] { new Vec2(r.X, r.Y), new Vec2(r.XMax, r.Y), new Vec2(r.X, r.YMax), new Vec2(r.XMax, r.YMax) })
                {
                    var off = Degrees(part.Transform.WorldMatrix.Apply(corner) - centre) - axis;
                    // Wraps the difference into -180° to 180°. A corner at 175° with the middle at
                    // -175° gives 350; (350 + 540) % 360 - 180 = -10, the true distance. Adding
                    // 540 rather than 180 keeps the left side of % from going negative, where C#
                    // would return a negative remainder.
                    off = (off + 540) % 360 - 180;
                    // Half of a 30° slice is 15°; the extra half degree is tolerance. Offenders
                    // are gathered first, so one failure names them all.
                    if (MathF.Abs(off) > 15.5f) over.Add($"item_{i}'s {part.Name} reaches {off:0.0}° from its slice's middle");
                }
            }
        }
        Assert.True(over.Count == 0, "over the next slice: " + string.Join("; ", over.Distinct()));
    }

    [Fact]
    public void A_reply_without_a_gift_keeps_the_segments_and_no_time_left_hides_the_countdown()
    {
        using var f = OnHub();
        var notices = new DesktopNotifications(notifySend: "");
        // Replaced before the wheel opens, because the reply to that opening is what schedules the
        // reminder.
        f.Core.Platform.Notifications = notices;
        f.Http.Reply = (_, _) => Json(WheelReply(new JsonObject { ["list"] = Segments(12), ["win"] = null, ["win_index"] = -1 }, remaining: 3600));
        Wheel.OpenLucky();
        Assert.True(f.RunUntil(() => GameObject.Find("item_12") != null));
        Assert.True(InWheel("LuckySpinnerTimer").ActiveSelf);
        var free = Assert.Single(notices.Pending);
        Assert.Equal((NotificationManager.StableId("LuckySpinner"), "Lucky wheel"), (free.Id, free.Title));
        // The reminder is due 3600 s after the reply was handled. Some real time has passed since
        // then, so the rest is a little less; the wide lower bound allows for a slow machine.
        Assert.InRange((free.FireTime - DateTime.Now).TotalSeconds, 3590, 3601);

        // Now the gift is null and no time remains. The countdown going away is the sign that this
        // second reply was handled, so the checks on the kept segments come after it.
        f.Http.Reply = (_, _) => Json(WheelReply(null, free: 1));
        Wheel.OpenLucky();
        Assert.True(f.RunUntil(() => !InWheel("LuckySpinnerTimer").ActiveSelf));
        f.Engine.Step(2);
        Assert.Equal(12, Wheel.ItemList.Count);
        // Destroyed objects can still be listed among the children, so only live ones are counted.
        // A rebuild that added to the old segments would show as more than twelve.
        Assert.Equal(12, InWheel("ItemContent").Children.Count(c => !c.Destroyed));
        Assert.Equal("10", HubFixture.Obj("item_1").FindDeep("ItemName")!.GetComponent<Text>()!.Value);
        // The reminder from the first reply is neither cancelled nor doubled by a reply with no
        // time left.
        Assert.Single(notices.Pending);
    }

    /// <summary>
    /// Opens the wheel three times before paying. Were a handler added to OK at each opening and
    /// never removed, one press would send several paid spins.
    /// </summary>
    [Fact]
    public void One_press_of_the_pay_popups_OK_sends_one_coin_spin_however_often_the_wheel_was_opened()
    {
        using var f = OnHub();
        f.Http.Reply = (_, _) => Json(WheelReply(new JsonObject { ["list"] = Segments(12), ["win"] = null, ["win_index"] = -1 }));
        for (var i = 0; i < 3; i++)
        {
            Wheel.OpenLucky();
            f.Engine.Step(10);
        }
        Assert.True(f.RunUntil(() => HubFixture.Obj("RollBtn_Coin").ActiveSelf));
        Assert.Equal("50", HubFixture.Obj("RollBtn_Coin").FindDeep("CoinrollText")!.GetComponent<Text>()!.Value);
        f.Click("RollBtn_Coin");
        f.Engine.Step(20);
        Assert.Equal("50", InWheel("PayCoinCounter/CoinText").GetComponent<Text>()!.Value);
        // A double press: the second finds no handler left.
        InWheel("PayResponse/OK").GetComponent<Button>()!.Click();
        InWheel("PayResponse/OK").GetComponent<Button>()!.Click();
        // 250 less the price of 50. The reply names no coins and no win, so the price is the only
        // change. The steps that follow give a second request time to appear before requests are
        // counted.
        Assert.True(f.RunUntil(() => HubFixture.TextOf("Coin_Text") == "200"));
        f.Engine.Step(20);
        Assert.Equal(1, f.Http.Requests.Count(r => Kind(r.Body) == "coin"));
        Assert.Equal("200", HubFixture.TextOf("Coin_Text"));
    }

    /// <summary>
    /// Sets the hub's coins against the server's. The opening reply lifts 250 to 300; the label is
    /// then forced to 30, below the price of 50, and the spin must still run because the server
    /// accepted it.
    /// </summary>
    [Fact]
    public void A_coin_spin_the_server_accepted_is_spun_and_the_coins_become_the_servers_whatever_the_hub_showed()
    {
        using var f = OnHub();
        var win = new JsonArray(new JsonObject { ["kind"] = "coin", ["count"] = 10, ["name"] = "coin" });
        f.Http.Reply = (_, body) =>
        {
            var reply = Kind(body) == "coin"
                ? WheelReply(new JsonObject { ["list"] = Segments(12), ["win"] = win.DeepClone(), ["win_index"] = 0 })
                : WheelReply(new JsonObject { ["list"] = Segments(12), ["win"] = null, ["win_index"] = -1 });
            // The server holds 260: 300, less the spin's 50, and the 10 won.
            reply["data"]!["user_coin"] = Kind(body) == "coin" ? 260 : 300;
            return Json(reply);
        };
        Wheel.OpenLucky();
        Assert.True(f.RunUntil(() => HubFixture.TextOf("Coin_Text") == "300"));
        // The hub's coins go stale below the price (a purchase elsewhere the label did not follow).
        HubController.State.Instance!.SetCoin(30);
        Wheel.Random = new FixedRandom(1, 0);
        // Starts the spin routine directly, past the pay popup, so what is tested is how the
        // accepted reply is handled rather than the popup.
        Wheel.StartRoutine(Wheel.Spinner(RewardCallKinds.Coin));
        Assert.True(f.RunUntil(() => Wheel.Spinning, 5, 1.0 / 60), "the accepted spin was not spun");
        // While the wheel turns the label shows the server's 260 less the 10 won, so the number
        // does not give the prize away. The 10 is added when the gift popup opens.
        Assert.Equal("250", HubFixture.TextOf("Coin_Text"));
        Assert.True(f.RunUntil(() => InWheel("GiftResponse").Transform.LocalScale.X > 0.95f, 10));
        Assert.Equal("260", HubFixture.TextOf("Coin_Text"));
    }

    /// <summary>
    /// Each row pairs a refusal code with the language key whose text must be shown. 99 stands for
    /// a code with no text of its own, which falls back to the general failure message.
    /// </summary>
    [Theory]
    [InlineData(20, "wheel_refused_20")]
    [InlineData(40, "lowCoin")]
    [InlineData(99, "operation_failed")]
    public void A_refused_spin_says_why_in_the_players_language_not_in_the_servers_words(int code, string key)
    {
        using var f = OnHub();
        f.Http.Reply = (_, _) => Json(new JsonObject { ["result"] = false, ["message"] = "چرخش رایگان امروز استفاده شده است", ["data"] = new JsonObject { ["code"] = code } });
        Wheel.StartRoutine(Wheel.Spinner(RewardCallKinds.Free));
        Assert.True(f.RunUntil(() => ToastBanner.State.Current?.Showing != null, 5));
        Assert.Equal(I18n.Fields[key], ToastBanner.State.Current!.Showing);
        // A word taken from the server's message. Its absence shows that the message was not
        // passed through or appended to the toast.
        Assert.DoesNotContain("چرخش", ToastBanner.State.Current.Showing);
    }

    [Fact]
    public void While_the_wheel_turns_no_spin_can_be_bought_and_a_spin_asked_for_is_refused_aloud()
    {
        using var f = OnHub();
        var win = new JsonArray(new JsonObject { ["kind"] = "coin", ["count"] = 10, ["name"] = "coin" });
        f.Http.Reply = (_, body) => Json(Kind(body) == "free"
            ? WheelReply(new JsonObject { ["list"] = Segments(12), ["win"] = win.DeepClone(), ["win_index"] = 0 })
            : WheelReply(new JsonObject { ["list"] = Segments(12), ["win"] = null, ["win_index"] = -1 }, free: 1));
        Wheel.OpenLucky();
        // Both conditions matter: the reply must have enabled the free spin, and the waiting
        // overlay must be gone before the button is clicked.
        Assert.True(f.RunUntil(() => Wheel.ButtonFree == 1 && !HubFixture.Shown("Blur_Waiting")));
        // Ten turns keep the wheel moving long enough for all the checks made during the spin; the
        // wait for it to stop is longer to match.
        Wheel.Random = new FixedRandom(10, 0);
        f.Click("RollBtn_Free");
        Assert.True(f.RunUntil(() => Wheel.Spinning, 5, 1.0 / 60));
        Assert.All(Wheel.RollButton, b => Assert.False(b!.Interactable));
        var asked = f.Http.Requests.Count;
        // The buttons are disabled by now, so the controller is called directly. This proves that
        // the spin and the pay popup refuse by themselves and do not lean on the buttons.
        Wheel.StartRoutine(Wheel.Spinner(RewardCallKinds.Coin));
        Wheel.ShowPayPopup();
        f.Engine.Step(5);
        // The count was taken after the free spin's own request, so an equal count means that
        // neither call reached the server.
        Assert.Equal(asked, f.Http.Requests.Count);
        Assert.Equal("Wait for the wheel to stop", ToastBanner.State.Current?.Showing);
        Assert.True(f.RunUntil(() => !Wheel.Spinning, 15, 1.0 / 60));
        Assert.All(Wheel.RollButton, b => Assert.True(b!.Interactable));
    }

    /// <summary>
    /// The reply names the power "freeze" in lower case. The list is compared by whole,
    /// case-sensitive strings, so finding "Freeze" and no "freeze" shows that each name was
    /// translated and none fell through.
    /// </summary>
    [Fact]
    public void The_wheels_power_segments_are_named_in_the_players_language()
    {
        using var f = OnHub();
        f.Http.Reply = (_, _) => Json(WheelReply(new JsonObject { ["list"] = Segments(12), ["win"] = null, ["win_index"] = -1 }));
        Wheel.OpenLucky();
        Assert.True(f.RunUntil(() => Wheel.ItemList.Count == 12));
        var names = InWheel("ItemContent").Children.Where(c => !c.Destroyed).Select(c => c.FindDeep("ItemName")!.GetComponent<Text>()!.Value).ToList();
        Assert.Contains("Freeze", names);
        Assert.DoesNotContain("freeze", names);
    }

    /// <summary>
    /// Among siblings a higher index is drawn later, and so on top. The panel must share its parent
    /// with "SharedUi", or the two indexes could not be compared, and must come before it, or it
    /// would cover the overlay and the popups.
    /// </summary>
    [Theory]
    [InlineData("LuckySpinner_Btn", "LuckySpinner")]
    [InlineData("GiftBox_Btn", "StepvideoReward")]
    public void The_wheel_and_the_boxes_open_under_the_shared_waiting_overlay_and_popups(string button, string panel)
    {
        using var f = OnHub();
        f.Http.Reply = (_, body) => Json(panel == "LuckySpinner"
            ? WheelReply(new JsonObject { ["list"] = Segments(12), ["win"] = null, ["win_index"] = -1 })
            : BoxesReply(2));
        f.Click(button);
        f.Engine.Step(10);
        var opened = HubFixture.Obj(panel);
        var shared = HubFixture.Obj("SharedUi");
        Assert.Same(shared.Parent, opened.Parent);
        Assert.True(opened.SiblingIndex < shared.SiblingIndex, $"{panel} is drawn over the shared overlay ({opened.SiblingIndex} > {shared.SiblingIndex})");
    }

    // ---- video boxes ----

    private static JsonObject BoxesReply(int active, JsonObject? gift = null, int? userCoin = null, bool result = true) => new()
    {
        ["result"] = result,
        ["data"] = new JsonObject
        {
            ["code"] = result ? null : 20,
            ["user_coin"] = userCoin,
            ["active_index"] = active,
            ["gift_boxes"] = new JsonArray([.. Enumerable.Range(0, 5).Select(i => (JsonNode)(i == 1
                ? new JsonObject { ["kind"] = "power", ["count"] = 1, ["name"] = "freeze" }
                : new JsonObject { ["kind"] = "coin", ["count"] = 20 * (i + 1), ["name"] = "coin" }))]),
            ["remaining_time"] = 3000,
            ["gift"] = gift,
        },
    };

    /// <summary>
    /// Looked up in the scene at each use, so it works only once the click on GiftBox_Btn has
    /// opened the panel.
    /// </summary>
    private static BoxesController Boxes => HubFixture.Obj(TestIds.Boxes).GetComponent<BoxesController>()!;
    /// <summary>
    /// Counts from 1, while "active_index" counts from 0: an active index of 2 is step3.
    /// </summary>
    private static GameObject Step(int n) => HubFixture.Obj(TestIds.Boxes).FindDeep("step" + n)!;

    /// <summary>
    /// The states index the background sprites: 0 opened, 1 active, 2 waiting. With active index 2,
    /// the first two boxes are opened, the third is active and the last two wait, and the bar
    /// stands at 2 + 1 = 3. An index of -1 means that no box is left, so the bar is at its full 5.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0, 0, 1, 2, 2 }, 3f)]
    // Every box opened: all drawn opened under the full bar.
    [InlineData(-1, new[] { 0, 0, 0, 0, 0 }, 5f)]
    public void The_row_shows_opened_active_and_waiting_boxes_and_the_bar_reaches_the_active_one(int active, int[] states, float bar)
    {
        using var f = OnHub();
        f.Http.Reply = (_, _) => Json(BoxesReply(active));
        f.Click("GiftBox_Btn");
        Assert.True(f.RunUntil(() => GameObject.Find("step5") != null));
        f.Engine.Step(10);
        var boxes = Boxes;
        for (var d = 0; d < 5; d++)
        {
            var step = Step(d + 1);
            Assert.Same(boxes.ItemSpriteBg[states[d]], step.GetComponent<Image>()!.Sprite);
            Assert.Equal(states[d] == 1 ? 1 : 0, step.FindDeep("PlayVideo")!.Transform.LocalScale.X);
            Assert.Equal(states[d] == 1, step.FindDeep("Arrow")!.ActiveSelf);
            // A node has only two looks: sprite 0 while its box waits, sprite 1 once the box is
            // active or opened.
            Assert.Same(boxes.NodesSprite[states[d] == 2 ? 0 : 1], boxes.Nodes[d].Sprite);
        }
        Assert.Equal(bar, boxes.ProgressBar!.Value);
        // The button's "available" flag follows the same reply: set while a box can be opened,
        // cleared at -1.
        Assert.Equal(active >= 0, HubFixture.Obj("GiftBox_Btn").GetComponent<Animator>()!.GetBool("available"));

        // A refused reply (status 500) leaves the row as it was.
        f.Http.Reply = (_, _) => ScriptedHttp.Status(500, "{}");
        boxes.Open();
        f.Engine.Step(20);
        Assert.Same(boxes.ItemSpriteBg[states[2]], Step(3).GetComponent<Image>()!.Sprite);
        Assert.Equal(bar, boxes.ProgressBar!.Value);
    }

    /// <summary>
    /// The refused reply still carries a gift and a coin total, so the test shows that "result"
    /// decides and that the data beside it is not acted on.
    /// </summary>
    [Fact]
    public void A_refused_box_opens_nothing_keeps_the_bar_where_opening_shows_it_and_says_why()
    {
        using var f = OnHub();
        f.Core.Platform.RewardVerifier = new TestVerifier();
        var coin = new JsonObject { ["kind"] = "coin", ["count"] = 60, ["name"] = "coin" };
        // The gift is cloned for each reply, as the same node cannot be placed in two documents. A
        // false result makes BoxesReply add code 20, which becomes the toast awaited below.
        f.Http.Reply = (_, body) => Kind(body) == "ads" ? Json(BoxesReply(2, (JsonObject)coin.DeepClone(), 250, result: false)) : Json(BoxesReply(2));
        f.Click("GiftBox_Btn");
        // The play button is scaled to 1 only on the active box, so this waits until the reply has
        // been drawn, not merely until the row exists.
        Assert.True(f.RunUntil(() => GameObject.Find("step3") is { } s && s.FindDeep("PlayVideo")!.Transform.LocalScale.X == 1));
        Assert.Equal(3, Boxes.ProgressBar!.Value);
        Step(3).FindDeep("PlayVideo")!.GetComponent<Button>()!.Click();
        Assert.True(f.RunUntil(() => ToastBanner.State.Current?.Showing == "This box cannot be opened now", 10));
        f.Engine.Step(10);
        Assert.Equal(3, Boxes.ProgressBar!.Value);
        Assert.Equal(0, HubFixture.Obj("StepvideoReward").FindDeep("GiftResponse")!.Transform.LocalScale.X);
        Assert.Same(Boxes.ItemSpriteBg[1], Step(3).GetComponent<Image>()!.Sprite);
    }

    /// <summary>
    /// The reply to "ads" already names the next box, but the bar waits for the player: it stays at
    /// 3 while the prize shows and climbs to 4 only after OK.
    /// </summary>
    [Fact]
    public void After_the_video_the_prize_shows_and_the_bar_climbs_a_quarter_every_tenth_of_a_second()
    {
        using var f = OnHub();
        var verifier = new TestVerifier();
        f.Core.Platform.RewardVerifier = verifier;
        var coin = new JsonObject { ["kind"] = "coin", ["count"] = 60, ["name"] = "coin" };
        // The hub shows 250; the server holds 300 before the box and 360 after its 60.
        f.Http.Reply = (_, body) => Kind(body) == "ads" ? Json(BoxesReply(3, (JsonObject)coin.DeepClone(), 360)) : Json(BoxesReply(2, userCoin: 300));
        f.Click("GiftBox_Btn");
        Assert.True(f.RunUntil(() => GameObject.Find("step3") is { } s && s.FindDeep("PlayVideo")!.Transform.LocalScale.X == 1));
        Step(3).FindDeep("PlayVideo")!.GetComponent<Button>()!.Click();
        var popup = HubFixture.Obj(TestIds.Boxes).FindDeep("GiftResponse")!;
        Assert.True(f.RunUntil(() => popup.Transform.LocalScale.X > 0.95f, 10));
        var sent = FormEncoding.ParseBody(f.Http.Requests.Last(r => Kind(r.Body) == "ads").Body).ToDictionary(kv => kv.Key, kv => kv.Value);
        // The box is sent by its index from 0, so step3 goes out as "2", together with the token
        // that the verifier gave when the video finished.
        Assert.Equal(("2", "token-1"), (sent["index"], sent["reward_token"]));
        Assert.Equal(3, Boxes.ProgressBar!.Value);
        Assert.Equal("60", popup.FindDeep("GiftCoinCounter")!.FindDeep("CoinText")!.GetComponent<Text>()!.Value);
        // The server's total replaces the hub's. Adding the prize of 60 to the 250 at the start
        // would have shown 310 instead.
        Assert.Equal("360", HubFixture.TextOf("Coin_Text"));
        Assert.Equal(360, HubController.State.Instance!.GetCoin());

        popup.FindDeep("OK")!.GetComponent<Button>()!.Click();
        // Sampled every 0.05 s, twice per climb, so no quarter can be missed, and only changes are
        // kept. The first sample is already 3.25, so the first quarter comes at once. Twenty
        // samples span one second, enough to show that the bar stops at 4.
        var seen = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            f.Engine.Step(1, 0.05);
            if (seen.Count == 0 || seen[^1] != Boxes.ProgressBar.Value) seen.Add(Boxes.ProgressBar.Value);
        }
        Assert.Equal([3.25f, 3.5f, 3.75f, 4f], seen);

        // The last box: the bar stays full after its prize.
        f.Http.Reply = (_, body) => Kind(body) == "ads" ? Json(BoxesReply(-1, (JsonObject)coin.DeepClone())) : Json(BoxesReply(4));
        Boxes.Open();
        Assert.True(f.RunUntil(() => GameObject.Find("step5") is { } s && s.FindDeep("PlayVideo")!.Transform.LocalScale.X == 1));
        Step(5).FindDeep("PlayVideo")!.GetComponent<Button>()!.Click();
        // Waiting for the index as well as the popup makes sure that this is the second prize,
        // since the same popup object showed the first.
        Assert.True(f.RunUntil(() => Boxes.ActiveIndex == -1 && popup.Transform.LocalScale.X > 0.95f, 10));
        popup.FindDeep("OK")!.GetComponent<Button>()!.Click();
        f.Engine.Step(30, 0.05);
        Assert.Equal(5, Boxes.ProgressBar.Value);
        Assert.False(HubFixture.Obj("GiftBox_Btn").GetComponent<Animator>()!.GetBool("available"));
        Assert.Equal(2, verifier.Issued);
    }

    // ---- invitations ----

    [Theory]
    [InlineData("FA", "myket", "\nمایکت\nhttps://m.example/app")]
    [InlineData("FA", "bazaar", "\nکافه بازار\nhttps://b.example/app")]
    [InlineData("FA", "", "\nکافه بازار\nhttps://b.example/app")]
    [InlineData("EN", "myket", "\nMyket\nhttps://m.example/app")]
    public void The_invitation_names_the_market_the_build_is_published_to_in_the_players_language(string language, string market, string block)
    {

        using var f = new ClientFixture(language);
        // Both market addresses are passed each time and the market name picks one block, a name
        // with its address. The block begins with a line break and is set between the opening
        // sentence and the closing line; the site comes last, after an empty line.
        var (subject, message) = ScreenshotSharing.Invitation(market, "https://m.example/app", "https://b.example/app", "https://site.example");
        if (language == "FA")
        {
            Assert.Equal("بیا تو کلوارو باهم مسابقه بدیم", subject);
            Assert.Equal("بیا تو کلوارو باهم مسابقه بدیم.  دانلود بازی کلوارو از لینک زیر." + block + "\nبا ما همراه باشید\n\nhttps://site.example", message);
        }
        else
        {
            Assert.Equal("Come race me in Kelvaro", subject);
            Assert.Equal("Come race me in Kelvaro. Get the game from the link below." + block + "\nSee you in the game\n\nhttps://site.example", message);
        }
    }

    [Theory]
    [InlineData("http://127.0.0.1:5123/site/market/myket", "http://127.0.0.1:5123/site", false, false)]
    [InlineData("http://localhost:5123/site/market/myket", "", false, false)]
    [InlineData("https://market.example/kelvaro", "http://[::1]:80/site", true, false)]
    [InlineData("https://market.example/kelvaro", "https://kelvaro.example", true, true)]
    public void The_invitation_leaves_out_the_addresses_a_friend_cannot_open(string page, string site, bool pageShown, bool siteShown)
    {
        using var f = new ClientFixture("EN");
        var (_, message) = ScreenshotSharing.Invitation("myket", page, "", site);
        Assert.Equal(pageShown, message.Contains(page, StringComparison.Ordinal));
        // Every string contains the empty string, so without the length check a blank site would
        // count as shown.
        Assert.Equal(siteShown, site.Length > 0 && message.Contains(site, StringComparison.Ordinal));
        Assert.DoesNotContain("127.0.0.1", message);
        // With the site left out, the message ends exactly at its closing line, with no empty
        // lines after it.
        Assert.EndsWith(siteShown ? site : "See you in the game", message);
    }

    /// <summary>The disk, but every write refused as a read-only folder refuses it.</summary>
    private sealed class ReadOnlyFiles : IFiles
    {
        private readonly IFiles _disk = DiskFiles.Instance;
        public bool Exists(string path) => _disk.Exists(path);
        public bool DirectoryExists(string path) => _disk.DirectoryExists(path);
        public long Length(string path) => _disk.Length(path);
        public byte[] ReadAllBytes(string path) => _disk.ReadAllBytes(path);
        public string ReadAllText(string path) => _disk.ReadAllText(path);
        /// <summary>
        /// UnauthorizedAccessException does not derive from IOException, so code that catches only
        /// IOException would let this one through.
        /// </summary>
        public void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false) => throw new UnauthorizedAccessException("read-only");
        public void WriteAllText(string path, string text, bool ownerOnly = false) => throw new UnauthorizedAccessException("read-only");
        public void Move(string from, string to, bool overwrite) => throw new UnauthorizedAccessException("read-only");
        public void Delete(string path) => throw new UnauthorizedAccessException("read-only");
        /// <summary>
        /// Creating the folder still works, so a share gets past its preparation and fails at the
        /// write itself.
        /// </summary>
        public void CreateDirectory(string path) => _disk.CreateDirectory(path);
        public IEnumerable<string> EnumerateFiles(string directory, string pattern) => _disk.EnumerateFiles(directory, pattern);
    }

    /// <summary>
    /// The disk is swapped only after the hub has loaded, so just the share meets the failure. The
    /// sheet must still open, and closing it must clear IsProcessing, or the next press would be
    /// taken for a repeat of a share in progress.
    /// </summary>
    [Fact]
    public void A_picture_that_cannot_be_written_ends_the_share_and_the_next_press_shares_again()
    {
        using var f = OnHub();
        var share = HubFixture.Obj("InviteShare").GetComponent<ScreenshotSharing>()!;
        f.Core.Platform.Files = new ReadOnlyFiles();
        f.Click("Share_Btn");
        Assert.True(f.RunUntil(() => ShareSheet.Current != null, 5));
        f.Click("Share_Close");
        Assert.True(f.RunUntil(() => !share.IsProcessing, 5), "the share stayed in progress");
        f.Click("Share_Btn");
        Assert.True(f.RunUntil(() => ShareSheet.Current != null, 5));
        Assert.Equal(2, share.SharesStarted);
    }

    [Fact]
    public void Two_quick_presses_make_one_share_and_every_share_keeps_its_own_picture()
    {
        using var f = OnHub();
        ClientState.State.Market = "myket";
        var share = HubFixture.Obj("InviteShare").GetComponent<ScreenshotSharing>()!;
        ClientState.State.MyketPageUrl = "https://market.example/kelvaro";
        f.Click("Share_Btn");
        // No frame is stepped between the two presses, so the second arrives before the sheet is
        // up and has to be stopped by the share already in progress.
        f.Click("Share_Btn");
        Assert.True(f.RunUntil(() => ShareSheet.Current != null));
        f.Engine.Step(10);
        Assert.Equal(1, share.SharesStarted);
        Assert.Single(f.Engine.Scenes.AllObjects(), o => o.Name == ShareSheet.Name && !o.Destroyed);
        Assert.Equal(share.ShareMessage, f.Engine.Clipboard);
        Assert.Contains("\nMyket\n" + ClientState.State.MyketPageUrl, f.Engine.Clipboard);
        // Kept as a string before the second share, because ScreenshotPath then moves on to the
        // new picture.
        var first = share.ScreenshotPath!;
        Assert.True(new FileInfo(first).Length > 0);
        Assert.StartsWith(ClientState.PersistentDataPath, first);

        f.Click("Share_Close");
        Assert.True(f.RunUntil(() => !share.IsProcessing));
        f.Click("Share_Btn");
        Assert.True(f.RunUntil(() => ShareSheet.Current != null));
        Assert.Equal(2, share.SharesStarted);
        Assert.NotEqual(first, share.ScreenshotPath);
        // Both files are still there, so the second share neither wrote over nor deleted the first
        // picture.
        Assert.Equal(2, ScreenshotSharing.Pictures(ClientPlatform.Current.Files, ClientState.PersistentDataPath).Count);
        Assert.Contains(f.Core.Logs, l => l.Text.StartsWith("Share result: shared, selected app: clipboard", StringComparison.Ordinal));
    }
}
