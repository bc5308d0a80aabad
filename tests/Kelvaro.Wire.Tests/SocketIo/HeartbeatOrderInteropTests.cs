using System.Text.Json.Nodes;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Wire.Tests.SocketIo;

/// <summary>
/// The order of pings against a namespace's packets, as a client speaking Engine.IO by hand sees it,
/// on our server and on the standard one from npm alike, over many sessions at once with a short
/// ping interval (where a ping is most often due just as something else goes out).
/// </summary>
public sealed class HeartbeatOrderInteropTests
{
    private const int Sessions = 12;
    // The short interval makes a ping fall due as often as possible while something else goes out; the
    // time-out only bounds how late a client may answer, and a loaded machine can hold a client that long.
    private const int PingInterval = 300, PingTimeout = 1000, HandlerMs = 60;

    public static TheoryData<string> Servers => ["ours", "standard"];

    /// <summary>A server whose "/" greets with "welcome" and whose "/custom" with "hello", as the reference script's do (ours after a pause).</summary>
    private static async Task<(IAsyncDisposable Server, int Port)> StartAsync(string which)
    {
        if (which == "standard")
        {
            var node = NodePeer.Start("node-server.js", new JsonObject { ["pingInterval"] = PingInterval, ["pingTimeout"] = PingTimeout }.ToJsonString());
            var listening = await node.WaitTypeAsync("listening");
            return (node, (int)listening["port"]!);
        }
        var host = await LoopbackHost.StartAsync(s =>
        {
            s.Of("/").OnConnection(socket => socket.Emit("welcome", new JsonObject { ["id"] = socket.Id }));
            // a handler that takes a while (as one that reads a store does), so that a ping falls due while it runs
            s.Of("/custom").OnConnection(async socket =>
            {
                await Task.Delay(HandlerMs);
                socket.Emit("hello", new JsonObject { ["nsp"] = "/custom" });
            });
        }, new SocketIoServerOptions { PingInterval = TimeSpan.FromMilliseconds(PingInterval), PingTimeout = TimeSpan.FromMilliseconds(PingTimeout) });
        return (host, host.Port);
    }

    /// <summary>Joins "/" and reads its CONNECT and its greeting, which come together: no ping between
    /// (one before the CONNECT, on a machine slow to answer the join, is answered).</summary>
    private static async Task JoinMainAsync(RawEngine raw)
    {
        await raw.SendAsync("40");
        var connect = await raw.ReceiveMatchingAsync(m => m != "2");
        var greeting = await raw.ReceiveAsync();
        Assert.StartsWith("40{", connect);
        Assert.StartsWith("42[\"welcome\"", greeting);
    }

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task A_client_that_leaves_its_only_namespace_keeps_its_connection_and_its_pings(string server)
    {
        var (peer, port) = await StartAsync(server);
        await using var _ = peer;
        await Task.WhenAll(Enumerable.Range(0, Sessions).Select(async _ =>
        {
            await using var raw = await RawEngine.OpenAsync(port);
            await JoinMainAsync(raw);
            await raw.SendAsync("41");
            // ping after ping, each answered, well past the interval and the time-out together
            for (var i = 0; i < 4; i++)
            {
                Assert.Equal("2", await raw.ReceiveAsync(PingInterval + PingTimeout + 1000));
                await raw.SendAsync("3");
            }
        }));
    }

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task A_polling_client_that_leaves_its_only_namespace_keeps_its_session_and_its_pings(string server)
    {
        var (peer, port) = await StartAsync(server);
        await using var _ = peer;
        await Task.WhenAll(Enumerable.Range(0, Sessions).Select(async _ =>
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(5) };
            var open = await http.GetStringAsync("/socket.io/?EIO=4&transport=polling");
            Assert.StartsWith("0{", open);
            var sid = (string)JsonNode.Parse(open[1..])!["sid"]!;
            var path = $"/socket.io/?EIO=4&transport=polling&sid={Uri.EscapeDataString(sid)}";
            async Task Post(string body) => (await http.PostAsync(path, new StringContent(body))).EnsureSuccessStatusCode();
            async Task<List<string>> Poll() => [.. (await http.GetStringAsync(path)).Split('\x1e')];

            await Post("40");
            var joined = new List<string>();
            while (!joined.Any(p => p.StartsWith("42[\"welcome\"", StringComparison.Ordinal)))
                joined.AddRange(await Poll());
            await Post("41");
            for (var i = 0; i < 3; i++)
            {
                var got = await Poll();
                Assert.True(got.SequenceEqual(["2"]), "after leaving, a poll brought " + string.Join(" | ", got));
                await Post("3");
            }
        }));
    }

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task A_namespace_joined_as_a_ping_falls_due_sends_its_connect_and_first_event_together(string server)
    {
        var (peer, port) = await StartAsync(server);
        await using var _ = peer;
        // more sessions here: each has one chance of a join landing on its ping
        await Task.WhenAll(Enumerable.Range(0, Sessions * 3).Select(async n =>
        {
            await using var raw = await RawEngine.OpenAsync(port);
            var opened = Environment.TickCount64;
            await JoinMainAsync(raw);
            // the join goes out just before the first ping falls due
            var wait = PingInterval - HandlerMs / 2 - n % 6 - (Environment.TickCount64 - opened);
            if (wait > 0) await Task.Delay((int)wait);
            await raw.SendAsync("40/custom,{\"token\":\"open\"}");
            var seen = new List<string>();
            while (seen.Count == 0 || !seen[^1].StartsWith("42/custom,", StringComparison.Ordinal))
            {
                var m = await raw.ReceiveAsync(3000) ?? throw new InvalidOperationException("closed after " + string.Join(" ", seen));
                seen.Add(m);
                if (m == "2") await raw.SendAsync("3");
            }
            var connect = seen.FindIndex(m => m.StartsWith("40/custom,", StringComparison.Ordinal));
            Assert.True(connect >= 0 && connect == seen.Count - 2, "between the namespace's CONNECT and its first event: " + string.Join(" | ", seen));
        }));
    }

    [Fact]
    public async Task A_pong_is_taken_while_a_handler_is_still_at_work()
    {
        // an event whose handler takes longer than the ping time-out, answered pings all along
        await using var host = await LoopbackHost.StartAsync(s => s.Of("/").OnConnection(socket =>
            socket.OnEvent("slow", async _ =>
            {
                await Task.Delay(PingInterval + PingTimeout * 2);
                socket.Emit("done");
            })), new SocketIoServerOptions { PingInterval = TimeSpan.FromMilliseconds(PingInterval), PingTimeout = TimeSpan.FromMilliseconds(PingTimeout) });
        await using var raw = await RawEngine.OpenAsync(host.Port);
        await raw.JoinAsync();
        await raw.SendAsync("42[\"slow\"]");
        Assert.Equal("42[\"done\"]", await raw.ReceiveMatchingAsync(m => m.StartsWith("42", StringComparison.Ordinal)));
        Assert.Equal(1, host.Server.SessionCount);
    }
}
