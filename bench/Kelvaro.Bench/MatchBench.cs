using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Kelvaro.Server;
using Kelvaro.Server.Accounts;
using Kelvaro.Server.Store;
using Kelvaro.Server.Bots;
using Kelvaro.Server.Match;
using Kelvaro.Wire.Messages;
using Kelvaro.Wire.Sealing;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Bench;

/// <summary>
/// Concurrent matches over real sockets on loopback: pairs of bot-driven clients (the server's own bot
/// decisions, played from the client side) search, play and search again, in steps of more and more
/// matches. Each step prints the matches held, the answer → "move" latency (p50, p99), messages per
/// second and process CPU per match, side by side with the first step. Server and clients share the
/// process, so the CPU figure covers both ends.
/// </summary>
public static class MatchBench
{
    /// <summary>
    /// NodeOptions and the clients' cipher both use this value; the two ends can open each other's
    /// messages only while it is the same.
    /// </summary>
    internal static readonly WireSettings Wire = new("BenchKey_0123abc", "BenchIv__9876wxy");
    /// <summary>
    /// Given to the nodes and to the client-side brains, so both play by the same options.
    /// </summary>
    internal static readonly MatchOptions Match = new() { BotWait = TimeSpan.FromMinutes(10), SearchTime = TimeSpan.FromMinutes(10), MessagesPerSecond = 200 };

    /// <summary>
    /// One simulated player. Its Brain is replaced for each new match and is touched by both the
    /// ticker and the socket handlers, so use it only while holding the lock on the Bot.
    /// </summary>
    private sealed class Bot
    {
        public required SocketIoClient Client;
        public required string Token;
        public required BotBrain Brain;
        public required Cipher Cipher;
        public required MatchRuntime Runtime;
        /// <summary>
        /// Stopwatch timestamp of the answer still waiting for its "move"; 0 means none is waiting.
        /// </summary>
        public long AnswerSentAt;
        public volatile bool Searching;
        /// <summary>
        /// Built at each use because EngineId is known only once the connection is up.
        /// </summary>
        public string Password => Token + Client.EngineId;
    }

    internal sealed record Step(int Target, int Held, double P50, double P99, double MessagesPerSecond, double CpuMsPerMatchSecond, double CpuPercent, int Samples, ProcessLimits? Limits = null);

    /// <summary>What stopped the steps before the last one asked for (null: none did): the matches held then and the cause.</summary>
    internal static string? Ceiling { get; private set; }

    /// <summary>A node as the benchmarks start one: every bot connects from loopback, so the limits are lifted.</summary>
    internal static GameServerOptions NodeOptions(string dataDir, string? postgres = null, string? redis = null, string redisPrefix = "kelvaro:", bool metrics = true) => new()
    {
        Port = 0, DataDir = dataDir, Wire = Wire, Match = Match, SeedWorld = false,
        Postgres = postgres, Redis = redis, RedisKeyPrefix = redisPrefix,
        Settings = new ServerSettings { Limits = new Kelvaro.Server.Api.RateLimitSettings().Scaled(100_000) },
        LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
        Metrics = metrics,
    };

    public static async Task<int> RunAsync(string[] args)
    {
        var steps = Option(args, "--steps", "500,2000,4000,6000,8000,10000").Split(',').Select(int.Parse).ToArray();
        var window = TimeSpan.FromSeconds(double.Parse(Option(args, "--seconds", "10"), CultureInfo.InvariantCulture));
        ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), Math.Max(64, Environment.ProcessorCount * 4));

        // "--metrics-cost": the same steps first on a node that serves no metrics, for the exporter's cost.
        List<Step>? bare = null;
        if (args.Contains("--metrics-cost"))
        {
            var bareDir = Path.Combine(Path.GetTempPath(), "kelvaro-matchbench-" + Guid.NewGuid().ToString("N"));
            Console.WriteLine("a node without metrics");
            await using (var plain = await GameServer.StartAsync(NodeOptions(bareDir, metrics: false)))
                bare = await LoadAsync([plain], steps, window, scrape: false);
            try { Directory.Delete(bareDir, true); } catch (IOException) { }
            Console.WriteLine("a node serving its metrics, scraped at each step");
        }
        var dataDir = Path.Combine(Path.GetTempPath(), "kelvaro-matchbench-" + Guid.NewGuid().ToString("N"));
        await using var host = await GameServer.StartAsync(NodeOptions(dataDir));
        var results = await LoadAsync([host], steps, window);

        Console.WriteLine();
        Console.WriteLine($"concurrent matches, stage 0, two socket clients per match, loopback, {Environment.ProcessorCount} cores; window {window.TotalSeconds:F0} s per step");
        if (bare is not null)
        {
            Console.WriteLine("p99 ratio: the same step with metrics against without");
            Print(bare, Array.Empty<Step>(), "no metrics   ");
            Print(results, bare, "with metrics ");
        }
        else
            Print(results, results);
        var under = results.Where(r => r.P99 < 50).Select(r => r.Held).DefaultIfEmpty(0).Max();
        Console.WriteLine($"most matches held with p99 under 50 ms: {under}");
        var files = OpenFileLimit();
        Console.WriteLine($"settings: server garbage collector {(System.Runtime.GCSettings.IsServerGC ? "on" : "off")}, open-file limit {files?.ToString(CultureInfo.InvariantCulture) ?? "unknown"}, vm.max_map_count {ProcessLimits.Read().MapLimit?.ToString("N0", CultureInfo.InvariantCulture) ?? "unknown"}");
        PrintCosts(results);
        Console.WriteLine(Ceiling == null ? "ceiling: not reached by the steps asked for" : "CEILING: " + Ceiling);
        if (results.Count > 0 && Ceiling == null)
        {
            var last = results[^1];
            // Four descriptors per match with both ends in this process; a server alone needs two.
            var byFiles = files is { } f ? f / 4 : (long?)null;
            var byCpu = last.CpuPercent > 0 ? (long)(last.Held * 80 / last.CpuPercent) : (long?)null;
            Console.WriteLine($"next ceiling: {(byFiles is { } bf && (byCpu is null || bf <= byCpu) ? $"open files, at about {bf:N0} matches in this process ({bf * 2:N0} on a server alone)" : $"CPU, at about {byCpu:N0} matches (80 % of {Environment.ProcessorCount} cores at {last.CpuMsPerMatchSecond:F3} ms per match-second)")}");
        }
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>What a match costs, from the growth between the first step and the last: CPU, memory, descriptors, mappings.</summary>
    internal static void PrintCosts(IReadOnlyList<Step> results)
    {
        if (results.Count < 2 || results[0].Limits is not { } a || results[^1].Limits is not { } b) return;
        var matches = results[^1].Held - results[0].Held;
        if (matches <= 0) return;
        Console.WriteLine(FormattableString.Invariant(
            $"per match (from {results[0].Held:N0} to {results[^1].Held:N0} held, both ends in this process): CPU {results[^1].CpuMsPerMatchSecond:F3} ms a second, resident memory {(b.ResidentMb - a.ResidentMb) * 1024 / matches:F0} KB, descriptors {(double)((b.Files ?? 0) - (a.Files ?? 0)) / matches:F1}, memory mappings {(double)((b.Maps ?? 0) - (a.Maps ?? 0)) / matches:F2}"));
    }

    /// <summary>The table of steps; the last column compares each p99 with that of <paramref name="baseline"/> at the same step.</summary>
    internal static void Print(IReadOnlyList<Step> results, IReadOnlyList<Step> baseline, string label = "")
    {
        Console.WriteLine($"{label}{"matches",8} {"held",6} {"p50 ms",8} {"p99 ms",8} {"msgs/s",9} {"CPU ms/s/match",15} {"CPU %",7} {"p99 ratio",10}");
        for (var i = 0; i < results.Count; i++)
        {
            var r = results[i];
            // The same list passed twice means "compare with my first step". Otherwise rows pair
            // up by index, and a baseline that stopped early leaves null, printed as a dash.
            var against = ReferenceEquals(results, baseline) ? results[0] : (i < baseline.Count ? baseline[i] : null);
            var ratio = against is { P99: > 0 } ? $"{r.P99 / against.P99,9:F2}x" : $"{"-",10}";
            Console.WriteLine($"{new string(' ', label.Length)}{r.Target,8} {r.Held,6} {r.P50,8:F2} {r.P99,8:F2} {r.MessagesPerSecond,9:N0} {r.CpuMsPerMatchSecond,15:F3} {r.CpuPercent,7:F1} {ratio}");
        }
    }

    /// <summary>
    /// Plays the steps of matches over the given nodes: the two players of a match connect to the
    /// same node, the matches spread evenly over the nodes. Returns one row per step.
    /// </summary>
    internal static async Task<List<Step>> LoadAsync(IReadOnlyList<GameServerHost> hosts, int[] steps, TimeSpan window, bool scrape = true)
    {
        var runtimes = hosts.Select(h => (MatchRuntime)h.Services.GetService(typeof(MatchRuntime))!).ToArray();
        var addresses = hosts.Select(h => h.BaseUrl.Replace("http://", "ws://") + "/match/0/socket.io/?EIO=4&transport=websocket").ToArray();
        var cipher = new Cipher(Wire);
        var options = Match;
        var latencies = new ConcurrentQueue<double>();
        long received = 0;
        var bots = new List<Bot>();
        var rng = new Random(11);

        // The clients' clock: one loop sends every due decision.
        using var stop = new CancellationTokenSource();
        var loop = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(10));
            while (await timer.WaitForNextTickAsync(stop.Token).ConfigureAwait(false))
            {
                Bot[] all;
                lock (bots)
                    all = [.. bots];
                foreach (var b in all)
                {
                    var now = b.Runtime.Now;
                    List<BotAction> due;
                    lock (b)
                        due = b.Brain.Due(now);
                    foreach (var a in due)
                    {
                        if (a.Event == "answer")
                            b.AnswerSentAt = Stopwatch.GetTimestamp();
                        b.Client.Emit(a.Event, cipher.Seal(a.Payload, b.Password));
                    }
                }
            }
        });

        var results = new List<Step>();
        var userSeq = 0;
        Ceiling = null;
        var start = ProcessLimits.Read();
        foreach (var target in steps)
        {
            // What the step would hold of each limit, by what each match took so far: a step that
            // would pass one stops here, with the limit named, rather than failing on the way.
            if (results.Count > 0 && results[^1].Limits is { } last && results[^1].Held > 0)
            {
                var perMatch = (double)target / results[^1].Held;
                var over = last.ByUse().Select(x => (x.Name, x.Limit, x.Raise, Used: StartOf(start, x.Name) + (x.Used - StartOf(start, x.Name)) * perMatch))
                    .FirstOrDefault(x => x.Used > x.Limit * 0.95);
                if (over.Name != null)
                {
                    Ceiling = $"{results[^1].Held:N0} matches held; {target:N0} would need about {over.Used:N0} {over.Name} of {over.Limit:N0} — {over.Raise}";
                    Console.WriteLine($"step {target}: not started: " + Ceiling);
                    break;
                }
            }
            // More players: accounts and sessions written straight into the store, then connected.
            var add = target * 2 - bots.Count;
            var fresh = new List<(string Id, string Token)>();
            hosts[0].Context.Db.Write(s =>
            {
                for (var i = 0; i < add; i++)
                {
                    var id = Ids.NewId();
                    var token = Ids.NewToken();
                    UserStore.Insert(s, id, "bench" + (userSeq++), "!", null, 0);
                    s.Exec("INSERT INTO sessions (token_hash, user_id, created_at, expires_at) VALUES ($1, $2, 0, $3)", Ids.Sha256(token), id, long.MaxValue);
                    fresh.Add((id, token));
                }
            });
            using var gate = new SemaphoreSlim(64);
            var first = bots.Count;
            var connecting = Task.WhenAll(fresh.Select(async (f, i) =>
            {
                // Players 2k and 2k+1 share a node, so each pair is matched there.
                var node = (first + i) / 2 % hosts.Count;
                var runtime = runtimes[node];
                await gate.WaitAsync();
                try
                {
                    var code = cipher.SealToCode(new JsonObject { ["token"] = f.Token, ["game_level"] = 0 }, "");
                    // thousands of connections in one process: they read through the event loop, not a thread each
                    var client = new SocketIoClient(addresses[node] + "&code=" + Uri.EscapeDataString(code),
                        new SocketIoClientOptions { AutoConnect = false, HandlersOnIoThread = true, ReceiveOnOwnThread = false });
                    var bot = new Bot { Client = client, Token = f.Token, Cipher = cipher, Runtime = runtime, Brain = NewBrain(f.Id, options, rng) };
                    void Search()
                    {
                        bot.Searching = true;
                        client.Emit("userSearch", cipher.Seal(new JsonObject { ["room_level"] = 0 }, bot.Password));
                    }
                    foreach (var ev in new[] { "connectGame", "userSearch", "showQuestion", "move", "gameUpdate", "endQuestion", "sendPower", "pingCheck", "pauseResume", "endGame" })
                    {
                        client.On(ev, arg =>
                        {
                            Interlocked.Increment(ref received);
                            var password = ev == "connectGame" ? client.EngineId! : bot.Password;
                            if (arg is not JsonObject o || !cipher.TryOpen(o["code"]?.GetValue<string>(), password, out var payload))
                                return;
                            var now = runtime.Now;
                            switch (ev)
                            {
                                case "connectGame":
                                    Search();
                                    return;
                                case "pingCheck":
                                    client.Emit("pingCheck", payload);
                                    return;
                                case "move" when (payload!["data"]?["user_id"]?.GetValue<string>()) == f.Id && bot.AnswerSentAt != 0:
                                    latencies.Enqueue(Stopwatch.GetElapsedTime(bot.AnswerSentAt).TotalMilliseconds);
                                    bot.AnswerSentAt = 0;
                                    break;
                                case "userSearch":
                                    bot.Searching = false;
                                    lock (bot)
                                        bot.Brain = NewBrain(f.Id, options, rng);
                                    break;
                            }
                            if (payload?["data"]?["ping_code"] is JsonValue pc)
                                client.Emit("pingCheck", cipher.Seal(new JsonObject { ["ping_code"] = pc.GetValue<string>() }, bot.Password));
                            lock (bot)
                                if (MatchEvents.ReadFromServer(ev, payload) is { } message)
                                    bot.Brain.Observe(message, now);
                            if (ev == "endGame")
                                Search(); // and straight into the next match
                        });
                    }
                    await client.ConnectAsync().WaitAsync(TimeSpan.FromSeconds(30));
                    lock (bots)
                        bots.Add(bot);
                }
                finally
                {
                    gate.Release();
                }
            }));
            try
            {
                await connecting;
            }
            catch (Exception e)
            {
                // Whatever stopped the connections (a limit of the process or the kernel, memory):
                // the ceiling, with its cause, and the steps end here.
                var live = runtimes.Sum(r => r.LiveCount);
                Ceiling = $"{(results.Count > 0 ? results[^1].Held : live):N0} matches held; step {target:N0} failed at {bots.Count / 2:N0} connected: {ProcessLimits.Read().Cause(e)}";
                Console.WriteLine($"step {target}: stopped: " + Ceiling);
                break;
            }

            // Let the new matches settle into play, then measure a window.
            var settle = Stopwatch.StartNew();
            while (runtimes.Sum(r => r.LiveCount) < target * 0.9 && settle.Elapsed < TimeSpan.FromSeconds(20))
                await Task.Delay(100);
            await Task.Delay(3000);
            latencies.Clear();
            var process = Process.GetCurrentProcess();
            var cpu0 = process.TotalProcessorTime;
            var msgs0 = Interlocked.Read(ref received) + runtimes.Sum(r => r.Metrics.MessagesIn);
            var clock = Stopwatch.StartNew();
            var held = new List<int>();
            while (clock.Elapsed < window)
            {
                await Task.Delay(500);
                held.Add(runtimes.Sum(r => r.LiveCount));
            }
            process.Refresh();
            var cpu = (process.TotalProcessorTime - cpu0).TotalMilliseconds;
            var seconds = clock.Elapsed.TotalSeconds;
            var msgs = Interlocked.Read(ref received) + runtimes.Sum(r => r.Metrics.MessagesIn) - msgs0;
            var sample = latencies.ToArray();
            var heldMedian = (int)Stats.Median(held.Select(x => (double)x).ToArray());
            var limits = ProcessLimits.Read();
            results.Add(new Step(target, heldMedian, Stats.Median(sample), Stats.Percentile(sample, 0.99), msgs / seconds,
                cpu / seconds / Math.Max(1, heldMedian), cpu / seconds / 10 / Environment.ProcessorCount, sample.Length, limits));
            var r = results[^1];
            Console.WriteLine($"step {target}: held {r.Held} matches, p50 {r.P50:F2} ms, p99 {r.P99:F2} ms over {r.Samples} answers; {limits.Describe()}; load {IdleBench.LoadAverage():0.0}");
            // What the operator sees of the same moment: the first node's metrics, scraped as the matches run.
            if (scrape)
                Console.WriteLine("  " + (await MetricsScrape.TakeAsync(hosts[0].BaseUrl)).Summary());
        }
        stop.Cancel();
        try { await loop; } catch (OperationCanceledException) { }
        lock (bots)
            foreach (var b in bots)
                b.Client.Dispose();
        return results;
    }

    private static double StartOf(ProcessLimits start, string name) => start.ByUse().FirstOrDefault(x => x.Name == name).Used;

    /// <summary>
    /// Random is not thread-safe and handlers call this in parallel, so the shared one is locked
    /// just to draw a seed. Each brain then has a Random of its own.
    /// </summary>
    private static BotBrain NewBrain(string userId, MatchOptions options, Random rng)
    {
        lock (rng)
            return new BotBrain(userId, 0, [], options, new Random(rng.Next()));
    }

    /// <summary>The soft limit of open files of this process (Linux), or null where it cannot be read.</summary>
    private static long? OpenFileLimit()
    {
        try
        {
            // The line splits into "Max", "open", "files", then the soft limit, so field 3 is the
            // number. The word "unlimited" does not parse and gives null, as does a system without
            // this file.
            var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
            var fields = line?.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return fields is { Length: > 3 } && long.TryParse(fields[3], out var n) ? n : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Takes the argument after the name, or the fallback when the name is absent or last.
    /// </summary>
    private static string Option(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
