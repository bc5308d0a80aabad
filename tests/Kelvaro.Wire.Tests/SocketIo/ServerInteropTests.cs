/*
 * Tests SocketIoServer from outside by driving the JavaScript socket.io client in a Node process.
 * A test starts a loopback host with handlers, usually those of Setup, starts node-client.js,
 * waits for its ready message and then sends it JSON commands such as those Connect and Emit
 * build. What the client experiences comes back as JSON messages, which the test picks out by type
 * or with IsEvent and compares with expected text and the server's own state. Client and server
 * run concurrently, so a test waits for a message or calls WaitUntilAsync before it relies on an
 * effect.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Wire.Tests.SocketIo;

/// <summary>The reference socket.io client from npm against our server.</summary>
public sealed class ServerInteropTests
{
    /// <summary>
    /// Letters, digits and quotation marks outside ASCII take several bytes each in UTF-8, so a
    /// mix-up of byte length and character count, or a wrong encoding, would damage this text.
    /// </summary>
    private const string Persian = "سلام دنیا، بازی ۱۲۳ «آماده»";

    /// <summary>The behaviour the tests drive: a welcome with the server's view, echo, rooms, and a middleware that refuses token=bad.</summary>
    private static void Setup(SocketIoServer server, ConcurrentQueue<string>? disconnects = null)
    {
        // Only the exact token "bad" is refused. A client that sends no token is accepted, which
        // is why the tests that pass no query can connect.
        server.Use(socket => socket.Query["token"] == "bad"
            ? ConnectionVerdict.Refuse("Authentication error", new JsonObject { ["code"] = 7 })
            : ConnectionVerdict.Accept);
        server.OnConnection(socket =>
        {
            // Carries the ids, token and transport as the server sees them, so a test can compare
            // them with what the client reports about the same connection.
            socket.Emit("welcome", new JsonObject
            {
                ["engineId"] = socket.EngineId,
                ["id"] = socket.Id,
                ["token"] = socket.Query["token"].ToString(),
                ["websocket"] = socket.IsWebSocket,
            });
            // A JsonNode can have only one parent, and the clones have none, so they can be placed
            // in a new JSON tree. The null-conditional call keeps a null argument as null instead
            // of failing on it.
            socket.OnEvent("echo", e => socket.Emit("echo", e.Args.Select(a => a?.DeepClone()).ToList()));
            // IsWebSocket is read when the event arrives, not when the socket connects, so the
            // answer changes once a polling connection has been upgraded.
            socket.On("transport", () => socket.Emit("transport", JsonValue.Create(socket.IsWebSocket ? "websocket" : "polling")));
            socket.On("join", (JsonNode? room) =>
            {
                socket.Join((string)room!);
                // Sent after Join, so a client that has received "joined" knows that its
                // membership is in effect.
                socket.Emit("joined", room?.DeepClone());
            });
            socket.On("toRoom", (JsonNode? arg) => server.To((string)arg!["room"]!).Emit("room", arg["text"]?.DeepClone()));
            socket.On("toAll", (JsonNode? arg) => server.Emit("all", arg?.DeepClone()));
            // The queue is filled from server callbacks while the test reads it, hence a
            // concurrent one. Tests that pass no queue record nothing.
            socket.On("disconnect", (JsonNode? reason) => disconnects?.Enqueue((string)reason!));
        });
    }

    /// <summary>
    /// Builds the command that makes the Node process open a client under the given name; later
    /// commands and messages refer to it by that name. The opts object becomes a child of the
    /// command, so a caller that wants to use it again has to pass a clone.
    /// </summary>
    private static JsonObject Connect(string name, string url, JsonObject? opts = null) =>
        new() { ["op"] = "connect", ["name"] = name, ["url"] = url, ["opts"] = opts ?? new JsonObject() };

    /// <summary>
    /// The argument nodes become children of the new array, so the same node instances cannot go
    /// into a second command. With no arguments the array is empty, which differs from one holding
    /// a single null.
    /// </summary>
    private static JsonObject Emit(string name, string ev, params JsonNode?[] args) =>
        new() { ["op"] = "emit", ["name"] = name, ["event"] = ev, ["args"] = new JsonArray(args) };

    /// <summary>
    /// Builds a predicate for WaitAsync and for searches in Unclaimed. A message without one of
    /// these properties yields null in the cast and simply does not match.
    /// </summary>
    private static Func<JsonObject, bool> IsEvent(string name, string ev) =>
        o => (string?)o["type"] == "event" && (string?)o["name"] == name && (string?)o["event"] == ev;

    [Fact]
    public async Task A_websocket_only_client_connects_with_a_query_and_exchanges_events()
    {
        // A ping every 200 ms lets the 1200 ms delay further down cover about six heartbeats.
        await using var host = await LoopbackHost.StartAsync(s => Setup(s), new SocketIoServerOptions
        {
            PingInterval = TimeSpan.FromMilliseconds(200), PingTimeout = TimeSpan.FromMilliseconds(1000),
        });
        await using var node = NodePeer.Start("node-client.js");
        await node.WaitTypeAsync("ready");
        node.Send(Connect("a", host.BaseUrl, new JsonObject
        {
            ["transports"] = new JsonArray("websocket"), ["query"] = new JsonObject { ["token"] = "good" },
        }));

        var connect = await node.WaitTypeAsync("connect", "a");
        Assert.Equal("websocket", (string?)connect["transport"]);
        var welcome = (await node.WaitAsync(IsEvent("a", "welcome"), "welcome"))["args"]![0]!;
        Assert.Equal((string?)connect["engineId"], (string?)welcome["engineId"]);
        Assert.Equal((string?)connect["id"], (string?)welcome["id"]);
        Assert.Equal("good", (string?)welcome["token"]);
        // Assert.Single also returns the element, so this checks the count and fetches the
        // server's socket for the id comparison.
        var socket = Assert.Single(host.Server.Sockets);
        Assert.Equal((string?)connect["id"], socket.Id);

        // The pairs cover nesting with keys out of alphabetical order, one null argument, no
        // argument at all and non-ASCII text. "[null]" and "[]" must stay distinct: the first has
        // a count of 1, the second of 0.
        var cases = new (JsonNode?[] Args, string Json)[]
        {
            ([JsonNode.Parse("""{"z":1,"a":{"y":[1,2.5,"x"],"b":null},"m":true}""")], """[{"z":1,"a":{"y":[1,2.5,"x"],"b":null},"m":true}]"""),
            ([null], "[null]"),
            ([], "[]"),
            ([new JsonObject { ["text"] = Persian }], $$"""[{"text":"{{Persian}}"}]"""),
        };
        foreach (var (args, json) in cases)
        {
            node.Send(Emit("a", "echo", args));
            var echo = await node.WaitAsync(IsEvent("a", "echo"), "echo " + json);
            // The client reports the number of arguments its handler received, here 1, 1, 0 and 1
            // in turn.
            Assert.Equal(args.Length, (int)echo["count"]!);
            Assert.Equal(json, Text(echo["args"]));
        }

        // several heartbeats pass without loss
        await Task.Delay(1200);
        node.Send(Emit("a", "echo", JsonValue.Create("still")));
        await node.WaitAsync(IsEvent("a", "echo"), "echo after heartbeats");
        // The echo proves that the link works now. This check also rules out a drop in between,
        // which an automatic reconnect could otherwise hide.
        Assert.DoesNotContain(node.Unclaimed(), o => (string?)o["type"] == "disconnect");
    }

    [Fact]
    public async Task A_default_client_polls_then_upgrades_and_events_flow_on_both_transports()
    {
        await using var host = await LoopbackHost.StartAsync(s => Setup(s));
        await using var node = NodePeer.Start("node-client.js");
        await node.WaitTypeAsync("ready");
        // Without a transports option the client starts with polling and tries WebSocket
        // afterwards, which is the path under test.
        node.Send(Connect("a", host.BaseUrl));
        var open = await node.WaitTypeAsync("open", "a");
        Assert.Equal("polling", (string?)open["transport"]);
        var connect = await node.WaitTypeAsync("connect", "a");
        // The Engine.IO id is fixed when the transport opens and has to be the same when the
        // socket.io connect follows, and again in the server's welcome below.
        Assert.Equal((string?)open["engineId"], (string?)connect["engineId"]);
        var welcome = (await node.WaitAsync(IsEvent("a", "welcome"), "welcome"))["args"]![0]!;
        Assert.Equal((string?)connect["engineId"], (string?)welcome["engineId"]);

        // events sent while the upgrade may be under way all arrive, in order
        for (var i = 0; i < 20; i++)
            node.Send(Emit("a", "echo", JsonValue.Create(i)));
        // Each wait takes one echo, so comparing it with i checks order as well as arrival: a lost
        // or swapped event makes the numbers differ.
        for (var i = 0; i < 20; i++)
            Assert.Equal(i, (int)(await node.WaitAsync(IsEvent("a", "echo"), "echo " + i))["args"]![0]!);

        // The question about the transport is asked only after the client has reported the
        // upgrade; before that, "polling" would be a correct answer too.
        var upgrade = await node.WaitTypeAsync("upgrade", "a");
        Assert.Equal("websocket", (string?)upgrade["transport"]);
        node.Send(Emit("a", "transport"));
        var transport = await node.WaitAsync(IsEvent("a", "transport"), "transport");
        Assert.Equal("websocket", (string?)transport["args"]![0]);
        Assert.True(Assert.Single(host.Server.Sockets).IsWebSocket);

        // The trailing null is a second argument, so the expected array has two elements.
        node.Send(Emit("a", "echo", new JsonObject { ["text"] = Persian }, null));
        var echo = await node.WaitAsync(IsEvent("a", "echo"), "echo after upgrade");
        Assert.Equal($$"""[{"text":"{{Persian}}"},null]""", Text(echo["args"]));
    }

    [Fact]
    public async Task A_client_held_to_polling_exchanges_events()
    {
        await using var host = await LoopbackHost.StartAsync(s => Setup(s));
        await using var node = NodePeer.Start("node-client.js");
        await node.WaitTypeAsync("ready");
        // With polling as the only allowed transport the client has nothing to upgrade to. The
        // transport noted on each echo confirms that it stayed there.
        node.Send(Connect("a", host.BaseUrl, new JsonObject { ["transports"] = new JsonArray("polling") }));
        await node.WaitTypeAsync("connect", "a");
        for (var i = 0; i < 20; i++)
            node.Send(Emit("a", "echo", JsonValue.Create(i)));
        for (var i = 0; i < 20; i++)
        {
            var echo = await node.WaitAsync(IsEvent("a", "echo"), "echo " + i);
            Assert.Equal(i, (int)echo["args"]![0]!);
            Assert.Equal("polling", (string?)echo["transport"]);
        }
    }

    [Fact]
    public async Task Rooms_and_broadcasts_reach_their_members_only()
    {
        await using var host = await LoopbackHost.StartAsync(s => Setup(s));
        await using var node = NodePeer.Start("node-client.js");
        await node.WaitTypeAsync("ready");
        // Serves as a template. Each client gets a clone, because a JsonObject that already
        // belongs to one command cannot be added to another.
        var ws = new JsonObject { ["transports"] = new JsonArray("websocket") };
        foreach (var name in new[] { "a", "b", "c" })
        {
            node.Send(Connect(name, host.BaseUrl, (JsonObject)ws.DeepClone()));
            await node.WaitTypeAsync("connect", name);
        }
        foreach (var name in new[] { "a", "b" })
        {
            node.Send(Emit(name, "join", JsonValue.Create("r1")));
            // The room message comes from c over a different connection, and nothing orders it
            // against the joins. Waiting for "joined" makes sure both members are in r1 first.
            await node.WaitAsync(IsEvent(name, "joined"), "joined " + name);
        }

        node.Send(Emit("c", "toRoom", new JsonObject { ["room"] = "r1", ["text"] = "to r1" }));
        foreach (var name in new[] { "a", "b" })
            Assert.Equal("to r1", (string?)(await node.WaitAsync(IsEvent(name, "room"), "room " + name))["args"]![0]);
        // c asks for this broadcast after the room message, over the same connection. Once c has
        // received "all", a room message wrongly sent to it would have arrived too, so the check
        // below needs no delay.
        node.Send(Emit("c", "toAll", JsonValue.Create("everyone")));
        foreach (var name in new[] { "a", "b", "c" })
            Assert.Equal("everyone", (string?)(await node.WaitAsync(IsEvent(name, "all"), "all " + name))["args"]![0]);
        Assert.DoesNotContain(node.Unclaimed(), o => IsEvent("c", "room")(o));

        // a closed member leaves its rooms
        node.Send(new JsonObject { ["op"] = "close", ["name"] = "a" });
        // The server learns of the close some time after the command is sent. Its socket count
        // dropping from 3 to 2 shows that a is gone before the next room message.
        await WaitUntilAsync(() => host.Server.Sockets.Count == 2);
        node.Send(Emit("c", "toRoom", new JsonObject { ["room"] = "r1", ["text"] = "again" }));
        Assert.Equal("again", (string?)(await node.WaitAsync(IsEvent("b", "room"), "room b again"))["args"]![0]);
        // The first room message to a was taken by the loop above, so one found here could only be
        // the second.
        Assert.DoesNotContain(node.Unclaimed(), o => IsEvent("a", "room")(o));
    }

    [Fact]
    public async Task A_bad_query_is_refused_with_connect_error_and_its_data()
    {
        await using var host = await LoopbackHost.StartAsync(s => Setup(s));
        await using var node = NodePeer.Start("node-client.js");
        await node.WaitTypeAsync("ready");
        // The transport's name also serves as the client's name, which keeps the two refusals
        // apart when waiting.
        foreach (var transports in new[] { "websocket", "polling" })
        {
            node.Send(Connect(transports, host.BaseUrl, new JsonObject
            {
                ["transports"] = new JsonArray(transports), ["query"] = new JsonObject { ["token"] = "bad" },
            }));
            var error = await node.WaitTypeAsync("connect_error", transports);
            Assert.Equal("Authentication error", (string?)error["message"]);
            // The 7 is the code from the refusal data in Setup; it has to reach the client next to
            // the message.
            Assert.Equal(7, (int)error["data"]!["code"]!);
        }
        // A refused client never becomes a socket of the server, on either transport.
        Assert.Empty(host.Server.Sockets);
    }

    [Theory]
    [InlineData("websocket")]
    [InlineData("polling")]
    public async Task An_oversized_message_closes_that_connection_only(string transport)
    {
        var disconnects = new ConcurrentQueue<string>();
        await using var host = await LoopbackHost.StartAsync(s => Setup(s, disconnects), new SocketIoServerOptions { MaxPayload = 1000 });
        await using var node = NodePeer.Start("node-client.js");
        await node.WaitTypeAsync("ready");
        // Reconnection is off because the client "big" would otherwise come back after being
        // closed, and the final count of one socket would not hold.
        var opts = new JsonObject { ["transports"] = new JsonArray(transport), ["reconnection"] = false };
        node.Send(Connect("big", host.BaseUrl, opts));
        node.Send(Connect("small", host.BaseUrl, (JsonObject)opts.DeepClone()));
        await node.WaitTypeAsync("connect", "big");
        await node.WaitTypeAsync("connect", "small");

        // Asks for a text of length 5000 against a MaxPayload of 1000.
        node.Send(new JsonObject { ["op"] = "emitText", ["name"] = "big", ["event"] = "echo", ["length"] = 5000 });
        var gone = await node.WaitTypeAsync("disconnect", "big");
        // The rest of the reason depends on how the client notices the loss, for example
        // "transport close" or "transport error", so only the common start is compared.
        Assert.StartsWith("transport", (string?)gone["reason"]);
        // The client can notice the close before the server has run its disconnect handler, so the
        // test waits for the server's side before it counts sockets.
        await WaitUntilAsync(() => disconnects.Count == 1);

        node.Send(Emit("small", "echo", JsonValue.Create("fine")));
        await node.WaitAsync(IsEvent("small", "echo"), "echo on the other connection");
        Assert.Single(host.Server.Sockets);
    }

    [Theory]
    [InlineData("websocket")]
    [InlineData("polling")]
    public async Task The_server_asks_the_client_for_acknowledgements_with_binary_and_several_arguments(string transport)
    {
        await using var host = await LoopbackHost.StartAsync(server => server.OnConnection(socket =>
            socket.OnEvent("ask", async e =>
            {
                // Passes the client's own arguments back to it as a question and waits for the
                // acknowledgement inside the event handler. The five seconds keep a missing answer
                // from blocking the handler for good.
                var reply = await socket.EmitWithAckAsync("question", e.Args, TimeSpan.FromSeconds(5));
                // Splits the reply into two arrays of equal length. Each position holds its value
                // in one and null in the other, unless the value itself is null: a text, the
                // number 1 and a binary value give ["ack:question",1,null] and [null,null,"AQID"].
                var plain = reply.Select(a => SocketIoBinary.TryGetBytes(a, out _) ? null : a?.DeepClone());
                var bytes = reply.Select(a => SocketIoBinary.TryGetBytes(a, out var b) ? (JsonNode?)Convert.ToBase64String(b) : null);
                socket.Emit("answer", [new JsonArray([.. plain]), new JsonArray([.. bytes])]);
            })));
        await using var node = NodePeer.Start("node-client.js");
        await node.WaitTypeAsync("ready");
        node.Send(Connect("a", host.BaseUrl, new JsonObject { ["transports"] = new JsonArray(transport) }));
        await node.WaitTypeAsync("connect", "a");

        // the node client answers with "ack:question" and the question's own arguments
        node.Send(Emit("a", "ask", JsonValue.Create(1), new JsonObject { ["$bin"] = "AQID" }));
        // The $bin object is how binary data is written in the JSON exchanged with the Node
        // process. That the server finds real bytes in the reply is shown by the second array of
        // the answer.
        var question = await node.WaitAsync(IsEvent("a", "question"), "question");
        Assert.True((bool)question["acked"]!);
        Assert.Equal("""[1,{"$bin":"AQID"}]""", Text(question["args"]));
        var answer = await node.WaitAsync(IsEvent("a", "answer"), "answer");
        Assert.Equal("""[["ack:question",1,null],[null,null,"AQID"]]""", Text(answer["args"]));
    }

    [Fact]
    public async Task Namespaces_have_their_own_middleware_handlers_and_broadcasts()
    {
        await using var host = await LoopbackHost.StartAsync(server =>
        {
            Setup(server);
            // Named without the slash here and with it at the end of the test; both have to lead
            // to the same namespace, which reports itself as "/admin".
            var admin = server.Of("admin");
            // Auth may be null when a client sends none. The comparison is then false, and the
            // client is refused with "got" set to null.
            admin.Use(socket => (string?)socket.Auth?["key"] == "k1"
                ? ConnectionVerdict.Accept
                : ConnectionVerdict.Refuse("bad key", new JsonObject { ["got"] = socket.Auth?.DeepClone() }));
            admin.OnConnection(socket =>
            {
                socket.Emit("hi", new JsonObject { ["nsp"] = socket.Namespace, ["auth"] = socket.Auth?.DeepClone() });
                socket.On("shout", (JsonNode? text) => admin.Emit("shouted", text?.DeepClone()));
            });
        });
        await using var node = NodePeer.Start("node-client.js");
        await node.WaitTypeAsync("ready");
        // Builds a new object on each call, so the three Connect commands share no nodes and need
        // no clones.
        JsonObject Ws(JsonObject? auth = null)
        {
            var o = new JsonObject { ["transports"] = new JsonArray("websocket") };
            if (auth is not null)
                o["auth"] = auth;
            return o;
        }
        node.Send(Connect("main", host.BaseUrl, Ws()));
        await node.WaitTypeAsync("connect", "main");
        node.Send(Connect("admin", host.BaseUrl + "/admin", Ws(new JsonObject { ["key"] = "k1" })));
        node.Send(Connect("intruder", host.BaseUrl + "/admin", Ws(new JsonObject { ["key"] = "nope" })));

        var hi = await node.WaitAsync(IsEvent("admin", "hi"), "hi");
        Assert.Equal("""[{"nsp":"/admin","auth":{"key":"k1"}}]""", Text(hi["args"]));
        // The refusal data repeats the key the client sent, which shows that the middleware saw
        // this client's auth and not that of the accepted one.
        var refused = await node.WaitTypeAsync("connect_error", "intruder");
        Assert.Equal("bad key", (string?)refused["message"]);
        Assert.Equal("""{"got":{"key":"nope"}}""", Text(refused["data"]));

        // a broadcast in /admin reaches its sockets only, and the default namespace's only its own
        node.Send(Emit("admin", "shout", JsonValue.Create("hey")));
        Assert.Equal("""["hey"]""", Text((await node.WaitAsync(IsEvent("admin", "shouted"), "shouted"))["args"]));
        // Main asks for this broadcast after the shout has been delivered. A "shouted" wrongly
        // sent to main would therefore have arrived before its "all".
        node.Send(Emit("main", "toAll", JsonValue.Create("everyone")));
        await node.WaitAsync(IsEvent("main", "all"), "all");
        Assert.DoesNotContain(node.Unclaimed(), o => IsEvent("main", "shouted")(o) || IsEvent("admin", "all")(o));
        // Sockets on the server covers the default namespace only, so it holds just main. The
        // admin client is counted in its own namespace, and the refused one in neither.
        Assert.Single(host.Server.Sockets);
        Assert.Single(host.Server.Of("/admin").Sockets);
    }

    /// <summary>
    /// Checks the condition about every 20 ms and fails the test when the time is up. The condition
    /// is tested before the clock, so one that already holds passes whatever the timeout. It runs
    /// many times while server threads change state, so it should only read. ServerRobustnessTests
    /// uses this method as well.
    /// </summary>
    internal static async Task WaitUntilAsync(Func<bool> condition, int timeoutMs = 10_000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > until)
                Assert.Fail("condition not met within " + timeoutMs + " ms");
            await Task.Delay(20);
        }
    }

    private static string Text(JsonNode? node) =>
        node!.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
}
