using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>
/// A drop target of the loadout: an open slot asks for its number as the dropped power's place;
/// a loadout card asks for its own place (the dropped power takes it). A drop anywhere else, on a
/// locked slot, or of a card on its own place, sends nothing.
/// </summary>
public sealed class PowerShopSlot : Component, IDropHandler
{
    public home? home;
    public string name = "";
    /// <summary>The place a drop on this target asks for.</summary>
    public int num;

    public void OnDrop(PointerEventData e)
    {
        var dragged = e.PointerDrag;
        if (dragged == null || dragged.Tag != "Power" || dragged == GameObject) return;
        if (dragged.GetComponent<PowerDragger>() is not { Enabled: true } dragger) return;
        home ??= Kelvaro.Engine.GameObject.Find("Main Camera")?.GetComponent<home>();
        if (home == null) return;
        var power = dragged.GetComponent<PowerShopClick>()?.name ?? dragged.Name;
        int place;
        if (GameObject.Tag == home_Power_Controller.SlotTag)
        {
            if (num >= scripts_main.MaxPowerUser || GameObject.GetComponent<Button>() is { Interactable: false }) return;
            place = num;
        }
        else if (GameObject.Tag == "Power" && GameObject.Parent?.Name == "GamePowers" && GameObject.GetComponent<PowerDragger>() is { } target)
        {
            place = target.num;
        }
        else return;
        if (place == dragger.num) return;
        dragger.Droped = true;
        home.selectedPowerInShop = power;
        home.SetPlayerPowersPosition(place);
    }
}
