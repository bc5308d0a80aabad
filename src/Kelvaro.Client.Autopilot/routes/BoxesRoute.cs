/*
 * Opens one video box from the hub and checks that the game's state followed. Run is a single
 * chain of presses, waits and pictures; the outcomes land in the shared local ok, and a failed
 * check ends the route. The number from Active is taken before the sponsored break and again after
 * the prize shows, and a changed number is the proof that the box was opened. Bar then has to
 * reach the new number before the panel is closed.
 */
using System.Collections;
using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Autopilot;

/// <summary>The video boxes: open the panel, watch the sponsored break for the active box, collect its prize, close.</summary>
public sealed class BoxesRoute : AutopilotRoute
{
    public override string Name => "boxes";
    public override string Summary => "open the active video box after the sponsored break";
    public override int Order => 41;

    /// <summary>The active box: the one whose video button shows (its number from 1; 0 when every box is open).</summary>
    private static int Active(Autopilot pilot)
    {
        // Without the boxes panel on screen the result is 0 as well, so 0 means that every box is
        // open only while the panel shows.
        var body = pilot.Pointer.Visible(TestIds.BoxesBody);
        var step = body?.SelfAndDescendants().FirstOrDefault(o => o.Name.StartsWith("step", StringComparison.Ordinal)
            && o.Find("PlayVideo") is { } play && ScreenPointer.IsShown(play));
        // The number is what follows the four letters of "step": "step3" gives 3, and a name with
        // no number there gives 0.
        return step != null && int.TryParse(step.Name.AsSpan(4), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    /// <summary>The progress bar under the boxes, as it stands.</summary>
    private static Slider? Bar(Autopilot pilot) => pilot.Pointer.Visible(TestIds.BoxesBody)?.FindDeep(TestIds.BoxesSlider)?.GetComponent<Slider>();

    public override IEnumerator Run(Autopilot pilot)
    {
        var ok = false;
        yield return pilot.PressOnce("GiftBox_Btn", 20, r => ok = r);
        if (!ok) { pilot.Fail("the video boxes' button could not be pressed"); yield break; }
        // The scale has to be above 0.95 as well, so that the picture and the press that follow do
        // not meet a panel still well below full size.
        yield return pilot.WaitFor(() => Active(pilot) > 0 && pilot.Pointer.Visible(TestIds.BoxesBody)?.Transform.LocalScale.X > 0.95f,
            "the row of boxes with the active box's video button", 20, r => ok = r);
        if (!ok) { pilot.Fail("the row of boxes showed no active box"); yield break; }
        var opened = Active(pilot);
        var play = pilot.Pointer.Visible("step" + opened.ToString(CultureInfo.InvariantCulture))!.FindDeep("PlayVideo")!;
        yield return pilot.Pause(0.5);
        pilot.Picture("boxes-row");
        yield return pilot.PressOnce(play, 10, r => ok = r);
        if (!ok) { pilot.Fail("the active box's video button could not be pressed"); yield break; }
        yield return pilot.WaitFor(() => pilot.Pointer.Visible("SponsoredBreak") != null, "the sponsored break", 20, r => ok = r);
        if (!ok) { pilot.Fail("no sponsored break for the box"); yield break; }
        yield return pilot.Pause(1.5);
        pilot.Picture("boxes-break");
        var prize = GameObject.Find(TestIds.Boxes)?.FindDeep("GiftResponse");
        yield return pilot.WaitFor(() => prize != null && ScreenPointer.IsShown(prize) && prize.Transform.LocalScale.X > 0.95f,
            "the box's prize", 40, r => ok = r);
        if (!ok) { pilot.Fail("no prize after the sponsored break"); yield break; }
        // The prize popup alone is not enough: the active number must have moved on, for instance
        // from 2 to 3, or to 0 after the last box.
        if (Active(pilot) == opened) { pilot.Fail("the server did not open the box"); yield break; }
        pilot.Picture("boxes-prize");
        yield return pilot.PressOnce(prize!.FindDeep("OK")!, 10, r => ok = r);
        if (!ok) { pilot.Fail("the prize popup's OK could not be pressed"); yield break; }
        // The bar climbs to the next box's mark (to its end when every box is open).
        var next = Active(pilot);
        // With box 3 next, the bar must reach 3. A next of 0 is swapped for MaxValue, since a bar
        // standing at 0 would already satisfy a comparison with 0.
        yield return pilot.WaitFor(() => Bar(pilot) is { } bar && bar.Value >= (next == 0 ? bar.MaxValue : next), "the bar to climb to the next box", 10, r => ok = r);
        if (!ok) { pilot.Fail("the bar did not climb to the next box"); yield break; }
        yield return pilot.Pause(0.5);
        pilot.Picture("boxes-after");
        pilot.Say($"box {opened} opened; the next is {next}");
        yield return pilot.PressOnce(TestIds.BoxesClose, 10, r => ok = r);
        // This wait overwrites the outcome of the press before it, so the closing is judged by the
        // panel being gone.
        yield return pilot.WaitFor(() => pilot.Pointer.Visible(TestIds.BoxesBody) == null, "the boxes to close", 10, r => ok = r);
        if (!ok) pilot.Fail("the video boxes did not close");
    }
}
