/*
 * Drives the hub scene as a logged-in player and checks its labels, popups, back key, outside
 * links and hidden switch to the test server. OnHub fills the shared session state, lets the test
 * adjust it, loads "home" and steps two frames; the tests then call HubController directly or
 * click objects by name. No home socket runs here, since the fixture leaves its address empty.
 * Animations and delays advance only with engine frames, so a test must step enough of them before
 * it reads a result.
 */
using System.Text;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Hub;

public class HubTests : GameTest
{
    /// <summary>The hub of a player who has logged in (no home socket server: its address is empty).</summary>
    internal static HubFixture OnHub(Action? before = null)
    {
        // The fixture resets the coins and other shared state, so it has to be made before the
        // session is filled in.
        var f = new HubFixture();
        ClientState.State.Token = "tok";
        KelvaroGame.Current.Profile.Id = "me";
        KelvaroGame.Current.Profile.DisplayName = "Sara";
        KelvaroGame.Current.Profile.Username = "sara_1";
        KelvaroGame.Current.Profile.Point = 12;
        KelvaroGame.Current.Profile.Level = 4;
        KelvaroGame.Current.Profile.Xp = 30;
        KelvaroGame.Current.Profile.XpNext = 120;
        KelvaroGame.Current.Wallet.Set(250);
        // Runs after the defaults, so it can override them, and before the load, so the scene is
        // already built with the changed values.
        before?.Invoke();
        f.Engine.Scenes.Load("home");
        f.Engine.Step(2);
        return f;
    }

    /// <summary>
    /// Read anew on each use because the controller belongs to the loaded scene; it is there only
    /// once "home" has loaded.
    /// </summary>
    private static HubController Hub => HubController.State.Instance!;

    [Fact]
    public void The_profile_labels_show_the_session_and_coins_change_everywhere_at_once()
    {
        using var f = OnHub();
        Assert.Equal("Sara", HubFixture.TextOf("name"));
        Assert.Equal("12", HubFixture.TextOf("point"));
        Assert.Equal("4", HubFixture.TextOf("lvl"));
        Assert.Equal("30 / 120", HubFixture.TextOf("XP_Text")); // experience of the next level's, left to right
        // 30 of 120 points fill a quarter of the bar.
        Assert.Equal(0.25f, HubFixture.Obj("XP_BAR").GetComponent<Scrollbar>()!.Size, 3);
        Assert.Equal("250", HubFixture.TextOf("Coin_Text"));
        Assert.False(HubFixture.Shown("PopupMain"));

        Hub.SetCoin(77);
        Assert.Equal("77", HubFixture.TextOf("Coin_Text"));
        Assert.Equal(77, KelvaroGame.Current.Wallet.Coins);
        Assert.Equal(77, Hub.GetCoin());
    }

    [Fact]
    public void Only_the_shown_popups_action_runs_once_and_the_cancel_button_comes_back_a_second_later()
    {
        using var f = OnHub(() => ClientPlatform.Current.NotificationsAllowed = () => false);
        // The notification popup greets a player who has notifications off.
        Assert.True(f.RunUntil(() => HubFixture.Shown("PopupMain"), 2));
        Assert.Equal("Notification access", HubFixture.TextOf("popup_title"));

        var first = 0;
        var second = 0;
        // The second popup replaces the first before anything is pressed, so the one press must
        // run the second action alone and leave the counts at (0, 1).
        Hub.ShowPopup("one", "first", "OK", 0, () => first++);
        Hub.ShowPopup("two", "second", "OK", 0, () => second++);
        f.Engine.Step(30);
        f.Click("popup_yes");
        Assert.Equal((0, 1), (first, second));

        var no = HubFixture.Obj("popup_no");
        Assert.Equal(0, no.GetComponent<Image>()!.Color.A);
        // Thirty frames of a sixtieth are half a second, so the cancel button is still
        // transparent. The next forty bring the total to about 1.17 seconds, past the one-second
        // wait.
        f.Engine.Step(30, 1.0 / 60);
        Assert.Equal(0, no.GetComponent<Image>()!.Color.A);
        f.Engine.Step(40, 1.0 / 60);
        Assert.Equal(1, no.GetComponent<Image>()!.Color.A);
        Assert.Equal("Cancel", no.Find("Text")!.GetComponent<Text>()!.Value);
        // The notification popup was replaced without being pressed, so its own action must not
        // have run.
        Assert.False(HubFixture.Shown("Notification_Settings"));

        // The price form: the price shown, confirm runs the action, cancel closes without it.
        var bought = 0;
        // The fourth argument picks the form: 0 is a plain message, a positive number is a price,
        // and -1 is the licence.
        Hub.ShowPopup("Buy", "A hat", "Buy", 50, () => bought++);
        f.Engine.Step(30);
        Assert.Equal("50 coins", HubFixture.TextOf("popup_coin_needed"));
        f.Click("popup_no");
        Assert.Equal(0, bought);
        Hub.ShowPopup("Buy", "A hat", "Buy", 50, () => bought++);
        f.Click("popup_yes");
        // The price form was shown twice and confirmed once, so bought is 1, and the earlier
        // actions have not run again.
        Assert.Equal((1, 0, 1), (bought, first, second));

        // A message pressed, and the price form within the second its cancel button waits to come back:
        // the price form still has its cancel label.
        Hub.ShowPopup("three", "third", "OK", 0, null);
        f.Engine.Step(30);
        f.Click("popup_yes");
        Hub.ShowPopup("Buy", "A hat", "Buy", 50, () => bought++);
        // Ninety frames are 1.5 seconds, so the delayed return of the cancel button left by the
        // message falls while the price form is open.
        f.Engine.Step(90, 1.0 / 60);
        Assert.Equal("Cancel", no.Find("Text")!.GetComponent<Text>()!.Value);
        Assert.Equal(1, no.GetComponent<Image>()!.Color.A);

        // The licence form shows no title.
        Hub.ShowPopup("ignored title", "", "", -1, null);
        f.Engine.Step(30);
        Assert.Equal("", HubFixture.TextOf("popup_title"));
        Assert.Equal(0.5f, HubFixture.Obj("PopupMain").Find("Image")!.Transform.LocalScale.X);
    }

    [Fact]
    public void The_popup_frame_holds_its_texts_and_buttons_after_the_licence_and_the_licence_has_a_visible_close_and_the_back_key()
    {
        using var f = OnHub();
        var frame = HubFixture.Obj("PopupMain").Find("Image")!;
        var yes = HubFixture.Obj("popup_yes");
        var no = HubFixture.Obj("popup_no");
        // Reads the sizes at each call, so the same check serves before and after the licence has
        // changed the frame.
        void AssertWhole()
        {
            // The frame is as wide as the title and both buttons side by side, and they are drawn as buttons.
            var size = frame.Transform.SizeDelta;
            Assert.True(size.X >= HubFixture.Obj("popup_title").Transform.SizeDelta.X, $"frame {size}");
            Assert.True(size.X >= yes.Transform.SizeDelta.X * 2 && size.Y >= 300, $"frame {size}");
            Assert.NotNull(yes.GetComponent<Image>()!.Sprite);
            Assert.NotNull(no.GetComponent<Image>()!.Sprite);
        }
        Hub.ShowPopup("Purchase complete", "Item bought", "Thanks", 0, null);
        f.Engine.Step(30);
        AssertWhole();

        // The licence: the badge, a visible close in the middle, the back key closes it (no quit question).
        Hub.OpenLicense();
        f.Engine.Step(30);
        Assert.Equal(1, no.GetComponent<Image>()!.Color.A);
        Assert.Equal("Close", no.Find("Text")!.GetComponent<Text>()!.Value);
        // The licence uses the cancel button as its close button and centres it at X 0; the next
        // popup has to move it back.
        Assert.Equal(0, no.Transform.AnchoredPosition.X);
        f.Core.Backend.PressKey(Key.Escape);
        f.Engine.Step(30);
        // The open popup takes the back key, so the same press must not also raise the quit
        // question.
        Assert.False(HubFixture.Shown("PopupMain"));
        Assert.False(HubFixture.Shown("Exit_Popup"));

        // A message after the licence is whole again, its cancel back in its place.
        Hub.ShowPopup("Buy", "A hat", "Buy", 50, null);
        f.Engine.Step(30);
        AssertWhole();
        Assert.NotEqual(0, no.Transform.AnchoredPosition.X);

        // Over the bare hub the back key asks to quit.
        f.Click("popup_no");
        f.Engine.Step(30);
        f.Core.Backend.PressKey(Key.Escape);
        f.Engine.Step(30);
        Assert.True(HubFixture.Shown("Exit_Popup"));
    }

    [Fact]
    public void The_notification_popup_opens_the_settings_when_it_is_the_one_pressed()
    {
        using var f = OnHub(() => ClientPlatform.Current.NotificationsAllowed = () => false);
        Assert.True(f.RunUntil(() => HubFixture.Shown("PopupMain"), 2));
        f.Click("popup_yes");
        f.Engine.Step(30);
        Assert.True(HubFixture.Shown("Notification_Settings"));
    }

    [Fact]
    public void Nine_quick_taps_then_a_pause_clear_the_series_and_ten_new_quick_taps_then_any_tap_switch_to_the_test_server()
    {
        using var f = OnHub();
        ClientState.State.TestServerUrl = "http://127.0.0.9:9";
        // Every request fails but is still recorded, which lets the end of the test see which
        // server was asked.
        f.Http.Reply = (_, _) => HttpResult.Failed("down");
        // Lets the given time pass in one frame and then taps, so the argument is the gap before
        // the tap.
        void Tap(double after)
        {
            f.Engine.Step(1, after);
            Hub.DeveloperMode();
        }
        for (var i = 0; i < 9; i++) Tap(0.1);
        Assert.Equal(9, Hub.Dev.Count);
        // Four frames of 0.2 and the tap's own 0.1 make a gap of 0.9 seconds. That tap clears the
        // unfinished series and is not counted itself, so Dev ends up empty.
        f.Engine.Step(4, 0.2);
        Tap(0.1);
        Assert.Empty(Hub.Dev);
        for (var i = 0; i < 10; i++) Tap(0.1);
        Assert.Equal(10, Hub.Dev.Count);
        Assert.False(ClientState.State.DeveloperMode);
        // A full series of ten survives a pause, here about 3 seconds. The tenth tap does not
        // switch by itself; the next one does, however late it comes.
        f.Engine.Step(12, 0.25);
        Tap(0.1);
        Assert.True(ClientState.State.DeveloperMode);
        Assert.Equal("http://127.0.0.9:9", ClientState.State.ServerUrl);
        f.Engine.Step(1);
        Assert.Equal("connect", f.Scene);
        Assert.True(f.RunUntil(() => f.Http.Requests.Any(r => r.Url.StartsWith("http://127.0.0.9:9/users/", StringComparison.Ordinal)), 10));
    }

    [Fact]
    public void The_play_button_drops_a_special_league_left_over_and_opens_the_stages()
    {
        using var f = OnHub();
        // Left over as if from an earlier league visit; if it stayed, it would be carried along
        // into the ordinary stages.
        KelvaroGame.Current.HandOff.SpecialLeagueId = "L1";
        f.Click("MultiplayerBtn");
        Assert.False((KelvaroGame.Current.HandOff.SpecialLeagueId != null));
        Assert.Contains(f.Core.Lines(), l => l.Contains("remove Home leagues_special_id"));
        f.Engine.Step(2);
        Assert.Equal("Stages", f.Scene);
    }

    [Fact]
    public void The_back_key_asks_before_leaving()
    {
        using var f = OnHub();
        f.Core.Backend.PressKey(Key.Escape);
        f.Engine.Step(40);
        Assert.True(HubFixture.Shown("Exit_Popup"));
        Assert.Equal(1, HubFixture.Obj("Blur").Transform.LocalScale.X);
        f.Click("Exit_No");
        f.Engine.Step(40);
        Assert.False(HubFixture.Shown("Exit_Popup"));
        // Answering no only closes the question and must not ask the engine to quit.
        Assert.False(f.Engine.QuitRequested);
    }

    [Fact]
    public void The_outside_links_carry_the_players_code_and_only_web_and_mail_addresses_open()
    {
        using var f = OnHub();
        ClientState.State.WebSite = "https://kelvaro.invalid";
        ClientState.State.SupportEmail = "help@kelvaro.invalid";
        Hub.OpenContactUs();
        var contact = Assert.Single(f.Opened);
        Assert.StartsWith("https://kelvaro.invalid/?code=", contact);
        Assert.EndsWith("#getintouch", contact);
        // Cuts out the part between the fixed start and the fragment. Base64 can contain
        // characters that are escaped in a query, so it is unescaped before decoding.
        var code = Uri.UnescapeDataString(contact["https://kelvaro.invalid/?code=".Length..^"#getintouch".Length]);
        var doc = Encoding.UTF8.GetString(Convert.FromBase64String(code));
        // Compares the whole text, so the names, their order and the absence of spaces are all
        // fixed.
        Assert.Equal("{\"id\":\"me\",\"player\":\"Sara\",\"version\":\"" + AppInfo.Version + "\"}", doc);

        Hub.OpenSupport();
        var mail = new Uri(f.Opened[1]);
        Assert.Equal("mailto", mail.Scheme);
        Assert.Contains("subject=" + Uri.EscapeDataString(I18n.Fields["support_mail_subject"] + " sara_1"), f.Opened[1]);
        Assert.EndsWith(Uri.EscapeDataString("\n ID: me"), f.Opened[1]);

        Hub.OpenWebAboutUs();
        Assert.Equal("https://kelvaro.invalid/", f.Opened[2]);

        // Open refuses local files, scripts, relative addresses and mail addresses; mail has its
        // own method, which in turn refuses a web address.
        foreach (var bad in new[] { "file:///etc/passwd", "javascript:alert(1)", "relative/page", "mailto:x@y.invalid" })
            Assert.False(f.Core.Platform.Browser.Open(bad));
        Assert.False(f.Core.Platform.Browser.OpenMail("https://kelvaro.invalid"));
        // Only the three accepted links were recorded: contact, support mail and about.
        Assert.Equal(3, f.Opened.Count);
    }

    [Fact]
    public void A_hub_entered_without_a_session_goes_back_to_start_up()
    {
        // Uses the bare fixture instead of OnHub, so no token or profile is filled in before the
        // hub loads.
        using var f = new HubFixture();
        f.Http.Reply = (_, _) => HttpResult.Failed("down");
        f.Engine.Scenes.Load("home");
        f.Engine.Step(1);
        Assert.Equal("connect", f.Scene);
    }
}
