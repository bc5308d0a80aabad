/*
 * Drives the pilot through a new player's first dialogues and checks that each stage appears. Both
 * routes hand a dialogue to the shared reader, which presses continue until the box closes and
 * reports success through a callback, and both then go on with presses, waits and pictures of
 * their own. The routes are coroutines, so a callback's local is meaningful only after the yield
 * that fills it. A check that fails calls pilot.Fail and ends the route there, because later steps
 * need the screen that the earlier ones opened.
 */
using System.Collections;
using Kelvaro.Engine;

namespace Kelvaro.Client.Autopilot;

/// <summary>Reads a dialogue through: continue pressed until the box closes, with a picture while a sentence is being typed.</summary>
internal static class Guidance
{
    /// <summary>
    /// LossyScale takes in the scale of the parents too, so a box still growing or shrinking, say
    /// at 0.5, counts as closed even though its button is visible.
    /// </summary>
    public static bool DialogueOpen(Autopilot p) => p.Pointer.Visible("Dialogue_Continue") is { } b && b.Transform.LossyScale.X > 0.9f;

    /// <summary>
    /// Calls done once: false when nothing opens within wait seconds or the box is still open at
    /// the end, true when it closed. The wait covers the opening alone; reading has its own limit.
    /// </summary>
    public static IEnumerator ReadThrough(Autopilot p, string picture, Action<bool> done, double wait = 15)
    {
        var opened = false;
        yield return p.WaitFor(() => DialogueOpen(p), "a dialogue to open", wait, ok => opened = ok);
        if (!opened) { done(false); yield break; }
        var pictured = false;
        // The 60 seconds start when the box has opened and are checked between presses, so a
        // dialogue that does not close ends in done(false) instead of holding the route.
        var until = p.Now + 60;
        while (DialogueOpen(p) && p.Now < until)
        {
            // A sentence is being typed while its text still grows, a letter a step.
            var before = p.Text(TestIds.DialogueText);
            yield return p.Pause(0.06);
            var text = p.Text(TestIds.DialogueText);
            // Two readings 0.06 s apart tell the state: "Hel" then "Hell" is typing, the same text
            // twice is a finished sentence.
            var typing = text != before;
            if (!pictured && typing && text?.Length > 12)
            {
                // The picture is taken once, from a sentence of at least 13 characters that is
                // still growing. The continue skips the press for this turn, and a dialogue with
                // no such moment is read through without a picture.
                yield return p.Snap(picture);
                pictured = true;
                yield return p.Pause(0.3);
                continue;
            }
            // Let a sentence be read (or typed) a moment before going on.
            yield return p.Pause(typing ? 0.2 : 0.5);
            // The box may have closed during the pause, so it is looked at again before the press.
            if (DialogueOpen(p)) p.TryPress("Dialogue_Continue");
            yield return p.Pause(0.3);
        }
        done(!DialogueOpen(p));
    }
}

/// <summary>A brand-new player's welcome: the dialogue read through, the gift, and the shop's pulse.</summary>
public sealed class WelcomeRoute : AutopilotRoute
{
    public override string Name => "welcome";
    public override string Summary => "a new player's welcome dialogue, the welcome gift and the first button pulsing";
    public override int Order => 5;
    public override IReadOnlyCollection<string> KeepsGuidanceIn => ["home"];

    public override IEnumerator Run(Autopilot pilot)
    {
        if (pilot.Scene != "home") { pilot.Fail("the welcome route starts in the hub"); yield break; }
        var read = false;
        yield return Guidance.ReadThrough(pilot, "welcome-1-dialogue", ok => read = ok);
        if (!read) { pilot.Fail("the welcome dialogue did not open or close (a player welcomed before gets none: the welcome route needs a new data folder)"); yield break; }
        var gift = false;
        // The gift is scaled up as it appears; above 0.9 it is near full size and fit for the
        // picture.
        yield return pilot.WaitFor(() => pilot.Pointer.Visible("Welcome_Gift") is { } g && g.Transform.LocalScale.X > 0.9f, "the welcome gift", 5, ok => gift = ok);
        if (!gift) { pilot.Fail("the welcome gift did not show"); yield break; }
        yield return pilot.Pause(0.4);
        yield return pilot.Snap("welcome-2-gift");
        // The first tip's button pulses: whichever hub button plays its "focus" clip.
        GameObject? pulsing = null;
        // The condition stores what it finds in pulsing, so the check below needs no callback: a
        // search without a match leaves null there.
        yield return pilot.WaitFor(() => (pulsing = pilot.Engine.Scenes.AllObjects().FirstOrDefault(o => ScreenPointer.IsShown(o)
            && o.GetComponent<Animation>() is { } a && a.IsPlayingClip("focus"))) != null, "a hub button to pulse", 5);
        if (pulsing == null) { pilot.Fail("no button pulses for the first tip"); yield break; }
        var first = pulsing.Name;
        yield return pilot.Pause(0.5);
        yield return pilot.Snap("welcome-3-focus");
        pilot.Say($"welcomed; \"{first}\" pulses");
    }
}

/// <summary>The tutorial offer accepted on the stage screen and the practice race played to its end.</summary>
public sealed class TutorialRoute : AutopilotRoute
{
    public override string Name => "tutorial";
    public override string Summary => "accept the tutorial on the stage screen, play the practice race to its end, back to the hub";
    public override int Order => 6;
    /// <summary>
    /// These are scene names as pilot.Scene gives them; the route reads dialogues in both.
    /// </summary>
    public override IReadOnlyCollection<string> KeepsGuidanceIn => ["Stages", "GameTutorials"];

    public override IEnumerator Run(Autopilot pilot)
    {
        yield return pilot.OpenStages();
        // A first visit: the stage dialogue, then the offer by itself; otherwise the tutorial button.
        var read = false;
        // A missing dialogue is no failure here. It only shortens the next wait: 4 s for the offer
        // after a dialogue was read, 0.5 s before turning to the button.
        yield return Guidance.ReadThrough(pilot, "tutorial-1-stages", ok => read = ok, wait: 3);
        var offered = false;
        yield return pilot.WaitFor(() => pilot.Pointer.Visible("GameplayTutorialPopup_Yes") is { } y && y.Transform.LossyScale.X > 0.9f, "the tutorial offer", read ? 4 : 0.5, ok => offered = ok);
        if (!offered)
        {
            // The press result is not looked at, since the wait that follows decides whether the
            // offer came.
            pilot.TryPress("Tutorial_Btn");
            yield return pilot.WaitFor(() => pilot.Pointer.Visible("GameplayTutorialPopup_Yes") is { } y && y.Transform.LossyScale.X > 0.9f, "the tutorial offer", 4, ok => offered = ok);
            if (!offered) { pilot.Fail("the tutorial offer did not show"); yield break; }
        }
        yield return pilot.Pause(0.5);
        yield return pilot.Snap("tutorial-2-offer");
        pilot.TryPress("GameplayTutorialPopup_Yes");
        yield return pilot.WaitFor(() => pilot.Scene == "GameTutorials", "the tutorial scene", 10);
        if (pilot.Scene != "GameTutorials") { pilot.Fail("the tutorial scene did not open"); yield break; }

        yield return Guidance.ReadThrough(pilot, "tutorial-3-intro", ok => read = ok);
        if (!read) { pilot.Fail("the tutorial's introduction did not open or close"); yield break; }
        // The countdown, the cards, and the opponent's start; then the power lesson.
        yield return Guidance.ReadThrough(pilot, "tutorial-4-powers", ok => read = ok, wait: 15);
        if (!read) { pilot.Fail("the power lesson did not open or close"); yield break; }
        yield return pilot.Pause(0.6);
        yield return pilot.Snap("tutorial-5-lesson");
        // The order matters: the list button comes before the freeze card, and card 4 is pressed
        // after the freeze. The pauses leave time for each press to take effect.
        if (!pilot.TryPress("Spell_List_Btn")) { pilot.Fail("the power button could not be pressed"); yield break; }
        yield return pilot.Pause(1.0);
        if (!pilot.TryPress("freeze")) { pilot.Fail("the freeze card could not be pressed"); yield break; }
        yield return pilot.Pause(0.8);
        yield return pilot.Snap("tutorial-6-freeze");
        if (!pilot.TryPress("Card_4")) { pilot.Fail("card 4 could not be pressed after the freeze"); yield break; }
        yield return pilot.Pause(2.0);
        yield return pilot.Snap("tutorial-7-run");
        var ended = false;
        yield return pilot.WaitFor(() => pilot.Pointer.Visible("Tutorial_Home") is { } h && h.Transform.LossyScale.X > 0.9f, "the tutorial's result", 15, ok => ended = ok);
        if (!ended) { pilot.Fail("the tutorial's result did not show"); yield break; }
        yield return pilot.Pause(0.8);
        yield return pilot.Snap("tutorial-8-result");
        pilot.TryPress("Tutorial_Home");
        yield return pilot.WaitFor(() => pilot.Scene == "home", "the hub after the tutorial", 10);
        if (pilot.Scene != "home") { pilot.Fail("the tutorial did not lead back to the hub"); yield break; }
        yield return pilot.Settle();
    }
}
