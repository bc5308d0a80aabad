using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Wire.Tests.SocketIo;

/// <summary>Our client against the reference socket.io server from npm.</summary>
public sealed class ClientInteropTests
{
    private const string Persian = "سلام دنیا، بازی ۱۲۳ «آماده»";

    private static async Task<(NodePeer Node, int Port)> StartNodeServerAsync(int pingInterval = 25000, int pingTimeout = 20000)
    {
        var node = NodePeer.Start("node-server.js", new JsonObject { ["pingInterval"] = pingInterval, ["pingTimeout"] = pingTimeout }.ToJsonString());
        var listening = await node.WaitTypeAsync("listening");
        return (node, (int)listening["port"]!);
    }

    [Fact]
    public async Task Connects_with_a_query_and_sees_both_session_ids()
    {
        var (node, port) = await StartNodeServerAsync();
        await using var _ = node;
        string code = "k+Z/9w==";
        string url = $"http://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket&token=abc" + "&code=" + Uri.EscapeDataString(code);
        using var client = new SocketIoClient(url, new SocketIoClientOptions { AutoConnect = false, HandlersOnIoThread = true });
        var events = new Events(client, "welcome", "connect");
        Assert.Equal(SocketIoClientState.Closed, client.State);

        await client.ConnectAsync();
        Assert.Equal(SocketIoClientState.Connected, client.State);
        await events.NextAsync("connect");
        var welcome = (await events.NextAsync("welcome")).Arg!;
        Assert.Equal(client.EngineId, (string?)welcome["engineId"]);
        Assert.Equal(client.Id, (string?)welcome["id"]);
        Assert.NotEqual(client.EngineId, client.Id);
        Assert.Equal("abc", (string?)welcome["query"]!["token"]);
        Assert.Equal(code, (string?)welcome["query"]!["code"]);

        client.Close();
        Assert.Equal(SocketIoClientState.Closed, client.State);
        var gone = await node.WaitTypeAsync("disconnect");
        Assert.Equal("client namespace disconnect", (string?)gone["reason"]);
    }

    [Fact]
    public async Task Events_travel_both_ways_with_objects_null_no_argument_and_Persian_text()
    {
        // short heartbeats: the connection must survive several pings while events flow
        var (node, port) = await StartNodeServerAsync(pingInterval: 200, pingTimeout: 1000);
        await using var _ = node;
        using var client = new SocketIoClient($"http://127.0.0.1:{port}", new SocketIoClientOptions { AutoConnect = false, HandlersOnIoThread = true });
        var events = new Events(client, "echo", "disconnect");
        await client.ConnectAsync();

        var cases = new (string Label, Func<bool> Emit, int Count, string Json)[]
        {
            ("object", () => client.Emit("echo", JsonNode.Parse("""{"z":1,"a":{"y":[1,2.5,"x"],"b":null},"m":true}""")), 1,
                """[{"z":1,"a":{"y":[1,2.5,"x"],"b":null},"m":true}]"""),
            ("null", () => client.Emit("echo", (JsonNode?)null), 1, "[null]"),
            ("none", () => client.Emit("echo"), 0, "[]"),
            ("persian", () => client.Emit("echo", new JsonObject { ["text"] = Persian }), 1, $$"""[{"text":"{{Persian}}"}]"""),
            ("several", () => client.Emit("echo", [JsonValue.Create(1), null, JsonValue.Create("b")]), 3, """[1,null,"b"]"""),
        };
        foreach (var c in cases)
        {
            Assert.True(c.Emit(), c.Label);
            var seen = await node.WaitTypeAsync("echo");
            Assert.Equal(c.Count, (int)seen["count"]!);
            Assert.Equal(c.Json, WireJsonText(seen["args"]));
            var back = await events.NextAsync("echo");
            Assert.Equal(c.Count, back.Args.Count);
            Assert.Equal(c.Count > 0, back.HasArgument);
            Assert.Equal(c.Json, WireJsonText(new JsonArray([.. back.Args.Select(a => a?.DeepClone())])));
        }

        await Task.Delay(1500);
        Assert.True(client.Connected);
        Assert.False(events.Has("disconnect"));
        Assert.DoesNotContain(node.Unclaimed(), o => (string?)o["type"] == "disconnect");
    }

    [Fact]
    public async Task A_server_side_disconnect_is_reported_and_not_retried()
    {
        var (node, port) = await StartNodeServerAsync();
        await using var _ = node;
        using var client = new SocketIoClient($"http://127.0.0.1:{port}", new SocketIoClientOptions { AutoConnect = true, HandlersOnIoThread = true });
        var events = new Events(client, "disconnect", "connect");
        await client.ConnectAsync();
        await events.NextAsync("connect");

        client.Emit("kick");
        var disconnect = await events.NextAsync("disconnect");
        Assert.Equal("io server disconnect", (string?)disconnect.Arg);
        Assert.Equal(SocketIoClientState.Closed, client.State);
        await Task.Delay(1500);
        Assert.False(events.Has("connect"));
    }

    [Fact]
    public async Task A_server_that_stops_pinging_is_detected_and_the_client_reconnects()
    {
        var (node, port) = await StartNodeServerAsync(pingInterval: 200, pingTimeout: 1000);
        await using var _ = node;
        using var client = new SocketIoClient($"http://127.0.0.1:{port}", new SocketIoClientOptions
        {
            AutoConnect = true, HandlersOnIoThread = true, ReconnectionDelay = TimeSpan.FromMilliseconds(100),
        });
        var events = new Events(client, "disconnect", "connect");
        await client.ConnectAsync();
        await events.NextAsync("connect");
        string first = client.EngineId!;

        client.Emit("freeze");
        await node.WaitTypeAsync("frozen");
        var disconnect = await events.NextAsync("disconnect");
        Assert.Equal("ping timeout", (string?)disconnect.Arg);

        await events.NextAsync("connect");
        Assert.True(client.Connected);
        Assert.NotEqual(first, client.EngineId);
    }

    [Fact]
    public async Task The_client_ping_timeout_setting_shortens_the_wait_for_a_dead_server()
    {
        // the server's own figures would allow a minute of silence
        var (node, port) = await StartNodeServerAsync(pingInterval: 200, pingTimeout: 60_000);
        await using var _ = node;
        using var client = new SocketIoClient($"http://127.0.0.1:{port}", new SocketIoClientOptions { AutoConnect = false, HandlersOnIoThread = true });
        var events = new Events(client, "disconnect");
        await client.ConnectAsync();
        client.PingTimeout = TimeSpan.FromMilliseconds(300);

        client.Emit("freeze");
        var disconnect = await events.NextAsync("disconnect", timeoutMs: 10_000);
        Assert.Equal("ping timeout", (string?)disconnect.Arg);
        Assert.Equal(SocketIoClientState.Closed, client.State);
    }

    [Fact]
    public async Task A_refusal_by_middleware_fails_the_connection_with_its_data()
    {
        var (node, port) = await StartNodeServerAsync();
        await using var _ = node;
        using var client = new SocketIoClient($"http://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket&token=bad",
            new SocketIoClientOptions { AutoConnect = true, HandlersOnIoThread = true });
        var events = new Events(client, "connect_error", "error");

        var refused = await Assert.ThrowsAsync<SocketIoConnectException>(() => client.ConnectAsync());
        Assert.Equal("Authentication error", refused.Message);
        Assert.Equal(7, (int)refused.Refusal!["data"]!["code"]!);
        var error = await events.NextAsync("connect_error");
        Assert.Equal("Authentication error", (string?)error.Arg!["message"]);
        await events.NextAsync("error");
        Assert.Equal(SocketIoClientState.Closed, client.State);
    }

    [Fact]
    public async Task Handlers_run_on_the_given_synchronization_context()
    {
        var (node, port) = await StartNodeServerAsync();
        await using var _ = node;
        using var loop = new PumpedContext();
        var threads = new ConcurrentQueue<(string, int)>();
        var done = new TaskCompletionSource();
        using var client = new SocketIoClient($"http://127.0.0.1:{port}", new SocketIoClientOptions { AutoConnect = false, Context = loop });
        client.On("connect", () => threads.Enqueue(("connect", Environment.CurrentManagedThreadId)));
        client.On("welcome", _ => threads.Enqueue(("welcome", Environment.CurrentManagedThreadId)));
        client.On("echo", _ =>
        {
            threads.Enqueue(("echo", Environment.CurrentManagedThreadId));
            done.TrySetResult();
        });
        await client.ConnectAsync();
        client.Emit("echo", JsonValue.Create(1));
        await done.Task.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(["connect", "welcome", "echo"], threads.Select(t => t.Item1));
        Assert.All(threads, t => Assert.Equal(loop.ThreadId, t.Item2));
    }

    private static string WireJsonText(JsonNode? node) =>
        node!.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
}
