namespace Kelvaro.EndToEnd.Tests;

/// <summary>The app without a window takes the card mode's route: developer mode, the level grid, a card match to its end.</summary>
public class LegacyRouteTests
{
    [Fact]
    public void Headless_the_legacy_route_plays_a_card_match_to_its_end_and_returns_home()
    {
        var dir = AutopilotRuns.TempDir("legacy");
        using var app = AppProcess.Start(null, "play", "--headless", "--autopilot", "--route", "legacy", "--data-dir", dir);
        var code = app.WaitForExit(AutopilotRuns.MatchRun);
        var output = app.Output;
        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.Contains("scene \"level\"", output);
        Assert.Contains("scene \"start_game\"", output);
        Assert.Contains("card match over after", output);
        Assert.Contains("finished: route(s) legacy done", output);
    }
}
