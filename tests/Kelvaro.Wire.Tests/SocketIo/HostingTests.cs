/*
 * Connects the project's own client to its own servers over loopback. One test puts two servers
 * under different paths of one host, one starts the client before any server listens, and one
 * joins both sides in a namespace other than the default. Event recorders and handlers are
 * attached before connecting, since the servers emit as soon as a socket joins. Comparing ids on
 * both ends shows that a client reached the intended server.
 */
using System.Net;
using System.Text.Json.Nodes;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Wire.Tests.SocketIo;

/// <summary>Our client and our servers together, several servers in one app.</summary>
public sealed class HostingTests
{
    [Fact]
    public async Task Several_servers_share_one_app_each_with_its_own_sockets()
    {
        var home = new SocketIoServer();
        var match = new SocketIoServer();
        // Each server greets with its own name and the query values it saw, so the client can tell
        // who answered. The loop variables are new in each round, so each handler keeps its own
        // name.
        foreach (var (server, name) in new[] { (home, "home"), (match, "match") })
            server.OnConnection(socket => socket.Emit("hello", new JsonObject
            {
                ["server"] = name, ["token"] = socket.Query["token"].ToString(), ["code"] = socket.Query["code"].ToString(),
            }));
        // The paths are given once without and once with a trailing slash; the clients below use
        // the slash in both URLs.
        await using var host = await LoopbackHost.StartAsync(new LoopbackHostOptions().Serve("/socket.io", home).Serve("/stage1/", match));
        var baseUrl = host.BaseUrl;

        using var homeClient = new SocketIoClient($"{baseUrl}/socket.io/?EIO=4&transport=websocket&token=T1",
            new SocketIoClientOptions { AutoConnect = false, HandlersOnIoThread = true });
        // Unescaped, the "+" would be read as a space in a query. Escaped, "a+b/=" travels as
        // a%2Bb%2F%3D and must arrive as it was.
        using var matchClient = new SocketIoClient($"{baseUrl}/stage1/?EIO=4&transport=websocket" + "&code=" + Uri.EscapeDataString("a+b/="),
            new SocketIoClientOptions { AutoConnect = false, HandlersOnIoThread = true });
        var homeEvents = new Events(homeClient, "hello");
        var matchEvents = new Events(matchClient, "hello");
        await homeClient.ConnectAsync();
        await matchClient.ConnectAsync();

        var h = (await homeEvents.NextAsync("hello")).Arg!;
        var m = (await matchEvents.NextAsync("hello")).Arg!;
        Assert.Equal(("home", "T1"), ((string?)h["server"], (string?)h["token"]));
        Assert.Equal(("match", "a+b/="), ((string?)m["server"], (string?)m["code"]));
        // Single also proves the separation: each server holds one socket although two clients are
        // connected to the app.
        Assert.Equal(homeClient.Id, Assert.Single(home.Sockets).Id);
        Assert.Equal(matchClient.EngineId, Assert.Single(match.Sockets).EngineId);

        // stopping the app closes both servers' connections
        var gone = new TaskCompletionSource<string?>();
        // Registered before the stop, because the event may be raised while StopAsync is still
        // running.
        homeClient.On("disconnect", (JsonNode? reason) => gone.TrySetResult((string?)reason));
        using var stop = new CancellationTokenSource(10_000);
        await host.StopAsync(stop.Token);
        Assert.Equal("transport close", await gone.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        // Counts cannot be negative, so a sum of zero means that both servers are empty.
        Assert.Equal(0, home.SessionCount + match.SessionCount);
    }

    [Fact]
    public async Task With_automatic_connection_the_client_keeps_trying_until_a_server_appears()
    {
        // Port 0 lets the system choose a free port. Stopping the probe leaves nobody listening
        // there, so the first attempts fail, and the real server can take that number later.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        // Short delays, from 50 ms up to 200 ms, keep the repeated attempts quick.
        using var client = new SocketIoClient($"http://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket&token=T", new SocketIoClientOptions
        {
            AutoConnect = true, HandlersOnIoThread = true,
            ReconnectionDelay = TimeSpan.FromMilliseconds(50), ReconnectionDelayMax = TimeSpan.FromMilliseconds(200),
        });
        var events = new Events(client, "error", "connect");
        // Not awaited here: the task stays pending through the failed attempts and completes only
        // after the server is up.
        var connected = client.ConnectAsync();
        await events.NextAsync("error");
        // One error could be a single failed attempt; the second shows that the client tried again
        // by itself.
        await events.NextAsync("error");
        Assert.Equal(SocketIoClientState.Opening, client.State);
        Assert.False(connected.IsCompleted);

        var server = new SocketIoServer();
        // Port and path must be those in the client's URL, or its retries would never reach this
        // server.
        await using var host = await LoopbackHost.StartAsync(new LoopbackHostOptions { Port = port }.Serve(server.Options.Path, server));

        await connected.WaitAsync(TimeSpan.FromSeconds(10));
        await events.NextAsync("connect");
        Assert.Equal(client.Id, Assert.Single(server.Sockets).Id);

        client.Close();
        // The close reaches the server a little later than the client, so the count is polled.
        await ServerInteropTests.WaitUntilAsync(() => server.Sockets.Count == 0);
        Assert.Equal(SocketIoClientState.Closed, client.State);
    }

    [Fact]
    public async Task Our_client_and_server_share_a_namespace_acknowledgements_and_binary()
    {
        var left = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var host = await LoopbackHost.StartAsync(server =>
        {
            server.OnConnection(socket => socket.Emit("default"));
            // On joining, the server asks "who" with the client's auth, the client acknowledges
            // with player 7 and the bytes 1, 2, and the server sends that reply back as the
            // arguments of "you". The "save" and "disconnect" handlers are registered before the
            // first await, so they are in place while the reply is pending.
            server.Of("/game").OnConnection(async socket =>
            {
                // Answers with the argument count and the last argument: "a" plus the bytes 5, 6,
                // 7 gives 2 and those same bytes. It needs at least one argument.
                socket.OnEvent("save", e => e.Ack([JsonValue.Create(e.Args.Count), e.Args[^1]]));
                socket.On("disconnect", (JsonNode? reason) => left.TrySetResult((string)reason!));
                var reply = await socket.EmitWithAckAsync("who", new JsonObject { ["auth"] = socket.Auth?.DeepClone() }, TimeSpan.FromSeconds(5));
                socket.Emit("you", reply);
            });
        });
        // The namespace is given without its slash; the client reports it as "/game" once
        // connected.
        using var client = new SocketIoClient(host.BaseUrl, new SocketIoClientOptions
        {
            AutoConnect = false, HandlersOnIoThread = true, Namespace = "game", Auth = new JsonObject { ["player"] = 7 },
        });
        var events = new Events(client, "you", "default");
        // Must be registered before connecting, because the server asks as soon as the socket
        // joins.
        client.OnEvent("who", e => e.Ack([e.Arg!["auth"]!["player"]!.DeepClone(), SocketIoBinary.Create([1, 2])]));
        await client.ConnectAsync();
        Assert.Equal("/game", client.Namespace);

        var you = await events.NextAsync("you");
        Assert.Equal(7, (int)you.Args[0]!);
        Assert.True(SocketIoBinary.TryGetBytes(you.Args[1], out var bytes));
        Assert.Equal([1, 2], bytes);

        var saved = await client.EmitWithAckAsync("save", [JsonValue.Create("a"), SocketIoBinary.Create([5, 6, 7])], TimeSpan.FromSeconds(5));
        Assert.Equal(2, (int)saved[0]!);
        Assert.True(SocketIoBinary.TryGetBytes(saved[1], out var back));
        Assert.Equal([5, 6, 7], back);

        // Joining /game must not join the default namespace as well. By now two acknowledged round
        // trips have passed, in which a stray "default" event could have shown up.
        Assert.Empty(host.Server.Sockets);
        Assert.False(events.Has("default"));
        client.Close();
        // The server sees a deliberate leave, unlike the "transport close" a client reports when
        // the app stops.
        Assert.Equal("client namespace disconnect", await left.Task.WaitAsync(TimeSpan.FromSeconds(10)));
    }
}
