/*
 * Runs SocketIoClient against a socket.io server in a Node process and checks what each end saw.
 * Each test starts node-server.js through NodePeer, learns its port and connects. The server's
 * view arrives as JSON messages claimed by type with WaitTypeAsync, while the client's events are
 * mostly collected by an Events object. Handlers and collectors are set up before ConnectAsync,
 * because connect and welcome can arrive before that call returns. The node is declared before the
 * client, so the client is disposed first.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Wire.Tests.SocketIo;

/// <summary>Our client against the reference socket.io server from npm.</summary>
public sealed class ClientInteropTests
{
    private const string Persian = "سلام دنیا، بازی ۱۲۳ «آماده»";

    /// <summary>
    /// The default figures are long enough that no heartbeat falls due in a short test. Tests about
    /// pings pass smaller ones.
    /// </summary>
    private static async Task<(NodePeer Node, int Port)> StartNodeServerAsync(int pingInterval = 25000, int pingTimeout = 20000)
    {
        var node = NodePeer.Start("node-server.js", new JsonObject { ["pingInterval"] = pingInterval, ["pingTimeout"] = pingTimeout }.ToJsonString());
        // The server reports its port once it listens, so waiting here also keeps the client from
        // connecting too early.
        var listening = await node.WaitTypeAsync("listening");
        return (node, (int)listening["port"]!);
    }

    [Fact]
    public async Task Connects_with_a_query_and_sees_both_session_ids()
    {
        var (node, port) = await StartNodeServerAsync();
        await using var _ = node;
        // Holds +, / and =. Unescaped, the plus would reach the server as a space, so the check of
        // the query below proves the escaping survives the client's URL handling.
        var code = "k+Z/9w==";
        var url = $"http://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket&token=abc" + "&code=" + Uri.EscapeDataString(code);
        using var client = new SocketIoClient(url, new SocketIoClientOptions { AutoConnect = false, HandlersOnIoThread = true });
        var events = new Events(client, "welcome", "connect");
        // With AutoConnect off, building the client opens nothing. The connection starts at
        // ConnectAsync.
        Assert.Equal(SocketIoClientState.Closed, client.State);

        await client.ConnectAsync();
        Assert.Equal(SocketIoClientState.Connected, client.State);
        await events.NextAsync("connect");
        var welcome = (await events.NextAsync("welcome")).Arg!;
        // There are two ids: EngineId names the transport session and Id the socket in its
        // namespace. The server sends both, so a mix-up of the two would show here.
        Assert.Equal(client.EngineId, (string?)welcome["engineId"]);
        Assert.Equal(client.Id, (string?)welcome["id"]);
        Assert.NotEqual(client.EngineId, client.Id);
        Assert.Equal("abc", (string?)welcome["query"]!["token"]);
        Assert.Equal(code, (string?)welcome["query"]!["code"]);

        client.Close();
        // The state must be Closed as soon as Close returns, without waiting for the server.
        Assert.Equal(SocketIoClientState.Closed, client.State);
        var gone = await node.WaitTypeAsync("disconnect");
        // The server gives this reason when the client sent a disconnect packet. A dropped socket
        // would read as a transport close.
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

        // Each case holds the call, the number of arguments and their JSON. A null is one
        // argument, while a call without arguments has none, and the cast on null picks the
        // overload for a single node. The calls are lambdas so that each is sent in its own turn
        // of the loop.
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
            // The server's view is checked before the echo, so a failure shows whether writing or
            // reading went wrong.
            Assert.Equal(c.Json, WireJsonText(seen["args"]));
            var back = await events.NextAsync("echo");
            Assert.Equal(c.Count, back.Args.Count);
            Assert.Equal(c.Count > 0, back.HasArgument);
            // A JsonNode can have only one parent, so the arguments are cloned before they go into
            // a new array.
            Assert.Equal(c.Json, WireJsonText(new JsonArray([.. back.Args.Select(a => a?.DeepClone())])));
        }

        // The server gives up 200 + 1000 ms after connecting if its first ping gets no answer.
        // Waiting 1500 ms passes that limit and covers about seven pings.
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
        // AutoConnect is on here, so a retry would be possible and its absence means something.
        using var client = new SocketIoClient($"http://127.0.0.1:{port}", new SocketIoClientOptions { AutoConnect = true, HandlersOnIoThread = true });
        var events = new Events(client, "disconnect", "connect");
        await client.ConnectAsync();
        await events.NextAsync("connect");

        client.Emit("kick");
        var disconnect = await events.NextAsync("disconnect");
        Assert.Equal("io server disconnect", (string?)disconnect.Arg);
        Assert.Equal(SocketIoClientState.Closed, client.State);
        await Task.Delay(1500);
        // The first connect event was claimed above, so another one in the collector could only
        // come from a reconnect.
        Assert.False(events.Has("connect"));
    }

    [Fact]
    public async Task A_server_that_stops_pinging_is_detected_and_the_client_reconnects()
    {
        // The handshake hands these figures to the client, which allows 200 + 1000 ms of silence
        // before it reports a ping timeout.
        var (node, port) = await StartNodeServerAsync(pingInterval: 200, pingTimeout: 1000);
        await using var _ = node;
        using var client = new SocketIoClient($"http://127.0.0.1:{port}", new SocketIoClientOptions
        {
            AutoConnect = true, HandlersOnIoThread = true, ReconnectionDelay = TimeSpan.FromMilliseconds(100),
        });
        var events = new Events(client, "disconnect", "connect");
        await client.ConnectAsync();
        await events.NextAsync("connect");
        // Kept to prove later that the client opened a new session and did not just report the old
        // one again.
        var first = client.EngineId!;

        client.Emit("freeze");
        await node.WaitTypeAsync("frozen");
        var disconnect = await events.NextAsync("disconnect");
        Assert.Equal("ping timeout", (string?)disconnect.Arg);

        // The frozen server must still accept new connections, since this second connect event
        // comes from the same process.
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
        // Set after the handshake, so it has to act on the live connection and override the
        // server's 60 seconds.
        client.PingTimeout = TimeSpan.FromMilliseconds(300);

        client.Emit("freeze");
        // The 10 second limit lies far below the 60.2 seconds the server's figures allow, so the
        // event can arrive in time only through the client's own setting.
        var disconnect = await events.NextAsync("disconnect", timeoutMs: 10_000);
        Assert.Equal("ping timeout", (string?)disconnect.Arg);
        Assert.Equal(SocketIoClientState.Closed, client.State);
    }

    [Fact]
    public async Task A_refusal_by_middleware_fails_the_connection_with_its_data()
    {
        var (node, port) = await StartNodeServerAsync();
        await using var _ = node;
        // The token "bad" is what the server's middleware refuses. AutoConnect is on, yet the
        // client must end up Closed below.
        using var client = new SocketIoClient($"http://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket&token=bad",
            new SocketIoClientOptions { AutoConnect = true, HandlersOnIoThread = true });
        var events = new Events(client, "connect_error", "error");

        var refused = await Assert.ThrowsAsync<SocketIoConnectException>(() => client.ConnectAsync());
        Assert.Equal("Authentication error", refused.Message);
        // Refusal holds the server's error object, so the caller can read the data that the
        // middleware attached and not just the message.
        Assert.Equal(7, (int)refused.Refusal!["data"]!["code"]!);
        // A refusal reaches handlers too, under both connect_error and error, besides the
        // exception from ConnectAsync.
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
        // The context runs its callbacks on one thread of its own, whose id the last assertion
        // compares with each handler's thread.
        using var loop = new PumpedContext();
        var threads = new ConcurrentQueue<(string, int)>();
        var done = new TaskCompletionSource();
        using var client = new SocketIoClient($"http://127.0.0.1:{port}", new SocketIoClientOptions { AutoConnect = false, Context = loop });
        client.On("connect", () => threads.Enqueue(("connect", Environment.CurrentManagedThreadId)));
        client.On("welcome", _ => threads.Enqueue(("welcome", Environment.CurrentManagedThreadId)));
        client.On("echo", _ =>
        {
            // Recorded before done is completed, so the queue already holds this entry when the
            // test wakes up.
            threads.Enqueue(("echo", Environment.CurrentManagedThreadId));
            done.TrySetResult();
        });
        await client.ConnectAsync();
        client.Emit("echo", JsonValue.Create(1));
        await done.Task.WaitAsync(TimeSpan.FromSeconds(10));

        // The order is fixed: the server sends welcome on connecting, and the echo is asked for
        // only after that.
        Assert.Equal(["connect", "welcome", "echo"], threads.Select(t => t.Item1));
        Assert.All(threads, t => Assert.Equal(loop.ThreadId, t.Item2));
    }

    [Fact]
    public async Task Acknowledgements_and_binary_attachments_travel_both_ways()
    {
        var (node, port) = await StartNodeServerAsync();
        await using var _ = node;
        using var client = new SocketIoClient($"http://127.0.0.1:{port}", new SocketIoClientOptions { AutoConnect = false, HandlersOnIoThread = true });
        // "answered" is only collected; the test claims the server's "answer" message instead.
        var events = new Events(client, "echo", "answered");
        // the server's question is answered with its arguments, reversed
        client.OnEvent("question", e => e.Ack([.. e.Args.Reverse().Select(a => SocketIoBinary.TryGetBytes(a, out var b) ? SocketIoBinary.Create(b) : a?.DeepClone())]));
        await client.ConnectAsync();

        // binary out, inside and at the top; the node server prints it and echoes it back
        byte[] small = [1, 2, 3], large = [.. Enumerable.Range(0, 70_000).Select(i => (byte)i)];
        // Attachments travel outside the JSON text, so two of them, one nested, check that each
        // returns to its own place. The large one has 70,000 bytes, more than a 16-bit WebSocket
        // length can state.
        Assert.True(client.Emit("echo", [SocketIoBinary.Create(small), new JsonObject { ["n"] = 1, ["file"] = SocketIoBinary.Create(large) }]));
        var seen = await node.WaitTypeAsync("echo");
        // The node server reports binary as an object with the Base64 text under "$bin".
        Assert.Equal(Convert.ToBase64String(small), (string?)seen["args"]![0]!["$bin"]);
        Assert.Equal(Convert.ToBase64String(large), (string?)seen["args"]![1]!["file"]!["$bin"]);
        var back = await events.NextAsync("echo");
        Assert.True(SocketIoBinary.TryGetBytes(back.Args[0], out var first));
        Assert.Equal(small, first);
        Assert.True(SocketIoBinary.TryGetBytes(back.Args[1]!["file"], out var second));
        Assert.Equal(large, second);
        Assert.Equal(1, (int)back.Args[1]!["n"]!);

        // our acknowledgement request, answered by the node server with the same arguments
        var reply = await client.EmitWithAckAsync("echo", [JsonValue.Create("x"), null, SocketIoBinary.Create([9])], TimeSpan.FromSeconds(10));
        // The null in the middle must stay an argument of its own, or the bytes would move to
        // index 1.
        Assert.Equal(3, reply.Count);
        Assert.Equal("x", (string?)reply[0]);
        Assert.Null(reply[1]);
        Assert.True(SocketIoBinary.TryGetBytes(reply[2], out var nine));
        Assert.Equal([9], nine);
        // An echo that asks for an acknowledgement is still reported by the server, and that
        // report is claimed here.
        await node.WaitTypeAsync("echo");

        // the node server's acknowledgement request, answered by our handler
        client.Emit("ask", [JsonValue.Create(1), SocketIoBinary.Create([7, 7])]);
        var answer = await node.WaitTypeAsync("answer");
        // The server asks with 1 and the bytes 7, 7. The handler above reverses them, so the bytes
        // come first, and Bwc= is their Base64 text.
        Assert.Equal("""[{"$bin":"Bwc="},1]""", WireJsonText(answer["args"]));
    }

    [Fact]
    public async Task A_custom_namespace_takes_its_own_auth_and_refusals_fail_the_connection()
    {
        var (node, port) = await StartNodeServerAsync();
        await using var _ = node;
        var url = $"http://127.0.0.1:{port}";
        // The URL names no namespace. It comes from the options, and Auth is sent when the client
        // joins it.
        using var client = new SocketIoClient(url, new SocketIoClientOptions
        {
            AutoConnect = false, HandlersOnIoThread = true, Namespace = "/custom", Auth = new JsonObject { ["token"] = "open" },
        });
        var events = new Events(client, "hello", "echo");
        await client.ConnectAsync();
        var hello = (await events.NextAsync("hello")).Arg!;
        // The server sends back the namespace and auth it received, so this checks both as they
        // arrived.
        Assert.Equal("""{"nsp":"/custom","auth":{"token":"open"}}""", WireJsonText(hello));
        var connection = await node.WaitTypeAsync("connection");
        Assert.Equal("/custom", (string?)connection["nsp"]);
        // Id must be the one given by the custom namespace, since that is the socket the server
        // reports.
        Assert.Equal(client.Id, (string?)connection["id"]);
        client.Emit("echo", JsonValue.Create("in custom"));
        Assert.Equal("in custom", (string?)(await events.NextAsync("echo")).Arg);

        // Two kinds of refusal: a known namespace that rejects the token, and a namespace the
        // server does not have.
        var cases = new (string Namespace, JsonObject? Auth, string Message)[]
        {
            ("/custom", new JsonObject { ["token"] = "shut" }, "not allowed"),
            ("/random", null, "Invalid namespace"),
        };
        foreach (var (nsp, auth, message) in cases)
        {
            using var refused = new SocketIoClient(url, new SocketIoClientOptions { AutoConnect = true, HandlersOnIoThread = true, Namespace = nsp, Auth = auth });
            var error = await Assert.ThrowsAsync<SocketIoConnectException>(() => refused.ConnectAsync());
            Assert.Equal(message, error.Message);
            // Even with AutoConnect on, a refused client must stay closed and not try again.
            Assert.Equal(SocketIoClientState.Closed, refused.State);
        }
    }

    [Fact]
    public async Task A_pending_acknowledgement_fails_when_the_connection_ends()
    {
        var (node, port) = await StartNodeServerAsync();
        await using var _ = node;
        using var client = new SocketIoClient($"http://127.0.0.1:{port}", new SocketIoClientOptions { AutoConnect = false, HandlersOnIoThread = true });
        await client.ConnectAsync();
        // "kick" is never acknowledged: the server disconnects us instead
        var pending = client.EmitWithAckAsync("kick", SocketIoPacket.NoArgs);
        // The end of the connection has to fail the waiting call. WaitAsync turns a hang into a
        // TimeoutException, which is not the expected type, so the test fails instead of blocking.
        await Assert.ThrowsAsync<IOException>(() => pending.WaitAsync(TimeSpan.FromSeconds(10)));
        // Once the connection is closed, a new request must fail with the same type and not wait
        // for a later connection.
        await Assert.ThrowsAsync<IOException>(() => client.EmitWithAckAsync("echo", SocketIoPacket.NoArgs));
        // The first client is closed by now, so the timeout case needs a second one with a live
        // connection.
        var timeout = new SocketIoClient($"http://127.0.0.1:{port}", new SocketIoClientOptions { AutoConnect = false, HandlersOnIoThread = true });
        using (timeout)
        {
            await timeout.ConnectAsync();
            // The server never acknowledges this event. With the connection still up, the caller
            // gets TimeoutException, which keeps a slow answer apart from a lost connection.
            await Assert.ThrowsAsync<TimeoutException>(() => timeout.EmitWithAckAsync("welcome?", SocketIoPacket.NoArgs, TimeSpan.FromMilliseconds(200)));
        }
    }

    /// <summary>
    /// The relaxed encoder keeps Persian letters and « » as characters, so the result can be
    /// compared with the plain literals above. The node must not be null.
    /// </summary>
    private static string WireJsonText(JsonNode? node) =>
        node!.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
}
