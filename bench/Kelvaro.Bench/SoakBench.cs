/*
 * Runs a server and its clients in one process and watches whether memory and descriptors grow
 * under constant load. RunAsync starts the host, creates accounts directly in its database, and
 * then keeps three kinds of background work going: player loops, a loop that sends the players'
 * decisions, and connection churn. They share the brains dictionary, the counters and one
 * cancellation source. Meanwhile the main flow takes samples until the time is up, cancels the
 * work, waits for it and compares early samples with late ones.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Kelvaro.Server;
using Kelvaro.Server.Accounts;
using Kelvaro.Server.Store;
using Kelvaro.Server.Bots;
using Kelvaro.Server.Match;
using Kelvaro.Server.Sockets;
using Kelvaro.Wire.Messages;
using Kelvaro.Wire.Sealing;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Bench;

/// <summary>
/// A long run of the server under steady load (10 minutes unless "--minutes M" or "--seconds S"): players
/// driven by the bots' own decisions play matches against the server's bots, each match over a fresh
/// match connection, while home-socket connections open and close and others are abandoned mid-way for
/// the heartbeat to clean up. Memory (managed heap after a full collection, working set), open file
/// descriptors and threads are sampled through the run; the first sample after the warm-up and the
/// last are printed side by side with their ratio, and the medians of the first and the last third.
/// </summary>
public static class SoakBench
{
    private sealed record Sample(TimeSpan At, long HeapBytes, long WorkingSetBytes, int Descriptors, int Threads, int PoolThreads, int LiveMatches, long Finished, int Sessions);

    /// <summary>
    /// Returns 1 when fewer than two samples remain after the warm-up and 0 otherwise; the verdict
    /// on steadiness is only printed and does not change the exit code.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        // When both options are given, --seconds wins. Numbers are read with the invariant
        // culture, so "0.5" means the same on each machine, and malformed ones throw.
        var duration = Option(args, "--seconds") is { } s ? TimeSpan.FromSeconds(double.Parse(s, CultureInfo.InvariantCulture))
            : TimeSpan.FromMinutes(double.Parse(Option(args, "--minutes") ?? "10", CultureInfo.InvariantCulture));
        var players = int.Parse(Option(args, "--players") ?? "40", CultureInfo.InvariantCulture);
        var churnPerSecond = int.Parse(Option(args, "--churn") ?? "20", CultureInfo.InvariantCulture);
        // A fifth of the run, but at most 60 seconds: a 100-second run warms up for 20 seconds, a
        // 10-minute run for 60.
        var warmUp = TimeSpan.FromTicks(Math.Min(duration.Ticks / 5, TimeSpan.FromSeconds(60).Ticks));

        var dataDir = Path.Combine(Path.GetTempPath(), "kelvaro-soak-" + Guid.NewGuid().ToString("N"));
        var wire = new WireSettings("SoakKey_0123abcd", "SoakIv__9876wxyz");
        // Short waits make matches turn over quickly, so many connections are opened and closed
        // within the run. The ping interval and timeout add up to 4 seconds, which the abandoned
        // connections below rely on.
        var options = new MatchOptions
        {
            BotWait = TimeSpan.FromMilliseconds(300), VersusDelay = TimeSpan.FromMilliseconds(200), Countdown = TimeSpan.FromMilliseconds(300),
            VerdictPause = TimeSpan.FromMilliseconds(300), QuestionTime = TimeSpan.FromSeconds(6), StartSpeed = 100, BotSpeedFactor = 0.3,
            SocketPingInterval = TimeSpan.FromSeconds(2), SocketPingTimeout = TimeSpan.FromSeconds(2), SocketConnectTimeout = TimeSpan.FromSeconds(3),
        };
        // Port 0 lets the system pick a free port, so the client addresses are built from
        // host.BaseUrl afterwards.
        await using var host = await GameServer.StartAsync(new GameServerOptions
        {
            Port = 0, DataDir = dataDir, Wire = wire, Match = options,
            // every player connects from loopback
            Settings = new ServerSettings { Limits = new Kelvaro.Server.Api.RateLimitSettings().Scaled(100_000) },
            LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
        });
        var runtime = (MatchRuntime)host.Services.GetService(typeof(MatchRuntime))!;
        var home = ((HomeSocket)host.Services.GetService(typeof(HomeSocket))!).Server;
        var matchServers = ((MatchSockets)host.Services.GetService(typeof(MatchSockets))!).Servers;
        var cipher = new Cipher(wire);
        var ws = host.BaseUrl.Replace("http://", "ws://");
        var matchAddress = ws + "/match/0/socket.io/?EIO=4&transport=websocket";
        var homeAddress = ws + "/home/socket.io/?EIO=4&transport=websocket";

        var accounts = new List<(string Id, string Token)>();
        // Writes users and sessions straight into the store, so no sign-up is part of the load.
        // The table gets the token's hash while the client side keeps the token itself. The first
        // accounts, as many as there are players, play matches; the remaining churnPerSecond
        // accounts serve the churn.
        host.Context.Db.Write(db =>
        {
            for (var i = 0; i < players + churnPerSecond; i++)
            {
                var id = Ids.NewId();
                var token = Ids.NewToken();
                UserStore.Insert(db, id, "soak" + i, "!", null, 0);
                db.Exec("INSERT INTO sessions (token_hash, user_id, created_at, expires_at) VALUES ($1, $2, 0, $3)", Ids.Sha256(token), id, long.MaxValue);
                accounts.Add((id, token));
            }
        });

        using var stop = new CancellationTokenSource();
        // Holds the matches in progress. A client is added when its connectGame message opens and
        // removed when its match ends or fails, while the decision loop enumerates; a
        // ConcurrentDictionary allows that without a lock.
        var brains = new ConcurrentDictionary<SocketIoClient, (BotBrain Brain, string Password)>();
        long matchesPlayed = 0, churned = 0, abandoned = 0, failures = 0;

        // The players' clock: one loop sends every due decision.
        var decisions = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(20));
            while (await timer.WaitForNextTickAsync(stop.Token).ConfigureAwait(false))
            {
                var now = runtime.Now;
                foreach (var (client, (brain, password)) in brains)
                {
                    // The brain is locked because socket handlers feed it through Observe while
                    // this loop asks for due actions. Sending happens after the lock is released,
                    // so a slow send does not hold up the handler.
                    List<BotAction> due;
                    lock (brain)
                        due = brain.Due(now);
                    foreach (var a in due)
                        client.Emit(a.Event, cipher.Seal(a.Payload, password));
                }
            }
        });

        async Task PlayOneMatch((string Id, string Token) who, Random rng)
        {
            var code = cipher.SealToCode(new JsonObject { ["token"] = who.Token, ["game_level"] = 0 }, "");
            using var client = new SocketIoClient(matchAddress + "&code=" + Uri.EscapeDataString(code), new SocketIoClientOptions { AutoConnect = false, HandlersOnIoThread = true, ReceiveOnOwnThread = false });
            // Asynchronous continuations keep the waiting method, which goes on to dispose the
            // client, from running inside the client's own message handler.
            var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // The player loops share one Random, which is not thread-safe, hence the lock. Each
            // brain gets its own generator, seeded from the shared one.
            BotBrain brain;
            lock (rng)
                brain = new BotBrain(who.Id, 0, [], options, new Random(rng.Next()));
            foreach (var ev in new[] { "connectGame", "userSearch", "showQuestion", "move", "gameUpdate", "endQuestion", "sendPower", "pingCheck", "pauseResume", "endGame" })
            {
                client.On(ev, arg =>
                {
                    // The first message is opened with the connection's engine id alone, later
                    // ones with the token followed by the engine id. A message that does not open
                    // is ignored.
                    var password = ev == "connectGame" ? client.EngineId! : who.Token + client.EngineId;
                    if (arg is not JsonObject o || !cipher.TryOpen(o["code"]?.GetValue<string>(), password, out var payload))
                        return;
                    switch (ev)
                    {
                        // From here the decision loop can act for this client. The entry is stored
                        // before the userSearch request goes out, so it is in place when the
                        // replies arrive.
                        case "connectGame":
                            brains[client] = (brain, who.Token + client.EngineId);
                            client.Emit("userSearch", cipher.Seal(new JsonObject { ["room_level"] = 0 }, who.Token + client.EngineId));
                            return;
                        case "pingCheck":
                            client.Emit("pingCheck", payload);
                            return;
                    }
                    // Other events can carry a ping code inside their data; it is answered at once
                    // and the event still goes on to the brain.
                    if (payload?["data"]?["ping_code"] is JsonValue pc)
                        client.Emit("pingCheck", cipher.Seal(new JsonObject { ["ping_code"] = pc.GetValue<string>() }, who.Token + client.EngineId));
                    lock (brain)
                        if (MatchEvents.ReadFromServer(ev, payload) is { } message)
                            brain.Observe(message, runtime.Now);
                    if (ev == "endGame")
                        ended.TrySetResult();
                });
            }
            try
            {
                // Connecting may take 20 seconds and the match 3 minutes; running over either
                // counts as a failure, and the player loop starts another match. Cancellation
                // through stop is not caught here, so it reaches that loop and ends it without
                // being counted.
                await client.ConnectAsync(stop.Token).WaitAsync(TimeSpan.FromSeconds(20), stop.Token);
                await ended.Task.WaitAsync(TimeSpan.FromMinutes(3), stop.Token);
                Interlocked.Increment(ref matchesPlayed);
            }
            catch (Exception e) when (e is TimeoutException or SocketIoConnectException or IOException)
            {
                Interlocked.Increment(ref failures);
            }
            finally
            {
                // Runs before the client is disposed at the end of the method, so the decision
                // loop finds no entry for a disposed client on its next pass.
                brains.TryRemove(client, out _);
            }
        }

        var rng = new Random(23);
        // ToList starts the loops now; a bare Select would start none until the final wait
        // enumerated it. Each account plays one match at a time and begins the next as soon as one
        // ends.
        var playing = accounts.Take(players).Select(async who =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    await PlayOneMatch(who, rng);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }).ToList();

        // Churn: home sockets that join and leave, and raw connections that go silent.
        var spare = accounts.Skip(players).ToList();
        var churn = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
            var turn = 0;
            while (await timer.WaitForNextTickAsync(stop.Token).ConfigureAwait(false))
            {
                // Select is lazy, so the connections start when Task.WhenAll enumerates it, after
                // turn has been advanced. The spare list is as long as a round, so each connection
                // of a round gets its own account. With a churn of 0 the range is empty and the
                // modulo is never evaluated.
                var round = Enumerable.Range(0, churnPerSecond).Select(async i =>
                {
                    var who = spare[(turn + i) % spare.Count];
                    try
                    {
                        // One in four is abandoned: with 20 per second, i = 3, 7, 11, 15 and 19 go
                        // silent and the other 15 join and leave properly.
                        if (i % 4 == 3)
                        {
                            // opened, never answered: the server's heartbeat must close it
                            var raw = new ClientWebSocket();
                            // Zero turns off the client's own keep-alive frames, so nothing is
                            // sent on its behalf.
                            raw.Options.KeepAliveInterval = TimeSpan.Zero;
                            await raw.ConnectAsync(new Uri(homeAddress + "&token=" + who.Token), stop.Token);
                            Interlocked.Increment(ref abandoned);
                            // Ten seconds is well beyond the 4 seconds of ping interval and
                            // timeout, so the server gets to act first; after that the client's
                            // end is released too.
                            _ = Task.Delay(TimeSpan.FromSeconds(10)).ContinueWith(_ => raw.Dispose(), TaskScheduler.Default);
                            return;
                        }
                        using var client = new SocketIoClient(homeAddress + "&token=" + who.Token, new SocketIoClientOptions { AutoConnect = false, HandlersOnIoThread = true, ReceiveOnOwnThread = false });
                        // The connection counts as churned only after the server's connectUser
                        // event has arrived, not merely once the socket is open.
                        var hello = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                        client.On("connectUser", _ => hello.TrySetResult());
                        await client.ConnectAsync(stop.Token).WaitAsync(TimeSpan.FromSeconds(10), stop.Token);
                        await hello.Task.WaitAsync(TimeSpan.FromSeconds(10), stop.Token);
                        client.Emit("requestPing");
                        Interlocked.Increment(ref churned);
                    }
                    catch (Exception e) when (e is TimeoutException or SocketIoConnectException or IOException or WebSocketException)
                    {
                        Interlocked.Increment(ref failures);
                    }
                });
                turn += churnPerSecond;
                try
                {
                    // The next round waits for this one. Timer ticks missed meanwhile collapse
                    // into one, so slow connections lower the rate instead of piling up rounds.
                    await Task.WhenAll(round);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        });

        Console.WriteLine($"soak: {duration.TotalMinutes:F1} min, {players} players in bot matches, {churnPerSecond} connections churned per second; warm-up {warmUp.TotalSeconds:F0} s");
        Console.WriteLine($"{"at",7} {"heap MB",8} {"ws MB",7} {"fds",6} {"threads",8} {"pool",5} {"live",5} {"finished",9} {"sessions",9}");
        var samples = new List<Sample>();
        var clock = Stopwatch.StartNew();
        // Aims at about 20 samples but never closer than 5 seconds: a 10-minute run samples every
        // 30 seconds, a 1-minute run every 5.
        var every = TimeSpan.FromTicks(Math.Max(TimeSpan.FromSeconds(5).Ticks, duration.Ticks / 20));
        // Arguments are evaluated from left to right, so the time is taken before the forced
        // collection and the working set after it. Heap, descriptors and threads cover the whole
        // process, clients included.
        Sample Take() => new(clock.Elapsed, Heap(), Environment.WorkingSet, Descriptors(), Process.GetCurrentProcess().Threads.Count,
            ThreadPool.ThreadCount, runtime.LiveCount, runtime.Metrics.MatchesFinished, home.SessionCount + matchServers.Sum(x => x.SessionCount));
        while (clock.Elapsed < duration)
        {
            await Task.Delay(every);
            var sample = Take();
            // Warm-up samples are printed but not kept, so start-up growth does not enter the
            // comparison.
            if (sample.At >= warmUp)
                samples.Add(sample);
            Console.WriteLine($"{sample.At.TotalSeconds,6:F0}s {sample.HeapBytes / 1e6,8:F1} {sample.WorkingSetBytes / 1e6,7:F1} {sample.Descriptors,6} {sample.Threads,8} {sample.PoolThreads,5} {sample.LiveMatches,5} {sample.Finished,9} {sample.Sessions,9}{(sample.At < warmUp ? "  (warm-up)" : "")}");
        }
        stop.Cancel();
        // The loops end by cancellation, so that exception is expected. WhenAll completes only
        // after all of them have stopped, which leaves the counters final before they are printed.
        try { await Task.WhenAll(playing.Append(churn).Append(decisions)); } catch (OperationCanceledException) { }

        if (samples.Count < 2)
        {
            Console.WriteLine("the run was too short to compare a start with an end");
            return 1;
        }
        var first = samples[0];
        var last = samples[^1];
        // With 19 samples each group holds 6, with 2 it holds 1, so the early and late groups
        // never overlap.
        var third = Math.Max(1, samples.Count / 3);
        double MedianOf(IEnumerable<Sample> xs, Func<Sample, double> f) => Stats.Median(xs.Select(f).ToArray());
        var early = samples.Take(third).ToList();
        var late = samples.Skip(samples.Count - third).ToList();
        Console.WriteLine();
        Console.WriteLine($"matches played {Interlocked.Read(ref matchesPlayed)}, home connections churned {Interlocked.Read(ref churned)}, abandoned {Interlocked.Read(ref abandoned)}, failures {Interlocked.Read(ref failures)}");
        Console.WriteLine($"{"",22} {"start",10} {"end",10} {"ratio",7}   {"median 1st third",17} {"median last third",18} {"ratio",7}");
        // The start and end columns show single samples, the last three columns the medians of the
        // two groups and their ratio.
        void Row(string name, Func<Sample, double> f, string format)
        {
            var a = MedianOf(early, f);
            var b = MedianOf(late, f);
            Console.WriteLine($"{name,22} {f(first).ToString(format, CultureInfo.InvariantCulture),10} {f(last).ToString(format, CultureInfo.InvariantCulture),10} {f(last) / f(first),6:F2}x   {a.ToString(format, CultureInfo.InvariantCulture),17} {b.ToString(format, CultureInfo.InvariantCulture),18} {b / a,6:F2}x");
        }
        Row("managed heap (MB)", x => x.HeapBytes / 1e6, "F1");
        Row("working set (MB)", x => x.WorkingSetBytes / 1e6, "F1");
        Row("file descriptors", x => x.Descriptors, "F0");
        Row("threads", x => x.Threads, "F0");
        // The thread pool's own workers: it adds them under bursts and retires idle ones after a while,
        // so their number follows the load; threads outside the pool are what a leak would add.
        Row("  of the thread pool", x => x.PoolThreads, "F0");
        // With 40 threads of which 25 are pool workers this gives 15. The two counts are read one
        // after the other, so a change in between can shift it slightly.
        Row("  outside the pool", x => x.Threads - x.PoolThreads, "F0");
        // The verdict uses medians so that one spike cannot decide it. Both ratios must stay below
        // 1.25: a heap going from 100 to 124 MB passes, 125 does not. Where descriptors cannot be
        // read, each count is -1 and their ratio is 1, which leaves the heap to decide.
        var heapRatio = MedianOf(late, x => x.HeapBytes) / MedianOf(early, x => x.HeapBytes);
        var fdRatio = MedianOf(late, x => x.Descriptors) / MedianOf(early, x => x.Descriptors);
        Console.WriteLine(heapRatio < 1.25 && fdRatio < 1.25
            ? $"memory steady: the last third's median heap is {heapRatio:F2}x the first third's, descriptors {fdRatio:F2}x"
            : $"memory NOT steady: the last third's median heap is {heapRatio:F2}x the first third's, descriptors {fdRatio:F2}x");
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Collects, lets finalizers run, then collects again through GetTotalMemory, so objects that
    /// were only waiting for their finalizers are not counted as live.
    /// </summary>
    private static long Heap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>Open file descriptors of this process (sockets included), or -1 where /proc is not there.</summary>
    private static int Descriptors()
    {
        // A missing directory raises a subclass of IOException, so systems without /proc end in
        // the first handler.
        try
        {
            return Directory.GetFileSystemEntries("/proc/self/fd").Length;
        }
        catch (IOException)
        {
            return -1;
        }
        catch (UnauthorizedAccessException)
        {
            return -1;
        }
    }

    /// <summary>
    /// Returns the argument after the first occurrence of the name, unchecked, or null when the
    /// name is absent or last. For "--players 10 --churn" that gives "10" for --players and null
    /// for --churn, so the churn falls back to 20.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
