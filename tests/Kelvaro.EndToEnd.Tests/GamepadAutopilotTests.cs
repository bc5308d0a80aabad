namespace Kelvaro.EndToEnd.Tests;

/// <summary>The app without a window and with a gamepad alone plays a match against a bot.</summary>
public class GamepadAutopilotTests
{
    [Fact]
    public void With_a_gamepad_alone_it_plays_a_match_to_the_results_and_back_home()
    {
        var dir = AutopilotRuns.TempDir("gamepad");
        using var app = AppProcess.Start(null, "play", "--headless", "--autopilot", "--gamepad", "--quick-match", "--data-dir", dir);
        var code = app.WaitForExit(AutopilotRuns.MatchRun);
        var output = app.Output;
        Assert.True(code == 0, $"exit {code}:\n{output}");
        AutopilotRuns.AssertWholeMatch(output);
        Assert.Matches(@"presses: 0 by pointer, [1-9]\d* by gamepad", output);
    }
}
