/*
 * Starts the app without a display, lets its autopilot play, and checks the exit code and the
 * printed steps. Every test uses a fresh data directory, so no run sees the state of another. The
 * exit code is checked first, with the full output as the message, because a later missing line
 * says little about why a run broke off.
 */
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
        // Looks for the steps in order, each search starting where the last one matched, so a step
        // printed too early does not count.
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
        // Zero pointer presses together with a gamepad count that starts with 1 to 9 proves that
        // the whole match was played by gamepad.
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
        // Reaching the scene is not enough: the run must also end there, without going on to
        // matchmaking.
        Assert.DoesNotContain("scene: MatchFinding", output);
    }

    [Fact]
    public void A_step_that_does_not_happen_in_time_ends_the_run_with_a_failure_code_and_the_reason()
    {
        // No server listens there: start-up never reaches the hub.
        var dir = AutopilotRuns.TempDir("fail");
        // The step limit of 6 s lies far below the minute allowed for the process. The app
        // therefore gives up by itself with code 1, whereas a run killed by the test would return
        // -1.
        using var app = AppProcess.Start(null, "play", "--headless", "--autopilot", "--step-timeout", "6",
            "--server", "http://127.0.0.1:9", "--data-dir", dir);
        var code = app.WaitForExit(TimeSpan.FromMinutes(1));
        var output = app.Output;
        Assert.True(code == 1, $"exit {code}:\n{output}");
        Assert.Contains("autopilot failed: step \"start-up\" did not happen within 6 s", output);
    }
}
