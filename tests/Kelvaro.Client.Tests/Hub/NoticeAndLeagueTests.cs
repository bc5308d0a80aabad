/*
 * Drives the hub scene frame by frame and checks what the notices popup and the league buttons
 * show and do. A test builds a Hub with a callback that seeds the static session (login notices,
 * leagues, sign-ups) before the "home" scene loads, so the scene starts with that data. It then
 * moves the clock, steps the engine to advance timers and animations, clicks objects by name and
 * reads texts, colours and requests. Tests of the play button go through LeagueNotice, which opens
 * the league's popup first. Hubs share the static session, so a test needing several disposes one
 * before building the next.
 */
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Hub;

/// <summary>The hub's notices popup and its league buttons, on the real hub scene.</summary>
public class NoticeAndLeagueTests : GameTest
{
    /// <summary>
    /// Zero point for the times in these tests: the clock starts here, and League gives it to its
    /// models, so a countdown of 90 ends when the clock stands at Login plus 90 seconds.
    /// </summary>
    private static readonly DateTime Login = new(2026, 12, 20, 10, 0, 0, DateTimeKind.Local);

    /// <summary>A hub whose clocks stand at <c>clock</c> (moved by the test).</summary>
    private sealed class Hub : IDisposable
    {
        public readonly HubFixture F;
        /// <summary>
        /// Read through lambdas by both the platform clock and the notifications, so assigning it
        /// moves their time at once; labels follow on the next engine step.
        /// </summary>
        public DateTime Clock = Login;

        /// <summary>
        /// Counts quit calls instead of ending the process, so a test can tell "did not quit" (0)
        /// from "quit once" (1).
        /// </summary>
        public int Quits;
        public Kelvaro.Client.Platform.DesktopNotifications Notifications = null!;

        /// <summary>
        /// The callback runs after the defaults below and before the scene loads, so a test can
        /// override a default, as the welcome dialogue test does with the stored keys.
        /// </summary>
        public Hub(Action? before = null)
        {
            F = new HubFixture();
            // A returning player: the presenter's first-run dialogue does not hold the notices back.
            foreach (var key in HelperManager.AllKeys) Kelvaro.Client.Platform.StoredSettings.SetInt(key, 1);
            F.Core.Platform.Clock = new TestClock(() => Clock);
            F.Core.Platform.Quit = () => Quits++;
            // Built without a sender: tests read what was scheduled from its Pending list.
            Notifications = new Kelvaro.Client.Platform.DesktopNotifications(() => Clock, notifySend: null);
            F.Core.Platform.Notifications = Notifications;
            ClientState.State.Token = "tok";
            KelvaroGame.Current.Profile.Id = "me";
            KelvaroGame.Current.Profile.DisplayName = "Sara";
            KelvaroGame.Current.Profile.Level = 4;
            ClientState.State.MessageHome = null;
            ClientState.State.Stages = TestSession.Stages(new JsonObject(), new JsonObject(), new JsonObject(), new JsonObject());
            before?.Invoke();
            // Must come after the seeding: the test's leagues and notices have to be in place when
            // the hub's objects start.
            F.Engine.Scenes.Load("home");
            F.Engine.Step(3);
        }
        /// <summary>
        /// Looked up on each access, so it finds the present popup even after a test has loaded the
        /// hub again.
        /// </summary>
        public NoticeSystem Popup => HubFixture.Obj("NoticePopup").GetComponent<NoticeSystem>()!;
        /// <summary>
        /// The popup opens and closes by scaling, so it counts as open only near full size. Halfway
        /// through the animation this is false; call Settle first.
        /// </summary>
        public bool PopupOpen => HubFixture.Obj("NoticePopup").Transform.LocalScale.X > 0.99f;
        public LeagueSystem League(string button = LeagueEntry.ButtonName) => HubFixture.Obj(button).GetComponent<LeagueSystem>()!;
        /// <summary>
        /// Leaves out children already marked destroyed, which may still hang under the content
        /// object when the popup has changed notices.
        /// </summary>
        public List<GameObject> Buttons => HubFixture.Obj("Notice_Btn_Content").Children.Where(c => !c.Destroyed).ToList();

        // The login notices open after a quiet second with no presenter dialogue.
        public void Settle() => F.Engine.Step(120, 1.0 / 60);

        /// <summary>
        /// The login notices are static and outlive a scene load, as the notices button relies on.
        /// They are cleared here so that they do not appear in the next test's hub.
        /// </summary>
        public void Dispose()
        {
            NoticeSystem.State.LoginNotices.Clear();
            F.Dispose();
        }
    }

    /// <summary>
    /// Leaves time_end out altogether when no end is given, which keeps the remaining-time label
    /// hidden. With 65 the label starts at 01:05.
    /// </summary>
    private static JsonObject Notice(string text, JsonArray? buttons = null, int? timeEnd = null)
    {
        var o = new JsonObject { ["text"] = text, ["buttons"] = buttons ?? [] };
        if (timeEnd is { } t) o["time_end"] = t;
        return o;
    }

    /// <summary>
    /// The sign of time chooses the phase: -90 is a league that starts in 90 seconds, 3700 one that
    /// is running with 3,700 seconds left. The tickets shown are ticket minus used. Without a group
    /// the group's title is null too.
    /// </summary>
    private static LeagueModel League(string id, int time, string? group = null, int ticket = 5, int used = 0, params int[] stages) =>
        new(id, "League " + id, null, group, group == null ? null : "Group " + group, time, Login, [.. stages], ticket, used,
            new NoticeModel("About " + id, "http://127.0.0.1:9/server/notices/" + id + ".png",
                [new NoticeButton { Kind = NoticeButton.KindLeaguePlay, Text = "Play" }]), null);

    /// <summary>The login reply's notices as the session keeps them.</summary>
    private static List<HomeNotice> Notices(params JsonNode[] notices) => WireMessage.List<HomeNotice>(new JsonArray(notices));

    /// <summary>
    /// Replaces the whole sign-up model, so leagues left out of the call count as not signed up.
    /// Active false stands for a sign-up still waiting to be activated.
    /// </summary>
    private static void SignedUp(params (string Id, bool Active)[] leagues) =>
        KelvaroGame.Current.Leagues.Signup = new LeagueSignupModel
        {
            Leagues = leagues.Select(l => new LeagueSignupEntry(l.Id, l.Active)).ToList(),
        };

    // ---- notices ----

    [Fact]
    public void A_long_notice_is_cut_between_two_lines_and_shows_a_scrollbar_a_short_one_none()
    {
        // Four lines, the first long enough to wrap, so that the text outgrows the window; the
        // check on its height below guards that assumption.
        const string longText = "جام زمستان در جریان است! با هر بلیت یک مسابقه بازی کنید و امتیاز جمع کنید.\nجایزه نفر ۱: ۱۰۰۰ سکه\nجایزه نفر ۲: ۵۰۰ سکه\nجایزه نفر ۳: ۲۵۰ سکه";
        using var h = new Hub(() => ClientState.State.MessageHome = Notices(Notice(longText), Notice("کوتاه")));
        h.Settle();
        Assert.True(h.PopupOpen);
        var title = HubFixture.Obj("Notice_Title").GetComponent<Text>()!;
        var window = HubFixture.Obj("Notice_Scroll").Transform.Size.Y;
        // Without this guard the test could pass on a text that needs no scrolling.
        Assert.True(title.Transform.Size.Y > window, "the long text fits: it proves nothing");
        // Lines of the text's style: the window holds a whole number of them.
        var style = new TextStyle(title.FontSize, title.Bold, HorizontalAlign.Center, title.Transform.Size.X, Color.White, Color.Black, title.OutlineWidth);
        // Measuring one and two lines gives the line advance (two - one) and the fixed extra
        // around a text (one - advance). With made-up heights of 30 and 54 the advance is 24 and
        // the extra 6, so a window of 102 holds (102 - 6) / 24 = 4 whole lines.
        float one = TextRasterizer.Layout("A", style).MeasuredHeight, two = TextRasterizer.Layout("A\nA", style).MeasuredHeight;
        var lines = (window - (one - (two - one))) / (two - one);
        // The tolerance of 0.05 of a line absorbs float rounding; a result such as 3.5 means that
        // a line is cut through its middle.
        Assert.True(MathF.Abs(lines - MathF.Round(lines)) < 0.05f && lines >= 2, $"the window shows {lines:0.00} lines: one is cut across");
        var bar = HubFixture.Obj("Notice Scrollbar Vertical");
        Assert.True(bar.ActiveInHierarchy && bar.GetComponent<Image>() != null && bar.Find("Handle")!.GetComponent<Image>() != null);
        // The text shows from its first line, and the handle stands at the top with it.
        Assert.True(ScreenRects.Of(bar.Find("Handle")!).YMax >= ScreenRects.Of(bar).YMax - 0.5f, "the handle is not at the top");

        // Moves on to the short notice: the same popup must hide the scrollbar that the long one
        // needed.
        h.F.Click("Notice_Next");
        h.F.Engine.Step(1);
        Assert.False(HubFixture.Obj("Notice Scrollbar Vertical").ActiveInHierarchy);
    }

    [Fact]
    public void Login_notices_show_one_after_another_and_the_last_next_closes_them_once_per_login()
    {
        // Has its own block so that this hub is disposed before the second one seeds the same
        // static state.
        using (var none = new Hub(() => ClientState.State.MessageHome = Notices()))
        {
            none.Settle();
            Assert.False(none.PopupOpen);
            // No notices, no button to show them again.
            Assert.Null(GameObject.Find(TestIds.NoticesButton));
        }

        using var h = new Hub(() => ClientState.State.MessageHome = Notices(Notice("first"), Notice("second", timeEnd: 65)));
        h.Settle();
        Assert.True(h.PopupOpen);
        Assert.Equal("first", HubFixture.TextOf("Notice_Title"));
        Assert.Equal("1 / 2", HubFixture.TextOf(TestIds.NoticeCount));
        // The first notice has no time_end, so its remaining-time label is switched off.
        Assert.False(HubFixture.Obj("reminTimeNotic").ActiveSelf);
        // The popup empties the session's list when it takes the notices over. That is why a later
        // hub load opens nothing by itself.
        Assert.Empty(ClientState.State.MessageHome!);

        h.F.Click("Notice_Next");
        Assert.Equal("second", HubFixture.TextOf("Notice_Title"));
        Assert.Equal("2 / 2", HubFixture.TextOf(TestIds.NoticeCount));
        // The label is written on an engine step, so one frame must pass before 65 seconds read as
        // 01:05.
        h.F.Engine.Step(1);
        Assert.Equal("01:05", HubFixture.TextOf("reminTimeNotic"));
        // Exactly the end time: zero seconds left already counts as over.
        h.Clock = Login.AddSeconds(65);
        h.F.Engine.Step(1);
        Assert.Equal("Time's up", HubFixture.TextOf("reminTimeNotic"));
        Assert.Equal(new Color(1, 0, 0, 1), HubFixture.Obj("reminTimeNotic").GetComponent<Text>()!.Color);

        // Next on the last notice closes the popup instead of going round to the first.
        h.F.Click("Notice_Next");
        h.Settle();
        Assert.False(h.PopupOpen);

        // The hub loaded again (after a match) shows nothing by itself; its notices button shows them again from the first.
        h.F.Engine.Scenes.Load("home");
        h.F.Engine.Step(3);
        h.Settle();
        Assert.False(h.PopupOpen);
        // The button still has notices to show because the popup keeps its own static list, apart
        // from the session's emptied one.
        h.F.Click(TestIds.NoticesButton);
        h.Settle();
        Assert.True(h.PopupOpen);
        Assert.Equal("first", HubFixture.TextOf("Notice_Title"));
        Assert.Equal("1 / 2", HubFixture.TextOf(TestIds.NoticeCount));
    }

    [Fact]
    public void The_notices_wait_for_the_presenters_first_run_dialogue_to_be_read()
    {
        using var h = new Hub(() =>
        {
            // The Hub constructor has just marked the first-run dialogues as seen; removing this
            // one key brings the welcome dialogue back.
            Kelvaro.Client.Platform.StoredSettings.DeleteKey(HelperManager.Welcome);
            ClientState.State.MessageHome = Notices(Notice("first"));
        });
        h.Settle();
        // Two seconds have passed, longer than the quiet second the notices need, so it is the
        // open dialogue that holds them back.
        Assert.True(DialogueManager.State.Current!.Animator!.GetBool("IsOpen"));
        Assert.False(h.PopupOpen);
        DialogueManager.State.Current.EndDialogue();
        // The welcome gift follows the dialogue: the notices wait until it has been seen.
        h.Settle();
        Assert.True(HubFixture.Obj("Welcome_Gift").Transform.LocalScale.X > 0.5f);
        Assert.False(h.PopupOpen);
        // Runs frames until the popup is open, with a limit of 10, rather than counting frames for
        // the gift's whole animation.
        Assert.True(h.F.RunUntil(() => h.PopupOpen, 10, 1.0 / 60));
        // The gift must have shrunk away by the time the popup is open, so the two do not overlap.
        Assert.True(HubFixture.Obj("Welcome_Gift").Transform.LocalScale.X < 0.05f);
        Assert.Equal("first", HubFixture.TextOf("Notice_Title"));
    }

    [Fact]
    public void Buttons_open_pages_press_hub_buttons_and_close_only_when_asked()
    {
        // The buttons cover the cases by position: 0 opens a page, 1 opens a page and closes the
        // popup, 2 presses a hub button, 3 names a button that does not exist, 4 has an unknown
        // kind.
        using var h = new Hub(() => ClientState.State.MessageHome = Notices(Notice("news", new JsonArray(
            new JsonObject { ["kind"] = "web", ["text"] = "Site", ["url"] = "https://example.org/a" },
            new JsonObject { ["kind"] = "web", ["text"] = "Rules", ["url"] = "https://example.org/b", ["close"] = true },
            new JsonObject { ["kind"] = "inGameBtn", ["text"] = "Play", ["name"] = "play" },
            new JsonObject { ["kind"] = "inGameBtn", ["text"] = "Nothing", ["name"] = "no_such_button" },
            new JsonObject { ["kind"] = "unknown", ["text"] = "Odd" }))));
        h.Settle();
        var buttons = h.Buttons;
        // A button of an unknown kind is still built and shown; it just does nothing when pressed.
        Assert.Equal(["Site", "Rules", "Play", "Nothing", "Odd"], buttons.Select(b => b.FindDeep("Notice_Btn_Text")!.GetComponent<Text>()!.Value));

        buttons[0].GetComponent<Button>()!.Click();
        h.Settle();
        // Without a "close" field the page opens and the popup stays.
        Assert.Equal(["https://example.org/a"], h.F.Opened);
        Assert.True(h.PopupOpen);

        // Neither the unknown kind nor the missing name may throw or leave the hub.
        buttons[4].GetComponent<Button>()!.Click();
        buttons[3].GetComponent<Button>()!.Click();
        h.Settle();
        Assert.Equal("home", h.F.Scene);

        buttons[1].GetComponent<Button>()!.Click();
        h.Settle();
        Assert.Equal("https://example.org/b", h.F.Opened[^1]);
        Assert.False(h.PopupOpen);

        // The hub's own play button, pressed from the notice.
        h.Popup.ShowByIndex(0);
        h.Settle();
        // Reads the buttons again, as the popup has been closed and shown anew since the first
        // list was taken.
        h.Buttons[2].GetComponent<Button>()!.Click();
        h.F.Engine.Step(5);
        Assert.Equal("Stages", h.F.Scene);
    }

    [Fact]
    public void A_notice_pressing_the_league_button_shows_the_leagues_own_notice_in_its_place()
    {
        using var h = new Hub(() =>
        {
            // The league must be running and its sign-up active; otherwise pressing the button
            // would lead to the sign-up page or the waiting notice.
            KelvaroGame.Current.Leagues.Special.Add(League("w", 3600, stages: [1, 2]));
            SignedUp(("w", true));
            ClientState.State.MessageHome = Notices(Notice("cup", new JsonArray(new JsonObject { ["kind"] = "inGameBtn", ["text"] = "Cup", ["name"] = "leagues" })));
        });
        h.Settle();
        h.Buttons.Single().GetComponent<Button>()!.Click();
        h.Settle();
        Assert.True(h.PopupOpen);
        Assert.Equal("About w", HubFixture.TextOf("Notice_Title"));
        // The league's notice stands alone: the login notices' counter is gone with them.
        Assert.Equal("", HubFixture.TextOf(TestIds.NoticeCount));
        // Opening the league's notice also hands its id over, for the scenes that follow to know
        // which league is being played.
        Assert.Equal("w", KelvaroGame.Current.HandOff.SpecialLeagueId);
    }

    // ---- league buttons ----

    [Fact]
    public void The_button_stands_for_its_group_and_shows_the_group_until_the_player_signs_up()
    {
        using (var h = new Hub(() =>
        {
            KelvaroGame.Current.Leagues.Special.AddRange([League("a1", 100, "a"), League("v1", 100, "velmoran"), League("a2", 100, "a")]);
        }))
        {
            // Group "a" has two leagues and no sign-up, so the button takes the first, a1, but
            // shows the group's title. "velmoran" has a single league, so its button shows the
            // league's own title.
            var button = h.League();
            Assert.True(button.CheckGroup);
            Assert.Equal("a1", button.LeagueSelect.Id);
            Assert.Equal("Group a", button.Title!.Value);
            var velmoran = h.League(VelmoranLeagueEntry.ButtonName);
            Assert.False(velmoran.CheckGroup);
            Assert.Equal("League v1", velmoran.Title!.Value);

            // Not signed up: the group's sign-up page, and the game quits.
            h.F.Click(LeagueEntry.ButtonName);
            Assert.Equal(ClientState.State.ServerUrl + "/user/tok/leagues/signup-group/a", h.F.Opened.Single());
            // Quitting does not come in the same call as the click, so frames run until it is
            // counted.
            Assert.True(h.F.RunUntil(() => h.Quits == 1, 2));
        }

        // The browser cannot open the page: the game stays, says so and offers the address.
        using (var h = new Hub(() => KelvaroGame.Current.Leagues.Special.AddRange([League("a1", 100, "a")])))
        {
            // An opener that reports failure stands in for a system without a working browser.
            var browser = new Kelvaro.Client.Platform.DesktopBrowser(_ => Task.FromResult(false));
            // This handler shows the popup, so it must be attached before the click.
            browser.NotOpened += OutsideLinks.TellNotOpened;
            h.F.Core.Platform.Browser = browser;
            h.F.Click(LeagueEntry.ButtonName);
            Assert.True(h.F.RunUntil(() => HubFixture.Shown("PopupMain"), 2));
            // Lets some more frames pass, so that a late quit would show up in the count below.
            h.F.Engine.Step(10);
            Assert.Equal(0, h.Quits);
            Assert.Equal("The link could not be opened", HubFixture.TextOf("popup_title"));
            // With only one league in the group, the address names the league (signup/a1) instead
            // of the group (signup-group/a).
            var url = ClientState.State.ServerUrl + "/user/tok/leagues/signup/a1";
            Assert.Equal(url, HubFixture.TextOf("popup_description"));
            h.F.Click("popup_yes");
            Assert.Equal(url, h.F.Engine.Clipboard);
            Assert.Equal(0, h.Quits);
        }

        using (var h = new Hub(() =>
        {
            // The player is signed up to a2, which therefore wins over a1 although a1 comes first.
            // Its tickets read 5 - 2 = 3.
            KelvaroGame.Current.Leagues.Special.AddRange([League("a1", 100, "a"), League("a2", 100, "a", ticket: 5, used: 2)]);
            SignedUp(("a2", true));
        }))
        {
            var button = h.League();
            Assert.Equal("a2", button.LeagueSelect.Id);
            Assert.Equal("League a2", button.Title!.Value);
            Assert.Equal("3", HubFixture.TextOf("League_Ticket"));
        }

        // No league for a button: the button goes.
        using (var h = new Hub(() => KelvaroGame.Current.Leagues.Special.Add(League("a1", 100, "a"))))
        {
            // The velmoran button has no league here; a few frames let its removal take effect
            // before the lookup.
            h.F.Engine.Step(2);
            Assert.Null(GameObject.Find(VelmoranLeagueEntry.ButtonName));
        }
    }

    [Fact]
    public void The_two_league_buttons_countdowns_keep_apart()
    {
        // One league runs for days and the other has not started, so both strips are on screen
        // with texts of different forms.
        using var h = new Hub(() => KelvaroGame.Current.Leagues.Special.AddRange([League("a1", 200000, "a"), League("v1", -3600, "velmoran")]));
        h.F.Engine.Step(2);
        var strips = h.F.Engine.Scenes.AllObjects().Where(o => o.Name == "League_Timer_Back" && !o.Destroyed && o.ActiveInHierarchy).Select(Kelvaro.Client.Autopilot.ScreenPointer.CanvasBounds).ToList();
        Assert.Equal(2, strips.Count);
        var (a, b) = (strips[0], strips[1]);
        // Two boxes are apart if one ends before the other begins on either axis. Touching edges
        // pass: a maximum X of 100 against a minimum X of 100 is no overlap.
        var apart = a.Max.X <= b.Min.X || b.Max.X <= a.Min.X || a.Max.Y <= b.Min.Y || b.Max.Y <= a.Min.Y;
        Assert.True(apart, $"the countdowns overlap: {a} and {b}");
    }

    /// <summary>
    /// The days form drops the seconds: 200,000 s is 2 days (172,800) plus 27,200 s, which is 7 h
    /// 33 min 20 s, hence "02 d 07:33". Both kinds of countdown stop at a clock of 0; only the
    /// colour tells a league that has just begun (blue) from one that has run out (red).
    /// </summary>
    [Theory]
    // A league waiting 90 s: red until it starts, then blue at zero; the session clock goes from −90 to 0.
    [InlineData(-90, 0, "01:30", false, -90)]
    [InlineData(-90, 90, "00:00:00", true, 0)]
    // A running league with 3,700 s left: blue; red once it has run out.
    [InlineData(3700, 0, "01:01:40", true, 3700)]
    [InlineData(3700, 3700, "00:00:00", false, 0)]
    [InlineData(200000, 0, "02 d 07:33", true, 200000)]
    public void The_countdown_counts_to_the_start_or_the_end_in_its_colour(int time, int after, string text, bool blue, int clock)
    {
        using var h = new Hub(() => KelvaroGame.Current.Leagues.Special.Add(League("w", time)));
        // Moved after the hub has loaded, so the countdown must follow the clock and not just
        // repeat the value it began with.
        h.Clock = Login.AddSeconds(after);
        h.F.Engine.Step(1);
        Assert.Equal(text, HubFixture.TextOf("League_Timer"));
        var colour = blue ? LeagueSystem.Blue : LeagueSystem.Red;
        Assert.Equal(colour, HubFixture.Obj("League_Timer").GetComponent<Text>()!.Color);
        Assert.Equal(colour, h.League().Title!.Color);
        Assert.Equal(clock, KelvaroGame.Current.HandOff.LeagueClocks["w"]);
    }

    [Fact]
    public void A_league_not_yet_started_schedules_its_start_notification_once()
    {
        using var h = new Hub(() => KelvaroGame.Current.Leagues.Special.Add(League("w", -3723)));
        // Several frames, so that scheduling on each frame instead of once would leave more than
        // one entry pending.
        h.F.Engine.Step(5);
        var sent = Assert.Single(h.Notifications.Pending);
        // The notification fires at login plus the 3,723 seconds of waiting. Its id is derived
        // from the league's id, so it can be worked out again from the league alone.
        Assert.Equal(("League w", "League w has begun", Login.AddSeconds(3723), NotificationManager.StableId("w")),
            (sent.Title, sent.Body, sent.FireTime, sent.Id));
    }

    /// <summary>The league's notice from its button, and its play button.</summary>
    private static (Hub Hub, Button Play) LeagueNotice(LeagueModel league, double after = 0)
    {
        // The hub goes back to the caller, who must dispose it. The sign-up is active so that the
        // click opens the league's own notice and not a web page.
        var h = new Hub(() =>
        {
            KelvaroGame.Current.Leagues.Special.Add(league);
            SignedUp((league.Id, true));
        });
        // The clock moves before the click, so the play button is built for the league's state at
        // that moment: waiting, running or ended.
        h.Clock = Login.AddSeconds(after);
        h.F.Engine.Step(1);
        h.F.Click(LeagueEntry.ButtonName);
        h.Settle();
        Assert.True(h.PopupOpen);
        Assert.Equal(league.Id, KelvaroGame.Current.HandOff.SpecialLeagueId);
        Assert.Equal("About " + league.Id, HubFixture.TextOf("Notice_Title"));
        return (h, h.Buttons.Single().GetComponent<Button>()!);
    }

    [Fact]
    public void A_league_not_yet_started_gives_a_grey_play_button_telling_the_time_left()
    {
        // 3,723 seconds are 1 h (3,600), 2 min (120) and 3 s, the "01h 02m 03s" expected below.
        var (h, play) = LeagueNotice(League("w", -3723, stages: [1, 2]));
        using (h)
        {
            Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), play.GameObject.GetComponent<Image>()!.Color);
            play.Click();
            h.Settle();
            Assert.Equal("Time left until the game starts", HubFixture.TextOf("popup_title"));
            Assert.Equal("01h 02m 03s", HubFixture.TextOf("popup_description"));
            Assert.Equal("home", h.F.Scene);
        }
    }

    [Fact]
    public void A_league_that_has_ended_says_so_rather_than_how_long_until_it_starts()
    {
        // Running for another minute at login; two minutes later it has ended.
        var (h, play) = LeagueNotice(League("w", 60, stages: [1, 2]), after: 120);
        using (h)
        {
            Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), play.GameObject.GetComponent<Image>()!.Color);
            play.Click();
            h.Settle();
            Assert.Equal("This league has ended", HubFixture.TextOf("popup_title"));
            Assert.Equal("home", h.F.Scene);
        }
    }

    [Fact]
    public void Tickets_used_up_grey_the_play_button_even_while_the_league_runs()
    {
        // The league has an hour left, so the grey colour and the refusal can come only from the
        // tickets, 3 used of 3.
        var (h, play) = LeagueNotice(League("w", 3600, ticket: 3, used: 3, stages: [1, 2]));
        using (h)
        {
            Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), play.GameObject.GetComponent<Image>()!.Color);
            play.Click();
            h.Settle();
            Assert.Equal("Out of tickets", HubFixture.TextOf("popup_title"));
            Assert.Equal("You have used all the matches allowed in this league. ", HubFixture.TextOf("popup_description"));
            Assert.Equal("home", h.F.Scene);
        }
    }

    [Theory]
    [InlineData(new[] { 2 }, "MatchFinding")]
    [InlineData(new[] { 0, 2 }, "Stages")]
    public void An_open_league_plays_its_single_stage_at_once_or_picks_among_its_stages(int[] stages, string scene)
    {
        // Starts from a known 0, so a 2 found later must have come from the league's single stage.
        ClientState.State.RoomLevel = 0;
        var (h, play) = LeagueNotice(League("w", 3600, ticket: 3, used: 2, stages: stages), after: 10);
        using (h)
        {
            // Checked before play is pressed: opening the notice already sets the level for a
            // single stage, while with stages 0 and 2 it stays as it was until the player picks
            // one.
            Assert.Equal(stages.Length == 1 ? 2 : 0, ClientState.State.RoomLevel);
            // One ticket is left (3 - 2) and the league is running, so the button keeps its full
            // colour.
            Assert.Equal(Color.White, play.GameObject.GetComponent<Image>()!.Color);
            play.Click();
            h.F.Engine.Step(3);
            Assert.Equal(scene, h.F.Scene);
            Assert.Equal("w", KelvaroGame.Current.HandOff.SpecialLeagueId);
        }
    }

    [Fact]
    public void A_sign_up_not_yet_active_shows_the_waiting_notice_with_the_leagues_picture_and_no_buttons()
    {
        using var h = new Hub(() =>
        {
            KelvaroGame.Current.Leagues.Special.Add(League("w", 3600));
            // Signed up but not active: neither the sign-up page nor the play button fits this
            // state.
            SignedUp(("w", false));
        });
        h.F.Click(LeagueEntry.ButtonName);
        h.Settle();
        Assert.True(h.PopupOpen);
        Assert.Equal(I18n.Fields["league_special_deactive"], HubFixture.TextOf("Notice_Title"));
        Assert.Empty(h.Buttons);
        Assert.True(HubFixture.Obj("Notice_Image").ActiveSelf);
        // The picture comes from the league's own notice even though the text does not; the
        // recorded request proves it was asked for.
        Assert.Contains(h.F.Http.Requests, r => r.Url.EndsWith("/server/notices/w.png", StringComparison.Ordinal));
        // No league is handed over, since there is nothing to play yet.
        Assert.False((KelvaroGame.Current.HandOff.SpecialLeagueId != null));
        Assert.Empty(h.F.Opened);
    }
}
