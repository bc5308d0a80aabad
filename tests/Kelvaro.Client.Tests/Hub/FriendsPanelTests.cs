/*
 * Runs the friends panel on the loaded home scene against a scripted HTTP layer and checks the
 * rows, menus, badges, toasts and requests that result. A test builds a Panel, which prepares the
 * shared player state, fixes the clock and loads the scene; it then puts documents into Replies,
 * acts through the controller or a button, and calls Settle so that frames deliver the answers.
 * Replies are looked up when a request is made, so a document has to be in place before the action
 * that asks for it. Person and Record build the documents, and WithFriend opens the panel on a
 * list of one friend. A few tests need no panel and call static functions of FriendsController.
 */
using System.Text.Json.Nodes;
using Kelvaro.Client.Autopilot;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Hub;

/// <summary>The friends panel on the real hub, its server calls answered per path by the test.</summary>
public class FriendsPanelTests : GameTest
{
    /// <summary>
    /// One test's hub together with its scripted server. It writes to the current game and to
    /// ClientState.State, so the game made by the GameTest constructor must already exist, and the
    /// test has to dispose it to end the fixture.
    /// </summary>
    private sealed class Panel : IDisposable
    {
        public readonly HubFixture F = new();
        /// <summary>The reply document per call path (the default: an empty success).</summary>
        public readonly Dictionary<string, JsonObject> Replies = new(StringComparer.Ordinal);
        public readonly List<string> Toasts = [];

        /// <summary>
        /// The clock stands still at this moment, so a record dated Now minus 59 minutes has an age
        /// of exactly 59 minutes however long the test takes.
        /// </summary>
        public static readonly DateTime Now = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);

        /// <summary>
        /// The order matters: defaults first, then the test's own changes through before, then the
        /// scene. A RequestCount or an online friend set in before therefore overrides the default
        /// and is already there when the hub loads.
        /// </summary>
        public Panel(Action? before = null)
        {
            // The token is part of the request URLs, and the reply function below finds the call
            // path by it.
            ClientState.State.Token = "tok";
            KelvaroGame.Current.Profile.Id = "me";
            KelvaroGame.Current.Profile.DisplayName = "ali";
            // With stage fees of 0, 10, 20 up to 90, 30 coins pay for stages 0 to 3 and not for 4
            // to 9.
            KelvaroGame.Current.Wallet.Set(30);
            KelvaroGame.Current.Friends.RequestCount = 0;
            // A challenge sets the stage it is for: -1 says none was sent.
            ClientState.State.RoomLevel = -1;
            KelvaroGame.Current.Friends.All.Clear();
            ClientState.State.Stages = TestSession.Stages([.. Enumerable.Range(0, 10).Select(i => new JsonObject { ["fee"] = i * 10 })]);
            F.Core.Platform.Clock = new TestClock(() => Now);
            before?.Invoke();
            F.Http.Reply = (url, _) =>
            {
                // Keeps what follows the token: a URL ending in "/tok/friends/list" is cut four
                // characters after the start of "/tok", which leaves "/friends/list", the form of
                // the keys in Replies.
                var path = url[(url.IndexOf("/tok", StringComparison.Ordinal) + 4)..];
                // Read anew for each request, so a test can change the answer to a path between
                // two calls. A path without an entry succeeds with an empty array.
                var doc = Replies.GetValueOrDefault(path) ?? new JsonObject { ["result"] = true, ["data"] = new JsonArray() };
                return ScriptedHttp.Status(200, doc.ToJsonString());
            };
            // The controller's State.Instance is needed by System, so the scene is loaded and a
            // few frames are run before the constructor returns.
            F.Engine.Scenes.Load("home");
            F.Engine.Step(3);
        }

        public FriendsController System => FriendsController.State.Instance!;
        /// <summary>
        /// Six frames are enough for a scripted reply to arrive and be shown. Animations such as
        /// the picker opening or closing need more, and those tests step further.
        /// </summary>
        public void Settle() => F.Engine.Step(6);

        /// <summary>The form fields of every request made to a path.</summary>
        public List<Dictionary<string, string>> Sent(string path) => F.Http.Requests
            .Where(r => r.Url.EndsWith(path, StringComparison.Ordinal))
            .Select(r => FormEncoding.ParseBody(r.Body).ToDictionary(kv => kv.Key, kv => kv.Value)).ToList();

        public static JsonObject Ok(JsonNode data) => new() { ["result"] = true, ["data"] = data };
        /// <summary>
        /// A refusal by the server, not a lost call: the HTTP status is still 200, and the panel
        /// has to tell the cases apart by the code inside data.
        /// </summary>
        public static JsonObject Fail(int code) => new() { ["result"] = false, ["data"] = new JsonObject { ["code"] = code }, ["message"] = "no" };

        public void Dispose()
        {
            F.Dispose();
        }
    }

    /// <summary>
    /// The player as the friends list delivers it, with its id under "_id". Record renames that key
    /// for request records.
    /// </summary>
    private static JsonObject Person(string id, string name, int level = 3) =>
        new() { ["_id"] = id, ["username"] = name, ["level"] = level, ["character"] = "boy", ["items_select"] = new JsonArray() };

    /// <summary>
    /// Builds a request record whose "friend" is an array: one player, or none when person is null,
    /// which stands for an unknown player. The date is written in round-trip form so that it stays
    /// UTC and its age against Now is exact.
    /// </summary>
    private static JsonObject Record(string id, JsonObject? person, DateTime made, bool block = false, string status = "pending")
    {
        var party = new JsonArray();
        if (person != null)
        {
            // The copy leaves the caller's document unchanged. The id is cloned as well, because a
            // JsonNode that already has a parent can't be given a second one.
            var p = (JsonObject)person.DeepClone();
            p["id"] = p["_id"]!.DeepClone();
            p.Remove("_id");
            party.Add(p);
        }
        return new JsonObject
        {
            ["_id"] = id, ["code"] = block ? 1 : 0, ["friend"] = party, ["date_request"] = made.ToString("o"),
            ["date_response"] = null, ["block"] = block, ["status"] = status,
        };
    }

    private static bool Shown(GameObject? o) => o != null && ScreenPointer.IsShown(o);

    private static GameObject Container(string name) => HubFixture.Obj(name);

    [Fact]
    public void The_hub_button_opens_the_friends_list_with_online_states_and_the_home_socket_finds_the_rows()
    {
        // The friend must be in the Online set before the list is shown: u1 then gets the green
        // online text, while u2, who is absent from the set, gets the offline one.
        using var p = new Panel(() => KelvaroGame.Current.Friends.Online.Add("u1"));
        p.Replies["/friends/list"] = Panel.Ok(new JsonArray(
            new JsonObject { ["request_id"] = "r1", ["friend"] = Person("u1", "kian", 9) },
            new JsonObject { ["request_id"] = "r2", ["friend"] = Person("u2", "sara") },
            // An entry without a player (a deleted account) has no row.
            new JsonObject { ["request_id"] = "r3", ["friend"] = null }));
        p.F.Click("FriendList_homeBTN");
        p.Settle();

        Assert.True(p.System.IsOpen);
        var rows = Container("AllFriendContainer").Children.Where(r => !r.Destroyed).ToList();
        Assert.Equal(["kian", "sara"], rows.Select(r => r.Name));
        Assert.Equal("9", rows[0].FindDeep("FLevel")!.GetComponent<Text>()!.Value);
        var status = rows[0].FindDeep("FStatus")!.GetComponent<Text>()!;
        Assert.Equal((HomeConnection.Online, HomeConnection.Green), (status.Value, status.Color));
        Assert.Equal(HomeConnection.Offline, rows[1].FindDeep("FStatus")!.GetComponent<Text>()!.Value);
        // The entry without a player is missing from the stored friends too, not just from the
        // rows, so both hold u1 and u2 in the order of the reply.
        Assert.Equal(["u1", "u2"], KelvaroGame.Current.Friends.All.Select(u => u.UserId));
        Assert.Equal("r1", KelvaroGame.Current.Friends.All[0].RequestId);
        Assert.True(KelvaroGame.Current.Friends.All.All(u => u.Friend));
        // The home socket finds a friend's row by user id when a presence change comes in; it must
        // get the very object in the list, and null for somebody who has no row.
        Assert.Same(rows[1], HomeConnection.State.SearchByUserID("u2"));
        Assert.Null(HomeConnection.State.SearchByUserID("stranger"));
    }

    /// <summary>
    /// Compares the screen rectangles of toast and button: a shared area of 0 means that the toast
    /// has moved clear. The second half checks that this shift isn't kept for the next toast on a
    /// page where nothing is in the way.
    /// </summary>
    [Fact]
    public void A_toast_rises_over_the_blocked_players_button_instead_of_covering_it()
    {
        using var p = new Panel();
        p.F.Click("FriendList_homeBTN");
        p.Settle();
        p.System.SelectTab(2);
        // A full 60 frames let the page come to rest, so that the button is where the toast will
        // have to avoid it.
        p.F.Engine.Step(60);
        var button = HubFixture.Obj("ShowBlocked_Btn");
        Assert.True(Shown(button));
        ToastBanner.Show("There is no new request", false);
        p.F.Engine.Step(1);
        var toast = HubFixture.Obj("Toast");
        Assert.True(toast.ActiveInHierarchy);
        Assert.Equal(0, ScreenRects.Shared(ScreenRects.Of(toast), ScreenRects.Of(button)));

        // On a page with no button under its place, the next toast stands at its own place.
        p.System.SelectTab(0);
        ToastBanner.Show("again", false);
        // 180 frames of 1/30 second are 6 seconds of game time, which lets the toasts run on until
        // the banner stands at its resting height.
        p.F.Engine.Step(60 * 3, 1.0 / 30);
        Assert.Equal(ToastBanner.RestingY, toast.Transform.AnchoredPosition.Y);
    }

    /// <summary>
    /// The refusal code picks the toast: 25 and 10 each have a text, and 5 is passed over in
    /// silence. The field holds "x" in each case so that the search really reaches the server, and
    /// in each case the result card stays hidden.
    /// </summary>
    [Theory]
    [InlineData(25, "friends_blocked_by_player")]
    [InlineData(10, "friends_player_not_found")]
    [InlineData(5, null)]
    public void A_failed_search_tells_why_except_for_an_empty_name(int code, string? toastKey)
    {
        using var p = new Panel();
        var toast = toastKey == null ? null : I18n.Fields[toastKey];
        p.Replies["/friends/search"] = Panel.Fail(code);
        p.System.SelectTab(0);
        HubFixture.Obj("SearchInputText").GetComponent<InputField>()!.Value = "x";
        // Only log lines added after this count are examined, so a toast from loading the hub
        // can't be taken for the search's.
        var before = p.F.Core.Lines().Count;
        p.System.Search();
        p.Settle();
        var toasts = p.F.Core.Lines().Skip(before).Where(l => l.StartsWith("toast: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(toast == null ? [] : ["toast: " + toast], toasts);
        Assert.False(Shown(HubFixture.Obj("Friend_Search_result")));
    }

    /// <summary>
    /// The empty search is stopped in the client: no request goes out, and the red placeholder is
    /// the only sign. A later successful search has to turn the placeholder grey again.
    /// </summary>
    [Fact]
    public void An_empty_search_sends_nothing_and_reddens_the_placeholder_and_any_text_is_sent_as_typed()
    {
        using var p = new Panel();
        p.System.ShowPanel();
        p.System.SelectTab(0);
        var field = HubFixture.Obj("SearchInputText").GetComponent<InputField>()!;
        p.System.Search();
        p.Settle();
        Assert.Empty(p.Sent("/friends/search"));
        Assert.Equal(HomeConnection.Red, field.Placeholder!.Color);

        // Mixes right-to-left letters, an apostrophe, double quotes and an emoji outside the basic
        // plane, so a loss in form encoding would show. The reply carries the full name, quotes
        // included, and the card has to show it unchanged.
        const string typed = "سارا \"O'Neil\" 🎮";
        field.Value = typed;
        p.Replies["/friends/search"] = Panel.Ok(new JsonObject
        {
            ["request_id"] = "", ["_id"] = "u5", ["username"] = typed, ["level"] = 2, ["character"] = "girl",
            ["items_select"] = new JsonArray(), ["request"] = false, ["friend"] = false, ["block"] = false,
        });
        p.System.Search();
        p.Settle();
        // Every form field leaves out double quotes; the rest arrives as typed.
        Assert.Equal(typed.Replace("\"", ""), FormEncoding.FieldString(p.Sent("/friends/search").Single()["user"]));
        Assert.Equal(FriendsController.Grey, field.Placeholder.Color);
        Assert.True(Shown(HubFixture.Obj("Friend_Search_result")));
        Assert.Equal(typed, HubFixture.TextOf("SUsername"));
    }

    /// <summary>The menu of the search result for a player in each friendship state: visible buttons, height, the friendship button.</summary>
    [Theory]
    [InlineData(false, false, 1, true, 0)]
    [InlineData(false, true, 2, false, 2)]
    [InlineData(true, false, 2, true, 1)]
    public void The_search_results_menu_follows_the_friendship(bool friend, bool pending, int rows, bool ownButtonEnabled, int sprite)
    {
        using var p = new Panel();
        p.Replies["/friends/search"] = Panel.Ok(new JsonObject
        {
            ["request_id"] = "rq", ["_id"] = "u5", ["username"] = "sara", ["level"] = 2, ["character"] = "girl",
            ["items_select"] = new JsonArray(), ["request"] = pending, ["friend"] = friend, ["block"] = false,
        });
        p.System.SelectTab(0);
        HubFixture.Obj("SearchInputText").GetComponent<InputField>()!.Value = "sara";
        p.System.Search();
        p.Settle();
        var result = HubFixture.Obj("Friend_Search_result");
        var menu = result.Find("Popup")!;
        // The menu is as high as its visible entries. One row is there in each case; a pending
        // request adds the block entry and a friendship adds the challenge entry, which gives 1, 2
        // and 2 rows.
        Assert.Equal(FriendsController.MenuRowHeight * rows, menu.Transform.SizeDelta.Y);
        Assert.Equal(pending, menu.Find("FriendBlock")!.ActiveSelf);
        Assert.Equal(friend, menu.Find("GameReq")!.ActiveSelf);
        // The menu's own friendship entry stays hidden, because the result card has that button
        // outside the menu. That outer button shows sprite 0 for a stranger, 1 for a friend and 2
        // for a pending request, and only the pending one is disabled.
        Assert.False(menu.Find("FriendReq")!.ActiveSelf);
        var own = result.Find("FriendReq")!;
        Assert.Equal(ownButtonEnabled, own.GetComponent<Button>()!.Interactable);
        Assert.Same(p.System.FriendButtonSprites[sprite], own.Find("Icon")!.GetComponent<Image>()!.Sprite);
    }

    /// <summary>
    /// The search succeeds and only the friend request is refused, so the button must come back
    /// enabled with the stranger's sprite and not the pending one. The block entry follows what the
    /// search said: hidden for code 40, shown for code 30, where a block record exists.
    /// </summary>
    [Theory]
    // Blocked by the other player; a player the player blocked (who can be unblocked from the result).
    [InlineData(40, false, "friends_blocked_by_player")]
    [InlineData(30, true, "friends_you_blocked")]
    public void A_refused_friend_request_from_the_search_result_is_not_shown_pending_and_says_why(int code, bool blocked, string toastKey)
    {
        using var p = new Panel();
        p.Replies["/friends/search"] = Panel.Ok(new JsonObject
        {
            ["request_id"] = blocked ? "b9" : "", ["_id"] = "u5", ["username"] = "sara", ["level"] = 2, ["character"] = "girl",
            ["items_select"] = new JsonArray(), ["request"] = false, ["friend"] = false, ["block"] = blocked,
        });
        p.Replies["/friends/request-send"] = Panel.Fail(code);
        p.System.SelectTab(0);
        HubFixture.Obj("SearchInputText").GetComponent<InputField>()!.Value = "sara";
        p.System.Search();
        p.Settle();
        var result = HubFixture.Obj("Friend_Search_result");
        var own = result.Find("FriendReq")!;
        own.GetComponent<Button>()!.Click();
        p.Settle();
        Assert.Equal(I18n.Fields[toastKey], ToastBanner.State.Current?.Showing);
        Assert.Same(p.System.FriendButtonSprites[0], own.Find("Icon")!.GetComponent<Image>()!.Sprite);
        Assert.True(own.GetComponent<Button>()!.Interactable);
        var block = result.Find("Popup")!.Find("FriendBlock")!;
        Assert.Equal(blocked, block.ActiveSelf);
        // Without a block made by the player there is no unblock entry to press, so this case ends
        // here.
        if (!blocked) return;
        block.GetComponent<Button>()!.Click();
        p.Settle();
        // The unblock call names the block record "b9" that came as request_id with the search
        // result, not the player's id "u5".
        var sent = p.Sent("/friends/request-management").Single();
        Assert.Equal(("b9", "unblock"), (sent["id"], sent["request"]));
    }

    /// <summary>
    /// Holds the server's answer back to prove the order: first the removal is answered, then the
    /// list is loaded, exactly once. A reload sent with the removal could still return the friend
    /// and put the row back.
    /// </summary>
    [Fact]
    public void Removing_a_friend_reloads_the_list_once_the_server_has_answered_and_tells_of_no_requests()
    {
        using var p = WithFriend();
        var row = Container("AllFriendContainer").Children.Single(r => !r.Destroyed);
        var menu = row.FindDeep("Popup")!;
        row.FindDeep("UserMore")!.GetComponent<Toggle>()!.IsOn = true;
        p.Settle();
        // Opening the panel has already loaded the list, so later counts are compared with this
        // one and not with zero.
        var lists = p.Sent("/friends/list").Count;
        // While a gate is set, scripted requests are sent and recorded but their answers wait for
        // it.
        p.F.Http.Gate = new TaskCompletionSource();
        menu.Find("FriendReq")!.GetComponent<Button>()!.Click();
        p.Settle();
        // Unanswered yet: no reload that would find the friend still there.
        Assert.Single(p.Sent("/friends/request-management"));
        Assert.Equal(lists, p.Sent("/friends/list").Count);
        // Both replies are changed before the gate opens, since the reload that follows must find
        // the friend gone. The failing request list is there to provoke the "no new request"
        // toast, which would be out of place after a removal.
        p.Replies["/friends/list"] = Panel.Ok(new JsonArray());
        p.Replies["/friends/request-list"] = Panel.Fail(10);
        // The waiting call is released first and the gate taken away after, so that the reload
        // isn't held as well.
        p.F.Http.Gate.SetResult();
        p.F.Http.Gate = null;
        Assert.True(p.F.RunUntil(() => !Container("AllFriendContainer").Children.Any(r => !r.Destroyed), 5));
        Assert.Equal(lists + 1, p.Sent("/friends/list").Count);
        Assert.NotEqual(I18n.Fields["friends_no_new_request"], ToastBanner.State.Current?.Showing);
    }

    /// <summary>
    /// Checks the button twice: disabled straight after the click, before a frame has run, which
    /// prevents a second request, and with the pending sprite once the server has agreed. The menu
    /// then grows from one row to two, as it does for a search that finds a request pending.
    /// </summary>
    [Fact]
    public void A_friend_request_from_the_search_result_shows_pending_at_once_and_asks_the_server()
    {
        using var p = new Panel();
        p.Replies["/friends/search"] = Panel.Ok(new JsonObject
        {
            ["request_id"] = "", ["_id"] = "u5", ["username"] = "sara", ["level"] = 2, ["character"] = "girl",
            ["items_select"] = new JsonArray(), ["request"] = false, ["friend"] = false, ["block"] = false,
        });
        p.System.SelectTab(0);
        HubFixture.Obj("SearchInputText").GetComponent<InputField>()!.Value = "sara";
        p.System.Search();
        p.Settle();
        var own = HubFixture.Obj("Friend_Search_result").Find("FriendReq")!;
        own.GetComponent<Button>()!.Click();
        Assert.False(own.GetComponent<Button>()!.Interactable);
        p.Settle();
        Assert.Equal("u5", p.Sent("/friends/request-send").Single()["user_id"]);
        // Taken: the button shows the request as sent.
        Assert.Same(p.System.FriendButtonSprites[2], own.Find("Icon")!.GetComponent<Image>()!.Sprite);
        Assert.Equal(FriendsController.MenuRowHeight * 2, HubFixture.Obj("Friend_Search_result").Find("Popup")!.Transform.SizeDelta.Y);
    }

    /// <summary>
    /// Sorts five records: q1 and q2 become rows, b1 goes to the blocked list, and q3 (no player)
    /// and q4 (already accepted) appear nowhere. The request count is taken from the rows, so the 7
    /// set beforehand becomes 2 on both badges.
    /// </summary>
    [Fact]
    public void Requests_show_their_age_and_count_blocked_records_go_to_the_blocked_list_and_unknown_players_are_skipped()
    {
        using var p = new Panel(() => KelvaroGame.Current.Friends.RequestCount = 7);
        p.Replies["/friends/request-list"] = Panel.Ok(new JsonArray(
            Record("q1", Person("u1", "sara", 4), Panel.Now.AddMinutes(-59)),
            Record("q2", Person("u2", "kian"), Panel.Now.AddHours(-2).AddMinutes(-5)),
            Record("q3", null, Panel.Now.AddDays(-1)),
            Record("b1", Person("u3", "rude", 8), Panel.Now.AddDays(-3), block: true, status: "blocked"),
            Record("q4", Person("u4", "old"), Panel.Now.AddDays(-3), status: "accepted")));
        // The badge is lit by the count of 7 before the list has ever been asked for.
        Assert.True(HubFixture.Obj("FriendList_homeBTN").FindDeep("Badge")!.ActiveSelf);

        p.System.SelectTab(2);
        p.Settle();
        var rows = Container("RequestFriendContainer").Children.Where(r => !r.Destroyed).ToList();
        Assert.Equal(["q1", "q2"], rows.Select(r => r.Name));
        Assert.Equal("59" + FriendsController.MinutesAgo, rows[0].FindDeep("RTime")!.GetComponent<Text>()!.Value);
        // q2 is 125 minutes old, which is split into 2 hours and 5 minutes.
        Assert.Equal("2" + FriendsController.Hour + "5" + FriendsController.MinutesAgo, rows[1].FindDeep("RTime")!.GetComponent<Text>()!.Value);
        Assert.Equal("sara", rows[0].FindDeep("RUsername")!.GetComponent<Text>()!.Value);
        var user = rows[0].GetComponent<UserInfo>()!;
        Assert.Equal(("u1", "q1", true, false), (user.UserId, user.RequestId, user.Request, user.Friend));
        // A request row's menu: profile, block and the pending friendship button.
        Assert.Equal(FriendsController.MenuRowHeight * 3, rows[0].GetComponent<RowMenu>()!.Menu!.Transform.SizeDelta.Y);
        Assert.Equal(2, KelvaroGame.Current.Friends.RequestCount);
        Assert.Equal("2", HubFixture.TextOf("FriendRequestTabCount"));
        Assert.Equal("2", HubFixture.TextOf("FriendRequestCount"));

        var blocked = Assert.Single(p.System.BlockedList);
        // "recive" is the spelling the code uses for this kind, and it has to be compared letter
        // for letter.
        Assert.Equal(("b1", true, "recive", "rude"), (blocked.RequestId, blocked.Block, blocked.Kind, blocked.Friends[0].Username));
        p.System.ShowBlockedList();
        p.Settle();
        var blockedRow = Assert.Single(Container("BlockedContainer").Children, r => !r.Destroyed);
        Assert.Equal("8", blockedRow.FindDeep("BLevel")!.GetComponent<Text>()!.Value);
        blockedRow.FindDeep("UnBlock")!.GetComponent<Button>()!.Click();
        p.Settle();
        // The row goes away with the unblocking itself. The comparison of the whole form then
        // shows that the call carries the record's id and the action, and no other field.
        Assert.True(blockedRow.Destroyed);
        Assert.Equal(new Dictionary<string, string> { ["id"] = "b1", ["request"] = "unblock" }, p.Sent("/friends/request-management").Single());
    }

    /// <summary>
    /// The list is not empty as a reply, but nothing in it counts as a request. The badges must
    /// follow the number of rows, here 0 in place of 3, and not the length of the reply, which is
    /// 1.
    /// </summary>
    [Fact]
    public void A_request_list_of_blocked_records_only_shows_no_rows_and_hides_both_badges()
    {
        using var p = new Panel(() => KelvaroGame.Current.Friends.RequestCount = 3);
        p.Replies["/friends/request-list"] = Panel.Ok(new JsonArray(Record("b1", Person("u3", "rude"), Panel.Now, block: true, status: "blocked")));
        p.System.SelectTab(2);
        p.Settle();
        Assert.DoesNotContain(Container("RequestFriendContainer").Children, r => !r.Destroyed);
        Assert.Equal(0, KelvaroGame.Current.Friends.RequestCount);
        Assert.False(HubFixture.Obj("FriendList_homeBTN").FindDeep("Badge")!.ActiveSelf);
        Assert.False(Shown(HubFixture.Obj("FriendRequestCountTabBG")));
        Assert.Single(p.System.BlockedList);
    }

    /// <summary>
    /// After the answer the panel asks for the requests again, and the server reports an empty list
    /// as a failure with code 10. That has to clear the row, count and badge like an empty success
    /// would, and here the "no new request" toast is wanted.
    /// </summary>
    [Fact]
    public void Answering_the_last_request_empties_the_list_and_its_badges_when_the_server_has_none_left()
    {
        using var p = new Panel(() => KelvaroGame.Current.Friends.RequestCount = 1);
        p.Replies["/friends/request-list"] = Panel.Ok(new JsonArray(Record("q1", Person("u1", "sara"), Panel.Now)));
        p.System.SelectTab(2);
        p.Settle();
        var row = Container("RequestFriendContainer").Children.Single(r => !r.Destroyed);
        // Changed before the click, because the reload that the acceptance sets off reads this
        // entry.
        p.Replies["/friends/request-list"] = Panel.Fail(10);
        row.FindDeep("accept")!.GetComponent<Button>()!.Click();
        p.Settle();
        Assert.True(row.Destroyed);
        Assert.Equal(0, KelvaroGame.Current.Friends.RequestCount);
        Assert.False(HubFixture.Obj("FriendList_homeBTN").FindDeep("Badge")!.ActiveSelf);
        Assert.Contains("toast: " + FriendsController.NoNewRequest, p.F.Core.Lines());
    }

    /// <summary>
    /// Below an hour only minutes are shown, from an hour on both parts, even a zero (60 gives 1
    /// hour 0 minutes), and three full days (4320 minutes) only as days. The number stands directly
    /// before its word in the string in both languages.
    /// </summary>
    [Theory]
    [InlineData("FA", 59, "59دقیقه قبل")]
    [InlineData("FA", 125, "2ساعت5دقیقه قبل")]
    [InlineData("FA", 60, "1ساعت0دقیقه قبل")]
    [InlineData("FA", 3 * 24 * 60, "3روز قبل")]
    [InlineData("FA", 0, "0دقیقه قبل")]
    [InlineData("EN", 59, "59 min ago")]
    [InlineData("EN", 125, "2h 5 min ago")]
    [InlineData("EN", 3 * 24 * 60, "3 days ago")]
    public void Request_ages_put_each_number_right_against_its_word_in_the_players_language(string language, int minutes, string text)
    {
        // AgeText takes its words from the loaded language, so the fixture has to be made before
        // the call.
        using var f = new ClientFixture(language);
        Assert.Equal(text, FriendsController.AgeText(TimeSpan.FromMinutes(minutes)));
    }

    /// <summary>
    /// Here the call is lost on the way and not refused by the server. The button has to be usable
    /// again, or the request could not be answered without reloading the list.
    /// </summary>
    [Fact]
    public void Accepting_a_request_disables_its_button_while_the_call_runs_and_a_lost_call_enables_it_again()
    {
        using var p = new Panel(() => KelvaroGame.Current.Friends.RequestCount = 1);
        p.Replies["/friends/request-list"] = Panel.Ok(new JsonArray(Record("q1", Person("u1", "sara"), Panel.Now)));
        p.System.SelectTab(2);
        p.Settle();
        var accept = Container("RequestFriendContainer").Children.Single(r => !r.Destroyed).FindDeep("accept")!.GetComponent<Button>()!;
        var inner = p.F.Http.Reply;
        // Only the answering call fails; other paths still go to the reply function of the Panel,
        // kept in inner.
        p.F.Http.Reply = (url, body) => url.EndsWith("/friends/request-management", StringComparison.Ordinal) ? HttpResult.Failed("down") : inner(url, body);
        accept.Click();
        // Checked before a frame runs, while the failure has not yet been delivered.
        Assert.False(accept.Interactable);
        p.Settle();
        Assert.True(accept.Interactable);
        Assert.Equal("accept", p.Sent("/friends/request-management").Single()["request"]);
    }

    // ---- the challenge ----

    /// <summary>A panel whose friends list holds one friend, "kian" (u1), online unless told otherwise.</summary>
    private static Panel WithFriend(bool online = true)
    {
        // The friend is put online before the scene loads, and the list is scripted before Open
        // asks for it. The caller owns the returned panel and disposes it.
        var p = new Panel(() => { if (online) KelvaroGame.Current.Friends.Online.Add("u1"); });
        p.Replies["/friends/list"] = Panel.Ok(new JsonArray(new JsonObject { ["request_id"] = "r1", ["friend"] = Person("u1", "kian") }));
        p.System.Open();
        p.Settle();
        return p;
    }

    /// <summary>
    /// Opening the picker disables the row's challenge button, so closing it without a choice has
    /// to enable it again; the second click shows that the picker really reopens.
    /// </summary>
    [Fact]
    public void The_challenge_button_can_be_pressed_again_after_the_picker_is_cancelled()
    {
        using var p = WithFriend();
        var row = Container("AllFriendContainer").Children.Single(r => !r.Destroyed);
        var challenge = row.Find("GameReq")!.GetComponent<Button>()!;
        challenge.Click();
        p.Settle();
        Assert.False(challenge.Interactable);
        p.F.Click("FriendGameLevel_Close");
        p.F.Engine.Step(30);
        Assert.False(Shown(HubFixture.Obj("FriendGameLevelList")));
        Assert.True(challenge.Interactable);
        challenge.Click();
        p.Settle();
        Assert.True(Shown(HubFixture.Obj("FriendGameLevelList")));
    }

    /// <summary>
    /// Walks the picker from no choice (-1) to the last stage, back one, and to the first. The
    /// arrows disappear at the ends: no previous arrow at 0 and no next arrow at 9.
    /// </summary>
    [Fact]
    public void The_strip_selects_its_first_and_last_positions_and_confirming_before_choosing_does_nothing()
    {
        using var p = WithFriend();
        var row = Container("AllFriendContainer").Children.Single(r => !r.Destroyed);
        row.Find("GameReq")!.GetComponent<Button>()!.Click();
        p.Settle();
        Assert.True(Shown(HubFixture.Obj("FriendGameLevelList")));
        Assert.Equal("u1", p.System.SelectedFriendID);
        Assert.False(row.Find("GameReq")!.GetComponent<Button>()!.Interactable);
        Assert.False(Shown(HubFixture.Obj("PrevLevel")));

        // No stage is chosen yet, so confirming must leave the picker open and the choice at -1.
        p.System.ManageGameRequest();
        Assert.Equal(-1, p.System.SelectedGameLevel);
        Assert.True(Shown(HubFixture.Obj("FriendGameLevelList")));

        var strip = HubFixture.Obj("GameLevels_Scrollbar_Horizontal").GetComponent<Scrollbar>()!;
        // Setting the scrollbar's value is enough to select: the far end, 1, is stage 9, whose
        // icon grows to 1.5 and shrinks back to 1 when another stage is chosen.
        strip.Value = 1;
        Assert.Equal(9, p.System.SelectedGameLevel);
        Assert.False(Shown(HubFixture.Obj("NextLevel")));
        Assert.True(Shown(HubFixture.Obj("PrevLevel")));
        Assert.Equal(1.5f, HubFixture.Obj("GameLevel_9").Transform.LocalScale.X);
        // 90 coins are needed, the player has 30: the confirm button says so, and confirming does nothing.
        Assert.Same(p.System.SelectSprite[1], HubFixture.Obj("Select_Level").GetComponent<Image>()!.Sprite);
        p.System.ManageGameRequest();
        // RoomLevel still holds the -1 from the Panel constructor, which proves that no challenge
        // was started.
        Assert.Equal(-1, ClientState.State.RoomLevel);

        p.System.PrevLevel();
        Assert.Equal(8, p.System.SelectedGameLevel);
        strip.Value = 0;
        Assert.Equal(0, p.System.SelectedGameLevel);
        Assert.False(Shown(HubFixture.Obj("PrevLevel")));
        Assert.True(Shown(HubFixture.Obj("NextLevel")));
        Assert.Equal(1f, HubFixture.Obj("GameLevel_9").Transform.LocalScale.X);
        Assert.Same(p.System.SelectSprite[0], HubFixture.Obj("Select_Level").GetComponent<Image>()!.Sprite);
    }

    /// <summary>
    /// The stages lie at ninths of the strip. 0.5 is halfway between 4/9 and 5/9 and goes to 5;
    /// 0.95 is past the middle between 8/9 and 1 and goes to 9. The result stays within 0 to 9 at
    /// both ends.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f / 9, 1)]
    [InlineData(0.5f, 5)]
    [InlineData(0.95f, 9)]
    [InlineData(1f, 9)]
    public void Strip_values_snap_to_ten_stages(float value, int stage) => Assert.Equal(stage, FriendsController.LevelOf(value));

    /// <summary>
    /// Tests the border with 30 coins: stage 3 costs exactly 30 and counts as payable, while stage
    /// 4 at 40 gets a red price and an icon darkened to half. Stage 0 has a fee of 0 and hides its
    /// price.
    /// </summary>
    [Fact]
    public void The_stage_prices_show_what_the_player_can_pay_and_a_free_stage_shows_none()
    {
        using var p = WithFriend();
        Container("AllFriendContainer").Children.Single(r => !r.Destroyed).Find("GameReq")!.GetComponent<Button>()!.Click();
        p.Settle();
        Assert.False(Shown(HubFixture.Obj("GameLevel_0").Find("GameLevel_Coin")));
        var cheap = HubFixture.Obj("GameLevel_3").Find("GameLevel_Coin/coinText")!.GetComponent<Text>()!;
        var dear = HubFixture.Obj("GameLevel_4").Find("GameLevel_Coin/coinText")!.GetComponent<Text>()!;
        Assert.Equal(("30", Color.White), (cheap.Value, cheap.Color));
        Assert.Equal(("40", HomeConnection.Red), (dear.Value, dear.Color));
        Assert.Equal(0.5f, HubFixture.Obj("GameLevel_4").Find("LevelIcon")!.GetComponent<Image>()!.Color.R);
    }

    /// <summary>
    /// The friend's presence is looked at again on confirming, not just when the picker opens.
    /// Stage 1 costs 10 of the 30 coins, so a lack of money can't be what stops the challenge.
    /// </summary>
    [Fact]
    public void A_friend_gone_offline_before_the_confirmation_gets_the_gone_offline_notice_and_the_picker_closes()
    {
        using var p = WithFriend();
        Container("AllFriendContainer").Children.Single(r => !r.Destroyed).Find("GameReq")!.GetComponent<Button>()!.Click();
        p.Settle();
        p.System.SelectLevel(1);
        KelvaroGame.Current.Friends.Online.Remove("u1");
        p.System.ManageGameRequest();
        p.F.Engine.Step(30);
        Assert.Equal(FriendsController.FriendWentOffline, HubFixture.TextOf("Manage_Error_Text"));
        Assert.True(Shown(HubFixture.Obj("Manage_Error")));
        Assert.False(Shown(HubFixture.Obj("FriendGameLevelList")));
        Assert.Equal(-1, ClientState.State.RoomLevel);
    }

    /// <summary>
    /// The presence check comes before the picker: an offline friend leads straight to the notice,
    /// whose text differs from the one for a friend who leaves while the picker is open.
    /// </summary>
    [Fact]
    public void Challenging_an_offline_friend_shows_the_offline_notice_without_the_picker()
    {
        using var p = WithFriend(online: false);
        Container("AllFriendContainer").Children.Single(r => !r.Destroyed).Find("GameReq")!.GetComponent<Button>()!.Click();
        p.F.Engine.Step(30);
        Assert.Equal(FriendsController.FriendIsOffline, HubFixture.TextOf("Manage_Error_Text"));
        Assert.False(Shown(HubFixture.Obj("FriendGameLevelList")));
        Assert.Equal("", p.System.SelectedFriendID);
    }

    /// <summary>
    /// Goes through the screen position and not through Click on the component, so a button that is
    /// hidden or covered makes Press fail and report the reason in why.
    /// </summary>
    [Fact]
    public void The_stage_buttons_answer_a_real_press_where_they_stand()
    {
        using var p = WithFriend();
        var pointer = new ScreenPointer(p.F.Engine);
        Assert.True(pointer.Press(Container("AllFriendContainer").Children.Single(r => !r.Destroyed).Find("GameReq")!, out var why), why);
        // Gives the picker time to finish opening, so that the stage button stands where it will
        // be pressed.
        p.F.Engine.Step(40);
        Assert.True(pointer.Press("GameLevel_2", out why), why);
        p.F.Engine.Step(3);
        Assert.Equal(2, p.System.SelectedGameLevel);
    }

    // ---- the profile ----

    [Theory]
    [InlineData(0.625, "62%", "38%")]
    [InlineData(0.0, "0%", "0%")]
    [InlineData(0.29, "29%", "71%")]
    [InlineData(0.299, "30%", "70%")]
    [InlineData(1.0, "100%", "0%")]
    public void Profile_shares_round_ties_to_even_and_show_their_integer_part(double win, string winText, string lossText)
    {
        // A share is rounded to a whole percent before its integer part is taken. 0.625 is 62.5, a
        // tie that goes to the even 62, leaving 38. 0.29 times 100 is slightly under 29 in
        // floating point, and cutting without rounding would show 28. A win share of 0 gives a
        // loss share of 0 too, not 100.
        var u = FriendsController.ProfileOf(new ProfileReply { Id = "u1", Username = "kian", WinPercent = win })!;
        Assert.Equal((winText, lossText), (FriendsController.Percent(u.WinPercent), FriendsController.Percent(u.LossPercent)));
    }

    /// <summary>
    /// Loads a stranger's profile and then the player's own through the same page. The header
    /// picture depends on whose id was asked for: WhoProfile[1] for u1 and WhoProfile[0] for "me",
    /// the id set as the current profile.
    /// </summary>
    [Fact]
    public void The_profile_shows_the_players_numbers_with_the_header_of_whose_it_is_and_copies_the_name_as_received()
    {
        using var p = new Panel();
        JsonObject Reply(string id, string name) => Panel.Ok(new JsonObject
        {
            ["id"] = id, ["username"] = name, ["level"] = 9, ["win_percent"] = 0.625, ["speed"] = 12.5, ["speed_percent"] = 0.4,
            ["accuracy"] = 0.815, ["rank_global"] = 5, ["character"] = "girl",
            ["items_select"] = new JsonArray(new JsonObject { ["group"] = "hair", ["item"] = "hair_long_blonde" }),
        });
        p.Replies["/users/profile"] = Reply("u1", "نیلوفر_1");
        p.System.ProfileContent("u1");
        p.Settle();
        Assert.Equal("u1", p.Sent("/users/profile").Single()["user_id"]);
        Assert.True(Shown(p.System.Contents[3]));
        Assert.Same(p.System.WhoProfile[1], HubFixture.Obj("ProfileUserContents/Header").GetComponent<Image>()!.Sprite);
        Assert.Equal("62%", HubFixture.TextOf("percentWinInt"));
        Assert.Equal("38%", HubFixture.TextOf("percenLossInt"));
        // The bar is sized by the rounded share, 0.62, and not by the 0.625 received; comparing to
        // three decimals tells the two apart.
        Assert.Equal(0.62f, HubFixture.Obj("percentWinBAR").GetComponent<Scrollbar>()!.Size, 3);
        Assert.Equal("12.5", HubFixture.TextOf("speedProfileint"));
        Assert.Equal(0.4f, HubFixture.Obj("speedProfileBAR").GetComponent<Scrollbar>()!.Size, 3);
        // 0.815 is shown as 81% and not as 82%.
        Assert.Equal("81%", HubFixture.TextOf("accuracyProfileInt"));
        Assert.Equal("5", HubFixture.TextOf("rankTotalInt"));
        Assert.Equal("9", HubFixture.TextOf("LevelProfile"));
        // Items are kept under their group, so the hair item of the reply is found by the key
        // "hair".
        Assert.True(p.System.ProfileLook.ContainsKey("hair"));

        p.System.CopyUsername();
        // The copied name keeps its right-to-left letters, underscore and digit just as the server
        // sent them.
        Assert.Equal("نیلوفر_1", ClientState.Clipboard);

        p.Replies["/users/profile"] = Reply("me", "ali");
        p.System.MyProfile();
        p.Settle();
        // Two profile requests have been recorded by now, so the newest is the one to look at.
        Assert.Equal("me", p.Sent("/users/profile").Last()["user_id"]);
        Assert.Same(p.System.WhoProfile[0], HubFixture.Obj("ProfileUserContents/Header").GetComponent<Image>()!.Sprite);
    }
}
