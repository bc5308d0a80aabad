using System.Text.RegularExpressions;

namespace Kelvaro.EndToEnd.Tests;

/// <summary>
/// Shared pieces of the runs of the real app under its autopilot. Most runs that play a match give the
/// embedded server "--quick-match" (the same match at a test's pace); the plain headless match and the
/// two players on one machine keep the timings players get.
/// </summary>
internal static class AutopilotRuns
{
    public static readonly TimeSpan MatchRun = TimeSpan.FromMinutes(5);

    public static string TempDir(string prefix) => Directory.CreateTempSubdirectory("kelvaro-e2e-" + prefix + "-").FullName;

    /// <summary>The players line of a match: (me, opponent).</summary>
    public static (string Me, string Opponent) Players(string output)
    {
        var m = Regex.Match(output, "autopilot: players: me \"([^\"]*)\", opponent \"([^\"]*)\"");
        Assert.True(m.Success, "no players line:\n" + output);
        return (m.Groups[1].Value, m.Groups[2].Value);
    }

    /// <summary>The run went start-up → hub → stage → matchmaking → match → results → hub, in that order.</summary>
    public static void AssertWholeMatch(string output, int match = 1)
    {
        var marks = new[]
        {
            "step \"start-up\": done",
            $"step \"hub (match {match})\": done",
            $"step \"stage selection (match {match})\": done",
            $"step \"matchmaking (match {match})\": done",
            "press \"Card_",
            $"step \"match {match}\": done",
            "press \"Result_Home\"",
            $"step \"results (match {match})\": done",
            $"match {match} done",
        };
        var at = 0;
        foreach (var mark in marks)
        {
            var i = output.IndexOf(mark, at, StringComparison.Ordinal);
            Assert.True(i >= 0, $"\"{mark}\" missing (after position {at}):\n{output}");
            at = i;
        }
    }
}
