/*
 * Runs the built app as separate headless processes and judges them by their exit codes and
 * printed lines. In the challenge test the first process hosts the embedded server and prints its
 * address and player name; both are cut out of its output and passed to the second, so the first
 * must be up before the other starts. AppProcess collects the output, and AutopilotRuns supplies
 * data folders, the time limit and the parsing of player names.
 */
namespace Kelvaro.EndToEnd.Tests;

/// <summary>Two clients on one server become friends, one challenges the other, and both play that match.</summary>
public class FriendChallengeTests
{
    [Fact]
    public void A_friend_challenge_between_two_autopilots_leads_both_into_one_match()
    {
        var dirA = AutopilotRuns.TempDir("invited");
        var dirB = AutopilotRuns.TempDir("inviter");
        using var a = AppProcess.Start(null, "play", "--headless", "--autopilot", "--route", "accept", "--quick-match", "--data-dir", dirA);
        var serverLine = a.WaitForLine("embedded server: ", TimeSpan.FromSeconds(60));
        var playerLine = a.WaitForLine("player: ", TimeSpan.FromSeconds(60));
        Assert.True(serverLine != null && playerLine != null, "no server address or player line:\n" + a.Output);
        static string After(string line, string mark) => line[(line.IndexOf(mark, StringComparison.Ordinal) + mark.Length)..].Trim();
        var url = After(serverLine!, "embedded server: ");
        var name = After(playerLine!, "player: ");

        using var b = AppProcess.Start(null, "play", "--headless", "--autopilot", "--route", "challenge", "--friend", name, "--server", url, "--data-dir", dirB);
        // The inviter gets the full match time. The invited client plays the same match meanwhile,
        // so one more minute is enough for it to finish.
        var codeB = b.WaitForExit(AutopilotRuns.MatchRun);
        var codeA = a.WaitForExit(TimeSpan.FromMinutes(1));
        Assert.True(codeB == 0, $"inviter exit {codeB}:\n{b.Output}");
        Assert.True(codeA == 0, $"invited exit {codeA}:\n{a.Output}");

        Assert.Contains($"challenge sent to \"{name}\" on stage 0", b.Output);
        Assert.Contains("step \"challenge results\": done", a.Output);
        Assert.Contains("step \"challenge results\": done", b.Output);
        var (meA, opponentA) = AutopilotRuns.Players(a.Output);
        var (meB, opponentB) = AutopilotRuns.Players(b.Output);
        Assert.Equal(name, meA);
        // The names must cross over: each side's opponent is the other side's own player, which
        // shows that both were in the same match.
        Assert.Equal((meB, meA), (opponentA, opponentB));
    }

    [Fact]
    public void The_friends_route_finds_players_by_name_sends_a_request_and_opens_a_friends_profile()
    {
        var dir = AutopilotRuns.TempDir("friends");
        using var app = AppProcess.Start(null, "play", "--headless", "--autopilot", "--route", "friends", "--data-dir", dir);
        var code = app.WaitForExit(TimeSpan.FromMinutes(2));
        Assert.True(code == 0, $"exit {code}:\n{app.Output}");
        Assert.Contains("friend request to \"Niloofar\": pending", app.Output);
        // The seeded friend's profile, with its numbers from the recorded matches.
        Assert.Matches("profile of \"Kian_Robo\": level 9, wins [0-9]+%, rank [1-9]", app.Output);
    }
}
