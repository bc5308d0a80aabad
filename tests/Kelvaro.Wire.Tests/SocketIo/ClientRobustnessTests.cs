/*
 * Plays hand-written frames to a SocketIoClient from a loopback WebSocket endpoint and checks how
 * the client ends a connection when the handshake, a packet or an attachment breaks the protocol.
 * Each test hands StartScriptedAsync a script. To get a working connection the script sends the
 * open packet, reads the client's "40" and answers with a sid, and only then sends events. It ends
 * in HoldAsync, so that the ending under test comes from the client and not from the server
 * hanging up. Handlers are registered before ConnectAsync, because the scripts may send events
 * straight after the handshake.
 */
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Kelvaro.Wire.SocketIo;
using Microsoft.AspNetCore.Builder;

namespace Kelvaro.Wire.Tests.SocketIo;

/// <summary>Our client against a scripted server that sends what a proper one never would.</summary>
public sealed class ClientRobustnessTests
{
    /// <summary>
    /// A valid Engine.IO open packet: type "0", then the handshake JSON. The scripts never ping,
    /// and the interval and time-out of 25 s and 20 s are longer than the 10 s a test waits for an
    /// event, so a missing ping does not end a connection early.
    /// </summary>
    private const string Open = "0{\"sid\":\"E1\",\"upgrades\":[],\"pingInterval\":25000,\"pingTimeout\":20000,\"maxPayload\":1000000}";

    /// <summary>A raw WebSocket endpoint on "/socket.io" that plays <paramref name="script"/> to each client.</summary>
    private static Task<LoopbackHost> StartScriptedAsync(Func<WebSocket, Task> script) =>
        LoopbackHost.StartAsync(new LoopbackHostOptions
        {
            Map = app =>
            {
                app.UseWebSockets();
                app.Map("/socket.io", async context =>
                {
                    // The socket lives only as long as the script: when the script returns, the
                    // socket is disposed and the request ends.
                    using var ws = await context.WebSockets.AcceptWebSocketAsync();
                    await script(ws);
                });
            },
        });

    private static Task SendAsync(WebSocket ws, string text) =>
        ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>
    /// Does a single receive into 4096 bytes, which is enough for the short "40" expected here; a
    /// longer message would come back cut off. A close frame gives an empty string, and 10 s of
    /// silence throws.
    /// </summary>
    private static async Task<string> ReceiveAsync(WebSocket ws)
    {
        var buffer = new byte[4096];
        var result = await ws.ReceiveAsync(buffer, new CancellationTokenSource(10_000).Token);
        return Encoding.UTF8.GetString(buffer, 0, result.Count);
    }

    /// <summary>
    /// Discards what the client sends until it closes, the socket fails, or one receive has waited
    /// 15 s. Both exceptions are swallowed because a client that drops the connection is an
    /// expected end for these scripts.
    /// </summary>
    private static async Task HoldAsync(WebSocket ws)
    {
        var buffer = new byte[4096];
        try
        {
            while (ws.State == WebSocketState.Open)
                if ((await ws.ReceiveAsync(buffer, new CancellationTokenSource(15_000).Token)).MessageType == WebSocketMessageType.Close)
                    return;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }

    [Theory]
    [InlineData("0{\"upgrades\":[]}", null)]        // open packet without a sid
    [InlineData("4garbage", null)]                  // no open packet at all
    [InlineData(Open, "40")]                        // CONNECT reply without a sid
    [InlineData(Open, "40{\"sid\":7}")]
    public async Task A_broken_handshake_fails_the_connection(string first, string? reply)
    {
        // With a null reply the first packet alone must cause the failure; otherwise the open
        // packet is good and the CONNECT reply is the broken part.
        await using var server = await StartScriptedAsync(async ws =>
        {
            await SendAsync(ws, first);
            if (reply is not null)
            {
                // A mismatch here throws in the server's request handler, not in the test method.
                Assert.Equal("40", await ReceiveAsync(ws));
                await SendAsync(ws, reply);
            }
            await HoldAsync(ws);
        });
        using var client = new SocketIoClient(server.BaseUrl, new SocketIoClientOptions
        {
            AutoConnect = false, HandlersOnIoThread = true, ConnectTimeout = TimeSpan.FromSeconds(5),
        });
        var events = new Events(client, "error", "connect");
        await Assert.ThrowsAsync<SocketIoConnectException>(() => client.ConnectAsync());
        // A "connect" raised before the error would be set aside by this wait, so the check below
        // still finds it.
        await events.NextAsync("error");
        Assert.False(events.Has("connect"));
        Assert.Equal(SocketIoClientState.Closed, client.State);
    }

    [Fact]
    public async Task Failing_handlers_are_contained_and_a_malformed_packet_ends_the_connection()
    {
        await using var server = await StartScriptedAsync(async ws =>
        {
            await SendAsync(ws, Open);
            Assert.Equal("40", await ReceiveAsync(ws));
            await SendAsync(ws, "40{\"sid\":\"S1\"}");
            await SendAsync(ws, "42[\"ev\",1]");
            await SendAsync(ws, "42[\"boom\"]");
            // The client has joined only "/", so this event must not reach the "ev" handler. If it
            // did, 99 would arrive where the test expects 2.
            await SendAsync(ws, "42/other,[\"ev\",99]");
            // An Engine.IO noop, which carries nothing and must leave the connection open.
            await SendAsync(ws, "6");
            await SendAsync(ws, "42[\"ev\",2]");
            // The JSON stops inside an object, so this packet cannot be parsed and is the one that
            // must end the connection.
            await SendAsync(ws, "42[\"ev\",{");
            await HoldAsync(ws);
        });
        using var client = new SocketIoClient(server.BaseUrl, new SocketIoClientOptions { AutoConnect = false, HandlersOnIoThread = true });
        var events = new Events(client, "ev", "disconnect");
        // Registered directly on the client, since the handler has to throw; the "ev" with 2 sent
        // afterwards shows that the exception did not stop later events.
        client.On("boom", () => throw new InvalidOperationException("handler failure"));
        await client.ConnectAsync();
        Assert.Equal("E1", client.EngineId);
        Assert.Equal("S1", client.Id);

        Assert.Equal(1, (int)(await events.NextAsync("ev")).Arg!);
        Assert.Equal(2, (int)(await events.NextAsync("ev")).Arg!);
        Assert.Equal("parse error", (string?)(await events.NextAsync("disconnect")).Arg);
        // Rules out a third "ev", whether from the other namespace or from the truncated packet.
        Assert.False(events.Has("ev"));
        Assert.Equal(SocketIoClientState.Closed, client.State);
    }

    // what the server sends after accepting; "bin:" a binary frame of that many bytes
    [Theory]
    [InlineData("bin:3")]                                                             // an attachment nobody announced
    [InlineData("451-[\"ev\",{\"_placeholder\":true,\"num\":0}]", "42[\"ev\",1]")]     // text where the attachment was due
    [InlineData("451-[\"ev\",{\"_placeholder\":true,\"num\":3}]", "bin:1")]           // placeholder beyond the attachments
    public async Task A_binary_protocol_violation_ends_the_connection(params string[] messages)
    {
        await using var server = await StartScriptedAsync(async ws =>
        {
            await SendAsync(ws, Open);
            Assert.Equal("40", await ReceiveAsync(ws));
            await SendAsync(ws, "40{\"sid\":\"S1\"}");
            foreach (var m in messages)
            {
                // "bin:3" sends one binary frame of three zero bytes: m[4..] is "3", which gives
                // the array length.
                if (m.StartsWith("bin:", StringComparison.Ordinal))
                    await ws.SendAsync(new byte[int.Parse(m[4..], CultureInfo.InvariantCulture)], WebSocketMessageType.Binary, true, CancellationToken.None);
                else
                    await SendAsync(ws, m);
            }
            await HoldAsync(ws);
        });
        using var client = new SocketIoClient(server.BaseUrl, new SocketIoClientOptions { AutoConnect = false, HandlersOnIoThread = true });
        var events = new Events(client, "ev", "disconnect");
        await client.ConnectAsync();
        Assert.Equal("parse error", (string?)(await events.NextAsync("disconnect")).Arg);
        // In the second case the text packet is a valid "ev" in itself, yet it must not be
        // delivered while an attachment is still due.
        Assert.False(events.Has("ev"));
    }

    [Fact]
    public async Task Events_of_a_closed_connection_are_not_delivered_after_close()
    {
        // Holds the server back until the context is occupied, so the late event cannot be handled
        // before the close.
        var release = new TaskCompletionSource();
        await using var server = await StartScriptedAsync(async ws =>
        {
            await SendAsync(ws, Open);
            Assert.Equal("40", await ReceiveAsync(ws));
            await SendAsync(ws, "40{\"sid\":\"S1\"}");
            await release.Task;
            await SendAsync(ws, "42[\"late\"]");
            await HoldAsync(ws);
        });
        using var loop = new PumpedContext();
        using var client = new SocketIoClient(server.BaseUrl, new SocketIoClientOptions { AutoConnect = false, Context = loop });
        var late = 0;
        var disconnected = new TaskCompletionSource<string?>();
        client.On("late", () => Interlocked.Increment(ref late));
        client.On("disconnect", (JsonNode? reason) => disconnected.TrySetResult((string?)reason));
        await client.ConnectAsync();

        // the event arrives while the UI thread is in a frame that then closes the client
        var arrived = new ManualResetEventSlim();
        // Blocks the context the handlers run on. The test itself sets "arrived" right after
        // releasing the server, so it is the 300 ms sleep that gives the frame time to cross the
        // loopback connection. Close then runs while the event's delivery is still waiting behind
        // this callback.
        loop.Post(_ =>
        {
            arrived.Wait(10_000);
            Thread.Sleep(300);
            client.Close();
        }, null);
        // Must come after the Post above; the other way round, "late" could be delivered first and
        // rightly counted.
        release.SetResult();
        arrived.Set();

        // This reason stands for a close by the client itself, which shows that the connection did
        // not end through an error.
        Assert.Equal("io client disconnect", await disconnected.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, late);
    }
}
