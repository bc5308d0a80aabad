/*
 * Builds the panel where the player buys powers and arranges the owned ones, and supplies the
 * templates for its cards and slots. Build lays out empty lists and labels, puts a PowerShop on
 * the hub's object and has it fill them; Open later asks that same PowerShop to show the panel, so
 * it does nothing before Build has run. The two sides meet by object name: PowerShop and
 * PowerDragger look up nodes such as "Power_Content" and "Buy" by string and skip what they cannot
 * find, so a renamed node loses its behaviour without an error.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Powers;

/// <summary>
/// The power shop and loadout's panel ("Shop_Menu"): on the right the shop's cards
/// ("Power_Content") and the card view ("Item_Card", "Power_Explaination", "Order_Price", "Buy");
/// on the left the loadout grid ("GamePowers", controller on "MyPowersList"), the inventory strip
/// ("Power_Inventory") and the description of the chosen card ("Power_Description").
/// </summary>
public sealed class PowersEntry : IHubEntry
{
    public string Name => HubButtons.Powers;
    public string LabelKey => "hub_powers";
    public string Icon => "power/speed";
    public HubGroup Group => HubGroup.Shop;
    public int Order => 20;

    /// <summary>
    /// Call it once per hub: a second call would add another PowerShop, which would also subscribe
    /// to the hub's CharacterChosen.
    /// </summary>
    public void Build(GameObject canvas, IHub hub)
    {
        var panel = PanelKit.Frame(canvas, "Shop_Menu", I18n.Fields["powers_title"], TestIds.PowersCoins, out var close, out var coins);
        hub.ShowCoinsIn(coins);
        // ShowPowersShop reopens this same panel, and only when its x scale is 0.4 or less; a
        // larger scale counts as already open.
        close.OnClick.AddListener(() =>
        {
            hub.PressFx?.Play();
            ClientState.HidingScale(panel);
        });

        // The shop.
        var shop = Ui.Node(panel, "Content_Shop", new Vec2(1, 0.5f), new Vec2(-320, -30), new Vec2(600, 580));
        shop.AddComponent<Animation>();
        PanelKit.Outlined(Ui.Label(shop, "Shop_Header", I18n.Fields["powers_shop"], 26, new Vec2(0.5f, 1), new Vec2(0, -20), new Vec2(560, 40), Color.White), 2).Bold = true;
        var list = Ui.Node(shop, "Power_Content", new Vec2(0.5f, 1), new Vec2(0, -190), new Vec2(580, 300));
        var grid = list.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vec2(118, 138);
        grid.CellSpacing = new Vec2(16, 14);
        // Four cells of 118 with three gaps of 16 take 520 of the list's 580 width; two rows with
        // their gap and the top padding take 296 of its 300 height.
        grid.ConstraintCount = 4;
        grid.RightToLeft = true;
        grid.PaddingTop = 6;

        var view = Ui.Image(shop, "Card_View", new Vec2(0.5f, 0), new Vec2(0, 110), new Vec2(580, 200), PowerArt.Back(580, 200));
        view.RaycastTarget = false;
        var picture = Ui.Image(view.GameObject, "Item_Card", new Vec2(1, 0.5f), new Vec2(-80, 0), new Vec2(128, 160));
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        PanelKit.Outlined(Ui.Label(view.GameObject, "Power_Title", "", 28, new Vec2(1, 1), new Vec2(-300, -34), new Vec2(260, 44), PanelKit.Gold, TextAnchor.MiddleRight), 2).Bold = true;
        Ui.Label(view.GameObject, "Power_Explaination", "", 20, new Vec2(1, 0.5f), new Vec2(-300, -10), new Vec2(260, 80), Color.White, TextAnchor.MiddleRight);
        PanelKit.Price(view.GameObject, "Order_Price", new Vec2(0, 1), new Vec2(100, -40));
        // No listener is added here: ShowPowerCard clears the button's listeners and adds BuyPower
        // each time a card is shown, so one added here would be lost.
        Ui.Button(view.GameObject, "Buy", I18n.Fields["buy"], new Vec2(0, 0), new Vec2(100, 56), new Vec2(160, 70), HubArt.Sprite("ui/button", 164), Color.White, 28);

        // The loadout.
        var loadout = Ui.Node(panel, "Loadout", new Vec2(0, 0.5f), new Vec2(320, -30), new Vec2(600, 580));
        PanelKit.Outlined(Ui.Label(loadout, "Loadout_Header", I18n.Fields["loadout"], 26, new Vec2(0.5f, 1), new Vec2(0, -20), new Vec2(560, 40), Color.White), 2).Bold = true;
        // The name is also a rule: PowerShopSlot accepts a drop on a card only while the card's
        // parent is called "GamePowers".
        var slots = Ui.Image(loadout, "GamePowers", new Vec2(0.5f, 1), new Vec2(0, -200), new Vec2(580, 320), PowerArt.Back(580, 320));
        slots.RaycastTarget = false;
        var cells = slots.GameObject.AddComponent<GridLayoutGroup>();
        cells.CellSpacing = new Vec2(24, 20);
        cells.PaddingTop = 15;
        cells.RightToLeft = true;
        var controllerObject = Ui.Node(loadout, "MyPowersList", Vec2.Half, Vec2.Zero, Vec2.Zero);
        // MyPowers finds this controller through "MyPowersList" and builds no loadout without it.
        var controller = new LoadoutController
        {
            GamePowers = slots.GameObject,
            SlotPrefab = Slot,
            SlotsImg = [PowerArt.OpenSlot(), PowerArt.LockedSlot()],
        };
        controllerObject.AddComponent(controller);

        PanelKit.Outlined(Ui.Label(loadout, "Inventory_Header", I18n.Fields["inventory"], 20, new Vec2(1, 0), new Vec2(-70, 196), new Vec2(130, 30), Color.White, TextAnchor.MiddleRight), 2);
        var strip = Ui.Image(loadout, "Power_Inventory_Back", new Vec2(0.5f, 0), new Vec2(0, 112), new Vec2(580, 132), PowerArt.Back(580, 132));
        strip.RaycastTarget = false;
        // MyPowers empties this node at each rebuild, so the backdrop is its parent and the header
        // stands outside it.
        var inventory = Ui.Node(strip.GameObject, "Power_Inventory", Vec2.Half, Vec2.Zero, new Vec2(560, 118));
        var row = inventory.AddComponent<HorizontalLayoutGroup>();
        row.RightToLeft = true;
        row.Spacing = 12;
        row.PaddingRight = 8;
        row.ControlCrossSize = false;
        Ui.Label(loadout, "Power_Description", PowerDragger.NoPowerChosen, 20, new Vec2(0.5f, 0), new Vec2(0, 26), new Vec2(560, 44), Color.White);

        // Hub is set before the component is added because Awake subscribes to CharacterChosen
        // only when it has a hub.
        var powerShop = new PowerShop { Hub = hub, ShopMenu = panel, PowerPrefab = Card };
        hub.GameObject.AddComponent(powerShop);
        // Comes last, since it looks up the nodes built above. It passes each card through
        // ShowPowerCard, so the last one in catalogue order starts out selected.
        powerShop.OnPowerList();
    }

    public void Open(IHub hub) => hub.GameObject.GetComponent<PowerShop>()?.ShowPowersShop();

    /// <summary>A power card: its picture, the uses owned, the lock, the selection ring; pressable, draggable and a drop target.</summary>
    public static GameObject Card(GameObject list)
    {
        var card = Ui.Node(list, "Power", Vec2.Half, Vec2.Zero, new Vec2(100, 124));
        // Both dragging and dropping check this tag; a card without it neither follows the pointer
        // nor is accepted by a target.
        card.Tag = "Power";
        var picture = card.AddComponent<Image>();
        picture.PreserveAspect = true;
        card.AddComponent<Button>();
        // PowerDragger turns off this group's raycast blocking during a drag, so that the pointer
        // reaches the target under the card.
        card.AddComponent<CanvasGroup>();
        card.AddComponent<PowerShopCard>();
        // Shop and loadout cards share this template: OnPowerList disables the dragger on shop
        // cards, MyPowers enables it and sets its place.
        card.AddComponent<PowerDragger>();
        card.AddComponent<PowerShopSlot>();
        var ring = Ui.Image(card, "Selected", Vec2.Half, Vec2.Zero, Vec2.Zero, PowerArt.Selection());
        ring.Transform.Stretch(-6, -6, -6, -6);
        ring.RaycastTarget = false;
        // ShowPowerCard switches the ring on for the selected shop card alone; loadout cards keep
        // it hidden.
        ring.GameObject.SetActive(false);
        // Locking changes alpha, not activity: OnPowerList sets 0.55 for a locked power and 0
        // otherwise, and MyPowers sets 0. The padlock must stay a child of this node, where both
        // look for it.
        var lockBg = Ui.Image(card, "lockBG", Vec2.Half, Vec2.Zero, Vec2.Zero, null, new Color(0.05f, 0.07f, 0.16f, 0.55f));
        lockBg.Transform.Stretch(4, 4, 4, 4);
        lockBg.RaycastTarget = false;
        var padlock = Ui.Image(lockBg.GameObject, "lock", Vec2.Half, Vec2.Zero, new Vec2(52, 52), HubArt.Sprite("icon/lock", 246));
        padlock.RaycastTarget = false;
        var counter = Ui.Image(card, "PowerCounter", new Vec2(1, 1), new Vec2(-10, -10), new Vec2(38, 38), HubArt.Disc(38, 0x2fae6a));
        counter.RaycastTarget = false;
        PanelKit.Outlined(Ui.Label(counter.GameObject, "PowerCounter_Text", "", 20, Vec2.Half, Vec2.Zero, new Vec2(38, 38), Color.White), 2).Bold = true;
        return card;
    }

    /// <summary>A loadout slot: its frame (open or locked), a padlock shown on locked ones.</summary>
    public static GameObject Slot(GameObject grid)
    {
        var slot = Ui.Node(grid, "Slot", Vec2.Half, Vec2.Zero, new Vec2(100, 124));
        slot.AddComponent<Image>();
        var button = slot.AddComponent<Button>();
        button.PressedTint = Color.White;
        var padlock = Ui.Image(slot, "Slot_Lock", Vec2.Half, Vec2.Zero, new Vec2(44, 44), HubArt.Sprite("icon/lock", 246));
        padlock.RaycastTarget = false;
        padlock.Color = new Color(1, 1, 1, 0.7f);
        return slot;
    }
}
