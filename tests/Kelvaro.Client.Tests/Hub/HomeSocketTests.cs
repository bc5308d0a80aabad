/*
 * Runs a real hub client against a fake home server in the same process and checks what the socket
 * session does on both ends. OnHub starts the server, fills in a session and loads "home"; a test
 * then pushes events with server.Send, advances the engine frame by frame, and reads labels, scene
 * objects and the messages the server recorded. Two clocks matter: engine time moves only with
 * frames, while socket I/O needs wall-clock time, so the loops sleep between frames. Session data
 * lives in shared state (ClientState.State, KelvaroGame.Current, HomeConnection.State), which must
 * be set before the scene loads.
 */
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Hub;

public class HomeSocketTests : GameTest
{
    // Not async: the engine the fixture makes stays the current one of the calling test's flow (a
    // value set inside an awaited helper is that helper's only).
    private static (HubFixture F, FakeHomeServer Server) OnHub(string serverToken = "tok", bool waitForConnection = true)
    {
        // The server comes first because its address is needed before the hub loads. Blocking on
        // the task keeps this method synchronous.
        var server = FakeHomeServer.StartAsync(serverToken).GetAwaiter().GetResult();
        var f = new HubFixture();
        // The client's token is fixed, so any other serverToken makes the two disagree and the
        // server refuse the connection.
        ClientState.State.Token = "tok";
        KelvaroGame.Current.Profile.Id = "me";
        KelvaroGame.Current.Profile.DisplayName = "Sara";
        // The fixture's constructor blanks the socket address, the stages and the coins, so these
        // lines have to follow it, and they have to precede loading "home", where the session
        // starts.
        ClientState.State.SocketRequest = server.Address;
        // A stage number is an index into this list: stage 0 is free and stage 1 costs 50.
        ClientState.State.Stages = TestSession.Stages(new JsonObject { ["fee"] = 0 }, new JsonObject { ["fee"] = 50 });
        KelvaroGame.Current.Wallet.Set(50);
        // A scene of a single object is enough to see that matchmaking was opened, without running
        // a search.
        f.Engine.Scenes.Register("MatchFinding", _ => new GameObject("Main").AddComponent<ClientState>());
        f.Engine.Scenes.Load("home");
        if (waitForConnection) Assert.True(f.RunUntil(() => HomeConnection.State.Instance is { IsConnected: true }, 10), "no connection");
        return (f, server);
    }

    private static string Info => HubFixture.TextOf(TestIds.HomeSocketInfo);

    /// <summary>Run the client for some seconds of its own time, letting the socket's I/O catch up.</summary>
    private static void RunFor(HubFixture f, double seconds, double delta = 0.05, int sleepMs = 2)
    {
        // The end is measured in engine time: 11 seconds in steps of 0.1 are about 110 frames,
        // which at 25 ms of sleep each take at least 2.75 seconds of wall clock.
        var end = f.Engine.Time.RealTime + seconds;
        while (f.Engine.Time.RealTime < end)
        {
            f.Engine.Frame(delta);
            Thread.Sleep(sleepMs);
        }
    }

    /// <summary>
    /// Run the client for some seconds of the wall clock in short frames that each claim a twentieth of
    /// a second, so that its own time runs far ahead of the wall clock.
    /// </summary>
    private static void RunForWall(HubFixture f, double seconds)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            f.Engine.Frame(0.05);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public async Task The_hub_connects_with_its_token_asks_for_friends_online_and_keeps_one_paced_ping_going()
    {
        var (f, server) = OnHub();
        // Using declarations are disposed in reverse order, so the client is closed first and the
        // server after it; the other tests keep the same order.
        await using var _ = server;
        using var __ = f;
        Assert.Equal("tok", server.Tokens.Single());
        // asked on connecting (the friends list asks again once it has loaded, whichever comes first)
        Assert.True(f.RunUntil(() => server.Count("friends_online") >= 1, 5));
        Assert.Null(server.Received.First(r => r.Name == "friends_online").Arg);
        f.Engine.Step(2);
        Assert.Equal(HomeConnection.Connected, Info);
        Assert.DoesNotContain(Info, c => c is >= '\u0600' and <= '\u06FF'); // the player chose English

        // The server's message budget is per second of the wall clock: so is the keep-alive's pace,
        // however fast the client's own time runs.
        var before = server.Count("requestPing");
        RunForWall(f, 3.5);
        // One ping a second gives 3 or 4 in 3.5 seconds, and 5 leaves room for one at the edge.
        // Pacing by the client's faster time would go well beyond that.
        Assert.InRange(server.Count("requestPing") - before, 3, 5);
        Assert.Equal(1, server.Connections);
    }

    [Fact]
    public async Task Without_pongs_a_ping_goes_out_every_five_seconds()
    {
        var (f, server) = OnHub();
        await using var _ = server;
        using var __ = f;
        // With no pongs coming back, only the five-second watch can cause the next ping.
        server.AnswerPings = false;
        var before = server.Count("requestPing");
        // Five seconds of the client's time per watch, at least a second of the wall clock between pings.
        RunFor(f, 11, 0.1, sleepMs: 25);
        // Gives a ping sent in the last frames time to reach the server before counting. Eleven
        // seconds hold two full watches, and a watch already under way at the start can add a
        // third.
        Thread.Sleep(200);
        Assert.InRange(server.Count("requestPing") - before, 2, 3);
        Assert.Equal(1, server.Connections);
    }

    [Fact]
    public async Task A_connection_the_server_drops_is_made_again_and_a_refused_one_is_retried_no_faster_than_once_a_second()
    {
        var (f, server) = OnHub();
        await using var _ = server;
        // The block closes the first client before the second OnHub makes another engine the
        // current one.
        using (f)
        {
            server.Last!.Disconnect();
            // Connections counts up and does not fall on a drop, so 2 means a second connection
            // was made; the client must also have noticed it before the label is read.
            Assert.True(f.RunUntil(() => server.Connections == 2 && HomeConnection.State.Instance!.IsConnected, 10));
            f.Engine.Step(3);
            Assert.Equal(HomeConnection.Connected, Info);
        }

        var (g, refusing) = OnHub(serverToken: "another", waitForConnection: false);
        await using var ___ = refusing;
        using (g)
        {
            RunForWall(g, 3.2);
            Thread.Sleep(200);
            // Tokens also records refused attempts. Tries at about 0, 1, 2 and 3 seconds make 4 at
            // the most, and fewer than 2 would mean that the client gave up.
            Assert.InRange(refusing.Tokens.Count, 2, 4);
            Assert.Equal(0, refusing.Connections);
            Assert.Equal("home", g.Scene);
        }
    }

    /// <summary>
    /// The defaults describe an invitation from a friend to this player, whose id OnHub sets to
    /// "me". Swapping from and to turns it into one the player sent.
    /// </summary>
    private static JsonObject Invitation(int stage, string status = "pending", string from = "f1", string to = "me") => new()
    {
        ["id"] = "r1", ["user_id"] = from, ["username"] = "Reza", ["friend_user_id"] = to, ["game_level"] = stage, ["status"] = status,
    };

    /// <summary>
    /// The coins must exceed the fee of a paid stage: with a fee of 50, 50 coins are refused and 51
    /// accepted. The free stage is accepted with 10 coins and shows no ticket.
    /// </summary>
    [Theory]
    [InlineData(0, 10, true, false)]
    [InlineData(1, 50, false, true)]
    [InlineData(1, 51, true, false)]
    public async Task An_invitation_shows_its_popup_and_accept_answers_by_the_fee_and_the_coins(int stage, float coins, bool accepts, bool notEnough)
    {
        var (f, server) = OnHub();
        await using var _ = server;
        using var __ = f;
        // Replaces the 50 coins from OnHub before the invitation arrives, since the popup already
        // shows whether they suffice.
        KelvaroGame.Current.Wallet.Set(coins);
        server.Send("friends_gameRequest", Invitation(stage));
        Assert.True(f.RunUntil(() => GameObject.Find("GameRequestPopup") != null, 5));
        f.Engine.Step(30);
        Assert.Equal(HomeConnection.RequestFrom + "Reza", HubFixture.TextOf("GameRequestText"));
        var ticket = GameObject.Find("Ticket");
        if (stage == 0) Assert.Null(ticket);
        else Assert.Equal(HomeConnection.EntryFee + "50", HubFixture.TextOf("EnteryCoinText"));
        Assert.Equal(notEnough, HubFixture.Shown("Manage_Error"));
        if (notEnough) Assert.Equal(HomeConnection.NotEnoughCoins, HubFixture.TextOf("Manage_Error_Text"));

        f.Click("Accept_GameReq");
        // The accept button sends an answer even when the coins fall short; only its accept value
        // is then false.
        Assert.True(f.RunUntil(() => server.Count("friends_gameAccept") == 1, 5));
        var answer = server.Received.Single(r => r.Name == "friends_gameAccept").Arg!;
        Assert.Equal("r1", answer["id"]!.GetValue<string>());
        Assert.Equal(accepts, answer["accept"]!.GetValue<bool>());
        f.Engine.Step(1);
        Assert.Null(GameObject.Find("GameRequestPopup"));
    }

    [Fact]
    public async Task An_unanswered_invitation_counts_down_three_minutes_and_is_refused()
    {
        var (f, server) = OnHub();
        await using var _ = server;
        using var __ = f;
        server.Send("friends_gameRequest", Invitation(0));
        Assert.True(f.RunUntil(() => GameObject.Find("GameRequestPopup") != null, 5));
        // Four frames of 0.2 take 0.8 seconds off the three minutes, leaving about 179.2, shown as
        // 2:59.
        f.Engine.Step(4, 0.2);
        Assert.Equal("2:59", HubFixture.TextOf("Timer"));
        // 880 frames add 176 seconds, about 176.8 in all, so the invitation must still be open.
        // The 20 frames further down add 4 more and pass 180.
        f.Engine.Step(880, 0.2);
        Assert.NotNull(GameObject.Find("GameRequestPopup"));
        Assert.Equal(0, server.Count("friends_gameAccept"));
        f.Engine.Step(20, 0.2);
        Assert.True(f.RunUntil(() => server.Count("friends_gameAccept") == 1, 5));
        Assert.False(server.Received.Single(r => r.Name == "friends_gameAccept").Arg!["accept"]!.GetValue<bool>());
        Assert.Null(GameObject.Find("GameRequestPopup"));
    }

    [Fact]
    public async Task An_accepted_invitation_opens_matchmaking_with_its_stage_and_id_and_the_session_goes_along()
    {
        var (f, server) = OnHub();
        await using var _ = server;
        using var __ = f;
        // Kept to prove further down that the same session object outlives the change of scene.
        var controller = HomeConnection.State.Instance;
        server.Send("friends_gameAccept", Invitation(1, "reject"));
        // The condition is never true, so this simply runs the client for half a second, long
        // enough for a wrongly handled rejection to show.
        f.RunUntil(() => false, 0.5);
        Assert.Equal("home", f.Scene);
        server.Send("friends_gameAccept", Invitation(1, "accept", from: "me", to: "f1"));
        Assert.True(f.RunUntil(() => f.Scene == "MatchFinding", 5));
        Assert.Equal(1, ClientState.State.RoomLevel);
        Assert.Equal("r1", KelvaroGame.Current.Friends.ChallengeId);
        Assert.Same(controller, HomeConnection.State.Instance);
        Assert.NotNull(GameObject.Find("GameRequestsPopups/GameRequestspopups_ScrollView/GameRequestspopups_Viewport/GameRequestspopups_Content"));
        Assert.True(f.RunUntil(() => HomeConnection.State.Instance!.IsConnected, 5));

        // Another acceptance while the search runs does not tear it down; the player is told why.
        var later = Invitation(0, "accept", from: "me", to: "f2");
        // Both the id and the stage differ from the first acceptance, so taking this one by
        // mistake would change RoomLevel or ChallengeId.
        later["id"] = "r2";
        server.Send("friends_gameAccept", later);
        Assert.True(f.RunUntil(() => ToastBanner.State.Current?.Showing == I18n.Fields["game_request_in_match"], 5), "no word of the refusal");
        Assert.Equal(("MatchFinding", 1, "r1"), (f.Scene, ClientState.State.RoomLevel, KelvaroGame.Current.Friends.ChallengeId));
    }

    [Fact]
    public async Task Presence_fills_the_online_list_and_a_friends_row_shows_it()
    {
        var (f, server) = OnHub();
        await using var _ = server;
        using var __ = f;
        var list = Ui.Fill(GameObject.Find("Canvas"), "Friends");
        // This row stands first, so the friend's row starts at index 1 and its later index of 0
        // shows that an online friend is moved to the top.
        new GameObject("someone", list);
        var row = new GameObject("reza", list);
        var status = Ui.Label(row, "FStatus", "", 20, Vec2.Half, Vec2.Zero, new Vec2(100, 30));
        KelvaroGame.Current.Friends.All.Add(row.AddComponent<UserInfo>());
        // The session finds a friend's row through this delegate, which the fixture sets to find
        // nothing.
        HomeConnection.State.SearchByUserID = id => id == "f1" ? row : null;

        // The server's list includes the player's own id, which must not end up in Online.
        server.Send("users_online", new JsonObject { ["data"] = new JsonArray(new JsonObject { ["user_id"] = "me" }, new JsonObject { ["user_id"] = "f1" }) });
        Assert.True(f.RunUntil(() => KelvaroGame.Current.Friends.Online.Count > 0, 5));
        f.Engine.Step(1);
        Assert.Equal(["f1"], KelvaroGame.Current.Friends.Online);
        Assert.Equal(HomeConnection.Online, status.Value);
        Assert.Equal(HomeConnection.Green, status.Color);
        Assert.Equal(0, row.SiblingIndex);

        // The player's own invitation to that friend, then the friend leaving.
        server.Send("friends_gameRequest", Invitation(1, from: "me", to: "f1"));
        Assert.True(f.RunUntil(() => status.Value == HomeConnection.WaitingForReply, 5));
        Assert.Equal(HomeConnection.Magenta, status.Color);
        var request = row.GetComponent<GameRequest>()!;
        Assert.Equal(("r1", 1), (request.RequestId, request.GameLevel));
        Assert.Contains(request, KelvaroGame.Current.Friends.Challenges);

        server.Send("user_offline", new JsonObject { ["data"] = new JsonObject { ["user_id"] = "f1" } });
        Assert.True(f.RunUntil(() => KelvaroGame.Current.Friends.Online.Count == 0, 5));
        Assert.Equal(HomeConnection.Offline, status.Value);
        Assert.Equal(HomeConnection.Red, status.Color);
        // Going offline also withdraws the pending invitation: the row's request returns to its
        // empty values and leaves Challenges.
        Assert.Equal(("", -1, -1), (request.RequestId, request.GameLevel, request.Code));
        Assert.DoesNotContain(request, KelvaroGame.Current.Friends.Challenges);
        // The fixture's constructor clears Online and Challenges but not All, so the test removes
        // its own row.
        KelvaroGame.Current.Friends.All.Clear();
    }

    [Fact]
    public async Task Malformed_events_change_nothing_and_the_session_stays_up()
    {
        var (f, server) = OnHub();
        await using var _ = server;
        using var __ = f;
        server.Send("users_online", "nonsense");
        // Three bad elements in a valid array: a number, a null, and a user_id that is not text.
        server.Send("users_online", new JsonObject { ["data"] = new JsonArray(5, null, new JsonObject { ["user_id"] = 7 }) });
        server.Send("user_offline", null);
        server.Send("friends_gameRequest", 42);
        // Well formed apart from its stage: 99 lies outside the two stages set by OnHub. The popup
        // still opens, and the click below relies on it.
        server.Send("friends_gameRequest", new JsonObject { ["id"] = "x", ["friend_user_id"] = "me", ["status"] = "pending", ["game_level"] = 99 });
        server.Send("friends_gameAccept", new JsonObject { ["status"] = "accept", ["game_level"] = "one" });
        server.Send("connectUser", "yes");
        f.RunUntil(() => false, 1);
        Assert.Empty(KelvaroGame.Current.Friends.Online);
        // The invitation for a stage the session does not know can only be refused.
        f.Click("Accept_GameReq");
        Assert.True(f.RunUntil(() => server.Count("friends_gameAccept") == 1, 5));
        Assert.False(server.Received.Single(r => r.Name == "friends_gameAccept").Arg!["accept"]!.GetValue<bool>());
        Assert.Equal("home", f.Scene);
        // Passes if the session is connected now or is connected again within five seconds.
        Assert.True(HomeConnection.State.Instance!.IsConnected || f.RunUntil(() => HomeConnection.State.Instance!.IsConnected, 5));
    }
}
