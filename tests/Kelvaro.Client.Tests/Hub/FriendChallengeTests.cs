/*
 * Plays friend challenges from end to end: a GameServer on a port of the system's choosing, the
 * client's hub in a HubFixture, and a second player driven by HTTP calls and a socket of its own.
 * The one test goes through sign-in, friendship, presence and three challenges in a fixed order,
 * and each step rests on what the one before left on the server and in KelvaroGame.Current. The
 * client moves only while RunUntil or Step runs frames; the friend's calls block the test thread
 * in between. Log lines of the form "challenge: ..." are collected as proof of what the player was
 * told.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Kelvaro.Engine;
using Kelvaro.Server;
using Kelvaro.Server.Match;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Client.Tests.Hub;

/// <summary>The friends panel and the home socket against the reference server, a second player on its own connection.</summary>
public class FriendChallengeTests : GameTest
{
    // The test thread runs the engine, whose UI context only runs posted work in frames: waits here block.
    private static JsonObject Call(string url, Endpoint endpoint, JsonObject request, string token)
    {
        // The wrong answer to a set-up call must not surface later as a null: when Read yields no
        // document, its problem text becomes the exception that ends the test.
        var result = new HttpClientTransport().PostFormAsync(url, ServerCall.Body(endpoint, request, token)).GetAwaiter().GetResult();
        return ServerCall.Read(endpoint, result.Body, token, out var problem)?.Document ?? throw new InvalidOperationException(problem);
    }

    private static bool Shown(string name) => GameObject.Find(name) is { } o && Autopilot.ScreenPointer.IsShown(o);

    [Fact]
    public async Task A_challenge_from_the_panel_expires_is_refused_and_at_last_accepted_into_one_match()
    {
        // A directory with a fresh Guid gives the run a server without accounts or friendships of
        // earlier runs.
        var dir = Path.Combine(Path.GetTempPath(), "kelvaro-challenge-" + Guid.NewGuid().ToString("N"));
        // The three second life lets the unanswered challenge lapse well inside the 10 second wait
        // for its toast, but it also means that the later challenges have to be answered promptly.
        await using var server = await GameServer.StartAsync(new GameServerOptions
        {
            Port = 0, DataDir = dir, Settings = new ServerSettings(), SeedWorld = false,
            Match = new MatchOptions { FriendRequestLife = TimeSpan.FromSeconds(3) },
        });
        using var f = new HubFixture();
        HubFixture.PointAt(server.BaseUrl);
        f.RealHttp();
        // Only the scene's name is checked at the end, so a bare object with a ClientState stands
        // for matchmaking.
        f.Engine.Scenes.Register("MatchFinding", _ => new GameObject("Main").AddComponent<ClientState>());
        var toasts = new ConcurrentQueue<string>();
        void Heard(LogLevel _, string text)
        {
            if (text.StartsWith("challenge: ", StringComparison.Ordinal)) toasts.Enqueue(text["challenge: ".Length..]);
        }
        // The event is static and would keep calling this handler after the test, hence the
        // removal in the finally block.
        Log.Written += Heard;
        try
        {
            await Run();
        }
        finally
        {
            Log.Written -= Heard;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }

        async Task Run()
        {

        f.Engine.Scenes.Load("connect");
        Assert.True(f.RunUntil(() => f.Scene == "home", 20), "the hub did not open");
        Assert.True(f.RunUntil(() => HomeConnection.State.Instance is { IsConnected: true }, 10), "the home socket did not connect");
        Assert.Contains("player: " + KelvaroGame.Current.Profile.DisplayName, f.Core.Lines());
        var panel = FriendsController.State.Instance!;

        // The friend: an account of its own that asks the player for friendship.
        Endpoint Ep(string path) => Endpoints.FindSession(path)!;
        // The server makes up the name and password of the new account; logging in with them
        // yields the token and id that the friend's later calls need.
        var created = Call(Endpoints.UsersCreate.Url(server.BaseUrl, ""), Endpoints.UsersCreate, ConnectController.CreateRequest(false), "");
        var login = Call(Endpoints.UsersLogin.Url(server.BaseUrl, ""), Endpoints.UsersLogin,
            ConnectController.LoginRequest(created["data"]!["user"]!["username"]!.GetValue<string>(), created["data"]!["user"]!["password"]!.GetValue<string>()), "");
        var friendToken = login["data"]!["user"]!["token"]!.GetValue<string>();
        var friendId = login["data"]!["user"]!["_id"]!.GetValue<string>();
        var friendName = login["data"]!["user"]!["username"]!.GetValue<string>();
        var sent = Call(Ep("/friends/request-send").Url(server.BaseUrl, friendToken), Ep("/friends/request-send"), new JsonObject { ["user_id"] = KelvaroGame.Current.Profile.Id }, friendToken);
        Assert.True(sent["result"]!.GetValue<bool>(), sent.ToJsonString());

        // The player accepts it on the requests tab.
        panel.Open();
        panel.SelectTab(2);
        // The rows are built once the server has answered. Children may still hold destroyed rows,
        // so they are filtered out here and in the click.
        Assert.True(f.RunUntil(() => GameObject.Find("RequestFriendContainer")!.Children.Any(r => !r.Destroyed), 10), "no request row");
        GameObject.Find("RequestFriendContainer")!.Children.First(r => !r.Destroyed).FindDeep("accept")!.GetComponent<Button>()!.Click();
        Assert.True(f.RunUntil(() => KelvaroGame.Current.Friends.RequestCount == 0, 10));

        // The friend comes online: its row says so.
        var heard = new ConcurrentQueue<JsonObject>();
        // The handler runs on the socket's own thread and so needs no frames; that is why what it
        // hears goes into a concurrent queue.
        using var friend = new SocketIoClient(ClientState.State.SocketRequest + "/socket.io/?EIO=4&transport=websocket&token=" + friendToken,
            new SocketIoClientOptions { HandlersOnIoThread = true });
        friend.On("friends_gameRequest", (JsonNode? e) => { if (e is JsonObject o) heard.Enqueue(o); });
#pragma warning disable xUnit1031 // awaiting would resume on the engine's UI context, which only frames pump
        Assert.True(friend.ConnectAsync().Wait(TimeSpan.FromSeconds(10)));
#pragma warning restore xUnit1031
        panel.SelectTab(1);
        Text? status = null;
        // The row is looked up again on each poll, since a reload may replace it. The last Text
        // found stays in status, which Challenge reads afterwards.
        Assert.True(f.RunUntil(() =>
        {
            status = FriendsController.SearchByUserID(friendId)?.GameObject.Find("FStatus")?.GetComponent<Text>();
            return status?.Value == HomeConnection.Online;
        }, 10), "the friend's row is not online");

        // Sends a challenge for stage 0 through the panel and returns its id as the friend
        // received it. The previous challenge must be over, because the row's button has to be
        // clickable again. Clearing the queue first lets Single prove that exactly one event came
        // from this click.
        string Challenge()
        {
            heard.Clear();
            var row = FriendsController.SearchByUserID(friendId)!.GameObject;
            row.Find("GameReq")!.GetComponent<Button>()!.Click();
            f.Engine.Step(30);
            Assert.True(Shown("FriendGameLevelList"));
            panel.SelectLevel(0);
            panel.ManageGameRequest();
            Assert.True(f.RunUntil(() => !heard.IsEmpty, 10), "the friend heard no challenge");
            Assert.True(f.RunUntil(() => status!.Value == HomeConnection.WaitingForReply, 5));
            var request = heard.Single();
            Assert.Equal((KelvaroGame.Current.Profile.Id, friendId, 0, "pending"),
                (request["user_id"]!.GetValue<string>(), request["friend_user_id"]!.GetValue<string>(), request["game_level"]!.GetValue<int>(), request["status"]!.GetValue<string>()));
            return request["id"]!.GetValue<string>();
        }

        // Unanswered, it expires: the player is told and can challenge again.
        Challenge();
        // Nobody answers the first challenge, so its id is dropped and only time ends it.
        Assert.True(f.RunUntil(() => toasts.Contains(I18n.Fields["friends_challenge_expired"]), 10), "no word of the expiry");
        Assert.Equal(HomeConnection.Online, status!.Value);
        Assert.True(FriendsController.SearchByUserID(friendId)!.GameObject.Find("GameReq")!.GetComponent<Button>()!.Interactable);

        // Turned down.
        var second = Challenge();
        Assert.True(friend.Emit("friends_gameAccept", new JsonObject { ["id"] = second, ["accept"] = false }));
        Assert.True(f.RunUntil(() => toasts.Contains(I18n.Fields["friends_challenge_refused"]), 10), "no word of the refusal");
        Assert.Equal("home", f.Scene);

        // Accepted: matchmaking opens on the challenge's stage with its id, for both players the same.
        var third = Challenge();
        Assert.True(friend.Emit("friends_gameAccept", new JsonObject { ["id"] = third, ["accept"] = true }));
        Assert.True(f.RunUntil(() => f.Scene == "MatchFinding", 10), "matchmaking did not open");
        Assert.Equal((0, third), (ClientState.State.RoomLevel, KelvaroGame.Current.Friends.ChallengeId));
        Assert.Equal(friendName, KelvaroGame.Current.Friends.All.Single(u => u.UserId == friendId).Username);
        // Nothing in this function truly awaits, since waits must block here; this line lets it
        // stay async without a compiler warning.
        await Task.CompletedTask;
        }
    }
}
