/*
 * Opens a WebSocket to the server and passes packets through as plain strings, so a test can send
 * malformed ones and see the exact replies. OpenAsync must come first: it connects, consumes the
 * open packet and stores its sid. ReceiveMatchingAsync and WaitClosedAsync are loops over
 * ReceiveAsync that answer pings on the way, so heartbeats are only answered while a test is
 * reading.
 */
using System.Net.WebSockets;
using System.Text;

namespace Kelvaro.Wire.Tests.SocketIo;

/// <summary>A bare WebSocket speaking Engine.IO text by hand, to send what no proper client would.</summary>
internal sealed class RawEngine : IAsyncDisposable
{
    private readonly ClientWebSocket _ws = new();

    public string Sid { get; private set; } = "";

    public static async Task<RawEngine> OpenAsync(int port, string query = "")
    {
        var raw = new RawEngine();
        // Zero switches off the WebSocket's own keep-alive, leaving only the Engine.IO pings that
        // the tests observe.
        raw._ws.Options.KeepAliveInterval = TimeSpan.Zero;
        using var timeout = new CancellationTokenSource(5000);
        await raw._ws.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket{query}"), timeout.Token);
        // The open packet looks like 0{"sid":...}. It is consumed here, so the next read returns
        // the first packet after it.
        var open = await raw.ReceiveAsync() ?? throw new InvalidOperationException("no open packet");
        Assert.StartsWith("0{", open);
        raw.Sid = (string)System.Text.Json.Nodes.JsonNode.Parse(open[1..])!["sid"]!;
        return raw;
    }

    /// <summary>Joins the default namespace and returns the server's CONNECT reply.</summary>
    public async Task<string> JoinAsync()
    {
        await SendAsync("40");
        // A refusal (44) is returned as well, so the caller can see it instead of waiting for a
        // join that will not come.
        return await ReceiveMatchingAsync(s => s.StartsWith("40", StringComparison.Ordinal) || s.StartsWith("44", StringComparison.Ordinal));
    }

    public Task SendAsync(string text) =>
        _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    public Task SendBinaryAsync(byte[] bytes) =>
        _ws.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None);

    /// <summary>The next message (a binary one as "bin:" and its Base64), or null once the server closed the connection.</summary>
    public async Task<string?> ReceiveAsync(int timeoutMs = 10_000)
    {
        using var timeout = new CancellationTokenSource(timeoutMs);
        // Fragments are placed one after another at count until the message ends; a whole message
        // has to fit in 65,536 bytes.
        var buffer = new byte[1 << 16];
        var count = 0;
        try
        {
            while (true)
            {
                var result = await _ws.ReceiveAsync(buffer.AsMemory(count), timeout.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                    return null;
                count += result.Count;
                if (result.EndOfMessage)
                    return result.MessageType == WebSocketMessageType.Binary
                        ? "bin:" + Convert.ToBase64String(buffer, 0, count)
                        : Encoding.UTF8.GetString(buffer, 0, count);
            }
        }
        catch (WebSocketException)
        {
            // A connection dropped without a close frame counts as closed too.
            return null;
        }
        catch (OperationCanceledException)
        {
            Assert.Fail($"nothing received within {timeoutMs} ms");
            throw;
        }
    }

    /// <summary>Skips messages (answering pings) until one matches.</summary>
    public async Task<string> ReceiveMatchingAsync(Func<string, bool> match, bool answerPings = true)
    {
        while (true)
        {
            // The 10 s limit applies to each message, so it starts anew after every ping or
            // skipped packet.
            var text = await ReceiveAsync();
            if (text is null)
                Assert.Fail("the server closed the connection");
            // Tested before the ping reply, so a caller that matches "2" gets the ping itself and
            // no pong is sent for it.
            if (match(text))
                return text;
            if (answerPings && text == "2")
                await SendAsync("3");
        }
    }

    /// <summary>Reads until the server closes; fails if it does not within the time-out.</summary>
    public async Task WaitClosedAsync(int timeoutMs = 10_000, bool answerPings = true)
    {
        // The deadline is fixed once, and each read gets what is left: of 5000 ms, a ping after
        // 300 leaves 4700. The floor of 1 keeps a negative number from reaching the timer.
        var until = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            var text = await ReceiveAsync((int)Math.Max(1, until - Environment.TickCount64));
            if (text is null)
                return;
            if (answerPings && text == "2")
                await SendAsync("3");
        }
    }

    public ValueTask DisposeAsync()
    {
        // Abort skips the closing handshake, so disposal does not wait for the server.
        _ws.Abort();
        _ws.Dispose();
        return ValueTask.CompletedTask;
    }
}
