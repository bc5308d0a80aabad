namespace Kelvaro.EndToEnd.Tests;

/// <summary>The hub routes of the shop and the powers, played through by the app itself into a match.</summary>
public class HubRouteTests
{
    [Fact]
    public void The_hub_routes_buy_a_hair_item_the_avatar_wears_and_a_power_the_next_match_deals()
    {
        var dir = AutopilotRuns.TempDir("routes");
        using var app = AppProcess.Start(null, "play", "--headless", "--autopilot", "--route", "shop,powers", "--quick-match", "--data-dir", dir);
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
