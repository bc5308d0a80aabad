using System.Collections;
using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Autopilot;

/// <summary>
/// "powers": opens the power panel, buys a power the player does not own yet (one the level and
/// coins allow), drags its card into the first open slot of the loadout (or, when the loadout is
/// full, onto its first card, so that it leads the hand), and then plays one match to see the
/// power in the match's power bar.
/// </summary>
public sealed class PowersRoute : AutopilotRoute
{
    public override string Name => "powers";
    public override string Summary => "buy a power, drag it into the loadout, and find it in the next match's power bar";
    public override int Order => 20;

    public override IEnumerator Run(Autopilot pilot)
    {
        yield return OpenPanel(pilot);
        if (pilot.Finished) yield break;
        pilot.Picture("powers-panel");

        // A power not owned yet (its card shows no count) and not locked for the level, whose price the coins cover.
        string? power = null;
        var coins = pilot.Number(TestIds.PowersCoins);
        var offers = ShopCards(pilot).Where(c => !Owns(c) && !Locked(c)).ToList();
        pilot.Say($"powers: {offers.Count} of {ShopCards(pilot).Count} shop card(s) neither owned nor locked");
        foreach (var offer in offers)
        {
            // A tip over the panel may cover the cards for a moment.
            var pressed = false;
            yield return pilot.WaitFor(() => pressed || (pressed = pilot.Pointer.Press(offer, out _)), $"the shop card \"{offer.Name}\"", 10);
            if (!pressed) continue;
            yield return pilot.WaitFor(() => pilot.Text("Power_Title") is { Length: > 0 } t && t == I18n.Fields[offer.Name], $"the card view of \"{offer.Name}\"", 3);
            var price = QuestionReader.Number(pilot.Text("Order_Price")?.Replace("$", "", StringComparison.Ordinal));
            pilot.Say($"powers: \"{offer.Name}\" costs {price?.ToString(CultureInfo.InvariantCulture) ?? "?"} of {coins?.ToString(CultureInfo.InvariantCulture) ?? "?"} coins");
            if (price is { } p && coins is { } c && p <= c) { power = offer.Name; break; }
        }
        if (power == null)
        {
            pilot.Fail("no power left that this player can buy");
            yield break;
        }
        pilot.Say($"powers: buying \"{power}\"");
        yield return pilot.Pause(0.5);
        pilot.Picture("powers-card");
        var coinsBefore = pilot.Number(TestIds.PowersCoins);
        var buying = false;
        yield return ShopRoute.Press(pilot, "Buy", ok => buying = ok);
        if (!buying) { pilot.Fail("the buy button could not be pressed"); yield break; }
        var bought = false;
        yield return pilot.WaitFor(() => Place(pilot, power) >= 0 && pilot.Pointer.Visible("PopupMain") is { } p && p.Transform.LocalScale.X > 0.95f,
            $"the purchase of \"{power}\"", 20, ok => bought = ok);
        if (!bought) { pilot.Fail($"\"{power}\" was not bought"); yield break; }
        yield return pilot.Pause(1.0);
        pilot.Picture("powers-bought");
        if (ScreenPointer.PopupBroken(pilot.Pointer.Visible("PopupMain")!) is { } broken) { pilot.Fail("the purchase message is not whole: " + broken); yield break; }
        pilot.Say($"powers: bought \"{power}\", coins {coinsBefore} → {pilot.Number(TestIds.PowersCoins)}");
        yield return ShopRoute.ClosePopup(pilot);

        // The drag: onto the first open slot, or onto the loadout's first card when none is open.
        var grid = pilot.Pointer.Visible("GamePowers");
        var card = grid?.Find(power) ?? pilot.Pointer.Visible("Power_Inventory")?.Find(power);
        if (grid == null || card == null) { pilot.Fail($"the card of \"{power}\" is not in the loadout"); yield break; }
        var open = grid.Children.FirstOrDefault(c => c.Name.StartsWith("Slot_", StringComparison.Ordinal) && ScreenPointer.IsShown(c)
            && c.GetComponent<Button>() is { Interactable: true });
        var first = grid.Children.FirstOrDefault(c => c.Tag == "Power" && ScreenPointer.IsShown(c));
        var target = open ?? (first != card ? first : null);
        int expected;
        if (target == null)
        {
            pilot.Say($"powers: \"{power}\" already leads the loadout");
            expected = 0;
        }
        else
        {
            // An open slot comes after the cards: a power dropped there goes to the end of the loadout.
            expected = open != null ? Count(pilot) - 1 : 0;
            pilot.Say($"powers: drag \"{power}\" onto \"{target.Name}\"");
            // A tip over the panel goes first.
            yield return pilot.WaitFor(() => pilot.Pointer.Reachable(card, out _) && pilot.Pointer.Reachable(target, out _), $"the card \"{power}\" and its target uncovered", 10);
            yield return Drag(pilot, card, target);
            var moved = false;
            yield return pilot.WaitFor(() => Place(pilot, power) == expected && pilot.Pointer.Visible("GamePowers")?.Find(power) != null,
                $"\"{power}\" at place {expected} of the loadout", 20, ok => moved = ok);
            if (!moved) { pilot.Fail($"\"{power}\" did not move to place {expected} (it is at {Place(pilot, power)})"); yield break; }
        }
        yield return pilot.Pause(0.8);
        pilot.Picture("powers-loadout");

        // The next match: the power bar must hold the power.
        var seen = new List<string>();
        var watcher = pilot.StartRoutine(WatchBar(pilot, seen));
        yield return ShopRoute.Press(pilot, "Shop_Menu_Close", _ => { });
        yield return pilot.Pause(0.8);
        yield return pilot.PlayMatches(1);
        watcher.Stop();
        if (!seen.Contains(power)) { pilot.Fail($"the match's power bar held [{string.Join(", ", seen)}], not \"{power}\""); yield break; }
        pilot.Say($"powers: the match's power bar held [{string.Join(", ", seen)}]");
    }

    private static IEnumerator OpenPanel(Autopilot pilot)
    {
        var open = false;
        var pressedButton = false;
        yield return pilot.WaitFor(() => pressedButton || (pressedButton = pilot.TryPress("Powers_Btn")), "the powers button", 20);
        yield return pilot.WaitFor(() => pilot.Pointer.Visible("Shop_Menu") is { } m && m.Transform.LocalScale.X > 0.95f, "the power panel", 10, ok => open = ok);
        if (!open) pilot.Fail("the power panel did not open");
        yield return pilot.Pause(0.4);
    }

    /// <summary>The shop's cards in their order.</summary>
    private static List<GameObject> ShopCards(Autopilot pilot) =>
        pilot.Pointer.Visible("Power_Content")?.Children.Where(c => !c.Destroyed && c.Tag == "Power" && ScreenPointer.IsShown(c)).ToList() ?? [];

    /// <summary>Whether a shop card shows the count of the player's own (an owned power).</summary>
    private static bool Owns(GameObject card) => card.Find("PowerCounter") is { } counter && ScreenPointer.IsShown(counter);

    /// <summary>Whether a shop card wears its padlock (a level above the player's).</summary>
    private static bool Locked(GameObject card) => card.Find("lockBG")?.Find("lock")?.GetComponent<Image>() is { Color.A: > 0.5f };

    /// <summary>
    /// The owned cards in the loadout's order: the grid's cards as they stand (the slots after them),
    /// then those waiting in the inventory strip.
    /// </summary>
    private static List<GameObject> Loadout(Autopilot pilot)
    {
        IEnumerable<GameObject> Cards(string holder) =>
            pilot.Pointer.Visible(holder)?.Children.Where(c => !c.Destroyed && c.ActiveSelf && c.Tag == "Power") ?? [];
        return [.. Cards("GamePowers"), .. Cards("Power_Inventory")];
    }

    /// <summary>The power's place in the loadout (−1: not owned).</summary>
    private static int Place(Autopilot pilot, string power) => Loadout(pilot).FindIndex(c => c.Name == power);

    private static int Count(Autopilot pilot) => Loadout(pilot).Count;

    /// <summary>Presses on one object, moves the pointer over a few frames and lets go over the other.</summary>
    public static IEnumerator Drag(Autopilot pilot, GameObject from, GameObject to)
    {
        var engine = pilot.Engine;
        var a = engine.Renderer.CanvasToScreen(ScreenPointer.CanvasCentre(from));
        var b = engine.Renderer.CanvasToScreen(ScreenPointer.CanvasCentre(to));
        engine.Synthetic.Press(a);
        const int steps = 24;
        for (var i = 1; i <= steps; i++)
        {
            var p = a + (b - a) * (i / (float)steps);
            engine.Synthetic.Enqueue(f =>
            {
                f.PointerScreen = p;
                f.PointerHeld = true;
            });
        }
        // A moment over the target, pictured with the card under the pointer.
        for (var i = 0; i < 10; i++)
            engine.Synthetic.Enqueue(f =>
            {
                f.PointerScreen = b;
                f.PointerHeld = true;
            });
        while (engine.Synthetic.Pending > 4) yield return null;
        pilot.Picture("powers-drag");
        engine.Synthetic.Release(b);
        while (engine.Synthetic.Pending > 0) yield return null;
    }

    private static IEnumerator WatchBar(Autopilot pilot, List<string> seen)
    {
        while (true)
        {
            if (pilot.Scene == "Game" && seen.Count == 0 && Kelvaro.Engine.GameObject.Find("Spell_Bar") is { } bar)
                foreach (var c in bar.Children)
                    if (c.Find("Key") != null) seen.Add(c.Name);
            yield return null;
        }
    }
}
