using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Shop;

/// <summary>What a shop card shows: its character or item, its state or price, and how many more of its family are folded away.</summary>
public sealed class ShopCard : Component
{
    public CharacterModel? Character;
    public ItemModel? Item;

    /// <summary>The card's corner: a state ("worn", "owned", "selected") or the price with the coin icon.</summary>
    public void SetState(string? state, int? price)
    {
        var stateLabel = GameObject.FindDeep("Card_State")?.GetComponent<Text>();
        var priceRow = GameObject.Find("Card_Price");
        if (stateLabel != null) stateLabel.Value = state ?? "";
        priceRow?.SetActive(state == null && price != null);
        if (priceRow?.FindDeep("Card_Price_Text")?.GetComponent<Text>() is { } p)
            p.Value = price?.ToString(CultureInfo.InvariantCulture) ?? "";
    }

    /// <summary>The "+N" mark of a folded family (0 hides it).</summary>
    public int MoreInFamily
    {
        set
        {
            if (GameObject.Find("Card_More") is { } more)
            {
                more.SetActive(value > 0);
                if (more.Find("Text")?.GetComponent<Text>() is { } t) t.Value = "+" + value.ToString(CultureInfo.InvariantCulture);
            }
        }
    }
}

/// <summary>
/// The customise panel ("Customize_Menu"): on the left the large preview "CharecterView" and the
/// board of the shown character's values, on the right the list "Charecter_Inventory" with its
/// category buttons (characters, hair, beards) and the cards.
/// </summary>
public sealed class ShopEntry : IHubEntry
{
    private GameObject? _panel;

    public string Name => HubButtons.Shop;
    public string LabelKey => "hub_shop";
    public string Icon => "icon/coin";
    public HubGroup Group => HubGroup.Shop;
    public int Order => 10;

    // The panel with its preview figure and its lists waits for the first opening: the hub's own
    // figure and look do not read it.
    public bool BuildOnFirstOpen => true;

    public void Build(GameObject canvas, IHub hub)
    {
        var frame = PanelKit.Frame(canvas, "Customize_Menu", I18n.Fields["shop_title"], TestIds.ShopCoins, out var close, out var coins);
        _panel = frame;
        hub.ShowCoinsIn(coins);

        // The preview on a stage of its own.
        var stage = Ui.Image(frame, "Preview_Stage", new Vec2(0, 0.5f), new Vec2(250, 40), new Vec2(420, 480), PowerArt.Back(420, 480));
        stage.RaycastTarget = false;
        var stand = Ui.Node(stage.GameObject, "Preview_Stand", new Vec2(0.5f, 0), new Vec2(0, 26), new Vec2(10, 10));
        var preview = FigureBuilder.Create(stand, TestIds.ShopPreview, new FigureOptions { Height = 420 });
        preview.GetComponent<Animator>()?.SetBool("Idle", true);
        PanelKit.Outlined(Ui.Label(frame, "UserName_Customize", "", 24, new Vec2(0, 1), new Vec2(250, -110), new Vec2(380, 36), Color.White), 2);

        // The board of values.
        var board = Ui.Image(frame, TestIds.ShopCharacterBoard, new Vec2(0, 0), new Vec2(250, 96), new Vec2(420, 130), PowerArt.Back(420, 130)).GameObject;
        board.GetComponent<Image>()!.RaycastTarget = false;
        BoardRow(board, "Speed_bars", "Speed_Slider", "board_speed", 42);
        BoardRow(board, "Size_bars", "Size_Slider", "board_size", 0);
        BoardRow(board, "Bag_bars", "Bag_Slider", "board_slots", -42);

        // The list with its categories.
        var listBack = Ui.Image(frame, "Inventory_Back", new Vec2(1, 0.5f), new Vec2(-392, -40), new Vec2(740, 560), PowerArt.Back(740, 560));
        listBack.RaycastTarget = false;
        var scroll = Ui.VerticalScroll(listBack.GameObject, TestIds.ShopScroll, Vec2.Half, new Vec2(0, -30), new Vec2(720, 480));
        var list = scroll.Content!;
        list.Name = TestIds.ShopInventory;
        list.GetComponent<VerticalLayoutGroup>()?.Destroy();
        var grid = list.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vec2(164, 200);
        grid.CellSpacing = new Vec2(14, 14);
        grid.ConstraintCount = 4;
        grid.RightToLeft = true;
        grid.CenterRows = false;
        grid.PaddingRight = 10;
        grid.PaddingTop = 8;
        grid.FitContent = true;
        Category(list, "Category_Characters", "shop_characters", "figure/boy");
        Category(list, "Category_Hair", "shop_hair", "item/hair_spiky_green");
        Category(list, "Category_Beard", "shop_beards", "item/beard_full_brown");
        var back = Ui.Button(listBack.GameObject, "Shop_Back", I18n.Fields["shop_back"], new Vec2(0, 1), new Vec2(90, -30), new Vec2(150, 50), HubArt.Sprite("ui/button_blue", 164), Color.White, 22);
        back.GameObject.SetActive(false);

        var controller = new ShopController
        {
            Wallet = hub.Wallet,
            Hub = hub,
            PressFx = hub.PressFx,
            CharacterInventory = list,
            CharacterView = preview,
            CharacterInfos = board,
            CharacterPrefab = CharacterCard,
            ItemPrefab = ItemCard,
        };
        var cameraObject = hub.GameObject;
        cameraObject.AddComponent(controller);

        list.Find("Category_Characters")!.GetComponent<Button>()!.OnClick.AddListener(controller.ShowCharactersList);
        list.Find("Category_Hair")!.GetComponent<Button>()!.OnClick.AddListener(() => controller.ShowByItemTypeList("hair"));
        list.Find("Category_Beard")!.GetComponent<Button>()!.OnClick.AddListener(() => controller.ShowByItemTypeList("beard"));
        back.OnClick.AddListener(controller.ShowMainCharactersScrollView);
        close.OnClick.AddListener(() =>
        {
            hub.PressFx?.Play();
            controller.ShowMainCharactersScrollView();
            ClientState.HidingScale(frame);
        });
        if (frame.FindDeep("UserName_Customize")?.GetComponent<Text>() is { } name) hub.ShowNameIn(name);
    }

    public void Open(IHub hub)
    {
        if (_panel != null) PanelKit.Open(_panel);
    }

    private static void BoardRow(GameObject board, string bars, string sliderName, string labelKey, float y)
    {
        var row = Ui.Node(board, bars, new Vec2(0.5f, 0.5f), new Vec2(0, y), new Vec2(400, 36));
        PanelKit.Outlined(Ui.Label(row, "Title", I18n.Fields[labelKey], 20, new Vec2(1, 0.5f), new Vec2(-60, 0), new Vec2(110, 34), Color.White, TextAnchor.MiddleRight), 2);
        var back = Ui.Image(row, sliderName, new Vec2(0, 0.5f), new Vec2(140, 0), new Vec2(260, 22), null, new Color(1, 1, 1, 0.18f));
        var fill = Ui.Image(back.GameObject, "Fill", new Vec2(0, 0.5f), Vec2.Zero, new Vec2(0, 22), null, Color.Hex(0x5ad1ff));
        fill.RaycastTarget = false;
        var slider = back.GameObject.AddComponent<Slider>();
        slider.RightToLeft = true;   // full from the reading start, beside the label
        slider.FillRect = fill.GameObject;
        slider.Interactable = false;
        PanelKit.Outlined(Ui.Label(back.GameObject, "Value", "", 18, Vec2.Half, Vec2.Zero, new Vec2(260, 22), Color.White), 2);
    }

    private static void Category(GameObject list, string name, string labelKey, string picture)
    {
        var card = Ui.Image(list, name, Vec2.Half, Vec2.Zero, new Vec2(164, 200), HubArt.Panel(164, 200)).GameObject;
        card.Tag = ShopController.CategoryTag;
        card.AddComponent<Button>();
        var image = Ui.Image(card, "Picture", Vec2.Half, new Vec2(0, 16), new Vec2(120, 130), HubArt.Sprite(picture, 200));
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        PanelKit.Outlined(Ui.Label(card, "Text", I18n.Fields[labelKey], 24, new Vec2(0.5f, 0), new Vec2(0, 28), new Vec2(150, 36), Color.White), 2).Bold = true;
    }

    /// <summary>A character card: the picture on the card itself.</summary>
    public static GameObject CharacterCard(GameObject list) => Card(list, pictureOnCard: true);

    /// <summary>An item card: the picture on "Item_Image".</summary>
    public static GameObject ItemCard(GameObject list) => Card(list, pictureOnCard: false);

    private static GameObject Card(GameObject list, bool pictureOnCard)
    {
        var card = Ui.Image(list, "Card", Vec2.Half, Vec2.Zero, new Vec2(164, 200), pictureOnCard ? null : HubArt.Panel(164, 200)).GameObject;
        var img = card.GetComponent<Image>()!;
        img.PreserveAspect = pictureOnCard;
        card.AddComponent<CanvasGroup>();
        card.AddComponent<Button>();
        card.AddComponent<ShopCard>();
        var picture = Ui.Image(card, "Item_Image", Vec2.Half, new Vec2(0, 14), new Vec2(130, 130));
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        picture.GameObject.AddComponent<KeepSize>();
        if (pictureOnCard) card.AddComponent<KeepSize>();
        var padlock = Ui.Image(card, "lock", new Vec2(0, 1), new Vec2(30, -30), new Vec2(44, 44), HubArt.Sprite("icon/lock", 246));
        padlock.RaycastTarget = false;
        padlock.Color = Color.Clear;
        PanelKit.Outlined(Ui.Label(card, "Card_State", "", 20, new Vec2(0.5f, 0), new Vec2(0, 22), new Vec2(150, 30), Color.Hex(0xb8ffcf)), 2).Bold = true;
        var price = Ui.Node(card, "Card_Price", new Vec2(0.5f, 0), new Vec2(0, 22), new Vec2(150, 30));
        var coin = Ui.Image(price, "Coin_Icon", new Vec2(0.5f, 0.5f), new Vec2(38, 0), new Vec2(28, 28), HubArt.Sprite("icon/coin", 213));
        coin.RaycastTarget = false;
        // The figure ends a few units short of the coin icon (24 to 52 across the row's middle).
        var priceText = PanelKit.Outlined(Ui.Label(price, "Card_Price_Text", "", 22, new Vec2(0.5f, 0.5f), new Vec2(-24, 0), new Vec2(88, 30), PanelKit.Gold, TextAnchor.MiddleRight), 2);
        priceText.Bold = true;
        priceText.Wrap = false;
        price.SetActive(false);
        var more = Ui.Image(card, "Card_More", new Vec2(1, 1), new Vec2(-24, -22), new Vec2(44, 32), HubArt.Pill(44, 32));
        more.RaycastTarget = false;
        PanelKit.Outlined(Ui.Label(more.GameObject, "Text", "", 18, Vec2.Half, Vec2.Zero, new Vec2(44, 32), Color.White), 2).Bold = true;
        more.GameObject.SetActive(false);
        var buy = Ui.Button(card, "Item_Buy", "", new Vec2(0.5f, 0), new Vec2(0, 30), new Vec2(156, 54), HubArt.Sprite("ui/button_buy", 164), Color.White, 20);
        // The button's picture carries its coin on the left: its words keep their places beside it.
        buy.GameObject.Transform.KeepAsBuilt();
        var typeLabel = buy.GameObject.Find("Text")!;
        typeLabel.Name = "Item_Buy_Type";
        // The button's art has its coin at the left (13 to 40 across): the price stands beside it, the action after.
        typeLabel.Transform.Stretch(88, 4, 8, 4);
        var buyPrice = PanelKit.Outlined(Ui.Label(buy.GameObject, "Item_Buy_Price", "", 18, new Vec2(0, 0.5f), new Vec2(64, 0), new Vec2(42, 30), PanelKit.Gold, TextAnchor.MiddleLeft), 2);
        buyPrice.Bold = true;
        buyPrice.Wrap = false;
        buy.GameObject.SetActive(false);
        return card;
    }
}

