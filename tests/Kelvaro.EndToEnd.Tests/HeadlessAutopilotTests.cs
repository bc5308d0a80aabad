namespace Kelvaro.EndToEnd.Tests;

/// <summary>The app without a window plays a match against a bot of its embedded server, at the pace players get.</summary>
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
}
