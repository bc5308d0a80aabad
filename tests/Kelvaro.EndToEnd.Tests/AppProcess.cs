using Kelvaro.Tests.Shared;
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
        psi.ArgumentList.Add(BuiltApp.Dll());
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

}
