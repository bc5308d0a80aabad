using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Kelvaro.EndToEnd.Tests;

/// <summary>The built app run as a process, its output collected as it comes.</summary>
internal sealed class AppProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly BlockingCollection<string> lines = new();

    private AppProcess(Process p)
    {
        process = p;
        p.OutputDataReceived += (_, e) => Add(e.Data);
        p.ErrorDataReceived += (_, e) => Add(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    private void Add(string? line)
    {
        if (line == null) return;
        lock (output) output.AppendLine(line);
        lines.Add(line);
    }

    public string Output { get { lock (output) return output.ToString(); } }

    /// <summary>Start the app with these arguments; <paramref name="display"/> null runs it with no display at all.</summary>
    public static AppProcess Start(string? display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        return new AppProcess(Process.Start(psi)!);
    }

    /// <summary>The first output line that contains <paramref name="text"/>, waiting at most <paramref name="timeout"/>.</summary>
    public string? WaitForLine(string text, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        lock (output)
        {
            foreach (var l in output.ToString().Split('\n'))
                if (l.Contains(text)) return l.TrimEnd('\r');
        }
        while (sw.Elapsed < timeout)
        {
            if (lines.TryTake(out var line, TimeSpan.FromMilliseconds(200)) && line.Contains(text)) return line;
            if (process.HasExited && lines.Count == 0) return null;
        }
        return null;
    }

    /// <summary>The exit code, or -1 (the process killed) when it has not ended in time.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(true);
            process.WaitForExit(5000);
            return -1;
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited) { process.Kill(true); process.WaitForExit(5000); }
        process.Dispose();
    }

    private static string AppDll()
    {
        // tests/<project>/bin/<configuration>/<tfm>/ → src/Kelvaro/bin/<configuration>/<tfm>/kelvaro.dll
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        var tfm = here.Name;
        var configuration = here.Parent!.Name;
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Kelvaro.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var dll = Path.Combine(root!.FullName, "src", "Kelvaro", "bin", configuration, tfm, "kelvaro.dll");
        Assert.True(File.Exists(dll), "the app is not built: " + dll);
        return dll;
    }
}

/// <summary>The display to test on: $DISPLAY when set, else a private Xvfb for the test.</summary>
internal sealed class XDisplay : IDisposable
{
    private readonly Process? xvfb;
    private XDisplay(string name, Process? xvfb) { Name = name; this.xvfb = xvfb; }
    public string Name { get; }

    public static XDisplay Acquire()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d) return new XDisplay(d, null);
        var n = 120 + Random.Shared.Next(500);
        while (File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        Process p;
        try
        {
            p = Process.Start(new ProcessStartInfo("Xvfb", [$":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
            { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
        }
        catch (Exception ex)
        {
            throw new InvalidOperationException("no DISPLAY and no Xvfb: install the xvfb package (./kelvaro setup does)", ex);
        }
        var sw = Stopwatch.StartNew();
        while (!File.Exists($"/tmp/.X11-unix/X{n}") && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
        return new XDisplay($":{n}", p);
    }

    public void Dispose()
    {
        if (xvfb is { HasExited: false }) { xvfb.Kill(); xvfb.WaitForExit(5000); }
        xvfb?.Dispose();
    }
}
