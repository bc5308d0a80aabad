/*
 * Builds the start-up screen in one pass and leaves its running to ConnectController. Build lays
 * the artwork, the connection display, the buttons and the two popups on one canvas, then hands
 * the parts that change to the controller and wires the buttons to it. The controller is attached
 * last, once its properties and the listeners are set. Tr and TrLabel tie texts to language keys
 * in I18n.Fields, and Panel gives both popups the same hidden frame. Objects are also looked up by
 * name, so their name strings, odd spellings included, are part of the wiring.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Connect;

/// <summary>
/// "connect": the start-up screen — the game's title over the hub backdrop with two of its
/// characters, the progress bar with its status line and retry button, the account-restore and
/// update popups, and the language chooser.
/// </summary>
public static class ConnectScene
{
    /// <summary>
    /// Outline colour shared by the large labels, the status line and the version, which keeps
    /// light text readable over the backdrop.
    /// </summary>
    private static readonly Color Ink = Color.Hex(0x1e2a44);
    private static readonly Color Gold = Color.Hex(0xffd23f);

    /// <summary>Builds the start-up screen over the game's <paramref name="platform"/>.</summary>
    public static void Build(Scene scene, ClientPlatform platform)
    {
        var canvas = Ui.Fill(null, "Canvas");
        var bg = canvas.AddComponent<Image>();
        bg.Sprite = HubArt.Sprite("background/home", 150);
        // Decoration takes no pointer hits here or on the images below, so it cannot swallow a
        // press meant for a control.
        bg.RaycastTarget = false;
        var shade = Ui.Image(canvas, "Shade", Vec2.Half, Vec2.Zero, Vec2.Zero, null, new Color(0.05f, 0.08f, 0.2f, 0.35f));
        // The shade is created with zero size; stretching it is what makes it cover the canvas.
        shade.Transform.Stretch();
        shade.RaycastTarget = false;

        // The title art: the name in big outlined letters between two figures.
        var left = Ui.Image(canvas, "Figure_Left", new Vec2(0.17f, 0.5f), new Vec2(0, 20), new Vec2(216, 414), HubArt.Figure("girl", 166));
        left.PreserveAspect = true;
        left.RaycastTarget = false;
        var right = Ui.Image(canvas, "Figure_Right", new Vec2(0.83f, 0.5f), new Vec2(0, 20), new Vec2(216, 414), HubArt.Figure("boy", 166));
        right.PreserveAspect = true;
        right.RaycastTarget = false;
        // The label starts empty because Tr writes the text for the key and returns the same label
        // for styling.
        var title = Tr(Ui.Label(canvas, "Title", "", 110, new Vec2(0.5f, 1), new Vec2(0, -170), new Vec2(760, 170), Gold), "game_title");
        title.Bold = true;
        title.OutlineWidth = 9;
        title.OutlineColor = Ink;
        var subtitle = Tr(Ui.Label(canvas, "Subtitle", "", 34, new Vec2(0.5f, 1), new Vec2(0, -285), new Vec2(760, 60), Color.White), "game_subtitle");
        subtitle.OutlineWidth = 4;
        subtitle.OutlineColor = Ink;
        var coin = Ui.Image(canvas, "Title_Coin", new Vec2(0.5f, 1), new Vec2(-330, -120), new Vec2(84, 84), HubArt.Sprite("icon/coin"));
        coin.RaycastTarget = false;
        var star = Ui.Image(canvas, "Title_Star", new Vec2(0.5f, 1), new Vec2(330, -120), new Vec2(84, 84), HubArt.Sprite("star/mine", 190));
        star.RaycastTarget = false;

        // The connection display: status line, progress bar, retry.
        var refresh = Ui.Node(canvas, "Refresh_Connection", new Vec2(0.5f, 0), new Vec2(0, 150), new Vec2(700, 200));
        var status = Ui.Label(refresh, "textConnect", "", 28, new Vec2(0.5f, 1), new Vec2(0, -40), new Vec2(700, 80), Color.White);
        status.OutlineWidth = 3;
        status.OutlineColor = Ink;
        var barBack = Ui.Image(refresh, "loadingObj", Vec2.Half, new Vec2(0, -10), new Vec2(560, 34), null, new Color(0.08f, 0.1f, 0.2f, 0.75f));
        // Created with zero size: the slider lays it out through FillRect, so its extent follows
        // the slider's value.
        var fill = Ui.Image(barBack.GameObject, "Fill", Vec2.Half, Vec2.Zero, Vec2.Zero, null, Color.Hex(0x49d36b));
        fill.RaycastTarget = false;
        var slider = barBack.GameObject.AddComponent<Slider>();
        // The bar works in percent: a value of 25 fills a quarter of it.
        slider.MinValue = 0;
        slider.MaxValue = 100;
        // The bar only displays progress; the player cannot drag it.
        slider.Interactable = false;
        slider.FillRect = fill.GameObject;
        // Filled from the reading start: the right as built (a left-to-right language mirrors it).
        slider.RightToLeft = true;
        slider.SetValueWithoutNotify(0);
        var retry = Ui.Button(refresh, "Refresh_Connection_Btn", I18n.Fields["retry"], new Vec2(0.5f, 0), new Vec2(0, 10), new Vec2(260, 78),
            HubArt.Sprite("ui/button", 138), Color.White, 28);
        TrLabel(retry.GameObject, "retry");
        // Starts hidden; the controller holds this object as RefreshConnectionButton.
        retry.GameObject.SetActive(false);

        var version = Ui.Label(canvas, "version", "", 20, new Vec2(0, 0), new Vec2(90, 24), new Vec2(160, 32), new Color(1, 1, 1, 0.8f), TextAnchor.MiddleLeft);
        version.OutlineWidth = 2;
        version.OutlineColor = Ink;

        var signup = Ui.Node(canvas, "signup", new Vec2(0.5f, 0), new Vec2(0, 60), new Vec2(260, 78));
        var signupButton = Ui.Button(signup, "Button", I18n.Fields["restore_new"], Vec2.Half, Vec2.Zero, new Vec2(260, 78), HubArt.Sprite("ui/button_blue", 138), Color.White, 28);
        TrLabel(signupButton.GameObject, "restore_new");
        // Only the button is hidden, not its holder, so showing it again means activating the
        // button itself.
        signupButton.GameObject.SetActive(false);

        new GameObject("Main").AddComponent<ClientState>();
        SharedUi.Build(canvas);

        var restore = BuildRestorePopup(canvas);
        var update = BuildUpdatePopup(canvas);
        var languageHolder = Ui.Fill(canvas, "LanguageObj");
        LanguageManager.Build(languageHolder);

        // The background music ("Music", kept across scenes by the sound players).
        GameAudio.Music(true);

        var controllerObject = new GameObject("Main Camera");
        // Created before it is attached, so the listeners below can capture it while the object is
        // still being prepared.
        var c = new ConnectController
        {
            Platform = platform,
            TextConnect = status,
            Loading = slider,
            LoadingObj = barBack.GameObject,
            RefreshConnection = refresh,
            RefreshConnectionButton = retry.GameObject,
            RestorePopup = restore,
            LanguageObj = languageHolder,
        };
        retry.OnClick.AddListener(() => c.ConnectigToServer());
        var exit = Ui.Button(canvas, "Exit_Btn", "✕", new Vec2(0, 1), new Vec2(64, -44), new Vec2(96, 60), HubArt.Sprite("ui/button_red", 375), Color.White, 30);
        exit.OnClick.AddListener(c.Close);
        signupButton.OnClick.AddListener(() =>
        {
            // Hidden before SignUp runs, so a second press cannot start another sign-up unless the
            // button is shown again.
            signupButton.GameObject.SetActive(false);
            c.SignUp();
        });
        // The name must match the one given in BuildUpdatePopup. The null-conditional chain skips
        // a missing button silently, so renaming one side alone would leave the button doing
        // nothing, with no error.
        update.FindDeep("CanselUpdate")?.GetComponent<Button>()?.OnClick.AddListener(() =>
        {
            ClientState.HidingScale(update);
            // An optional update may be put off: the player goes on with the session just opened.
            if (!string.IsNullOrEmpty(ClientState.State.Token)) c.HomeOpen();
        });
        // Attached last, so whatever the engine runs on attaching finds the properties filled and
        // the buttons wired.
        controllerObject.AddComponent(c);
    }

    /// <summary>A label whose text follows the language: shown at once when the player chooses one.</summary>
    private static Text Tr(Text text, string key)
    {
        text.Value = I18n.Fields[key];
        // Each call adds another translator component, so call this once per label.
        text.GameObject.AddComponent<I18nTextTranslator>().TextId = key;
        return text;
    }

    /// <summary>
    /// Translates a button's caption through its child named "Text"; a button without that child or
    /// its Text component is left as it is. The popup buttons are created with empty captions and
    /// get their wording only here.
    /// </summary>
    private static void TrLabel(GameObject button, string key)
    {
        if (button.Find("Text")?.GetComponent<Text>() is { } label) Tr(label, key);
    }

    /// <summary>
    /// Makes a popup's root and its background. Callers put their content under bg, so it scales
    /// with the root, and return the root as the handle for showing and hiding.
    /// </summary>
    private static GameObject Panel(GameObject parent, string name, Vec2 size, out GameObject bg)
    {
        var root = Ui.Node(parent, name, Vec2.Half, Vec2.Zero, size);
        root.AddComponent<Animation>();
        // Zero scale hides the popup while its object stays active; showing it means scaling it
        // up, not calling SetActive.
        root.Transform.LocalScale = Vec3.Zero;
        var image = Ui.Image(root, "POPUP_BG", Vec2.Half, Vec2.Zero, size, HubArt.Panel((int)size.X, (int)size.Y));
        bg = image.GameObject;
        return root;
    }

    private static GameObject BuildRestorePopup(GameObject canvas)
    {
        var popup = Panel(canvas, "Restore_POPUP", new Vec2(720, 480), out var bg);
        var title = Tr(Ui.Label(bg, "Restore_Title", "", 40, new Vec2(0.5f, 1), new Vec2(0, -70), new Vec2(620, 70), Gold), "restore_title");
        title.Bold = true;
        title.OutlineWidth = 4;
        title.OutlineColor = Ink;
        Tr(Ui.Label(bg, "Restore_Text", "", 26, Vec2.Half, new Vec2(0, 20), new Vec2(600, 150), Color.White), "restore_text");
        // The two buttons stand at 140 and -140, so 280 apart; at 250 wide they leave a gap of 30.
        // Wider buttons need larger offsets.
        TrLabel(Ui.Button(bg, "RestoreBTN", "", new Vec2(0.5f, 0), new Vec2(140, 80), new Vec2(250, 82), HubArt.Sprite("ui/button", 144), Color.White, 26).GameObject, "restore_old");
        TrLabel(Ui.Button(bg, "NewUser", "", new Vec2(0.5f, 0), new Vec2(-140, 80), new Vec2(250, 82), HubArt.Sprite("ui/button_blue", 144), Color.White, 26).GameObject, "restore_new");
        return popup;
    }

    private static GameObject BuildUpdatePopup(GameObject canvas)
    {
        var popup = Panel(canvas, "GameUpdate_POPup", new Vec2(720, 480), out var bg);
        var title = Tr(Ui.Label(bg, "GameUpdate_Title", "", 40, new Vec2(0.5f, 1), new Vec2(0, -70), new Vec2(620, 70), Gold), "update_title");
        title.Bold = true;
        title.OutlineWidth = 4;
        title.OutlineColor = Ink;
        // Has no language key, unlike the popup's other labels, so no translator is attached to
        // overwrite the text set on it.
        Ui.Label(bg, "game_update_text", "", 26, Vec2.Half, new Vec2(0, 20), new Vec2(600, 150), Color.White);
        TrLabel(Ui.Button(bg, "UpdateBTN", "", new Vec2(0.5f, 0), new Vec2(140, 80), new Vec2(250, 82), HubArt.Sprite("ui/button", 144), Color.White, 26).GameObject, "update_button");
        TrLabel(Ui.Button(bg, "CanselUpdate", "", new Vec2(0.5f, 0), new Vec2(-140, 80), new Vec2(250, 82), HubArt.Sprite("ui/button_red", 144), Color.White, 26).GameObject, "cansel");
        return popup;
    }
}
