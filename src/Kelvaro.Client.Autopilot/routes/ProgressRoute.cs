/*
 * Plays two matches through the pilot, then opens the player's own profile and its progress panel,
 * logs the figures and takes a picture. Presses and waits write their outcome into one local flag,
 * and a failed check calls pilot.Fail and ends the run. The figures are only logged; what must
 * hold is that both plots show and that the panel closes again.
 */
using System.Collections;

namespace Kelvaro.Client.Autopilot;

/// <summary>The progress panel: two matches played, then the own profile's "My progress" with its plots and figures.</summary>
public sealed class ProgressRoute : AutopilotRoute
{
    public override string Name => "progress";
    public override string Summary => "two matches, then the progress panel's plots and figures from the own profile";
    public override int Order => 76;

    public override IEnumerator Run(Autopilot pilot)
    {
        yield return pilot.PlayMatches(2);
        if (pilot.Finished) yield break;
        yield return pilot.CloseNotices();
        var ok = false;
        // The own badge in the top bar opens the own profile.
        yield return pilot.PressOnce("Avatar_Ring", 20, r => ok = r);
        if (!ok) { pilot.Fail("the own badge could not be pressed"); yield break; }
        yield return ReplayRoute.PressUntil(pilot, "Progress_Btn",
            () => pilot.Pointer.Visible("Progress_SharePlot") != null && pilot.Pointer.Visible("Progress_ResultsPlot") != null, 30, r => ok = r);
        if (!ok) { pilot.Fail("the progress panel did not show its plots"); yield break; }
        for (var i = 0; i < 4; i++) pilot.Say("progress: " + pilot.Text("Progress_Row_" + i));
        pilot.Say($"progress: {pilot.Text("Progress_Best")} / {pilot.Text("Progress_Worst")}");
        yield return pilot.Pause(0.6);
        pilot.Picture("progress");
        yield return pilot.Pause(0.4);
        yield return pilot.PressOnce("Progress_Close", 10, r => ok = r);
        // This wait overwrites the close button's own result, so a missed press surfaces here, as
        // a panel still visible when the wait gives up.
        yield return pilot.WaitFor(() => pilot.Pointer.Visible("ProgressPanel") == null, "the progress panel to close", 10, r => ok = r);
        if (!ok) { pilot.Fail("the progress panel did not close"); yield break; }
        yield return FriendsSteps.Close(pilot);
    }
}
