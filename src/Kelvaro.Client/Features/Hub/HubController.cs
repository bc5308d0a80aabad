using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Hub;

/// <summary>
/// The home hub's controller (on "Main Camera"): the profile labels, the coin balance kept in step
/// with the session, the shared confirmation popup, the outside links, the back key, the way to
/// stage selection and the hidden developer switch.
/// </summary>
public sealed class HubController : Component, IHub
{
    // ---- set with the scene ----
    public AudioSource? PressFx;
    public Sprite? PopupBg;
    public Sprite? License;

    // ---- copied at load ----
    public string NameMe = "";
    public float Point, Level, Xp;
    private Wallet? _wallet;
    /// <summary>The player's coins, handed in by the hub's scene (a hub made bare takes its game's); the panels take them from here.</summary>
    public Wallet Wallet { get => _wallet ??= KelvaroGame.Current.Wallet; init => _wallet = value; }
    private ClientPlatform? _platform;
    /// <summary>The machine's services, handed in by the hub's scene (a hub made bare takes its game's); the panels take them from here.</summary>
    public ClientPlatform Platform { get => _platform ??= ClientPlatform.Current; init => _platform = value; }

    public Text? MyName, MyPoint, MyLevel, MyXP, MyCoin, MyShopCoin, MyCustomizeCoin, MyCustomizeCoin1,
        MyShopUsername, MyCustomizeUsername, MyCustomizeUsername1, MyShopLevel, MyCustomizeLevel, MyCustomizeLevel1;
    /// <summary>The panels' coin and name labels, kept as the hub's own.</summary>
    private readonly List<Text> _coinLabels = [], _nameLabels = [];
    public Scrollbar? XPBar;
    public GameObject? Menu, AboutUs;
    /// <summary>Real-time seconds of the recent taps on the developer switch.</summary>
    public readonly List<float> Dev = [];

    private Routine? _cancelRestore;

    /// <summary>Where the confirm button stands in the two-button forms.</summary>
    private Vec2? _yesFormPosition, _noFormPosition;
    private Vec2? _frameSize;

    private static string Tr(string key) => I18n.Fields[key];

    /// <summary>Floats in general number format: an integral value has no decimal part.</summary>
    public static string Num(float v) => v.ToString("G", CultureInfo.InvariantCulture);

    // ---- scene load ----

    protected override void Awake()
    {
        State.Instance = this;
        // The session guard of ClientState may already be taking the player back to start-up.
        if (string.IsNullOrEmpty(ClientState.State.Token)) return;

        // 1.
        if (!NotificationManager.AreNotificationsEnabled())
            ShowPopup(Tr("Access notification"),
                Tr("You need access to receive notifications. Please grant the necessary access to the program. thank you"),
                Tr("ok"), 0, NotificationManager.OpenNotificationSettings);
        // 2.
        if (ClientState.State.DeveloperMode)
        {
            // Test notifications at 3, 60 and 300 s, and one on another channel; with an id and without.
            foreach (var id in new[] { "restID", null })
            {
                var title = id == null ? Tr("notification_test") + " " + Tr("notification_test_no_id") : Tr("notification_test");
                foreach (var seconds in new[] { 3, 60, 300 })
                    NotificationManager.SendNotification(seconds == 3 ? title : title + " " + seconds.ToString(CultureInfo.InvariantCulture), Tr("notification_test_text"), seconds, id);
                NotificationManager.SendNotification(title + " 120", Tr("notification_test_text") + " " + Tr("notification_test_other_channel"), 300, id == null ? null : id + "1");
            }
        }
        // 3.
        Log.Debug("dev count:" + Dev.Count + " " + UrlPolicy.ForLog(ClientState.State.ServerUrl));
        // 4. The window is always landscape.
        // 5.
        Menu = Kelvaro.Engine.GameObject.Find("Menu");
        AboutUs = Kelvaro.Engine.GameObject.Find("AboutUs");
        NameMe = KelvaroGame.Current.Profile.DisplayName;
        Point = KelvaroGame.Current.Profile.Point;
        Level = KelvaroGame.Current.Profile.Level;
        Xp = KelvaroGame.Current.Profile.Xp;
        Wallet.Changed += ShowCoins;
        // 6.
        MyName = Label(TestIds.HubName);
        MyPoint = Label("point");
        MyXP = Label("XP_Text");
        MyLevel = Label(TestIds.HubLevel);
        MyCoin = Label(TestIds.HubCoins);
        MyShopCoin = Label(TestIds.PowersCoins);
        MyCustomizeCoin = Label(TestIds.ShopCoins);
        MyCustomizeCoin1 = Label("CoinCustomize_Text1");
        MyShopUsername = Label("UserName_Shop");
        MyCustomizeUsername = Label("UserName_Customize");
        MyCustomizeUsername1 = Label("UserName_Customize1");
        MyShopLevel = Label("Level_Shop");
        MyCustomizeLevel = Label("Level_Customize");
        MyCustomizeLevel1 = Label("Level_Customize1");
        XPBar = Kelvaro.Engine.GameObject.Find("XP_BAR")?.GetComponent<Scrollbar>();
        // 7.
        PlayerInfo();
    }

    protected override void OnDestroy()
    {
        if (_wallet != null) _wallet.Changed -= ShowCoins;
        if (State.Instance == this) State.Instance = null;
    }

    private static Text? Label(string name) => Kelvaro.Engine.GameObject.Find(name)?.GetComponent<Text>();

    private static void Set(Text? label, string value)
    {
        if (label != null) label.Value = value;
    }

    public void PlayerInfo()
    {
        if (ClientState.State.DeveloperMode) NameMe += " " + I18n.Fields["dev_mode"];
        Set(MyName, NameMe);
        Set(MyPoint, Num(Point));
        var lvl = ((int)MathF.Floor(Level)).ToString(CultureInfo.InvariantCulture);
        Set(MyLevel, lvl);
        Set(MyShopLevel, lvl);
        Set(MyCustomizeLevel, lvl);
        Set(MyCustomizeLevel1, lvl);
        // Digits lay out left to right in either language: "0 / 100" reads as experience of the next level's.
        Set(MyXP, Num(Xp) + " / " + Num(KelvaroGame.Current.Profile.XpNext));
        if (XPBar != null)
        {
            XPBar.Size = KelvaroGame.Current.Profile.XpNext > 0 ? Math.Clamp(Xp / KelvaroGame.Current.Profile.XpNext, 0, 1) : 0;
            XPBar.SetValueWithoutNotify(XPBar.Value);
        }
        ShowCoins(Wallet.Coins);
        foreach (var l in new[] { MyShopUsername, MyCustomizeUsername, MyCustomizeUsername1 }.Concat(_nameLabels)) Set(l, NameMe);
    }

    // ---- what the panels reach ----

    AudioSource? IHub.PressFx => PressFx;

    public string PlayerName
    {
        get => NameMe;
        set => NameMe = value;
    }

    public void ShowCoinsIn(Text label)
    {
        _coinLabels.Add(label);
        Set(label, Wallet.Coins.ToString(CultureInfo.InvariantCulture));
    }

    public void ShowNameIn(Text label)
    {
        _nameLabels.Add(label);
        Set(label, NameMe);
    }

    public bool EnsurePanel(string name) => GameObject.GetComponent<HubPanels>() is { } panels && panels.Ensure(name);

    public event Action? CharacterChosen;

    public void OnCharacterChosen() => CharacterChosen?.Invoke();

    // ---- coins ----

    /// <summary>Takes a balance the server gave: the wallet changes, and every coin label with it.</summary>
    public void SetCoin(int c) => Wallet.Set(c);

    public int GetCoin() => Wallet.Coins;

    /// <summary>The hub's four coin labels, bound to the wallet.</summary>
    private void ShowCoins(int coins)
    {
        foreach (var l in new[] { MyCoin, MyShopCoin, MyCustomizeCoin, MyCustomizeCoin1 }.Concat(_coinLabels))
            Set(l, coins.ToString(CultureInfo.InvariantCulture));
    }

    // ---- the confirmation popup ----

    /// <summary>
    /// Shows the shared popup: a price form (<paramref name="price"/> above 0, with the price and both
    /// buttons), a message form (0: one centred button that closes the popup and runs
    /// <paramref name="action"/>) or the licence form (below 0: the licence badge, no title). Each
    /// call replaces the confirm button's handling, so a press runs only the shown popup's action, once.
    /// </summary>
    public void ShowPopup(string title, string description, string confirm, int price, Action? action)
    {
        PressFx?.Play();
        var popup = Kelvaro.Engine.GameObject.Find("PopupMain");
        if (popup == null)
        {
            Log.Warning("popup: the scene has no \"PopupMain\"");
            return;
        }
        var image = popup.Find("Image");
        if (image?.GetComponent<Image>() is { } frame)
        {
            // The frame keeps the popup's own size (its texts and buttons are laid out in it); the
            // licence form below sizes it to the badge, so the size is put back every time.
            _frameSize ??= image.Transform.SizeDelta;
            if (PopupBg != null) frame.Sprite = PopupBg;
            image.Transform.SizeDelta = _frameSize.Value;
            image.Transform.LocalScale = Vec3.One;
        }
        SetText(popup, "popup_title", title);
        SetText(popup, "popup_description", description);
        var yes = popup.FindDeep("popup_yes");
        var no = popup.FindDeep("popup_no");
        // The licence form moves the cancel button to the middle: every form starts from its place.
        if (no != null)
        {
            _noFormPosition ??= no.Transform.AnchoredPosition;
            no.Transform.AnchoredPosition = _noFormPosition.Value;
        }
        SetAlpha(yes, 1);
        SetAlpha(no, 1);
        // The cancel label is set with every showing: the forms without it blank it.
        if (no != null) SetText(no, "Text", Tr("cansel"));
        if (yes != null) SetText(yes, "Text", confirm);
        // The cancel button stopped a moment ago may still be waiting to come back.
        StopRoutine(_cancelRestore);

        var yesButton = yes?.GetComponent<Button>();
        var noButton = no?.GetComponent<Button>();
        var closing = noButton?.OnClick.Listeners.ToArray() ?? [];
        if (price > 0)
        {
            SetText(popup, "popup_coin_needed", string.Format(CultureInfo.InvariantCulture, I18n.Fields["price_in_coins"], price));
            if (yes != null && _yesFormPosition is { } pos) yes.Transform.AnchoredPosition = pos;
            if (yesButton != null)
            {
                yesButton.OnClick.RemoveAllListeners();
                foreach (var h in closing) yesButton.OnClick.AddListener(h);
                if (action != null) yesButton.OnClick.AddListener(action);
            }
        }
        else if (price == 0)
        {
            SetText(popup, "popup_coin_needed", "");
            SetText(popup, "popup_coin_requierment", "");
            if (yes != null)
            {
                _yesFormPosition ??= yes.Transform.AnchoredPosition;
                yes.Transform.AnchoredPosition = new Vec2(0, yes.Transform.AnchoredPosition.Y);
            }
            if (yesButton != null)
            {
                yesButton.OnClick.RemoveAllListeners();
                foreach (var h in closing) yesButton.OnClick.AddListener(h);
                if (action != null) yesButton.OnClick.AddListener(action);
                if (no != null) yesButton.OnClick.AddListener(() => _cancelRestore = StartRoutine(ShowCancelPopup(no)));
            }
            SetAlpha(no, 0);
            if (no != null) SetText(no, "Text", "");
        }
        else
        {
            SetText(popup, "popup_coin_needed", "");
            SetText(popup, "popup_coin_requierment", "");
            // The confirm button stays a see-through press area that closes the popup; the cancel
            // button is the visible way out, in the middle under the badge.
            SetAlpha(yes, 0);
            if (no != null)
            {
                SetText(no, "Text", Tr("hub_close"));
                no.Transform.AnchoredPosition = new Vec2(0, _noFormPosition!.Value.Y);
            }
            if (yesButton != null)
            {
                yesButton.OnClick.RemoveAllListeners();
                foreach (var h in closing) yesButton.OnClick.AddListener(h);
            }
            if (image?.GetComponent<Image>() is { } badge)
            {
                if (License != null) badge.Sprite = License;
                badge.SetNativeSize();
                image.Transform.LocalScale = new Vec3(0.5f, 0.5f, 1);
            }
            SetText(popup, "popup_title", "");
        }
        if (Kelvaro.Engine.GameObject.Find("Blur_PopUp") is { } blur) blur.Transform.LocalScale = Vec3.One;
        popup.SetAsLastSibling();
        ClientState.ShowingScale(popup);
    }

    /// <summary>A routine: after a message-form press, the cancel button comes back a second later.</summary>
    public IEnumerator ShowCancelPopup(GameObject obj)
    {
        PressFx?.Play();
        if (Kelvaro.Engine.GameObject.Find("Blur_PopUp") is { } blur) blur.Transform.LocalScale = Vec3.Zero;
        yield return Wait.Seconds(1);
        SetAlpha(obj, 1);
        SetText(obj, "Text", Tr("cansel"));
    }

    private static void SetText(GameObject root, string name, string value)
    {
        var node = root.Name == name ? root : root.Find(name) ?? root.FindDeep(name);
        if (node?.GetComponent<Text>() is { } t) t.Value = value;
    }

    private static void SetAlpha(GameObject? button, float alpha)
    {
        if (button == null) return;
        if (button.GetComponent<Image>() is { } img) img.Color = img.Color with { A = alpha };
        if (button.Find("Text")?.GetComponent<Text>() is { } t) t.Color = t.Color with { A = alpha };
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (!Engine.Events.BackPressed) return;
        // The back key closes the shared popup when one is up (as its cancel button does); the quit
        // question comes only over the bare hub.
        if (Kelvaro.Engine.GameObject.Find("PopupMain") is { } popup && popup.Transform.LocalScale.X > 0.5f
            && popup.FindDeep("popup_no")?.GetComponent<Button>() is { } cancel)
        {
            cancel.Click();
            return;
        }
        var exit = Kelvaro.Engine.GameObject.Find("Exit_Popup");
        exit?.SetAsLastSibling();
        ClientState.ShowingScale(exit);
        ClientState.HidingScale(Menu);
        if (Kelvaro.Engine.GameObject.Find("Blur") is { } blur) blur.Transform.LocalScale = Vec3.One;
    }

    // ---- links ----

    public void OpenWebAboutUs()
    {
        PressFx?.Play();
        Platform.Browser.Open(ClientState.State.WebSite);
    }

    /// <summary>The support mail link: subject and body data-escaped.</summary>
    public static string SupportMailLink()
    {
        var subject = Uri.EscapeDataString(I18n.Fields["support_mail_subject"] + " " + KelvaroGame.Current.Profile.Username);
        var body = Uri.EscapeDataString(string.Concat(Enumerable.Repeat("\n ", 12)) + "ID: " + KelvaroGame.Current.Profile.Id);
        return string.Format(CultureInfo.InvariantCulture, "mailto:{0}?subject={1}&body={2}", ClientState.State.SupportEmail, subject, body);
    }

    public void OpenSupport()
    {
        PressFx?.Play();
        var link = SupportMailLink();
        Log.Debug("support mail: " + link);
        Platform.Browser.OpenMail(link);
    }

    /// <summary>The contact page with the player's code: {"id", "player", "version"} as compact JSON, UTF-8, Base64, URL-escaped.</summary>
    public string ContactLink()
    {
        var doc = new JsonObject { ["id"] = KelvaroGame.Current.Profile.Id, ["player"] = NameMe, ["version"] = AppInfo.Version };
        var code = Uri.EscapeDataString(Convert.ToBase64String(Encoding.UTF8.GetBytes(WireJson.Print(doc))));
        return ClientState.State.WebSite + "/?code=" + code + "#getintouch";
    }

    public void OpenContactUs()
    {
        PressFx?.Play();
        Platform.Browser.Open(ContactLink());
    }

    public void OpenLicense()
    {
        PressFx?.Play();
        ShowPopup("", "", "", -1, null);
    }

    // ---- the image cache, for the hub's panels ----

    public byte[]? LoadImage(string? path, GameObject? target) => ClientState.LoadImage(path, target);

    public static void CatchImage(string? path, byte[] imageBytes) => ClientState.CatchImage(path, imageBytes);

    /// <summary>Fetches an image into <paramref name="target"/> (native size) and the cache, on a routine of the hub.</summary>
    public Routine? DownloadImage(string url, string? path, GameObject? target)
    {
        Log.Debug("lets download");
        return StartRoutine(ImageFetch.Run(url, path, ImageFetch.Into(target, always: true)));
    }

    // ---- scenes ----

    public void MultiplayerButton()
    {
        PressFx?.Play();
        if (KelvaroGame.Current.HandOff.ClearSpecialLeague())
        {
            Log.Debug("remove Home leagues_special_id");
        }
        ClientState.GoToLevel("Stages");
    }

    /// <summary>One tap on the developer switch: the eleventh after ten quick ones points the game at the test server.</summary>
    public void DeveloperMode()
    {
        Log.Debug("dev taps: " + Dev.Count);
        if (Dev.Count == 10)
        {
            ClientState.State.DeveloperMode = true;
            ClientState.State.ServerUrl = ClientState.State.TestServerUrl;
            Engine.Scenes.Load("connect");
            return;
        }
        var t = (float)Engine.Time.RealTime;
        if (Dev.Count > 0 && t - Dev[^1] > 0.5f)
        {
            Dev.Clear();
            return;
        }
        Dev.Add(t);
    }

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        /// <summary>The hub of the loaded "home" scene.</summary>
        public HubController? Instance
        {
            get => HubEntries.State.Loaded as HubController;
            set => HubEntries.State.Loaded = value;
        }
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}
