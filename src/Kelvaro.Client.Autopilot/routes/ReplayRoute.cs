/*
 * Drives a replay twice, once from the results of a match it has just played and once from the
 * recent matches in the player's own profile. Run moves through the screens in order and hands the
 * first replay to Watch, which follows it, pauses it and steps it back; the second is only opened
 * and left. Both judge a replay by its status line, which Status parses into question, count and
 * state, or null while it cannot be read. Watch reports failure only through the pilot, so Run
 * checks pilot.Finished after it.
 */
using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Kelvaro.Engine;

namespace Kelvaro.Client.Autopilot;

/// <summary>
/// Watching a match again: play a match, open "Watch again" on its results, watch two questions
/// play in the match scene (a walk, a verdict), step back a question, leave; then the same match
/// from the profile's recent matches.
/// </summary>
public sealed partial class ReplayRoute : AutopilotRoute
{
    public override string Name => "replay";
    public override string Summary => "a match watched again from its results and from the profile's recent matches";
    public override int Order => 75;

    /// <summary>The replay's status line, "Question 2 of 5 · 1×", as (question, of, the rest); null before the replay has loaded.</summary>
    private static (int Index, int Count, string State)? Status(Autopilot pilot)
    {
        if (pilot.Scene != MatchReplays.SceneName || pilot.Text("Replay_Status") is not { Length: > 0 } text) return null;
        // Persian and Arabic digits become ASCII ones, because \d in .NET matches digits of other
        // scripts too while int.TryParse reads only 0 to 9. "۲" and "۵" thus parse as 2 and 5.
        var ascii = new string(text.Select(c => c is >= '۰' and <= '۹' ? (char)('0' + (c - '۰')) : c is >= '٠' and <= '٩' ? (char)('0' + (c - '٠')) : c).ToArray());
        var numbers = Digits().Matches(ascii);
        var dot = text.IndexOf('·', StringComparison.Ordinal);
        // The first two numbers are the question and the count, so "Question 2 of 5 · 1×" gives
        // (2, 5, "1×") and the last 1 is not read as a number. The state is cut from the
        // unconverted text because callers compare it with I18n strings; without a dot it is
        // empty. Fewer than two numbers, or a count of zero, gives null, just as when no replay is
        // loaded.
        return numbers.Count >= 2 && int.TryParse(numbers[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var at)
            && int.TryParse(numbers[1].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var of) && of > 0
            ? (at, of, dot < 0 ? "" : text[(dot + 1)..].Trim())
            : null;
    }

    [GeneratedRegex(@"\d+")]
    private static partial Regex Digits();

    /// <summary>Whether the replay stands still: paused, or at its end.</summary>
    private static bool Stopped(Autopilot pilot) =>
        Status(pilot) is { State: var state } && (state == I18n.Fields["replay_paused"] || state == I18n.Fields["replay_over"]);

    public override IEnumerator Run(Autopilot pilot)
    {
        // The callbacks below all write this one flag, so it holds only the latest outcome.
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
        // The rating is awaited together with the button, so that the log line and the picture
        // below have one to show.
        yield return pilot.WaitFor(() => Visible(pilot, "RecentMatches_Btn") && Rating is { Length: > 0 }, "the own profile with its rating and the recent matches button", 20, r => ok = r);
        if (!ok)
        {
            var button = GameObject.Find("RecentMatches_Btn");
            pilot.Picture("replay-profile-missing");
            yield return pilot.WaitPictures();
            // Found, active and shown are reported separately to tell a missing button from one
            // that exists but is inactive or not visible.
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
        // The wait replaces the press's result: a press that missed shows up as a replay that did
        // not open.
        yield return pilot.WaitFor(() => Status(pilot) != null, "the replay from the list", 20, r => ok = r);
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
        // Far enough back for the first press to go out at once: at time 0 the difference is 10,
        // above the 3 seconds required.
        double pressedAt = -10;
        while (pilot.Now < until && !pilot.Finished)
        {
            // Tested before pressing, so a target already on screen gets no further press.
            if (shown()) { result(true); yield break; }
            // Only a successful press starts the three seconds; after a failed one pressedAt stays
            // as it was and the next pass tries again.
            if (pilot.Now - pressedAt > 3 && pilot.TryPress(button)) pressedAt = pilot.Now;
            yield return null;
        }
        // Reached on timeout or when the pilot has finished, so the callback runs once on either
        // way out of the loop.
        result(false);
    }

    /// <summary>
    /// Null when the object or its Text is missing; the length pattern in Run treats that like an
    /// empty rating.
    /// </summary>
    private static string? Rating => GameObject.Find("ratingProfileInt")?.GetComponent<Text>()?.Value;

    private static bool Visible(Autopilot pilot, string name) => pilot.Pointer.Visible(name) != null;

    /// <summary>
    /// The from text only names the source in the failure message. The last step presses the leave
    /// button without waiting for the scene to change; Run waits for the hub.
    /// </summary>
    private static IEnumerator Watch(Autopilot pilot, string from)
    {
        var ok = false;
        yield return pilot.WaitFor(() => Status(pilot) != null, "the replay scene", 20, r => ok = r);
        if (!ok) { pilot.Fail($"the replay from the {from} did not open"); yield break; }
        var count = Status(pilot)!.Value.Count;
        yield return pilot.WaitFor(() => pilot.Text("EnemyUser") is { Length: > 0 }, "the opponent's name card", 5);
        pilot.Say($"replay of {count} question(s) against \"{pilot.Text("EnemyUser")}\"");
        bool walkShot = false, verdictShot = false;
        var goal = Math.Min(2, count);
        var started = pilot.Now;
        var until = pilot.Now + 60;
        // Runs until the question number passes goal, the replay is over or 60 seconds are up.
        // With five questions goal is 2 and the loop ends as question 3 begins; with one or two,
        // no later question exists, so the over state ends it.
        while (pilot.Now < until && Status(pilot) is { } now && now.Index <= goal && now.State != I18n.Fields["replay_over"])
        {
            // The figures walk to their cards a moment into the first question; a verdict tints the right card.
            if (!walkShot && now.Index == 1 && pilot.Now - started > 1.6) { pilot.Picture("replay-walk"); walkShot = true; }
            // The flag keeps this to the first verdict seen. RightCardShown wants green above 0.95
            // with red below 0.8 and blue below 0.85, so a plain white card (1, 1, 1) does not
            // count.
            if (!verdictShot && RightCardShown(pilot)) { pilot.Picture("replay-verdict"); verdictShot = true; }
            yield return null;
        }
        // && binds tighter than ||: this fails when the status is gone, or when the question is
        // still within goal and the replay is not over.
        if (Status(pilot) is not { } reached || reached.Index <= goal && reached.State != I18n.Fields["replay_over"])
        {
            pilot.Fail("the replay did not reach its second question");
            yield break;
        }
        pilot.Say($"watched to question {reached.Index}");
        // Pause, 2×, back one question.
        yield return pilot.PressOnce("Replay_Pause", 10, r => ok = r);
        yield return pilot.Pause(0.3);
        pilot.Picture("replay-paused");
        // The status line decides, not the press's result. Stopped also accepts a replay that is
        // already over, as a short one may be here.
        if (!Stopped(pilot)) { pilot.Fail($"pause did not hold the replay (\"{pilot.Text("Replay_Status")}\")"); yield break; }
        yield return pilot.PressOnce("Replay_Speed", 10, r => ok = r);
        var before = Status(pilot)!.Value.Index;
        yield return pilot.PressOnce("Replay_Previous", 10, r => ok = r);
        yield return pilot.PressOnce("Replay_Previous", 10, r => ok = r);
        yield return pilot.Pause(0.3);
        var back = Status(pilot)!.Value;
        pilot.Say($"stepped back from question {before} to {back.Index} (\"{pilot.Text("Replay_Status")}\")");
        // From question 3, landing on 1 or 2 passes and staying on 3 fails. Question 1 has nothing
        // before it, so there the check is skipped.
        if (back.Index >= before && before > 1) { pilot.Fail("stepping back did not go to an earlier question"); yield break; }
        pilot.Picture("replay-back");
        yield return pilot.PressOnce("Replay_Pause", 10, r => ok = r);
        yield return pilot.Pause(1.0);
        yield return pilot.PressOnce("Replay_Leave", 10, r => ok = r);
    }

    /// <summary>Whether a verdict shows: the right answer's card tinted green.</summary>
    private static bool RightCardShown(Autopilot pilot) =>
        pilot.Pointer.VisibleWithPrefix("Card_").Any(c => c.GetComponent<Image>() is { Color: var k } && k.G > 0.95f && k.R < 0.8f && k.B < 0.85f);
}
