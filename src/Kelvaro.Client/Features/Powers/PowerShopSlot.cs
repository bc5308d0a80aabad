using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Powers;

/// <summary>
/// A drop target of the loadout: an open slot asks for its number as the dropped power's place;
/// a loadout card asks for its own place (the dropped power takes it). A drop anywhere else, on a
/// locked slot, or of a card on its own place, sends nothing.
/// </summary>
public sealed class PowerShopSlot : Component, IDropHandler
{
    public PowerShop? Shop;
    public string PowerName = "";
    /// <summary>The place a drop on this target asks for.</summary>
    public int Num;

    public void OnDrop(PointerEventData e)
    {
        var dragged = e.PointerDrag;
        if (dragged == null || dragged.Tag != "Power" || dragged == GameObject) return;
        if (dragged.GetComponent<PowerDragger>() is not { Enabled: true } dragger) return;
        Shop ??= HubEntries.Loaded?.GameObject.GetComponent<PowerShop>();
        if (Shop == null) return;
        var power = dragged.GetComponent<PowerShopCard>()?.PowerName ?? dragged.Name;
        int place;
        if (GameObject.Tag == LoadoutController.SlotTag)
        {
            if (Num >= ClientState.State.MaxPowerUser || GameObject.GetComponent<Button>() is { Interactable: false }) return;
            place = Num;
        }
        else if (GameObject.Tag == "Power" && GameObject.Parent?.Name == "GamePowers" && GameObject.GetComponent<PowerDragger>() is { } target)
        {
            place = target.Num;
        }
        else return;
        if (place == dragger.Num) return;
        dragger.Droped = true;
        PowerShop.State.SelectedPowerInShop = power;
        Shop.SetPlayerPowersPosition(place);
    }
}
