namespace Kelvaro.EndToEnd.Tests;

/// <summary>The app drives the reward panels through its embedded server: a spin, a box, an invitation.</summary>
public class RewardRoutesTests
{
    [Fact]
    public void Headless_it_spins_the_wheel_opens_a_box_after_the_break_and_shares_an_invitation()
    {
        var dir = AutopilotRuns.TempDir("rewards");
        using var app = AppProcess.Start(null, "play", "--headless", "--autopilot", "--route", "wheel,boxes,share", "--data-dir", dir);
        var code = app.WaitForExit(TimeSpan.FromMinutes(4));
        var output = app.Output;
        Assert.True(code == 0, $"exit {code}:\n{output}");
        foreach (var route in new[] { "wheel", "boxes", "share" })
            Assert.Contains($"route \"{route}\": goal reached", output);
        // The ad callbacks are diagnostics: in the log file, not on the console.
        Assert.DoesNotContain("onReward ", output);
        var log = File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "kelvaro.log", SearchOption.AllDirectories)));
        Assert.Contains("onReward ", log);
        Assert.Contains("Share result: shared", log); // a diagnostic line: the log file's
        var picture = Assert.Single(Directory.GetFiles(dir, "KELVARO_*.jpeg", SearchOption.AllDirectories));
        Assert.True(new FileInfo(picture).Length > 1000);
    }
}
