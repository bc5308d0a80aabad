/*
 * Lists characters, hair and beards as cards, previews the pressed card on a figure, and runs
 * purchases, choices and take-offs as routines. Awake fills the catalogues and draws the look. A
 * list method makes the cards; pressing one calls ShowCharacter or ShowItem, which binds that
 * card's button to an action, and Start lets one action run at a time. Actions change Loadout,
 * Inventory and Wallet after the server's reply, then repaint cards and figures from them.
 * AllList, Hidden and Category describe the list on screen, and ShowMainCharactersScrollView
 * resets all three.
 */
using System.Collections;
using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Shop;

/// <summary>
/// The character and item shop (the customise panel): the category buttons, the character list
/// and the folded item lists, the preview of a card on "CharecterView", the board of the
/// character's values, and the four actions — buy a character, choose the main character, buy or
/// put on an item, take an item off — each checked locally and then decided by the server. The
/// player's look is drawn on the preview and on the hub avatar ("Avatar_Charecter").
/// </summary>
public sealed partial class ShopController
{
    /// <summary>
    /// Stays null until the first read of Wallet, which then keeps the game's wallet for good
    /// unless one was given at construction.
    /// </summary>
    private Wallet? _wallet;
    /// <summary>The player's coins, handed in by the shop panel (one made bare takes its game's).</summary>
    public Wallet Wallet { get => _wallet ??= KelvaroGame.Current.Wallet; init => _wallet = value; }

    public AudioSource? PressFx;
    /// <summary>The hub the panel stands on (set with the panel).</summary>
    public IHub? Hub;
    /// <summary>Make a character card / an item card under the list (set with the scene).</summary>
    public Func<GameObject, GameObject>? CharacterPrefab, ItemPrefab;
    /// <summary>
    /// Name of the character card last opened, starting as the main character. SetCharacterView
    /// compares it with the main character, so it must be set before that call.
    /// </summary>
    public string SelectedCharacterInShop = "";
    /// <summary>
    /// Name of the item card last opened, or empty. RefreshItemStates skips this card, because its
    /// button stands where the state text would be.
    /// </summary>
    public string SelectedItemInShop = "";
    /// <summary>
    /// Parent of the cards and of the category buttons alike; the tag tells them apart when the
    /// list is cleared.
    /// </summary>
    public GameObject? CharacterInventory;
    /// <summary>The list's category buttons, as found at load.</summary>
    public GameObject[] MainList = [];
    /// <summary>
    /// The two figures that are dressed: the shop's preview, where items are tried on, and the hub
    /// avatar, which shows what is really worn.
    /// </summary>
    public GameObject? CharacterView, HomeCharacterView;
    /// <summary>
    /// Cards of the list on screen, folded ones included. Card() searches it by name, so each
    /// card's Name must stay its character's or item's name.
    /// </summary>
    public readonly List<GameObject> AllList = [];
    /// <summary>
    /// Cards folded away when the item list was built. Opening a family leaves them here; their
    /// active flag tells whether they are still folded.
    /// </summary>
    public readonly List<GameObject> Hidden = [];
    /// <summary>
    /// Style families that already have a visible card; a later item of the same family is folded.
    /// </summary>
    public readonly List<string> Category = [];
    public GameObject? CharacterInfos;

    /// <summary>
    /// ClearList spares the inventory's children with this tag, so a category button without it
    /// would be destroyed with the cards.
    /// </summary>
    public const string CategoryTag = "Main_Item_Category";
    /// <summary>
    /// Tint of a card the player does not own; a purchase sets it back to white.
    /// </summary>
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>The action now waiting for its reply: one press sends one request.</summary>
    private Routine? _call;
    /// <summary>
    /// False before the first action and again once the last one has ended, so the field needs no
    /// clearing.
    /// </summary>
    public bool CallInFlight => _call is { Running: true };

    private static string Tr(string key) => I18n.Fields[key];
    private static SpriteSet Sprites => SpriteSet.Find();

    /// <summary>
    /// Objects assigned beforehand are kept and the rest are found by id. The selection and the
    /// catalogues must be ready before SetCharacterView, which looks the main character up in the
    /// catalogue and compares it with the selection.
    /// </summary>
    protected override void Awake()
    {
        CharacterInventory ??= Kelvaro.Engine.GameObject.Find(TestIds.ShopInventory);
        // A snapshot: category buttons added to the inventory later are not shown or hidden with
        // these.
        MainList = CharacterInventory?.Children.Where(c => c.Tag == CategoryTag).ToArray() ?? [];
        CharacterView ??= Kelvaro.Engine.GameObject.Find(TestIds.ShopPreview);
        HomeCharacterView ??= Kelvaro.Engine.GameObject.Find(TestIds.HubAvatar);
        CharacterInfos?.SetActive(false);
        SelectedCharacterInShop = MainCharacter ?? "";
        GetItemsList();
        CharacterCatalogue.ReadCharacters();
        SetCharacterView();
    }

    private static string? MainCharacter => KelvaroGame.Current.Loadout.Character;
    /// <summary>
    /// Gives null for a name the catalogue lacks, so callers check the result before they use it.
    /// </summary>
    private static CharacterModel? Find(string? name) => CharacterModel.SearchCharacter(CharacterCatalogue.Characters, name);
    private static CharacterModel? Main => Find(MainCharacter);

    // ---- lists ----

    public void ShowCharactersList()
    {
        PressFx?.Play();
        // Also hides the category buttons and brings up the back button, which happens even when
        // there is no inventory to fill.
        ClearList();
        Log.Debug("characters: " + CharacterCatalogue.Characters.Count);
        if (CharacterInventory == null) return;
        foreach (var character in CharacterCatalogue.Characters)
        {
            var card = (CharacterPrefab ?? ShopEntry.CharacterCard)(CharacterInventory);
            AllList.Add(card);
            card.Name = character.Name;
            var model = character.GetCharacter();
            // The file name is derived from the character's name and also serves as its name in
            // the cache folder.
            model.ImageName = character.Name + ".png";
            model.Images = character.Images;
            var holder = card.GetComponent<ShopCard>()!;
            holder.Character = model;
            // The picture is loaded onto the card itself, so the child image is made transparent
            // rather than covering it.
            SetAlpha(card.Find("Item_Image"), 0);
            var path = ClientState.CachePath(ClientState.CharactersFolder, model.ImageName);
            // Three sources in turn: the cached file, the server, then the placeholder address if
            // one is configured. A null result moves on to the next; without a hub nothing is
            // loaded.
            if (Hub?.LoadImage(path, card) == null && Hub != null)
                if (Hub.DownloadImage(ClientState.State.ServerUrl + model.ImageUrl, path, card) == null && ClientState.State.PlaceholderPictureUrl.Length > 0)
                    Hub.DownloadImage(ClientState.State.PlaceholderPictureUrl, null, card);
            if (card.Find("Item_Buy") is { } buy) model.SetBuyButton(buy);
            var owned = OwnsCharacter(character.Name);
            if (!owned) Tint(card, Grey);
            // A character without levels has no first level to read; it then gets neither a level
            // lock nor a price.
            var first = character.Levels.Count > 0 ? character.GetFirstLevel() : null;
            // The lock and the half fade are display only: the card can still be pressed, and
            // BuyCharacter checks the level again.
            if (first != null && KelvaroGame.Current.Profile.Level < first.LevelUser)
            {
                if (card.GetComponent<CanvasGroup>() is { } g) g.Alpha = 0.5f;
                SetAlpha(card.Find("lock"), 1);
            }
            // The corner shows a state or a price, not both: "selected" for the main character,
            // "owned" for another owned one, otherwise the first level's cost.
            holder.SetState(character.Name == MainCharacter ? Tr("selected").Trim() : owned ? Tr("shop_owned") : null,
                owned || first == null ? null : first.LevelUpCoin);
            card.GetComponent<Button>()!.OnClick.AddListener(() => ShowCharacter(card));
            // The board opens on the main character's values before any card is pressed.
            if (character.Name == MainCharacter) BoardInfo(card);
        }
    }

    /// <summary>
    /// Adds one card per item and folds each style family behind its first card. It does not empty
    /// the earlier list, so ShowMainCharactersScrollView has to run between two item lists;
    /// otherwise old cards stay and their families count as already shown.
    /// </summary>
    public void ShowByItemTypeList(string group)
    {
        PressFx?.Play();
        foreach (var b in MainList) b.SetActive(false);
        Kelvaro.Engine.GameObject.Find("Shop_Back")?.SetActive(true);
        if (CharacterInventory == null) return;
        // Any group other than "beard" lists the hair.
        var items = group == "beard" ? Beards : Hairs;
        var main = Main;
        foreach (var item in items.Values)
        {
            var card = (ItemPrefab ?? ShopEntry.ItemCard)(CharacterInventory);
            AllList.Add(card);
            card.Name = item.Name;
            // Each card gets its own model, since the buy button is stored on it; the catalogue's
            // entry stays free of card state.
            var model = new ItemModel();
            model.SetItemModel(item.Id, item.Name, group, item.LevelUser, item.PriceCoin, item.ImageName, item.ImageUrl);
            var holder = card.GetComponent<ShopCard>()!;
            holder.Item = model;
            var picture = card.Find("Item_Image");
            // Until (or unless) its own picture arrives, the card shows the group's default part.
            if (picture?.GetComponent<Image>() is { } shown) shown.Sprite = Sprites.DefaultCharacter.GetValueOrDefault(group == "beard" ? "beard" : "hair");
            var path = ClientState.CachePath("Items", item.ImageName);
            // Same order as for characters, cache, server, placeholder, but here the picture goes
            // onto the child image, not the card.
            if (Hub?.LoadImage(path, picture) == null && Hub != null)
                if (Hub.DownloadImage(ClientState.State.ServerUrl + item.ImageUrl, path, picture) == null && ClientState.State.PlaceholderPictureUrl.Length > 0)
                    Hub.DownloadImage(ClientState.State.PlaceholderPictureUrl, null, picture);
            if (card.Find("Item_Buy") is { } buy) model.SetBuyButton(buy);
            var owned = OwnsItem(item.Name);
            if (!owned) Tint(card, Grey);
            // Sets the lock both ways, by level alone; the check of the main character further
            // down can still turn it on.
            SetAlpha(card.Find("lock"), KelvaroGame.Current.Profile.Level < item.LevelUser ? 1 : 0);
            card.GetComponent<Button>()!.OnClick.AddListener(() => ShowItem(card));
            holder.SetState(Wears(item.Name) ? Tr("shop_worn") : owned ? Tr("shop_owned") : null, owned ? null : item.PriceCoin);

            var family = Family(item.Name);
            // The first item of a family stays visible. With hair_curly_red and then
            // hair_curly_black, the red card registers "curly" and the black one is hidden.
            if (Category.Contains(family))
            {
                Hidden.Add(card);
                card.SetActive(false);
            }
            else
            {
                Category.Add(family);
                // Counts the whole family less this card: three curly items give 2.
                holder.MoreInFamily = items.Values.Count(i => Family(i.Name) == family) - 1;
            }
            // An item the main character cannot wear, or any item when there is no main character,
            // is locked and faded whatever the player's level.
            if (main == null || !main.CanItemBeSet(item.Name, item.Group))
            {
                SetAlpha(card.Find("lock"), 1);
                if (card.GetComponent<CanvasGroup>() is { } g) g.Alpha = 0.5f;
            }
        }
    }

    /// <summary>
    /// An item's name as the player reads it, from its group, style and colour ("hair_curly_red":
    /// curly red hair); an item named otherwise reads as its name's own key.
    /// </summary>
    public static string ItemName(string itemName)
    {
        // "hair_curly_red" needs the keys item_name_hair, item_style_curly and item_colour_red. If
        // one is missing, or there are not exactly three parts, the whole name is looked up
        // instead.
        var parts = itemName.Split('_');
        if (parts.Length != 3 || !I18n.Fields.ContainsKey("item_name_" + parts[0]) || !I18n.Fields.ContainsKey("item_style_" + parts[1])
            || !I18n.Fields.ContainsKey("item_colour_" + parts[2]))
            return Tr(itemName);
        // The group's text is a format string: the style fills {0} and the colour {1}, so each
        // language sets its own word order.
        return string.Format(CultureInfo.InvariantCulture, Tr("item_name_" + parts[0]), Tr("item_style_" + parts[1]), Tr("item_colour_" + parts[2]));
    }

    /// <summary>The style family of an item: the second part of its name.</summary>
    public static string Family(string itemName)
    {
        // "hair_curly_red" gives "curly"; a name without an underscore is its own family.
        var parts = itemName.Split('_');
        return parts.Length > 1 ? parts[1] : itemName;
    }

    /// <summary>
    /// Opens a folded family: its hidden cards come in at the end of the list, so no card already
    /// shown moves (the one under the pointer stays the one pressed).
    /// </summary>
    public void ShowGroupItems(string name)
    {
        // Cards already active are skipped, so a second press on the same family moves nothing.
        foreach (var card in Hidden)
            if (!card.ActiveSelf && card.GetComponent<ShopCard>()?.Item is { } item && Family(item.Name) == name)
            {
                card.SetAsLastSibling();
                card.SetActive(true);
            }
        // Nothing of the family is folded any more, so the count left on its first card drops to
        // 0.
        foreach (var card in AllList)
            if (card.GetComponent<ShopCard>() is { Item: { } item } holder && Family(item.Name) == name) holder.MoreInFamily = 0;
    }

    public void ShowMainCharactersScrollView()
    {
        PressFx?.Play();
        // Both selections go back before SetCharacterView runs, so the preview drops whatever was
        // tried on and shows the player's own look.
        SelectedCharacterInShop = MainCharacter ?? "";
        SelectedItemInShop = "";
        ClearList();
        Category.Clear();
        Hidden.Clear();
        // Must follow ClearList, which hides these buttons and shows the back button; here both
        // are reversed.
        foreach (var b in MainList) b.SetActive(true);
        Kelvaro.Engine.GameObject.Find("Shop_Back")?.SetActive(false);
        CharacterInfos?.SetActive(false);
        SetCharacterView();
    }

    private void ClearList()
    {
        foreach (var b in MainList) b.SetActive(false);
        Kelvaro.Engine.GameObject.Find("Shop_Back")?.SetActive(true);
        // Iterates over a copy, because Remove detaches each child and so changes the list being
        // walked.
        if (CharacterInventory != null)
            foreach (var c in CharacterInventory.Children.ToArray())
                if (c.Tag != CategoryTag) Remove(c);
        // Covers cards that are no longer under the inventory; Remove skips those already
        // destroyed.
        foreach (var c in AllList) Remove(c);
        AllList.Clear();
    }

    private static void Remove(GameObject c)
    {
        if (c.Destroyed) return;
        // Hidden and detached first, so the card leaves the inventory's children at once and does
        // not depend on when Destroy takes effect.
        c.SetActive(false);
        c.SetParent(null);
        Kelvaro.Engine.GameObject.Destroy(c);
    }

    // ---- the board ----

    public void BoardInfo(GameObject card)
    {
        // Without a board, a character or a level the method returns and leaves the board as it
        // was; GetFirstLevel is called after the level count is checked.
        if (CharacterInfos == null || card.GetComponent<ShopCard>()?.Character is not { Levels.Count: > 0 } model) return;
        CharacterInfos.SetActive(true);
        var first = model.GetFirstLevel();
        Bar("Speed_bars", "Speed_Slider", first.Speed, ClientState.State.MaxSpeed);
        Bar("Size_bars", "Size_Slider", first.Size, ClientState.State.MaxSize);
        Bar("Bag_bars", "Bag_Slider", first.PowerUse, ClientState.State.MaxPowerUser);
    }

    private void Bar(string bars, string slider, float value, float max)
    {
        var s = CharacterInfos?.FindDeep(bars)?.FindDeep(slider);
        // The slider holds a share from 0 to 1: 30 of 120 gives 0.25 and 150 of 120 is held at 1,
        // while the label still reads 150/120. A maximum of zero gives an empty bar instead of a
        // division by zero.
        if (s?.GetComponent<Slider>() is { } sl) sl.Value = max > 0 ? Math.Clamp(value / max, 0, 1) : 0;
        if (s?.GetComponentInChildren<Text>() is { } label)
            label.Value = value.ToString("G", CultureInfo.InvariantCulture) + "/" + max.ToString("G", CultureInfo.InvariantCulture);
    }

    // ---- showing a card ----

    public void ShowCharacter(GameObject card)
    {
        PressFx?.Play();
        var model = card.GetComponent<ShopCard>()?.Character;
        if (model == null) return;
        BoardInfo(card);
        // The card opened before gets its corner text back. Pressing the same card again skips
        // this, and a name with no card in the list is ignored by Deselect.
        if (SelectedCharacterInShop.Length > 0 && SelectedCharacterInShop != model.Name)
            Deselect(Card(SelectedCharacterInShop));
        SelectedItemInShop = "";
        SelectedCharacterInShop = model.Name;
        // A special character is previewed without items. Its look goes into a throwaway
        // dictionary, so the recorded look in MyCharacterItems is not touched by browsing.
        if (model.Special && CharacterView != null)
        {
            var look = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
            Appearance.BuildLook(CharacterView, [], Find(model.Name) ?? model, look, SlotMapping.FindingMatchOwn);
            SetAlpha(Appearance.Slot(CharacterView, "beard"), 0);
        }
        else
        {
            // For other characters the preview is rebuilt from the player's main character and
            // worn items.
            SetCharacterView();
            SetAlpha(CharacterView == null ? null : Appearance.Slot(CharacterView, "Hair"), 1);
        }
        var button = model.GetBuyButton();
        if (button == null) return;
        var b = button.GetComponent<Button>()!;
        // Each press on the card binds the button anew; without this, one click would start as
        // many actions as the card had presses.
        b.OnClick.RemoveAllListeners();
        // Three cases: the main character's button is disabled and has no listener, an owned
        // character can be chosen, and any other can be bought.
        if (model.Name == MainCharacter)
            SetButton(button, 1, Tr("selected").Trim(), "", enabled: false);
        else if (OwnsCharacter(model.Name))
        {
            SetButton(button, 0, Tr("select"), "", enabled: true);
            b.OnClick.AddListener(() => Start(SelectCharacter(card)));
        }
        else
        {
            // Without levels there is no price to show, and BuyCharacter ends before sending a
            // request.
            SetButton(button, 0, Tr("buy"), model.Levels.Count > 0 ? model.GetFirstLevel().LevelUpCoin.ToString(CultureInfo.InvariantCulture) : "", enabled: true);
            b.OnClick.AddListener(() => Start(BuyCharacter(card)));
        }
    }

    public void ShowItem(GameObject card) => ShowItem(card, preview: true);

    /// <summary>Shows an item card; <paramref name="preview"/> false leaves the figure showing what is worn (after a take-off).</summary>
    private void ShowItem(GameObject card, bool preview)
    {
        PressFx?.Play();
        var model = card.GetComponent<ShopCard>()?.Item;
        if (model == null) return;
        // Pressing the visible card of a family also unfolds the rest of it.
        ShowGroupItems(Family(model.Name));
        if (SelectedItemInShop.Length > 0 && SelectedItemInShop != model.Name)
            Deselect(Card(SelectedItemInShop));
        SelectedItemInShop = model.Name;
        // "beard" and "face" items share the beard slot; all other groups go on the hair slot.
        var slotName = model.Group is "beard" or "face" ? "beard" : "Hair";
        // An unsuitable item still becomes the selected card, but the method stops here: no
        // preview, and its button is neither shown nor bound.
        if (Main is not { } main || !main.CanItemBeSet(model.Name, model.Group))
        {
            ClientState.ShowToast(Tr("itemLimited4Character"), true);
            return;
        }
        // A null slot skips the try-on, both when there is no preview figure and when the caller
        // asked for none.
        var slot = CharacterView == null || !preview ? null : Appearance.Slot(CharacterView, slotName);
        // Trying on changes the figure alone, not the loadout, so the next SetCharacterView can
        // undo it.
        if (slot != null)
        {
            slot.SetActive(true);
            SetAlpha(slot, 1);
            var path = ClientState.CachePath("Items", model.ImageName);
            if (Hub?.LoadImage(path, slot) == null)
                Hub?.DownloadImage(ClientState.State.ServerUrl + model.ImageUrl, path, slot);
        }
        var button = model.GetBuyButton();
        if (button == null) return;
        var b = button.GetComponent<Button>()!;
        b.OnClick.RemoveAllListeners();
        // A worn item offers take-off. Otherwise BuyItem serves both remaining cases: an owned
        // item reads "select" with no price, an unowned one "buy" with its price.
        if (Wears(model.Name))
        {
            SetButton(button, 3, Tr("deleteItem"), "", enabled: true);
            b.OnClick.AddListener(() => Start(DeselectItem(card)));
        }
        else
        {
            var owned = OwnsItem(model.Name);
            SetButton(button, 0, owned ? Tr("select") : Tr("buy"), owned ? "" : model.PriceCoin.ToString(CultureInfo.InvariantCulture), enabled: true);
            b.OnClick.AddListener(() => Start(BuyItem(card)));
        }
    }

    /// <summary>A card no longer shown: its button goes and its corner shows its state or price again.</summary>
    private void Deselect(GameObject? card)
    {
        // Accepts null, since the card of the last selection may belong to a list that is gone.
        if (card?.GetComponent<ShopCard>() is not { } holder) return;
        holder.Character?.SetOffBuyButton();
        holder.Item?.SetOffBuyButton();
        if (holder.Character is { } c)
            holder.SetState(c.Name == MainCharacter ? Tr("selected").Trim() : OwnsCharacter(c.Name) ? Tr("shop_owned") : null,
                OwnsCharacter(c.Name) || c.Levels.Count == 0 ? null : c.GetFirstLevel().LevelUpCoin);
        if (holder.Item is { } i)
            holder.SetState(Wears(i.Name) ? Tr("shop_worn") : OwnsItem(i.Name) ? Tr("shop_owned") : null, OwnsItem(i.Name) ? null : i.PriceCoin);
    }

    private void SetButton(GameObject button, int sprite, string type, string price, bool enabled)
    {
        // The shown card's button stands where its corner showed the state or price.
        button.Parent?.GetComponent<ShopCard>()?.SetState("", null);
        // An index past the end of the set, or an empty entry in it, leaves the button's present
        // picture.
        var sprites = Sprites.ButtonBuy;
        if (button.GetComponent<Image>() is { } img && sprite < sprites.Count && sprites[sprite] != null) img.Sprite = sprites[sprite];
        if (button.FindDeep("Item_Buy_Type")?.GetComponent<Text>() is { } t) t.Value = type;
        if (button.FindDeep("Item_Buy_Price")?.GetComponent<Text>() is { } p) p.Value = price;
        if (button.GetComponent<Button>() is { } b) b.Interactable = enabled;
    }

    private void Start(IEnumerator routine)
    {
        // A press during a running action is dropped, not queued. An iterator's body does not run
        // until it is started, so the discarded routine has no effect.
        if (CallInFlight) return;
        _call = StartRoutine(routine);
    }

    /// <summary>
    /// Gives null for a name not in the current list; destroyed cards are passed over.
    /// </summary>
    private GameObject? Card(string name) => AllList.FirstOrDefault(c => !c.Destroyed && c.Name == name);

    // ---- the actions ----

    public IEnumerator BuyCharacter(GameObject card)
    {
        // Level and coins are checked here first, so a purchase that cannot succeed gets its own
        // message without a request; the server still decides on the rest.
        var model = card.GetComponent<ShopCard>()?.Character;
        if (model == null || model.Levels.Count == 0 || Hub is not { } hub) yield break;
        var first = model.GetFirstLevel();
        if (KelvaroGame.Current.Profile.Level < first.LevelUser)
        {
            hub.ShowPopup(Tr("operation_failed"), Tr("lowLevel4Character") + first.LevelUser, Tr("understand"), 0, null);
            yield break;
        }
        if (Wallet.Coins < first.LevelUpCoin)
        {
            hub.ShowPopup(Tr("operation_failed"), Tr("lowCoin"), Tr("ok"), 0, null);
            yield break;
        }
        // Filled by the callback while the routine waits for the call. Still null afterwards means
        // no reply came, and the action then ends with no state changed.
        ServerReply<CharacterBuyReply>? reply = null;
        yield return ServerCall.Session(Endpoints.CharactersBuyUpdate, new CharacterRequest(model.Name), r => reply = r, waiting: true,
            onFailure: f => Log.Debug("request failed: " + f));
        if (reply == null) yield break;
        var name = reply.Data.Name;
        var coins = reply.Data.UserCoin;
        if (!reply.Result)
        {
            // The level named in the reply is preferred over the catalogue's, which may differ
            // from what the server requires.
            ShowRefusal(hub, reply.Code, "lowLevel4Character", reply.Data.LevelUser ?? first.LevelUser);
            yield break;
        }
        // The name comes from the reply, not the card, and must match a catalogue character with a
        // level. Without that or the coin total, the loadout and the inventory are left alone.
        if (Find(name) is not { Levels.Count: > 0 } bought || coins == null)
        {
            ShowUnreadable(hub, coins);
            yield break;
        }
        KelvaroGame.Current.Loadout.PowerSlots = bought.GetFirstLevel().PowerUse;
        KelvaroGame.Current.Loadout.SetWorn([]);
        // The server's total replaces the local one; the price is not subtracted here.
        Wallet.Set(coins.Value);
        string title, done;
        // Ownership is tested before AddCharacter runs, since the title and the text depend on
        // whether this was a new purchase.
        if (!OwnsCharacter(bought.Name))
        {
            KelvaroGame.Current.Inventory.AddCharacter(bought.Name);
            Tint(card, Color.White);
            card.GetComponent<ShopCard>()?.SetState(Tr("shop_owned"), null);
            (title, done) = (Tr("purchaseSuccess"), Tr("Bought"));
        }
        else (title, done) = (Tr("selectSuccess"), Tr("selected"));
        // Runs after the inventory has changed, so the button is bound again for an owned
        // character instead of buying once more.
        ShowCharacter(card);
        BoardInfo(card);
        hub.ShowPopup(title, Tr("character") + Tr(bought.Name) + done, Tr("thanks"), 0, null);
        SetCharacterView();
    }

    public IEnumerator SelectCharacter(GameObject card)
    {
        var model = card.GetComponent<ShopCard>()?.Character;
        if (model == null || Hub is not { } hub) yield break;
        ServerReply<CharacterMainReply>? reply = null;
        yield return ServerCall.Session(Endpoints.CharactersMain, new CharacterRequest(model.Name), r => reply = r, waiting: true,
            onFailure: f => Log.Debug("request failed: " + f));
        if (reply == null) yield break;
        var name = reply.Data.Name;
        // A refusal and a character missing from the catalogue end alike, with the main character
        // unchanged.
        if (!reply.Result || Find(name) is not { Levels.Count: > 0 } chosen)
        {
            hub.ShowPopup(Tr("operation_failed"), Tr("poor_connection"), Tr("ok"), 0, null);
            yield break;
        }
        // Comes before the redraw and the card states below, as both read the main character from
        // the loadout.
        KelvaroGame.Current.Loadout.ChangeCharacter(chosen.Name, chosen.GetFirstLevel().PowerUse);
        ClientState.State.SpecialCharacter = chosen.Special;
        SetCharacterView();
        // The old main character's card is owned, no longer the main one.
        foreach (var c in AllList)
            if (c.GetComponent<ShopCard>() is { Character: { } other } h && !c.Destroyed)
                h.SetState(other.Name == chosen.Name ? Tr("selected").Trim() : OwnsCharacter(other.Name) ? Tr("shop_owned") : null,
                    OwnsCharacter(other.Name) || other.Levels.Count == 0 ? null : other.GetFirstLevel().LevelUpCoin);
        // Must follow the loop, which writes "selected" in the chosen card's corner; SetButton
        // clears that text so the button can stand there.
        ShowCharacter(card);
        BoardInfo(card);
        hub.ShowPopup(Tr("selectSuccess"), Tr("character") + Tr(chosen.Name) + Tr("selected"), Tr("thanks"), 0, null);
        // The loadout follows the main character's slots.
        hub.OnCharacterChosen();
    }

    public IEnumerator BuyItem(GameObject card)
    {
        var model = card.GetComponent<ShopCard>()?.Item;
        if (model == null || Hub is not { } hub) yield break;
        if (KelvaroGame.Current.Profile.Level < model.LevelUser)
        {
            hub.ShowPopup(Tr("operation_failed"), Tr("lowLevel4Item") + model.LevelUser, Tr("understand"), 0, null);
            yield break;
        }
        // Putting on an item already owned costs nothing: only a purchase needs the coins.
        if (!OwnsItem(model.Name) && Wallet.Coins < model.PriceCoin)
        {
            hub.ShowPopup(Tr("operation_failed"), Tr("lowCoin"), Tr("ok"), 0, null);
            yield break;
        }
        // One request covers both buying and putting on; the server's reply tells which item and
        // group to wear.
        ServerReply<ItemBuyReply>? reply = null;
        yield return ServerCall.Session(Endpoints.ItemsBuySelect, new ItemRequest(model.Name), r => reply = r, waiting: true,
            onFailure: f => Log.Debug("request failed: " + f));
        if (reply == null) yield break;
        var coins = reply.Data.UserCoin;
        var name = reply.Data.Name;
        var group = reply.Data.Group;
        if (!reply.Result)
        {
            ShowRefusal(hub, reply.Code, "lowLevel4Item", reply.Data.LevelUser ?? model.LevelUser);
            yield break;
        }
        // The name has to be a known hair or beard item; a reply lacking any needed value is
        // reported as unreadable, not refused.
        if (coins == null || name == null || group == null || !Hairs.ContainsKey(name) && !Beards.ContainsKey(name))
        {
            ShowUnreadable(hub, coins);
            yield break;
        }
        Wallet.Set(coins.Value);
        string title, text;
        // Read before AddItem changes the answer; it picks the message and decides whether the
        // item is added below.
        var wasOwned = OwnsItem(model.Name);
        if (wasOwned)
            (title, text) = (Tr("selectSuccess"), Tr("item") + ItemName(model.Name) + " " + Tr("selected"));
        else
            (title, text) = (Tr("purchaseSuccess"), Tr("item") + ItemName(model.Name) + Tr("Bought"));
        // The loadout and the inventory are updated before the cards are redrawn, because card
        // states and buttons are read back from them.
        Wear(group, name);
        if (!wasOwned)
        {
            KelvaroGame.Current.Inventory.AddItem(model.Name);
            Tint(card, Color.White);
        }
        // Updates the other cards, such as the item just replaced; ShowItem then handles the
        // pressed one and turns its button to take-off.
        RefreshItemStates();
        ShowItem(card);
        hub.ShowPopup(title, text, Tr("thanks"), 0, null);
        SetCharacterView();
    }

    /// <summary>A purchase the server refused: why, by its code (its words are in the server's language).</summary>
    private static void ShowRefusal(IHub hub, int? code, string lowLevelKey, int level)
    {
        // With code 20 and level 5, the low-level text is followed by 5. A missing or unknown code
        // gives the general refusal.
        var text = code switch
        {
            10 => Tr("lowCoin"),
            20 => Tr(lowLevelKey) + level.ToString(CultureInfo.InvariantCulture),
            _ => Tr("shop_refused"),
        };
        hub.ShowPopup(Tr("operation_failed"), text, Tr("ok"), 0, null);
    }

    /// <summary>
    /// A purchase the server took whose reply cannot be read: not a refusal (it may have charged).
    /// The coins it names are the player's; the rest shows at the next login.
    /// </summary>
    private void ShowUnreadable(IHub hub, int? coins)
    {
        // Without a coin total in the reply, the wallet keeps its present value.
        if (coins is { } c) Wallet.Set(c);
        Log.Warning("shop: a purchase was taken but its reply could not be read");
        hub.ShowPopup(Tr("operation_success"), Tr("shop_reply_unreadable"), Tr("ok"), 0, null);
    }

    /// <summary>The worn entry of a group: the first worn entry of that group is replaced, or the entry is appended.</summary>
    public static void Wear(string group, string item) => KelvaroGame.Current.Loadout.Wear(group, item);

    public IEnumerator DeselectItem(GameObject card)
    {
        var model = card.GetComponent<ShopCard>()?.Item;
        if (model == null || Hub is not { } hub) yield break;
        ServerReply<ItemsDeleteReply>? reply = null;
        yield return ServerCall.Session(Endpoints.ItemsDelete, new ItemRequest(model.Name), r => reply = r, waiting: true,
            onFailure: f => Log.Debug("request failed: " + f));
        if (reply == null) yield break;
        // A success without the list of worn items counts as a failure, since there would be
        // nothing to set the loadout from.
        if (!reply.Result || reply.Data.ItemsSelect is not { } worn)
        {
            // Code 10 adds a second line saying that the item was not being worn.
            var text = Tr("removeItemFaild") + (ItemsDeleteReply.TopLevelCode(reply.Raw.Document) == 10 ? "\n" + Tr("itemNotSelected") : "");
            hub.ShowPopup(Tr("operation_failed"), text, Tr("ok"), 0, null);
            yield break;
        }
        // The server's list replaces the whole worn list, not just the entry taken off.
        KelvaroGame.Current.Loadout.SetWorn(worn);
        hub.ShowPopup(Tr("selectSuccess"), Tr("item") + ItemName(model.Name) + " " + Tr("removedFromYourCharacter"), Tr("thanks"), 0, null);
        SetCharacterView();
        RefreshItemStates();
        // Called without preview, because trying the item on would put it straight back on the
        // figure. The button is bound again from the new state.
        ShowItem(card, preview: false);
    }

    private void RefreshItemStates()
    {
        // The selected card is left out: writing its state would put text where its button stands.
        foreach (var c in AllList)
            if (!c.Destroyed && c.GetComponent<ShopCard>() is { Item: { } item } h && item.Name != SelectedItemInShop)
                h.SetState(Wears(item.Name) ? Tr("shop_worn") : OwnsItem(item.Name) ? Tr("shop_owned") : null, OwnsItem(item.Name) ? null : item.PriceCoin);
    }

    // ---- the look ----

    /// <summary>The player's look on the preview and on the hub avatar, recorded for the match scenes.</summary>
    public void SetCharacterView()
    {
        var main = Main;
        // A special main character appears on the preview while its own card is the selected one;
        // with another card selected, the preview gets no character. A main character that is not
        // special is always passed on.
        var character = main is { Special: true } && main.Name == SelectedCharacterInShop ? main : main is { Special: true } ? null : main;
        // This call writes the look into MyCharacterItems, the shared record.
        if (CharacterView != null)
            Appearance.BuildLook(CharacterView, KelvaroGame.Current.Loadout.Worn, character, ClientState.State.MyCharacterItems, SlotMapping.FindingMatchOwn);
        if (HomeCharacterView != null)
        {
            // The avatar gets the main character whatever card is open, and its look goes into a
            // separate dictionary so the record written above is not overwritten.
            var look = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
            Appearance.BuildLook(HomeCharacterView, KelvaroGame.Current.Loadout.Worn, main, look, SlotMapping.FindingMatchOwn);
        }
    }

    // ---- what the player owns and wears ----

    public static bool OwnsCharacter(string name) => KelvaroGame.Current.Inventory.OwnsCharacter(name);

    public static bool OwnsItem(string name) => KelvaroGame.Current.Inventory.OwnsItem(name);

    public static bool Wears(string name) => KelvaroGame.Current.Loadout.Wears(name);

    private static void Tint(GameObject card, Color c)
    {
        if (card.GetComponent<Image>() is { } img) img.Color = c;
    }

    private static void SetAlpha(GameObject? o, float a)
    {
        // Changes the alpha alone and keeps the tint; a missing object or one without an image is
        // ignored, so callers pass search results unchecked.
        if (o?.GetComponent<Image>() is { } img) img.Color = img.Color with { A = a };
    }
}
