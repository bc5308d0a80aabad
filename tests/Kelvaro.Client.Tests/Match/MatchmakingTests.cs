/*
 * Drives the headless client from the stage list through the opponent search and checks the scene,
 * labels, stored settings and server messages that result. A test builds a MatchFixture, which
 * resets the shared ClientState.State and KelvaroGame.Current, then overrides the few values it
 * cares about, and only then loads "Stages" or "MatchFinding". That order matters, because the
 * constructor would overwrite earlier changes. Game time moves only when the test runs frames,
 * while the fake servers answer in real time, so the loops mix frames with short sleeps.
 */
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Match;

public class MatchmakingTests : GameTest
{
    /// <summary>
    /// The stage list decides what the league opens, and ticket minus used is what the player has
    /// left. UserNameView is set to a name found nowhere else, so a label showing "Cup Sara" must
    /// have taken it from the league.
    /// </summary>
    private static LeagueModel League(List<int> stages, int? ticket = null, int? used = null, int? searchTime = null) =>
        new("lg1", "لیگ ویژه", null, null, null, null, null, stages, ticket, used, null, null) { SearchTime = searchTime, UserNameView = "Cup Sara" };

    /// <summary>
    /// Reads a stage as the player sees it. A text counts only while its parent object is active,
    /// so an empty string in the result normally means that the lock or the fee is hidden.
    /// </summary>
    private static (bool Open, string Lock, string Fee) StageButton(MatchFixture f, int i)
    {
        var b = f.Find("Stage_" + i)!;
        return (b.GetComponent<Button>()!.Interactable,
            b.Find("Lock")!.ActiveSelf ? b.Find("Lock/lockinfo/lock_text")!.GetComponent<Text>()!.Value : "",
            b.Find("Entery")!.ActiveSelf ? b.Find("Entery/EnteryText")!.GetComponent<Text>()!.Value : "");
    }

    [Fact]
    public void Stages_open_by_level_show_their_fee_and_a_special_league_opens_only_its_own()
    {
        using var f = new MatchFixture(withServer: false);
        f.Engine.Scenes.Load("Stages");
        f.Engine.Step(2);
        var fee = I18n.Fields["Enterance_Fee"];
        Assert.Equal((true, "", ""), StageButton(f, 0));
        Assert.Equal((true, "", fee + " 100"), StageButton(f, 1));          // level equal to the stage's: open
        Assert.Equal((false, I18n.Fields["opening_level"] + " 2", ""), StageButton(f, 2));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), f.Find("Stage_2")!.GetComponent<Image>()!.Color);

        // One coin short of stage 1's fee of 100. The press must not change the scene, and the
        // reason appears in the lock's text while the button itself stays interactable.
        KelvaroGame.Current.Wallet.Set(99);
        f.Find("Stage_1")!.GetComponent<Button>()!.Click();
        f.Engine.Step(1);
        Assert.Equal("Stages", f.Engine.Scenes.ActiveName);
        Assert.Equal((true, I18n.Fields["lowCoin"], fee + " 100"), StageButton(f, 1));
        Assert.False(f.Find("Stage_1/Lock/Image")!.ActiveSelf);

        // Adding the league is not enough: the hand-off id selects it. With stages 0 and 2 in the
        // league, stage 1 closes although the player's level would open it.
        KelvaroGame.Current.Leagues.Special.Add(League([0, 2]));
        KelvaroGame.Current.HandOff.SpecialLeagueId = "lg1";
        f.Engine.Scenes.Load("Stages");
        f.Engine.Step(2);
        Assert.Equal("لیگ ویژه", f.TextOf("leagueTitle"));
        Assert.Equal((true, "", ""), StageButton(f, 2));
        // A stage the league does not play is locked with that reason, not a level that never comes.
        Assert.Equal((false, I18n.Fields["league_stage_not_in_league"], ""), StageButton(f, 1));
        // Stage 2 is above the player's level, but the league opens it: the press leads on.
        f.Find("Stage_2")!.GetComponent<Button>()!.Click();
        f.Engine.Step(2);
        Assert.Equal(("MatchFinding", 2), (f.Engine.Scenes.ActiveName, ClientState.State.RoomLevel));

        // Exactly the fee, so the boundary case of 100 coins against 100 must pass. Clearing the
        // league first brings back the level rule, under which stage 1 is open.
        KelvaroGame.Current.Wallet.Set(100);
        KelvaroGame.Current.HandOff.ClearSpecialLeague();
        f.Engine.Scenes.Load("Stages");
        f.Engine.Step(2);
        f.Find("Stage_1")!.GetComponent<Button>()!.Click();
        f.Engine.Step(2);
        Assert.Equal("MatchFinding", f.Engine.Scenes.ActiveName);
        Assert.Equal(1, ClientState.State.RoomLevel);
    }

    [Fact]
    public void A_silent_server_is_left_after_10_seconds_for_the_next_one_in_turn_and_the_one_that_answered_is_remembered()
    {
        // The engine lives on the test's thread: everything here stays synchronous.
        var silentA = FakeMatchServer.StartAsync().GetAwaiter().GetResult();
        var silentB = FakeMatchServer.StartAsync().GetAwaiter().GetResult();
        // Declared before the fixture because using declarations are disposed in reverse order:
        // the client goes down first, and the silent servers after it.
        using var stop = new Stopper(silentA, silentB);
        using var f = new MatchFixture();
        silentA.Silent = silentB.Silent = true;
        ClientState.State.StageServers = StageServers.From(new JsonObject { ["0"] = new JsonArray(silentA.Address, f.Server.Address, silentB.Address) });
        // The stored number is an index into the address list of room level 0. Starting at 2 gives
        // the order silentB, then silentA after wrapping round to 0, then the fixture's server at
        // 1.
        StoredSettings.SetInt("socket_server_0", 2);
        // Server 0 answers only on the second round: the first try of it is silent too.
        f.Engine.Scenes.Load("MatchFinding");
        var frames = 0;
        // Runs at most max frames of 0.1 s game time, so 100 frames are 10 s for the client's
        // timers. The 2 ms sleep gives the sockets real time to work. The condition is tested once
        // more after the last frame.
        bool Step(Func<bool> until, int max)
        {
            for (var i = 0; i < max && !until(); i++) { f.Engine.Frame(0.1); frames++; Thread.Sleep(2); }
            return until();
        }
        Assert.True(Step(() => !silentB.Connections.IsEmpty, 100));
        // 140 frames are 14 s, enough for the 10 s given to a silent server plus some slack. The
        // error is shown before the next address is tried.
        Assert.True(Step(() => f.TextOf("StatusTitle") == I18n.Fields["connection_error"], 140));
        Assert.True(Step(() => !silentA.Connections.IsEmpty, 60));
        // The index moves to 0 as soon as silentA is tried, although it has not answered. The
        // setting follows the attempt and does not wait for a success.
        Assert.Equal(0, StoredSettings.GetInt("socket_server_0"));
        Assert.True(Step(() => !f.Server.Connections.IsEmpty, 200));
        Assert.True(Step(() => f.Server.Messages("userSearch").Count == 1, 100));
        Assert.Equal(1, StoredSettings.GetInt("socket_server_0"));
    }

    [Fact]
    public void An_address_that_refuses_the_connection_is_left_at_once_for_the_next_one()
    {
        using var f = new MatchFixture();
        // A port nobody listens on: the node behind it is dead.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 makes the system choose a free port. The listener has to be started before that
        // number can be read, and stopped again so that a connection to it is refused.
        probe.Start();
        var deadPort = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var live = new Uri(f.Server.Address);
        // Only the port differs from the live address, so the scheme and path cannot be the cause
        // of the failure.
        var dead = new UriBuilder(live) { Port = deadPort }.Uri.ToString();
        ClientState.State.StageServers = StageServers.From(new JsonObject { ["0"] = new JsonArray(dead, f.Server.Address) });
        StoredSettings.SetInt("socket_server_0", 0);
        f.Engine.Scenes.Load("MatchFinding");
        var frames = 0;
        // Stops as soon as the search arrives, so frames holds how long the change of server took.
        // The cap of 200 frames, or 20 s of game time, ends the loop if it never arrives.
        for (; frames < 200 && f.Server.Messages("userSearch").Count == 0; frames++)
        {
            f.Engine.Frame(0.1);
            Thread.Sleep(5);
        }
        // Well before the 10 s a silent server is given (100 frames), and with no error shown.
        Assert.InRange(frames, 1, 60);
        Assert.Equal(1, StoredSettings.GetInt("socket_server_0"));
    }

    /// <summary>
    /// Lets one using declaration close several servers from a synchronous test, waiting up to 5 s
    /// for each.
    /// </summary>
    private sealed class Stopper(params FakeMatchServer[] servers) : IDisposable
    {
        public void Dispose()
        {
            foreach (var s in servers) s.DisposeAsync().AsTask().Wait(5000);
        }
    }

    [Fact]
    public void The_search_counts_down_with_its_dots_and_ends_in_the_not_found_popup()
    {
        using var f = new MatchFixture();
        // With no automatic match the search stays open, so its countdown can run to the end.
        f.Server.AutoMatch = false;
        ClientState.State.SearchUserWait = 3;
        f.Engine.Scenes.Load("MatchFinding");
        Assert.True(f.Received("userSearch"));
        var seen = new HashSet<string>();
        var names = new HashSet<string>();
        // Samples both labels about every three frames over the 3 s search, which is often enough
        // to catch each step of the dots.
        for (var i = 0; i < 60; i++) { f.Run(0.05); names.Add(f.TextOf("EnemyUsername")!); seen.Add(f.TextOf("StatusTitle")!); }
        // The first set is the required one: these four texts must have been seen, and other texts
        // are allowed beside them.
        Assert.Superset(new HashSet<string> { I18n.Fields["search_"], I18n.Fields["search__"], I18n.Fields["search___"], I18n.Fields["search"] }, names);
        Assert.Contains(I18n.Fields["searching_"], seen);
        Assert.Contains(I18n.Fields["searching__"], seen);
        Assert.Contains("", seen);
        Assert.StartsWith(I18n.Fields["estaminatedTime"], f.TextOf("StatusTime"));
        Assert.True(f.RunUntil(() => f.TextOf("StatusTitle") == I18n.Fields["reconnecting"], 5));
        Assert.Equal(I18n.Fields["estaminatedTime"] + "0 " + I18n.Fields["secounds"], f.TextOf("StatusTime"));
        Assert.True(f.RunUntil(() => f.TextOf("popup_title") == I18n.Fields["Player not found"], 3));
        Assert.Equal(I18n.Fields["Player not found"] + ". " + I18n.Fields["Try again"], f.TextOf("popup_description"));
        f.Find("popup_yes")!.GetComponent<Button>()!.Click();
        f.Engine.Step(2);
        Assert.Equal("home", f.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void A_league_search_sends_its_id_uses_its_time_and_name_and_a_refusal_shows_the_tickets_popup()
    {
        using var f = new MatchFixture();
        f.Server.AutoMatch = false;
        // Two of three tickets are used, so one is left and the search may start. The league's 30
        // s competes with the general wait of 2 s set below.
        KelvaroGame.Current.Leagues.Special.Add(League([0], ticket: 3, used: 2, searchTime: 30));
        KelvaroGame.Current.HandOff.SpecialLeagueId = "lg1";
        ClientState.State.SearchUserWait = 2;
        KelvaroGame.Current.Friends.ChallengeId = "req-5";
        f.Engine.Scenes.Load("MatchFinding");
        Assert.True(f.Received("userSearch"));
        var search = f.Server.Messages("userSearch")[0]!;
        Assert.Equal(("lg1", "req-5"), (JsonRead.Str(search["leagues_special_id"]), JsonRead.Str(search["request_id"])));
        Assert.Equal("lg1", KelvaroGame.Current.HandOff.MatchLeagueId);
        Assert.Equal("Cup Sara", f.TextOf("MyUsername"));
        // Four seconds is past the general wait of 2 s but far below the league's 30 s, so a
        // countdown using the wrong value would already have ended.
        f.Run(4);
        Assert.NotEqual(I18n.Fields["reconnecting"], f.TextOf("StatusTitle")); // 30 s, not 2
        Assert.Equal("", f.TextOf("popup_title"));
        // The refusal comes under the same message name as the search, marked only by a false
        // result. Its popup leads to "connect", whereas the not-found popup leads to "home".
        f.Server.Send("userSearch", new JsonObject { ["result"] = false });
        Assert.True(f.RunUntil(() => f.TextOf("popup_title") == I18n.Fields["Completion of game tickets"]));
        Assert.Null(f.Find("Finding_Close"));
        f.Find("popup_yes")!.GetComponent<Button>()!.Click();
        f.Engine.Step(2);
        Assert.Equal("connect", f.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void A_league_without_tickets_left_shows_the_tickets_popup_at_once()
    {
        using var f = new MatchFixture();
        f.Server.AutoMatch = false;
        // Three of three used leaves none, so the popup must come within 0.2 s, with no refusal
        // sent by the test.
        KelvaroGame.Current.Leagues.Special.Add(League([0], ticket: 3, used: 3));
        KelvaroGame.Current.HandOff.SpecialLeagueId = "lg1";
        f.Engine.Scenes.Load("MatchFinding");
        f.Run(0.2);
        Assert.Equal(I18n.Fields["Completion of game tickets"], f.TextOf("popup_title"));
    }

    [Fact]
    public void The_versus_screen_names_both_players_as_the_race_does()
    {
        using var f = new MatchFixture();
        KelvaroGame.Current.Profile.DisplayName = "sara_1"; // the user name, where the match record carries the display name
        f.Engine.Scenes.Load("MatchFinding");
        // Waits for the hand-off and the label together, so the player's own name is compared only
        // after the reply has reached the screen.
        Assert.True(f.RunUntil(() => KelvaroGame.Current.HandOff.Match.NamePlayer2 == "Robo" && f.TextOf("EnemyUsername") == "Robo"));
        Assert.Equal(KelvaroGame.Current.HandOff.Match.NameMe, f.TextOf("MyUsername"));
        Assert.Equal("Sara", f.TextOf("MyUsername"));
    }

    [Fact]
    public void The_reply_listing_the_opponent_first_still_maps_the_player_by_id()
    {
        using var f = new MatchFixture();
        // With the opponent listed first, taking the player by position would make "Robo" the
        // player's own name.
        f.Server.MatchData = () => FakeMatchServer.Match(botFirst: true);
        f.Engine.Scenes.Load("MatchFinding");
        Assert.True(f.RunUntil(() => KelvaroGame.Current.HandOff.Match.NamePlayer2 == "Robo" && f.TextOf("EnemyLevel") == "3"));
        Assert.Equal("Sara", KelvaroGame.Current.HandOff.Match.NameMe);
        Assert.Null(f.Find("Finding_Close"));
        Assert.True(f.RunUntil(() => f.Engine.Scenes.ActiveName == "Game", 5));
        // The connection object is still found in the match scene, so it outlives the scene
        // change.
        Assert.NotNull(f.Find("SocketIO"));
    }

    [Theory]
    [InlineData("refused", "connect")]
    [InlineData("back", "home")]
    [InlineData("lost", "connect")]
    public void Leaving_matchmaking(string how, string scene)
    {
        using var f = new MatchFixture();
        f.Server.AutoMatch = false;
        f.Server.RefuseAuthentication = how == "refused";
        f.Engine.Scenes.Load("MatchFinding");
        if (how == "back")
        {
            // Escape is pressed only once the search has reached the server, so that there is a
            // search to leave and the server can be told with "gameBack".
            Assert.True(f.Received("userSearch"));
            f.Client.Backend.PressKey(Key.Escape);
            Assert.True(f.Received("gameBack"));
        }
        if (how == "lost")
        {
            Assert.True(f.Received("userSearch"));
            f.Server.Socket!.Disconnect();
            // A lost connection does not end matchmaking at once: after 4 s of game time the scene
            // is still open, and only later does it give way to "connect".
            f.Run(4);
            Assert.Equal("MatchFinding", f.Engine.Scenes.ActiveName);
        }
        Assert.True(f.RunUntil(() => f.Engine.Scenes.ActiveName == scene, 5));
    }
}
