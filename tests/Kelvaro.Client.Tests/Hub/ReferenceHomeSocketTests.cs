/*
 * Plays a friend's challenge end to end between two accounts on a running reference server. The
 * player is the real hub, whose side advances only while the test steps frames; the friend is a
 * bare socket client whose account is made through the HTTP API. The order matters: the player's
 * home socket connects first, then the two become friends, and only then does the friend come
 * online, so that the presence event has someone to reach. The challenge, its popup and the
 * acceptance follow, checked on both sides.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Kelvaro.Engine;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Client.Tests.Hub;

/// <summary>The hub's home socket against the reference server's own home socket.</summary>
public class ReferenceHomeSocketTests : GameTest
{
    // The test thread runs the engine, whose UI context only runs posted work in frames: waits here block.
    private static JsonObject Account(string baseUrl, Endpoint endpoint, JsonObject request)
    {
        // Calls an endpoint without a session, hence the empty token. A reply that cannot be read
        // throws with the reported problem, so callers get a document or an exception, never null.
        var result = new HttpClientTransport().PostFormAsync(endpoint.Url(baseUrl, ""), ServerCall.Body(endpoint, request, "")).GetAwaiter().GetResult();
        return ServerCall.Read(endpoint, result.Body, "", out var problem)?.Document ?? throw new InvalidOperationException(problem);
    }

    /// <summary>
    /// The same for a signed-in account: its token goes into the URL, the body and the reading of
    /// the reply, and decides which of the two accounts is acting.
    /// </summary>
    private static JsonObject Session(string baseUrl, string token, Endpoint endpoint, JsonObject request)
    {
        var result = new HttpClientTransport().PostFormAsync(endpoint.Url(baseUrl, token), ServerCall.Body(endpoint, request, token)).GetAwaiter().GetResult();
        return ServerCall.Read(endpoint, result.Body, token, out var problem)?.Document ?? throw new InvalidOperationException(problem);
    }

    [Fact]
    public async Task A_friends_challenge_through_the_reference_server_pops_up_and_its_acceptance_opens_matchmaking()
    {
        // A new directory for each run keeps accounts from an earlier run out of this one.
        var dir = Path.Combine(Path.GetTempPath(), "kelvaro-hub-" + Guid.NewGuid().ToString("N"));
        await using var server = await HubFixture.StartServer(dir);
        using var f = new HubFixture();
        HubFixture.PointAt(server.BaseUrl);
        f.RealHttp();
        // Matchmaking is registered as a scene with a single object, enough to show that the hub
        // moved there.
        f.Engine.Scenes.Register("MatchFinding", _ => new GameObject("Main").AddComponent<ClientState>());

        // The player: a first start, the hub, its home socket.
        f.Engine.Scenes.Load("connect");
        Assert.True(f.RunUntil(() => f.Scene == "home", 20), "the hub did not open");
        Assert.True(f.RunUntil(() => HomeConnection.State.Instance is { IsConnected: true }, 10), "the home socket did not connect");
        f.Engine.Step(3);
        Assert.Equal(HomeConnection.Connected, HubFixture.TextOf(TestIds.HomeSocketInfo));
        var me = KelvaroGame.Current.Profile.Id;

        // A friend: an account of its own, befriended through the HTTP API, on the home socket.
        var created = Account(server.BaseUrl, Endpoints.UsersCreate, ConnectController.CreateRequest(false));
        // Creating the account yields a username and password; logging in with them yields the
        // token and id used from here on.
        var friendUser = created["data"]!["user"]!;
        var login = Account(server.BaseUrl, Endpoints.UsersLogin,
            ConnectController.LoginRequest(friendUser["username"]!.GetValue<string>(), friendUser["password"]!.GetValue<string>()));
        var friendToken = login["data"]!["user"]!["token"]!.GetValue<string>();
        var friendId = login["data"]!["user"]!["_id"]!.GetValue<string>();
        // The friend sends the request and the player accepts it, each with their own token;
        // "request_id" links the two calls.
        var sent = Session(server.BaseUrl, friendToken, Endpoints.FriendsRequestSend, new JsonObject { ["user_id"] = me });
        var accepted = Session(server.BaseUrl, ClientState.State.Token, Endpoints.FriendsRequestManagement,
            new JsonObject { ["id"] = sent["data"]!["request_id"]!.GetValue<string>(), ["request"] = "accept" });
        Assert.True(accepted["result"]!.GetValue<bool>(), accepted.ToJsonString());

        // Handlers run on the socket's own thread while the test thread reads, so the queue must
        // be a concurrent one.
        var heard = new ConcurrentQueue<(string, JsonNode?)>();
        using var friend = new SocketIoClient(ClientState.State.SocketRequest + "/socket.io/?EIO=4&transport=websocket&token=" + friendToken,
            new SocketIoClientOptions { HandlersOnIoThread = true });
        // Subscribed before connecting, so that no event can arrive unheard.
        foreach (var name in new[] { "friends_gameRequest", "friends_gameAccept" })
            friend.On(name, (JsonNode? e) => heard.Enqueue((name, e)));
#pragma warning disable xUnit1031 // awaiting would resume on the engine's UI context, which only frames pump
        Assert.True(friend.ConnectAsync().Wait(TimeSpan.FromSeconds(10)));
#pragma warning restore xUnit1031

        // Presence: the friend coming online reaches the player.
        Assert.True(f.RunUntil(() => KelvaroGame.Current.Friends.Online.Contains(friendId), 10), "no presence");

        // The friend's challenge: a popup; accepting it sends both to matchmaking.
        Assert.True(friend.Emit("friends_gameRequest", new JsonObject { ["user_id"] = me, ["game_level"] = 0 }));
        Assert.True(f.RunUntil(() => GameObject.Find("GameRequestPopup") != null, 10), "no popup");
        f.Engine.Step(2);
        Assert.Equal(HomeConnection.RequestFrom + friendUser["username"]!.GetValue<string>(), HubFixture.TextOf("GameRequestText"));
        f.Click("Accept_GameReq");
        Assert.True(f.RunUntil(() => f.Scene == "MatchFinding", 10), "matchmaking did not open");
        // The level is the "game_level" 0 that the friend sent with the challenge.
        Assert.Equal(0, ClientState.State.RoomLevel);
        Assert.False(string.IsNullOrEmpty(KelvaroGame.Current.Friends.ChallengeId));
        // The friend's events need no engine frames, so a plain wait of up to 5000 milliseconds is
        // enough.
        Assert.True(SpinWait.SpinUntil(() => heard.Any(h => h.Item1 == "friends_gameAccept" && JsonRead.Str(h.Item2?["status"]) == "accept"), 5000));
        // The server is disposed only when the method ends and may still hold files here, so a
        // failed delete is tolerated.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
