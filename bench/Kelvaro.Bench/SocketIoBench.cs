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
/// Node rows.
/// </summary>
public static class SocketIoBench
{
    /// <param name="CpuUsPerEvent">The server process's CPU time (user and system) per echoed event; NaN when the server shares the clients' process.</param>
    private sealed record Result(double EventsPerSecond, double P50Ms, double P99Ms, double CpuUsPerEvent);

    public static async Task<int> RunAsync(string[] args)
    {
        var connections = Option(args, "--connections", 100);
        var events = Option(args, "--events", 1000);
        var runs = Option(args, "--runs", 5);
        if (args.Contains("--serve"))
            return await ServeAsync(handlersMayBlock: args.Contains("--handlers-may-block"));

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
        Console.WriteLine($"{"server",-33} {"events/s",12} {"p50 ms",9} {"p99 ms",9} {"server CPU µs/event",20} {"load",12}");
        var medians = results.Select(r => new Result(
            Median(r.Select(x => x.EventsPerSecond)), Median(r.Select(x => x.P50Ms)), Median(r.Select(x => x.P99Ms)),
            Median(r.Select(x => x.CpuUsPerEvent)))).ToArray();
        for (var t = 0; t < targets.Length; t++)
            Console.WriteLine($"{targets[t].Name,-33} {medians[t].EventsPerSecond,12:N0} {medians[t].P50Ms,9:F2} {medians[t].P99Ms,9:F2} " +
                (double.IsNaN(medians[t].CpuUsPerEvent) ? $"{"-",20}" : $"{medians[t].CpuUsPerEvent,20:F1}") +
                $" {$"{loads[t].Min():0.0}–{loads[t].Max():0.0}",12}");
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
        var cpuBefore = server?.CpuTime ?? TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        for (var c = 0; c < connections; c++)
        {
            sentAt[c] = Stopwatch.GetTimestamp();
            clients[c].Emit("echo", new JsonObject { ["n"] = 0, ["t"] = "ping" });
        }
        await done.Task.WaitAsync(TimeSpan.FromSeconds(120));
        clock.Stop();
        var cpuUs = server is null ? double.NaN : (server.CpuTime - cpuBefore).TotalMicroseconds / (connections * (double)events);
        foreach (var client in clients)
            client.Close();

        Array.Sort(rtt);
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        return new Result(rtt.Length / clock.Elapsed.TotalSeconds, ms(rtt[rtt.Length / 2]), ms(rtt[(int)(rtt.Length * 0.99)]), cpuUs);
    }

    private static double Median(IEnumerable<double> values) => Stats.Median(values.ToArray());

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var v) && v > 0 ? v : fallback;
    }

    private static Task<LoopbackHost> StartEchoAsync(bool handlersMayBlock) => LoopbackHost.StartAsync(
        server => server.OnConnection(socket => socket.On("echo", (JsonNode? arg) => socket.Emit("echo", arg))),
        new SocketIoServerOptions { AllowPolling = false, HandlersMayBlock = handlersMayBlock });

    /// <summary>Our echo server alone, as node/echo-server.js is Node's: prints {"port":N} and runs until standard input ends.</summary>
    private static async Task<int> ServeAsync(bool handlersMayBlock)
    {
        await using var host = await StartEchoAsync(handlersMayBlock);
        Console.WriteLine($"{{\"port\":{host.Port}}}");
        await Console.In.ReadToEndAsync();
        return 0;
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
        public TimeSpan CpuTime
        {
            get
            {
                _process.Refresh();
                return _process.TotalProcessorTime;
            }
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
