/*
 * Talks to the echo fixture in hand-written packets, so the exact text, status codes, headers and
 * closing are checked without a client library in between. The WebSocket tests go through
 * RawEngine, which has already read the handshake when it is handed over. The polling tests open a
 * session with a GET, put the sid from its answer into the later URLs, send through PostAsync and
 * receive through GETs. Many waits rest on the fixture's figures: a ping every 300 ms, 200 ms to
 * answer it and 1 s to join a namespace.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Wire.Tests.SocketIo;

/// <summary>
/// The echo fixture byte for byte, with a bare WebSocket or bare HTTP requests: what conformance tools
/// send and what the standard server answers.
/// </summary>
public sealed class FixtureWireTests
{
    // Messages are separated by " | "; "bin:" is a binary frame given in Base64; an expected message
    // ending in "*" matches by prefix. Pings are answered and skipped unless a ping is expected.
    [Theory]
    [InlineData("40", """40{"sid":* | 42["auth",{}]""")]
    [InlineData("""40{"token":"123"}""", """40{"sid":* | 42["auth",{"token":"123"}]""")]
    [InlineData("40/custom,", """40/custom,{"sid":* | 42/custom,["auth",{}]""")]
    [InlineData("""40/custom,{"token":"abc"}""", """40/custom,{"sid":* | 42/custom,["auth",{"token":"abc"}]""")]
    [InlineData("40/random", """44/random,{"message":"Invalid namespace"}""")]
    [InlineData("""40 | 42["message",1,"2",{"3":[true]}]""", """40{"sid":* | 42["auth",{}] | 42["message-back",1,"2",{"3":[true]}]""")]
    [InlineData("""40 | 42456["message-with-ack",1,"2",{"3":[false]}]""", """40{"sid":* | 42["auth",{}] | 43456[1,"2",{"3":[false]}]""")]
    [InlineData("""40 | 452-["message",{"_placeholder":true,"num":0},{"_placeholder":true,"num":1}] | bin:AQID | bin:BAUG""",
        """40{"sid":* | 42["auth",{}] | 452-["message-back",{"_placeholder":true,"num":0},{"_placeholder":true,"num":1}] | bin:AQID | bin:BAUG""")]
    [InlineData("""40 | 452-789["message-with-ack",{"_placeholder":true,"num":0},{"_placeholder":true,"num":1}] | bin:AQID | bin:BAUG""",
        """40{"sid":* | 42["auth",{}] | 462-789[{"_placeholder":true,"num":0},{"_placeholder":true,"num":1}] | bin:AQID | bin:BAUG""")]
    // leaving the default namespace keeps the session: the heartbeat goes on
    [InlineData("40 | 41", """40{"sid":* | 42["auth",{}] | 2""")]
    // leaving a custom namespace keeps the default one
    [InlineData("""40 | 40/custom | 41/custom | 42["message","to main"]""",
        """40{"sid":* | 42["auth",{}] | 40/custom,{"sid":* | 42/custom,["auth",{}] | 42["message-back","to main"]""")]
    public async Task Answers_as_the_standard_server_does(string sends, string expects)
    {
        await using var fixture = await SocketIoEchoFixture.StartAsync(0);
        await using var raw = await RawEngine.OpenAsync(fixture.Port);
        // The whole list is sent before anything is read; the replies wait in the socket until the
        // loop below takes them in order.
        foreach (var m in Split(sends))
        {
            // Cuts the four characters of "bin:" and sends the rest as bytes: "bin:AQID" becomes a
            // binary frame of 1, 2, 3.
            if (m.StartsWith("bin:", StringComparison.Ordinal))
                await raw.SendBinaryAsync(Convert.FromBase64String(m[4..]));
            else
                await raw.SendAsync(m);
        }
        foreach (var want in Split(expects))
        {
            // The first message that is not a ping is taken whatever it says, so a wrong or
            // surplus one fails the comparison instead of being skipped. When "2" is wanted, a
            // ping is taken too.
            var got = await raw.ReceiveMatchingAsync(s => s != "2" || want == "2");
            // The sid differs from run to run, so 40{"sid":* compares only the text up to the
            // star.
            if (want.EndsWith('*'))
                Assert.StartsWith(want[..^1], got);
            else
                Assert.Equal(want, got);
        }
    }

    [Theory]
    [InlineData("4abc")]                                                // unknown packet type
    [InlineData("42{}")]                                                // payload that is not an array
    [InlineData("""42abc["message-with-ack",1,"2",{"3":[false]}]""")]  // bad acknowledgement id
    public async Task An_invalid_packet_closes_the_connection(string bad)
    {
        await using var fixture = await SocketIoEchoFixture.StartAsync(0);
        await using var raw = await RawEngine.OpenAsync(fixture.Port);
        await raw.SendAsync("40");
        // Waiting for the auth event makes sure the join is complete, so the connect time-out
        // cannot be what closes the connection later.
        await raw.ReceiveMatchingAsync(s => s.StartsWith("42[\"auth\"", StringComparison.Ordinal));
        await raw.SendAsync(bad);
        // Pings are answered while waiting, so a missed heartbeat does not explain the close
        // either.
        await raw.WaitClosedAsync(timeoutMs: 5000);
    }

    [Fact]
    public async Task A_peer_that_sends_no_connect_is_closed_even_while_it_answers_pings()
    {
        await using var fixture = await SocketIoEchoFixture.StartAsync(0);
        await using var raw = await RawEngine.OpenAsync(fixture.Port);
        // With pings answered, the 500 ms heartbeat deadline is ruled out and the 1 s connect
        // time-out is left to end the session, well within the 5 s allowed.
        await raw.WaitClosedAsync(timeoutMs: 5000, answerPings: true);
        Assert.Equal(0, fixture.Server.SessionCount);
    }

    [Fact]
    public async Task Long_polling_carries_the_handshake_figures_and_binary_attachments_as_Base64()
    {
        await using var fixture = await SocketIoEchoFixture.StartAsync(0);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var open = await http.GetStringAsync($"{fixture.Url}/socket.io/?EIO=4&transport=polling");
        // The first character is the Engine.IO packet type, "0" for open; the JSON starts after
        // it.
        var handshake = JsonNode.Parse(open[1..])!.AsObject();
        // Compared as a sequence, so the order of the keys counts as well as their names.
        Assert.Equal(["sid", "upgrades", "pingInterval", "pingTimeout", "maxPayload"], handshake.Select(p => p.Key));
        Assert.Equal("""["websocket"]""", handshake["upgrades"]!.ToJsonString());
        Assert.Equal((300, 200, 1_000_000), ((int)handshake["pingInterval"]!, (int)handshake["pingTimeout"]!, (int)handshake["maxPayload"]!));
        var url = $"{fixture.Url}/socket.io/?EIO=4&transport=polling&sid={(string)handshake["sid"]!}";

        // Engine.IO puts this record separator between packets that share one polling payload.
        const char rs = '\u001e';
        await PostAsync(http, url, "40");
        var joined = await PollUntilAsync(http, url, "42[\"auth\",{}]");
        Assert.StartsWith("40{\"sid\":", joined);
        // The "2-" after 45 announces two attachments, which follow as packets of their own.
        // Polling bodies are text, so each is "b" plus Base64: bAQID is 1, 2, 3 and bBAUG is 4, 5,
        // 6.
        await PostAsync(http, url, $"452-[\"message\",{{\"_placeholder\":true,\"num\":0}},{{\"_placeholder\":true,\"num\":1}}]{rs}bAQID{rs}bBAUG");
        // The marker is the last attachment, so the event and both its attachments are in the
        // result even if they came in separate polls.
        var back = await PollUntilAsync(http, url, "bBAUG");
        Assert.EndsWith($"452-[\"message-back\",{{\"_placeholder\":true,\"num\":0}},{{\"_placeholder\":true,\"num\":1}}]{rs}bAQID{rs}bBAUG", back);
    }

    [Fact]
    public async Task A_polling_session_ends_on_the_ping_deadline_and_on_the_peer_close()
    {
        await using var fixture = await SocketIoEchoFixture.StartAsync(0);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // A GET without a sid opens a new session; the returned URL carries its sid and serves for
        // both polls and posts.
        async Task<string> OpenAsync()
        {
            var open = await http.GetStringAsync($"{fixture.Url}/socket.io/?EIO=4&transport=polling");
            return $"{fixture.Url}/socket.io/?EIO=4&transport=polling&sid={(string)JsonNode.Parse(open[1..])!["sid"]!}";
        }

        // answering pings keeps it (twice here: the fixture's connect time-out ends a session that never joins at 1 s);
        // silence for ping interval + ping time-out ends it
        var url = await OpenAsync();
        for (var i = 0; i < 2; i++)
        {
            // The GET stays open until the server has something to send, here the next ping. Two
            // rounds take about 600 ms and so stay below the 1 s connect time-out.
            Assert.Equal("2", await http.GetStringAsync(url));
            await PostAsync(http, url, "3");
        }
        await Task.Delay(300 + 200);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync(url)).StatusCode);

        // the peer's close answers the pending poll with a noop
        url = await OpenAsync();
        // Not awaited yet, because the close has to arrive while this poll is pending.
        var poll = http.GetStringAsync(url);
        // Gives the poll time to reach the server, yet stays below the 300 ms after which a ping
        // would answer it instead.
        await Task.Delay(100);
        await PostAsync(http, url, "1");
        Assert.Equal("6", await poll);
        // Once the session has ended its sid is unknown, and a poll that names it gets status 400.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync(url)).StatusCode);
    }

    [Fact]
    public async Task Any_origin_is_allowed()
    {
        await using var fixture = await SocketIoEchoFixture.StartAsync(0);
        using var http = new HttpClient();
        var get = new HttpRequestMessage(HttpMethod.Get, $"{fixture.Url}/socket.io/?EIO=4&transport=polling");
        get.Headers.Add("Origin", "http://elsewhere.example");
        var response = await http.SendAsync(get);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // HttpClient enforces no cross-origin rules itself, so the header is read directly; Single
        // also rejects a repeated one.
        Assert.Equal("*", Assert.Single(response.Headers.GetValues("Access-Control-Allow-Origin")));

        // An OPTIONS request with these Access-Control-Request headers is what a browser sends
        // ahead of a cross-origin POST; the answer is a 204 without a body.
        var preflight = new HttpRequestMessage(HttpMethod.Options, $"{fixture.Url}/socket.io/?EIO=4&transport=polling");
        preflight.Headers.Add("Origin", "http://elsewhere.example");
        preflight.Headers.Add("Access-Control-Request-Method", "POST");
        preflight.Headers.Add("Access-Control-Request-Headers", "content-type");
        var answer = await http.SendAsync(preflight);
        Assert.Equal(HttpStatusCode.NoContent, answer.StatusCode);
        Assert.Equal("*", Assert.Single(answer.Headers.GetValues("Access-Control-Allow-Origin")));
    }

    /// <summary>
    /// The separator includes its spaces, so a bare "|" inside a message would not split it.
    /// </summary>
    private static string[] Split(string list) => list.Split(" | ");

    private static async Task PostAsync(HttpClient http, string url, string body)
    {
        var response = await http.PostAsync(url, new StringContent(body, Encoding.UTF8, "text/plain"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>Polls (answering pings) until a payload holds <paramref name="marker"/>; returns what came since the last ping.</summary>
    private static async Task<string> PollUntilAsync(HttpClient http, string url, string marker)
    {
        // Gathers the packets of all polls in this call; pings are left out, but what came before
        // them is kept.
        var seen = new StringBuilder();
        // Limits the number of polls, and one that brings only a ping uses up a turn as well.
        for (var i = 0; i < 50; i++)
        {
            var payload = await http.GetStringAsync(url);
            foreach (var packet in payload.Split('\u001e'))
            {
                if (packet == "2")
                {
                    // The pong has to go out before the next GET, or the session would run into
                    // its ping deadline during that poll.
                    await PostAsync(http, url, "3");
                    continue;
                }
                // Puts back the separator that Split removed, so packets from different polls read
                // like one payload.
                if (seen.Length > 0)
                    seen.Append('\u001e');
                seen.Append(packet);
            }
            if (seen.ToString().Contains(marker, StringComparison.Ordinal))
                return seen.ToString();
        }
        Assert.Fail($"no {marker} in the polls: {seen}");
        // Assert.Fail throws, but the language still requires a value at the end of this path.
        return "";
    }
}
