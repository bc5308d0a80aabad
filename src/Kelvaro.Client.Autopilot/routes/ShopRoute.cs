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
        yield return pilot.WaitFor(() => pressedShop || (pressedShop = pilot.TryPress("Shop_Btn")), "the shop button", 20);
        yield return pilot.WaitFor(() => pilot.Pointer.Visible("Customize_Menu") is { } m && m.Transform.LocalScale.X > 0.95f, "the shop panel", 10, ok => open = ok);
        if (!open) { pilot.Fail("the shop panel did not open"); yield break; }
        yield return pilot.Pause(0.5);
        pilot.Picture("shop-panel");

        var hairOpen = false;
        yield return Press(pilot, "Category_Hair", ok => hairOpen = ok);
        if (!hairOpen) { pilot.Fail("the hair category could not be pressed"); yield break; }
        yield return pilot.Pause(1.0);
        var shop = Kelvaro.Engine.GameObject.Find("Main Camera")?.GetComponent<ShopController>();
        var main = CharacterModel.SearchCharacter(CharacterCatalogue.Characters, KelvaroGame.Current.Loadout.Character);
        var item = shop?.Hairs.Values.FirstOrDefault(i => !ShopController.OwnsItem(i.Name) && i.LevelUser <= KelvaroGame.Current.Profile.Level
            && i.PriceCoin <= KelvaroGame.Current.Wallet.Coins && main?.CanItemBeSet(i.Name, i.Group) == true);
        if (shop == null || item == null) { pilot.Fail("no hair item left that this player can buy"); yield break; }
        pilot.Picture("shop-hair");
        pilot.Say($"shop: buying \"{item.Name}\" ({item.PriceCoin} coins)");

        // A folded family opens from its first card.
        if (pilot.Pointer.Visible(item.Name) == null)
        {
            var family = ShopController.Family(item.Name);
            var first = shop.AllList.FirstOrDefault(c => ScreenPointer.IsShown(c) && c.GetComponent<ShopCard>()?.Item is { } i && ShopController.Family(i.Name) == family);
            var familyOpen = false;
            if (first != null) yield return Press(pilot, first.Name, ok => familyOpen = ok);
            if (!familyOpen) { pilot.Fail($"the family of \"{item.Name}\" could not be opened"); yield break; }
            yield return pilot.Pause(0.8);
        }
        var shown = false;
        yield return Press(pilot, item.Name, ok => shown = ok);
        if (!shown) { pilot.Fail($"the card \"{item.Name}\" could not be pressed"); yield break; }
        yield return pilot.Pause(1.2);
        pilot.Picture("shop-preview");
        var buying = false;
        yield return pilot.WaitFor(() => buying || (buying = pilot.TryPressIn(item.Name, "Item_Buy")), $"the buy button of \"{item.Name}\"", 10);
        if (!buying) { pilot.Fail($"the buy button of \"{item.Name}\" could not be pressed"); yield break; }
        var worn = false;
        yield return pilot.WaitFor(() => ShopController.Wears(item.Name) && pilot.Pointer.Visible("PopupMain") is { } p && p.Transform.LocalScale.X > 0.95f,
            $"\"{item.Name}\" bought and worn", 20, ok => worn = ok);
        if (!worn) { pilot.Fail($"\"{item.Name}\" was not bought and worn"); yield break; }
        yield return pilot.Pause(1.0);
        pilot.Picture("shop-bought");
        // What was pictured must be whole, not only there.
        if (ScreenPointer.PopupBroken(pilot.Pointer.Visible("PopupMain")!) is { } broken) { pilot.Fail("the purchase message is not whole: " + broken); yield break; }
        yield return ClosePopup(pilot);
        yield return Press(pilot, "Customize_Menu_Close", _ => { });

        var onAvatar = false;
        yield return pilot.WaitFor(() => Kelvaro.Engine.GameObject.Find(TestIds.HubAvatar) is { } avatar
                && Appearance.Slot(avatar, "Hair")?.GetComponent<Image>() is { Sprite.Name: var n, Color.A: > 0.9f } && n == item.Name,
            "the hub avatar to wear " + item.Name, 15, ok => onAvatar = ok);
        if (!onAvatar) { pilot.Fail($"the hub avatar does not wear \"{item.Name}\""); yield break; }
        yield return pilot.Pause(1.0);
        pilot.Picture("shop-avatar");
        pilot.Say($"shop: the hub avatar wears \"{item.Name}\"");
    }

    /// <summary>Presses the named object once it can be pressed (a tip or dialogue may cover it for a moment); false after 10 s.</summary>
    internal static IEnumerator Press(Autopilot pilot, string name, Action<bool> result)
    {
        var pressed = false;
        yield return pilot.WaitFor(() => pressed || (pressed = pilot.TryPress(name)), $"\"{name}\" to be pressable", 10);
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
            if (pilot.Pointer.Visible("PopupMain") is not { } popup || popup.Transform.LocalScale.X < 0.05f) return closed = true;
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
