namespace Kelvaro.Bench;

/// <summary>Benchmarks, chosen by name: each prints medians and ratios measured side by side in one run.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var name = args.Length > 0 ? args[0] : "all";
        var rest = args.Skip(1).ToArray();
        var benches = new Dictionary<string, Func<string[], int>>
        {
            ["engine"] = EngineBench.Run,
            ["seal"] = SealBench.Run,
            ["socketio"] = a => SocketIoBench.RunAsync(a).GetAwaiter().GetResult(),
            ["matches"] = a => MatchBench.RunAsync(a).GetAwaiter().GetResult(),
            ["startup"] = StartupBench.Run,
        };
        // minutes long: run by name only ("soak --seconds 60" for a short one)
        var longRuns = new Dictionary<string, Func<string[], int>>
        {
            // a minute a screen by default ("idle --seconds 15" for a short one)
            ["idle"] = IdleBench.Run,
            ["soak"] = a => SoakBench.RunAsync(a).GetAwaiter().GetResult(),
            // needs PostgreSQL and Redis (tools/dev-services)
            ["cluster"] = a => ClusterBench.RunAsync(a).GetAwaiter().GetResult(),
        };
        if (name == "all")
        {
            var worst = 0;
            foreach (var (n, run) in benches)
            {
                Console.WriteLine($"== {n}");
                worst = Math.Max(worst, run(rest));
            }
            return worst;
        }
        if (!benches.TryGetValue(name, out var bench) && !longRuns.TryGetValue(name, out bench))
        {
            Console.Error.WriteLine($"unknown benchmark \"{name}\"; known: {string.Join(", ", benches.Keys.Concat(longRuns.Keys))}, all (all but {string.Join(", ", longRuns.Keys)})");
            return 2;
        }
        return bench(rest);
    }
}
