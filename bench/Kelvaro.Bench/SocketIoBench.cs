using System.Diagnostics;
using System.Text.Json.Nodes;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Bench;

/// <summary>
/// Echo round trips over socket.io: N connections, each sending M small events one after another and
/// waiting for the server's echo. The same client load runs against our server and against the Node
/// reference server, in turns, and the medians of the runs are printed side by side.
/// </summary>
public static class SocketIoBench
{
    private sealed record Result(double EventsPerSecond, double P50Ms, double P99Ms);

    public static async Task<int> RunAsync(string[] args)
    {
        int connections = Option(args, "--connections", 100);
        int events = Option(args, "--events", 1000);
        int runs = Option(args, "--runs", 3);

        await using var ours = await LoopbackHost.StartAsync(
            server => server.OnConnection(socket => socket.On("echo", (JsonNode? arg) => socket.Emit("echo", arg))),
            new SocketIoServerOptions { AllowPolling = false });
        await using var node = NodeServer.Start();
        var targets = new (string Name, string Url)[] { ("Kelvaro", ours.BaseUrl), ("node socket.io 4.8.4", node.Url) };

        // warm-up: JIT, connection paths, Node's optimiser
        foreach (var (_, url) in targets)
            await RunOnceAsync(url, connections, Math.Max(1, events / 10));

        var results = targets.Select(_ => new List<Result>()).ToArray();
        for (int run = 0; run < runs; run++)
            for (int t = 0; t < targets.Length; t++)
                results[t].Add(await RunOnceAsync(targets[t].Url, connections, events));

        Console.WriteLine($"socket.io echo: {connections} connections x {events} events each, WebSocket, loopback; median of {runs} runs");
        Console.WriteLine($"{"server",-22} {"events/s",12} {"p50 ms",9} {"p99 ms",9}");
        var medians = results.Select(r => new Result(
            Median(r.Select(x => x.EventsPerSecond)), Median(r.Select(x => x.P50Ms)), Median(r.Select(x => x.P99Ms)))).ToArray();
        for (int t = 0; t < targets.Length; t++)
            Console.WriteLine($"{targets[t].Name,-22} {medians[t].EventsPerSecond,12:N0} {medians[t].P50Ms,9:F2} {medians[t].P99Ms,9:F2}");
        Console.WriteLine($"ratio Kelvaro / node: events/s {medians[0].EventsPerSecond / medians[1].EventsPerSecond:F2}x, " +
            $"p99 {medians[0].P99Ms / medians[1].P99Ms:F2}x (lower is better)");
        return 0;
    }

    private static async Task<Result> RunOnceAsync(string url, int connections, int events)
    {
        var clients = new SocketIoClient[connections];
        for (int c = 0; c < connections; c++)
        {
            clients[c] = new SocketIoClient(url, new SocketIoClientOptions { AutoConnect = false, HandlersOnIoThread = true });
            await clients[c].ConnectAsync().WaitAsync(TimeSpan.FromSeconds(20));
        }
        long[] rtt = new long[connections * events];
        int recorded = -1;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int finished = 0;
        long[] sentAt = new long[connections];
        for (int c = 0; c < connections; c++)
        {
            var client = clients[c];
            int index = c;
            int received = 0;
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
        var clock = Stopwatch.StartNew();
        for (int c = 0; c < connections; c++)
        {
            sentAt[c] = Stopwatch.GetTimestamp();
            clients[c].Emit("echo", new JsonObject { ["n"] = 0, ["t"] = "ping" });
        }
        await done.Task.WaitAsync(TimeSpan.FromSeconds(120));
        clock.Stop();
        foreach (var client in clients)
            client.Close();

        Array.Sort(rtt);
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        return new Result(rtt.Length / clock.Elapsed.TotalSeconds, ms(rtt[rtt.Length / 2]), ms(rtt[(int)(rtt.Length * 0.99)]));
    }

    private static double Median(IEnumerable<double> values) => Stats.Median(values.ToArray());

    private static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int v) && v > 0 ? v : fallback;
    }

    private sealed class NodeServer : IAsyncDisposable
    {
        private readonly Process _process;

        private NodeServer(Process process, string url)
        {
            _process = process;
            Url = url;
        }

        public string Url { get; }

        public static NodeServer Start()
        {
            string root = RepoRoot();
            string modules = Path.Combine(root, "tools", "node_modules");
            if (!Directory.Exists(Path.Combine(modules, "socket.io")))
                throw new InvalidOperationException($"socket.io is missing from {modules}: run `cd tools && npm ci`.");
            var info = new ProcessStartInfo("node")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "node", "echo-server.js"));
            info.Environment["NODE_PATH"] = modules;
            var process = Process.Start(info) ?? throw new InvalidOperationException("node did not start");
            var line = process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult()
                ?? throw new InvalidOperationException("the node echo server printed nothing");
            int port = (int)JsonNode.Parse(line)!["port"]!;
            return new NodeServer(process, $"http://127.0.0.1:{port}");
        }

        private static string RepoRoot()
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Kelvaro.slnx")))
                    return dir.FullName;
            throw new InvalidOperationException("No Kelvaro.slnx above " + AppContext.BaseDirectory);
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
