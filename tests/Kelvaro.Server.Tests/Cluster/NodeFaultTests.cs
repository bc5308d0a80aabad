/*
 * Plays a paid match against real server processes, stops a process in the middle of it, and
 * checks from the database and the clients' messages what became of the match. Paired is the
 * common start: it sets balances, pairs two players and returns once a fee of 20 and one freeze
 * have been spent. The single-node tests then expect the match undone and check that with
 * GivenBack. The two-node tests run inside TwoNodes, find the node that holds the match with
 * Split, and expect the other node to carry it on to a paid result. Coins and powers are read
 * straight from the database, so they can be checked while no node is running.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Kelvaro.Server.Store;
using Kelvaro.Server.Tests.Match;
using Kelvaro.Server.Tests.Store;

namespace Kelvaro.Server.Tests.Cluster;

/// <summary>
/// Real server processes stopped mid-match: killed (SIGKILL) then started again, or stopped by the
/// service manager (SIGTERM). Every fee a match took ends in a result or a refund, and the ledger
/// accounts for every balance.
/// </summary>
public sealed class NodeFaultTests
{
    /// <summary>
    /// The expected balances rest on this stage: 100 coins less the fee is the 80 that Paired
    /// asserts, so another stage needs other numbers in the tests.
    /// </summary>
    private const int Stage = 2; // fee 20

    /// <summary>
    /// Only builds a name; the directory is not created here, the path goes to the node as its
    /// --data-dir. The GUID keeps tests that run side by side out of each other's files.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "kelvaro-node-" + Guid.NewGuid().ToString("N"));

    private static void Remove(string dir)
    {
        // Runs in finally blocks, so an undeletable or missing directory is swallowed: an
        // exception here would replace the test's own failure.
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The login reply lists addresses per stage under the stage number written as text. Index 0 is
    /// the node that holds the stage's matches, index 1 the one a client falls back to.
    /// </summary>
    private static string MatchAddress(JsonObject login, int stage, int index = 0) =>
        login["servers"]![stage.ToString(CultureInfo.InvariantCulture)]![index]!.GetValue<string>();

    /// <summary>Two players with 100 coins on stage 2, paired and shown their first question; a has played freeze.</summary>
    private static async Task<(string Room, MatchClient A, MatchClient B)> Paired(Db store, (string Id, string Token, JsonObject Login) a, (string Id, string Token, JsonObject Login) b, string address)
    {
        // The 100 coins are written past the ledger and leave no row there. The ledger checks rest
        // on that: GivenBack expects a sum of 0 beside a balance of 100, and the two-node test
        // compares the sum with the balance less 100.
        foreach (var p in new[] { a, b })
            store.Write(s => s.Exec("UPDATE users SET coin = 100, level = 2 WHERE id = $1", p.Id));
        var ca = await MatchClient.Connect(address, a.Token, Stage, NodeCalls.Cipher);
        var cb = await MatchClient.Connect(address, b.Token, Stage, NodeCalls.Cipher);
        // One reply is enough here: the room and the question in a's answer are used for both
        // players.
        var (ra, _) = await MatchSocketTests.BothSearch(ca, cb, Stage);
        Assert.True(ra.Result, ra.Payload?.ToJsonString());
        var room = ra.Data["room_id"]!.GetValue<string>();
        var q = ra.Data["question"]!.AsObject();
        // Both clients report the question as read, and the power goes out only after showQuestion
        // has reached a. The sendPower that b then receives shows that the node took it.
        ca.Read(room, q["question_id"]!.GetValue<int>());
        cb.Read(room, q["question_id"]!.GetValue<int>());
        await ca.Next("showQuestion", seconds: 20);
        ca.Emit("sendPower", new JsonObject { ["name"] = "freeze", ["question_id"] = q["question_id"]!.GetValue<int>() });
        await cb.Next("sendPower", r => r.Result);
        // The count in the database may lag behind the message b received, so it is polled, with
        // at most 100 waits of 20 ms, about 2 seconds. The loop ends quietly either way; the
        // assertion after it turns a timeout into a failure that shows the count.
        for (var i = 0; i < 100 && Freeze(store, a.Id) != 1; i++)
            await Task.Delay(20);
        Assert.Equal(1, Freeze(store, a.Id));
        // 100 less the fee of 20. The fee is gone before the tests stop the node, so there is
        // something to give back or to play for.
        Assert.Equal(80, Coin(store, a.Id));
        return (room, ca, cb);
    }

    /// <summary>
    /// Asks the database and not a node, so it also works between a crash and the next start.
    /// </summary>
    private static long Coin(Db store, string id) => store.Read(s => s.Long("SELECT coin FROM users WHERE id = $1", id));
    /// <summary>
    /// Reads 2 before Paired plays a freeze, 1 after it, and 2 again when the match is given back.
    /// </summary>
    private static long Freeze(Db store, string id) => store.Read(s => s.Long("SELECT count FROM user_powers WHERE user_id = $1 AND name = 'freeze'", id));

    /// <summary>After the match: the fee and the freeze back, the room settled as no contest, the ledger matching the balance.</summary>
    private static void GivenBack(Db store, string room, params string[] ids)
    {
        foreach (var id in ids)
        {
            Assert.Equal(100, Coin(store, id));
            // A fee of -20 and a refund of +20 add up to 0. COALESCE makes 0 of an empty ledger
            // too, so this line alone would not prove that money moved; the count of refunds below
            // does.
            Assert.Equal(0, store.Read(s => s.Long("SELECT COALESCE(SUM(amount), 0) FROM coin_ledger WHERE user_id = $1", id)));
            // Exactly one, so a refund paid twice fails here as well as at the balance.
            Assert.Equal(1, store.Read(s => s.Long("SELECT COUNT(*) FROM coin_ledger WHERE user_id = $1 AND reason = 'refund'", id)));
        }
        // The caller must pass the player who spent the freeze as the first id; the power is
        // checked for that one alone.
        Assert.Equal(2, Freeze(store, ids[0]));
        // One entry for each of the two players. The query has no ORDER BY, which does no harm as
        // both values expected are the same.
        Assert.Equal(["no_contest", "no_contest"], store.Read(s => s.Query("SELECT settled FROM match_entries WHERE room_id = $1", r => r.GetString(0), room)));
        Assert.Equal(0, store.Read(s => s.Long("SELECT COUNT(*) FROM match_results WHERE game_id = $1", room)));
    }

    /// <summary>
    /// The three starts share one directory, so each process opens the database file the one before
    /// it left behind. Nothing else is handed from one process to the next.
    /// </summary>
    [Fact]
    public async Task A_node_killed_mid_match_gives_the_fees_and_powers_back_when_it_starts_again_and_tells_the_returning_player()
    {
        var dir = TempDir();
        try
        {
            var node = await NodeProcess.Start(dir);
            // The test opens the node's own database file beside the node, after the node has
            // started, and keeps it open across both crashes.
            using var store = new Db(Path.Combine(dir, GameServer.DatabaseFile));
            var calls = new NodeCalls(node.BaseUrl);
            var a = await calls.NewPlayer();
            var b = await calls.NewPlayer();
            var (room, ca, cb) = await Paired(store, a, b, MatchAddress(a.Login, Stage));
            await ca.DisposeAsync();
            await cb.DisposeAsync();
            await node.Crash();
            await node.DisposeAsync();
            Assert.Equal(80, Coin(store, a.Id)); // the crash kept the fee

            await using var again = await NodeProcess.Start(dir);
            // Checked as soon as Start returns, without polling. Start returns when the node has
            // printed its address, so the refund must be in the database by then.
            GivenBack(store, room, a.Id, b.Id);

            // The client that comes back to the room hears it was no contest, with its coins and powers back.
            var address = Kelvaro.Server.Api.SocketAddresses.Match(again.BaseUrl, Stage);
            // The port is chosen anew at each start, so the address from a's login reply no longer
            // serves and one is built from the new BaseUrl. The token is still the one issued
            // before the crash.
            await using var back = await MatchClient.Connect(address, a.Token, Stage, NodeCalls.Cipher);
            Assert.True((await back.Next("connectGame")).Result);
            back.Emit("rejoinMatch", new JsonObject { ["room_id"] = room });
            var end = await back.Next("endGame");
            Assert.True(end.Data["no_contest"]!.GetValue<bool>());
            var account = end.Data["users_main"]![0]!;
            Assert.Equal(100, account["coin"]!.GetValue<int>());

            // A second start settles nothing again.
            await again.Crash();
            await using var third = await NodeProcess.Start(dir);
            // Had this start refunded again, the balance would be 120, the ledger sum 20 and the
            // number of refunds 2.
            GivenBack(store, room, a.Id, b.Id);
        }
        finally
        {
            Remove(dir);
        }
    }

    [Fact]
    public async Task A_node_stopped_mid_match_ends_it_as_no_contest_within_its_time_and_exits()
    {
        var dir = TempDir();
        try
        {
            // One second is the time the node may wait for its match on SIGTERM. Nobody finishes
            // this match, so the wait runs out.
            await using var node = await NodeProcess.Start(dir, "--stop-seconds", "1");
            using var store = new Db(Path.Combine(dir, GameServer.DatabaseFile));
            var calls = new NodeCalls(node.BaseUrl);
            var a = await calls.NewPlayer();
            var b = await calls.NewPlayer();
            var (room, ca, cb) = await Paired(store, a, b, MatchAddress(a.Login, Stage));
            // Paired returns the clients in a tuple, which cannot itself be declared with await
            // using; these two names take over the disposal. The clients must stay connected
            // through the stop, as their messages are read after it.
            await using var _a = ca;
            await using var _b = cb;

            var watch = System.Diagnostics.Stopwatch.StartNew();
            // The 15 seconds only guard against a node that hangs; the range below is the real
            // limit. Exit code 0 tells an orderly stop from a kill.
            Assert.Equal(0, await node.Terminate(TimeSpan.FromSeconds(15)));
            // Leaving before 0.9 s would mean the node did not give the match its one second; the
            // missing tenth allows for timer slack.
            Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 10);
            // Read after the process has exited, so both endGame messages must have been sent
            // before it went.
            foreach (var c in new[] { ca, cb })
                Assert.True((await c.Next("endGame")).Data["no_contest"]!.GetValue<bool>());
            // No node is started again here: the leaving process itself has to settle the match
            // before it exits.
            GivenBack(store, room, a.Id, b.Id);
        }
        finally
        {
            Remove(dir);
        }
    }

    /// <summary>Two nodes over one PostgreSQL and one Redis; the players log in on the first.</summary>
    private static async Task TwoNodes(Func<TestDatabase, NodeProcess[], string, Task> body, params string[] extra)
    {
        using var store = new TestDatabase(DbEngine.Postgres, migrate: false);
        // Both nodes get the same prefix, as they share their keys in Redis. Ten random hex digits
        // keep this run's keys apart from those of other runs on the same Redis.
        var prefix = "kt:" + Guid.NewGuid().ToString("N")[..10] + ":";
        var dirs = new[] { TempDir(), TempDir() };
        string[] Args() => ["--postgres", store.ConnectionString!, "--redis", RealEngines.RequireRedis(), "--redis-prefix", prefix, .. extra];
        // Filled one by one, so that when the second start fails the finally block still disposes
        // the first node.
        var nodes = new List<NodeProcess>();
        try
        {
            foreach (var d in dirs)
                nodes.Add(await NodeProcess.Start(d, Args()));
            // Both nodes see each other before the login replies list them.
            for (var i = 0; i < 50 && !(await new NodeCalls(nodes[0].BaseUrl).NewPlayer()).Login["servers"]![Stage.ToString(CultureInfo.InvariantCulture)]!.AsArray().Count.Equals(2); i++)
                await Task.Delay(100);
            // The wait above makes a new account on the first node at each try and stops after 50
            // tries without asserting. A body that needs the second address finds out when it asks
            // for index 1.
            await body(store, [.. nodes], prefix);
        }
        finally
        {
            // The processes go before their directories, since a running node may still hold files
            // there. A node the body has already killed or stopped can be disposed all the same.
            foreach (var n in nodes)
                await n.DisposeAsync();
            foreach (var d in dirs)
                Remove(d);
        }
    }

    /// <summary>The node of the stage's matches (first in the login reply) and the other one.</summary>
    private static (NodeProcess Stage, NodeProcess Other) Split(NodeProcess[] nodes, JsonObject login)
    {
        // Either node may hold the stage, so the login reply decides. Host and port are compared,
        // as the socket address and BaseUrl need not agree beyond them; Single throws unless
        // exactly one node matches.
        var first = MatchAddress(login, Stage);
        var stageNode = nodes.Single(n => first.Contains(new Uri(n.BaseUrl).Authority, StringComparison.Ordinal));
        return (stageNode, nodes.Single(n => n != stageNode));
    }

    /// <summary>
    /// The course in numbers: a and b each pay 20 of 100, a leads 1-0 when the node dies and 2-0 on
    /// the other node, then wins. So a ends with 80 plus the win and b with 80, and nobody is
    /// refunded.
    /// </summary>
    [ClusterFact]
    public async Task A_node_killed_mid_match_in_a_two_node_run_has_its_match_carried_on_by_the_other_node_to_a_recorded_result() => await TwoNodes(async (store, nodes, prefix) =>
    {
        var calls = new NodeCalls(nodes[0].BaseUrl);
        var a = await calls.NewPlayer();
        var b = await calls.NewPlayer();
        var (stageNode, other) = Split(nodes, a.Login);
        var (room, ca, cb) = await Paired(store.Db, a, b, MatchAddress(a.Login, Stage));
        // A point for a (a verdict: the state is kept), then the node dies with the match under way.
        var q = ca.All.Last(r => r.Event == "userSearch").Data["question"]!.AsObject();
        // The question carries its own answer, so the test can reply rightly without looking it
        // up.
        ca.Answer(room, q["question_id"]!.GetValue<int>(), q["answer"]!.GetValue<int>());
        // Waiting for the verdict puts the point into the kept state before the kill. The verdict
        // also carries the next question, which the resumed match must show.
        var verdict = await ca.Next("endQuestion");
        // What the match costs in Redis: one key, rewritten at each verdict.
        using (var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(RealEngines.RequireRedis()))
        {
            var kept = await redis.GetDatabase().StringGetAsync(prefix + "kept:" + Kelvaro.Server.Match.MatchState.Key(room));
            Assert.True(kept.HasValue, "the match's state is not kept");
            Console.WriteLine($"the state of a running match in Redis: {kept.ToString().Length} bytes");
        }
        await ca.DisposeAsync();
        await cb.DisposeAsync();
        // Started before the kill, so the time measured covers the death of the process, the
        // takeover and both returns.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        await stageNode.Crash();

        // Both clients come back on the stage's next address and ask for their room.
        var fallback = MatchAddress(a.Login, Stage, 1);
        // Makes sure the second address belongs to the surviving node before the clients are sent
        // there.
        Assert.Contains(new Uri(other.BaseUrl).Authority, fallback, StringComparison.Ordinal);
        // Reconnects on a new socket at each attempt until the room answers with success, whether
        // by matchResume or endGame; the caller checks which. Sixty pauses of 200 ms make at least
        // 12 seconds, so the 10-second check below is the tighter limit.
        async Task<(MatchClient Client, Received Resume)> Back((string Id, string Token, JsonObject Login) p)
        {
            for (var attempt = 0; attempt < 60; attempt++)
            {
                var back = await MatchClient.Connect(fallback, p.Token, Stage, NodeCalls.Cipher);
                Assert.True((await back.Next("connectGame")).Result);
                back.Emit("rejoinMatch", new JsonObject { ["room_id"] = room });
                var answer = await back.NextAny("endGame", "matchResume");
                if (answer.Result)
                    return (back, answer);
                await back.DisposeAsync();
                await Task.Delay(200); // the dead node still counts as alive for a moment
            }
            throw new TimeoutException("the match was not carried on");
        }
        var (na, ra) = await Back(a);
        var (nb, rb) = await Back(b);
        await using var _na = na;
        await using var _nb = nb;
        var resumedAfter = watch.Elapsed;
        Assert.InRange(resumedAfter.TotalSeconds, 0, 10);
        Assert.Equal("matchResume", ra.Event);
        JsonObject Side(Received r, string id) => r.Data["sides"]!.AsArray().Select(x => x!.AsObject()).Single(x => x["user_id"]!.GetValue<string>() == id);
        // Taken from b's reply: the point and the spent freeze of a must have reached the new
        // node, not merely a's own client.
        Assert.Equal(1, Side(rb, a.Id)["point"]!.GetValue<int>());
        Assert.Contains("freeze", Side(rb, a.Id)["spent"]!.AsArray().Select(x => x!.GetValue<string>()));
        // The match resumes at the question announced by the last verdict, so no question is
        // skipped or asked again.
        Assert.Equal(verdict.Data["question"]!["question_id"]!.GetValue<int>(), rb.Data["question"]!["question_id"]!.GetValue<int>());

        // The match plays on from that question on the other node: a takes it (2-0), then b gives up; a is paid once.
        var question = rb.Data["question"]!.AsObject();
        var qid = question["question_id"]!.GetValue<int>();
        na.Read(room, qid);
        nb.Read(room, qid);
        await na.Next("showQuestion", seconds: 20);
        na.Answer(room, qid, question["answer"]!.GetValue<int>());
        var point = await nb.Next("endQuestion", seconds: 20);
        Assert.Equal(2, point.Data["users"]!.AsArray().Single(u => u!["user_id"]!.GetValue<string>() == a.Id)!["point"]!.GetValue<int>());
        nb.Emit("gameBack", new JsonObject());
        var end = await na.Next("endGame", seconds: 20);
        Assert.Equal(a.Id, end.Data["win_user_id"]!.GetValue<string>());
        // The prize is read from the catalogue, so a change of it there does not break the test.
        var win = Kelvaro.Server.Content.Catalog.Stages[Stage].WinCoin;
        Assert.Equal(80 + win, Coin(store.Db, a.Id));
        Assert.Equal(80, Coin(store.Db, b.Id));
        // The freeze stays spent, unlike in GivenBack, because the match was played to its end.
        Assert.Equal(1, Freeze(store.Db, a.Id));
        // For a this is the prize less 20, for b it is -20. A prize booked twice or a fee refunded
        // on the way would upset the balances above or this sum.
        foreach (var id in new[] { a.Id, b.Id })
            Assert.Equal(Coin(store.Db, id) - 100, store.Db.Read(s => s.Long("SELECT COALESCE(SUM(amount), 0) FROM coin_ledger WHERE user_id = $1", id)));
        Assert.Equal(["result", "result"], store.Db.Read(s => s.Query("SELECT settled FROM match_entries WHERE room_id = $1", r => r.GetString(0), room)));
        Assert.Equal(2, store.Db.Read(s => s.Long("SELECT COUNT(*) FROM match_results WHERE game_id = $1", room)));

        // The login replies no longer name the dead node.
        var later = await new NodeCalls(other.BaseUrl).NewPlayer();
        // A new account sees one address where TwoNodes waited for two.
        Assert.Single(later.Login["servers"]![Stage.ToString(CultureInfo.InvariantCulture)]!.AsArray());
        Console.WriteLine($"carried on {resumedAfter.TotalSeconds:F1} s after the kill");
    });

    /// <summary>
    /// With three seconds to stop, the test has a window in which the node still runs but is
    /// leaving. It checks the refusal inside that window, then the handover and the exit, then the
    /// match on the other node.
    /// </summary>
    [ClusterFact]
    public async Task A_node_stopped_in_a_two_node_run_turns_new_players_away_hands_its_match_over_and_sends_its_home_sockets_on() => await TwoNodes(async (store, nodes, _) =>
    {
        var calls = new NodeCalls(nodes[0].BaseUrl);
        var a = await calls.NewPlayer();
        var b = await calls.NewPlayer();
        // Logged in before the stop, so this reply still lists both nodes: index 0 leads to the
        // leaving one, index 1 to the other.
        var late = await calls.NewPlayer();
        store.Db.Write(s => s.Exec("UPDATE users SET coin = 100, level = 2 WHERE id = $1", late.Id));
        var (stageNode, other) = Split(nodes, a.Login);
        // Logs in on the node that will stop, since the home socket under test has to be one of
        // that node's.
        var watcher = await new NodeCalls(stageNode.BaseUrl).NewPlayer();
        await using var home = await HomeClient.Connect(watcher.Login["server_request"]!.GetValue<string>(), watcher.Token);
        await home.Next("connectUser");
        var (room, ca, cb) = await Paired(store.Db, a, b, MatchAddress(a.Login, Stage));

        // Not awaited yet: the checks below have to run while the node is on its way out. The exit
        // code is collected once the home socket has been told to move.
        var stopping = stageNode.Terminate(TimeSpan.FromSeconds(20));
        // While it waits for its match, the leaving node turns a new player away; the other node takes the search.
        Received refused;
        var tries = 0;
        // The node may accept a connection before it has acted on the signal, so an accepted one
        // is dropped and tried again, 20 connections at most.
        do
        {
            await using var turned = await MatchClient.Connect(MatchAddress(late.Login, Stage), late.Token, Stage, NodeCalls.Cipher);
            refused = await turned.Next("connectGame");
        }
        while (refused.Result && ++tries < 20);
        Assert.False(refused.Result);
        Assert.Equal("server unavailable", refused.Payload!["message"]!.GetValue<string>());
        await using var elsewhere = await MatchClient.Connect(MatchAddress(late.Login, Stage, 1), late.Token, Stage, NodeCalls.Cipher);
        var found = await elsewhere.Search(Stage);
        Assert.True(found.Result, found.Payload?.ToJsonString());

        // Past its time the node hands the match over and sends its home sockets to the other node, then exits.
        var moved = await home.Next("server_moved", seconds: 15);
        Assert.Equal(Kelvaro.Server.Api.SocketAddresses.Home(other.BaseUrl), moved.Payload!["server_request"]!.GetValue<string>());
        // Both match clients are still connected here, so the match has not been given up and the
        // node leaves with it unfinished.
        Assert.Equal(0, await stopping);
        await ca.DisposeAsync();
        await cb.DisposeAsync();

        // The players come back on the other node and find their match there; b gives up, a is paid once.
        var fallback = MatchAddress(a.Login, Stage, 1);
        async Task<MatchClient> Back((string Id, string Token, JsonObject Login) p)
        {
            for (var attempt = 0; attempt < 60; attempt++)
            {
                var back = await MatchClient.Connect(fallback, p.Token, Stage, NodeCalls.Cipher);
                Assert.True((await back.Next("connectGame")).Result);
                back.Emit("rejoinMatch", new JsonObject { ["room_id"] = room });
                // Only a successful matchResume counts. An endGame, such as a no contest, is not
                // accepted and leads through the retries to the timeout.
                if ((await back.NextAny("endGame", "matchResume")) is { Event: "matchResume", Result: true })
                    return back;
                await back.DisposeAsync();
                await Task.Delay(200);
            }
            throw new TimeoutException("the match was not carried on");
        }
        await using var na = await Back(a);
        await using var nb = await Back(b);
        nb.Emit("gameBack", new JsonObject());
        var end = await na.Next("endGame", seconds: 20);
        Assert.Equal(a.Id, end.Data["win_user_id"]!.GetValue<string>());
        Assert.Equal(80 + Kelvaro.Server.Content.Catalog.Stages[Stage].WinCoin, Coin(store.Db, a.Id));
        Assert.Equal(80, Coin(store.Db, b.Id));
        // Settled as a result and not as no_contest: with a second node to take the match, an
        // orderly stop refunds nothing.
        Assert.Equal(["result", "result"], store.Db.Read(s => s.Query("SELECT settled FROM match_entries WHERE room_id = $1", r => r.GetString(0), room)));
    }, "--stop-seconds", "3");
}
