using System.Collections;
using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Autopilot;

/// <summary>
/// The card mode: developer mode by the hub's hidden switch (eleven quick taps, then a new login),
/// the developer entry to the level grid, the first open level, and the card match to its end
/// panel, answering each question once (right most of the time); then home.
/// </summary>
public sealed class LegacyRoute : AutopilotRoute
{
    public override string Name => "legacy";
    public override string Summary => "developer mode, the card levels, a card match to its end and home";
    public override int Order => 900;

    public override IEnumerator Run(Autopilot pilot)
    {
        yield return pilot.Step("developer mode", pilot.Options.StepTimeout, "the hub in developer mode", DeveloperMode(pilot));
        yield return pilot.Step("card levels", pilot.Options.StepTimeout, "the level grid", OpenGrid(pilot));
        yield return pilot.Step("card match", pilot.Options.StepTimeout * 4, "the end of the card match", PlayMatch(pilot));
        yield return pilot.Step("home again", pilot.Options.StepTimeout, "the hub after the card match", Home(pilot));
    }

    private static IEnumerator DeveloperMode(Autopilot pilot)
    {
        // The eleventh tap turns developer mode on, which logs in again through start-up.
        while (pilot.Scene == "home" && pilot.Pointer.Visible("Legacy_Btn") == null)
        {
            if (pilot.Scene == "home" && pilot.Pointer.Visible("Dev_Switch") is { } sw)
            {
                // A first-run dialogue or a panel may lie over it for a while: wait until it is free.
                if (!pilot.Pointer.Reachable(sw, out _))
                {
                    yield return null;
                    continue;
                }
                // Quick taps (under half a second apart): the eleventh switches the mode on. The switch
                // is hidden from the focus ring, so it is tapped with the pointer even in a gamepad run.
                // A tap that does not land starts the count again, once the switch has forgotten it.
                var pad = pilot.Pointer.Gamepad;
                pilot.Pointer.Gamepad = false;
                var landed = true;
                for (var i = 0; i < 11 && pilot.Scene == "home" && landed; i++)
                {
                    landed = pilot.Pointer.Press(sw, out _);
                    yield return pilot.Pause(0.12);
                }
                pilot.Pointer.Gamepad = pad;
                if (!landed)
                {
                    yield return pilot.Pause(0.8);
                    continue;
                }
                pilot.Say("developer switch tapped");
            }
            yield return null;
        }
        // Developer mode logs in again, through start-up.
        while (pilot.Scene != "home" || pilot.Pointer.Visible("Legacy_Btn") == null)
        {
            if (pilot.Scene == "connect" && (pilot.TryPress("Language_FA") || pilot.TryPress("popup_yes")))
                yield return pilot.Pause(0.6);
            else yield return null;
        }
        yield return pilot.Settle();
        // The hub's first-run dialogues, if any, are read through before the picture (a few seconds at most).
        var until = pilot.Now + 6;
        while (pilot.Pointer.Visible("Dialogue_Continue") != null && pilot.Now < until) yield return null;
        yield return pilot.Pause(0.4);
        pilot.Picture("legacy-01-hub");
    }

    private static IEnumerator OpenGrid(Autopilot pilot)
    {
        while (pilot.Scene != LegacyMode.GridScene)
        {
            if (pilot.Scene == "home")
            {
                if (pilot.TryPress("Legacy_Btn")) { yield return pilot.Pause(1.0); continue; }
                if (pilot.TryPress("popup_yes")) { yield return pilot.Pause(0.6); continue; }
            }
            yield return null;
        }
        yield return pilot.Settle();
        pilot.Picture("legacy-02-levels");
        // A locked level's message, then the first open one: a locked tile wears its padlock.
        var tiles = pilot.Pointer.VisibleWithPrefix("Level_").Where(t => t.Find("level_num") != null).ToList();
        var locked = tiles.FirstOrDefault(Locked);
        if (locked != null && pilot.Pointer.Press(locked, out _))
        {
            yield return pilot.Pause(0.8);
            pilot.Picture("legacy-03-locked");
            pilot.TryPress("msg_close");
            yield return pilot.Pause(0.6);
        }
        var open = tiles.FirstOrDefault(t => !Locked(t));
        if (open == null)
        {
            pilot.Fail("no open level in the grid");
            yield break;
        }
        while (pilot.Scene != LegacyMode.MatchScene)
        {
            if (pilot.Scene == LegacyMode.GridScene && !open.Destroyed && pilot.Pointer.Press(open, out _))
            {
                pilot.Say($"press level {open.Find("level_num")?.GetComponent<Text>()?.Value}");
                yield return pilot.Pause(1.0);
                continue;
            }
            yield return null;
        }
    }

    private static bool Locked(GameObject tile) => tile.Find("level_lock") is { } padlock && ScreenPointer.IsShown(padlock);

    private static IEnumerator PlayMatch(Autopilot pilot)
    {
        // Each question brings a new set of cards: a card pressed stays the answer until its set goes.
        GameObject? answered = null;
        var questions = 0;
        double verdictFrom = -1;
        while (!Ended(pilot))
        {
            if (pilot.Scene != LegacyMode.MatchScene)
            {
                pilot.Fail($"the card match ended without its end panel: scene \"{pilot.Scene}\"");
                yield break;
            }
            if (pilot.Pointer.Visible("searchUser") is { Transform.LocalScale.X: > 0.5f }) pilot.Picture("legacy-04-search");
            var cards = Cards(pilot);
            if (cards.Count > 0 && (answered == null || !cards.Contains(answered)) && !string.IsNullOrEmpty(pilot.Text("question")))
            {
                // A moment to read it; then the cards as they are now.
                yield return pilot.Pause(0.5);
                cards = Cards(pilot);
                var q = pilot.Text("question");
                if (Ended(pilot) || cards.Count == 0 || string.IsNullOrEmpty(q)) continue;
                pilot.Picture("legacy-05-question");
                var answer = QuestionReader.Answer(q);
                var right = answer == null ? null : cards.FirstOrDefault(c => c.Name == "Card_" + answer.Value.ToString(CultureInfo.InvariantCulture));
                var pick = right != null && pilot.Rng.NextDouble() >= pilot.Options.WrongRate ? right : cards[pilot.Rng.Next(cards.Count)];
                if (pilot.Pointer.Press(pick, out var why))
                {
                    questions++;
                    answered = pick;
                    verdictFrom = pilot.Now;
                    pilot.Say($"card question {questions} \"{q}\": press \"{pick.Name}\" ({(pick == right ? "right" : "wrong")})");
                }
                else pilot.Say($"card \"{pick.Name}\" not pressed: {why}");
                continue;
            }
            // A hand pictured in its slide to the card, and the card's verdict once it shows (green or red).
            if (verdictFrom > 0 && pilot.Now - verdictFrom > 0.15) pilot.Picture("legacy-06-hand");
            if (answered is { Destroyed: false } card && card.Find("background_num")?.GetComponent<Image>() is { Color: var c } && c.B < 0.1f && (c.R > 0.9f || c.G > 0.9f))
                pilot.Picture("legacy-07-verdict");
            yield return null;
        }
        var panel = pilot.Pointer.Visible("end_game");
        var until = pilot.Now + 5;
        while ((panel == null || panel.Transform.LocalScale.X < 0.95f) && pilot.Now < until)
        {
            yield return null;
            panel = pilot.Pointer.Visible("end_game");
        }
        yield return pilot.Pause(0.5);
        pilot.Picture("legacy-08-end");
        pilot.Say($"card match over after {questions} answer(s): \"{pilot.Text("win-lost")}\" {pilot.Text("point_1")}-{pilot.Text("point_2")}");
    }

    /// <summary>Whether the end panel has come up.</summary>
    private static bool Ended(Autopilot pilot) => pilot.Pointer.Visible("end_game") is { Transform.LocalScale.X: > 0.5f };

    /// <summary>The answer cards fully on screen.</summary>
    private static List<GameObject> Cards(Autopilot pilot) =>
        pilot.Pointer.VisibleWithPrefix("Card_").Where(c => c.Find("num") != null && c.Transform.LocalScale.X > 0.95f).ToList();

    private static IEnumerator Home(Autopilot pilot)
    {
        while (pilot.Scene != "home")
        {
            if (pilot.Scene == LegacyMode.MatchScene && pilot.TryPress("end_back")) { yield return pilot.Pause(1.0); continue; }
            yield return null;
        }
        yield return pilot.Settle();
    }
}
