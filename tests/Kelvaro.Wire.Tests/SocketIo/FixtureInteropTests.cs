/*
 * Runs a Node client against an echo fixture in this process, steering it with JSON commands and
 * checking the JSON lines it prints. A test gets both from StartAsync, sends commands that name a
 * connection, then waits for lines with that name. A wait takes its line out of the peer's record
 * and leaves the others there, so replies of several connections can be checked in any order.
 * Every theory runs once per transport.
 */
using System.Text.Json.Nodes;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Wire.Tests.SocketIo;

/// <summary>The reference socket.io client from npm against the echo fixture, over both transports.</summary>
public sealed class FixtureInteropTests
{
    /// <summary>
    /// Reconnection is off, so a refused or dropped connection stays that way and is not retried
    /// behind the test. Entries of extra are merged last and replace a default with the same key.
    /// </summary>
    private static JsonObject Connect(string name, string url, string transport, JsonObject? extra = null)
    {
        var opts = new JsonObject { ["transports"] = new JsonArray(transport), ["reconnection"] = false };
        // A null extra becomes an empty object. Values are cloned because a JsonNode can have only
        // one parent, and these already belong to extra.
        foreach (var (k, v) in extra ?? [])
            opts[k] = v?.DeepClone();
        return new() { ["op"] = "connect", ["name"] = name, ["url"] = url, ["opts"] = opts };
    }

    /// <summary>
    /// JSON has no byte type, so bytes travel to and from the script wrapped: Bin(1, 2, 3) is
    /// {"$bin":"AQID"}.
    /// </summary>
    private static JsonObject Bin(params byte[] bytes) => new() { ["$bin"] = Convert.ToBase64String(bytes) };

    private static Func<JsonObject, bool> IsEvent(string name, string ev) =>
        o => (string?)o["type"] == "event" && (string?)o["name"] == name && (string?)o["event"] == ev;

    /// <summary>
    /// The peer must have printed "ready" before a test sends its first command.
    /// </summary>
    private static async Task<(SocketIoEchoFixture Fixture, NodePeer Node)> StartAsync()
    {
        var fixture = await SocketIoEchoFixture.StartAsync(0);
        var node = NodePeer.Start("node-client.js");
        await node.WaitTypeAsync("ready");
        return (fixture, node);
    }

    [Theory]
    [InlineData("websocket")]
    [InlineData("polling")]
    public async Task Events_acknowledgements_and_binary_travel_both_ways(string transport)
    {
        var (fixture, node) = await StartAsync();
        // Disposal runs in reverse order of declaration: the node client ends first, then the
        // server it talks to.
        await using var _ = fixture;
        await using var __ = node;
        node.Send(Connect("a", fixture.Url, transport, new JsonObject { ["auth"] = new JsonObject { ["token"] = "123" } }));
        var connect = await node.WaitTypeAsync("connect", "a");
        Assert.Equal(transport, (string?)connect["transport"]);
        var auth = await node.WaitAsync(IsEvent("a", "auth"), "auth");
        Assert.Equal("""[{"token":"123"}]""", auth["args"]!.ToJsonString());

        var cases = new (string Label, JsonArray Args)[]
        {
            ("plain", [1, "2", new JsonObject { ["3"] = new JsonArray(true) }]),
            ("binary at the top", [Bin(1, 2, 3), Bin(4, 5, 6)]),
            ("binary inside", ["x", new JsonObject { ["file"] = Bin(0, 255, 7), ["list"] = new JsonArray(Bin(), 2) }]),
        };
        var id = 0;
        foreach (var (label, args) in cases)
        {
            // A clone is sent because args goes into two commands and is still needed for the
            // comparisons.
            node.Send(new JsonObject { ["op"] = "emit", ["name"] = "a", ["event"] = "message", ["args"] = args.DeepClone() });
            var back = await node.WaitAsync(IsEvent("a", "message-back"), "message-back " + label);
            // Comparing as text makes property order count, and binary must come back in the same
            // $bin form at the same depth.
            Assert.Equal(args.ToJsonString(), back["args"]!.ToJsonString());
            Assert.Equal(transport, (string?)back["transport"]);

            node.Send(new JsonObject { ["op"] = "emitAck", ["name"] = "a", ["event"] = "message-with-ack", ["args"] = args.DeepClone(), ["id"] = ++id });
            // A lambda captures the variable, not its value, so a copy ties the predicate to this
            // round's id.
            var want = id;
            var ack = await node.WaitAsync(o => (string?)o["type"] == "ack" && (int?)o["id"] == want, "ack " + label);
            Assert.Equal(args.ToJsonString(), ack["args"]!.ToJsonString());
        }
    }

    [Theory]
    [InlineData("websocket")]
    [InlineData("polling")]
    public async Task A_custom_namespace_sees_its_own_auth_and_an_unknown_one_is_refused(string transport)
    {
        var (fixture, node) = await StartAsync();
        await using var _ = fixture;
        await using var __ = node;
        node.Send(Connect("custom", fixture.Url + "/custom", transport, new JsonObject { ["auth"] = new JsonObject { ["token"] = "abc" } }));
        node.Send(Connect("bare", fixture.Url + "/custom", transport));
        node.Send(Connect("random", fixture.Url + "/random", transport));

        var auth = await node.WaitAsync(IsEvent("custom", "auth"), "auth on /custom");
        Assert.Equal("""[{"token":"abc"}]""", auth["args"]!.ToJsonString());
        // A client that gives no auth is seen by the server as one with an empty object, not null.
        Assert.Equal("[{}]", (await node.WaitAsync(IsEvent("bare", "auth"), "auth on /custom without auth"))["args"]!.ToJsonString());
        var refused = await node.WaitTypeAsync("connect_error", "random");
        Assert.Equal("Invalid namespace", (string?)refused["message"]);
        // "custom" and "bare" make two sockets; the refused "random" adds none, and joining
        // /custom does not join the default namespace.
        Assert.Equal(2, fixture.Server.Of("/custom").Sockets.Count);
        Assert.Empty(fixture.Server.Sockets);
    }

    [Theory]
    [InlineData("websocket")]
    [InlineData("polling")]
    public async Task A_session_that_joins_no_namespace_is_closed_after_the_connect_timeout(string transport)
    {
        var (fixture, node) = await StartAsync();
        await using var _ = fixture;
        await using var __ = node;
        node.Send(new JsonObject
        {
            ["op"] = "manager", ["name"] = "m", ["url"] = fixture.Url,
            ["opts"] = new JsonObject { ["transports"] = new JsonArray(transport) },
        });
        Assert.Equal(transport, (string?)(await node.WaitTypeAsync("manager-open", "m"))["transport"]);
        var closed = await node.WaitTypeAsync("manager-close", "m");
        // the heartbeat kept the session alive until then: it is the connect time-out that ended it
        Assert.True((int)closed["afterMs"]! >= 900, closed.ToJsonString());
        Assert.Equal(0, fixture.Server.SessionCount);
    }

    [Theory]
    [InlineData("websocket")]
    [InlineData("polling")]
    public async Task Heartbeats_at_the_fixture_settings_keep_a_connection_alive(string transport)
    {
        var (fixture, node) = await StartAsync();
        await using var _ = fixture;
        await using var __ = node;
        node.Send(Connect("a", fixture.Url, transport));
        await node.WaitTypeAsync("connect", "a");
        // Two seconds outlast both the 500 ms ping deadline and the 1 s connect time-out. At one
        // ping per 300 ms about six fit in, and the check below asks for three.
        await Task.Delay(2000);
        node.Send(new JsonObject { ["op"] = "stats", ["name"] = "a" });
        var stats = await node.WaitTypeAsync("stats", "a");
        Assert.True((int)stats["pings"]! >= 3, stats.ToJsonString());
        Assert.True((bool)stats["connected"]!);
        node.Send(new JsonObject { ["op"] = "emit", ["name"] = "a", ["event"] = "message", ["args"] = new JsonArray("still here") });
        await node.WaitAsync(IsEvent("a", "message-back"), "message-back after heartbeats");
        // No wait above takes a "disconnect" line, so one that was printed would still be in this
        // list.
        Assert.DoesNotContain(node.Unclaimed(), o => (string?)o["type"] == "disconnect");
    }
}
