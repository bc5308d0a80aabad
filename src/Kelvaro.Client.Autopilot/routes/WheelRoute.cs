using System.Collections;
using Kelvaro.Engine;

namespace Kelvaro.Client.Autopilot;

/// <summary>
/// The lucky wheel: open it from the hub, take the free spin (or, that one taken today, a video
/// spin, else a coin spin), collect the prize, close it.
/// </summary>
public sealed class WheelRoute : AutopilotRoute
{
    public override string Name => "wheel";
    public override string Summary => "a free spin of the lucky wheel and its prize";
    public override int Order => 40;

    /// <summary>The wheel's turning part.</summary>
    private static GameObject? Wheel => GameObject.Find("Spinner_Wheel");

    public override IEnumerator Run(Autopilot pilot)
    {
        var coinsBefore = pilot.Text(TestIds.HubCoins);
        var ok = false;
        yield return pilot.PressOnce("LuckySpinner_Btn", 20, r => ok = r);
        if (!ok) { pilot.Fail("the lucky wheel's button could not be pressed"); yield break; }
        yield return pilot.WaitFor(() => pilot.Pointer.Visible("item_12") != null
                && (pilot.Pointer.Visible("RollBtn_Free") != null || pilot.Pointer.Visible("RollBtn_Coin") != null),
            "the wheel with its twelve segments and a spin on offer", 20, r => ok = r);
        if (!ok) { pilot.Fail("the wheel did not show twelve segments and a spin"); yield break; }
        yield return pilot.Pause(0.8);
        pilot.Picture("wheel-open");
        // The free spin's button offers the free spin, or (the free one taken today) a spin for a
        // sponsored break; with neither left it is gone and the coin spin is offered.
        if (pilot.Pointer.Visible("RollBtn_Free") is { } free)
        {
            var video = free.Find("Text")?.GetComponent<Text>()?.Value == I18n.Fields["wheel_spin_video"];
            pilot.Say(video ? "a video spin: the free one is taken today" : "the free spin");
            yield return pilot.PressOnce("RollBtn_Free", 10, r => ok = r);
            if (!ok) { pilot.Fail("the spin button could not be pressed"); yield break; }
        }
        else
        {
            pilot.Say("a coin spin: the free and video spins are taken today");
            yield return pilot.PressOnce("RollBtn_Coin", 10, r => ok = r);
            if (!ok) { pilot.Fail("the coin spin could not be pressed"); yield break; }
            GameObject? pay = null;
            yield return pilot.WaitFor(() => (pay = pilot.Pointer.Visible("PayResponse")?.FindDeep("OK")) != null, "the pay popup", 10);
            if (pay == null) { pilot.Fail("the pay popup has no OK"); yield break; }
            yield return pilot.PressOnce(pay, 10, r => ok = r);
            if (!ok) { pilot.Fail("the pay popup's OK could not be pressed"); yield break; }
        }
        // The wheel turns.
        var standing = Wheel?.Transform.LocalRotation;
        yield return pilot.WaitFor(() => Wheel is { } w && w.Transform.LocalRotation != standing, "the wheel to spin", 40, r => ok = r);
        if (!ok) { pilot.Fail("the wheel did not spin"); yield break; }
        yield return pilot.Pause(0.45);
        pilot.Picture("wheel-spin");
        var prize = GameObject.Find("LuckySpinner")?.FindDeep("GiftResponse");
        yield return pilot.WaitFor(() => prize != null && ScreenPointer.IsShown(prize) && prize.Transform.LocalScale.X > 0.95f,
            "the prize popup", 40, r => ok = r);
        if (!ok) { pilot.Fail("no prize popup after the spin"); yield break; }
        pilot.Picture("wheel-prize");
        var text = prize!.FindDeep("GiftText")?.GetComponent<Text>()?.Value ?? "";
        pilot.Say("prize: " + text.Replace('\n', ' ') + $" (coins {coinsBefore} → {pilot.Text(TestIds.HubCoins)})");
        if (prize.FindDeep("OK") is not { } okButton) { pilot.Fail("the prize popup has no OK"); yield break; }
        yield return pilot.PressOnce(okButton, 10, r => ok = r);
        if (!ok) { pilot.Fail("the prize popup's OK could not be pressed"); yield break; }
        yield return pilot.WaitFor(() => !ScreenPointer.IsShown(prize), "the prize popup to close", 10, r => ok = r);
        if (!ok) { pilot.Fail("the prize popup did not close"); yield break; }
        yield return pilot.PressOnce("LuckySpinner_Close", 10, r => ok = r);
        yield return pilot.WaitFor(() => pilot.Pointer.Visible("LuckySpinnerBG") == null, "the wheel to close", 10, r => ok = r);
        if (!ok) pilot.Fail("the lucky wheel did not close");
    }
}

internal static class RouteSteps
{
    /// <summary>Presses the named object once, as soon as it is on screen and reachable; false when <paramref name="seconds"/> ran out.</summary>
    public static IEnumerator PressOnce(this Autopilot pilot, string name, double seconds, Action<bool> result)
    {
        var until = pilot.Now + seconds;
        while (pilot.Now < until && !pilot.Finished)
        {
            if (pilot.TryPress(name))
            {
                result(true);
                yield break;
            }
            yield return null;
        }
        result(false);
    }

    /// <summary>Presses the object once, as soon as it is on screen and reachable.</summary>
    public static IEnumerator PressOnce(this Autopilot pilot, GameObject target, double seconds, Action<bool> result)
    {
        var until = pilot.Now + seconds;
        while (pilot.Now < until && !pilot.Finished)
        {
            if (pilot.Pointer.Press(target, out _))
            {
                pilot.Say($"press \"{target.Name}\"");
                result(true);
                yield break;
            }
            yield return null;
        }
        result(false);
    }
}
