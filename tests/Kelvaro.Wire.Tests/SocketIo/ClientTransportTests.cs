/*
 * Exercises the client's real TCP connection in two situations: messages of many megabytes echoed
 * by a loopback server, and a port where nothing listens. The echo test runs once with
 * ReceiveOnOwnThread on and once with it off, so both ways of receiving must give the same result.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Wire.Tests.SocketIo;

/// <summary>The TCP connection under the client's WebSocket (its own, or the runtime's): connecting, and messages larger than the socket's buffers.</summary>
public sealed class ClientTransportTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Messages_larger_than_the_socket_buffers_cross_whole_both_ways(bool ownThread)
    {
        // The limit of 32 << 20 (33,554,432) leaves ample room for the 12 << 20 (12,582,912)
        // one-byte letters sent below.
        await using var host = await LoopbackHost.StartAsync(
            server => server.OnConnection(socket => socket.On("echo", (JsonNode? arg) => socket.Emit("echo", arg))),
            new SocketIoServerOptions { AllowPolling = false, MaxPayload = 32 << 20 });
        using var client = new SocketIoClient(host.BaseUrl, new SocketIoClientOptions
        {
            AutoConnect = false, HandlersOnIoThread = true, ReceiveOnOwnThread = ownThread,
        });
        var events = new Events(client, "echo");
        await client.ConnectAsync();

        // far more than a loopback socket takes at once: the send waits for room, the reads come in many pieces
        var text = string.Create(12 << 20, 0, (chars, _) =>
        {
            // Gives a, h, o, v, c and so on, repeating after 26 letters, so most lost or swapped
            // pieces change the text. The largest product, about 88 million, fits an int.
            for (var i = 0; i < chars.Length; i++)
                chars[i] = (char)('a' + i * 7 % 26);
        });
        // The tail comes after the long text and is not ASCII, so it shows that the end of the
        // message arrived and was decoded as UTF-8.
        Assert.True(client.Emit("echo", new JsonObject { ["text"] = text, ["tail"] = "آخر" }));
        // Sent without waiting for the first echo, so its frame must not get mixed into the large
        // one.
        Assert.True(client.Emit("echo", new JsonObject { ["text"] = "small" }));

        var big = (await events.NextAsync("echo", 30_000)).Arg!;
        Assert.Equal(text, (string?)big["text"]);
        Assert.Equal("آخر", (string?)big["tail"]);
        Assert.Equal("small", (string?)(await events.NextAsync("echo")).Arg!["text"]);
    }

    [Fact]
    public async Task A_refused_connection_fails_at_once_rather_than_at_the_time_out()
    {
        // Port 0 lets the system pick a free port; once the listener stops, connecting to that
        // port is refused.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var client = new SocketIoClient($"http://127.0.0.1:{port}", new SocketIoClientOptions
        {
            AutoConnect = false, HandlersOnIoThread = true, ConnectTimeout = TimeSpan.FromSeconds(30),
        });

        var clock = Stopwatch.StartNew();
        // The client's own time-out is 30 s. If it waited for that, WaitAsync would throw a
        // TimeoutException after 10 s, which this assertion does not accept.
        await Assert.ThrowsAsync<SocketIoConnectException>(() => client.ConnectAsync().WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"took {clock.Elapsed}");
        Assert.Equal(SocketIoClientState.Closed, client.State);
    }
}
