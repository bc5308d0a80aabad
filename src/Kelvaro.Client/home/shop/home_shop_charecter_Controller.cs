/*
 * Runs the shop panel where a player browses characters, hairs and beards, previews them and
 * changes what they own or wear. The list methods fill the inventory with cards kept in AllList,
 * and pressing a card leads to Show_Charecter or Show_Item, which mark the selection, update the
 * preview and bind the card's button to one of four action routines. Start runs a single action at
 * a time. An action writes to the session data in scripts_main only after a usable reply, then
 * refreshes cards, button and figures from that data. Selection names, the card lists and
 * scripts_main are the state these steps share, so the order of updates matters.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>
/// The character and item shop (the customise panel): the category buttons, the character list
/// and the folded item lists, the preview of a card on "CharecterView", the board of the
/// character's values, and the four actions — buy a character, choose the main character, buy or
/// put on an item, take an item off — each checked locally and then decided by the server. The
/// player's look is drawn on the preview and on the hub avatar ("Avatar_Charecter").
/// </summary>
public sealed partial class home_shop_charecter_Controller
{
    public AudioSource? pressFx;
    /// <summary>Make a character card / an item card under the list (set with the scene).</summary>
    public Func<GameObject, GameObject>? CharecterPrefab, ItemPrefab;
    /// <summary>
    /// Name of the character card last pressed; Awake and the way back to the categories reset it
    /// to the main character. Set_Charecter_Viwe compares it with a special main character, so it
    /// has to be set before that call.
    /// </summary>
    public string selectedCharecterInShop = "";
    /// <summary>
    /// Empty when no item card is selected. RefreshItemStates passes over the card with this name,
    /// because its button stands where the corner text would be.
    /// </summary>
    public string selectedItemInShop = "";
    public GameObject? Charecter_Inventory;
    /// <summary>The list's category buttons, as found at load.</summary>
    public GameObject[] mainList = [];
    public GameObject? CharecterView, Home_CharecterView;
    /// <summary>
    /// Cards built for the open list. Card(name) searches it by GameObject name, so list builders
    /// must add each card here and name it after its model; ClearList empties it.
    /// </summary>
    public readonly List<GameObject> AllList = [];
    /// <summary>
    /// Item cards folded away at build time because their family already had a card. ShowGroupItems
    /// activates them but leaves them in here; Show_Main_Charecters_ScrollView empties it.
    /// </summary>
    public readonly List<GameObject> Hidden = [];
    /// <summary>
    /// Families that already have an unfolded card. While a family is listed here, further cards of
    /// it are built inactive, so the list must be emptied before a fresh item list is to show one
    /// card per family.
    /// </summary>
    public readonly List<string> Category = [];
    /// <summary>
    /// Awake does not search for this object by name, unlike the inventory and the two figures.
    /// While it is null, BoardInfo returns without showing values.
    /// </summary>
    public GameObject? CharecterInfos;

    /// <summary>
    /// Tells the category buttons apart from cards under the same parent: ClearList only hides
    /// children with this tag and removes the others.
    /// </summary>
    public const string CategoryTag = "Main_Item_Category";
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>The action now waiting for its reply: one press sends one request.</summary>
    private Routine? _call;
    /// <summary>
    /// False both before the first action and once the last routine has stopped running, so _call
    /// never needs to be reset.
    /// </summary>
    public bool CallInFlight => _call is { Running: true };

    private static string Tr(string key) => I18n.Fields[key];
    /// <summary>
    /// May be null. The list builders then skip loading pictures, and the action routines end
    /// before sending a request.
    /// </summary>
    private static home? Hub => home.instance;
    private static Sprites_Model Sprites => Sprites_Model.Find();

    protected override void Awake()
    {
        // The ??= assignments keep references already set and search by name only for missing
        // ones.
        Charecter_Inventory ??= Kelvaro.Engine.GameObject.Find("Charecter_Inventory");
        mainList = Charecter_Inventory?.Children.Where(c => c.Tag == CategoryTag).ToArray() ?? [];
        CharecterView ??= Kelvaro.Engine.GameObject.Find("CharecterView");
        Home_CharecterView ??= Kelvaro.Engine.GameObject.Find("Avatar_Charecter");
        CharecterInfos?.SetActive(false);
        // The selection is set before Set_Charecter_Viwe, which would otherwise leave a special
        // main character off the preview.
        selectedCharecterInShop = MainCharacter ?? "";
        Get_Items_List();
        CharectersList();
        Set_Charecter_Viwe();
    }

    /// <summary>
    /// Read from the user record on each access, so a change made by Select_Charecter is seen at
    /// once by the labels, buttons and figures computed after it.
    /// </summary>
    private static string? MainCharacter => UserRecord.CharacterOf(scripts_main.User);
    private static Charecter_Model? Find(string? name) => Charecter_Model.Search_Charecter(AllCharecters, name);
    /// <summary>
    /// Null when no main character is found; item cards are then locked and Show_Item stops with a
    /// toast.
    /// </summary>
    private static Charecter_Model? Main => Find(MainCharacter);

    // ---- lists ----

    public void Show_Charecters_List()
    {
        pressFx?.Play();
        // Old cards go first, since Card(name) returns the first match and would otherwise find a
        // stale one.
        ClearList();
        Log.Info("AllCharecters count:" + AllCharecters.Count);
        if (Charecter_Inventory == null) return;
        foreach (var character in AllCharecters)
        {
            var card = (CharecterPrefab ?? ShopEntry.CharacterCard)(Charecter_Inventory);
            AllList.Add(card);
            card.Name = character.name;
            var model = character.GetCharecter();
            model.image_name = character.name + ".png";
            model.images = character.images;
            var holder = card.GetComponent<ShopCard>()!;
            holder.Character = model;
            SetAlpha(card.Find("Item_Image"), 0);
            var path = scripts_main.CachePath("Charecters", model.image_name);
            // The picture is tried in steps: the cached path, then a download to that path, then
            // the placeholder if its URL is set. The placeholder is requested with null instead of
            // the path, so it is not tied to this character's file name.
            if (Hub?.loadImage(path, card) == null && Hub != null)
                if (Hub.DownloadBundle(scripts_main.SERVERURL + model.image_url, path, card) == null && scripts_main.PlaceholderPictureUrl.Length > 0)
                    Hub.DownloadBundle(scripts_main.PlaceholderPictureUrl, null, card);
            if (card.Find("Item_Buy") is { } buy) model.Set_BuyBTN(buy);
            var owned = OwnsCharacter(character.name);
            if (!owned) Tint(card, Grey);
            // A character without levels has no first level to read: first stays null, and the
            // card gets neither a lock nor a price.
            var first = character.levels.Count > 0 ? character.Get_First_Level() : null;
            // With level_user 5, a player at level 4 sees a half-transparent card with a lock, and
            // a player at level 5 does not. Ownership plays no part in this test.
            if (first != null && scripts_main.level < first.level_user)
            {
                if (card.GetComponent<CanvasGroup>() is { } g) g.Alpha = 0.5f;
                SetAlpha(card.Find("lock"), 1);
            }
            // Being the main character wins over being owned. The price is passed only for a
            // character that is not owned and has a level to take it from.
            holder.SetState(character.name == MainCharacter ? Tr("selected").Trim() : owned ? Tr("shop_owned") : null,
                owned || first == null ? null : first.level_up_coin);
            // The loop variable is new in each pass, so each listener keeps its own card.
            card.GetComponent<Button>()!.OnClick.AddListener(() => Show_Charecter(card));
            // Fills the board with the main character's values straight away, before a card has
            // been pressed.
            if (character.name == MainCharacter) BoardInfo(card);
        }
    }

    public void Show_ByItemType_List(string group)
    {
        pressFx?.Play();
        foreach (var b in mainList) b.SetActive(false);
        Kelvaro.Engine.GameObject.Find("Shop_Back")?.SetActive(true);
        if (Charecter_Inventory == null) return;
        // Only "beard" selects the beards; another group name falls through to hairs.
        var items = group == "beard" ? beards : hairs;
        var main = Main;
        foreach (var item in items.Values)
        {
            var card = (ItemPrefab ?? ShopEntry.ItemCard)(Charecter_Inventory);
            AllList.Add(card);
            card.Name = item.name;
            var model = new Item_Model();
            model.Set_Item_Model(item._id, item.name, group, item.level_user, item.price_coin, item.image_name, item.image_url);
            var holder = card.GetComponent<ShopCard>()!;
            holder.Item = model;
            var picture = card.Find("Item_Image");
            // Until (or unless) its own picture arrives, the card shows the group's default part.
            if (picture?.GetComponent<Image>() is { } shown) shown.Sprite = Sprites.DefualtCharecter.GetValueOrDefault(group == "beard" ? "beard" : "hair");
            var path = scripts_main.CachePath("Items", item.image_name);
            // Same steps as for characters, except that the picture goes to the Item_Image child
            // and not to the card itself.
            if (Hub?.loadImage(path, picture) == null && Hub != null)
                if (Hub.DownloadBundle(scripts_main.SERVERURL + item.image_url, path, picture) == null && scripts_main.PlaceholderPictureUrl.Length > 0)
                    Hub.DownloadBundle(scripts_main.PlaceholderPictureUrl, null, picture);
            if (card.Find("Item_Buy") is { } buy) model.Set_BuyBTN(buy);
            var owned = OwnsItem(item.name);
            if (!owned) Tint(card, Grey);
            SetAlpha(card.Find("lock"), scripts_main.level < item.level_user ? 1 : 0);
            card.GetComponent<Button>()!.OnClick.AddListener(() => Show_Item(card));
            holder.SetState(Wears(item.name) ? Tr("shop_worn") : owned ? Tr("shop_owned") : null, owned ? null : item.price_coin);

            // Folds the list to one card per family. If two items share family "a" and one has
            // "b", the first "a" card stays visible with MoreInFamily 2 - 1 = 1, the second is
            // hidden, and the "b" card gets 0.
            var family = Family(item.name);
            if (Category.Contains(family))
            {
                Hidden.Add(card);
                card.SetActive(false);
            }
            else
            {
                Category.Add(family);
                holder.MoreInFamily = items.Values.Count(i => Family(i.name) == family) - 1;
            }
            // An item the main character cannot wear is locked whatever the player's level. This
            // step only turns the lock on, so a lock already set for level stays; the fading marks
            // unsuitable items alone.
            if (main == null || !main.CanItemBeSet(item.name, item.group))
            {
                SetAlpha(card.Find("lock"), 1);
                if (card.GetComponent<CanvasGroup>() is { } g) g.Alpha = 0.5f;
            }
        }
    }

    /// <summary>The style family of an item: the second part of its name.</summary>
    public static string Family(string itemName)
    {
        // "hair_long_2" gives "long", while a name without an underscore, such as "cap", is its
        // own family.
        var parts = itemName.Split('_');
        return parts.Length > 1 ? parts[1] : itemName;
    }

    /// <summary>Opens a folded family: its hidden cards come into the list.</summary>
    public void ShowGroupItems(string name)
    {
        foreach (var card in Hidden)
            if (card.GetComponent<ShopCard>()?.Item is { } item && Family(item.name) == name)
                card.SetActive(true);
        // Clears the count on the family's cards, as nothing remains folded behind them. Repeating
        // the call for an open family changes nothing more.
        foreach (var card in AllList)
            if (card.GetComponent<ShopCard>() is { Item: { } item } holder && Family(item.name) == name) holder.MoreInFamily = 0;
    }

    public void Show_Main_Charecters_ScrollView()
    {
        pressFx?.Play();
        selectedCharecterInShop = MainCharacter ?? "";
        selectedItemInShop = "";
        // ClearList hides the category buttons and shows Shop_Back, so it has to run before the
        // lines below that set both the other way round.
        ClearList();
        Category.Clear();
        Hidden.Clear();
        foreach (var b in mainList) b.SetActive(true);
        Kelvaro.Engine.GameObject.Find("Shop_Back")?.SetActive(false);
        CharecterInfos?.SetActive(false);
        Set_Charecter_Viwe();
    }

    private void ClearList()
    {
        foreach (var b in mainList) b.SetActive(false);
        Kelvaro.Engine.GameObject.Find("Shop_Back")?.SetActive(true);
        // Removing a card detaches it from this parent, so the loop walks a copy of the children.
        // The pass over AllList then catches cards that are no longer under the inventory; Remove
        // ignores those already destroyed.
        if (Charecter_Inventory != null)
            foreach (var c in Charecter_Inventory.Children.ToArray())
                if (c.Tag != CategoryTag) Remove(c);
        foreach (var c in AllList) Remove(c);
        AllList.Clear();
    }

    private static void Remove(GameObject c)
    {
        if (c.Destroyed) return;
        // Hiding and detaching first takes the card out of the list's layout and child list
        // without relying on when Destroy takes effect.
        c.SetActive(false);
        c.SetParent(null);
        Kelvaro.Engine.GameObject.Destroy(c);
    }

    // ---- the board ----

    public void BoardInfo(GameObject card)
    {
        // A card without a character, or a character without levels, leaves the board as it was.
        // The values shown are those of the first level.
        if (CharecterInfos == null || card.GetComponent<ShopCard>()?.Character is not { levels.Count: > 0 } model) return;
        CharecterInfos.SetActive(true);
        var first = model.Get_First_Level();
        Bar("Speed_bars", "Speed_Slider", first.speed, scripts_main.MaxSpeed);
        Bar("Size_bars", "Size_Slider", first.size, scripts_main.MaxSize);
        Bar("Bag_bars", "Bag_Slider", first.power_use, scripts_main.MaxPowerUser);
    }

    private void Bar(string bars, string slider, float value, float max)
    {
        var s = CharecterInfos?.FindDeep(bars)?.FindDeep(slider);
        // A value of 30 with a maximum of 120 fills 0.25 of the bar, and 150 is held at 1. A
        // maximum of zero or less gives an empty bar and avoids the division.
        if (s?.GetComponent<Slider>() is { } sl) sl.Value = max > 0 ? Math.Clamp(value / max, 0, 1) : 0;
        // The label uses the value before clamping, so 150 of 120 reads "150/120". The invariant
        // culture keeps the decimal point the same on each device.
        if (s?.GetComponentInChildren<Text>() is { } label)
            label.Value = value.ToString("G", CultureInfo.InvariantCulture) + "/" + max.ToString("G", CultureInfo.InvariantCulture);
    }

    // ---- showing a card ----

    public void Show_Charecter(GameObject card)
    {
        pressFx?.Play();
        var model = card.GetComponent<ShopCard>()?.Character;
        if (model == null) return;
        BoardInfo(card);
        // The previous card is restored before its name is overwritten, since that name is the
        // only way to find it. If it is not in the open list, Card returns null and Deselect does
        // nothing.
        if (selectedCharecterInShop.Length > 0 && selectedCharecterInShop != model.name)
            Deselect(Card(selectedCharecterInShop));
        selectedItemInShop = "";
        selectedCharecterInShop = model.name;
        if (model.special && CharecterView != null)
        {
            // A special character is previewed with no worn items and into a throwaway dictionary,
            // so browsing does not alter scripts_main.MyCharecterItems, which Set_Charecter_Viwe
            // fills.
            var look = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
            Appearance.BuildLook(CharecterView, new JsonArray(), Find(model.name) ?? model, look, SlotMapping.FindingMatch_Own);
            SetAlpha(Appearance.Slot(CharecterView, "beard"), 0);
        }
        else
        {
            // For a card that is not special, the preview goes back to the player's own look and
            // does not draw the pressed character.
            Set_Charecter_Viwe();
            SetAlpha(CharecterView == null ? null : Appearance.Slot(CharecterView, "Hair"), 1);
        }
        var button = model.Get_BuyBTN();
        if (button == null) return;
        var b = button.GetComponent<Button>()!;
        // This method runs on each press and after an action. Without clearing, listeners would
        // pile up and a bought character's button would still start the purchase as well as the
        // selection.
        b.OnClick.RemoveAllListeners();
        if (model.name == MainCharacter)
            SetButton(button, 1, Tr("selected").Trim(), "", enabled: false);
        else if (OwnsCharacter(model.name))
        {
            SetButton(button, 0, Tr("select"), "", enabled: true);
            b.OnClick.AddListener(() => Start(Select_Charecter(card)));
        }
        else
        {
            SetButton(button, 0, Tr("buy"), model.levels.Count > 0 ? model.Get_First_Level().level_up_coin + "$" : "", enabled: true);
            b.OnClick.AddListener(() => Start(BuyCharecter(card)));
        }
    }

    public void Show_Item(GameObject card) => Show_Item(card, preview: true);

    /// <summary>Shows an item card; <paramref name="preview"/> false leaves the figure showing what is worn (after a take-off).</summary>
    private void Show_Item(GameObject card, bool preview)
    {
        pressFx?.Play();
        var model = card.GetComponent<ShopCard>()?.Item;
        if (model == null) return;
        // Pressing the visible card of a folded family also unfolds the rest of it.
        ShowGroupItems(Family(model.name));
        if (selectedItemInShop.Length > 0 && selectedItemInShop != model.name)
            Deselect(Card(selectedItemInShop));
        selectedItemInShop = model.name;
        // "face" items share the beard slot; other groups are drawn in the Hair slot.
        var slotName = model.group is "beard" or "face" ? "beard" : "Hair";
        // The card already counts as selected here, but an item the main character cannot wear
        // gets neither a preview nor an action button.
        if (Main is not { } main || !main.CanItemBeSet(model.name, model.group))
        {
            scripts_main.ShowToast(Tr("itemLimited4Character"), true);
            return;
        }
        var slot = CharecterView == null || !preview ? null : Appearance.Slot(CharecterView, slotName);
        if (slot != null)
        {
            // The slot may be inactive, or transparent after a special character was previewed, so
            // both are undone before the picture is loaded.
            slot.SetActive(true);
            SetAlpha(slot, 1);
            var path = scripts_main.CachePath("Items", model.image_name);
            if (Hub?.loadImage(path, slot) == null)
                Hub?.DownloadBundle(scripts_main.SERVERURL + model.image_url, path, slot);
        }
        var button = model.Get_BuyBTN();
        if (button == null) return;
        var b = button.GetComponent<Button>()!;
        b.OnClick.RemoveAllListeners();
        // Worn is tested before owned, because a worn item offers removal. Otherwise the button
        // starts BuyItem for both cases: the label and price differ, and that routine treats an
        // owned item as one to put on.
        if (Wears(model.name))
        {
            SetButton(button, 3, Tr("deleteItem"), "", enabled: true);
            b.OnClick.AddListener(() => Start(DeselectItem(card)));
        }
        else
        {
            var owned = OwnsItem(model.name);
            SetButton(button, 0, owned ? Tr("select") : Tr("buy"), owned ? "" : model.price_coin + "$", enabled: true);
            b.OnClick.AddListener(() => Start(BuyItem(card)));
        }
    }

    /// <summary>A card no longer shown: its button goes and its corner shows its state or price again.</summary>
    private void Deselect(GameObject? card)
    {
        if (card?.GetComponent<ShopCard>() is not { } holder) return;
        holder.Character?.SetOFF_BuyBTN();
        holder.Item?.SetOFF_BuyBTN();
        if (holder.Character is { } c)
            holder.SetState(c.name == MainCharacter ? Tr("selected").Trim() : OwnsCharacter(c.name) ? Tr("shop_owned") : null,
                OwnsCharacter(c.name) || c.levels.Count == 0 ? null : c.Get_First_Level().level_up_coin);
        if (holder.Item is { } i)
            holder.SetState(Wears(i.name) ? Tr("shop_worn") : OwnsItem(i.name) ? Tr("shop_owned") : null, OwnsItem(i.name) ? null : i.price_coin);
    }

    private void SetButton(GameObject button, int sprite, string type, string price, bool enabled)
    {
        // The shown card's button stands where its corner showed the state or price.
        button.Parent?.GetComponent<ShopCard>()?.SetState("", null);
        var sprites = Sprites.BtnBuy;
        // A sprite index beyond the list, or an empty entry, leaves the button's present picture
        // in place.
        if (button.GetComponent<Image>() is { } img && sprite < sprites.Count && sprites[sprite] != null) img.Sprite = sprites[sprite];
        if (button.FindDeep("Item_Buy_Type")?.GetComponent<Text>() is { } t) t.Value = type;
        if (button.FindDeep("Item_Buy_Price")?.GetComponent<Text>() is { } p) p.Value = price;
        if (button.GetComponent<Button>() is { } b) b.Interactable = enabled;
    }

    private void Start(IEnumerator routine)
    {
        // A press during a running action is dropped, not queued. The routine passed in has not
        // begun, since an iterator's body runs only when it is stepped, so dropping it sends
        // nothing.
        if (CallInFlight) return;
        _call = StartRoutine(routine);
    }

    private GameObject? Card(string name) => AllList.FirstOrDefault(c => !c.Destroyed && c.Name == name);

    // ---- the actions ----

    public IEnumerator BuyCharecter(GameObject card)
    {
        var model = card.GetComponent<ShopCard>()?.Character;
        if (model == null || model.levels.Count == 0 || Hub is not { } hub) yield break;
        var first = model.Get_First_Level();
        // The level and coin tests spare a request that would be refused; the reply still decides
        // the outcome, and nothing is deducted locally.
        if (scripts_main.level < first.level_user)
        {
            hub.Show_Popup(Tr("operation_failed"), Tr("lowLevel4Character") + first.level_user, Tr("understand"), 0, null);
            yield break;
        }
        if (scripts_main.coin < first.level_up_coin)
        {
            hub.Show_Popup(Tr("operation_failed"), Tr("lowCoin"), Tr("ok"), 0, null);
            yield break;
        }
        // Stays null if the call ends without a reply. The failure is then only logged, and
        // session data and cards remain as they were.
        ServerReply<CharacterBuyReply>? reply = null;
        yield return ServerCall.Session(Endpoints.CharactersBuyUpdate, new CharacterRequest(model.name), r => reply = r, waiting: true,
            onFailure: f => Log.Info("Error While Sending: " + f));
        if (reply == null) yield break;
        var name = reply.Data.Name;
        var coins = reply.Data.UserCoin;
        if (!reply.Result)
        {
            ShowRefusal(hub, reply.Code, "lowLevel4Character", reply.Data.LevelUser ?? first.level_user);
            yield break;
        }
        // An accepted purchase is applied only if the reply names a known character with at least
        // one level and gives the coin balance. Otherwise only the balance, when present, is taken
        // over.
        if (Find(name) is not { levels.Count: > 0 } bought || coins == null)
        {
            ShowUnreadable(hub, coins);
            yield break;
        }
        scripts_main.PlayerPowerUse = bought.Get_First_Level().power_use;
        scripts_main.User_Item_Select = new JsonArray();
        hub.SetCoin(coins.Value);
        string title, done;
        // Tested before the character is added, so a first purchase and a character already owned
        // get different messages and the owned list gains no duplicate.
        if (!OwnsCharacter(bought.name))
        {
            if (scripts_main.PlayerCharecters is not JsonArray owned) scripts_main.PlayerCharecters = owned = new JsonArray();
            owned.Add(new OwnedCharacter(bought.name, 1).ToJson());
            Tint(card, Color.White);
            card.GetComponent<ShopCard>()?.SetState(Tr("shop_owned"), null);
            (title, done) = (Tr("purchaseSuccess"), Tr("Bought"));
        }
        else (title, done) = (Tr("selectSuccess"), Tr("selected"));
        // Has to follow the change to the owned list: it reads ownership again and turns the
        // button from buying to selecting.
        Show_Charecter(card);
        BoardInfo(card);
        hub.Show_Popup(title, Tr("character") + Tr(bought.name) + done, Tr("thanks"), 0, null);
        Set_Charecter_Viwe();
    }

    public IEnumerator Select_Charecter(GameObject card)
    {
        var model = card.GetComponent<ShopCard>()?.Character;
        if (model == null || Hub is not { } hub) yield break;
        ServerReply<CharacterMainReply>? reply = null;
        yield return ServerCall.Session(Endpoints.CharactersMain, new CharacterRequest(model.name), r => reply = r, waiting: true,
            onFailure: f => Log.Info("Error While Sending: " + f));
        if (reply == null) yield break;
        var name = reply.Data.Name;
        if (!reply.Result || Find(name) is not { levels.Count: > 0 } chosen)
        {
            hub.Show_Popup(Tr("operation_failed"), Tr("poor_connection"), Tr("ok"), 0, null);
            yield break;
        }
        scripts_main.PlayerPowerUse = chosen.Get_First_Level().power_use;
        scripts_main.User_Item_Select = new JsonArray();
        // The record must change before the figures and card labels are refreshed, because
        // MainCharacter is read from it.
        if (scripts_main.User is JsonObject user) UserRecord.SetCharacter(user, chosen.name);
        scripts_main.Special_Charecter = chosen.special;
        Set_Charecter_Viwe();
        // The old main character's card is owned, no longer the main one.
        foreach (var c in AllList)
            if (c.GetComponent<ShopCard>() is { Character: { } other } h && !c.Destroyed)
                h.SetState(other.name == chosen.name ? Tr("selected").Trim() : OwnsCharacter(other.name) ? Tr("shop_owned") : null,
                    OwnsCharacter(other.name) || other.levels.Count == 0 ? null : other.Get_First_Level().level_up_coin);
        // Comes after the loop, which writes a corner text on this card too; setting up the button
        // blanks that text again.
        Show_Charecter(card);
        BoardInfo(card);
        hub.Show_Popup(Tr("selectSuccess"), Tr("character") + Tr(chosen.name) + Tr("selected"), Tr("thanks"), 0, null);
        // The loadout follows the main character's slots.
        hub.MyPowers();
    }

    public IEnumerator BuyItem(GameObject card)
    {
        var model = card.GetComponent<ShopCard>()?.Item;
        if (model == null || Hub is not { } hub) yield break;
        // Applies to owned items as well, so a player below the item's level cannot put it on
        // here.
        if (scripts_main.level < model.level_user)
        {
            hub.Show_Popup(Tr("operation_failed"), Tr("lowLevel4Item") + model.level_user, Tr("understand"), 0, null);
            yield break;
        }
        // Putting on an item already owned costs nothing: only a purchase needs the coins.
        if (!OwnsItem(model.name) && scripts_main.coin < model.price_coin)
        {
            hub.Show_Popup(Tr("operation_failed"), Tr("lowCoin"), Tr("ok"), 0, null);
            yield break;
        }
        ServerReply<ItemBuyReply>? reply = null;
        yield return ServerCall.Session(Endpoints.ItemsBuySelect, new ItemRequest(model.name), r => reply = r, waiting: true,
            onFailure: f => Log.Info("Error While Sending: " + f));
        if (reply == null) yield break;
        var coins = reply.Data.UserCoin;
        var name = reply.Data.Name;
        var group = reply.Data.Group;
        if (!reply.Result)
        {
            ShowRefusal(hub, reply.Code, "lowLevel4Item", reply.Data.LevelUser ?? model.level_user);
            yield break;
        }
        // && binds tighter than ||, so the last test means that the name is in neither hairs nor
        // beards. Such a reply changes no worn or owned item.
        if (coins == null || name == null || group == null || !hairs.ContainsKey(name) && !beards.ContainsKey(name))
        {
            ShowUnreadable(hub, coins);
            yield break;
        }
        hub.SetCoin(coins.Value);
        string title, text;
        // Remembered before the owned list changes, as it selects the message and decides whether
        // the name is added.
        var wasOwned = OwnsItem(model.name);
        if (wasOwned)
            (title, text) = (Tr("selectSuccess"), Tr("item") + Tr(model.name) + " " + Tr("selected"));
        else
            (title, text) = (Tr("purchaseSuccess"), Tr("item") + Tr(model.name) + Tr("Bought"));
        Wear(group, name);
        if (!wasOwned)
        {
            if (scripts_main.User_Items is not JsonArray items) scripts_main.User_Items = items = new JsonArray();
            items.Add(model.name);
            Tint(card, Color.White);
        }
        // Runs after Wear, so the item just replaced in its group changes from worn to owned on
        // its card.
        RefreshItemStates();
        Show_Item(card);
        hub.Show_Popup(title, text, Tr("thanks"), 0, null);
        Set_Charecter_Viwe();
    }

    /// <summary>A purchase the server refused: why, by its code (its words are in the server's language).</summary>
    private static void ShowRefusal(home hub, int? code, string lowLevelKey, int level)
    {
        // Code 10 gives the coin message and code 20 the level message with the required level
        // appended; a missing or different code gives the general refusal.
        var text = code switch
        {
            10 => Tr("lowCoin"),
            20 => Tr(lowLevelKey) + level.ToString(CultureInfo.InvariantCulture),
            _ => Tr("shop_refused"),
        };
        hub.Show_Popup(Tr("operation_failed"), text, Tr("ok"), 0, null);
    }

    /// <summary>
    /// A purchase the server took whose reply cannot be read: not a refusal (it may have charged).
    /// The coins it names are the player's; the rest shows at the next login.
    /// </summary>
    private static void ShowUnreadable(home hub, int? coins)
    {
        // Without a balance in the reply, the coins shown stay unchanged.
        if (coins is { } c) hub.SetCoin(c);
        Log.Warning("shop: a purchase was taken but its reply could not be read");
        hub.Show_Popup(Tr("operation_success"), Tr("shop_reply_unreadable"), Tr("ok"), 0, null);
    }

    /// <summary>The worn entry of a group: the first worn entry of that group is replaced, or the entry is appended.</summary>
    public static void Wear(string group, string item)
    {
        if (scripts_main.User_Item_Select is not JsonArray worn) scripts_main.User_Item_Select = worn = new JsonArray();
        // A JSON node can have only one parent, so this entry goes into a single place: it
        // replaces a match and returns, or is appended after the loop.
        var entry = new WornItem(group, item).ToJson();
        for (var i = 0; i < worn.Count; i++)
            if (worn[i] is JsonObject e && WireMessage.Read<WornItem>(e).Group == group)
            {
                worn[i] = entry;
                return;
            }
        worn.Add(entry);
    }

    public IEnumerator DeselectItem(GameObject card)
    {
        var model = card.GetComponent<ShopCard>()?.Item;
        if (model == null || Hub is not { } hub) yield break;
        ServerReply<ItemsDeleteReply>? reply = null;
        yield return ServerCall.Session(Endpoints.ItemsDelete, new ItemRequest(model.name), r => reply = r, waiting: true,
            onFailure: f => Log.Info("Error While Sending: " + f));
        if (reply == null) yield break;
        // A positive result alone is not enough: the reply must also carry the new worn list,
        // since that is what gets stored.
        if (!reply.Result || reply.Data.ItemsSelect is not { } worn)
        {
            var text = Tr("removeItemFaild") + (ItemsDeleteReply.TopLevelCode(reply.Raw.Document) == 10 ? "\n" + Tr("itemNotSelected") : "");
            hub.Show_Popup(Tr("operation_failed"), text, Tr("ok"), 0, null);
            yield break;
        }
        // The server's list replaces the local one whole; the item is not picked out locally, so
        // other worn entries follow the server too.
        scripts_main.User_Item_Select = WireMessage.Array(worn);
        hub.Show_Popup(Tr("selectSuccess"), Tr("item") + Tr(model.name) + " " + Tr("removedFromYourCharacter"), Tr("thanks"), 0, null);
        Set_Charecter_Viwe();
        RefreshItemStates();
        // With preview off, the item just removed is not drawn back onto the figure that
        // Set_Charecter_Viwe has rebuilt.
        Show_Item(card, preview: false);
    }

    private void RefreshItemStates()
    {
        foreach (var c in AllList)
            if (!c.Destroyed && c.GetComponent<ShopCard>() is { Item: { } item } h && item.name != selectedItemInShop)
                h.SetState(Wears(item.name) ? Tr("shop_worn") : OwnsItem(item.name) ? Tr("shop_owned") : null, OwnsItem(item.name) ? null : item.price_coin);
    }

    // ---- the look ----

    /// <summary>The player's look on the preview and on the hub avatar, recorded for the match scenes.</summary>
    public void Set_Charecter_Viwe()
    {
        var main = Main;
        // A main character that is not special is always used. A special one is used on the
        // preview only while its own card is selected; with another card selected, null is passed
        // and the worn items are drawn without it.
        var character = main is { special: true } && main.name == selectedCharecterInShop ? main : main is { special: true } ? null : main;
        // This call fills scripts_main.MyCharecterItems, so without a preview object that record
        // is not updated here.
        if (CharecterView != null)
            Appearance.BuildLook(CharecterView, scripts_main.User_Item_Select, character, scripts_main.MyCharecterItems, SlotMapping.FindingMatch_Own);
        if (Home_CharecterView != null)
        {
            // The hub avatar gets the main character whatever is selected in the shop. Its sprites
            // go to a separate dictionary, keeping the record made from the preview intact.
            var look = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
            Appearance.BuildLook(Home_CharecterView, scripts_main.User_Item_Select, main, look, SlotMapping.FindingMatch_Own);
        }
    }

    // ---- the session's lists ----

    public static bool OwnsCharacter(string name) =>
        WireMessage.List<OwnedCharacter>(scripts_main.PlayerCharecters).Any(c => c.Name == name);

    /// <summary>
    /// Names must match exactly, including case. A missing list, or a value that is not an array,
    /// counts as owning nothing.
    /// </summary>
    public static bool OwnsItem(string name) =>
        scripts_main.User_Items is JsonArray owned && owned.Any(i => JsonRead.Str(i) == name);

    public static bool Wears(string name) =>
        WireMessage.List<WornItem>(scripts_main.User_Item_Select).Any(w => w.Item == name);

    private static void Tint(GameObject card, Color c)
    {
        // Replaces the whole colour, alpha included, whereas SetAlpha keeps red, green and blue.
        if (card.GetComponent<Image>() is { } img) img.Color = c;
    }

    private static void SetAlpha(GameObject? o, float a)
    {
        // Accepts null, so callers can pass the result of Find directly when a card has no such
        // child.
        if (o?.GetComponent<Image>() is { } img) img.Color = img.Color with { A = a };
    }
}
