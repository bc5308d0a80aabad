using System.Diagnostics;
using System.Text.Json.Nodes;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Bench;

/// <summary>
/// Echo round trips over socket.io: N connections, each sending M small events one after another and
/// waiting for the server's echo. The same client load runs against our server and against the Node
/// reference server, in turns, and the medians of the runs are printed side by side. Ours runs
/// inside the clients' process (sharing their thread pool and their CPU), and in a process of its own,
/// as the Node one does, with the runtime settings the launcher gives the game server (the server
/// garbage collector). In a process of its own it runs twice more with socket completions inline on the
/// I/O threads: once with its echo handler running there, and once with the handler handed to the thread
/// pool, as handlers that may block are (the game's). For the servers in processes of their own the CPU
/// time each spends per event is printed too. The clients run on the runtime's defaults throughout, and
/// by default each client connection reads on a thread of its own; as that makes every send of a server
/// wake one of a hundred sleeping threads, which costs a single-threaded server more than it would cost
/// the runtime's event loop, the Node server and our own process run again with the clients reading
/// through the event loop ("event-loop clients"), and the ratios are taken against the faster of the two
/// Node rows. Beside the CPU time, each row of a server in its own process shows the kernel's part of it
/// and the process's context switches per event, and ours the managed bytes it allocated per event and
/// the time its garbage collector paused it; the figures are asked of the server process between runs.
/// With --url the client load runs alone against a server started elsewhere (to profile one).
/// </summary>
public static class SocketIoBench
{
    /// <param name="CpuUsPerEvent">The server process's CPU time (user and system) per echoed event; NaN when the server shares the clients' process.</param>
    /// <param name="SystemShare">The kernel's part of that CPU time (0–1); NaN where the CPU time is.</param>
    /// <param name="BytesPerEvent">Managed memory our server process allocated per event; NaN for the others.</param>
    /// <param name="PauseMs">Time our server process spent paused for garbage collections during the run; NaN for the others.</param>
    /// <param name="SwitchesPerEvent">The server process's context switches (its threads put to sleep or off the core) per event; NaN in-process.</param>
    private sealed record Result(double EventsPerSecond, double P50Ms, double P99Ms, double CpuUsPerEvent,
        double SystemShare, double BytesPerEvent, double PauseMs, double SwitchesPerEvent);

    public static async Task<int> RunAsync(string[] args)
    {
        var connections = Option(args, "--connections", 100);
        var events = Option(args, "--events", 1000);
        var runs = Option(args, "--runs", 5);
        if (args.Contains("--serve"))
            return await ServeAsync(handlersMayBlock: args.Contains("--handlers-may-block"));
        if (OptionText(args, "--url") is { } outside)
            return await DriveAsync(outside, connections, events, runs, ownThreads: !args.Contains("--event-loop-clients"));

        await using var oursHere = await StartEchoAsync(handlersMayBlock: false);
        string[] serve = [typeof(SocketIoBench).Assembly.Location, "socketio", "--serve"];
        // what ./kelvaro server sets for the game server
        var launcher = new Dictionary<string, string> { ["DOTNET_gcServer"] = "1" };
        var inlineIo = new Dictionary<string, string>(launcher) { ["DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS"] = "1" };
        await using var ours = ServerProcess.Start("dotnet", serve, launcher);
        await using var oursInline = ServerProcess.Start("dotnet", serve, inlineIo);
        await using var oursInlinePool = ServerProcess.Start("dotnet", [.. serve, "--handlers-may-block"], inlineIo);
        await using var node = ServerProcess.Start("node", [Path.Combine(AppContext.BaseDirectory, "node", "echo-server.js")],
            new Dictionary<string, string> { ["NODE_PATH"] = NodeModules() });
        var targets = new (string Name, string Url, ServerProcess? Process, bool OwnThreads)[]
        {
            ("Kelvaro, in-process", oursHere.BaseUrl, null, true),
            ("Kelvaro, own process", ours.Url, ours, true),
            ("Kelvaro, own, event-loop clients", ours.Url, ours, false),
            ("Kelvaro, own, I/O inline", oursInline.Url, oursInline, true),
            ("Kelvaro, own, I/O inline, pool", oursInlinePool.Url, oursInlinePool, true),
            ("node socket.io 4.8.4", node.Url, node, true),
            ("node, event-loop clients", node.Url, node, false),
        };
        const int nodeRows = 2;

        // warm-up, a whole run for each server: the JIT's second tier comes only after a method has been
        // called for a while, and Node's optimiser likewise
        foreach (var (_, url, process, ownThreads) in targets)
            await RunOnceAsync(url, process, connections, events, ownThreads);

        var results = targets.Select(_ => new List<Result>()).ToArray();
        // the machine's load as each run of a row began: the ratios move with it
        var loads = targets.Select(_ => new List<double>()).ToArray();
        for (var run = 0; run < runs; run++)
            for (var t = 0; t < targets.Length; t++)
            {
                loads[t].Add(IdleBench.LoadAverage());
                results[t].Add(await RunOnceAsync(targets[t].Url, targets[t].Process, connections, events, targets[t].OwnThreads));
            }

        Console.WriteLine($"socket.io echo: {connections} connections x {events} events each, WebSocket, loopback; median of {runs} runs");
        Console.WriteLine($"{"server",-33} {"events/s",12} {"p50 ms",9} {"p99 ms",9} {"server CPU µs/event",20} {"kernel",7} " +
            $"{"switches/event",15} {"B/event",8} {"GC pause ms",12} {"load",12}");
        var medians = results.Select(Medians).ToArray();
        for (var t = 0; t < targets.Length; t++)
            Console.WriteLine(Row(targets[t].Name, medians[t], loads[t]));
        // the reference: the Node row with the clients that serve it best
        var reference = medians[^nodeRows..].MaxBy(m => m.EventsPerSecond)!;
        Console.WriteLine($"reference: {targets[Array.IndexOf(medians, reference)].Name}");
        var referenceRow = Array.IndexOf(medians, reference);
        for (var t = 0; t < targets.Length - nodeRows; t++)
        {
            // each run against the reference's run of the same round: the least of the five must meet the goal
            var perRun = results[t].Zip(results[referenceRow], (a, b) => a.EventsPerSecond / b.EventsPerSecond).ToList();
            var rate = medians[t].EventsPerSecond / reference.EventsPerSecond;
            var cpu = medians[t].CpuUsPerEvent / reference.CpuUsPerEvent;
            Console.WriteLine($"ratio {targets[t].Name} / node: events/s {rate:F2}x (runs {perRun.Min():F2}–{perRun.Max():F2}x; goal ≥ 5x in every run: {(perRun.Min() >= 5 ? "met" : "NOT met")}), " +
                $"p99 {medians[t].P99Ms / reference.P99Ms:F2}x (lower is better)" +
                (double.IsNaN(medians[t].CpuUsPerEvent) ? "" : $", server CPU per event {cpu:F2}x (goal ≤ 0.5x: {(cpu <= 0.5 ? "met" : "NOT met")})"));
        }
        return 0;
    }

    private static Result Medians(List<Result> r) => new(
        Median(r.Select(x => x.EventsPerSecond)), Median(r.Select(x => x.P50Ms)), Median(r.Select(x => x.P99Ms)),
        Median(r.Select(x => x.CpuUsPerEvent)), Median(r.Select(x => x.SystemShare)),
        Median(r.Select(x => x.BytesPerEvent)), Median(r.Select(x => x.PauseMs)), Median(r.Select(x => x.SwitchesPerEvent)));

    private static string Row(string name, Result m, List<double> loads)
    {
        static string Figure(double v, int width, string format) => double.IsNaN(v) ? new string(' ', width - 1) + "-" : v.ToString(format, System.Globalization.CultureInfo.InvariantCulture).PadLeft(width);
        return $"{name,-33} {m.EventsPerSecond,12:N0} {m.P50Ms,9:F2} {m.P99Ms,9:F2} {Figure(m.CpuUsPerEvent, 20, "F1")} " +
            $"{Figure(m.SystemShare * 100, 6, "F0")}% {Figure(m.SwitchesPerEvent, 15, "F2")} {Figure(m.BytesPerEvent, 8, "F0")} {Figure(m.PauseMs, 12, "F1")} " +
            $"{$"{loads.Min():0.0}–{loads.Max():0.0}",12}";
    }

    /// <summary>The client load alone, against a server started elsewhere (for profiling one): one row.</summary>
    private static async Task<int> DriveAsync(string url, int connections, int events, int runs, bool ownThreads)
    {
        await RunOnceAsync(url, null, connections, events, ownThreads);
        var results = new List<Result>();
        var loads = new List<double>();
        for (var run = 0; run < runs; run++)
        {
            loads.Add(IdleBench.LoadAverage());
            results.Add(await RunOnceAsync(url, null, connections, events, ownThreads));
        }
        Console.WriteLine(Row(url, Medians(results), loads));
        return 0;
    }

    private static async Task<Result> RunOnceAsync(string url, ServerProcess? server, int connections, int events, bool ownThreads)
    {
        var clients = new SocketIoClient[connections];
        for (var c = 0; c < connections; c++)
        {
            clients[c] = new SocketIoClient(url, new SocketIoClientOptions
            {
                AutoConnect = false, HandlersOnIoThread = true, ReceiveOnOwnThread = ownThreads,
            });
            await clients[c].ConnectAsync().WaitAsync(TimeSpan.FromSeconds(20));
        }
        var rtt = new long[connections * events];
        var recorded = -1;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var finished = 0;
        var sentAt = new long[connections];
        for (var c = 0; c < connections; c++)
        {
            var client = clients[c];
            var index = c;
            var received = 0;
            client.OnEvent("echo", _ =>
            {
                rtt[Interlocked.Increment(ref recorded)] = Stopwatch.GetTimestamp() - sentAt[index];
                if (++received == events)
                {
                    if (Interlocked.Increment(ref finished) == connections)
                        done.TrySetResult();
                    return;
                }
                sentAt[index] = Stopwatch.GetTimestamp();
                client.Emit("echo", new JsonObject { ["n"] = received, ["t"] = "ping" });
            });
        }
        // the figures asked for around the run, not within it
        var statsBefore = server is not null ? await server.StatsAsync() : default;
        var cpuBefore = server?.Cpu ?? default;
        var clock = Stopwatch.StartNew();
        for (var c = 0; c < connections; c++)
        {
            sentAt[c] = Stopwatch.GetTimestamp();
            clients[c].Emit("echo", new JsonObject { ["n"] = 0, ["t"] = "ping" });
        }
        await done.Task.WaitAsync(TimeSpan.FromSeconds(120));
        clock.Stop();
        var total = connections * (double)events;
        double cpuUs = double.NaN, systemShare = double.NaN, bytes = double.NaN, pause = double.NaN, switches = double.NaN;
        if (server is not null)
        {
            var (user, system) = server.Cpu;
            var cpu = user + system - cpuBefore.User - cpuBefore.System;
            cpuUs = cpu.TotalMicroseconds / total;
            systemShare = (system - cpuBefore.System) / cpu;
            var after = await server.StatsAsync();
            switches = (after.Switches - statsBefore.Switches) / total;
            if (after.Allocated is { } allocated)
            {
                bytes = (allocated - statsBefore.Allocated!.Value) / total;
                pause = after.PauseMs!.Value - statsBefore.PauseMs!.Value;
            }
        }
        foreach (var client in clients)
            client.Close();

        Array.Sort(rtt);
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        return new Result(rtt.Length / clock.Elapsed.TotalSeconds, ms(rtt[rtt.Length / 2]), ms(rtt[(int)(rtt.Length * 0.99)]), cpuUs,
            systemShare, bytes, pause, switches);
    }

    private static double Median(IEnumerable<double> values) => Stats.Median(values.ToArray());

    private static string? OptionText(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var v) && v > 0 ? v : fallback;
    }

    private static Task<LoopbackHost> StartEchoAsync(bool handlersMayBlock) => LoopbackHost.StartAsync(
        server => server.OnConnection(socket => socket.On("echo", (JsonNode? arg) => socket.Emit("echo", arg))),
        new SocketIoServerOptions { AllowPolling = false, HandlersMayBlock = handlersMayBlock });

    /// <summary>
    /// Our echo server alone, as node/echo-server.js is Node's: prints {"port":N} and runs until standard
    /// input ends. Each line "stats" on standard input is answered with the process's figures so far:
    /// {"switches":n,"allocated":bytes,"pauseMs":ms} (context switches, managed bytes allocated, time paused
    /// for garbage collections).
    /// </summary>
    private static async Task<int> ServeAsync(bool handlersMayBlock)
    {
        await using var host = await StartEchoAsync(handlersMayBlock);
        Console.WriteLine($"{{\"port\":{host.Port}}}");
        while (await Console.In.ReadLineAsync() is { } line)
            if (line == "stats")
                Console.WriteLine(new JsonObject
                {
                    ["switches"] = ContextSwitches(),
                    ["allocated"] = GC.GetTotalAllocatedBytes(precise: true),
                    ["pauseMs"] = GC.GetTotalPauseDuration().TotalMilliseconds,
                }.ToJsonString());
        return 0;
    }

    /// <summary>The process's context switches so far, voluntary and not, its ended threads' included.</summary>
    private static long ContextSwitches()
    {
        var usage = new RUsage();
        return GetRUsage(0, ref usage) == 0 ? usage.VoluntarySwitches + usage.InvoluntarySwitches : 0;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRUsage(int who, ref RUsage usage);

    /// <summary>struct rusage of 64-bit Linux: two timevals, then fourteen longs.</summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        public long MaxResident, SharedText, UnsharedData, UnsharedStack, MinorFaults, MajorFaults, Swaps;
        public long BlocksIn, BlocksOut, MessagesSent, MessagesReceived, Signals, VoluntarySwitches, InvoluntarySwitches;
    }

    private static string NodeModules()
    {
        var modules = Path.Combine(RepoRoot(), "tools", "node_modules");
        if (!Directory.Exists(Path.Combine(modules, "socket.io")))
            throw new InvalidOperationException($"socket.io is missing from {modules}: run `cd tools && npm ci`.");
        return modules;
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kelvaro.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("No Kelvaro.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>An echo server in a child process that prints {"port":N} once it listens and stops when its standard input ends.</summary>
    private sealed class ServerProcess : IAsyncDisposable
    {
        private readonly Process _process;

        private ServerProcess(Process process, string url)
        {
            _process = process;
            Url = url;
        }

        public string Url { get; }

        /// <summary>The process's CPU time so far, user and system.</summary>
        public (TimeSpan User, TimeSpan System) Cpu
        {
            get
            {
                _process.Refresh();
                return (_process.UserProcessorTime, _process.PrivilegedProcessorTime);
            }
        }

        /// <summary>The server's context switches so far and, for ours, its garbage collector's figures.</summary>
        public async Task<(long Switches, long? Allocated, double? PauseMs)> StatsAsync()
        {
            await _process.StandardInput.WriteLineAsync("stats");
            await _process.StandardInput.FlushAsync();
            var line = await _process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20))
                ?? throw new InvalidOperationException("the echo server ended");
            var figures = JsonNode.Parse(line)!;
            return ((long)figures["switches"]!, (long?)figures["allocated"], (double?)figures["pauseMs"]);
        }

        public static ServerProcess Start(string program, string[] arguments, IReadOnlyDictionary<string, string> environment)
        {
            var info = new ProcessStartInfo(program)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (var argument in arguments)
                info.ArgumentList.Add(argument);
            foreach (var (name, value) in environment)
                info.Environment[name] = value;
            var process = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start");
            var line = process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult()
                ?? throw new InvalidOperationException($"the echo server ({program}) printed nothing");
            var port = (int)JsonNode.Parse(line)!["port"]!;
            return new ServerProcess(process, $"http://127.0.0.1:{port}");
        }

        public async ValueTask DisposeAsync()
        {
            _process.StandardInput.Close();
            try
            {
                await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(3));
            }
            catch (TimeoutException)
            {
                _process.Kill(entireProcessTree: true);
            }
            _process.Dispose();
        }
    }
}
