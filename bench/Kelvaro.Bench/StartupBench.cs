using System.Diagnostics;
using System.Globalization;

namespace Kelvaro.Bench;

/// <summary>
/// How long the real app takes to show its screens and how much memory it holds on the way:
/// process start → "connect" → "home" for a first start (a new data folder: language chosen and an
/// account made by the autopilot) and for a returning player (the same folder again), with the
/// embedded server inside and against a separate one, beside the floor — the same app opening its
/// window on a scene of nothing but a label. Medians of several runs; peak resident memory is the
/// process's own high-water mark (VmHWM) read until it exits. With --sound every run plays through a
/// private PulseAudio server with a null sink, started and stopped here, so that the figures hold
/// what a machine with sound adds (the device, the music playing, the effects loaded); each table
/// says in how many of its runs the app opened a sound device.
/// </summary>
public static class StartupBench
{
    private const string Floor = "floor: the window and a label";
    private const string FirstEmbedded = "first start, embedded server";
    private const string ReturningEmbedded = "returning player, embedded server";
    private const string FirstRemote = "first start, separate server";
    private const string ReturningRemote = "returning player, separate server";
    private static readonly string[] Scenarios = [Floor, FirstEmbedded, ReturningEmbedded, FirstRemote, ReturningRemote];

    /// <summary>What the launcher sets for the app before it starts it.</summary>
    internal static readonly (string Name, string Value)[] AppEnvironment = [("DOTNET_TieredPGO", "0"), ("DOTNET_GCgen0size", "0x300000"), ("DOTNET_TC_CallCountingDelayMs", "1000"),
        ("MALLOC_MMAP_THRESHOLD_", "131072"), ("MALLOC_ARENA_MAX", "2")];

    private sealed record Sample(double Connect, double Home, double PeakMb, bool Sound);

    /// <summary>The sound server the runs play through (null: the environment's, if any).</summary>
    private static SoundServer? _pulse;

    public static int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) ? Math.Max(1, n) : 5;
        var against = args.SkipWhile(a => a != "--against").Skip(1).FirstOrDefault();
        var sound = args.Contains("--sound");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup: needs a display (./kelvaro bench starts Xvfb when there is none)");
            return 2;
        }
        if (against != null && !File.Exists(against))
        {
            Console.Error.WriteLine("startup: no such build to compare with: " + against);
            return 2;
        }
        // This build, and with --against another one's kelvaro.dll (an earlier commit built elsewhere),
        // run in turn so that both meet the same load on the machine.
        var builds = new List<(string Label, string Dll)> { ("this build", AppDll()) };
        if (against != null) builds.Insert(0, ("compared build", Path.GetFullPath(against)));
        var root = Directory.CreateTempSubdirectory("kelvaro-startup-").FullName;
        foreach (var (label, dll) in builds) Console.WriteLine($"startup: {runs} run(s) each of {label}: {dll}");
        var why = "";
        using var pulse = sound ? SoundServer.Start(Path.Combine(root, "pulse"), out why) : null;
        if (sound && pulse == null) Console.WriteLine($"startup: --sound: {why}; the runs below are SILENT (no sound device)");
        else if (pulse != null) Console.WriteLine($"startup: --sound: the runs play through a private PulseAudio server (null sink) at {pulse.Address}");
        _pulse = pulse;
        try
        {
            var results = builds.Select(_ => new Dictionary<string, List<Sample>>()).ToList();
            void Scenario(string name, Func<string, int, string, Sample?> once)
            {
                for (var b = 0; b < builds.Count; b++) results[b][name] = [];
                for (var i = 0; i < runs; i++)
                    for (var b = 0; b < builds.Count; b++)
                        if (once(builds[b].Dll, i, Path.Combine(root, "b" + b)) is { } r) results[b][name].Add(r);
            }
            Scenario(Floor, (dll, i, dir) => Once(dll, ["--data-dir", Path.Combine(dir, "floor" + i), "--scene", "blank", "--server", "http://127.0.0.1:9", "--screenshot", Path.Combine(dir, $"floor{i}.png"), "--after", "0.5"], "blank", null));
            Scenario(FirstEmbedded, (dll, i, dir) => Once(dll, Autopilot(Path.Combine(dir, "embedded" + i)), "connect", "home"));
            Scenario(ReturningEmbedded, (dll, i, dir) => Once(dll, Autopilot(Path.Combine(dir, "embedded" + i)), "connect", "home"));

            // The same against a server of its own process (this build's): the client's share of the memory.
            using var server = StartServer(builds[^1].Dll, Path.Combine(root, "server"), out var url);
            Scenario(FirstRemote, (dll, i, dir) => Once(dll, [.. Autopilot(Path.Combine(dir, "remote" + i)), "--server", url], "connect", "home"));
            Scenario(ReturningRemote, (dll, i, dir) => Once(dll, [.. Autopilot(Path.Combine(dir, "remote" + i)), "--server", url], "connect", "home"));
            StopServer(server);

            for (var b = 0; b < builds.Count; b++)
            {
                var r = results[b];
                Console.WriteLine();
                var all = r.Values.SelectMany(x => x).ToList();
                Console.WriteLine($"{builds[b].Label,-34}{"→ first screen",16}{"→ home",10}{"peak RSS",12}   {(_pulse == null ? "(no --sound: the runs have whatever sound device this machine has)" : $"(sound device open in {all.Count(x => x.Sound)} of {all.Count} runs)")}");
                foreach (var name in Scenarios) Line(name, r[name], name == Floor ? null : r[Floor]);
            }
            if (builds.Count == 2)
            {
                Console.WriteLine();
                Console.WriteLine($"{"this build / compared build",-34}{"→ home",10}{"peak RSS",12}");
                foreach (var name in Scenarios)
                {
                    if (results[0][name].Count == 0 || results[1][name].Count == 0) continue;
                    double Med(int b, Func<Sample, double> f) => Stats.Median(results[b][name].Select(f).ToList());
                    var home = name == Floor ? "" : $"{Med(1, x => x.Home) / Med(0, x => x.Home):0.00}×";
                    Console.WriteLine($"{name,-34}{home,10}{Med(1, x => x.PeakMb) / Med(0, x => x.PeakMb),11:0.00}×");
                }
            }
            Console.WriteLine();
            var mine = results[^1];
            var homeTime = Stats.Median(mine[ReturningEmbedded].Select(r => r.Home).ToList());
            var firstTime = Stats.Median(mine[FirstEmbedded].Select(r => r.Home).ToList());
            var peak = Stats.Median(mine[ReturningEmbedded].Select(r => r.PeakMb).ToList());
            var peakFirst = Stats.Median(mine[FirstEmbedded].Select(r => r.PeakMb).ToList());
            static string Met(bool ok) => ok ? "met" : "NOT met";
            Console.WriteLine((_pulse == null ? "" : mine.Values.SelectMany(x => x).All(x => x.Sound) ? "with sound: " : "with sound (NOT in every run): ") +
                $"goals: first start at the hub {firstTime:0.00} s (goal 2.4 s: {Met(firstTime <= 2.4)}), returning {homeTime:0.00} s (goal 2.5 s: {Met(homeTime <= 2.5)}); " +
                $"peak memory with the embedded server {peak:0} MB returning (goal 200 MB: {Met(peak <= 200)}), {peakFirst:0} MB first start (goal 210 MB: {Met(peakFirst <= 210)}); load {IdleBench.LoadAverage():0.0}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static string[] Autopilot(string dataDir) => ["--autopilot", "--until", "home", "--data-dir", dataDir];

    private static void Line(string name, List<Sample> runs, List<Sample>? floor)
    {
        if (runs.Count == 0)
        {
            Console.WriteLine($"{name,-34} (no run completed)");
            return;
        }
        var connect = Stats.Median(runs.Select(r => r.Connect).ToList());
        var home = runs.All(r => double.IsNaN(r.Home)) ? double.NaN : Stats.Median(runs.Select(r => r.Home).ToList());
        var peak = Stats.Median(runs.Select(r => r.PeakMb).ToList());
        var ratio = floor is { Count: > 0 } ? $"   {connect / Stats.Median(floor.Select(r => r.Connect).ToList()),4:0.0}× / {peak / Stats.Median(floor.Select(r => r.PeakMb).ToList()),4:0.0}× floor" : "";
        Console.WriteLine($"{name,-34}{connect,14:0.00} s{(double.IsNaN(home) ? "" : home.ToString("0.00", CultureInfo.InvariantCulture) + " s"),10}{peak,9:0} MB{ratio}");
    }

    /// <summary>One run: seconds from the process start to the two scene lines, and the peak memory.</summary>
    private static Sample? Once(string dll, string[] args, string firstScene, string? lastScene)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The runtime settings the launcher gives the app (./kelvaro play), unless this run's own
        // environment names them.
        foreach (var (name, value) in AppEnvironment)
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name))) psi.Environment[name] = value;
        if (_pulse != null) psi.Environment["PULSE_SERVER"] = _pulse.Address;
        var streamsBefore = _pulse?.StreamsOpened ?? 0;
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("play");
        foreach (var a in args) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        double first = double.NaN, last = double.NaN;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (double.IsNaN(first) && e.Data.Contains("scene: " + firstScene)) first = sw.Elapsed.TotalSeconds;
            if (lastScene != null && double.IsNaN(last) && e.Data.Contains("scene: " + lastScene)) last = sw.Elapsed.TotalSeconds;
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        double peakKb = 0;
        while (!p.WaitForExit(20))
        {
            peakKb = Math.Max(peakKb, HighWaterKb(p.Id));
            if (sw.Elapsed.TotalSeconds > 120)
            {
                p.Kill(true);
                Console.Error.WriteLine("startup: a run did not end within 120 s: " + string.Join(' ', args));
                return null;
            }
            // The window-only run ends itself with its screenshot; the others end at the hub.
            if (lastScene != null && !double.IsNaN(last) && sw.Elapsed.TotalSeconds > last + 1.5) p.Kill(true);
        }
        p.WaitForExit();
        if (double.IsNaN(first)) return null;
        // The app opened its sound device when the server saw a playback stream made during the run.
        var soundOpen = _pulse != null && _pulse.StreamsOpened > streamsBefore;
        Console.WriteLine($"  {(lastScene == null ? firstScene : string.Join(' ', args.Where(a => a is "--server")).Length > 0 ? "remote" : "embedded"),-9} → {firstScene} {first:0.00} s{(lastScene == null ? "" : $", → {lastScene} {last:0.00} s")}, peak {peakKb / 1024:0} MB{(soundOpen ? ", sound" : "")}");
        return new Sample(first, last, peakKb / 1024, soundOpen);
    }

    private static double HighWaterKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    private static Process StartServer(string dll, string dataDir, out string url)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "server", "--port", "0", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var found = new TaskCompletionSource<string>();
        void Seen(string? line)
        {
            if (line == null) return;
            var i = line.IndexOf("http://127.0.0.1:", StringComparison.Ordinal);
            if (i >= 0) found.TrySetResult(line[i..].Split(' ')[0].TrimEnd('/'));
        }
        p.OutputDataReceived += (_, e) => Seen(e.Data);
        p.ErrorDataReceived += (_, e) => Seen(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!found.Task.Wait(TimeSpan.FromSeconds(30))) throw new InvalidOperationException("the separate server did not say its address");
        url = found.Task.Result;
        return p;
    }

    private static void StopServer(Process p)
    {
        try { p.Kill(true); } catch (InvalidOperationException) { }
        p.WaitForExit(5000);
    }

    internal static string AppDll()
    {
        // The launcher names the build it runs (its published folder); without it, the plain build.
        if (Environment.GetEnvironmentVariable("KELVARO_APP_DLL") is { Length: > 0 } named)
        {
            if (!File.Exists(named)) throw new InvalidOperationException("the app is not built (./kelvaro builds it): " + named);
            return named;
        }
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Kelvaro.slnx"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("not inside the repository");
        var dll = Path.Combine(root.FullName, "src", "Kelvaro", "bin", "Release", "net10.0", "kelvaro.dll");
        if (!File.Exists(dll)) throw new InvalidOperationException("the app is not built (./kelvaro builds it): " + dll);
        return dll;
    }
}
