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
        while (!ClientState.State.DeveloperMode)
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
                for (var i = 0; i < 11 && !ClientState.State.DeveloperMode && landed; i++)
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
        // A locked level's message, then the first open one.
        var locked = pilot.Engine.Scenes.AllObjects().Select(o => o.GetComponent<LegacyLevelTile>()).FirstOrDefault(l => l != null && !l.Unlocked);
        if (locked != null && pilot.Pointer.Press(locked.GameObject, out _))
        {
            yield return pilot.Pause(0.8);
            pilot.Picture("legacy-03-locked");
            pilot.TryPress("msg_close");
            yield return pilot.Pause(0.6);
        }
        var open = pilot.Engine.Scenes.AllObjects().Select(o => o.GetComponent<LegacyLevelTile>()).FirstOrDefault(l => l != null && l.Unlocked);
        if (open == null)
        {
            pilot.Fail("no open level in the grid");
            yield break;
        }
        while (pilot.Scene != LegacyMode.MatchScene)
        {
            if (pilot.Scene == LegacyMode.GridScene && !open.GameObject.Destroyed && pilot.Pointer.Press(open.GameObject, out _))
            {
                pilot.Say($"press level {open.Level}");
                yield return pilot.Pause(1.0);
                continue;
            }
            yield return null;
        }
    }

    private static IEnumerator PlayMatch(Autopilot pilot)
    {
        var game = pilot.Engine.Scenes.AllObjects().Select(o => o.GetComponent<LegacyMatchController>()).FirstOrDefault(g => g != null);
        if (game == null)
        {
            pilot.Fail("the card match has no controller");
            yield break;
        }
        float answeredFor = 0;
        var questions = 0;
        double handAt = -1, verdictAt = -1;
        while (!game.Ended)
        {
            if (pilot.Scene != LegacyMode.MatchScene)
            {
                pilot.Fail($"the card match ended without its end panel: scene \"{pilot.Scene}\"");
                yield break;
            }
            if (!game.StartGame) pilot.Picture("legacy-04-search");
            if (Cards(pilot).Count > 0 && !game.Answered && LegacyMatchController.State.QuestionId != answeredFor && !string.IsNullOrEmpty(pilot.Text("question")))
            {
                // A moment to read it; then the cards as they are now.
                yield return pilot.Pause(0.5);
                var cards = Cards(pilot);
                var q = pilot.Text("question");
                if (game.Ended || game.Answered || cards.Count == 0 || string.IsNullOrEmpty(q)) continue;
                pilot.Picture("legacy-05-question");
                var answer = QuestionReader.Answer(q);
                var right = answer == null ? null : cards.FirstOrDefault(c => c.Name == "Card_" + answer.Value.ToString(CultureInfo.InvariantCulture));
                var pick = right != null && pilot.Rng.NextDouble() >= pilot.Options.WrongRate ? right : cards[pilot.Rng.Next(cards.Count)];
                if (pilot.Pointer.Press(pick, out var why))
                {
                    questions++;
                    answeredFor = LegacyMatchController.State.QuestionId;
                    pilot.Say($"card question {questions} \"{q}\": press \"{pick.Name}\" ({(pick == right ? "right" : "wrong")})");
                }
                else pilot.Say($"card \"{pick.Name}\" not pressed: {why}");
                continue;
            }
            // A hand pictured in its slide, and the card's verdict once it has arrived.
            if (handAt < 0 && (game.MovingMe || game.MovingPlayer2)) handAt = pilot.Now + 0.15;
            if (handAt > 0 && pilot.Now >= handAt && verdictAt < 0)
            {
                pilot.Picture("legacy-06-hand");
                verdictAt = pilot.Now;
            }
            if (verdictAt > 0 && !game.MovingMe && !game.MovingPlayer2) pilot.Picture("legacy-07-verdict");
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

    /// <summary>The answer cards fully on screen.</summary>
    private static List<GameObject> Cards(Autopilot pilot) =>
        pilot.Pointer.VisibleWithPrefix("Card_").Where(c => c.GetComponent<LegacyCardPress>() != null && c.Transform.LocalScale.X > 0.95f).ToList();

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
