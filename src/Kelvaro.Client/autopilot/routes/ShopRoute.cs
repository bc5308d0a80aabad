/*
 * Drives a hair purchase through the shop screen, from the hub's shop button to the hub avatar
 * wearing the item. Run is an iterator that yields waits to the pilot, and a local flag set by a
 * callback tells it how a wait ended. When a step the rest depends on goes wrong, the run ends
 * with pilot.Fail and yield break. The chosen item's name ties the steps together: it finds the
 * card, confirms the purchase and is matched against the avatar's sprite.
 */
using System.Collections;
using Kelvaro.Engine;

namespace Kelvaro.Client.Autopilot;

/// <summary>
/// "shop": opens the customise panel, opens the hair list, picks a hair item the player does not
/// own yet (one the level, the coins and the main character allow), buys and wears it, and ends
/// when the hub avatar wears it.
/// </summary>
public sealed class ShopRoute : AutopilotRoute
{
    public override string Name => "shop";
    public override string Summary => "buy a hair item and wear it; the hub avatar shows it";
    public override int Order => 10;

    public override IEnumerator Run(Autopilot pilot)
    {
        var open = false;
        var pressedShop = false;
        // The flag latches the press: once TryPress has succeeded, a further poll returns true
        // without pressing again. A timeout is not checked here, since the wait for the panel then
        // fails and reports it.
        yield return pilot.WaitFor(() => pressedShop || (pressedShop = pilot.TryPress("Shop_Btn")), "the shop button", 20);
        // Being visible is not enough: the panel must have grown past 95% of its width, so one
        // still scaling up does not count as open.
        yield return pilot.WaitFor(() => pilot.Pointer.Visible("Customize_Menu") is { } m && m.Transform.LocalScale.X > 0.95f, "the shop panel", 10, ok => open = ok);
        if (!open) { pilot.Fail("the shop panel did not open"); yield break; }
        yield return pilot.Pause(0.5);
        pilot.Picture("shop-panel");

        var hairOpen = false;
        yield return Press(pilot, "Category_Hair", ok => hairOpen = ok);
        if (!hairOpen) { pilot.Fail("the hair category could not be pressed"); yield break; }
        yield return pilot.Pause(1.0);
        var shop = Kelvaro.Engine.GameObject.Find("Main Camera")?.GetComponent<home_shop_charecter_Controller>();
        var main = Charecter_Model.Search_Charecter(home_shop_charecter_Controller.AllCharecters, UserRecord.CharacterOf(scripts_main.User));
        // Limits are inclusive: at level 3 with 50 coins, an item of level 3 costing 50 passes,
        // one of level 4 or costing 51 does not. With no main character the last test is null ==
        // true, which is false, so nothing matches and the check below ends the run.
        var item = shop?.hairs.Values.FirstOrDefault(i => !home_shop_charecter_Controller.OwnsItem(i.name) && i.level_user <= scripts_main.level
            && i.price_coin <= scripts_main.coin && main?.CanItemBeSet(i.name, i.group) == true);
        if (shop == null || item == null) { pilot.Fail("no hair item left that this player can buy"); yield break; }
        pilot.Picture("shop-hair");
        pilot.Say($"shop: buying \"{item.name}\" ({item.price_coin} coins)");

        // A folded family opens from its first card.
        if (pilot.Pointer.Visible(item.name) == null)
        {
            var family = home_shop_charecter_Controller.Family(item.name);
            // Any card on screen of the same family will do, as pressing it unfolds the family.
            // When there is none, familyOpen stays false and the failure below covers that case
            // too.
            var first = shop.AllList.FirstOrDefault(c => ScreenPointer.IsShown(c) && c.GetComponent<ShopCard>()?.Item is { } i && home_shop_charecter_Controller.Family(i.name) == family);
            var familyOpen = false;
            if (first != null) yield return Press(pilot, first.Name, ok => familyOpen = ok);
            if (!familyOpen) { pilot.Fail($"the family of \"{item.name}\" could not be opened"); yield break; }
            yield return pilot.Pause(0.8);
        }
        var shown = false;
        yield return Press(pilot, item.name, ok => shown = ok);
        if (!shown) { pilot.Fail($"the card \"{item.name}\" could not be pressed"); yield break; }
        yield return pilot.Pause(1.2);
        pilot.Picture("shop-preview");
        var buying = false;
        yield return pilot.WaitFor(() => buying || (buying = pilot.TryPressIn(item.name, "Item_Buy")), $"the buy button of \"{item.name}\"", 10);
        if (!buying) { pilot.Fail($"the buy button of \"{item.name}\" could not be pressed"); yield break; }
        var worn = false;
        // Waits for the popup as well as the worn item, because ClosePopup takes a missing popup
        // for a closed one and would return before it had appeared.
        yield return pilot.WaitFor(() => home_shop_charecter_Controller.Wears(item.name) && pilot.Pointer.Visible("PopupMain") is { } p && p.Transform.LocalScale.X > 0.95f,
            $"\"{item.name}\" bought and worn", 20, ok => worn = ok);
        if (!worn) { pilot.Fail($"\"{item.name}\" was not bought and worn"); yield break; }
        yield return pilot.Pause(1.0);
        pilot.Picture("shop-bought");
        yield return ClosePopup(pilot);
        // The outcome is ignored here; the route is judged by the avatar check that follows.
        yield return Press(pilot, "Customize_Menu_Close", _ => { });

        var onAvatar = false;
        // A missing avatar, slot or image just means not yet. The alpha test holds the match back
        // until the new hair is almost opaque.
        yield return pilot.WaitFor(() => Kelvaro.Engine.GameObject.Find("Avatar_Charecter") is { } avatar
                && Appearance.Slot(avatar, "Hair")?.GetComponent<Image>() is { Sprite.Name: var n, Color.A: > 0.9f } && n == item.name,
            "the hub avatar to wear " + item.name, 15, ok => onAvatar = ok);
        if (!onAvatar) { pilot.Fail($"the hub avatar does not wear \"{item.name}\""); yield break; }
        yield return pilot.Pause(1.0);
        pilot.Picture("shop-avatar");
        pilot.Say($"shop: the hub avatar wears \"{item.name}\"");
    }

    /// <summary>Presses the named object once it can be pressed (a tip or dialogue may cover it for a moment); false after 10 s.</summary>
    internal static IEnumerator Press(Autopilot pilot, string name, Action<bool> result)
    {
        var pressed = false;
        yield return pilot.WaitFor(() => pressed || (pressed = pilot.TryPress(name)), $"\"{name}\" to be pressable", 10);
        // Iterators cannot have out parameters, so the outcome goes through the callback, which
        // runs before the caller resumes.
        result(pressed);
    }

    /// <summary>Presses the popup's confirm button (tried for a few seconds) and waits for the popup to go.</summary>
    internal static IEnumerator ClosePopup(Autopilot pilot)
    {
        var closed = false;
        var why = "";
        var next = 0.0;
        yield return pilot.WaitFor(() =>
        {
            if (closed) return true;
            // Gone, or shrunk below 5% of its width, counts as closed; a popup that was never up
            // therefore succeeds on the first poll.
            if (pilot.Pointer.Visible("PopupMain") is not { } popup || popup.Transform.LocalScale.X < 0.05f) return closed = true;
            // After a successful press the next one waits 0.8 s, so a press at 10.0 is not
            // repeated before 10.8 and the popup has time to close. A refused press leaves the
            // time alone and is tried again on the next poll, with its reason kept for the message
            // below.
            if (pilot.Now >= next && pilot.Pointer.Press("popup_yes", out why))
            {
                pilot.Say("press \"popup_yes\"");
                next = pilot.Now + 0.8;
            }
            return false;
        }, "the popup to close", 6);
        if (!closed) pilot.Say("the popup stayed open: " + why);
        yield return pilot.Pause(0.3);
    }
}
