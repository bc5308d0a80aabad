/*
 * Starts the server on loopback for each test and checks, from the client's side, when it pings,
 * what ends a session and what does not. Two tests and part of a third drive the reference client
 * through JSON commands, and they wait for its "ready" line before the first one. The client's
 * answers are matched by type and socket name, while the server's own view comes from session and
 * socket counts and from a queue of disconnect reasons. Where the exact frames matter, a raw
 * Engine.IO connection or a bare ClientWebSocket takes the client's place.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Wire.Tests.SocketIo;

/// <summary>Where the reference client from npm expects our server to behave as the standard one does: heartbeats, namespace leaving, a late second WebSocket.</summary>
public sealed class ServerStandardInteropTests
{
    private static JsonObject Connect(string name, string url, JsonObject? opts = null, bool reportPings = false) =>
        new() { ["op"] = "connect", ["name"] = name, ["url"] = url, ["opts"] = opts ?? new JsonObject(), ["reportPings"] = reportPings };

    /// <summary>
    /// Builds a new object on each call, because a JsonNode can have only one parent and Connect
    /// puts this one inside its command.
    /// </summary>
    private static JsonObject Ws() => new() { ["transports"] = new JsonArray("websocket") };

    private static JsonObject Emit(string name, string ev, params JsonNode?[] args) =>
        new() { ["op"] = "emit", ["name"] = name, ["event"] = ev, ["args"] = new JsonArray(args) };

    /// <summary>
    /// A missing field casts to null, so lines of another shape, such as "ready" with no name,
    /// simply fail to match instead of throwing.
    /// </summary>
    private static Func<JsonObject, bool> IsEvent(string name, string ev) =>
        o => (string?)o["type"] == "event" && (string?)o["name"] == name && (string?)o["event"] == ev;

    private static void Echo(SocketIoNamespace nsp, ConcurrentQueue<string>? disconnects = null) => nsp.OnConnection(socket =>
    {
        // The arguments are cloned because a JsonNode that already has a parent cannot be added to
        // another array.
        socket.OnEvent("echo", e => socket.Emit("echo", e.Args.Select(a => a?.DeepClone()).ToList()));
        // Entries read as namespace, space, reason, for example "/admin client namespace
        // disconnect"; the tests compare this exact text.
        socket.On("disconnect", (JsonNode? reason) => disconnects?.Enqueue(socket.Namespace + " " + (string?)reason));
    });

    [Fact]
    public async Task The_first_ping_comes_one_ping_interval_after_the_handshake()
    {
        // long enough an interval that a shared timer would tick coarsely, as it does with the default settings
        var interval = TimeSpan.FromSeconds(8);
        await using var host = await LoopbackHost.StartAsync(s => Echo(s.Of("/")),
            new SocketIoServerOptions { PingInterval = interval, PingTimeout = interval });
        await using var node = NodePeer.Start("node-client.js");
        await node.WaitTypeAsync("ready");
        const int clients = 6;
        for (var i = 0; i < clients; i++)
        {
            node.Send(Connect("c" + i, host.BaseUrl, Ws(), reportPings: true));
            // Spreads the openings over roughly 5 × 61 = 305 ms. If one shared tick pinged all the
            // clients together, their measured delays would differ by about that much, which does
            // not fit in the 300 ms wide band accepted below.
            await Task.Delay(61);
        }
        var late = new List<string>();
        for (var i = 0; i < clients; i++)
        {
            var name = "c" + i;
            var ping = await node.WaitAsync(o => (string?)o["type"] == "ping" && (string?)o["name"] == name && (int?)o["n"] == 1, name + "'s first ping", 15_000);
            // The client measures this from its own open event, so neither Node's start-up nor the
            // time this loop spends on earlier clients counts.
            var after = (int)ping["afterOpenMs"]!;
            // With the 8,000 ms interval, 8,120 passes and 8,200 is listed. Misses are collected
            // first so that a failure shows every client's figure.
            if (Math.Abs(after - interval.TotalMilliseconds) > 150)
                late.Add($"{name}: {after} ms");
        }
        Assert.True(late.Count == 0, "first pings off the interval: " + string.Join(", ", late));
    }

    [Theory]
    [InlineData("websocket")]
    [InlineData("polling")]
    public async Task Leaving_one_namespace_keeps_the_connection_its_heartbeats_and_the_other_namespaces(string transport)
    {
        // Filled by the server's handlers while the test polls it, hence a concurrent collection.
        var disconnects = new ConcurrentQueue<string>();
        await using var host = await LoopbackHost.StartAsync(s =>
        {
            Echo(s.Of("/"), disconnects);
            Echo(s.Of("/admin"), disconnects);
        }, new SocketIoServerOptions { PingInterval = TimeSpan.FromMilliseconds(150), PingTimeout = TimeSpan.FromSeconds(2) });
        await using var node = NodePeer.Start("node-client.js");
        await node.WaitTypeAsync("ready");
        node.Send(Connect("main", host.BaseUrl, new JsonObject { ["transports"] = new JsonArray(transport) }, reportPings: true));
        var main = await node.WaitTypeAsync("connect", "main");
        node.Send(new JsonObject { ["op"] = "join", ["name"] = "admin", ["of"] = "main", ["nsp"] = "/admin" });
        var admin = await node.WaitTypeAsync("connect", "admin");
        // Equal engine ids prove that both namespaces share one connection; without that, closing
        // "admin" would say nothing about "main" surviving.
        Assert.Equal((string?)main["engineId"], (string?)admin["engineId"]);

        node.Send(new JsonObject { ["op"] = "close", ["name"] = "admin" });
        await ServerInteropTests.WaitUntilAsync(() => disconnects.Contains("/admin client namespace disconnect"));

        // the Engine.IO connection goes on: pings keep coming and the default namespace still answers
        var pingsBefore = (int)(await node.WaitAsync(o => (string?)o["type"] == "ping" && (string?)o["name"] == "main", "a ping"))["n"]!;
        // The ping number grows over the whole connection, so a first reading of 4 means waiting
        // for 7 or more, about 450 ms at this interval.
        await node.WaitAsync(o => (string?)o["type"] == "ping" && (string?)o["name"] == "main" && (int?)o["n"] >= pingsBefore + 3, "three more pings");
        node.Send(Emit("main", "echo", JsonValue.Create("still here")));
        Assert.Equal("still here", (string?)(await node.WaitAsync(IsEvent("main", "echo"), "echo"))["args"]![0]);
        Assert.Equal(1, host.Server.SessionCount);
        Assert.Empty(host.Server.Of("/admin").Sockets);
        Assert.Single(host.Server.Sockets);
        // The space after the slash matters: "/ " matches only the default namespace, whereas "/"
        // would also match the expected "/admin" entry.
        Assert.DoesNotContain(disconnects, d => d.StartsWith("/ ", StringComparison.Ordinal));

        // and the namespace left can be joined again over the same connection
        node.Send(new JsonObject { ["op"] = "join", ["name"] = "again", ["of"] = "main", ["nsp"] = "/admin" });
        var again = await node.WaitTypeAsync("connect", "again");
        Assert.Equal((string?)main["engineId"], (string?)again["engineId"]);
    }

    [Fact]
    public async Task Leaving_the_only_namespace_keeps_the_connection_open_until_the_client_joins_again()
    {
        var disconnects = new ConcurrentQueue<string>();
        // The ping interval is kept well below the connect time-out: six pings take about 600 ms,
        // twice the 300 ms a connection without a namespace might be allowed.
        await using var host = await LoopbackHost.StartAsync(s => Echo(s.Of("/"), disconnects),
            new SocketIoServerOptions { PingInterval = TimeSpan.FromMilliseconds(100), PingTimeout = TimeSpan.FromSeconds(2), ConnectTimeout = TimeSpan.FromMilliseconds(300) });
        await using var raw = await RawEngine.OpenAsync(host.Port);
        Assert.StartsWith("40", await raw.JoinAsync());
        // Leaves the default namespace at the Socket.IO level only; the WebSocket beneath stays
        // open.
        await raw.SendAsync("41");
        await ServerInteropTests.WaitUntilAsync(() => disconnects.Contains("/ client namespace disconnect"));
        // well past the connect time-out, the server still pings and is answered
        for (var i = 0; i < 6; i++)
        {
            // Automatic answers are turned off so that the loop sees each ping itself and sends
            // the "3" that keeps the session alive.
            await raw.ReceiveMatchingAsync(m => m == "2", answerPings: false);
            await raw.SendAsync("3");
        }
        Assert.Equal(1, host.Server.SessionCount);
        Assert.StartsWith("40", await raw.JoinAsync());
        await raw.SendAsync("42[\"echo\",\"back\"]");
        Assert.Equal("42[\"echo\",\"back\"]", await raw.ReceiveMatchingAsync(m => m.StartsWith("42", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("polling-then-upgrade")]
    [InlineData("websocket-from-the-start")]
    public async Task A_second_websocket_for_a_session_already_on_websocket_is_opened_and_closed(string how)
    {
        await using var host = await LoopbackHost.StartAsync(s => Echo(s.Of("/")));
        await using var node = NodePeer.Start("node-client.js");
        await node.WaitTypeAsync("ready");
        node.Send(Connect("a", host.BaseUrl, how == "websocket-from-the-start" ? Ws() : null));
        var connect = await node.WaitTypeAsync("connect", "a");
        // A session that began on WebSocket never reports an upgrade, so waiting for one there
        // would time out. The polling case must wait, or the second socket could be taken for the
        // upgrade itself.
        if ((string?)connect["transport"] != "websocket")
            await node.WaitTypeAsync("upgrade", "a");
        var sid = (string)connect["engineId"]!;

        using var second = new ClientWebSocket();
        // One five-second limit covers both the handshake and the wait for the close.
        using var timeout = new CancellationTokenSource(5000);
        // the handshake completes (no HTTP 400) …
        await second.ConnectAsync(new Uri($"ws://127.0.0.1:{host.Port}/socket.io/?EIO=4&transport=websocket&sid={Uri.EscapeDataString(sid)}"), timeout.Token);
        // … and the server closes it without a word of Engine.IO
        var buffer = new byte[256];
        // The very first frame has to be the close; an open packet or any other text would arrive
        // as Text and fail the check.
        var first = await second.ReceiveAsync(buffer, timeout.Token);
        Assert.Equal(WebSocketMessageType.Close, first.MessageType);

        // the session itself carries on over its own WebSocket
        node.Send(Emit("a", "echo", JsonValue.Create(1)));
        await node.WaitAsync(IsEvent("a", "echo"), "echo");
        // Still one session: the extra socket neither replaced the first nor registered a second.
        Assert.Equal(1, host.Server.SessionCount);
    }
}
