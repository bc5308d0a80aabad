using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Kelvaro.Server.Sockets;
using Kelvaro.Server.Tests.Match;
using Kelvaro.Wire.Messages;
using Kelvaro.Wire.Sealing;
using Kelvaro.Wire.SocketIo;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Server.Tests;

/// <summary>The fuzz run measures the process's memory, so nothing else runs beside it.</summary>
[CollectionDefinition(nameof(FuzzTests), DisableParallelization = true)]
public sealed class FuzzCollection;

/// <summary>
/// Random and mutated input against a running server: HTTP forms and JSON bodies, sealed documents,
/// Engine.IO frames and socket.io packets. The run is seeded (KELVARO_FUZZ_SEED replays one; a failure
/// names its seed and case) and bounded in cases (KELVARO_FUZZ_CASES) and in time. Nothing may answer
/// 500 or show a stack, the server must still serve afterwards, every connection left hanging must be
/// closed by the server within its time-outs, the log must never carry a token, and the managed heap
/// must come back near where it started.
/// </summary>
[Collection(nameof(FuzzTests))]
public sealed class FuzzTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(45);
    private static readonly TimeSpan Heartbeat = TimeSpan.FromMilliseconds(250);

    private static int EnvInt(string name, int fallback) => int.TryParse(Environment.GetEnvironmentVariable(name), out var v) ? v : fallback;

    private sealed class Capture : ILoggerProvider, ILogger
    {
        public ConcurrentQueue<(LogLevel Level, string Text)> Lines { get; } = new();
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => Lines.Enqueue((logLevel, formatter(state, exception) + (exception is null ? "" : " " + exception)));
        public void Dispose() { }
    }

    /// <summary>One case: what it sends, in words for the failure message, and how to send it.</summary>
    private sealed record Case(int Index, string What, Func<Task<string?>> Run);

    [Fact]
    public async Task Random_and_mutated_input_breaks_nothing_and_leaves_nothing_open()
    {
        var seed = EnvInt("KELVARO_FUZZ_SEED", 20261224);
        var count = EnvInt("KELVARO_FUZZ_CASES", 6000);
        var capture = new Capture();
        using var factory = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Information).AddProvider(capture));
        var fixture = new MatchServer
        {
            LoggerFactory = factory,
            Adjust = o =>
            {
                o.SocketPingInterval = Heartbeat;
                o.SocketPingTimeout = Heartbeat;
                o.SocketConnectTimeout = Heartbeat * 2;
                return o;
            },
        };
        await fixture.InitializeAsync();
        var server = fixture.Server;
        var hanging = new ConcurrentBag<ClientWebSocket>();
        try
        {
            var players = new[] { await server.NewPlayer(), await server.NewPlayer() };
            var fuzz = new Fuzzer(new Random(seed), server, players, hanging);
            var cases = Enumerable.Range(0, count).Select(fuzz.Next).ToList();
            var failures = new ConcurrentQueue<string>();
            var cut = 0;
            async Task RunOne(Case c)
            {
                try
                {
                    if (await c.Run() is { } fault)
                        failures.Enqueue($"case {c.Index} ({c.What}): {fault}");
                }
                catch (Exception e) when (e is HttpRequestException or WebSocketException or TaskCanceledException or IOException)
                {
                    // the server may close on bad input; that is an answer, not a fault
                    Interlocked.Increment(ref cut);
                }
            }

            // a first slice warms every path up before the heap is measured
            var warmUp = Math.Min(60, cases.Count);
            foreach (var c in cases.Take(warmUp))
                await RunOne(c);
            await WaitForNoSessions(fixture, hanging);
            var heapBefore = Heap();

            var until = DateTime.UtcNow + Budget;
            var ran = warmUp;
            foreach (var batch in cases.Skip(warmUp).Chunk(8))
            {
                if (DateTime.UtcNow > until)
                    break;
                await Task.WhenAll(batch.Select(RunOne));
                ran += batch.Length;
            }
            output.WriteLine($"seed {seed}: {ran} cases, {cut} of them cut off by the server, {hanging.Count} connections left hanging");
            output.WriteLine("socket messages refused: " + fixture.Metrics.Health("ok", 0, 0, 0).ToObject()["ignored"]!.ToJsonString());
            output.WriteLine("answers: " + string.Join(", ", fuzz.Answers.OrderBy(a => a.Key, StringComparer.Ordinal).Select(a => $"{a.Key} ×{a.Value}")));
            Assert.True(failures.IsEmpty, $"seed {seed}, {ran} cases:\n" + string.Join("\n", failures.Take(20)));

            // the server still does its work
            foreach (var p in players)
                Assert.Equal(HttpStatusCode.OK, (await server.Call(p.Token, Endpoints.Ranking)).Status);
            var fresh = await server.NewPlayer();
            Assert.True((await server.Login(fresh.Username, fresh.Password)).Result);

            // nothing is left open past the time-outs (ping interval and time-out, connect time-out)
            await WaitForNoSessions(fixture, hanging);
            var heapAfter = Heap();
            output.WriteLine($"managed heap {heapBefore >> 10} KB after the warm-up, {heapAfter >> 10} KB at the end");
            Assert.True(heapAfter - heapBefore < 48L << 20,
                $"seed {seed}: the managed heap grew from {heapBefore >> 20} MB to {heapAfter >> 20} MB over the run");

            var errors = capture.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text).Take(5).ToList();
            Assert.True(errors.Count == 0, $"seed {seed}: errors were logged:\n" + string.Join("\n", errors));
            Assert.DoesNotContain(capture.Lines, l => players.Any(p => l.Text.Contains(p.Token) || l.Text.Contains(p.Password)));
        }
        finally
        {
            foreach (var ws in hanging)
                ws.Dispose();
            await fixture.DisposeAsync();
        }
    }

    private static long Heap()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>Every connection the cases left hanging is closed by the server, and its session gone.</summary>
    private static async Task WaitForNoSessions(MatchServer fixture, ConcurrentBag<ClientWebSocket> hanging)
    {
        var services = fixture.Server.Host.Services;
        var servers = new List<SocketIoServer>
        {
            ((HomeSocket)services.GetService(typeof(HomeSocket))!).Server,
            ((LegacySocket)services.GetService(typeof(LegacySocket))!).Server,
        };
        servers.AddRange(((MatchSockets)services.GetService(typeof(MatchSockets))!).Servers);
        // the longest a silent peer may last: the connect time-out, or a ping interval and its time-out,
        // plus the close time-out and room for a loaded machine
        var limit = TimeSpan.FromSeconds(15);
        using var cut = new CancellationTokenSource(limit);
        var buffer = new byte[4096];
        foreach (var ws in hanging.Where(w => w.State is WebSocketState.Open or WebSocketState.CloseSent))
        {
            try
            {
                // read without ever answering a ping: the server must end it
                while ((await ws.ReceiveAsync(buffer, cut.Token)).MessageType != WebSocketMessageType.Close)
                {
                }
            }
            catch (WebSocketException)
            {
            }
            catch (OperationCanceledException)
            {
                Assert.Fail($"a connection left hanging was still open after {limit.TotalSeconds} s");
            }
        }
        var until = DateTime.UtcNow + limit;
        while (servers.Sum(s => s.SessionCount) > 0)
        {
            Assert.True(DateTime.UtcNow < until, $"{servers.Sum(s => s.SessionCount)} sessions still open after {limit.TotalSeconds} s");
            await Task.Delay(50);
        }
    }

    /// <summary>Makes the cases from one random stream, so that a seed gives the same run again.</summary>
    private sealed class Fuzzer(Random rng, TestServer server, Player[] players, ConcurrentBag<ClientWebSocket> hanging)
    {
        private static readonly string[] FieldNames =
        [
            "code", "token", "username", "password", "user_restore", "device_info", "mac", "market", "firebaseToken", "user",
            "user_id", "name", "position", "item", "group", "character", "level", "mobile", "verify", "verification_code",
            "rate", "text", "type", "status", "id", "game_level", "room_id", "question_id", "answer", "end_time", "power",
        ];

        private static readonly string[] Events =
        [
            "userSearch", "gameBack", "readQuestion", "answer", "power", "sendPower", "pingCheck", "pauseResume", "timeCheck",
            "nameChange", "friends_online", "requestPing", "friends_gameRequest", "friends_gameAccept", "startGame", "legacyAnswer",
            "connectGame", "disconnect", "x",
        ];

        private static readonly string[] Nasty =
        [
            "", " ", "'", "\"", "' OR '1'='1", "%", "%zz", "%00", "\0", "\u202e", "سلام", "😀", "\ud800", "null", "true", "NaN",
            "-1", "0", "1e308", "99999999999999999999999999", "-2147483649", "1.5", "[]", "{}", "{\"a\":", "<script>", "../../etc/passwd",
            "=&=&", "+", "code=", "\r\n", new string('a', 5000),
        ];

        /// <summary>Answers seen, by call and status, for the run's summary.</summary>
        public ConcurrentDictionary<string, int> Answers { get; } = new(StringComparer.Ordinal);

        private T Pick<T>(IReadOnlyList<T> list) => list[rng.Next(list.Count)];

        private string RandomText()
        {
            if (rng.Next(3) == 0)
                return Pick(Nasty);
            var n = rng.Next(0, 40);
            var sb = new StringBuilder(n);
            for (var i = 0; i < n; i++)
                sb.Append(rng.Next(10) switch
                {
                    0 => (char)rng.Next(0, 32),
                    1 => (char)rng.Next(0x600, 0x6ff),
                    2 => "%&=+\"'\\{}[],:"[rng.Next(13)],
                    _ => (char)rng.Next(33, 127),
                });
            return sb.ToString();
        }

        private JsonNode? RandomValue(int depth) => rng.Next(depth > 2 ? 6 : 9) switch
        {
            0 => null,
            1 => rng.Next(2) == 0,
            2 => rng.Next(int.MinValue, int.MaxValue),
            3 => Pick(new double[] { 0.5, -1e300, 1e300, double.Epsilon, 3.0, -0.0 }),
            4 or 5 => RandomText(),
            6 or 7 => RandomObject(depth + 1),
            _ => new JsonArray(Enumerable.Range(0, rng.Next(4)).Select(_ => RandomValue(depth + 1)).ToArray()),
        };

        private JsonObject RandomObject(int depth = 0)
        {
            var o = new JsonObject();
            for (var i = rng.Next(0, 7); i > 0; i--)
                o[rng.Next(4) == 0 ? RandomText() : Pick(FieldNames)] = RandomValue(depth);
            return o;
        }

        /// <summary>A document the server knows the shape of, with some fields of the wrong type or missing.</summary>
        private JsonObject NearlyValid(Endpoint endpoint)
        {
            JsonObject doc;
            if (endpoint == Endpoints.UsersCreate || endpoint == Endpoints.UsersLogin)
            {
                var (code, token) = server.Signature();
                doc = endpoint == Endpoints.UsersLogin
                    ? server.LoginRequest(Pick(players).Username, RandomText(), (code, token))
                    : new JsonObject
                    {
                        ["user_restore"] = rng.Next(2) == 0, ["device_info"] = TestServer.DeviceInfo(Guid.NewGuid().ToString("N")),
                        ["code"] = code, ["token"] = token, ["market"] = "myket", ["ServerURl"] = server.Host.BaseUrl,
                    };
            }
            else
            {
                // the fields the calls read, each there or not, of any type
                doc = new JsonObject();
                foreach (var field in FieldNames)
                    if (rng.Next(3) == 0)
                        doc[field] = rng.Next(2) == 0 ? RandomText() : RandomValue(1);
                if (rng.Next(4) == 0)
                    doc[RandomText()] = RandomValue(1);
            }
            foreach (var key in doc.Select(p => p.Key).ToList())
            {
                var roll = rng.Next(6);
                if (roll == 0)
                    doc.Remove(key);
                else if (roll == 1)
                    doc[key] = RandomValue(1);
            }
            return doc;
        }

        private string Mutate(string text)
        {
            var sb = new StringBuilder(text);
            for (var i = rng.Next(1, 4); i > 0; i--)
            {
                var at = sb.Length == 0 ? 0 : rng.Next(sb.Length);
                switch (rng.Next(5))
                {
                    case 0 when sb.Length > 0: sb.Remove(at, Math.Min(sb.Length - at, rng.Next(1, 8))); break;
                    case 1: sb.Insert(at, RandomText()); break;
                    case 2 when sb.Length > 0: sb[at] = (char)rng.Next(0, 0x700); break;
                    case 3: sb.Length = at; break;
                    default: sb.Append(sb.ToString(0, Math.Min(sb.Length, 64))); break;
                }
            }
            return sb.ToString();
        }

        private string Body(Endpoint endpoint, string password)
        {
            var doc = NearlyValid(endpoint);
            return rng.Next(8) switch
            {
                0 => WireJson.Print(doc),
                1 => Mutate(FormEncoding.Body(server.Cipher.Seal(doc, password))),
                2 => "code=" + Uri.EscapeDataString(server.Cipher.SealToCode(doc, RandomText())),
                3 => RandomText(),
                4 => Mutate(FormEncoding.Body(doc)),
                _ => FormEncoding.Body(endpoint.Sealed ? server.Cipher.Seal(doc, password) : doc),
            };
        }

        public Case Next(int index) => rng.Next(10) switch
        {
            < 6 => HttpCase(index),
            < 7 => PollingCase(index),
            _ => SocketCase(index),
        };

        private Case HttpCase(int index)
        {
            var p = Pick(players);
            var endpoints = Endpoints.Session.Concat([Endpoints.UsersCreate, Endpoints.UsersLogin]).ToList();
            var endpoint = Pick(endpoints);
            var token = rng.Next(5) == 0 ? RandomText() : p.Token;
            var url = endpoint.IsAccountCall ? server.Url(endpoint.Path)
                : rng.Next(10) == 0 ? server.Url("/api/" + Uri.EscapeDataString(token) + "/" + Uri.EscapeDataString(RandomText()))
                : endpoint.Url(server.Host.BaseUrl, Uri.EscapeDataString(token));
            var body = Body(endpoint, endpoint.Password(token));
            var mediaType = Pick(new[] { FormEncoding.MediaType, "application/json", "text/plain", "multipart/form-data" });
            var method = rng.Next(12) == 0 ? HttpMethod.Get : HttpMethod.Post;
            var what = $"{method} {endpoint.Path} as {mediaType}, {body.Length} chars";
            return new Case(index, what, async () =>
            {
                using var request = new HttpRequestMessage(method, url);
                if (method == HttpMethod.Post)
                    request.Content = new StringContent(body, Encoding.UTF8, mediaType);
                using var response = await server.Http.SendAsync(request);
                var text = await response.Content.ReadAsStringAsync();
                Answers.AddOrUpdate($"{endpoint.Path} {(int)response.StatusCode}", 1, (_, n) => n + 1);
                return Judge(response.StatusCode, text);
            });
        }

        private static string? Judge(HttpStatusCode status, string body)
        {
            if (status >= HttpStatusCode.InternalServerError && status != HttpStatusCode.ServiceUnavailable)
                return $"answered {(int)status}: {Shorten(body)}";
            if (body.Contains("   at ", StringComparison.Ordinal) || body.Contains("Exception", StringComparison.Ordinal))
                return $"answered with a stack: {Shorten(body)}";
            return null;
        }

        private static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "…";

        /// <summary>A socket server's path and its stage (-1 for the home and legacy sockets).</summary>
        private (string Path, int Stage) SocketPath()
        {
            var stage = rng.Next(0, 10);
            return rng.Next(3) switch
            {
                0 => ("/home/socket.io/", -1),
                1 => ("/legacy/socket.io/", -1),
                _ => ("/match/" + stage + "/socket.io/", stage),
            };
        }

        /// <summary>The query of a connection: mostly the credentials the socket wants (the token, the sealed code of its stage), else wrong ones.</summary>
        private string SocketQuery(Player p, int stage) => rng.Next(4) switch
        {
            0 => "&token=" + Uri.EscapeDataString(RandomText()),
            1 => "&code=" + Uri.EscapeDataString(rng.Next(2) == 0 ? RandomText() : server.Cipher.SealToCode(NearlyValid(Endpoints.FriendsList), "")),
            _ => "&token=" + p.Token + "&code=" + Uri.EscapeDataString(server.Cipher.SealToCode(
                new JsonObject { ["token"] = p.Token, ["game_level"] = stage >= 0 && rng.Next(5) != 0 ? stage : rng.Next(-1, 11) }, "")),
        };

        private Case PollingCase(int index)
        {
            var p = Pick(players);
            var (path, stage) = SocketPath();
            var eio = rng.Next(6) == 0 ? RandomText() : "4";
            var transport = Pick(new[] { "polling", "polling", "websocket", RandomText() });
            var query = SocketQuery(p, stage);
            var frames = Enumerable.Range(0, rng.Next(1, 4)).Select(_ => Frame(p)("")).ToList();
            var what = $"polling on {path} EIO={eio} transport={transport}";
            return new Case(index, what, async () =>
            {
                var url = server.Url(path + "?EIO=" + Uri.EscapeDataString(eio) + "&transport=" + Uri.EscapeDataString(transport) + query);
                using var open = await server.Http.GetAsync(url);
                var text = await open.Content.ReadAsStringAsync();
                if (Judge(open.StatusCode, text) is { } fault)
                    return fault;
                var sid = text.StartsWith("0{", StringComparison.Ordinal) ? (string?)JsonNode.Parse(text[1..])?["sid"] : null;
                var sidPart = sid is null || rng.Next(5) == 0 ? "&sid=" + Uri.EscapeDataString(RandomText()) : "&sid=" + sid;
                using var post = await server.Http.PostAsync(url + sidPart, new StringContent(string.Join('\u001e', frames), Encoding.UTF8, "text/plain"));
                return Judge(post.StatusCode, await post.Content.ReadAsStringAsync());
            });
        }

        /// <summary>
        /// An Engine.IO frame: a mutated or random packet, often a socket.io event with a sealed or random
        /// payload. Every random choice is made now; only the seal under the connection's sid waits for it.
        /// </summary>
        private Func<string, string> Frame(Player p)
        {
            var name = Pick(Events);
            var sealedWith = rng.Next(3);
            var doc = NearlyValid(Endpoints.FriendsList);
            var raw = RandomValue(0);
            var otherPassword = Pick(new[] { "", p.Token, RandomText() });
            var shape = rng.Next(10);
            var fixedFrame = Pick(new[] { "2", "3", "4", "5", "6", "1", "0", "40", "41", "44", "43", "45", "46", "4" + RandomText(), "2probe", "3probe" });
            var badJoin = "40" + Pick(new[] { "/nope,", "/,", "{\"token\":1}", "{" });
            var placeholder = "451-" + WireJson.Print(new JsonArray(name, new JsonObject { ["_placeholder"] = true, ["num"] = rng.Next(-1, 3) }));
            var text = RandomText();
            var mutations = rng.Next();
            return sid =>
            {
                var payload = sealedWith switch
                {
                    0 => server.Cipher.Seal(doc, p.Token + sid),
                    1 => raw?.DeepClone(),
                    _ => server.Cipher.Seal(doc, otherPassword),
                };
                var ev = "42" + WireJson.Print(new JsonArray(name, payload));
                return shape switch
                {
                    0 => fixedFrame,
                    1 => badJoin,
                    2 => new Fuzzer(new Random(mutations), server, players, hanging).Mutate(ev),
                    3 => "421" + ev[2..],
                    4 => placeholder,
                    5 => text,
                    _ => ev,
                };
            };
        }

        private Case SocketCase(int index)
        {
            var p = Pick(players);
            var (path, stage) = SocketPath();
            var query = SocketQuery(p, stage);
            var count = rng.Next(1, 25);
            var ending = rng.Next(4); // 0 close, 1 abort, 2 and 3 left hanging without answering pings
            var oversize = rng.Next(15) == 0;
            var binary = rng.Next(8) == 0;
            var script = new List<Func<string, string>>();
            for (var i = 0; i < count; i++)
                script.Add(i == 0 && rng.Next(4) != 0 ? _ => "40" : Frame(p));
            var what = $"websocket on {path}, {count} frames, ending {ending}{(oversize ? ", oversized" : "")}{(binary ? ", binary" : "")}";
            var randomBytes = new byte[rng.Next(1, 64)];
            rng.NextBytes(randomBytes);
            return new Case(index, what, async () =>
            {
                var ws = new ClientWebSocket();
                ws.Options.KeepAliveInterval = TimeSpan.Zero;
                using var timeout = new CancellationTokenSource(5000);
                try
                {
                    await ws.ConnectAsync(new Uri(server.Host.BaseUrl.Replace("http://", "ws://") + path + "?EIO=4&transport=websocket" + query), timeout.Token);
                }
                catch (WebSocketException)
                {
                    ws.Dispose();
                    return null;
                }
                var sid = "";
                var buffer = new byte[8192];
                var first = await ws.ReceiveAsync(buffer, timeout.Token);
                if (first.MessageType == WebSocketMessageType.Text)
                {
                    var open = Encoding.UTF8.GetString(buffer, 0, first.Count);
                    if (open.StartsWith("0{", StringComparison.Ordinal))
                        sid = (string?)JsonNode.Parse(open[1..])?["sid"] ?? "";
                }
                foreach (var make in script)
                {
                    if (ws.State != WebSocketState.Open)
                        break;
                    await ws.SendAsync(Encoding.UTF8.GetBytes(make(sid)), WebSocketMessageType.Text, true, timeout.Token);
                }
                if (ws.State == WebSocketState.Open && binary)
                    await ws.SendAsync(randomBytes, WebSocketMessageType.Binary, true, timeout.Token);
                if (ws.State == WebSocketState.Open && oversize)
                    await ws.SendAsync(new byte[70 * 1024], WebSocketMessageType.Text, true, timeout.Token);
                switch (ending)
                {
                    case 0 when ws.State == WebSocketState.Open:
                        await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
                        ws.Dispose();
                        break;
                    case 0:
                    case 1:
                        ws.Abort();
                        ws.Dispose();
                        break;
                    default:
                        hanging.Add(ws);
                        break;
                }
                return null;
            });
        }
    }
}
