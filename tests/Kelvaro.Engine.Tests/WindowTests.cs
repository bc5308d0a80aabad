using System.Diagnostics;
using SkiaSharp;

namespace Kelvaro.Engine.Tests;

/// <summary>The real app in a real window (under Xvfb where there is no display).</summary>
public class WindowTests
{
    [Fact]
    public void The_app_opens_a_window_and_its_screenshot_shows_the_demo_scene()
    {
        using var display = XDisplay.Acquire();
        var dir = Directory.CreateTempSubdirectory("kelvaro-window-");
        var shot = Path.Combine(dir.FullName, "shot.png");
        var (code, output) = RunApp(display.Name, "--data-dir", Path.Combine(dir.FullName, "data"), "--scene", "demo", "--screenshot", shot, "--after", "1");
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("scene: demo", output);
        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        Assert.Equal(1280, bitmap.Width);
        // Not blank: many distinct colours (text, gradient, images), not one fill.
        var colours = new HashSet<uint>();
        for (var y = 0; y < bitmap.Height; y += 7)
            for (var x = 0; x < bitmap.Width; x += 7)
                colours.Add((uint)bitmap.GetPixel(x, y));
        Assert.True(colours.Count > 200, $"only {colours.Count} colours");
    }

    [Fact]
    public void Without_a_display_the_window_refuses_with_advice_and_a_failure_code()
    {
        var dir = Directory.CreateTempSubdirectory("kelvaro-nodisplay-");
        var (code, output) = RunApp(":9876", "--data-dir", dir.FullName, "--screenshot", Path.Combine(dir.FullName, "x.png"));
        Assert.NotEqual(0, code);
        Assert.Contains("--headless", output);
    }

    private static (int Code, string Output) RunApp(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            return (-1, "timed out");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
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
