namespace Kelvaro.EndToEnd.Tests;

/// <summary>What the command line tells a run of the app: where the autopilot stops, the language, how long a step may take.</summary>
public class StartOptionTests
{
    [Fact]
    public void It_stops_at_the_scene_named_by_until()
    {
        var dir = AutopilotRuns.TempDir("until");
        using var app = AppProcess.Start(null, "play", "--headless", "--autopilot", "--until", "Stages", "--data-dir", dir);
        var code = app.WaitForExit(TimeSpan.FromMinutes(2));
        var output = app.Output;
        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.Contains("finished: reached scene \"Stages\"", output);
        Assert.DoesNotContain("scene: MatchFinding", output);
        // The console carries what a player or operator needs, once: the embedded server's address,
        // not its information lines (a login, an account made), which the log file keeps.
        var address = System.Text.RegularExpressions.Regex.Match(output, @"embedded server: (\S+)").Groups[1].Value;
        Assert.StartsWith("http://127.0.0.1:", address);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(output, System.Text.RegularExpressions.Regex.Escape(address)));
        Assert.DoesNotContain("account created", output);
        Assert.DoesNotContain("info: Kelvaro.Server", output);
        var log = File.ReadAllText(Path.Combine(dir, "data", "logs", "kelvaro.log"));
        Assert.Contains("server: account created: ", log);
    }

    [Theory]
    [InlineData("en", "language en")]
    [InlineData("FA", "language fa")]
    public void A_first_start_with_a_language_named_skips_the_chooser_and_plays_in_it(string language, string shown)
    {
        var dir = AutopilotRuns.TempDir("language-" + language);
        using var app = AppProcess.Start(null, "play", "--headless", "--autopilot", "--until", "Stages", "--language", language, "--data-dir", dir);
        var code = app.WaitForExit(TimeSpan.FromMinutes(2));
        var output = app.Output;
        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.Contains(shown, output);
        Assert.DoesNotContain("press \"Language_", output);
    }

    [Fact]
    public void A_language_other_than_fa_or_en_is_refused_before_the_window_opens()
    {
        using var app = AppProcess.Start(null, "play", "--headless", "--language", "de", "--data-dir", AutopilotRuns.TempDir("language-de"));
        Assert.Equal(2, app.WaitForExit(TimeSpan.FromMinutes(1)));
        Assert.Contains("--language takes fa or en", app.Output);
    }

    [Fact]
    public void A_step_that_does_not_happen_in_time_ends_the_run_with_a_failure_code_and_the_reason()
    {
        // No server listens there: start-up never reaches the hub.
        var dir = AutopilotRuns.TempDir("fail");
        using var app = AppProcess.Start(null, "play", "--headless", "--autopilot", "--step-timeout", "6",
            "--server", "http://127.0.0.1:9", "--data-dir", dir);
        var code = app.WaitForExit(TimeSpan.FromMinutes(1));
        var output = app.Output;
        Assert.True(code == 1, $"exit {code}:\n{output}");
        Assert.Contains("autopilot failed: step \"start-up\" did not happen within 6 s", output);
    }
}
