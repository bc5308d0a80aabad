/*
 * Runs game server nodes in pairs and checks that accounts, rate limits, friend events and matches
 * work when the players are on different nodes. TwoServers builds the pair, starts both and stops
 * them; TwoServerTests holds one such pair and drives it with home and match clients. What the
 * nodes have in common is the Postgres connection string, the Redis server and the key prefix.
 * Which node holds stage 0 is not fixed, so the tests work it out from the addresses given at
 * login or from the node itself, and then name the roles.
 */
using System.Net;
using Kelvaro.Server.Store;
using System.Text.Json.Nodes;
using Kelvaro.Server.Tests.Match;
using Kelvaro.Server.Tests.Store;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Tests.Cluster;

/// <summary>Two game servers (nodes) on one PostgreSQL store, joined through one Redis.</summary>
public sealed class TwoServers : IAsyncLifetime
{
    /// <summary>
    /// Opened with migrate: false, which leaves the schema to the nodes' own start in
    /// InitializeAsync.
    /// </summary>
    public TestDatabase Store { get; } = new(DbEngine.Postgres, migrate: false);
    /// <summary>
    /// Ten hex digits of a fresh GUID keep the keys of one pair apart from those of another on the
    /// same Redis, while both nodes of a pair share them.
    /// </summary>
    public string Prefix { get; } = "kt:" + Guid.NewGuid().ToString("N")[..10] + ":";
    public TestServer A { get; }
    public TestServer B { get; }

    public TwoServers()
    {
        // Built here and not in property initialisers, because Node() reads Store and Prefix,
        // which are set before the constructor body runs.
        A = Node();
        B = Node();
    }

    private TestServer Node() => new() { SharedPostgres = Store.ConnectionString, Redis = RealEngines.RequireRedis(), RedisKeyPrefix = Prefix };

    public async Task InitializeAsync()
    {
        foreach (var node in new[] { A, B })
        {
            // Set before the nodes start, and the same on both. The tests count on these numbers:
            // one creation on A and four on B use up the 5.
            node.Settings.Limits.Limits[Kelvaro.Server.Api.RateLimits.Create] = new(5, 600);
            // Three logins per account; the failed login test spends them as A, B, A.
            node.Settings.Limits.Limits[Kelvaro.Server.Api.RateLimits.LoginAccount] = new(3, 300);
        }
        // Both start together: one brings the schema up, the other waits for it.
        await Task.WhenAll(A.InitializeAsync(), B.InitializeAsync());
    }

    public async Task DisposeAsync()
    {
        // The nodes stop before the store goes, since they run on its connection string.
        await A.DisposeAsync();
        await B.DisposeAsync();
        Store.Dispose();
    }
}

public sealed class TwoServerTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so used-up limits and live matches of
    /// one test do not reach the next.
    /// </summary>
    private readonly TwoServers _nodes = new();

    public Task InitializeAsync() => _nodes.InitializeAsync();
    public Task DisposeAsync() => _nodes.DisposeAsync();

    [ClusterFact]
    public async Task An_account_made_on_one_node_logs_in_on_the_other_and_both_count_one_limit()
    {
        var (a, b) = (_nodes.A, _nodes.B);
        // This creation counts as the first of the five that the end of the test adds up.
        var created = await a.Create(false, Guid.NewGuid().ToString());
        Assert.True(created.Result, created.ToString());
        var user = created.Data["user"]!;
        // B has not seen this account before, so the login works only through the shared store.
        var login = await b.Login(user["username"]!.GetValue<string>(), user["password"]!.GetValue<string>());
        Assert.True(login.Result, login.ToString());
        var token = login.Data["user"]!["token"]!.GetValue<string>();
        // The session of B's login is good on A too.
        var (status, ranking) = await a.Call(token, Endpoints.Ranking);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(ranking!.Result);

        // Five creations per address in the window, over both nodes: A made one, B four, the next is refused on A.
        for (var i = 0; i < 4; i++)
            Assert.True((await b.Create(false, Guid.NewGuid().ToString())).Result);
        // Posted raw because the HTTP status and body are what is checked. The sealed request is
        // an empty object, so the 429 shows that the limit answers, not a complaint about missing
        // fields.
        var (refused, body) = await a.PostForm(a.Url(Endpoints.UsersCreate.Path), FormEncoding.Body(a.Cipher.Seal(new System.Text.Json.Nodes.JsonObject(), "")));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused);
        Assert.Contains("\"code\":429", body);
    }

    [ClusterFact]
    public async Task Friends_on_two_nodes_see_each_other_come_and_go_and_challenge_across()
    {
        var (a, b) = (_nodes.A, _nodes.B);
        var ana = await a.NewPlayer();
        var bob = await b.NewPlayer();
        // The friendship is written as already accepted, before either home socket opens, so it is
        // in place when the two connect. One insert through A is enough, as B reads the same
        // database.
        a.Sql(s => s.Exec("INSERT INTO relations (id, kind, from_user, to_user, status, date_request, date_response) VALUES ($1, 'friend', $2, $3, 'accepted', 0, 0)",
            Guid.NewGuid().ToString("N"), ana.Id, bob.Id));
        // Proves that the two really sit on different nodes; otherwise the rest could pass inside
        // one. The replace turns http into ws and https into wss, leaving host and port to
        // compare.
        Assert.StartsWith(a.Host.BaseUrl.Replace("http", "ws"), MatchServer.HomeAddress(ana));
        Assert.StartsWith(b.Host.BaseUrl.Replace("http", "ws"), MatchServer.HomeAddress(bob));

        await using var homeAna = await HomeClient.Connect(MatchServer.HomeAddress(ana), ana.Token);
        await homeAna.Next("connectUser");
        // Bob connects after Ana, so she is there to hear him come. His client lives only in this
        // block: leaving it closes the socket, which brings the user_offline awaited below.
        await using (var homeBob = await HomeClient.Connect(MatchServer.HomeAddress(bob), bob.Token))
        {
            await homeBob.Next("connectUser");
            // The filter passes over news of other users, so the wait ends on Bob's arrival and
            // not merely on the first event.
            var came = await homeAna.Next("users_online", r => r.Payload!["data"]![0]!["user_id"]!.GetValue<string>() == bob.Id);
            homeAna.Client.Emit("friends_online");
            var online = await homeAna.Next("friends_online");
            Assert.Contains(bob.Id, online.Payload!["data"]!.AsArray().Select(x => x!.GetValue<string>()));

            // Ana's challenge reaches Bob on B; his answer reaches her on A.
            homeAna.Client.Emit("friends_gameRequest", new JsonObject { ["user_id"] = bob.Id, ["game_level"] = 0 });
            var made = await homeAna.Next("friends_gameRequest");
            // A payload without a code means that the challenge was not refused.
            Assert.Null(made.Payload!["code"]);
            var heard = await homeBob.Next("friends_gameRequest");
            var id = heard.Payload!["id"]!.GetValue<string>();
            Assert.Equal(made.Payload!["id"]!.GetValue<string>(), id);
            homeBob.Client.Emit("friends_gameAccept", new JsonObject { ["id"] = id, ["accept"] = true });
            var answered = await homeAna.Next("friends_gameAccept");
            Assert.Equal("accept", answered.Payload!["status"]!.GetValue<string>());
            Assert.Equal("accept", (await homeBob.Next("friends_gameAccept")).Payload!["status"]!.GetValue<string>());
        }
        var gone = await homeAna.Next("user_offline");
        Assert.Equal(bob.Id, gone.Payload!["data"]!["user_id"]!.GetValue<string>());
    }

    [ClusterFact]
    public async Task Players_logged_in_on_two_nodes_meet_for_a_search_on_their_stage_s_node_and_for_a_challenge_across_nodes()
    {
        var (a, b) = (_nodes.A, _nodes.B);
        // Odd and even places matter: 0 and 2 logged in on A, 1 and 3 on B. Later lines pick
        // players by these indexes.
        var players = new[] { await a.NewPlayer(), await b.NewPlayer(), await a.NewPlayer(), await b.NewPlayer() };
        var stage0 = players.Select(p => MatchServer.MatchAddress(p, 0)).Distinct().ToList();
        // Both nodes list the same node first for a stage, and the other as the fallback.
        Assert.Single(stage0);
        Assert.All(players, p => Assert.Equal(2, p.Login["servers"]!["0"]!.AsArray().Count));

        // Two searchers, one from each node, play one match.
        await using var carol = await MatchClient.Connect(MatchServer.MatchAddress(players[2], 0), players[2].Token, 0, a.Cipher);
        // Both clients use A's cipher whichever node the address names, so the pair has to accept
        // the same sealing.
        await using var dave = await MatchClient.Connect(MatchServer.MatchAddress(players[3], 0), players[3].Token, 0, a.Cipher);
        // Both searches are started before either is awaited. Awaiting the first alone could
        // stall, as its opponent would not be searching yet.
        var (foundC, foundD) = (carol.Search(0), dave.Search(0));
        var (c, d) = (await foundC, await foundD);
        Assert.True(c.Result && d.Result);
        Assert.Equal(c.Data["room_id"]!.GetValue<string>(), d.Data["room_id"]!.GetValue<string>());
        Assert.True(c.Data["users"]!.AsObject().ContainsKey(players[3].Id));

        // A challenge made on the node that does not hold stage 0 and accepted on the one that does:
        // the stage's node learns of it, and both land in one match.
        var ownerIsA = a.Host.Context.Stages.NodeOf(0) == a.Host.Context.Bus.NodeId;
        var (challenger, invitee) = ownerIsA ? (players[1], players[0]) : (players[0], players[1]);
        a.Sql(s => s.Exec("INSERT INTO relations (id, kind, from_user, to_user, status, date_request, date_response) VALUES ($1, 'friend', $2, $3, 'accepted', 0, 0)",
            Guid.NewGuid().ToString("N"), challenger.Id, invitee.Id));
        await using var homeC = await HomeClient.Connect(MatchServer.HomeAddress(challenger), challenger.Token);
        await using var homeI = await HomeClient.Connect(MatchServer.HomeAddress(invitee), invitee.Token);
        await homeC.Next("connectUser");
        await homeI.Next("connectUser");
        // Waits until the challenger has heard that the invitee is online, so the challenge is not
        // sent before the news has crossed the nodes.
        await homeC.Next("users_online", r => r.Payload!["data"]![0]!["user_id"]!.GetValue<string>() == invitee.Id);
        homeC.Client.Emit("friends_gameRequest", new JsonObject { ["user_id"] = invitee.Id, ["game_level"] = 0 });
        var id = (await homeI.Next("friends_gameRequest")).Payload!["id"]!.GetValue<string>();
        homeI.Client.Emit("friends_gameAccept", new JsonObject { ["id"] = id, ["accept"] = true });
        // The acceptance must have come back to the challenger before the two search with its id.
        await homeC.Next("friends_gameAccept");
        // The challenger's client has fallen back to the other node: the challenge still meets across.
        var fallback = challenger.Login["servers"]!["0"]![1]!.GetValue<string>();
        // Entry 1 of the stage's list has to differ from entry 0, or both players would be on one
        // node and nothing would cross.
        Assert.NotEqual(MatchServer.MatchAddress(challenger, 0), fallback);
        await using var matchC = await MatchClient.Connect(fallback, challenger.Token, 0, a.Cipher);
        await using var matchI = await MatchClient.Connect(MatchServer.MatchAddress(invitee, 0), invitee.Token, 0, a.Cipher);
        // The challenge id goes with both searches, so they are to meet each other and not just
        // any searcher on the stage.
        var (fc, fi) = (matchC.Search(0, id), matchI.Search(0, id));
        var (rc, ri) = (await fc, await fi);
        Assert.True(rc.Result && ri.Result, rc.Payload?.ToJsonString() + " " + ri.Payload?.ToJsonString());
        Assert.Equal(rc.Data["room_id"]!.GetValue<string>(), ri.Data["room_id"]!.GetValue<string>());
        Assert.True(rc.Data["users"]!.AsObject().ContainsKey(invitee.Id));
    }

    /// <summary>
    /// Gives the match runtime inside a node, whose LiveCount shows where a match is held, which a
    /// client cannot see. It reads node.Host on each call, so it follows a host that has been
    /// replaced.
    /// </summary>
    private static Kelvaro.Server.Match.MatchRuntime MatchRuntimeOf(TestServer node) =>
        (Kelvaro.Server.Match.MatchRuntime)node.Host.Services.GetService(typeof(Kelvaro.Server.Match.MatchRuntime))!;

    [ClusterFact]
    public async Task A_player_matched_across_nodes_who_is_cut_off_comes_back_through_his_own_node()
    {
        var (a, b) = (_nodes.A, _nodes.B);
        var ana = await a.NewPlayer();
        var bob = await b.NewPlayer();
        var stageNode = MatchServer.MatchAddress(ana, 0);
        // Bob takes the second address for the stage. Below, "his node" is the one this socket is
        // on, which need not be the one he logged in on.
        var fallback = bob.Login["servers"]!["0"]![1]!.GetValue<string>();
        await using var ca = await MatchClient.Connect(stageNode, ana.Token, 0, a.Cipher);
        // Not an await using, because the test closes this client itself to cut Bob off.
        var cb = await MatchClient.Connect(fallback, bob.Token, 0, a.Cipher);
        // Ana waits first: the match is on her node, and Bob's socket is relayed to it from his.
        var fa = ca.Search(0);
        // Gives Ana's search time to be waiting before Bob's begins; who waits first decides which
        // node holds the match.
        await Task.Delay(300);
        var rb = await cb.Search(0);
        var ra = await fa;
        var room = ra.Data["room_id"]!.GetValue<string>();
        Assert.Equal(room, rb.Data["room_id"]!.GetValue<string>());
        var qid = ra.Data["question"]!["question_id"]!.GetValue<int>();
        // The stage address is a ws one and BaseUrl an http one, so only host and port are
        // compared. holder is the node behind the first address, other the one that relays.
        var (holder, other) = stageNode.Contains(new Uri(a.Host.BaseUrl).Authority, StringComparison.Ordinal) ? (a, b) : (b, a);
        // One match on the holder and none on the relaying node: the relay does not make a second
        // copy.
        Assert.Equal((1, 0), (MatchRuntimeOf(holder).LiveCount, MatchRuntimeOf(other).LiveCount));
        ca.Read(room, qid);
        cb.Read(room, qid);
        await ca.Next("showQuestion");
        await cb.Next("showQuestion");

        await cb.DisposeAsync();
        Assert.Equal("pause", (await ca.Next("pauseResume")).Data["kind"]!.GetValue<string>());
        await using var cb2 = await MatchClient.Connect(fallback, bob.Token, 0, a.Cipher);
        await cb2.Next("connectGame");
        cb2.Emit("rejoinMatch", new JsonObject { ["room_id"] = room });
        // Takes only a successful matchResume, so a refused one does not end the wait.
        var back = await cb2.Next("matchResume", r => r.Result);
        Assert.Equal(room, back.Data["room_id"]!.GetValue<string>());
        Assert.Equal("resume", (await ca.Next("pauseResume")).Data["kind"]!.GetValue<string>());
        cb2.Read(room, qid);
        await cb2.Next("showQuestion");

        // Cut off again, and the match ends while he is away (Ana leaves): his next search is his
        // node's own again, so he waits there and the next match is held by his node.
        await cb2.DisposeAsync();
        // This second pause shows that the match has noticed Bob's absence, so Ana's leaving ends
        // it while he is away.
        await ca.Next("pauseResume");
        ca.Emit("gameBack", new JsonObject());
        await ca.Next("endGame");
        await using var cb3 = await MatchClient.Connect(fallback, bob.Token, 0, a.Cipher);
        var carol = await a.NewPlayer();
        await using var cc = await MatchClient.Connect(stageNode, carol.Token, 0, a.Cipher);
        // Bob searches first this time and Carol joins after the delay, so the match should be on
        // the node of his socket.
        var fb3 = cb3.Search(0);
        await Task.Delay(300);
        var rc = await cc.Search(0);
        Assert.Equal(rc.Data["room_id"]!.GetValue<string>(), (await fb3).Data["room_id"]!.GetValue<string>());
        // The order is turned round from the earlier check: other now holds one match, and the 0
        // on holder shows that the ended one is gone.
        Assert.Equal((1, 0), (MatchRuntimeOf(other).LiveCount, MatchRuntimeOf(holder).LiveCount));
    }

    [ClusterFact]
    public async Task A_relayed_player_whose_match_node_leaves_is_sent_back_and_finds_the_match_handed_over_to_his_node()
    {
        var (a, b) = (_nodes.A, _nodes.B);
        var ana = await a.NewPlayer();
        var bob = await b.NewPlayer();
        var stageNode = MatchServer.MatchAddress(ana, 0);
        var fallback = bob.Login["servers"]!["0"]![1]!.GetValue<string>();
        var (holder, other) = stageNode.Contains(new Uri(a.Host.BaseUrl).Authority, StringComparison.Ordinal) ? (a, b) : (b, a);
        var ca = await MatchClient.Connect(stageNode, ana.Token, 0, a.Cipher);
        await using var cb = await MatchClient.Connect(fallback, bob.Token, 0, a.Cipher);
        var fa = ca.Search(0);
        await Task.Delay(300);
        var room = (await cb.Search(0)).Data["room_id"]!.GetValue<string>();
        Assert.Equal(room, (await fa).Data["room_id"]!.GetValue<string>());
        Assert.Equal(1, MatchRuntimeOf(holder).LiveCount);

        // The match's node leaves at once: it hands the match over; Bob's socket, on the other node, is cut.
        Assert.Equal(1, await holder.Host.LeaveAsync(TimeSpan.Zero));
        await holder.Host.DisposeAsync();
        await ca.DisposeAsync();
        await cb.Next("disconnect", seconds: 15);

        await using var back = await MatchClient.Connect(fallback, bob.Token, 0, a.Cipher);
        await back.Next("connectGame");
        Received? resumed = null;
        // The match may not be ready to rejoin at once, so up to 40 tries are made with 200 ms
        // after each refusal, about 8 seconds of pauses in all. The null before the first try also
        // counts as not resumed.
        for (var attempt = 0; attempt < 40 && resumed is not { Result: true }; attempt++)
        {
            back.Emit("rejoinMatch", new JsonObject { ["room_id"] = room });
            // Either event is taken as the answer to a try. An endGame with a good result would
            // end the loop too, so the event name is checked after it.
            resumed = await back.NextAny("matchResume", "endGame");
            if (!resumed.Result)
                await Task.Delay(200);
        }
        Assert.Equal("matchResume", resumed!.Event);
        Assert.Equal(room, resumed.Data["room_id"]!.GetValue<string>());
        holder.Host = await holder.Start(); // a node again, for the fixture to stop
    }

    [ClusterFact]
    public async Task Failed_logins_of_one_account_are_counted_over_both_nodes()
    {
        var (a, b) = (_nodes.A, _nodes.B);
        var p = await a.NewPlayer();
        // A sees two of the tries and B one, so neither reaches three by itself; only a shared
        // count does. Each still gets code 10, the answer to a wrong password, not the limit's.
        foreach (var node in new[] { a, b, a })
            Assert.Equal(10, (await node.Login(p.Username, "wrong-password")).Code);
        // Three wrong tries over the two nodes use up the account's allowance: even the right password waits.
        var (status, _) = await b.PostForm(b.Url(Endpoints.UsersLogin.Path), FormEncoding.Body(b.Cipher.Seal(b.LoginRequest(p.Username, p.Password), "")));
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
    }
}
