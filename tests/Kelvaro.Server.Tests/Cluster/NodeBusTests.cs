/*
 * Checks the rules of INodeBus, through which server nodes share queues, counters, messages and
 * the whereabouts of players. Most rules run as theories over two kinds of bus: LocalNodeBus in
 * memory, and RedisNodeBus on a real Redis when one is available. TwoNodes.Start supplies the pair
 * A and B; for "local" both are the same object, so some expected values depend on
 * ReferenceEquals. Redis pairs write under a random key prefix, which keeps runs apart and lets
 * DisposeAsync delete what they left. Presence and reconnection are tested on Redis only.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Kelvaro.Server.Cluster;
using Kelvaro.Server.Tests.Store;
using StackExchange.Redis;
using Xunit.Sdk;

namespace Kelvaro.Server.Tests.Cluster;

/// <summary>The Redis row of a theory over the node buses (beside <c>[InlineData("local")]</c>).</summary>
public sealed class RedisDataAttribute : DataAttribute
{
    /// <summary>
    /// xUnit skips the row when Skip holds a text and runs it when it is null, so the "local" row
    /// of a theory still runs on a machine without Redis.
    /// </summary>
    public RedisDataAttribute() => Skip = RealEngines.SkipReason("Redis", RealEngines.Redis, "KELVARO_TEST_REDIS");

    /// <summary>
    /// One row with the word that TwoNodes.Start receives as its kind; there, anything but "local"
    /// leads to Redis.
    /// </summary>
    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [["redis"]];
}

/// <summary>Two nodes on one bus: the same local bus twice, or two Redis buses with keys of their own.</summary>
public sealed class TwoNodes : IAsyncDisposable
{
    public INodeBus A { get; private init; } = null!;
    public INodeBus B { get; private init; } = null!;
    /// <summary>
    /// Stays empty for the local pair, which is how DisposeAsync knows that there are no Redis keys
    /// to delete.
    /// </summary>
    public string Prefix { get; private init; } = "";
    /// <summary>
    /// Drives the local bus only. In a Redis pair this clock is connected to nothing, so advancing
    /// it has no effect and a test has to wait in real time.
    /// </summary>
    public TestClock Clock { get; private init; } = new();

    public static async Task<TwoNodes> Start(string kind, TimeSpan? nodeLife = null)
    {
        if (kind == "local")
        {
            // The same clock goes to the bus and to the result, so a test that advances it moves
            // the bus's time.
            var clock = new TestClock();
            var bus = new LocalNodeBus(clock);
            return new TwoNodes { A = bus, B = bus, Clock = clock };
        }
        // Both nodes get this prefix and differ only in their ids, so they see each other's keys
        // but not those of another pair.
        var prefix = "kt:" + Guid.NewGuid().ToString("N")[..10] + ":";
        RedisBusOptions Options(string id) => new() { Configuration = RealEngines.RequireRedis() + ",allowAdmin=true", KeyPrefix = prefix, NodeId = id, NodeLife = nodeLife ?? TimeSpan.FromSeconds(15) };
        var a = await RedisNodeBus.ConnectAsync(Options("node-a"));
        var b = await RedisNodeBus.ConnectAsync(Options("node-b"));
        // Joining announces each node with its address; the presence tests expect exactly these
        // addresses back.
        await a.JoinAsync("http://127.0.0.1:1001");
        await b.JoinAsync("http://127.0.0.1:1002");
        return new TwoNodes { A = a, B = b, Prefix = prefix };
    }

    public async ValueTask DisposeAsync()
    {
        await A.DisposeAsync();
        // For the local pair B is the object just disposed, so it must not be disposed again.
        if (!ReferenceEquals(A, B))
            await B.DisposeAsync();
        if (Prefix.Length > 0)
        {
            // The keys are removed over a separate connection, and only after both nodes are
            // closed, so neither can write a key again behind the clean-up.
            await using var raw = await ConnectionMultiplexer.ConnectAsync(RealEngines.RequireRedis());
            var server = raw.GetServers()[0];
            var keys = server.Keys(pattern: Prefix + "*").ToArray();
            if (keys.Length > 0)
                await raw.GetDatabase().KeyDeleteAsync(keys);
        }
    }
}

public sealed class NodeBusTests
{
    /// <summary>
    /// Each entry has a random id, so one player can have several. In the raw string single braces
    /// are literal and {{user}} is filled in: for "ana" the payload is {"stage":2,"user":"ana"}.
    /// </summary>
    private static QueueEntry Entry(string user, INodeBus node) => new(Guid.NewGuid().ToString("N"), user, node.NodeId, $$"""{"stage":2,"user":"{{user}}"}""");

    /// <summary>
    /// Polls every 20 ms for up to five seconds of real time. The condition is tried before the
    /// deadline is looked at, so one that already holds passes at once; when time runs out, the
    /// text in "what" names what was missing.
    /// </summary>
    private static async Task Eventually(Func<Task<bool>> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!await condition())
        {
            if (DateTime.UtcNow > until)
                throw new XunitException("never happened: " + what);
            await Task.Delay(20);
        }
    }

    [Theory, InlineData("local"), RedisData]
    public async Task Queue_entries_are_taken_once_by_another_player_in_the_order_they_came(string kind)
    {
        await using var n = await TwoNodes.Start(kind);
        var ana = Entry("ana", n.A);
        var bob = Entry("bob", n.B);
        var cy = Entry("cy", n.A);
        await n.A.EnqueueAsync("stage:2", ana);
        await n.B.EnqueueAsync("stage:2", bob);
        await n.A.EnqueueAsync("stage:2", cy);
        // Goes into a different queue and must play no part in the stage 2 steps; the last line of
        // the test finds it still waiting.
        await n.B.EnqueueAsync("stage:3", Entry("dan", n.B));

        // Ana's own entry is first but is not hers to take.
        Assert.Equal(bob, await n.A.TakeOtherAsync("stage:2", "ana"));
        // RemoveAsync reports whether the entry was still in the queue: true the first time, false
        // when it is repeated.
        Assert.True(await n.A.RemoveAsync("stage:2", cy.Id));
        Assert.False(await n.A.RemoveAsync("stage:2", cy.Id));
        // Only ana's entry is left, so ana gets null and the entry stays. The next line has B take
        // it for bob although A queued it, so the queue belongs to both nodes.
        Assert.Null(await n.B.TakeOtherAsync("stage:2", "ana"));
        Assert.Equal(ana, await n.B.TakeOtherAsync("stage:2", "bob"));
        Assert.Null(await n.A.TakeOtherAsync("stage:2", "bob"));
        // An entry that was taken is gone, so removing it afterwards reports false.
        Assert.False(await n.B.RemoveAsync("stage:2", ana.Id));
        Assert.Equal("dan", (await n.A.TakeOtherAsync("stage:3", "ana"))?.UserId);
    }

    [Theory, InlineData("local"), RedisData]
    public async Task Two_nodes_taking_at_once_take_each_entry_once(string kind)
    {
        await using var n = await TwoNodes.Start(kind);
        // The entries alternate between the nodes, and "taker" is none of the players p0 to p59,
        // so none is held back as the taker's own.
        var entries = Enumerable.Range(0, 60).Select(i => Entry("p" + i, i % 2 == 0 ? n.A : n.B)).ToList();
        foreach (var e in entries)
            await n.A.EnqueueAsync("q", e);
        var taken = new ConcurrentBag<string>();
        // Four loops on the two nodes drain the queue at the same time, each until it gets null.
        // The results go into a ConcurrentBag because the loops add from several threads.
        await Task.WhenAll(new[] { n.A, n.B, n.A, n.B }.Select(node => Task.Run(async () =>
        {
            while (await node.TakeOtherAsync("q", "taker") is { } e)
                taken.Add(e.Id);
        })));
        // The order of taking is open, so both sides are sorted. An entry taken twice would make
        // the list longer, and a lost one shorter.
        Assert.Equal(entries.Select(e => e.Id).Order(), taken.Order());
    }

    [Theory, InlineData("local"), RedisData]
    public async Task Searchers_on_two_nodes_taking_or_joining_at_once_pair_off_with_no_one_left_waiting_beside_another(string kind)
    {
        await using var n = await TwoNodes.Start(kind);
        var entries = Enumerable.Range(0, 40).Select(i => Entry("p" + i, i % 2 == 0 ? n.A : n.B)).ToList();
        var pairs = new ConcurrentBag<(string, string)>();
        await Task.WhenAll(entries.Select((e, i) => Task.Run(async () =>
        {
            // Taking and joining have to be one indivisible step. If they were two, two searchers
            // could both find the queue empty, both join, and wait beside each other. A null
            // result means that the searcher now waits in the queue.
            if (await (i % 2 == 0 ? n.A : n.B).TakeOtherOrEnqueueAsync("stage:0", e) is { } other)
                pairs.Add((e.UserId, other.UserId));
        })));
        // Every searcher either took another's entry or waits in the queue, and at most one waits.
        var paired = pairs.SelectMany(p => new[] { p.Item1, p.Item2 }).ToList();
        Assert.Equal(paired.Count, paired.Distinct().Count());
        // With 40 searchers, 20 pairs account for everybody, so the queue must be empty as well,
        // which the next line checks.
        Assert.Equal(20, pairs.Count);
        Assert.Null(await n.A.TakeOtherAsync("stage:0", "someone"));
        // A searcher alone in the queue is not given their own entry.
        var ana = Entry("ana", n.A);
        Assert.Null(await n.A.TakeOtherOrEnqueueAsync("stage:1", ana));
        // Ana searches again with another entry id. The match goes by user and not by id, so she
        // must not be paired with her own earlier entry.
        Assert.Null(await n.B.TakeOtherOrEnqueueAsync("stage:1", ana with { Id = "second" }));
        Assert.Equal("ana", (await n.B.TakeOtherOrEnqueueAsync("stage:1", Entry("bob", n.B)))?.UserId);
    }

    [Theory, InlineData("local"), RedisData]
    public async Task Counters_count_within_their_window_and_start_again_after_it(string kind)
    {
        await using var n = await TwoNodes.Start(kind);
        // The local bus runs on the test clock, so a minute costs nothing. Redis counts real time,
        // so its window is kept to 400 ms.
        var window = TimeSpan.FromMilliseconds(kind == "local" ? 60_000 : 400);
        Assert.Equal(1, await n.A.CountAsync("login:1.2.3.4", window));
        Assert.Equal(2, await n.B.CountAsync("login:1.2.3.4", window));
        // Another key has a count of its own, and the next line shows that it did not disturb the
        // first key's, which goes from 2 to 3.
        Assert.Equal(1, await n.B.CountAsync("login:5.6.7.8", window));
        Assert.Equal(3, await n.A.CountAsync("login:1.2.3.4", window));
        // The local clock moves by exactly the window, so a count must already start again at its
        // very end. Redis gets 100 ms more to allow for timing.
        if (kind == "local")
            n.Clock.Advance(window);
        else
            await Task.Delay(window + TimeSpan.FromMilliseconds(100));
        Assert.Equal(1, await n.B.CountAsync("login:1.2.3.4", window));
    }

    [Theory, InlineData("local"), RedisData]
    public async Task Messages_reach_the_node_they_are_sent_to_and_broadcasts_reach_all(string kind)
    {
        await using var n = await TwoNodes.Start(kind);
        // Concurrent queues, because the handlers may run on other threads than the test.
        var atA = new ConcurrentQueue<string>();
        var atB = new ConcurrentQueue<string>();
        using var subA = n.A.Subscribe("challenge", m => atA.Enqueue(m.Body["text"]!.GetValue<string>()));
        // Declared without using, because it is disposed halfway through to show that delivery
        // stops. It also records the sender, so the check covers FromNode.
        var subB = n.B.Subscribe("challenge", m => atB.Enqueue($"{m.FromNode}:{m.Body["text"]!.GetValue<string>()}"));
        // Listens for a different message type. If the type were ignored, "other" would turn up in
        // atB and break the exact comparison at the end.
        using var other = n.B.Subscribe("other", m => atB.Enqueue("other"));

        await n.A.SendAsync(n.B.NodeId, new NodeMessage("challenge", n.A.NodeId, new JsonObject { ["text"] = "to-b" }));
        await n.B.BroadcastAsync(new NodeMessage("challenge", n.B.NodeId, new JsonObject { ["text"] = "all" }));
        // Sending to a node that does not exist must neither throw nor reach anyone.
        await n.A.SendAsync("node-gone", new NodeMessage("challenge", n.A.NodeId, new JsonObject { ["text"] = "lost" }));
        // With Redis, A hears only the broadcast, so one message is enough. With the local bus
        // both handlers sit on one node and each gets both messages, hence two.
        await Eventually(() => Task.FromResult(atB.Count >= 2 && atA.Count >= (ReferenceEquals(n.A, n.B) ? 2 : 1)), "delivery");
        subB.Dispose();
        await n.A.SendAsync(n.B.NodeId, new NodeMessage("challenge", n.A.NodeId, new JsonObject { ["text"] = "after" }));
        // No handler here listens for this type, so it must leave both queues as they are. That
        // something does not arrive cannot be polled for, so the fixed delay gives unwanted
        // messages time to show up.
        await n.A.BroadcastAsync(new NodeMessage("marker", n.A.NodeId, []));
        await Task.Delay(200);

        // Messages from two senders may come in either order.
        Assert.Equal(new[] { $"{n.A.NodeId}:to-b", $"{n.B.NodeId}:all" }.Order(), atB.Order());
        // On the local bus A's handler is still subscribed when "after" is sent to the shared
        // node, so it gets three messages; over Redis it gets just the broadcast.
        Assert.Equal((ReferenceEquals(n.A, n.B) ? new[] { "to-b", "all", "after" } : ["all"]).Order(), atA.Order());
    }

    [RedisFact]
    public async Task Presence_names_the_live_node_of_each_player()
    {
        await using var n = await TwoNodes.Start("redis");
        await n.A.SetHomeAsync("ana");
        await n.A.SetHomeAsync("bob");
        await n.B.SetHomeAsync("cy");
        // Dan never set a home, so he is missing from the result instead of appearing with an
        // empty value.
        Assert.Equal(new Dictionary<string, string> { ["ana"] = "node-a", ["bob"] = "node-a", ["cy"] = "node-b" },
            await n.B.HomeNodesAsync(["ana", "bob", "cy", "dan"]));
        Assert.Equal("http://127.0.0.1:1002", await n.A.NodeAddressAsync("node-b"));
        Assert.Equal(new Dictionary<string, string> { ["node-a"] = "http://127.0.0.1:1001", ["node-b"] = "http://127.0.0.1:1002" }, await n.B.NodesAsync());

        // Bob comes back on B before A hears his old socket close: A's late clearing leaves B's socket.
        await n.B.SetHomeAsync("bob");
        // Clearing works only while the home still names the clearing node. Bob's now names node-b
        // and stays, while ana's still names node-a and goes.
        await n.A.ClearHomeAsync("bob");
        await n.A.ClearHomeAsync("ana");
        Assert.Equal(new Dictionary<string, string> { ["bob"] = "node-b", ["cy"] = "node-b" }, await n.A.HomeNodesAsync(["ana", "bob", "cy"]));

        // A node whose life runs out (it stopped without saying so) takes its players and queue entries with it.
        await n.A.SetHomeAsync("eve");
        await n.A.EnqueueAsync("q", Entry("eve", n.A));
        await using var raw = await ConnectionMultiplexer.ConnectAsync(RealEngines.RequireRedis());
        // Deleting the node's key has the effect of its life running out, without the wait. Eve's
        // home and queue entry are not deleted here, so the checks below show that both are
        // ignored once their node is gone.
        await raw.GetDatabase().KeyDeleteAsync(n.Prefix + "node:node-a");
        Assert.Empty(await n.B.HomeNodesAsync(["eve"]));
        // Cy is another player and could take eve's entry, so null shows that an entry from a node
        // that is gone is not handed out.
        Assert.Null(await n.B.TakeOtherAsync("q", "cy"));
        Assert.Null(await n.B.NodeAddressAsync("node-a"));
        Assert.Equal(["node-b"], (await n.B.NodesAsync()).Keys);
    }

    [RedisFact]
    public async Task A_node_that_loses_redis_announces_itself_and_its_players_again_when_it_is_back()
    {
        await using var n = await TwoNodes.Start("redis");
        var a = (RedisNodeBus)n.A;
        await a.SetHomeAsync("ana");
        var states = new ConcurrentQueue<bool>();
        // Subscribed before the connection is cut, so that the change cannot be missed.
        a.ConnectionChanged += states.Enqueue;

        await using var raw = await ConnectionMultiplexer.ConnectAsync(RealEngines.RequireRedis() + ",allowAdmin=true");
        var db = raw.GetDatabase();
        // CLIENT ID gives the id of the connection it runs on, so it must be sent over the node's
        // own connection; the kill then comes from the other one.
        var id = (long)await a.Connection.GetDatabase().ExecuteAsync("CLIENT", "ID");
        // What Redis held is gone (as after a restart without saving), and so is the node's connection.
        await db.KeyDeleteAsync([n.Prefix + "home:ana", n.Prefix + "node:node-a"]);
        await db.ExecuteAsync("CLIENT", "KILL", "ID", id);

        // The checks below do not wait, so the bus may report true only after it has written its
        // own address and its players' homes again.
        await Eventually(() => Task.FromResult(states.Contains(true)), "the node rejoined");
        Assert.Equal(new Dictionary<string, string> { ["ana"] = "node-a" }, await n.B.HomeNodesAsync(["ana"]));
        Assert.Equal("http://127.0.0.1:1001", await n.B.NodeAddressAsync("node-a"));
        Assert.True(a.Connected);
    }

    [Fact]
    public async Task A_redis_that_does_not_answer_is_reported_at_start_without_its_password()
    {
        // Nothing is expected to listen on this port, so the connection fails without any Redis
        // being needed, and the test can be a plain Fact. The message must name the address, so an
        // operator can find the wrong setting, but leave out the rest of the configuration's
        // secret part.
        var e = await Assert.ThrowsAsync<BusUnavailableException>(() => RedisNodeBus.ConnectAsync(new RedisBusOptions { Configuration = "127.0.0.1:1,password=hunter2-secret" }));
        Assert.Contains("127.0.0.1:1", e.Message);
        Assert.DoesNotContain("hunter2-secret", e.Message);
    }
}
