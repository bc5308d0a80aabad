using Kelvaro.Tests.Shared;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Kelvaro.EndToEnd.Tests;

/// <summary>The built app run as a process, its output collected as it comes.</summary>
internal sealed class AppProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly BlockingCollection<string> _lines = new();

    private AppProcess(Process p)
    {
        _process = p;
        p.OutputDataReceived += (_, e) => Add(e.Data);
        p.ErrorDataReceived += (_, e) => Add(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    private void Add(string? line)
    {
        if (line == null) return;
        lock (_output) _output.AppendLine(line);
        _lines.Add(line);
    }

    public string Output { get { lock (_output) return _output.ToString(); } }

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
        lock (_output)
        {
            foreach (var l in _output.ToString().Split('\n'))
                if (l.Contains(text)) return l.TrimEnd('\r');
        }
        while (sw.Elapsed < timeout)
        {
            if (_lines.TryTake(out var line, TimeSpan.FromMilliseconds(200)) && line.Contains(text)) return line;
            if (_process.HasExited && _lines.Count == 0) return null;
        }
        return null;
    }

    /// <summary>The exit code, or -1 (the process killed) when it has not ended in time.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(true);
            _process.WaitForExit(5000);
            return -1;
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) { _process.Kill(true); _process.WaitForExit(5000); }
        _process.Dispose();
    }

}
