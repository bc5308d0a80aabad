/*
 * Starts the built app as a separate dotnet process and judges it from outside, by its exit code,
 * its printed output and the screenshot it leaves. Both tests go through RunApp, which picks the X
 * display through the DISPLAY variable: one passes the display it acquired, the other a name where
 * no display is expected. Each test works in its own temporary directory, so runs share no data.
 */
using Kelvaro.Tests.Shared;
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
        // Every seventh pixel each way is enough: a width of 1280 gives 183 sampled columns.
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
        psi.ArgumentList.Add(BuiltApp.Dll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Both pipes are read while the process runs, since a child that fills an unread pipe
        // blocks and never exits.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // Kills the child processes too. The -1 would satisfy the no-display test's exit
            // check, but "timed out" lacks "--headless", so a hang fails both tests.
            p.Kill(true);
            return (-1, "timed out");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
