using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Hub;

/// <summary>
/// "home": the hub. A top bar laid out right to left — the player's head badge, name, level and
/// experience bar on the right, points and coins on the left — the player's figure beside the large
/// play button, the side menu on the right (every panel's round button, grouped, with its badge),
/// the about panel, the exit popup, the hidden developer switch, and the home socket with its
/// game-request popups.
/// </summary>
public static class HomeScene
{
    private static readonly Color Ink = Color.Hex(0x1e2a44);
    private static readonly Color Gold = Color.Hex(0xffd23f);
    private static readonly Color Bar = new(0.08f, 0.11f, 0.24f, 0.78f);

    private static readonly string[] GroupKeys = ["hub_group_shop", "hub_group_social", "hub_group_rewards", "hub_group_account"];

    private static readonly uint[] GroupColours = [0x3c8cf0, 0x8e63e8, 0xf0504f, 0x2fae6a];

    /// <summary>Builds the hub over the player's <paramref name="wallet"/> and the game's <paramref name="platform"/>; <paramref name="guidance"/> puts the first-run guidance over its panels.</summary>
    public static void Build(Scene scene, Wallet wallet, ClientPlatform platform, Action<GameObject>? guidance)
    {
        var canvas = Ui.Fill(null, "Canvas");
        var bg = canvas.AddComponent<Image>();
        bg.Sprite = HubArt.Sprite("background/home", 150);
        bg.RaycastTarget = false;

        new GameObject("Main").AddComponent<ClientState>();
        if (string.IsNullOrEmpty(ClientState.State.Token))
        {
            // The session guard is taking the player back to start-up; nothing more to build.
            return;
        }

        var character = HubArt.PlayerCharacter();
        var badge = BuildTopBar(canvas);

        // The player's figure, standing on the floor of the backdrop, and the badge, in the player's look.
        var stand = Ui.Node(canvas, "Player_Stand", new Vec2(0.55f, 0), new Vec2(0, 128), new Vec2(10, 10));
        var figure = FigureBuilder.Create(stand, TestIds.HubAvatar, new FigureOptions { Height = 440 });
        figure.GetComponent<Animator>()?.SetBool("Idle", true);
        DrawLook(figure, badge, character);

        var play = Ui.Button(canvas, HubButtons.Play, I18n.Fields["hub_play"], new Vec2(0.23f, 0.5f), new Vec2(0, -10), new Vec2(440, 150),
            HubArt.Sprite("ui/button", 82), Color.White, 48);
        var playLabel = play.GameObject.Find("Text")!.GetComponent<Text>()!;
        playLabel.OutlineWidth = 5;
        playLabel.OutlineColor = Color.Hex(0x1f6b2c);
        play.GameObject.AddComponent<Animation>();

        var menu = BuildMenu(canvas, out var aboutButton);
        var about = BuildAboutUs(canvas, out var links);
        var blur = Ui.Image(canvas, "Blur", Vec2.Half, Vec2.Zero, Vec2.Zero, null, new Color(0, 0, 0, 0.55f)).GameObject;
        blur.Transform.Stretch();
        blur.Transform.LocalScale = Vec3.Zero;
        var exit = BuildExitPopup(canvas, out var exitYes, out var exitNo);

        var devSwitch = Ui.Image(canvas, "Dev_Switch", new Vec2(0, 0), new Vec2(70, 50), new Vec2(140, 100), null, Color.Clear);
        var devButton = devSwitch.GameObject.AddComponent<Button>();
        devButton.PressedTint = Color.White;
        // The connection status, a little in from the window's corner.
        var socketInfo = Ui.Label(canvas, TestIds.HomeSocketInfo, "", 16, new Vec2(0, 0), new Vec2(86, 18), new Vec2(140, 24), new Color(1, 1, 1, 0.55f), TextAnchor.MiddleLeft);
        socketInfo.RaycastTarget = false;

        SharedUi.Build(canvas);
        // The shared popup in the hub's colours: its frame drawn as it is, the cancel button labelled.
        if (canvas.FindDeep("PopupMain")?.Find("Image")?.GetComponent<Image>() is { } frame) frame.Color = Color.White;
        if (canvas.FindDeep("popup_no")?.Find("Text")?.GetComponent<Text>() is { } cancelLabel) cancelLabel.Value = I18n.Fields["cansel"];
        // Its buttons are the hub's buttons, not plain blocks.
        foreach (var (name, face) in new[] { ("popup_yes", "ui/button"), ("popup_no", "ui/button_red") })
            if (canvas.FindDeep(name) is { } button && button.GetComponent<Image>() is { } image)
            {
                image.Sprite = HubArt.Sprite(face, 120);
                image.Color = Color.White;
                if (button.Find("Text")?.GetComponent<Text>() is { } label) label.Color = Color.White;
            }

        // The hub's controller, with its press sound.
        var cameraObject = new GameObject("Main Camera");
        var press = GameAudio.Source(cameraObject, "press");
        var hub = new HubController
        {
            PressFx = press,
            PopupBg = HubArt.Panel(640, 400),
            License = HubArt.License(),
            Wallet = wallet,
            Platform = platform,
        };
        cameraObject.AddComponent(hub);

        play.OnClick.AddListener(hub.MultiplayerButton);
        devButton.OnClick.AddListener(hub.DeveloperMode);
        aboutButton.OnClick.AddListener(() =>
        {
            hub.PressFx?.Play();
            about.SetAsLastSibling();
            blur.Transform.LocalScale = Vec3.One;
            ClientState.ShowingScale(about);
        });
        links.Website.OnClick.AddListener(hub.OpenWebAboutUs);
        links.Support.OnClick.AddListener(hub.OpenSupport);
        links.Contact.OnClick.AddListener(hub.OpenContactUs);
        links.License.OnClick.AddListener(hub.OpenLicense);
        links.Close.OnClick.AddListener(() =>
        {
            hub.PressFx?.Play();
            ClientState.HidingScale(about);
            blur.Transform.LocalScale = Vec3.Zero;
        });
        exitYes.OnClick.AddListener(ClientState.ExitApp);
        exitNo.OnClick.AddListener(() =>
        {
            hub.PressFx?.Play();
            ClientState.HidingScale(exit);
            ClientState.ShowingScale(menu);
            blur.Transform.LocalScale = Vec3.Zero;
        });

        BuildEntries(canvas, hub);
        guidance?.Invoke(canvas);
        BuildHomeSocket();
    }

    private static Text Outlined(Text t, float width = 3)
    {
        t.OutlineWidth = width;
        t.OutlineColor = Ink;
        return t;
    }

    /// <summary>The player's look on the hub's figure and badge: the selected items over the character's parts.</summary>
    private static void DrawLook(GameObject figure, GameObject badge, string characterName)
    {
        CharacterCatalogue.ReadCharacters();
        var character = CharacterModel.SearchCharacter(CharacterCatalogue.Characters, characterName);
        var look = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        Appearance.BuildLook(figure, KelvaroGame.Current.Loadout.Worn, character, look, SlotMapping.FindingMatchOwn);
        Appearance.ApplyLook(figure, look, SlotMapping.FindingMatchOwn, badge, character);
        // Item pictures that arrive later land on the figure; the badge follows them.
        var follow = badge.AddComponent<BadgeFollowsFigure>();
        follow.Figure = figure;
    }

    private static GameObject BuildTopBar(GameObject canvas)
    {
        var bar = Ui.Image(canvas, "TopBar", new Vec2(0.5f, 1), new Vec2(0, -58), new Vec2(1280, 116), null, Bar).GameObject;
        bar.GetComponent<Image>()!.RaycastTarget = false;

        // Right: the profile (badge, name, level, experience), mirrored for a Persian reader.
        var ring = Ui.Image(bar, "Avatar_Ring", new Vec2(1, 0.5f), new Vec2(-64, 0), new Vec2(104, 104), null, Gold);
        ring.RaycastTarget = false;
        var plate = Ui.Image(ring.GameObject, "Avatar_Back", Vec2.Half, Vec2.Zero, new Vec2(94, 94), null, Color.Hex(0x8fd3ff));
        plate.RaycastTarget = false;
        plate.GameObject.AddComponent<RectMask>();
        var badge = FigureBuilder.CreateBadge(plate.GameObject, "MyUserProfile", 92);

        // One line that may run left over the bar as far as the points pill (a long display name
        // with the welcome words): it shrinks to fit rather than wrap up past the window's top.
        var name = Outlined(Ui.Label(bar, TestIds.HubName, "", 30, new Vec2(1, 0.5f), new Vec2(-430, 24), new Vec2(600, 46), Color.White, TextAnchor.MiddleRight));
        name.Bold = true;
        name.Wrap = false;
        name.MinFontSize = 16;

        var levelIcon = Ui.Image(bar, "Level_Icon", new Vec2(1, 0.5f), new Vec2(-150, -24), new Vec2(52, 52), HubArt.Sprite("icon/level", 246));
        levelIcon.RaycastTarget = false;
        Outlined(Ui.Label(levelIcon.GameObject, TestIds.HubLevel, "", 22, Vec2.Half, new Vec2(0, -1), new Vec2(52, 52), Color.White), 3).Bold = true;

        var xpBack = Ui.Image(bar, "XP_BAR", new Vec2(1, 0.5f), new Vec2(-340, -24), new Vec2(290, 28), HubArt.Pill(290, 28));
        var handle = Ui.Image(xpBack.GameObject, "Handle", Vec2.Half, Vec2.Zero, Vec2.Zero, null, Color.Hex(0x5ad1ff));
        handle.RaycastTarget = false;
        var xpBar = xpBack.GameObject.AddComponent<Scrollbar>();
        xpBar.Vertical = false;
        // Full from the reading start: the right as built (a left-to-right language mirrors it).
        xpBar.RightToLeft = true;
        xpBar.HandleRect = handle.GameObject;
        xpBar.Size = 0;
        xpBar.SetValueWithoutNotify(0);
        xpBack.RaycastTarget = false;
        Outlined(Ui.Label(xpBack.GameObject, "XP_Text", "", 18, Vec2.Half, Vec2.Zero, new Vec2(290, 28), Color.White), 2);

        // Left: coins and points.
        var coins = Ui.Image(bar, "Coin_Pill", new Vec2(0, 0.5f), new Vec2(130, 0), new Vec2(210, 64), HubArt.Pill(210, 64));
        coins.RaycastTarget = false;
        var coinIcon = Ui.Image(coins.GameObject, "Coin_Icon", new Vec2(0, 0.5f), new Vec2(30, 0), new Vec2(60, 60), HubArt.Sprite("icon/coin", 213));
        coinIcon.RaycastTarget = false;
        Outlined(Ui.Label(coins.GameObject, TestIds.HubCoins, "", 30, Vec2.Half, new Vec2(22, 0), new Vec2(150, 60), Gold)).Bold = true;

        var points = Ui.Image(bar, "Point_Pill", new Vec2(0, 0.5f), new Vec2(370, 0), new Vec2(210, 64), HubArt.Pill(210, 64));
        points.RaycastTarget = false;
        var trophy = Ui.Image(points.GameObject, "Point_Icon", new Vec2(0, 0.5f), new Vec2(30, 0), new Vec2(56, 56), HubArt.Sprite("icon/trophy", 228));
        trophy.RaycastTarget = false;
        Outlined(Ui.Label(points.GameObject, "point", "", 30, Vec2.Half, new Vec2(22, 0), new Vec2(150, 60), Color.White)).Bold = true;
        return badge;
    }

    /// <summary>
    /// The side menu on the right: one section per group (its title over a right-to-left grid of
    /// three round buttons a row), in group order; the about button closes the last group.
    /// </summary>
    private static GameObject BuildMenu(GameObject canvas, out Button about)
    {
        var menu = Ui.Image(canvas, "Menu", new Vec2(1, 0.5f), new Vec2(-150, -58), new Vec2(292, 596), PowerArt.Back(292, 596)).GameObject;
        menu.AddComponent<Animation>();
        var column = Ui.Node(menu, "Menu_Buttons", Vec2.Half, Vec2.Zero, new Vec2(280, 584));
        var layout = column.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4;
        layout.PaddingTop = 6;
        var entries = HubEntries.Shown.ToList();
        foreach (var group in Enum.GetValues<HubGroup>())
        {
            var members = entries.Where(e => e.Group == group).ToList();
            var last = group == HubGroup.Account;
            if (members.Count == 0 && !last) continue;
            var count = members.Count + (last ? 1 : 0);
            var rows = (count + 2) / 3;
            var section = Ui.Node(column, "Menu_Group_" + group, Vec2.Half, Vec2.Zero, new Vec2(280, 24 + rows * 92));
            var title = Outlined(Ui.Label(section, "Title", I18n.Fields[GroupKeys[(int)group % GroupKeys.Length]], 18, new Vec2(0.5f, 1), new Vec2(0, -11), new Vec2(260, 22),
                Color.Hex(0xffe9a8), TextAnchor.MiddleRight), 2);
            title.Bold = true;
            var cells = Ui.Node(section, "Buttons", new Vec2(0.5f, 0), new Vec2(0, rows * 46), new Vec2(280, rows * 92));
            var grid = cells.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vec2(90, 92);
            grid.ConstraintCount = 3;
            grid.RightToLeft = true;
            grid.CenterRows = false;
            grid.PaddingRight = 2;
            foreach (var entry in members) EntryButton(cells, entry.Name, entry.LabelKey, entry.Icon, group);
        }
        about = EntryButton(menu.FindDeep("Menu_Group_Account")!.Find("Buttons")!, "AboutUs_Btn", "hub_about", "icon/level", HubGroup.Account);
        return menu;
    }

    /// <summary>A panel's way in: a round icon button, its label under it, and a badge dot (hidden).</summary>
    private static Button EntryButton(GameObject row, string name, string labelKey, string iconName, HubGroup group)
    {
        var holder = Ui.Node(row, name, Vec2.Half, Vec2.Zero, new Vec2(90, 92));
        var face = Ui.Image(holder, "Face", new Vec2(0.5f, 1), new Vec2(0, -34), new Vec2(64, 64), HubArt.Disc(64, GroupColours[(int)group % GroupColours.Length]));
        var icon = Ui.Image(face.GameObject, "Icon", Vec2.Half, Vec2.Zero, new Vec2(44, 44), HubArt.Sprite(iconName, 290));
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        var button = holder.AddComponent<Button>();
        button.TargetGraphic = face;
        var label = Outlined(Ui.Label(holder, "Text", I18n.Fields[labelKey], 17, new Vec2(0.5f, 0), new Vec2(0, 12), new Vec2(90, 24), Color.White), 2);
        label.Wrap = false;
        label.BestFit = true;
        label.RaycastTarget = false;
        var dot = Ui.Image(face.GameObject, "Badge", new Vec2(1, 1), new Vec2(-8, -8), new Vec2(20, 20), HubArt.Disc(20, 0xf0504f));
        dot.RaycastTarget = false;
        dot.GameObject.SetActive(false);
        return button;
    }

    /// <summary>Builds every entry's panel (or keeps it for its first opening) and wires its button, its press sound and its badge.</summary>
    private static void BuildEntries(GameObject canvas, HubController hub)
    {
        var entries = HubEntries.Shown.ToList();
        var panels = hub.GameObject.AddComponent<HubPanels>();
        panels.BuildAll(canvas, hub, entries);
        foreach (var entry in entries)
        {
            var holder = canvas.FindDeep(entry.Name);
            if (holder == null || panels.Failed(entry)) continue;
            holder.GetComponent<Button>()!.OnClick.AddListener(() =>
            {
                hub.PressFx?.Play();
                if (panels.Ensure(entry)) entry.Open(hub);
            });
            var badge = holder.AddComponent<HubBadge>();
            badge.Entry = entry;
            badge.Hub = hub;
            badge.Dot = holder.FindDeep("Badge");
        }
    }

    private readonly record struct Links(Button Website, Button Support, Button Contact, Button License, Button Close);

    private static GameObject BuildAboutUs(GameObject canvas, out Links links)
    {
        var panel = Ui.Image(canvas, "AboutUs", Vec2.Half, Vec2.Zero, new Vec2(720, 480), HubArt.Panel(720, 480)).GameObject;
        panel.AddComponent<Animation>();
        panel.Transform.LocalScale = Vec3.Zero;
        var title = Outlined(Ui.Label(panel, "AboutUs_Title", I18n.Fields["hub_about"], 40, new Vec2(0.5f, 1), new Vec2(0, -64), new Vec2(600, 64), Gold), 4);
        title.Bold = true;
        Button B(string name, string key, Vec2 at, string sprite) =>
            Ui.Button(panel, name, I18n.Fields[key], Vec2.Half, at, new Vec2(280, 84), HubArt.Sprite(sprite, 129), Color.White, 26);
        links = new Links(
            B("Website_Btn", "hub_website", new Vec2(150, 40), "ui/button_blue"),
            B("Support_Btn", "hub_support", new Vec2(-150, 40), "ui/button_blue"),
            B("Contact_Btn", "hub_contact", new Vec2(150, -64), "ui/button_blue"),
            B("License_Btn", "hub_license", new Vec2(-150, -64), "ui/button_blue"),
            Ui.Button(panel, "AboutUs_Close", I18n.Fields["hub_close"], new Vec2(0.5f, 0), new Vec2(0, 66), new Vec2(220, 74), HubArt.Sprite("ui/button_red", 164), Color.White, 26));
        return panel;
    }

    private static GameObject BuildExitPopup(GameObject canvas, out Button yes, out Button no)
    {
        var popup = Ui.Image(canvas, "Exit_Popup", Vec2.Half, Vec2.Zero, new Vec2(640, 400), HubArt.Panel(640, 400)).GameObject;
        popup.AddComponent<Animation>();
        popup.Transform.LocalScale = Vec3.Zero;
        Outlined(Ui.Label(popup, "Exit_Title", I18n.Fields["exit_title"], 38, new Vec2(0.5f, 1), new Vec2(0, -64), new Vec2(560, 64), Gold), 4).Bold = true;
        Ui.Label(popup, "Exit_Text", I18n.Fields["exit_text"], 28, Vec2.Half, new Vec2(0, 14), new Vec2(560, 90), Color.White);
        yes = Ui.Button(popup, "Exit_Yes", I18n.Fields["exit_yes"], new Vec2(0.5f, 0), new Vec2(-130, 70), new Vec2(220, 76), HubArt.Sprite("ui/button_red", 164), Color.White, 26);
        no = Ui.Button(popup, "Exit_No", I18n.Fields["exit_no"], new Vec2(0.5f, 0), new Vec2(130, 70), new Vec2(220, 76), HubArt.Sprite("ui/button", 164), Color.White, 26);
        return popup;
    }

    // ---- the home socket and its popups (kept across scenes) ----

    private static void BuildHomeSocket()
    {
        if (HomeConnection.State.Instance is { } live && !live.GameObject.Destroyed) return;
        var root = new GameObject("SocketIORequest");
        root.Transform.Stretch();
        root.AddComponent<HomeSocket>();
        var popups = Ui.Fill(root, "GameRequestsPopups");
        var scroll = Ui.VerticalScroll(popups, "GameRequestspopups_ScrollView", new Vec2(1, 1), new Vec2(-240, -330), new Vec2(450, 420), 10);
        scroll.Viewport!.Name = "GameRequestspopups_Viewport";
        scroll.Content!.Name = "GameRequestspopups_Content";
        // The list is kept over every scene: only its request cards take the pointer, not its empty area.
        if (scroll.Viewport.GetComponent<Image>() is { } area) area.RaycastTarget = false;
        var error = BuildManageError(popups);
        var controller = new HomeConnection
        {
            GameRequestPrefab = RequestPopup,
            LevelIcons = HubArt.StageIcon,
        };
        _ = error;
        root.AddComponent(controller);
    }

    private static GameObject BuildManageError(GameObject parent)
    {
        var popup = Ui.Node(parent, "Manage_Error", Vec2.Half, Vec2.Zero, new Vec2(600, 300));
        popup.AddComponent<Animation>();
        popup.Transform.LocalScale = Vec3.Zero;
        var bg = Ui.Image(popup, "BG", Vec2.Half, Vec2.Zero, new Vec2(600, 300), HubArt.Panel(600, 300)).GameObject;
        Ui.Label(bg, "Manage_Error_Text", "", 28, Vec2.Half, new Vec2(0, 30), new Vec2(520, 140), Color.White);
        var ok = Ui.Button(bg, "Manage_Error_Ok", I18n.Fields["ok"], new Vec2(0.5f, 0), new Vec2(0, 60), new Vec2(200, 70), HubArt.Sprite("ui/button", 180), Color.White, 26);
        ok.OnClick.AddListener(() => ClientState.HidingScale(popup));
        return popup;
    }

    /// <summary>One incoming game request: who asks, the stage, its fee, the countdown, accept and reject.</summary>
    public static GameObject RequestPopup(GameObject container)
    {
        var card = Ui.Image(container, "GameRequestPopup", Vec2.Half, Vec2.Zero, new Vec2(440, 176), HubArt.Panel(440, 176)).GameObject;
        card.Transform.SizeDelta = new Vec2(440, 176);
        var icon = Ui.Image(card, "LevelIcon", new Vec2(1, 0.5f), new Vec2(-78, 20), new Vec2(112, 72), null, Color.White);
        icon.PreserveAspect = true;
        var from = Outlined(Ui.Label(card, "GameRequestText", "", 24, new Vec2(1, 1), new Vec2(-276, -40), new Vec2(250, 48), Color.White, TextAnchor.MiddleRight), 2);
        from.Bold = true;
        from.Wrap = false;
        from.BestFit = true;
        var ticket = Ui.Node(card, "Ticket", new Vec2(1, 1), new Vec2(-276, -80), new Vec2(250, 34));
        Ui.Label(ticket, "EnteryCoinText", "", 22, Vec2.Half, Vec2.Zero, new Vec2(250, 34), Gold, TextAnchor.MiddleRight);
        Outlined(Ui.Label(card, "Timer", "3:0", 24, new Vec2(1, 0), new Vec2(-78, 38), new Vec2(112, 36), Color.White), 2);
        Ui.Button(card, "Accept_GameReq", I18n.Fields["accept_game"], new Vec2(0, 0), new Vec2(226, 44), new Vec2(130, 54), HubArt.Sprite("ui/button", 277), Color.White, 22);
        Ui.Button(card, "Reject_GameReq", I18n.Fields["reject_game"], new Vec2(0, 0), new Vec2(90, 44), new Vec2(120, 54), HubArt.Sprite("ui/button_red", 300), Color.White, 22);
        return card;
    }
}
