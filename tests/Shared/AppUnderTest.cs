/*
 * Gives tests that launch the app as a process the path of its built dll and an X display to run
 * on. The display is either the one already in the environment or an Xvfb started here, and
 * disposing the object stops only the latter.
 */
using System.Diagnostics;

namespace Kelvaro.Tests.Shared;

/// <summary>The built app, for tests that run it as a process.</summary>
internal static class BuiltApp
{
    public static string Dll()
    {
        // tests/<project>/bin/<configuration>/<tfm>/ → src/Kelvaro/bin/<configuration>/<tfm>/kelvaro.dll
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        // The app is taken from the same configuration and framework as the running tests, so a
        // Release test run needs a Release build of the app.
        var tfm = here.Name;
        var configuration = here.Parent!.Name;
        // Climbs until the solution file is found; null means the file system root was passed
        // without a match.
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
    /// <summary>
    /// Null when the display came from the environment, which leaves Dispose nothing to stop.
    /// </summary>
    private readonly Process? _xvfb;
    private XDisplay(string name, Process? xvfb) { Name = name; this._xvfb = xvfb; }
    public string Name { get; }

    public static XDisplay Acquire()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d) return new XDisplay(d, null);
        // Starts between 120 and 619, then steps past numbers whose socket file exists.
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
        // Process.Start returns before Xvfb accepts clients, so its socket file is polled for.
        var sw = Stopwatch.StartNew();
        while (!File.Exists($"/tmp/.X11-unix/X{n}") && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
        return new XDisplay($":{n}", p);
    }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false }) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
        _xvfb?.Dispose();
    }
}
