using System.Collections;
using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Powers;

/// <summary>
/// The hub's power shop and loadout (on the hub's controller object): the shop's cards with their
/// prices and locks, the card view and its purchase, and the loadout grid with the inventory strip.
/// The shop is built from the catalogue when the panel opens; a purchase or a move changes the
/// inventory from its reply, the cards' counts follow and the loadout grid is rebuilt from the owned
/// list, as it is when the player chooses another main character.
/// </summary>
public sealed class PowerShop : Component
{
    /// <summary>The hub the panel stands on (set with the panel).</summary>
    public IHub? Hub;
    /// <summary>The power panel ("Shop_Menu"), set with the panel.</summary>
    public GameObject? ShopMenu;
    /// <summary>Makes a power card under the given list (set with the scene).</summary>
    public Func<GameObject, GameObject>? PowerPrefab;
    /// <summary>The owned powers in loadout order.</summary>
    public LoadoutPower[] UserPowers = [];

    /// <summary>The purchase or move now waiting for its reply (a press meanwhile sends nothing).</summary>
    private Routine? _powerCall;

    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    private AudioSource? PressFx => Hub?.PressFx;

    /// <summary>The player's coins: the hub's (a shop made bare takes its game's).</summary>
    private Wallet Wallet => Hub?.Wallet ?? KelvaroGame.Current.Wallet;

    private static string Tr(string key) => I18n.Fields[key];

    protected override void Awake()
    {
        if (Hub != null) Hub.CharacterChosen += MyPowers;
    }

    protected override void OnDestroy()
    {
        if (Hub != null) Hub.CharacterChosen -= MyPowers;
    }

    private void ShowPopup(string title, string description, string confirm) => Hub?.ShowPopup(title, description, confirm, 0, null);

    public bool PowerCallInFlight => _powerCall is { Running: true };

    /// <summary>Builds the power shop from the catalogue and the owned powers, then the loadout.</summary>
    public void OnPowerList()
    {
        PressFx?.Play();
        var content = PowerObject("Power_Content");
        if (content == null) return;
        ClearChildren(content);
        State.AllPowers = [];
        ClientState.State.PowersImages = [];
        LoadoutController.State.Slots.Clear();

        var catalogue = KelvaroGame.Current.Catalogue.Powers;
        var inventory = KelvaroGame.Current.Inventory;
        var cards = new List<PowerShopCard>();
        var images = new List<byte[]>();
        foreach (var power in catalogue)
        {
            var name = power.Name;
            if (!power.Sellable || name is null)
            {
                // A description the shop cannot sell from stays out of the list.
                Log.Warning($"power shop: the power \"{name}\" has no usable levels; left out");
                continue;
            }
            var card = MakePowerCard(content);
            card.Name = name;
            var levels = power.Levels.Select(l => PowerLevel.From(l)!).ToList();
            var imageName = power.ImageName is { Length: > 0 } file ? file : "freeze.png";
            var imageUrl = power.ImageUrl ?? "";
            var path = ClientState.CachePath("Powers", imageName);
            var bytes = Hub?.LoadImage(path, card);
            images.Add(bytes!);
            if (bytes == null)
            {
                // Until (or unless) the server's picture arrives, the card shows the game's own picture of the power.
                if (card.GetComponent<Image>() is { } fallback) fallback.Sprite = ArtSprites.Get("power/" + name);
                if (imageUrl.Length > 0) Hub?.DownloadImage(ClientState.State.ServerUrl + imageUrl, path, card);
            }

            var shop = card.GetComponent<PowerShopCard>()!;
            shop.SetPower(imageUrl, power.Info ?? "", name, power.ForMe ?? false);
            shop.Levels = levels;
            cards.Add(shop);

            var captured = shop;
            card.GetComponent<Button>()!.OnClick.AddListener(() => ShowPowerCard(captured));
            if (card.GetComponent<PowerDragger>() is { } dragger) dragger.Enabled = false;

            ShowOwnedCount(card, inventory.Power(name));
            var locked = KelvaroGame.Current.Profile.Level < shop.GetFirstLevel().LevelUser;
            if (card.GetComponent<Image>() is { } picture) picture.Color = locked ? Grey : Color.White;
            SetImageAlpha(card.Find("lockBG"), locked ? 0.55f : 0);
            SetImageAlpha(card.Find("lockBG")?.Find("lock"), locked ? 1 : 0);
        }
        State.AllPowers = [.. cards];
        ClientState.State.PowersImages = [.. images];
        foreach (var shop in State.AllPowers) ShowPowerCard(shop, sound: false);

        UserPowers = ReadUserPowers(touchShop: true);
        MyPowers();
    }

    /// <summary>A shop card's counter: the uses left of the owned power, hidden when the player owns none.</summary>
    private static void ShowOwnedCount(GameObject card, OwnedPower? owned)
    {
        var counter = card.Find("PowerCounter");
        counter?.SetActive(owned != null);
        if (counter?.Find("PowerCounter_Text")?.GetComponent<Text>() is { } text)
            text.Value = owned?.Count.ToString(CultureInfo.InvariantCulture) ?? "";
    }

    /// <summary>After a purchase: each shop card's count and level follow the inventory, and the loadout is rebuilt.</summary>
    private void ShowInventoryChange()
    {
        var inventory = KelvaroGame.Current.Inventory;
        foreach (var card in State.AllPowers)
            if (!card.GameObject.Destroyed) ShowOwnedCount(card.GameObject, inventory.Power(card.PowerName));
        UserPowers = ReadUserPowers(touchShop: true);
        MyPowers();
    }

    /// <summary>The owned powers as the loadout keeps them; the shop cards learn their owned level.</summary>
    private static LoadoutPower[] ReadUserPowers(bool touchShop)
    {
        var list = new List<LoadoutPower>();
        var powers = KelvaroGame.Current.Inventory.Powers;
        if (touchShop)
            foreach (var card in State.AllPowers) card.LevelNum = 0;
        for (var i = 0; i < powers.Count; i++)
        {
            var power = powers[i];
            var name = power.Name;
            var card = State.AllPowers.FirstOrDefault(c => c.PowerName == name);
            if (card == null) continue;
            // An entry without a level counts as level 1.
            var levelNum = power.LevelNum > 0 ? power.LevelNum : 1;
            if (touchShop) card.LevelNum = levelNum;
            var record = card.Levels[Math.Clamp(levelNum - 1, 0, card.Levels.Count - 1)];
            list.Add(new LoadoutPower
            {
                Name = name,
                Pos = i,
                LevelNum = levelNum,
                PowerCount = power.Count,
                Price = record.LevelUpCoin,
                UserLevel = record.LevelUser,
            });
        }
        return [.. list];
    }

    /// <summary>Shows a shop card in the card view: its picture, its description and the price of its next purchase.</summary>
    public void ShowPowerCard(PowerShopCard card) => ShowPowerCard(card, sound: true);

    private void ShowPowerCard(PowerShopCard card, bool sound)
    {
        if (sound) PressFx?.Play();
        State.SelectedPowerInShop = card.PowerName;
        if (PowerObject("Item_Card")?.GetComponent<Image>() is { } view)
            view.Sprite = card.GameObject.GetComponent<Image>()?.Sprite;
        if (PowerObject("Power_Explaination")?.GetComponent<Text>() is { } info) info.Value = card.Info;
        if (PowerObject("Power_Title")?.GetComponent<Text>() is { } title) title.Value = I18n.Fields[card.PowerName];
        var price = card.PurchasePrice(KelvaroGame.Current.Profile.Level);
        if (PowerObject("Order_Price")?.GetComponent<Text>() is { } priceLabel) priceLabel.Value = price.ToString(CultureInfo.InvariantCulture); // beside its coin icon
        if (PowerObject("Buy")?.GetComponent<Button>() is { } buy)
        {
            buy.OnClick.RemoveAllListeners();
            buy.OnClick.AddListener(BuyPower);
        }
        // The shown card is marked in the list.
        foreach (var c in State.AllPowers)
            if (c.GameObject.Find("Selected") is { } mark) mark.SetActive(c == card);
    }

    /// <summary>The "Buy" button: the level and coin checks of the purchase's record, then one request.</summary>
    public void BuyPower()
    {
        PressFx?.Play();
        if (PowerCallInFlight) return;
        var card = State.AllPowers.FirstOrDefault(c => c.PowerName == State.SelectedPowerInShop);
        if (card == null) return;
        var playerLevel = KelvaroGame.Current.Profile.Level;
        var record = card.Levels[card.PurchaseIndex(playerLevel)];
        if (KelvaroGame.Current.Profile.Level < record.LevelUser)
        {
            ShowPopup(Tr("operation_failed"), Tr("lowLevel4Item") + record.LevelUser.ToString(CultureInfo.InvariantCulture), Tr("understand"));
            return;
        }
        if (Wallet.Coins < card.PurchasePrice(playerLevel))
        {
            ShowPopup(Tr("operation_failed"), Tr("lowCoin"), Tr("ok"));
            return;
        }
        _powerCall = StartRoutine(OnPowerBuyResponse());
    }

    /// <summary>The purchase: one sealed "/powers/buy"; the reply's coins go to the wallet, its owned list to the inventory, and the cards follow.</summary>
    public IEnumerator OnPowerBuyResponse()
    {
        var name = State.SelectedPowerInShop;
        ServerReply<PowersBuyReply>? reply = null;
        yield return ServerCall.Session(Endpoints.PowersBuy, new PowersBuyRequest(name), r => reply = r, waiting: true,
            onFailure: f => Log.Debug("request failed: " + f));
        if (reply == null) yield break;
        var data = reply.Data;
        if (!reply.Result)
        {
            var text = reply.Code switch
            {
                10 => Tr("lowCoin"),
                20 => Tr("lowLevel4Power") + (data.PowerLevel ?? ""),
                _ => Tr("unknown_error"),
            };
            ShowPopup(Tr("operation_failed"), text, Tr("ok"));
            yield break;
        }
        var coins = data.UserCoin;
        var bought = data.Name;
        if (coins == null || bought == null || data.UserPowers is not { } powers || State.AllPowers.All(c => c.PowerName != bought))
        {
            // A reply the shop cannot read changes nothing.
            Log.Warning("power shop: the purchase reply lacks its fields");
            ShowPopup(Tr("operation_failed"), Tr("unknown_error"), Tr("ok"));
            yield break;
        }
        var count = data.Count;
        ShowPopup(Tr("purchaseSuccess"),
            " " + Tr("power") + "  " + Tr(bought) + " " + Tr("toCount") + count.ToString(CultureInfo.InvariantCulture) + " " + Tr("purchesed") + " ",
            Tr("thanks"));
        Wallet.Set(coins.Value);
        KelvaroGame.Current.Inventory.SetPowers(powers);
        ShowInventoryChange();
        if (State.AllPowers.FirstOrDefault(c => c.PowerName == bought) is { } card) ShowPowerCard(card, sound: false);
    }

    /// <summary>Builds the loadout: the slots, then a card per owned power at its place; powers beyond the open slots go to the inventory.</summary>
    public void MyPowers()
    {
        PressFx?.Play();
        var grid = PowerObject("GamePowers");
        var inventory = PowerObject("Power_Inventory");
        var controller = PowerObject("MyPowersList")?.GetComponent<LoadoutController>();
        if (grid == null || controller == null) return;
        ClearChildren(grid);
        controller.AddingSlots(UserPowers.Length);
        if (inventory != null) ClearChildren(inventory);
        for (var i = 0; i < UserPowers.Length; i++)
        {
            var owned = UserPowers[i];
            var shop = State.AllPowers.FirstOrDefault(c => c.PowerName == owned.Name);
            if (shop == null) continue;
            var card = MakePowerCard(grid, i);
            SetImageAlpha(card.Find("lockBG"), 0);
            SetImageAlpha(card.Find("lockBG")?.Find("lock"), 0);
            var index = Array.IndexOf(State.AllPowers, shop);
            if (card.GetComponent<Image>() is { } picture)
            {
                var bytes = index >= 0 && index < ClientState.State.PowersImages.Length ? ClientState.State.PowersImages[index] : null;
                // Not cached yet (first run): the card shows the shop card's picture, downloaded or not.
                picture.Sprite = (bytes != null ? Sprite.FromBytes(Engine, bytes, out _, owned.Name) : null) ?? shop.GameObject.GetComponent<Image>()?.Sprite;
            }
            var values = card.GetComponent<PowerShopCard>()!;
            values.SetPower(shop.ImageUrl, shop.Info, shop.PowerName, shop.EffectForMe);
            values.Levels = shop.Levels;
            values.LevelNum = owned.LevelNum;
            var dragger = card.GetComponent<PowerDragger>()!;
            dragger.Enabled = true;
            dragger.Num = i;
            card.GetComponent<Button>()!.OnClick.AddListener(dragger.ShowPowerInfo);
            card.Name = owned.Name;
            card.Find("PowerCounter")?.SetActive(true);
            if (card.Find("PowerCounter")?.Find("PowerCounter_Text")?.GetComponent<Text>() is { } counter)
                counter.Value = owned.PowerCount.ToString(CultureInfo.InvariantCulture);
        }
        controller.MyPowersSet();
    }

    /// <summary>A drop asked for this place of the selected power: one "/powers/position".</summary>
    public void SetPlayerPowersPosition(int position)
    {
        PressFx?.Play();
        if (PowerCallInFlight) return;
        _powerCall = StartRoutine(PlayerPowers(position));
    }

    /// <summary>The move: the reply's owned list replaces the inventory's and the loadout is rebuilt.</summary>
    public IEnumerator PlayerPowers(int position)
    {
        ServerReply<PowersPositionReply>? reply = null;
        yield return ServerCall.Session(Endpoints.PowersPosition, new PowersPositionRequest(State.SelectedPowerInShop, position), r => reply = r,
            waiting: true, onFailure: f => Log.Debug("request failed: " + f));
        if (reply == null) yield break;
        if (!reply.Result || reply.Data.PowersUser is not { } powers)
        {
            Log.Warning("loadout: the move was refused or its reply has no list: " + reply.Message);
            ShowPopup(Tr("operation_failed"), Tr("unknown_error"), Tr("ok"));
            yield break;
        }
        LoadoutController.State.Slots.Clear();
        KelvaroGame.Current.Inventory.SetPowers(powers);
        UserPowers = ReadUserPowers(touchShop: false);
        MyPowers();
    }

    /// <summary>The power shop button: the panel opens, with the shop's content.</summary>
    public void ShowPowersShop()
    {
        PressFx?.Play();
        if (ShopMenu != null && ShopMenu.Transform.LocalScale.X <= 0.4f)
        {
            PanelKit.Open(ShopMenu);
        }
        ClientState.ShowingScale(Kelvaro.Engine.GameObject.Find("Content_Shop"));
    }

    /// <summary>Rebuilds the power shop (after a purchase, or from the panel's refresh).</summary>
    public void GoShoping()
    {
        PressFx?.Play();
        OnPowerList();
    }

    /// <summary>An object of the power panel by name (inside "Shop_Menu" when the hub has one, so other panels' names do not collide).</summary>
    private GameObject? PowerObject(string name) =>
        ShopMenu is { Destroyed: false } panel ? panel.FindDeep(name) : Kelvaro.Engine.GameObject.Find(name);

    private GameObject MakePowerCard(GameObject list, int index = -1)
    {
        var card = PowerPrefab?.Invoke(list) ?? DefaultPowerCard(list);
        if (index >= 0) card.SiblingIndex = index;
        return card;
    }

    /// <summary>A bare card (a scene without its own template): picture, counter, lock, drag and drop.</summary>
    private static GameObject DefaultPowerCard(GameObject list)
    {
        var card = Ui.Node(list, "Power", Vec2.Half, Vec2.Zero, new Vec2(110, 140));
        card.Tag = "Power";
        card.AddComponent<Image>();
        card.AddComponent<Button>();
        card.AddComponent<CanvasGroup>();
        card.AddComponent<PowerShopCard>();
        card.AddComponent<PowerDragger>();
        card.AddComponent<PowerShopSlot>();
        var counter = Ui.Node(card, "PowerCounter", new Vec2(0, 1), Vec2.Zero, new Vec2(30, 30));
        Ui.Label(counter, "PowerCounter_Text", "", 18, Vec2.Half, Vec2.Zero, new Vec2(30, 30));
        var lockBg = Ui.Image(card, "lockBG", Vec2.Half, Vec2.Zero, new Vec2(110, 140));
        lockBg.RaycastTarget = false;
        Ui.Image(lockBg.GameObject, "lock", Vec2.Half, Vec2.Zero, new Vec2(40, 40)).RaycastTarget = false;
        return card;
    }

    /// <summary>Empties a list at once (its old children leave the layout this frame).</summary>
    internal static void ClearChildren(GameObject list)
    {
        foreach (var c in list.Children.ToArray())
        {
            c.SetActive(false);
            c.SetParent(null);
            Kelvaro.Engine.GameObject.Destroy(c);
        }
    }

    private static void SetImageAlpha(GameObject? o, float alpha)
    {
        if (o?.GetComponent<Image>() is { } img) img.Color = img.Color with { A = alpha };
    }

    /// <summary>What the power shop keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        /// <summary>The power chosen in the shop or the loadout (what a purchase buys and a drop moves).</summary>
        public string SelectedPowerInShop = "";

        /// <summary>The shop's cards, in catalogue order.</summary>
        public PowerShopCard[] AllPowers = [];
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}
