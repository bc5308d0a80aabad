namespace Kelvaro.EndToEnd.Tests;

/// <summary>Two clients on one machine: the second uses the first's embedded server, and they meet.</summary>
public class TwoPlayerTests
{
    [Fact]
    public void Two_autopilots_on_one_machine_are_matched_with_each_other_and_play_to_the_end()
    {
        var dirA = AutopilotRuns.TempDir("player-a");
        var dirB = AutopilotRuns.TempDir("player-b");
        // The first one's server waits long enough for the second human before it sends a bot.
        using var a = AppProcess.Start(null, "play", "--headless", "--autopilot", "--bot-wait", "25", "--data-dir", dirA);
        var serverLine = a.WaitForLine("embedded server: ", TimeSpan.FromSeconds(60));
        Assert.True(serverLine != null, "no server address:\n" + a.Output);
        var url = serverLine![(serverLine.IndexOf("embedded server: ", StringComparison.Ordinal) + "embedded server: ".Length)..].Trim();
        Assert.StartsWith("http://127.0.0.1:", url);

        using var b = AppProcess.Start(null, "play", "--headless", "--autopilot", "--server", url, "--data-dir", dirB);
        var codeB = b.WaitForExit(AutopilotRuns.MatchRun);
        var codeA = a.WaitForExit(TimeSpan.FromMinutes(1));
        Assert.True(codeA == 0, $"first exit {codeA}:\n{a.Output}");
        Assert.True(codeB == 0, $"second exit {codeB}:\n{b.Output}");
        AutopilotRuns.AssertWholeMatch(a.Output);
        AutopilotRuns.AssertWholeMatch(b.Output);

        var (meA, opponentA) = AutopilotRuns.Players(a.Output);
        var (meB, opponentB) = AutopilotRuns.Players(b.Output);
        Assert.Equal(meB, opponentA);
        Assert.Equal(meA, opponentB);
    }
}
