using System.Collections;
using System.Globalization;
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
        // A hair the player has not bought yet: no padlock (the level and the main character allow
        // it), no state in its corner ("owned", "worn") but a price the coins cover. A folded family
        // shows its first card with "+N"; pressing that card unfolds the rest.
        var coins = pilot.Number(TestIds.ShopCoins);
        GameObject? item = null;
        var unfolded = new HashSet<string>(StringComparer.Ordinal);
        for (var tries = 0; item == null && tries < 12; tries++)
        {
            var cards = Cards(pilot);
            item = cards.FirstOrDefault(c => Buyable(c, coins));
            if (item != null) break;
            var folded = cards.FirstOrDefault(c => c.Find("Card_More") is { } more && ScreenPointer.IsShown(more) && unfolded.Add(c.Name));
            if (folded == null) break;
            var opened = false;
            yield return Press(pilot, folded.Name, ok => opened = ok);
            if (!opened) { pilot.Fail($"the family of \"{folded.Name}\" could not be opened"); yield break; }
            yield return pilot.Pause(0.8);
        }
        if (item == null) { pilot.Fail($"no hair item left that this player can buy ({coins?.ToString(CultureInfo.InvariantCulture) ?? "?"} coins)"); yield break; }
        var name = item.Name;
        pilot.Picture("shop-hair");
        pilot.Say($"shop: buying \"{name}\" ({PriceOf(item)} coins)");

        var shown = false;
        yield return Press(pilot, name, ok => shown = ok);
        if (!shown) { pilot.Fail($"the card \"{name}\" could not be pressed"); yield break; }
        yield return pilot.Pause(1.2);
        pilot.Picture("shop-preview");
        var buying = false;
        yield return pilot.WaitFor(() => buying || (buying = pilot.TryPressIn(name, "Item_Buy")), $"the buy button of \"{name}\"", 10);
        if (!buying) { pilot.Fail($"the buy button of \"{name}\" could not be pressed"); yield break; }
        var worn = false;
        yield return pilot.WaitFor(() => Worn(pilot, name) && pilot.Pointer.Visible("PopupMain") is { } p && p.Transform.LocalScale.X > 0.95f,
            $"\"{name}\" bought and worn", 20, ok => worn = ok);
        if (!worn) { pilot.Fail($"\"{name}\" was not bought and worn"); yield break; }
        yield return pilot.Pause(1.0);
        pilot.Picture("shop-bought");
        // What was pictured must be whole, not only there.
        if (ScreenPointer.PopupBroken(pilot.Pointer.Visible("PopupMain")!) is { } broken) { pilot.Fail("the purchase message is not whole: " + broken); yield break; }
        yield return ClosePopup(pilot);
        yield return Press(pilot, "Customize_Menu_Close", _ => { });

        var onAvatar = false;
        yield return pilot.WaitFor(() => Kelvaro.Engine.GameObject.Find(TestIds.HubAvatar) is { } avatar
                && Appearance.Slot(avatar, "Hair")?.GetComponent<Image>() is { Sprite.Name: var n, Color.A: > 0.9f } && n == name,
            "the hub avatar to wear " + name, 15, ok => onAvatar = ok);
        if (!onAvatar) { pilot.Fail($"the hub avatar does not wear \"{name}\""); yield break; }
        yield return pilot.Pause(1.0);
        pilot.Picture("shop-avatar");
        pilot.Say($"shop: the hub avatar wears \"{name}\"");
    }

    /// <summary>The cards of the list on screen (the category buttons and the back button are no cards).</summary>
    private static List<GameObject> Cards(Autopilot pilot) =>
        pilot.Pointer.Visible(TestIds.ShopInventory)?.Children.Where(c => !c.Destroyed && ScreenPointer.IsShown(c) && c.FindDeep("Card_State") != null).ToList() ?? [];

    /// <summary>The price a card's corner shows (null: none, the card is owned or worn).</summary>
    private static long? PriceOf(GameObject card) =>
        card.Find("Card_Price") is { } row && ScreenPointer.IsShown(row) ? QuestionReader.Number(row.FindDeep("Card_Price_Text")?.GetComponent<Text>()?.Value) : null;

    private static bool Buyable(GameObject card, long? coins) =>
        card.Find("lock")?.GetComponent<Image>() is not { Color.A: > 0.5f }
        && card.FindDeep("Card_State")?.GetComponent<Text>()?.Value is null or ""
        && PriceOf(card) is { } price && coins is { } c && price <= c;

    /// <summary>Whether the card shows its item worn: its button offers to take it off, or its corner says "worn".</summary>
    private static bool Worn(Autopilot pilot, string card) =>
        pilot.Pointer.Visible(card) is { } c
        && (c.FindDeep("Item_Buy_Type")?.GetComponent<Text>() is { Value: var type } && ScreenPointer.IsShown(c.FindDeep("Item_Buy")!) && type == I18n.Fields["deleteItem"]
            || c.FindDeep("Card_State")?.GetComponent<Text>()?.Value == I18n.Fields["shop_worn"]);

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
