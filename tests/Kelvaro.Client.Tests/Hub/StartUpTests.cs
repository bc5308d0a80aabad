/*
 * Drives the "connect" scene from load to its possible ends: the hub, a popup, or a retry or
 * sign-up button. Each test first sets StoredSettings, ClientState and the HTTP replies, because
 * the login goes out as soon as a push token and a language are there, and only then loads the
 * scene and steps frames. Most replies are scripted, with HubFixture.Sealed wrapping answers and
 * HubFixture.Open reading request bodies; two tests talk to a real reference server in a temporary
 * directory. Results are read from the scene name, label texts, stored settings and recorded
 * requests.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Hub;

public class StartUpTests : GameTest
{
    /// <summary>
    /// Runs two starts against one server. The first has no stored account, so it sends create and
    /// then login; the second has lost its account but kept its device identifier, which is what
    /// lets the server offer the old account again.
    /// </summary>
    [Fact]
    public async Task A_first_start_creates_an_account_on_the_reference_server_and_reaches_the_hub_and_a_second_device_start_offers_the_restore()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kelvaro-hub-" + Guid.NewGuid().ToString("N"));
        await using var server = await HubFixture.StartServer(dir);
        using var f = new HubFixture();
        // The server's address is known only once it runs, so the client is pointed at it here,
        // before the scene load sends anything.
        HubFixture.PointAt(server.BaseUrl);
        var http = f.RealHttp();

        f.Engine.Scenes.Load("connect");
        Assert.True(f.RunUntil(() => f.Scene == "home", 20), "the hub did not open");
        // Two more frames let the hub fill its labels before they are read below.
        f.Engine.Step(2);

        // A snapshot, so both Single checks look at the same set of requests.
        var requests = http.Requests.ToArray();
        var create = Assert.Single(requests, r => r.Url.EndsWith("/users/create", StringComparison.Ordinal));
        var created = HubFixture.Open(create.Body);
        // Sequence equality checks names, spelling and order together: a renamed, missing or moved
        // field fails. The create request uses "ServerURl" where the login uses "server_url", and
        // the two must not be swapped.
        Assert.Equal(["user_restore", "device_info", "code", "token", "market", "ServerURl"], created.Select(kv => kv.Key));
        Assert.True(created["user_restore"]!.GetValue<bool>());
        Assert.Equal(DeviceInfo.UniqueIdentifier, created["device_info"]!["mac"]!.GetValue<string>());
        var login = HubFixture.Open(Assert.Single(requests, r => r.Url.EndsWith("/users/login", StringComparison.Ordinal)).Body);
        Assert.Equal(["device_info", "username", "password", "code", "token", "market", "firebaseToken", "server_url"], login.Select(kv => kv.Key));
        Assert.Equal("push-token-1", login["firebaseToken"]!.GetValue<string>());
        // The token sent with the login is also stored, so a later start can use it without
        // waiting for the push service.
        Assert.Equal("push-token-1", StoredSettings.GetString("firebaseToken"));

        // The hub shows the account the server made.
        var user = StoredSettings.GetString("user");
        Assert.NotEqual("", user);
        Assert.NotEqual("", StoredSettings.GetString("pass"));
        Assert.Equal(server.BaseUrl, ClientState.State.ServerUrl);
        Assert.Equal(user, KelvaroGame.Current.Profile.DisplayName);
        Assert.Equal(user, HubFixture.TextOf("name"));
        // The label is compared through the hub's own number formatting, so the test holds
        // whatever amount the server grants; the check after it rules out an empty wallet.
        Assert.Equal(HubController.Num(KelvaroGame.Current.Wallet.Coins), HubFixture.TextOf("Coin_Text"));
        Assert.True(KelvaroGame.Current.Wallet.Coins > 0);
        Assert.Equal(KelvaroGame.Current.Profile.Level.ToString(CultureInfo.InvariantCulture), HubFixture.TextOf("lvl"));

        // The same device without its stored account: the server knows it, so the player is asked.
        StoredSettings.DeleteKey("user");
        StoredSettings.DeleteKey("pass");
        f.Engine.Scenes.Load("connect");
        Assert.True(f.RunUntil(() => HubFixture.Shown("Restore_POPUP"), 20), "no restore popup");
        // The question holds the player on the start-up screen: the hub may open only after an
        // answer.
        Assert.Equal("connect", f.Scene);
        f.Click("RestoreBTN");
        Assert.True(f.RunUntil(() => f.Scene == "home", 20));
        Assert.Equal(user, StoredSettings.GetString("user"));
        Assert.Equal(1, StoredSettings.GetInt("helper_welcome"));
        // The server is disposed when the method returns, after this delete, so its files may
        // still be open. An IOException here therefore does not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Three unreachable addresses stand for the server list. The test checks the order of the
    /// attempts, the pause between them, and that they stop after the last address until the player
    /// clicks.
    /// </summary>
    [Fact]
    public void Without_a_network_each_server_is_tried_once_a_second_apart_then_the_retry_waits_with_the_bar_at_100()
    {
        using var f = new HubFixture();
        ClientState.State.Urls = ["http://127.0.0.1:9", "http://127.0.0.2:9", "http://127.0.0.3:9"];
        var times = new List<(string Url, double At)>();
        f.Http.Reply = (url, _) =>
        {
            // Stamped with the engine clock, so the gaps below measure game time and not how fast
            // the test machine runs.
            lock (times) times.Add((url, f.Engine.Time.Time));
            return HttpResult.Failed("network unreachable");
        };
        f.Engine.Scenes.Load("connect");
        Assert.True(f.RunUntil(() => HubFixture.Obj("Refresh_Connection_Btn").ActiveSelf && times.Count == 3, 15));
        // Runs on after the button has appeared: a fourth automatic attempt would land in the list
        // and break the comparison that follows.
        f.RunUntil(() => false, 1.5);

        Assert.Equal(ClientState.State.Urls.Select(u => u + "/users/create"), times.Select(t => t.Url));
        for (var i = 1; i < 3; i++)
        {
            var gap = times[i].At - times[i - 1].At;
            // The pause is one second; the range leaves room for the frame in which it ends and
            // for handling the failed reply.
            Assert.InRange(gap, 0.95, 1.3);
        }
        Assert.Equal(100, HubFixture.Obj("loadingObj").GetComponent<Slider>()!.Value);
        Assert.Equal("No internet connection.", HubFixture.TextOf("textConnect"));
        Assert.Equal("connect", f.Scene);

        // The retry starts over from the first server.
        f.Click("Refresh_Connection_Btn");
        Assert.True(f.RunUntil(() => times.Count == 4, 5));
        Assert.Equal(ClientState.State.Urls[0] + "/users/create", times[3].Url);
    }

    /// <summary>
    /// A stored account leads straight to a login. Refusal code 10 must remove both the name and
    /// the password, because the client picks create over login when no account is stored.
    /// </summary>
    [Fact]
    public void A_stored_account_refused_with_code_10_is_forgotten_and_the_next_attempt_creates_an_account()
    {
        using var f = new HubFixture();
        StoredSettings.SetString("user", "old");
        StoredSettings.SetString("pass", "secret");
        StoredSettings.SetString("firebaseToken", "stored-token");
        // Only the login gets a readable answer. The create request fails, so no new account is
        // stored and the HasKey checks below see just the effect of the refusal.
        f.Http.Reply = (url, _) => url.EndsWith("/users/login", StringComparison.Ordinal)
            ? HubFixture.Sealed(new JsonObject { ["result"] = false, ["data"] = new JsonObject { ["code"] = 10 }, ["message"] = "no" })
            : HttpResult.Failed("down");
        f.Engine.Scenes.Load("connect");
        Assert.True(f.RunUntil(() => f.Http.Requests.Count >= 2, 15));
        var requests = f.Http.Requests.ToArray();
        Assert.EndsWith("/users/login", requests[0].Url);
        Assert.Equal("old", HubFixture.Open(requests[0].Body)["username"]!.GetValue<string>());
        // The stored token is sent, not the one the push service would hand out.
        Assert.Equal("stored-token", HubFixture.Open(requests[0].Body)["firebaseToken"]!.GetValue<string>());
        Assert.False(StoredSettings.HasKey("user"));
        Assert.False(StoredSettings.HasKey("pass"));
        Assert.EndsWith("/users/create", requests[1].Url);
        // After forgetting the account the client still asks for a restore, just as on a first
        // start.
        Assert.True(HubFixture.Open(requests[1].Body)["user_restore"]!.GetValue<bool>());
    }

    /// <summary>
    /// The first three bodies are sent as they stand and cannot be opened, so they count as
    /// connection failures. The empty body is a marker for a properly sealed answer whose session
    /// token is empty. The first argument only labels a failed run.
    /// </summary>
    [Theory]
    [InlineData("garbage", "not json at all")]
    [InlineData("no code", "{\"result\":true}")]
    [InlineData("bad seal", "{\"code\":\"AAAA\"}")]
    [InlineData("no token", "")]
    public void A_server_answering_nonsense_leaves_the_start_up_screen_with_its_retry(string why, string body)
    {
        using var f = new HubFixture();
        StoredSettings.SetString("user", "ali");
        StoredSettings.SetString("pass", "pw");
        f.Http.Reply = (_, _) => body == ""
            ? HubFixture.Sealed(new JsonObject { ["result"] = true, ["data"] = new JsonObject { ["user"] = new JsonObject { ["token"] = "" } }, ["message"] = "no session" })
            : ScriptedHttp.Status(200, body);
        f.Engine.Scenes.Load("connect");
        // An unreadable answer sends the client on to further servers, hence at least three
        // requests before the retry. A readable refusal ends the attempt at once, so one request
        // is enough.
        Assert.True(f.RunUntil(() => HubFixture.Obj("Refresh_Connection_Btn").ActiveSelf && f.Http.Requests.Count >= (body == "" ? 1 : 3), 20), why);
        f.RunUntil(() => false, 0.5);
        Assert.Equal("connect", f.Scene);
        Assert.Equal("", ClientState.State.Token);
        // A readable refusal shows the server's own message after the translated prefix, while
        // unreadable answers show the network text.
        if (body == "") Assert.Equal(I18n.Fields["login_error_prefix"] + " no session", HubFixture.TextOf("textConnect"));
        else Assert.Equal("No internet connection.", HubFixture.TextOf("textConnect"));
    }

    /// <summary>
    /// An update popup keeps the player on the start-up screen whether forced or not. A message
    /// with location "home" and no force lets the hub open, and one with "login" and force holds
    /// the player back. Only the message cases set a location and a button label.
    /// </summary>
    [Theory]
    [InlineData("game_update", true, null, "connect")]
    [InlineData("game_update", false, null, "connect")]
    [InlineData("message", false, "home", "home")]
    [InlineData("message", true, "login", "connect")]
    public void Update_and_message_popups_keep_the_player_or_let_them_go_on(string kind, bool force, string? location, string sceneAfter)
    {
        using var f = new HubFixture();
        StoredSettings.SetString("user", "ali");
        StoredSettings.SetString("pass", "pw");
        var popup = new JsonObject { ["link"] = "https://kelvaro.invalid/update", ["text"] = "A new version is out", ["force"] = force };
        if (location != null)
        {
            popup["location"] = location;
            popup["button"] = "Read more";
        }
        f.Http.Reply = (_, _) => HubFixture.Sealed(HubFixture.LoginReply(new JsonObject { [kind] = popup }));
        f.Engine.Scenes.Load("connect");
        // Waits for the session token and not for a scene, because the scene reached differs by
        // case. The 20 frames that follow give the popup or the hub time to open.
        Assert.True(f.RunUntil(() => ClientState.State.Token == "tok", 10));
        f.Engine.Step(20);
        Assert.Equal(sceneAfter, f.Scene);
        if (sceneAfter == "home") return;

        Assert.True(HubFixture.Shown("GameUpdate_POPup"));
        Assert.Equal("A new version is out", HubFixture.TextOf("game_update_text"));
        // The pattern is false both for a missing object and for one already destroyed, so a
        // forced popup passes either way. With force true the expected value is false: there must
        // be no button to put it off.
        Assert.Equal(!force, GameObject.Find("CanselUpdate") is { Destroyed: false });
        if (location != null) Assert.Equal("Read more", HubFixture.Obj("UpdateBTN").Find("Text")!.GetComponent<Text>()!.Value);
        f.Click("UpdateBTN");
        // Comparing the whole list also proves that one click opens the address just once.
        Assert.Equal(["https://kelvaro.invalid/update"], f.Opened);
        // Only the unforced update gets this far, since the unforced message returned above with
        // the hub open.
        if (!force)
        {
            // Putting an optional update off goes on to the hub.
            f.Click("CanselUpdate");
            f.Engine.Step(2);
            Assert.Equal("home", f.Scene);
        }
    }

    [Fact]
    public void In_developer_mode_every_attempt_goes_to_the_test_server_again_and_again()
    {
        using var f = new HubFixture();
        ClientState.State.TestServerUrl = "http://127.0.0.9:9";
        ClientState.State.DeveloperMode = true;
        // The address in use is set as well as the flag, so the very first request is already
        // expected at the test server.
        ClientState.State.ServerUrl = ClientState.State.TestServerUrl;
        f.Http.Reply = (_, _) => HttpResult.Failed("down");
        f.Engine.Scenes.Load("connect");
        // Five failed attempts without a click show that developer mode keeps trying by itself,
        // where the ordinary start stops and shows the retry button.
        Assert.True(f.RunUntil(() => f.Http.Requests.Count >= 5, 20));
        Assert.All(f.Http.Requests, r => Assert.StartsWith("http://127.0.0.9:9/users/", r.Url));
        Assert.False(HubFixture.Obj("Refresh_Connection_Btn").ActiveSelf);
    }

    /// <summary>
    /// With no token from the push service the login must still go out, only later. The time is
    /// read from the engine clock and not from the scene load, so nothing may step the engine
    /// before the load.
    /// </summary>
    [Fact]
    public void The_token_wait_ends_after_20_seconds_when_no_token_comes()
    {
        using var f = new HubFixture();
        f.Push.Token = null;
        f.Http.Reply = (_, _) => HttpResult.Failed("down");
        f.Engine.Scenes.Load("connect");
        // Quarter-second frames cross the long wait in few steps. They also limit how exactly its
        // end is seen, which the range of 19.5 to 21 allows for.
        f.RunUntil(() => !f.Http.Requests.IsEmpty, 10, 0.25);
        var first = f.Engine.Time.Time;
        Assert.InRange(first, 19.5, 21);
        // The flag tells a token that arrived from a wait that ran out, so it stays false although
        // the request was sent.
        Assert.False(ConnectController.State.PushTokenGet);
    }

    /// <summary>
    /// An empty language setting brings up the chooser. No request may leave until a choice is
    /// made, and the choice is then stored for later starts.
    /// </summary>
    [Fact]
    public void The_language_chooser_opens_on_the_first_start_and_the_login_waits_for_the_choice()
    {
        using var f = new HubFixture(language: "");
        f.Http.Reply = (_, _) => HttpResult.Failed("down");
        f.Engine.Scenes.Load("connect");
        f.Engine.Step(30);
        Assert.True(HubFixture.Shown("Language_Content"));
        f.Engine.Step(60);
        Assert.Empty(f.Http.Requests);
        // The chooser stands between the game's name and the connecting line, covering neither.
        f.Engine.Scenes.Find("textConnect")!.GetComponent<Text>()!.Value = "در حال اتصال به سرور...";
        f.Engine.Step(1);
        var chooser = ScreenRects.Of(HubFixture.Obj("Language_Content"));
        foreach (var label in new[] { "Title", "Subtitle", "textConnect" })
            Assert.Equal(0, ScreenRects.Shared(chooser, ScreenRects.Ink(HubFixture.Obj(label).GetComponent<Text>()!)));
        f.Click("Language_FA");
        Assert.True(f.RunUntil(() => !f.Http.Requests.IsEmpty, 3));
        Assert.Equal("FA", StoredSettings.GetString("language"));
    }

    /// <summary>
    /// Guards against a wait that looks only once a second. Both cases have a stored token, so the
    /// language is the last thing missing in the second case and nothing is missing in the first.
    /// </summary>
    [Theory]
    [InlineData("EN")] // a returning player: language and token there from the start
    [InlineData("")]   // a first start: the language chosen a little after a whole second
    public void The_login_starts_as_soon_as_the_token_and_the_language_are_there(string language)
    {
        using var f = new HubFixture(language);
        StoredSettings.SetString("firebaseToken", "push-token-1");
        f.Http.Reply = (_, _) => HttpResult.Failed("down");
        f.Engine.Scenes.Load("connect");
        f.Engine.Step(3);
        if (language == "")
        {
            // 66 frames of 1/60 s make 1.1 s, so the click falls just after a whole second. A
            // check made once a second would come about 0.9 s later and miss the 0.5 s limit
            // below.
            f.Engine.Step(66, 1.0 / 60);
            Assert.Empty(f.Http.Requests);
            f.Click("Language_FA");
        }
        // Taken after the click, so the time spent choosing a language does not count.
        var from = f.Engine.Time.Time;
        // Small frames: a wait for the next whole second would show as many of them.
        Assert.True(f.RunUntil(() => !f.Http.Requests.IsEmpty, 10, 1.0 / 200));
        Assert.True(f.Engine.Time.Time - from < 0.5, $"the login went {f.Engine.Time.Time - from:0.00} s after both were there");
    }

    /// <summary>
    /// One character from U+0600 to U+06FF is enough, so a half-translated label still counts as
    /// Persian. Text without such letters, the empty string included, does not.
    /// </summary>
    private static bool Persian(string text) => text.Any(c => c is >= '\u0600' and <= '\u06FF');

    /// <summary>
    /// Lists labels from the main screen and from each popup, since a popup opened later must
    /// already be in the chosen language. A name with a slash leads to a child object.
    /// </summary>
    [Fact]
    public void English_chosen_on_the_first_start_reaches_every_text_of_the_start_up_screen_at_once()
    {
        using var f = new HubFixture(language: "");
        f.Http.Reply = (_, _) => HttpResult.Failed("down");
        f.Engine.Scenes.Load("connect");
        f.Engine.Step(30);
        string[] labels = ["Title", "Subtitle", "textConnect", "Refresh_Connection_Btn/Text", "Restore_Title", "Restore_Text", "RestoreBTN/Text", "NewUser/Text", "GameUpdate_Title", "UpdateBTN/Text", "CanselUpdate/Text"];
        // Checked first, because a label that never held Persian text would pass the second check
        // without having been translated.
        Assert.All(labels, l => Assert.True(Persian(HubFixture.TextOf(l)), l + " starts in Persian"));
        f.Click("Language_EN");
        f.Engine.Step(2);
        HubFixture.Obj("Refresh_Connection_Btn").SetActive(true); // shown later, in the language of then
        f.Engine.Step(1);
        Assert.All(labels, l => Assert.False(Persian(HubFixture.TextOf(l)), $"{l} still reads \"{HubFixture.TextOf(l)}\""));
    }

    [Fact]
    public void While_the_restore_question_is_up_the_status_line_speaks_of_the_account_not_the_network()
    {
        using var f = new HubFixture();
        HubFixture.PointAt("http://127.0.0.1:9");
        ConnectController.State.PushTokenGet = true;
        // Create answers with an old account to restore and every other request fails. A request
        // sent behind the open question could therefore put the network message into the status
        // line, which is what the test looks for.
        f.Http.Reply = (url, _) => url.EndsWith("/users/create", StringComparison.Ordinal)
            ? HubFixture.Sealed(new JsonObject { ["result"] = true, ["data"] = new JsonObject { ["user_restore"] = true, ["user"] = new JsonObject { ["username"] = "old", ["password"] = "pw", ["token"] = "t" } } })
            : HttpResult.Failed("down");
        f.Engine.Scenes.Load("connect");
        Assert.True(f.RunUntil(() => HubFixture.Shown("Restore_POPUP"), 30), "no restore question");
        f.Engine.Step(60, 1.0 / 20); // three seconds with the question up
        Assert.Equal(I18n.Fields["signing"], HubFixture.TextOf("textConnect"));
    }

    /// <summary>
    /// Loses the stored account three times on one device: the offer is declined, then accepted,
    /// then refused by the server. The order matters, because the accepted restore uses up the
    /// allowance that the last part needs to find spent.
    /// </summary>
    [Fact]
    public async Task A_declined_restore_costs_nothing_and_a_refused_one_shows_the_servers_reason_with_a_way_to_a_new_account()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kelvaro-hub-" + Guid.NewGuid().ToString("N"));
        // One restore per account and day: the accepted one fits, the next is refused.
        var settings = new Kelvaro.Server.ServerSettings { RestoresPerAccountDay = 1 };
        await using var server = await HubFixture.StartServer(dir, settings);
        using var f = new HubFixture();
        HubFixture.PointAt(server.BaseUrl);
        f.RealHttp();
        f.Engine.Scenes.Load("connect");
        Assert.True(f.RunUntil(() => f.Scene == "home", 20), "the hub did not open");
        var first = StoredSettings.GetString("user");
        // Counts rows in the server's own database, so the result does not depend on what the
        // client shows.
        long Restores(string outcome) => server.Context.Db.Read(s => s.Long("SELECT COUNT(*) FROM account_restores WHERE outcome = $1", outcome));

        // The settings are lost; the restore is offered and declined: a new account, the old one untouched.
        StoredSettings.DeleteKey("user");
        StoredSettings.DeleteKey("pass");
        f.Engine.Scenes.Load("connect");
        Assert.True(f.RunUntil(() => HubFixture.Shown("Restore_POPUP"), 20), "no restore popup");
        f.Click("NewUser");
        Assert.True(f.RunUntil(() => f.Scene == "home", 20), "no new account");
        var second = StoredSettings.GetString("user");
        Assert.NotEqual(first, second);
        // Declining records no completed restore, so the allowance is still whole for the next
        // part.
        Assert.Equal(0, Restores("restored"));

        // Lost again: the device's account used last is offered, and taken.
        StoredSettings.DeleteKey("user");
        StoredSettings.DeleteKey("pass");
        f.Engine.Scenes.Load("connect");
        Assert.True(f.RunUntil(() => HubFixture.Shown("Restore_POPUP"), 20), "no restore popup");
        f.Click("RestoreBTN");
        Assert.True(f.RunUntil(() => f.Scene == "home", 20), "not restored");
        // The device now has two accounts on the server. Getting the second back, and not the
        // first, shows that the last one used is offered.
        Assert.Equal(second, StoredSettings.GetString("user"));
        Assert.Equal(1, Restores("restored"));

        // Lost once more, with the day's allowance spent: the server's reason and the sign-up button, not "no internet".
        StoredSettings.DeleteKey("user");
        StoredSettings.DeleteKey("pass");
        f.Engine.Scenes.Load("connect");
        // The refusal arrives in place of the question, so the wait is for the sign-up button and
        // the popup must stay hidden.
        Assert.True(f.RunUntil(() => HubFixture.Obj("signup").Find("Button")!.ActiveSelf, 20), "no sign-up button");
        // Matches only a fragment of the server's reason, so the words around it may change.
        Assert.Contains("بازیابی حساب", HubFixture.TextOf("textConnect"));
        Assert.False(HubFixture.Shown("Restore_POPUP"));
        // The clickable object is a child with the plain name "Button", so it is reached through
        // its parent and not by name through f.Click.
        HubFixture.Obj("signup").Find("Button")!.GetComponent<Button>()!.Click();
        Assert.True(f.RunUntil(() => f.Scene == "home", 20), "no account after the sign-up button");
        Assert.NotEqual(second, StoredSettings.GetString("user"));
        // Still one: neither the refused restore nor the new account adds a completed restore.
        Assert.Equal(1, Restores("restored"));
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Start_up_sets_everything_played_to_half_volume()
    {
        using var f = new HubFixture();
        f.Http.Reply = (_, _) => HttpResult.Failed("down");
        f.Engine.Scenes.Load("connect");
        f.Engine.Step(2);
        Assert.Equal(0.5f, f.Engine.Mixer.MasterVolume);
        // The gain that is heard is the master volume times the group's own factor. 0 dB is a
        // factor of 1, so 0.5 × 1 gives 0.5, compared to three decimals.
        Assert.Equal(0.5f, f.Engine.Mixer.Gain(GameAudio.MusicGroup), 3); // the music group at 0 dB
    }
}
