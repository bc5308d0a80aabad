using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kelvaro.Bench;

/// <summary>
/// What an idle screen costs: the real app (the launcher's build, embedded server inside) brought
/// by the autopilot to a screen and left alone there — the hub, a panel, the stage list, a match
/// in which the player answers nothing — beside the floor, the same app's window showing one label
/// on the blank scene. For each: the CPU the app's process used per second of wall time (100 %: one
/// core), the X server's beside it when it is the launcher's own Xvfb, and the frames run and drawn
/// per second. All in one window size, one after another, the load average beside each row.
/// </summary>
public static partial class IdleBench
{
    private const string FloorName = "blank scene, every frame drawn (floor)";
    private sealed record Scenario(string Name, string[] Args, string Ready, double Goal);
    private sealed record Sample(double AppCpu, double XCpu, double RunFps, double DrawnFps, double Load);

    public static int Run(string[] args)
    {
        var seconds = Option(args, "--seconds", 60);
        var rounds = (int)Option(args, "--rounds", 1);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("idle: needs a display (./kelvaro bench starts Xvfb when there is none)");
            return 2;
        }
        var dll = StartupBench.AppDll();
        var root = Directory.CreateTempSubdirectory("kelvaro-idle-").FullName;
        var player = Path.Combine(root, "player");
        string[] Hold(string route) => ["--autopilot", "--route", route, "--data-dir", player, "--step-timeout", "10000", "--bot-wait", "0"];
        Scenario[] scenarios =
        [
            // The floor the goals are set against: the window drawing its one label every frame, at the frame cap.
            new(FloorName, ["--scene", "blank", "--data-dir", Path.Combine(root, "blank"), "--server", "http://127.0.0.1:9", "--draw-every-frame"], "scene: blank", double.NaN),
            new("blank scene, as shipped", ["--scene", "blank", "--data-dir", Path.Combine(root, "blank"), "--server", "http://127.0.0.1:9"], "scene: blank", double.NaN),
            new("hub", Hold("hold-hub"), "holding: hub", 1.5),
            // The same, each drawn frame given to the window whole (a kept picture copied and swapped), as before partial presents.
            new("hub, frames given whole", [.. Hold("hold-hub"), "--present-whole"], "holding: hub", double.NaN),
            new("panel (powers)", Hold("hold-panel"), "holding: panel", 1.5),
            new("stage list", Hold("hold-stages"), "holding: stages", 1.5),
            new("match, nothing answered", Hold("hold-match"), "holding: match", 3),
        ];
        // --only hub,stage: just the floors and the screens whose names hold one of those words.
        var only = Array.IndexOf(args, "--only") is var oi and >= 0 && oi + 1 < args.Length ? args[oi + 1].Split(',', StringSplitOptions.RemoveEmptyEntries) : null;
        if (only != null) scenarios = [.. scenarios.Where(s => s.Name.StartsWith("blank", StringComparison.Ordinal) || only.Any(w => s.Name.Contains(w, StringComparison.OrdinalIgnoreCase)))];
        var xServer = XServerPid();
        Console.WriteLine($"idle: {seconds:0} s a screen, {rounds} round(s), app {dll}; X server {(xServer is { } x ? $"pid {x} (its CPU shown beside)" : "not ours (not measured)")}");
        try
        {
            // A first start (language, account, the art drawn once) so that every held screen is a returning player's.
            if (!Prepare(dll, player)) return 1;
            var results = scenarios.ToDictionary(s => s.Name, _ => new List<Sample>());
            for (var r = 0; r < rounds; r++)
                foreach (var s in scenarios)
                    if (Measure(dll, s, seconds, xServer) is { } sample)
                    {
                        results[s.Name].Add(sample);
                        Console.WriteLine(FormattableString.Invariant($"  {s.Name,-40} app {sample.AppCpu,6:0.0} %  X {sample.XCpu,5:0.0} %  frames {sample.RunFps,5:0.0}/s run, {sample.DrawnFps,5:0.0}/s drawn  load {sample.Load:0.0}"));
                    }

            Console.WriteLine();
            Console.WriteLine($"{"screen",-40}{"app CPU",10}{"X server",10}{"together",10}{"× floor",9}{"goal",7}{"run/s",8}{"drawn/s",9}{"load",7}");
            var floor = Median(results[scenarios[0].Name], x => x.AppCpu + x.XCpu);
            var worst = 0;
            foreach (var s in scenarios)
            {
                var list = results[s.Name];
                if (list.Count == 0) { Console.WriteLine($"{s.Name,-40} (no run reached the screen)"); worst = 1; continue; }
                var together = Median(list, x => x.AppCpu + x.XCpu);
                var ratio = together / floor;
                var goal = double.IsNaN(s.Goal) ? "" : $"≤{s.Goal:0.0}× {(ratio <= s.Goal ? "met" : "NOT met")}";
                Console.WriteLine(FormattableString.Invariant(
                    $"{s.Name,-40}{Median(list, x => x.AppCpu),8:0.0} %{Median(list, x => x.XCpu),8:0.0} %{together,8:0.0} %{ratio,8:0.00}× {goal,-12}{Fps(list, x => x.RunFps),6}{Fps(list, x => x.DrawnFps),9}{Median(list, x => x.Load),7:0.0}"));
            }
            Console.WriteLine("(CPU: % of one core over the held time, the median of the rounds; together = app + X server; load: the 1-minute load average as each run began)");
            return worst;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static string Fps(List<Sample> list, Func<Sample, double> f)
    {
        var v = Median(list, f);
        return double.IsNaN(v) ? "-" : v.ToString("0.0", CultureInfo.InvariantCulture);
    }

    private static double Median(List<Sample> list, Func<Sample, double> f) => Stats.Median(list.Select(f).ToList());

    private static double Option(string[] args, string name, double fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    private static Process Start(string dll, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in StartupBench.AppEnvironment)
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name))) psi.Environment[name] = value;
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("play");
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private static bool Prepare(string dll, string player)
    {
        using var p = Start(dll, ["--autopilot", "--until", "home", "--data-dir", player]);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(180_000)) { p.Kill(true); Console.Error.WriteLine("idle: the first start did not reach the hub within 180 s"); return false; }
        p.WaitForExit();
        if (p.ExitCode != 0) { Console.Error.WriteLine($"idle: the first start failed (exit {p.ExitCode})"); return false; }
        return true;
    }

    [GeneratedRegex(@"frames: (\d+) run, (\d+) drawn \(\d+ in part\) at ([0-9.]+) s")]
    private static partial Regex FramesLine();

    private static Sample? Measure(string dll, Scenario s, double seconds, int? xServer)
    {
        var load = LoadAverage();
        using var p = Start(dll, s.Args);
        var ready = new ManualResetEventSlim();
        var frames = new List<(long Run, long Drawn, double At)>();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data.Contains(s.Ready)) ready.Set();
            if (FramesLine().Match(e.Data) is { Success: true } m)
                lock (frames) frames.Add((long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!ready.Wait(TimeSpan.FromSeconds(240)) || p.HasExited)
            {
                Console.Error.WriteLine($"idle: \"{s.Name}\" never reached its screen (waited for \"{s.Ready}\")");
                return null;
            }
            // The screen's first moments (a scene's build, the first upload of its pictures) are not idle.
            Thread.Sleep(2000);
            var clock = Stopwatch.StartNew();
            var app0 = CpuSeconds(p.Id);
            var x0 = xServer is { } xs ? CpuSeconds(xs) : 0;
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var app1 = CpuSeconds(p.Id);
            var x1 = xServer is { } xe ? CpuSeconds(xe) : 0;
            var wall = clock.Elapsed.TotalSeconds;
            if (p.HasExited) { Console.Error.WriteLine($"idle: \"{s.Name}\": the app ended during the held time"); return null; }
            double run = double.NaN, drawn = double.NaN;
            lock (frames)
            {
                // The frame lines come every 5 s: the rate between the first and the last of the held time.
                if (frames.Count >= 3)
                {
                    var (r0, d0, t0) = frames[1];
                    var (r1, d1, t1) = frames[^1];
                    if (t1 > t0) { run = (r1 - r0) / (t1 - t0); drawn = (d1 - d0) / (t1 - t0); }
                }
            }
            return new Sample((app1 - app0) / wall * 100, (x1 - x0) / wall * 100, run, drawn, load);
        }
        finally
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
        }
    }

    /// <summary>User and system CPU seconds of a process so far (its threads included).</summary>
    private static double CpuSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The command name may hold spaces: the fields are counted after its closing parenthesis.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException) { return 0; }
    }

    /// <summary>The launcher's own Xvfb, found by its display's lock file (null for any other display).</summary>
    private static int? XServerPid()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (!display.StartsWith(':')) return null;
        var lockFile = $"/tmp/.X{display[1..].Split('.')[0]}-lock";
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid)) return null;
            var name = File.ReadAllText($"/proc/{pid}/comm").Trim();
            return name.StartsWith("Xvfb", StringComparison.Ordinal) ? pid : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    internal static double LoadAverage()
    {
        try { return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture); }
        catch (IOException) { return double.NaN; }
    }
}
