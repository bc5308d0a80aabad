using System.Collections;
using Kelvaro.Engine;

namespace Kelvaro.Client.Autopilot;

/// <summary>
/// Watching a match again: play a match, open "Watch again" on its results, watch two questions
/// play in the match scene (a walk, a verdict), step back a question, leave; then the same match
/// from the profile's recent matches.
/// </summary>
public sealed class ReplayRoute : AutopilotRoute
{
    public override string Name => "replay";
    public override string Summary => "a match watched again from its results and from the profile's recent matches";
    public override int Order => 75;

    private static MatchReplayPlayer? Player => GameObject.Find("Main Camera")?.GetComponent<MatchReplayPlayer>();

    public override IEnumerator Run(Autopilot pilot)
    {
        var ok = false;
        yield return pilot.Step("hub", pilot.Options.StepTimeout, "the stage selection", pilot.OpenStages());
        yield return pilot.Step("stage selection", pilot.Options.StepTimeout, "matchmaking", pilot.PickStage());
        yield return pilot.Step("matchmaking", pilot.Options.StepTimeout * 2, "an opponent", pilot.FindOpponent(r => ok = r));
        if (!ok) { pilot.Fail("no opponent found"); yield break; }
        yield return pilot.Step("match", pilot.Options.StepTimeout * 4, "the results", pilot.PlayMatch());
        yield return pilot.WaitFor(() => Visible(pilot, "Result_Replay"), "\"Watch again\" on the results", 20, r => ok = r);
        if (!ok) { pilot.Fail("the results have no \"Watch again\""); yield break; }
        pilot.Picture("replay-results");
        yield return pilot.PressOnce("Result_Replay", 10, r => ok = r);
        if (!ok) { pilot.Fail("\"Watch again\" could not be pressed"); yield break; }
        yield return Watch(pilot, "results");
        if (pilot.Finished) yield break;

        // The same match from the profile: the recent matches list, its newest row.
        yield return pilot.WaitFor(() => pilot.Scene == "home", "the hub after the replay", 20, r => ok = r);
        if (!ok) { pilot.Fail("leaving the replay did not reach the hub"); yield break; }
        yield return pilot.Settle();
        yield return pilot.CloseNotices();
        // The own badge in the top bar opens the own profile.
        yield return pilot.PressOnce("Avatar_Ring", 20, r => ok = r);
        if (!ok) { pilot.Fail("the own badge could not be pressed"); yield break; }
        yield return pilot.WaitFor(() => Visible(pilot, "RecentMatches_Btn") && Rating is { Length: > 0 }, "the own profile with its rating and the recent matches button", 20, r => ok = r);
        if (!ok)
        {
            var button = GameObject.Find("RecentMatches_Btn");
            pilot.Picture("replay-profile-missing");
            yield return pilot.WaitPictures();
            pilot.Fail($"the own profile has no recent matches button (found {button != null}, active {button?.ActiveInHierarchy}, shown {Visible(pilot, "RecentMatches_Btn")}, rating \"{Rating}\")");
            yield break;
        }
        pilot.Say($"profile rating: {Rating}");
        pilot.Picture("replay-profile");
        yield return PressUntil(pilot, "RecentMatches_Btn", () => Visible(pilot, "Recent_Watch_0"), 20, r => ok = r);
        if (!ok)
        {
            pilot.Picture("replay-recent-missing");
            yield return pilot.WaitPictures();
            pilot.Fail($"the recent matches list did not show the match (list {GameObject.Find("RecentMatches") != null}, row {GameObject.Find("Recent_Watch_0") != null})");
            yield break;
        }
        yield return pilot.Pause(0.5);
        pilot.Picture("replay-recent");
        yield return pilot.PressOnce("Recent_Watch_0", 10, r => ok = r);
        yield return pilot.WaitFor(() => pilot.Scene == MatchReplays.SceneName && Player is { Timeline: not null }, "the replay from the list", 20, r => ok = r);
        if (!ok) { pilot.Fail("the recent match did not open in the replay"); yield break; }
        yield return pilot.Pause(1.5);
        yield return pilot.PressOnce("Replay_Leave", 10, r => ok = r);
        yield return pilot.WaitFor(() => pilot.Scene == "home", "the hub", 20, r => ok = r);
        if (!ok) { pilot.Fail("leaving the replay did not reach the hub"); yield break; }
        yield return pilot.Settle();
    }

    /// <summary>
    /// Presses a button until what it opens is on screen, again every three seconds: a press that
    /// lands while its panel is still opening (scaling up) misses.
    /// </summary>
    internal static IEnumerator PressUntil(Autopilot pilot, string button, Func<bool> shown, double seconds, Action<bool> result)
    {
        var until = pilot.Now + seconds;
        double pressedAt = -10;
        while (pilot.Now < until && !pilot.Finished)
        {
            if (shown()) { result(true); yield break; }
            if (pilot.Now - pressedAt > 3 && pilot.TryPress(button)) pressedAt = pilot.Now;
            yield return null;
        }
        result(false);
    }

    private static string? Rating => GameObject.Find("ratingProfileInt")?.GetComponent<Text>()?.Value;

    private static bool Visible(Autopilot pilot, string name) => pilot.Pointer.Visible(name) != null;

    private static IEnumerator Watch(Autopilot pilot, string from)
    {
        var ok = false;
        yield return pilot.WaitFor(() => pilot.Scene == MatchReplays.SceneName && Player is { Timeline: not null }, "the replay scene", 20, r => ok = r);
        if (!ok) { pilot.Fail($"the replay from the {from} did not open"); yield break; }
        var player = Player!;
        pilot.Say($"replay of {player.Timeline!.Questions.Count} question(s) against \"{player.Timeline.Theirs?.Card.Username}\"");
        bool walkShot = false, verdictShot = false;
        var goal = Math.Min(2, player.Timeline.Questions.Count);
        var until = pilot.Now + 60;
        while (pilot.Now < until && !player.Over && player.Index < goal)
        {
            var q = player.Timeline.Questions[player.Index];
            if (!walkShot && q.Walks.Count > 0 && player.Ms > q.Walks[0].StartMs + 150 && player.Ms < q.Walks[0].ArriveMs) { pilot.Picture("replay-walk"); walkShot = true; }
            if (!verdictShot && player.Ms > q.EndMs + MatchReplayPlayer.StarMs / 2) { pilot.Picture("replay-verdict"); verdictShot = true; }
            yield return null;
        }
        if (player.Index < goal && !player.Over) { pilot.Fail("the replay did not reach its second question"); yield break; }
        pilot.Say($"watched to question {player.Index + 1}");
        // Pause, 2×, back one question.
        yield return pilot.PressOnce("Replay_Pause", 10, r => ok = r);
        yield return pilot.Pause(0.3);
        pilot.Picture("replay-paused");
        if (!player.Paused && !player.Over) { pilot.Fail("pause did not hold the replay"); yield break; }
        yield return pilot.PressOnce("Replay_Speed", 10, r => ok = r);
        var before = player.Index;
        yield return pilot.PressOnce("Replay_Previous", 10, r => ok = r);
        yield return pilot.PressOnce("Replay_Previous", 10, r => ok = r);
        yield return pilot.Pause(0.3);
        pilot.Say($"stepped back from question {before + 1} to {player.Index + 1} at {player.Speed}×");
        if (player.Index >= before && before > 0) { pilot.Fail("stepping back did not go to an earlier question"); yield break; }
        pilot.Picture("replay-back");
        yield return pilot.PressOnce("Replay_Pause", 10, r => ok = r);
        yield return pilot.Pause(1.0);
        yield return pilot.PressOnce("Replay_Leave", 10, r => ok = r);
    }
}
