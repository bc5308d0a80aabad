/*
 * Checks how HomeRelay lets one server node see the players connected to another and pass events
 * to them over the bus. Each test starts two Redis nodes through TwoNodes, puts a relay on each
 * and drives them with Joined and Left. Settled is awaited after each of those calls, before bus
 * state is read. Presence notices and deliveries arrive on their own time, so the tests collect
 * them in concurrent queues and poll with Eventually.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Kelvaro.Server.Cluster;
using Kelvaro.Server.Tests.Store;
using Microsoft.Extensions.Logging.Abstractions;
using Xunit.Sdk;

namespace Kelvaro.Server.Tests.Cluster;

public sealed class HomeRelayTests
{
    /// <summary>
    /// Polls about every 20 ms for five seconds. The condition is tested before the deadline, so it
    /// runs at least once.
    /// </summary>
    private static async Task Eventually(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > until)
                throw new XunitException("never happened: " + what);
            await Task.Delay(20);
        }
    }

    [RedisFact]
    public async Task Players_of_one_node_are_seen_and_reached_from_the_other()
    {
        await using var n = await TwoNodes.Start("redis");
        var deliveredA = new ConcurrentQueue<string>();
        var deliveredB = new ConcurrentQueue<string>();
        using var a = new HomeRelay(n.A, (u, ev, p) => deliveredA.Enqueue($"{u} {ev} {p["id"]}"), NullLogger.Instance);
        using var b = new HomeRelay(n.B, (u, ev, p) => deliveredB.Enqueue($"{u} {ev} {p["id"]}"), NullLogger.Instance);
        var heardAtB = new ConcurrentQueue<string>();
        b.RemotePresence += (u, online) => heardAtB.Enqueue($"{u} {online}");

        a.Joined("ana");
        await a.Settled();
        Assert.True(b.IsOnlineElsewhere("ana"));
        // A player's own node does not count as elsewhere, so the two relays must answer
        // differently about Ana.
        Assert.False(a.IsOnlineElsewhere("ana"));
        Assert.Equal(["ana"], b.OnlineElsewhere(["ana", "bob"]));

        // A challenge for Ana, raised on B, reaches her socket on A; one for a player online nowhere goes nowhere.
        Assert.True(b.DeliverElsewhere("ana", "friends_gameRequest", new JsonObject { ["id"] = "c1" }));
        Assert.False(b.DeliverElsewhere("bob", "friends_gameRequest", new JsonObject { ["id"] = "c2" }));
        Assert.False(a.DeliverElsewhere("ana", "friends_gameRequest", new JsonObject { ["id"] = "c3" }));
        await Eventually(() => deliveredA.Count == 1, "the challenge reached node A");

        a.Left("ana");
        await a.Settled();
        Assert.False(b.IsOnlineElsewhere("ana"));
        // Settled on A does not mean that B's handler has run, so both notices are awaited before
        // their order is compared.
        await Eventually(() => heardAtB.Count == 2, "B heard Ana come and go");
        Assert.Equal(["ana True", "ana False"], heardAtB);
        Assert.Equal(["ana friends_gameRequest c1"], deliveredA);
        Assert.Empty(deliveredB);
    }

    [RedisFact]
    public async Task A_player_who_moved_to_another_node_is_not_announced_gone_when_the_old_socket_closes()
    {
        await using var n = await TwoNodes.Start("redis");
        using var a = new HomeRelay(n.A, (_, _, _) => { }, NullLogger.Instance);
        using var b = new HomeRelay(n.B, (_, _, _) => { }, NullLogger.Instance);
        var heardAtB = new ConcurrentQueue<string>();
        b.RemotePresence += (u, online) => heardAtB.Enqueue($"{u} {online}");
        a.Joined("ana");
        await a.Settled();
        // B now holds Ana's home entry while A still has her old socket, so A's later Left must
        // neither clear the entry nor announce her gone.
        b.Joined("ana");
        await b.Settled();
        a.Left("ana");
        await a.Settled();
        Assert.Equal("node-b", (await n.A.HomeNodesAsync(["ana"]))["ana"]);
        // An absence cannot be polled for, so a stray "ana False" gets 200 ms to turn up. B's own
        // join raises no RemotePresence either.
        await Task.Delay(200);
        Assert.Equal(["ana True"], heardAtB);
    }

    [RedisFact]
    public async Task The_players_of_a_node_that_stops_without_a_word_go_offline_for_the_others()
    {
        // The life is cut to one second so that it runs out within the five seconds Eventually
        // allows; the usual 15 would not.
        await using var n = await TwoNodes.Start("redis", nodeLife: TimeSpan.FromSeconds(1));
        using var a = new HomeRelay(n.A, (_, _, _) => { }, NullLogger.Instance);
        using var b = new HomeRelay(n.B, (_, _, _) => { }, NullLogger.Instance);
        var heardAtB = new ConcurrentQueue<string>();
        b.RemotePresence += (u, online) => heardAtB.Enqueue($"{u} {online}");
        a.Joined("ana");
        await a.Settled();
        await Eventually(() => heardAtB.Count == 1, "B heard Ana come");

        // Node A's connection is cut as if its process died: it neither renews its life nor says goodbye.
        await ((RedisNodeBus)n.A).Connection.CloseAsync(allowCommandsToComplete: false);
        // A can send nothing any more, so this notice has to come from B's side noticing that A's
        // life ran out.
        await Eventually(() => heardAtB.Count == 2, "B heard Ana go");
        Assert.Equal(["ana True", "ana False"], heardAtB);
        Assert.False(b.IsOnlineElsewhere("ana"));
    }
}
