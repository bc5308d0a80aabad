namespace Kelvaro.EndToEnd.Tests;

/// <summary>The app without a window plays a match against a bot of its embedded server.</summary>
public class HeadlessAutopilotTests
{
    [Fact]
    public void Headless_it_plays_a_match_against_a_bot_to_the_results_and_back_home()
    {
        var dir = AutopilotRuns.TempDir("headless");
        using var app = AppProcess.Start(null, "play", "--headless", "--autopilot", "--data-dir", dir);
        var code = app.WaitForExit(AutopilotRuns.MatchRun);
        var output = app.Output;
        Assert.True(code == 0, $"exit {code}:\n{output}");
        AutopilotRuns.AssertWholeMatch(output);
        Assert.Contains("finished: 1 match(es) played", output);
        // The right card most of the time: at least one right press in the match.
        Assert.Contains("(right)", output);
    }

    [Fact]
    public void With_a_gamepad_alone_it_plays_a_match_to_the_results_and_back_home()
    {
        var dir = AutopilotRuns.TempDir("gamepad");
        using var app = AppProcess.Start(null, "play", "--headless", "--autopilot", "--gamepad", "--data-dir", dir);
        var code = app.WaitForExit(AutopilotRuns.MatchRun);
        var output = app.Output;
        Assert.True(code == 0, $"exit {code}:\n{output}");
        AutopilotRuns.AssertWholeMatch(output);
        Assert.Matches(@"presses: 0 by pointer, [1-9]\d* by gamepad", output);
    }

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

    [Fact]
    public void The_hub_routes_buy_a_hair_item_the_avatar_wears_and_a_power_the_next_match_deals()
    {
        var dir = AutopilotRuns.TempDir("routes");
        using var app = AppProcess.Start(null, "play", "--headless", "--autopilot", "--route", "shop,powers", "--data-dir", dir);
        var code = app.WaitForExit(AutopilotRuns.MatchRun);
        var output = app.Output;
        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.Matches("shop: the hub avatar wears \"hair_[a-z]+_[a-z]+\"", output);
        // The new account owns freeze and speed; the first power it can buy is "lock", dragged to the front.
        Assert.Contains("powers: drag \"lock\" onto \"freeze\"", output);
        Assert.Contains("the match's power bar held [lock, ", output);
        Assert.Contains("finished: route(s) shop,powers done", output);
    }
}
