/*
 * Starts the app as a separate process, headless and on autopilot, and judges each run by its exit
 * code, its console output or its log file. One test takes a single run through three routes. The
 * other starts the app twice on the same data folder with two admin commands in between, so the
 * second start shows what those commands changed.
 */
namespace Kelvaro.EndToEnd.Tests;

/// <summary>The notices, the special league and the rankings, played through by the app itself, and the operator's hand on them.</summary>
public class LeagueRouteTests
{
    [Fact]
    public void A_new_player_reads_the_notices_plays_the_seeded_league_and_finds_the_rankings()
    {
        var dir = AutopilotRuns.TempDir("league");
        using var app = AppProcess.Start(null, "play", "--headless", "--autopilot", "--route", "notices,league,rankings", "--quick-match", "--data-dir", dir);
        var code = app.WaitForExit(AutopilotRuns.MatchRun);
        var output = app.Output;
        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.Contains("notice 3 of 3", output);
        Assert.Contains("league match played: 4 ticket(s) left", output);
        Assert.Contains("route \"rankings\": goal reached", output);
    }

    [Fact]
    public void A_league_the_operator_adds_is_on_the_league_button_at_the_next_login()
    {
        var dir = AutopilotRuns.TempDir("operator");
        // The league button's line is a diagnostic: the log file has it.
        string Log() => File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "kelvaro.log", SearchOption.AllDirectories)));
        // The block disposes the first app before the admin commands work on the same data folder.
        using (var first = AppProcess.Start(null, "play", "--headless", "--autopilot", "--until", "home", "--data-dir", dir))
        {
            var code = first.WaitForExit(TimeSpan.FromMinutes(2));
            Assert.True(code == 0, $"exit {code}:\n{first.Output}");
            Assert.Contains("league button \"League_Btn\": league winter_cup", Log());
        }
        // The order counts: winter_cup is ended before spring is added, and each command must exit
        // with 0 before the next one starts.
        foreach (var args in new[]
        {
            new[] { "admin", "--data-dir", dir, "league", "end", "winter_cup" },
            ["admin", "--data-dir", dir, "league", "add", "--id", "spring", "--name", "Spring cup", "--end", "+2d", "--text", "Spring is here", "--stages", "1"],
        })
        {
            using var admin = AppProcess.Start(null, args);
            Assert.True(admin.WaitForExit(TimeSpan.FromMinutes(1)) == 0, admin.Output);
        }
        using var again = AppProcess.Start(null, "play", "--headless", "--autopilot", "--until", "home", "--data-dir", dir);
        var exit = again.WaitForExit(TimeSpan.FromMinutes(2));
        Assert.True(exit == 0, $"exit {exit}:\n{again.Output}");
        // Log reads the file afresh on each call. A line naming spring cannot come from the first
        // run, which was over before that league existed.
        Assert.Contains("league button \"League_Btn\": league spring \"Spring cup\" of 1, not signed up", Log());
    }
}
