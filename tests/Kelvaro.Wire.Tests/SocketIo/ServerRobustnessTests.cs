/*
 * Exercises SocketIoServer with hand-written Engine.IO and socket.io frames, sent through
 * RawEngine, and with bare HTTP requests, so that a test can break the protocol in ways a regular
 * client would not. Typically a test starts a host, opens a raw connection, joins the default
 * namespace with JoinAsync, sends frames and checks the replies and the disconnect reasons that
 * handlers put in a ConcurrentQueue. Those handlers run on the server's side, so tests wait with
 * ServerInteropTests.WaitUntilAsync before reading the queue. An echo sent last often proves that
 * the frames before it were handled.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Wire.Tests.SocketIo;

/// <summary>Bad peers, failing handlers and dead connections against our server.</summary>
public sealed class ServerRobustnessTests
{
    /// <summary>
    /// Gives a server one handler that answers, two that fail and one that records why a socket
    /// ended. An empty queue therefore means that no socket has been reported as disconnected.
    /// </summary>
    private static void Echo(SocketIoServer server, ConcurrentQueue<string> disconnects)
    {
        server.OnConnection(socket =>
        {
            socket.OnEvent("echo", e => socket.Emit("echo", e.Args.Select(a => a?.DeepClone()).ToList()));
            socket.On("boom", () => throw new InvalidOperationException("handler failure"));
            socket.On("boomAsync", async (JsonNode? _) =>
            {
                // After the yield the handler has already returned an unfinished task, so the
                // failure appears later through that task and not during the call, unlike "boom".
                await Task.Yield();
                throw new InvalidOperationException("async handler failure");
            });
            socket.On("disconnect", (JsonNode? reason) => disconnects.Enqueue((string)reason!));
        });
    }

    /// <summary>
    /// The first digit of a text frame is the Engine.IO packet type, where 4 is a message; the
    /// second is the socket.io type, where 2 is an event. So 42["echo",1] is an event named echo
    /// with one argument.
    /// </summary>
    [Theory]
    [InlineData("9")]                     // unknown Engine.IO packet type
    [InlineData("")]                      // empty packet
    [InlineData("0{}")]                   // an open packet from a client
    [InlineData("49[\"ev\"]")]            // unknown socket.io packet type
    [InlineData("42{\"a\":1}")]           // event that is not an array
    [InlineData("42[\"ev\",")]            // truncated JSON
    [InlineData("42[\"disconnect\"]")]    // reserved event name
    [InlineData("44{\"message\":\"x\"}")] // CONNECT_ERROR from a client
    public async Task A_malformed_packet_closes_that_connection_and_no_other(string bad)
    {
        var disconnects = new ConcurrentQueue<string>();
        await using var host = await LoopbackHost.StartAsync(s => Echo(s, disconnects));
        await using var victim = await RawEngine.OpenAsync(host.Port);
        await using var bystander = await RawEngine.OpenAsync(host.Port);
        await victim.JoinAsync();
        await bystander.JoinAsync();

        await victim.SendAsync(bad);
        await victim.WaitClosedAsync();
        // The peer can see the close before the server has run its disconnect handler, hence the
        // wait before the reason is read.
        await ServerInteropTests.WaitUntilAsync(() => disconnects.Count == 1);
        Assert.Equal("parse error", Assert.Single(disconnects));

        // The bystander shares the server but not the connection, so its echo shows that the
        // damage stayed with the victim.
        await bystander.SendAsync("42[\"echo\",1]");
        Assert.Equal("42[\"echo\",1]", await bystander.ReceiveMatchingAsync(s => s.StartsWith("42", StringComparison.Ordinal)));
    }

    // what the joined peer sends, one message after another; "bin:" a binary frame of that many bytes
    [Theory]
    [InlineData("bin:3")]                                                            // an attachment nobody announced
    [InlineData("451-[\"echo\",{\"_placeholder\":true,\"num\":0}]", "42[\"echo\"]")] // text where the attachment was due
    [InlineData("451-[\"echo\",{\"_placeholder\":true,\"num\":1}]", "bin:2")]       // placeholder beyond the attachments
    [InlineData("4511-[\"echo\"]")]                                                 // more attachments than allowed
    [InlineData("42/nowhere,[\"echo\"]")]                                           // event for a namespace not joined
    [InlineData("41/nowhere,")]                                                    // leaving a namespace not joined
    [InlineData("40")]                                                             // joining the same namespace twice
    [InlineData("b!!notbase64")]                                                   // bad Base64 packet
    public async Task A_protocol_violation_closes_that_connection(params string[] messages)
    {
        // In a frame such as 451-[...] the 4 is the Engine.IO message, the 5 a binary event and
        // the number before the dash the count of binary frames to follow. So 4511- announces
        // eleven.
        var disconnects = new ConcurrentQueue<string>();
        await using var host = await LoopbackHost.StartAsync(s => Echo(s, disconnects));
        await using var raw = await RawEngine.OpenAsync(host.Port);
        await raw.JoinAsync();
        foreach (var m in messages)
        {
            // "bin:2" becomes a binary frame of two zero bytes, since m[4..] is the "2" after the
            // prefix. Other strings go out unchanged as text frames.
            if (m.StartsWith("bin:", StringComparison.Ordinal))
                await raw.SendBinaryAsync(new byte[int.Parse(m[4..], CultureInfo.InvariantCulture)]);
            else
                await raw.SendAsync(m);
        }
        await raw.WaitClosedAsync();
        await ServerInteropTests.WaitUntilAsync(() => disconnects.Count == 1);
        Assert.Equal("parse error", Assert.Single(disconnects));
    }

    [Fact]
    public async Task Acknowledgements_nobody_waits_for_are_ignored()
    {
        var disconnects = new ConcurrentQueue<string>();
        await using var host = await LoopbackHost.StartAsync(s => Echo(s, disconnects));
        await using var raw = await RawEngine.OpenAsync(host.Port);
        await raw.JoinAsync();
        // A 3 after the 4 marks an acknowledgement, and the digit after that is the id it answers.
        // Here the id is 1, though the server has asked nothing; the next frame has no id at all.
        await raw.SendAsync("431[\"late\"]");
        await raw.SendAsync("43[\"no id\"]");
        await raw.SendAsync("42[\"unknown event\"]");
        // Frames of one connection are handled in order, so this echo comes back only if the three
        // frames before it left the connection open. It also makes the empty queue below
        // meaningful without a delay.
        await raw.SendAsync("42[\"echo\",\"after\"]");
        Assert.Equal("42[\"echo\",\"after\"]", await raw.ReceiveMatchingAsync(s => s.StartsWith("42", StringComparison.Ordinal)));
        Assert.Empty(disconnects);
    }

    [Fact]
    public async Task An_acknowledgement_that_never_comes_times_out_and_a_lost_connection_fails_the_rest()
    {
        // The result is set inside the server's connection handler. With this option the rest of
        // the test does not run on that call, where it could hold the handler up.
        var asked = new TaskCompletionSource<SocketIoSocket>(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var host = await LoopbackHost.StartAsync(server => server.OnConnection(socket => asked.TrySetResult(socket)));
        await using var raw = await RawEngine.OpenAsync(host.Port);
        await raw.JoinAsync();
        var socket = await asked.Task.WaitAsync(TimeSpan.FromSeconds(10));

        var late = socket.EmitWithAckAsync("q", JsonValue.Create(1), TimeSpan.FromMilliseconds(200));
        // The 0 after 42 is the acknowledgement id. Ids count up per socket, so the three
        // questions in this test carry 0, 1 and 2.
        Assert.Equal("""420["q",1]""", await raw.ReceiveMatchingAsync(s => s.StartsWith("42", StringComparison.Ordinal)));
        await Assert.ThrowsAsync<TimeoutException>(() => late.WaitAsync(TimeSpan.FromSeconds(10)));
        // Answers id 0 after its wait has ended. The connection has to survive this, which the
        // next question shows.
        await raw.SendAsync("""430["too late"]""");

        // One binary argument turns the event into type 5: 451-1 means one attachment and
        // acknowledgement id 1. The placeholder marks its position, and the bytes follow in a
        // frame of their own.
        var answered = socket.EmitWithAckAsync("q", [JsonValue.Create("a"), SocketIoBinary.Create([9])]);
        Assert.Equal("""451-1["q","a",{"_placeholder":true,"num":0}]""", await raw.ReceiveMatchingAsync(s => s.StartsWith("45", StringComparison.Ordinal)));
        // RawEngine shows a binary frame as "bin:" and Base64; CQ== is the single byte 9 sent
        // above.
        Assert.Equal("bin:CQ==", await raw.ReceiveAsync());
        // Type 6 is a binary acknowledgement, again with one attachment and id 1. It has to go out
        // before its binary frame, whose bytes 7, 7 then take the place of placeholder 0, while
        // the 2 stays the second argument.
        await raw.SendAsync("""461-1[{"_placeholder":true,"num":0},2]""");
        await raw.SendBinaryAsync([7, 7]);
        var reply = await answered.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(SocketIoBinary.TryGetBytes(reply[0], out var bytes));
        Assert.Equal([7, 7], bytes);
        Assert.Equal(2, (int)reply[1]!);

        var pending = socket.EmitWithAckAsync("q", SocketIoPacket.NoArgs);
        // Waits until the question with id 2 has reached the peer, so that the connection is cut
        // while the answer is still due.
        await raw.ReceiveMatchingAsync(s => s.StartsWith("422", StringComparison.Ordinal));
        // Cuts the connection early. The await using declaration disposes the same object again at
        // the end of the method, so DisposeAsync has to tolerate a second call.
        await raw.DisposeAsync();
        // This question was asked without a timeout, so it is the lost connection that has to end
        // it. Once it has failed, the socket is known to be dead, and a new question must fail in
        // the same way.
        await Assert.ThrowsAsync<IOException>(() => pending.WaitAsync(TimeSpan.FromSeconds(10)));
        await Assert.ThrowsAsync<IOException>(() => socket.EmitWithAckAsync("q", SocketIoPacket.NoArgs));
    }

    [Fact]
    public async Task An_event_is_acknowledged_once_even_when_the_handler_answers_twice()
    {
        await using var host = await LoopbackHost.StartAsync(server => server.OnConnection(socket => socket.OnEvent("twice", e =>
        {
            // Ack returns whether this call sent the answer: true for the first and false for the
            // second. The "done" event reports both values to the peer.
            var first = e.Ack(JsonValue.Create("first"));
            var second = e.Ack(JsonValue.Create("second"));
            socket.Emit("done", [JsonValue.Create(first), JsonValue.Create(second)]);
        })));
        await using var raw = await RawEngine.OpenAsync(host.Port);
        await raw.JoinAsync();
        await raw.SendAsync("""427["twice"]""");
        // The request carried id 7, and the answer repeats it after 43. The filter accepts any
        // frame starting with 4, so a second acknowledgement would turn up in the next check in
        // place of "done".
        Assert.Equal("""437["first"]""", await raw.ReceiveMatchingAsync(s => s.StartsWith('4')));
        Assert.Equal("""42["done",true,false]""", await raw.ReceiveMatchingAsync(s => s.StartsWith('4')));
    }

    [Fact]
    public async Task A_connection_handler_may_await_an_acknowledgement_while_later_events_wait_their_turn()
    {
        await using var host = await LoopbackHost.StartAsync(server => server.OnConnection(async socket =>
        {
            // Registered before the first await, so the handler is in place when the held-back
            // echo event is finally delivered.
            socket.OnEvent("echo", e => socket.Emit("echo", e.Args));
            // The acknowledgement has to get past the events that wait for this handler. If it
            // queued behind them, handler and event would wait for each other until the five
            // seconds ran out.
            var reply = await socket.EmitWithAckAsync("hello", SocketIoPacket.NoArgs, TimeSpan.FromSeconds(5));
            socket.Emit("got", reply);
        }));
        await using var raw = await RawEngine.OpenAsync(host.Port);
        await raw.JoinAsync();
        Assert.Equal("""420["hello"]""", await raw.ReceiveMatchingAsync(s => s.StartsWith("42", StringComparison.Ordinal)));
        // sent before the answer, handled after the connection handler is done
        await raw.SendAsync("""42["echo",1]""");
        await raw.SendAsync("""430["hi",{"x":2}]""");
        // The echo was sent first but comes back second: "got" is emitted when the connection
        // handler resumes, and only then do the waiting events run.
        Assert.Equal("""42["got","hi",{"x":2}]""", await raw.ReceiveMatchingAsync(s => s.StartsWith("42", StringComparison.Ordinal)));
        Assert.Equal("""42["echo",1]""", await raw.ReceiveMatchingAsync(s => s.StartsWith("42", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task The_server_may_send_a_client_away_from_one_namespace_and_keep_the_others()
    {
        // Collects reasons from both namespaces. Those of /room get a prefix, so the single entry
        // expected below also shows that the default namespace was not disconnected.
        var reasons = new ConcurrentQueue<string>();
        await using var host = await LoopbackHost.StartAsync(server =>
        {
            Echo(server, reasons);
            var room = server.Of("/room");
            room.OnConnection(socket =>
            {
                // With closeConnection set to false only the namespace is left: the peer receives
                // 41/room, while the connection underneath stays open.
                socket.On("leave", () => socket.Disconnect(closeConnection: false));
                socket.On("disconnect", (JsonNode? reason) => reasons.Enqueue("/room " + (string)reason!));
            });
        });
        await using var raw = await RawEngine.OpenAsync(host.Port);
        await raw.JoinAsync();
        // The type 0 after the 4 asks to join a namespace, and the comma ends the namespace's
        // name.
        await raw.SendAsync("40/room,");
        await raw.ReceiveMatchingAsync(s => s.StartsWith("40/room,", StringComparison.Ordinal));
        await raw.SendAsync("""42/room,["leave"]""");
        Assert.Equal("41/room,", await raw.ReceiveMatchingAsync(s => s.StartsWith("41", StringComparison.Ordinal)));
        await ServerInteropTests.WaitUntilAsync(() => reasons.Count == 1);
        Assert.Equal("/room server namespace disconnect", Assert.Single(reasons));
        Assert.Empty(host.Server.Of("/room").Sockets);

        // Without a namespace in the frame the event goes to the default one, which must still
        // answer on the same connection.
        await raw.SendAsync("""42["echo","still"]""");
        Assert.Equal("""42["echo","still"]""", await raw.ReceiveMatchingAsync(s => s.StartsWith("42", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_handler_that_throws_is_contained()
    {
        var disconnects = new ConcurrentQueue<string>();
        await using var host = await LoopbackHost.StartAsync(s => Echo(s, disconnects));
        await using var raw = await RawEngine.OpenAsync(host.Port);
        await raw.JoinAsync();

        await raw.SendAsync("42[\"boom\"]");
        // The null fills the one parameter that the handler declares.
        await raw.SendAsync("42[\"boomAsync\",null]");
        // Events of one socket are handled in turn, so this answer arrives only after both
        // failures, the asynchronous one included.
        await raw.SendAsync("42[\"echo\",\"alive\"]");
        Assert.Equal("42[\"echo\",\"alive\"]", await raw.ReceiveMatchingAsync(s => s.StartsWith("42", StringComparison.Ordinal)));
        Assert.Empty(disconnects);
    }

    [Fact]
    public async Task Middleware_and_connection_handlers_that_throw_refuse_or_carry_on()
    {
        await using var host = await LoopbackHost.StartAsync(server =>
        {
            server.Use(socket => socket.Query["fail"] == "1" ? throw new InvalidOperationException("middleware failure") : ConnectionVerdict.Accept);
            // Registered ahead of the handler that works, so "pong!" below proves that a failure
            // in one connection handler does not keep the next from running.
            server.OnConnection(_ => throw new InvalidOperationException("connection handler failure"));
            server.OnConnection(socket => socket.On("ping?", () => socket.Emit("pong!")));
        });
        await using var refused = await RawEngine.OpenAsync(host.Port, "&fail=1");
        // JoinAsync returns the server's answer to the join. Type 4 after the message digit is a
        // connect error, and its text is a general one that does not carry the exception's
        // message.
        Assert.Equal("44{\"message\":\"server error\"}", await refused.JoinAsync());

        await using var accepted = await RawEngine.OpenAsync(host.Port);
        // Type 0 with a sid means that the join succeeded; the connection handler's exception must
        // not turn it into a refusal.
        Assert.StartsWith("40{\"sid\":", await accepted.JoinAsync());
        await accepted.SendAsync("42[\"ping?\"]");
        Assert.Equal("42[\"pong!\"]", await accepted.ReceiveMatchingAsync(s => s.StartsWith("42", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Handlers_of_one_socket_run_one_at_a_time_in_order()
    {
        var order = new ConcurrentQueue<int>();
        // Number of handlers running at the moment, and the highest number seen at once. If the
        // server ran two together, most would reach 2.
        int running = 0, most = 0;
        var done = new TaskCompletionSource();
        await using var host = await LoopbackHost.StartAsync(server => server.OnConnection(socket =>
            socket.On("step", async (JsonNode? n) =>
            {
                var now = Interlocked.Increment(ref running);
                InterlockedMax(ref most, now);
                // Waits 0, 1 or 2 ms, as the upper bound is exclusive. Handlers that overlapped
                // would finish in a shuffled order and spoil the sequence.
                await Task.Delay(Random.Shared.Next(0, 3));
                order.Enqueue((int)n!);
                Interlocked.Decrement(ref running);
                // 49 is the last of the fifty steps numbered from 0, so by then the earlier ones
                // should be in the queue.
                if ((int)n! == 49)
                    done.TrySetResult();
            })));
        await using var raw = await RawEngine.OpenAsync(host.Port);
        await raw.JoinAsync();
        for (var i = 0; i < 50; i++)
            await raw.SendAsync($"42[\"step\",{i}]");
        await done.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(Enumerable.Range(0, 50), order);
        Assert.Equal(1, most);
    }

    /// <summary>
    /// Raises target to value unless it is already as high, without a lock. With target 1 and value
    /// 2, the exchange returns the 1 that was seen and the loop ends. If another thread sets 3 in
    /// between, it returns 3, the loop reads again, finds 3 not below 2 and stops.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }

    [Fact]
    public async Task A_peer_that_stops_answering_pings_is_dropped()
    {
        var disconnects = new ConcurrentQueue<string>();
        // An unanswered ping should end a connection after roughly 100 + 1000 ms, well within the
        // 2500 ms for which the live peer keeps answering.
        await using var host = await LoopbackHost.StartAsync(s => Echo(s, disconnects), new SocketIoServerOptions
        {
            PingInterval = TimeSpan.FromMilliseconds(100), PingTimeout = TimeSpan.FromMilliseconds(1000),
        });
        await using var live = await RawEngine.OpenAsync(host.Port);
        await using var dead = await RawEngine.OpenAsync(host.Port);
        await live.JoinAsync();
        await dead.JoinAsync();

        // Runs beside the test, because the live peer has to go on answering while the test waits
        // for the dead one to be closed.
        var answering = Task.Run(async () =>
        {
            // the live peer answers every ping for a while
            var until = Environment.TickCount64 + 2500;
            // "2" is the Engine.IO ping and "3" the pong. RawEngine's own answers are switched off
            // so that the loop sees the pings. Unwrap makes the await cover the sending of the
            // pong too.
            while (Environment.TickCount64 < until)
                await live.ReceiveMatchingAsync(s => s == "2", answerPings: false).ContinueWith(_ => live.SendAsync("3")).Unwrap();
        });
        // Reads without answering pings, which is what makes this peer look dead to the server.
        await dead.WaitClosedAsync(answerPings: false);
        await ServerInteropTests.WaitUntilAsync(() => disconnects.Count == 1);
        Assert.Equal("ping timeout", Assert.Single(disconnects));
        // Lets the background loop finish first, so that two readers do not compete for the live
        // peer's frames below.
        await answering;

        await live.SendAsync("42[\"echo\",2]");
        Assert.Equal("42[\"echo\",2]", await live.ReceiveMatchingAsync(s => s.StartsWith("42", StringComparison.Ordinal)));
        Assert.Single(host.Server.Sockets);
    }

    [Fact]
    public async Task A_peer_that_never_joins_is_dropped_after_the_connect_timeout()
    {
        // The transport is opened but JoinAsync is never called, so no namespace is joined within
        // the 300 ms.
        await using var host = await LoopbackHost.StartAsync(_ => { }, new SocketIoServerOptions { ConnectTimeout = TimeSpan.FromMilliseconds(300) });
        await using var raw = await RawEngine.OpenAsync(host.Port);
        await raw.WaitClosedAsync();
        // Counts connections that have not joined as well. Sockets would be empty here even if the
        // connection had stayed open.
        Assert.Equal(0, host.Server.SessionCount);
    }

    // query, method, status, Engine.IO error code
    [Theory]
    [InlineData("EIO=4&transport=polling&sid=nope", "GET", 400, 1)]
    [InlineData("EIO=3&transport=polling", "GET", 400, 5)]
    [InlineData("transport=polling", "GET", 400, 5)]
    [InlineData("EIO=4&transport=carrier-pigeon", "GET", 400, 0)]
    [InlineData("EIO=4&transport=polling", "POST", 400, 2)]
    [InlineData("EIO=4&transport=websocket", "GET", 400, 3)]
    public async Task Bad_requests_get_the_engine_error_document(string query, string method, int status, int code)
    {
        // Each row breaks one rule of the handshake. A missing EIO gives the same code 5 as the
        // old version 3, a POST without a sid gives 2 because a session is opened with GET, and a
        // plain GET for websocket gives 3 because it asks for no upgrade.
        await using var host = await LoopbackHost.StartAsync(_ => { });
        using var http = new HttpClient();
        var response = await http.SendAsync(new HttpRequestMessage(new HttpMethod(method), $"{host.BaseUrl}/socket.io/?{query}")
        {
            Content = method == "POST" ? new StringContent("40") : null,
        });
        Assert.Equal((HttpStatusCode)status, response.StatusCode);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal(code, (int)body["code"]!);
    }

    [Fact]
    public async Task A_second_poll_at_once_closes_the_session()
    {
        await using var host = await LoopbackHost.StartAsync(_ => { });
        using var http = new HttpClient();
        var open = await http.GetStringAsync($"{host.BaseUrl}/socket.io/?EIO=4&transport=polling");
        // The body is an Engine.IO open packet, the digit 0 followed by JSON. Cutting the first
        // character leaves the document that holds the session id.
        var sid = (string)JsonNode.Parse(open[1..])!["sid"]!;
        var poll = $"{host.BaseUrl}/socket.io/?EIO=4&transport=polling&sid={sid}";
        // Not awaited: the server has nothing to send, so this poll stays open. It must be pending
        // when the second one comes.
        var first = http.GetStringAsync(poll);
        // Gives the first poll time to reach the server. Without the pause either request could
        // arrive first, and the roles in the checks below could be swapped.
        await Task.Delay(200);
        var second = await http.GetAsync(poll);
        Assert.Equal(HttpStatusCode.BadRequest, second.StatusCode);
        // "1" is the Engine.IO close packet: the waiting poll is released with it when the session
        // ends, instead of hanging.
        Assert.Equal("1", await first.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, host.Server.SessionCount);
    }

    [Fact]
    public async Task Shutdown_closes_every_connection_in_order_and_refuses_new_ones()
    {
        var disconnects = new ConcurrentQueue<string>();
        await using var host = await LoopbackHost.StartAsync(s => Echo(s, disconnects));
        await using var a = await RawEngine.OpenAsync(host.Port);
        await using var b = await RawEngine.OpenAsync(host.Port);
        await a.JoinAsync();
        await b.JoinAsync();

        // Ends the socket.io server only. The web host goes on listening, so the request at the
        // end gets an HTTP answer and not a failed connection.
        host.Server.Shutdown();
        await a.WaitClosedAsync();
        await b.WaitClosedAsync();
        // Both handlers must have reported, since Assert.All would also pass on a queue that holds
        // one reason or none.
        await ServerInteropTests.WaitUntilAsync(() => disconnects.Count == 2);
        Assert.All(disconnects, r => Assert.Equal("server shutting down", r));
        using var http = new HttpClient();
        var refused = await http.GetAsync($"{host.BaseUrl}/socket.io/?EIO=4&transport=polling");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
    }
}
