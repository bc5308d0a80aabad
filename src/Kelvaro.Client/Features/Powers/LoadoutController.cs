using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Powers;

/// <summary>
/// The loadout grid ("GamePowers", four columns by two rows): as many places as the main
/// character opens, the owned cards in the first of them, empty open slots after the cards and
/// locked slots up to the game's most. Owned powers beyond the open places wait in the inventory strip.
/// </summary>
public sealed class LoadoutController : Component
{
    public GameObject? GamePowers;
    /// <summary>Makes a slot under the grid (set with the scene).</summary>
    public Func<GameObject, GameObject>? SlotPrefab;
    /// <summary>Slot pictures: 0 open, 1 locked.</summary>
    public Sprite?[] SlotsImg = new Sprite?[2];
    /// <summary>Open places of the loadout.</summary>
    public int PowersUserNumber;

    public const string SlotTag = "GamePowersSlots";

    protected override void Awake()
    {
        GamePowers ??= Kelvaro.Engine.GameObject.Find("GamePowers");
        if (GamePowers?.GetComponent<GridLayoutGroup>() is { } grid)
        {
            var size = GamePowers.Transform.Size;
            grid.CellSize = new Vec2((size.X - 108) * 0.25f, (size.Y - 50) * 0.5f);
            grid.ConstraintCount = 4;
        }
        PowersUserNumber = KelvaroGame.Current.Loadout.PowerSlots;
    }

    /// <summary>The open places of the main character's first level (the session's count when the catalogue lacks it).</summary>
    public static int MainCharacterSlots()
    {
        var main = CharacterModel.SearchCharacter(CharacterCatalogue.Characters, KelvaroGame.Current.Loadout.Character);
        return main is { Levels.Count: > 0 } ? main.GetFirstLevel().PowerUse : KelvaroGame.Current.Loadout.PowerSlots;
    }

    /// <summary>
    /// The slots for <paramref name="owned"/> owned powers, n open places: n hidden slots 0 … n − 1
    /// where the cards stand; an empty open slot after each card up to n, the k-th numbered
    /// owned + k (the place right after the cards, so a power dropped there goes to the end of the
    /// loadout, which is where it is then drawn); locked slots n … most − 1.
    /// </summary>
    public void AddingSlots(int owned)
    {
        var n = MainCharacterSlots();
        KelvaroGame.Current.Loadout.PowerSlots = n;
        PowersUserNumber = n;
        var grid = GamePowers ??= Kelvaro.Engine.GameObject.Find("GamePowers");
        if (grid == null) return;
        State.Slots.Clear();
        for (var i = 0; i < n; i++) MakeSlot(grid, i, open: true).SetActive(false);
        for (var k = 0; k < n - owned; k++) MakeSlot(grid, owned + k, open: true);
        for (var i = n; i < ClientState.State.MaxPowerUser; i++) MakeSlot(grid, i, open: false);
    }

    private GameObject MakeSlot(GameObject grid, int number, bool open)
    {
        var slot = SlotPrefab?.Invoke(grid) ?? DefaultSlot(grid);
        slot.Name = "Slot_" + number;
        slot.Tag = SlotTag;
        if (slot.GetComponent<Image>() is { } image && SlotsImg[open ? 0 : 1] is { } sprite) image.Sprite = sprite;
        if (slot.GetComponent<Button>() is { } button) button.Interactable = open;
        var drop = slot.GetComponent<PowerShopSlot>() ?? slot.AddComponent<PowerShopSlot>();
        drop.PowerName = slot.Name;
        drop.Num = number;
        slot.Find("Slot_Lock")?.SetActive(!open);
        State.Slots.Add(slot);
        return slot;
    }

    private static GameObject DefaultSlot(GameObject grid)
    {
        var slot = Ui.Node(grid, "Slot", Vec2.Half, Vec2.Zero, new Vec2(110, 140));
        slot.AddComponent<Image>();
        slot.AddComponent<Button>();
        return slot;
    }

    /// <summary>Cards whose place is beyond the open places move to the inventory strip.</summary>
    public void MyPowersSet()
    {
        KelvaroGame.Current.Loadout.PowerSlots = MainCharacterSlots();
        var grid = GamePowers ??= Kelvaro.Engine.GameObject.Find("GamePowers");
        var inventory = Kelvaro.Engine.GameObject.Find("Power_Inventory");
        if (grid == null || inventory == null) return;
        foreach (var card in grid.Children.ToArray())
            if (card.GetComponent<PowerDragger>() is { } d && d.Num >= KelvaroGame.Current.Loadout.PowerSlots)
                card.SetParent(inventory);
    }

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        /// <summary>The slots made since the last rebuild.</summary>
        public readonly List<GameObject> Slots = [];
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}
