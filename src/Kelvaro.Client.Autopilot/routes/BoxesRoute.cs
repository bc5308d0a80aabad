using System.Collections;
using Kelvaro.Engine;

namespace Kelvaro.Client.Autopilot;

/// <summary>The video boxes: open the panel, watch the sponsored break for the active box, collect its prize, close.</summary>
public sealed class BoxesRoute : AutopilotRoute
{
    public override string Name => "boxes";
    public override string Summary => "open the active video box after the sponsored break";
    public override int Order => 41;

    public override IEnumerator Run(Autopilot pilot)
    {
        var panel = GameObject.Find(TestIds.Boxes)?.GetComponent<BoxesController>();
        if (panel == null) { pilot.Fail("the hub has no video boxes"); yield break; }
        var ok = false;
        yield return pilot.PressOnce("GiftBox_Btn", 20, r => ok = r);
        if (!ok) { pilot.Fail("the video boxes' button could not be pressed"); yield break; }
        GameObject? play = null;
        yield return pilot.WaitFor(() => (play = panel.ActiveIndex >= 0 ? pilot.Pointer.Visible("step" + (panel.ActiveIndex + 1))?.FindDeep("PlayVideo") : null) is { } p
            && ScreenPointer.IsShown(p) && pilot.Pointer.Visible(TestIds.BoxesBody)?.Transform.LocalScale.X > 0.95f,
            "the row of boxes with the active box's video button", 20, r => ok = r);
        if (!ok) { pilot.Fail("the row of boxes showed no active box"); yield break; }
        var opened = panel.ActiveIndex;
        yield return pilot.Pause(0.5);
        pilot.Picture("boxes-row");
        yield return pilot.PressOnce(play!, 10, r => ok = r);
        if (!ok) { pilot.Fail("the active box's video button could not be pressed"); yield break; }
        yield return pilot.WaitFor(() => pilot.Pointer.Visible("SponsoredBreak") != null, "the sponsored break", 20, r => ok = r);
        if (!ok) { pilot.Fail("no sponsored break for the box"); yield break; }
        yield return pilot.Pause(1.5);
        pilot.Picture("boxes-break");
        var prize = panel.GameObject.FindDeep("GiftResponse");
        yield return pilot.WaitFor(() => prize != null && ScreenPointer.IsShown(prize) && prize.Transform.LocalScale.X > 0.95f,
            "the box's prize", 40, r => ok = r);
        if (!ok) { pilot.Fail("no prize after the sponsored break"); yield break; }
        if (panel.ActiveIndex == opened) { pilot.Fail("the server did not open the box"); yield break; }
        pilot.Picture("boxes-prize");
        yield return pilot.PressOnce(prize!.FindDeep("OK")!, 10, r => ok = r);
        if (!ok) { pilot.Fail("the prize popup's OK could not be pressed"); yield break; }
        var target = panel.ActiveIndex < 0 ? panel.ProgressBar!.MaxValue : panel.ActiveIndex + 1;
        yield return pilot.WaitFor(() => panel.ProgressBar!.Value >= target, "the bar to climb to the next box", 10, r => ok = r);
        if (!ok) { pilot.Fail("the bar did not climb to the next box"); yield break; }
        yield return pilot.Pause(0.5);
        pilot.Picture("boxes-after");
        pilot.Say($"box {opened + 1} opened; the next is {panel.ActiveIndex + 1}");
        yield return pilot.PressOnce(TestIds.BoxesClose, 10, r => ok = r);
        yield return pilot.WaitFor(() => pilot.Pointer.Visible(TestIds.BoxesBody) == null, "the boxes to close", 10, r => ok = r);
        if (!ok) pilot.Fail("the video boxes did not close");
    }
}
