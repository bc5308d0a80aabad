/*
 * Builds the friends panel in code and gives the hub an entry that opens it and shows a badge.
 * FriendsPanel.Build makes the controller first, because the page builders bind buttons to its
 * methods and read its sprites, and attaches it to the hub's object near the end, once its tabs,
 * pages and stage list are filled. FriendRow, RequestRow and BlockedRow are handed over as
 * functions, so lists can make rows later, one call for one row. Pages and pop-ups start at scale
 * zero and captions for live data start empty, so building alone shows no player's data.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Friends;

/// <summary>The friends panel's way in on the hub: its button, its request badge, and the panel built into the hub.</summary>
public sealed class FriendsHubEntry : IHubEntry
{
    /// <summary>
    /// Build searches the canvas for an object of this very name to hang the request count on;
    /// change the two strings together.
    /// </summary>
    public string Name => "FriendList_homeBTN";
    public string LabelKey => "friends_button";
    public string Icon => "icon/friends";
    public HubGroup Group => HubGroup.Social;
    public int Order => 10;

    /// <summary>
    /// The controller that Build returns is dropped here; Open reaches it through
    /// FriendsController.State.Instance instead.
    /// </summary>
    public void Build(GameObject canvas, IHub hub) => FriendsPanel.Build(canvas, hub);

    /// <summary>
    /// With no instance set, the press does nothing.
    /// </summary>
    public void Open(IHub hub) => FriendsController.State.Instance?.Open();

    /// <summary>
    /// A plain yes or no: 1 request and 50 give the same answer. The number itself goes in a label
    /// that Build adds to the badge.
    /// </summary>
    public bool Badge(IHub hub) => KelvaroGame.Current.Friends.RequestCount != 0;
}

/// <summary>
/// The friends panel's objects: the tabs and their pages (search, friends, requests, profile), the
/// row templates with their menus, the blocked list and the stage picker of a challenge. The
/// controller <see cref="FriendsController"/> goes on "Main Camera" beside the hub's.
/// </summary>
public static class FriendsPanel
{
    private static readonly Color Ink = Color.Hex(0x1e2a44);
    private static readonly Color Gold = Color.Hex(0xffd23f);
    private static readonly Color RowTint = new(0.12f, 0.16f, 0.34f, 0.92f);
    private static readonly Vec2 TabSize = new(230, 64);

    /// <summary>
    /// Looked up when an object is built, so a caption keeps the text of that moment until
    /// something sets it again.
    /// </summary>
    private static string Tr(string key) => I18n.Fields[key];

    /// <summary>
    /// Hands back the same Text it was given, so a caller can wrap Ui.Label and set Bold in one
    /// statement.
    /// </summary>
    private static Text Outlined(Text t, float width = 3)
    {
        t.OutlineWidth = width;
        t.OutlineColor = Ink;
        return t;
    }

    /// <summary>
    /// The hub's button and the avatar ring must already be on the canvas: both are searched for by
    /// name, and if one is missing its step is passed over silently while the rest is still built.
    /// </summary>
    public static FriendsController Build(GameObject canvas, IHub hub)
    {
        var panel = Ui.Image(canvas, TestIds.FriendsPanel, Vec2.Half, new Vec2(0, -8), new Vec2(1200, 680), HubArt.Panel(1200, 680)).GameObject;
        panel.AddComponent<Animation>();
        // Hidden by scale and not by SetActive, so the object stays active while out of sight. The
        // pages and pop-ups below start the same way.
        panel.Transform.LocalScale = Vec3.Zero;

        // Created but not yet attached, so that the listeners and page builders below have an
        // object to bind to. Positions in the sprite arrays matter: the builders take
        // Highlight[0], SelectSprite[0] and WhoProfile[0] as the starting looks.
        var system = new FriendsController
        {
            Wallet = hub.Wallet,
            Platform = hub.Platform,
            PressFx = hub.PressFx,
            FriendButtonSprites = [HubArt.Sprite("icon/friend_add", 280), HubArt.Sprite("icon/friend_remove", 280), HubArt.Sprite("icon/friend_pending", 280)],
            Highlight = [HubArt.Disc(120, 0xffd23f), HubArt.Disc(120, 0x8a93a6)],
            SelectSprite = [HubArt.Sprite("ui/button", 164), HubArt.Sprite("ui/button_red", 164)],
            BlockedSprite = [HubArt.Sprite("icon/lock", 280), HubArt.Sprite("icon/friend_add", 280)],
            WhoProfile = [HubArt.Sprite("ui/button", 164), HubArt.Pill(560, 60)],
            TabSprites = [HubArt.Sprite("ui/button_blue", 164), HubArt.Sprite("ui/button", 164)],
            OneFriendPrefab = FriendRow,
            OneRequestFriendPrefab = RequestRow,
            OneBlockedRequestPrefab = BlockedRow,
        };

        // Tabs along the top, right to left: search, friends, requests, profile.
        var tabs = new GameObject[4];
        // The position in this array is the tab's number: it sets the place along the top, is
        // passed to SelectTab and matches the page of the same index below.
        string[] tabKeys = ["friends_tab_search", "friends_tab_list", "friends_tab_requests", "friends_tab_profile"];
        for (var i = 0; i < 4; i++)
        {
            var tab = Ui.Button(panel, "Friends_Tab" + i, Tr(tabKeys[i]), new Vec2(1, 1), new Vec2(-150 - i * 245, -48), TabSize,
                HubArt.Sprite("ui/button_blue", 164), Color.White, 24);
            // With the pivot at the top middle, y is the tab's top edge: 16 below the panel's top,
            // which puts the middle of a 64 high tab at -48. A change of height then grows
            // downwards only.
            tab.Transform.Pivot = new Vec2(0.5f, 1);
            tab.Transform.AnchoredPosition = new Vec2(-150 - i * 245, -16);
            // A copy for each pass. The lambda would otherwise share the loop variable, and by the
            // time of a click each tab would ask for tab 4, which does not exist.
            var index = i;
            tab.OnClick.AddListener(() => system.SelectTab(index));
            tabs[i] = tab.GameObject;
        }
        // Index 2 is the requests tab; the badge must move with it if the tabs are reordered.
        var tabBadge = Ui.Image(tabs[2], "FriendRequestCountTabBG", new Vec2(0, 1), new Vec2(14, -10), new Vec2(36, 36), HubArt.Disc(36, 0xf0504f)).GameObject;
        // Lets a click on the badge fall through to the tab beneath it.
        tabBadge.GetComponent<Image>()!.RaycastTarget = false;
        Outlined(Ui.Label(tabBadge, "FriendRequestTabCount", "", 20, Vec2.Half, Vec2.Zero, new Vec2(36, 36), Color.White), 2).Bold = true;
        tabBadge.Transform.LocalScale = Vec3.Zero;

        var close = Ui.Button(panel, "Friends_Close", Tr("hub_close"), new Vec2(0, 1), new Vec2(110, -50), new Vec2(160, 60), HubArt.Sprite("ui/button_red", 164), Color.White, 24);
        close.OnClick.AddListener(system.Close);

        var pages = new GameObject[4];
        for (var i = 0; i < 4; i++)
        {
            // The four pages lie on the same spot, so no more than one should have a scale above
            // zero at a time.
            pages[i] = Ui.Node(panel, TestIds.FriendsPage + i, Vec2.Half, new Vec2(0, -44), new Vec2(1140, 560));
            pages[i].Transform.LocalScale = Vec3.Zero;
        }
        // Page indices follow tabKeys: 0 search, 1 friends, 2 requests, 3 profile.
        BuildSearchPage(pages[0], system);
        BuildListPage(pages[1]);
        BuildRequestPage(pages[2], system);
        BuildProfilePage(pages[3], system);
        system.Tabs = tabs;
        system.Contents = pages;

        system.MenuLayer = Ui.Fill(panel, "Friends_MenuLayer");
        // Fills system.GameLevels, so it has to run before the controller is attached.
        BuildLevelPicker(panel, system);
        BuildBlockedList(panel);

        // The count on the hub button's badge.
        if (canvas.FindDeep("FriendList_homeBTN")?.FindDeep("Badge") is { } dot)
        {
            var count = Outlined(Ui.Label(dot, "FriendRequestCount", "", 14, Vec2.Half, Vec2.Zero, new Vec2(20, 20), Color.White), 1);
            count.Bold = true;
            count.RaycastTarget = false;
        }

        // The player's own badge in the top bar opens the player's profile (unless it already does something).
        if (canvas.FindDeep("Avatar_Ring") is { } ring && ring.GetComponent<Button>() == null)
        {
            // The ring is drawn as a picture only; as a button it must take the pointer.
            if (ring.GetComponent<Image>() is { } picture) picture.RaycastTarget = true;
            // Reached only when the ring had no button, so a second build on the same canvas does
            // not add another listener.
            ring.AddComponent<Button>().OnClick.AddListener(system.MyProfile);
        }

        // Attached only now, so that whatever runs when the component is added finds tabs, pages,
        // menu layer and stages in place.
        hub.GameObject.AddComponent(system);
        hub.GameObject.AddComponent<MessageSystem>();
        return system;
    }

    // ---- pages ----

    private static void BuildSearchPage(GameObject page, FriendsController system)
    {
        Ui.Label(page, "Search_Hint", Tr("friends_search_hint"), 26, new Vec2(0.5f, 1), new Vec2(0, -30), new Vec2(900, 44), Color.White);
        // The three controls share one line of the 1140 wide page, measured from its middle:
        // search covers -430 to -250, the field -220 to 400, and paste 430 to 570, right up to the
        // page's edge. A wider field needs the others moved.
        var field = Ui.Input(page, "SearchInputText", Tr("friends_search_placeholder"), new Vec2(0.5f, 1), new Vec2(90, -100), new Vec2(620, 70), 28);
        field.CharacterLimit = 0;
        var search = Ui.Button(page, "Search_Btn", Tr("friends_search"), new Vec2(0.5f, 1), new Vec2(-340, -100), new Vec2(180, 70), HubArt.Sprite("ui/button", 164), Color.White, 26);
        search.OnClick.AddListener(system.Search);
        var paste = Ui.Button(page, "Paste_Btn", Tr("friends_paste"), new Vec2(0.5f, 1), new Vec2(500, -100), new Vec2(140, 70), HubArt.Sprite("ui/button_blue", 164), Color.White, 24);
        paste.OnClick.AddListener(system.PasteUsername);

        // Takes up the same area as the result row: its middle is 240 below the page's top, and
        // the row spans 165 to 275. Show one or the other, not both.
        var notFound = Ui.Label(page, "NotFound", Tr("friends_not_found"), 26, Vec2.Half, new Vec2(0, 40), new Vec2(700, 60), Color.White).GameObject;
        notFound.Transform.LocalScale = Vec3.Zero;

        var result = Ui.Image(page, "Friend_Search_result", new Vec2(0.5f, 1), new Vec2(0, -220), new Vec2(820, 110), null, RowTint).GameObject;
        result.Transform.LocalScale = Vec3.Zero;
        Outlined(Ui.Label(result, "SUsername", "", 30, new Vec2(1, 0.5f), new Vec2(-290, 0), new Vec2(380, 60), Color.White, TextAnchor.MiddleRight)).Bold = true;
        LevelBadge(result, "SLevel", new Vec2(-50, 0));
        // The row's menu also holds an object called FriendReq, so a search by name must start
        // from the right parent. This one is a bare image, so the Button is added by hand and the
        // icon starts without a picture.
        var own = Ui.Image(result, "FriendReq", new Vec2(0, 0.5f), new Vec2(60, 0), new Vec2(84, 84), HubArt.Disc(84, 0x3c8cf0));
        own.GameObject.AddComponent<Button>();
        Icon(own.GameObject);
        MoreToggle(result, new Vec2(160, 0));
        var menu = Menu(result);
        // Anchored to the row's lower left corner with the pivot at the menu's own top left, the
        // menu hangs 6 below the row. It spans x 120 to 360, under its toggle, which stands at 128
        // to 192.
        menu.Transform.AnchorMin = menu.Transform.AnchorMax = new Vec2(0, 0);
        menu.Transform.Pivot = new Vec2(0, 1);
        menu.Transform.AnchoredPosition = new Vec2(120, -6);
    }

    private static void BuildListPage(GameObject page)
    {
        var scroll = Ui.VerticalScroll(page, "All_Friend_Scroll_View", Vec2.Half, Vec2.Zero, new Vec2(1100, 540), 10);
        // Renames the node that receives the rows, so the friends' container can be told from
        // those of the request and blocked lists.
        scroll.Content!.Name = "AllFriendContainer";
    }

    private static void BuildRequestPage(GameObject page, FriendsController system)
    {
        // Raised by 40 and 460 high, the list ends 90 above the page's bottom, which leaves room
        // for the blocked list button at 4 to 68.
        var scroll = Ui.VerticalScroll(page, "Request_Friend_Scroll_View", Vec2.Half, new Vec2(0, 40), new Vec2(1100, 460), 10);
        scroll.Content!.Name = "RequestFriendContainer";
        var blocked = Ui.Button(page, "ShowBlocked_Btn", Tr("friends_blocked_list"), new Vec2(0.5f, 0), new Vec2(0, 36), new Vec2(300, 64), HubArt.Sprite("ui/button_red", 164), Color.White, 24);
        blocked.OnClick.AddListener(system.ShowBlockedList);
    }

    private static void BuildProfilePage(GameObject page, FriendsController system)
    {
        var contents = Ui.Node(page, "ProfileUserContents", Vec2.Half, Vec2.Zero, new Vec2(1140, 560));
        var header = Ui.Image(contents, "Header", new Vec2(0.5f, 1), new Vec2(150, -36), new Vec2(560, 60), system.WhoProfile[0]);
        header.RaycastTarget = false;
        Outlined(Ui.Label(header.GameObject, "HeaderText", "", 28, Vec2.Half, Vec2.Zero, new Vec2(540, 56), Color.White)).Bold = true;

        // The figure on the left, the numbers on the right.
        var stand = Ui.Node(contents, "Profile_Stand", new Vec2(0, 0), new Vec2(190, 60), new Vec2(10, 10));
        var figure = FigureBuilder.Create(stand, "characterProfile", new FigureOptions { Height = 380, Opponent = true });
        // A figure without an Animator is left as it is.
        figure.GetComponent<Animator>()?.SetBool("Idle", true);

        Outlined(Ui.Label(contents, "usernameProfile", "", 36, new Vec2(1, 1), new Vec2(-300, -110), new Vec2(480, 56), Gold, TextAnchor.MiddleRight)).Bold = true;
        var copy = Ui.Button(contents, "CopyUsername_Btn", Tr("friends_copy"), new Vec2(1, 1), new Vec2(-640, -110), new Vec2(160, 54), HubArt.Sprite("ui/button_blue", 164), Color.White, 22);
        copy.OnClick.AddListener(system.CopyUsername);
        var level = Ui.Image(contents, "LevelProfile_Icon", new Vec2(1, 1), new Vec2(-40, -110), new Vec2(60, 60), HubArt.Sprite("icon/level", 246));
        level.RaycastTarget = false;
        Outlined(Ui.Label(level.GameObject, "LevelProfile", "", 24, Vec2.Half, Vec2.Zero, new Vec2(60, 60), Color.White)).Bold = true;

        // Shared with Row, which reads it and then moves it down by 66. The four rows land at
        // -190, -256, -322 and -388, and the rank line below uses what is left, -454.
        var y = -190f;
        // Builds one line of the profile: caption, gauge and figure. The names passed in become
        // object names, so their exact spelling and case count for a lookup.
        void Row(string label, string bar, string value, uint colour)
        {
            Outlined(Ui.Label(contents, bar + "_Label", Tr(label), 26, new Vec2(1, 1), new Vec2(-110, y), new Vec2(200, 44), Color.White, TextAnchor.MiddleRight), 2);
            var back = Ui.Image(contents, bar, new Vec2(1, 1), new Vec2(-420, y), new Vec2(380, 30), HubArt.Pill(380, 30));
            back.RaycastTarget = false;
            var handle = Ui.Image(back.GameObject, "Handle", Vec2.Half, Vec2.Zero, Vec2.Zero, null, Color.Hex(colour));
            handle.RaycastTarget = false;
            // A scrollbar serves as the gauge: the handle is the coloured filling and Size its
            // length, so 0 is an empty bar. The images ignore the pointer, so a player cannot drag
            // it.
            var gauge = back.GameObject.AddComponent<Scrollbar>();
            gauge.Vertical = false;
            gauge.RightToLeft = true;   // full from the reading start
            gauge.HandleRect = handle.GameObject;
            gauge.Size = 0;
            gauge.SetValueWithoutNotify(0);
            if (value != "") Outlined(Ui.Label(contents, value, "", 26, new Vec2(1, 1), new Vec2(-680, y), new Vec2(120, 44), Color.White), 2).Bold = true;
            y -= 66;
        }
        Row("friends_profile_wins", "percentWinBAR", "percentWinInt", 0x56e39f);
        Row("friends_profile_losses", "percentLossBAR", "percenLossInt", 0xf0504f);
        Row("friends_profile_speed", "speedProfileBAR", "speedProfileint", 0x5ad1ff);
        Row("friends_profile_accuracy", "accuracyProfileBAR", "accuracyProfileInt", 0xffb020);
        Outlined(Ui.Label(contents, "rankTotal_Label", Tr("friends_profile_rank"), 26, new Vec2(1, 1), new Vec2(-110, y), new Vec2(200, 44), Color.White, TextAnchor.MiddleRight), 2);
        Outlined(Ui.Label(contents, "rankTotalInt", "", 30, new Vec2(1, 1), new Vec2(-320, y), new Vec2(180, 44), Gold), 2).Bold = true;
        RecentMatches.Build(contents, system);
    }

    // ---- the stage picker of a challenge ----

    private static void BuildLevelPicker(GameObject panel, FriendsController system)
    {
        var picker = Ui.Image(panel, "FriendGameLevelList", Vec2.Half, Vec2.Zero, new Vec2(1160, 420), HubArt.Panel(1160, 420)).GameObject;
        picker.AddComponent<Animation>();
        picker.Transform.LocalScale = Vec3.Zero;
        Outlined(Ui.Label(picker, "FriendGameLevel_Title", Tr("friends_pick_stage"), 32, new Vec2(0.5f, 1), new Vec2(0, -46), new Vec2(800, 56), Gold), 3).Bold = true;

        var view = Ui.Node(picker, "Friends_GameLevel_Scroll View", Vec2.Half, new Vec2(0, 10), new Vec2(1100, 240));
        var row = Ui.Node(view, "GameLevels_Content", Vec2.Half, new Vec2(0, 20), new Vec2(1060, 150));
        // Between 1 and 10 icons: 0 stages still give 1, 7 give 7, and 25 give 10.
        var count = Math.Max(1, Math.Min(10, ClientState.State.Stages.Count));
        // Stage 1 at the reading start (the right as built), as the strip under them and the arrows run.
        for (var i = 0; i < count; i++)
        {
            // Centres the row whatever the count, 96 apart. With 10 icons stage 0 stands at 432
            // and stage 9 at -432; a single icon stands at 0. The 2f keeps the half that integer
            // division would drop.
            var x = ((count - 1) / 2f - i) * 96;
            var level = Ui.Node(row, "GameLevel_" + i, Vec2.Half, new Vec2(x, 0), new Vec2(84, 84));
            // At 100 wide behind a 78 wide icon, the glow shows as an 11 wide rim. Unlike the
            // pop-ups it is switched off with SetActive, so it must be activated to appear.
            var glow = Ui.Image(level, "Highlite", Vec2.Half, Vec2.Zero, new Vec2(100, 100), system.Highlight[0]);
            glow.RaycastTarget = false;
            glow.GameObject.SetActive(false);
            var icon = Ui.Image(level, "LevelIcon", Vec2.Half, Vec2.Zero, new Vec2(78, 78), HubArt.StageIcon(i));
            var button = level.AddComponent<Button>();
            // The level node has no image of its own, so the button is told to use the icon.
            button.TargetGraphic = icon;
            // The player sees numbers from 1, while names, SelectLevel and GameLevels count from
            // 0.
            Outlined(Ui.Label(level, "LevelNumber", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 26, Vec2.Half, new Vec2(0, 8), new Vec2(84, 40), Color.White), 2).Bold = true;
            var coin = Ui.Node(level, "GameLevel_Coin", new Vec2(0.5f, 0), new Vec2(0, -14), new Vec2(90, 28));
            var coinIcon = Ui.Image(coin, "Coin_Icon", new Vec2(1, 0.5f), new Vec2(-12, 0), new Vec2(26, 26), HubArt.Sprite("icon/coin", 800));
            coinIcon.RaycastTarget = false;
            Outlined(Ui.Label(coin, "coinText", "", 20, Vec2.Half, new Vec2(-10, 0), new Vec2(64, 28), Color.White), 2).Bold = true;
            var index = i;
            button.OnClick.AddListener(() => system.SelectLevel(index));
            // Added in loop order, so the position in this list equals the index that SelectLevel
            // receives.
            system.GameLevels.Add(level);
        }
        var back = Ui.Image(view, "GameLevels_Scrollbar_Horizontal", new Vec2(0.5f, 0), new Vec2(0, 18), new Vec2(1000, 24), HubArt.Pill(1000, 24));
        var handle = Ui.Node(back.GameObject, "Handle", Vec2.Half, Vec2.Zero, Vec2.Zero);
        // The handle has no length: a knob of its own size marks where it stands.
        var knob = Ui.Image(handle, "Knob", Vec2.Half, Vec2.Zero, new Vec2(36, 36), HubArt.Disc(36, 0xffd23f));
        knob.RaycastTarget = false;
        var bar = back.GameObject.AddComponent<Scrollbar>();
        bar.Vertical = false;
        bar.RightToLeft = true;
        bar.HandleRect = handle;
        bar.NumberOfSteps = 10;
        bar.Size = 0;

        // Back is on the right and onward on the left, because the stages run from right to left.
        var prev = Ui.Button(picker, "PrevLevel", Tr("friends_stage_back"), new Vec2(1, 0.5f), new Vec2(-34, 30), new Vec2(50, 96), HubArt.Sprite("ui/button_blue", 164), Color.White, 40);
        prev.OnClick.AddListener(system.PrevLevel);
        var next = Ui.Button(picker, "NextLevel", Tr("friends_stage_on"), new Vec2(0, 0.5f), new Vec2(34, 30), new Vec2(50, 96), HubArt.Sprite("ui/button_blue", 164), Color.White, 40);
        next.OnClick.AddListener(system.NextLevel);
        var confirm = Ui.Button(picker, "Select_Level", Tr("friends_challenge"), new Vec2(0.5f, 0), new Vec2(110, 56), new Vec2(220, 70), system.SelectSprite[0], Color.White, 26);
        confirm.OnClick.AddListener(system.ManageGameRequest);
        var cancel = Ui.Button(picker, "FriendGameLevel_Close", Tr("cansel"), new Vec2(0.5f, 0), new Vec2(-130, 56), new Vec2(200, 70), HubArt.Sprite("ui/button_red", 164), Color.White, 26);
        cancel.OnClick.AddListener(system.ClosePicker);
    }

    private static void BuildBlockedList(GameObject panel)
    {
        var list = Ui.Image(panel, "BlockedList", Vec2.Half, Vec2.Zero, new Vec2(900, 560), HubArt.Panel(900, 560)).GameObject;
        list.AddComponent<Animation>();
        list.Transform.LocalScale = Vec3.Zero;
        Outlined(Ui.Label(list, "BlockedList_Title", Tr("friends_blocked_list"), 32, new Vec2(0.5f, 1), new Vec2(0, -46), new Vec2(700, 56), Gold), 3).Bold = true;
        var scroll = Ui.VerticalScroll(list, "Blocked_Scroll_View", Vec2.Half, new Vec2(0, -6), new Vec2(820, 340), 8);
        scroll.Content!.Name = "BlockedContainer";
        var close = Ui.Button(list, "BlockedList_Close", Tr("hub_close"), new Vec2(0.5f, 0), new Vec2(0, 56), new Vec2(200, 66), HubArt.Sprite("ui/button_red", 164), Color.White, 24);
        // Hides just this list, without going through the controller; the friends panel behind it
        // stays open.
        close.OnClick.AddListener(() => ClientState.HidingScale(list));
    }

    // ---- rows ----

    private static void LevelBadge(GameObject row, string name, Vec2 at)
    {
        // The caller's name goes to the number label inside, not to the icon, which gets the
        // suffix "_Icon". To set a level, look up the plain name.
        var icon = Ui.Image(row, name + "_Icon", new Vec2(1, 0.5f), at, new Vec2(60, 60), HubArt.Sprite("icon/level", 246));
        icon.RaycastTarget = false;
        Outlined(Ui.Label(icon.GameObject, name, "", 24, Vec2.Half, Vec2.Zero, new Vec2(60, 60), Color.White), 2).Bold = true;
    }

    private static void Icon(GameObject button)
    {
        // Starts without a sprite; PreserveAspect keeps the proportions of whichever picture is
        // put in later.
        var icon = Ui.Image(button, "Icon", Vec2.Half, Vec2.Zero, new Vec2(56, 56), null);
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
    }

    private static void MoreToggle(GameObject row, Vec2 at)
    {
        var more = Ui.Image(row, "UserMore", new Vec2(0, 0.5f), at, new Vec2(64, 64), HubArt.Disc(64, 0x8e63e8));
        var dots = Ui.Label(more.GameObject, "Text", "⋯", 34, Vec2.Half, new Vec2(0, 4), new Vec2(64, 64), Color.White);
        dots.RaycastTarget = false;
        dots.Bold = true;
        // The toggle is worked through a button, so the keys' focus ring reaches it too.
        var toggle = more.GameObject.AddComponent<Toggle>();
        // The toggle only holds the open or closed state and takes no input itself. The button
        // alone flips it here, so one click means one change.
        toggle.Interactable = false;
        var button = more.GameObject.AddComponent<Button>();
        button.TargetGraphic = more;
        button.OnClick.AddListener(() => toggle.IsOn = !toggle.IsOn);
    }

    /// <summary>A row menu "Popup": profile, block, friendship and challenge buttons in a column.</summary>
    private static GameObject Menu(GameObject row)
    {
        // Three rows high although four buttons follow, since GameReq starts inactive. Code that
        // activates it must make the menu a row taller.
        var menu = Ui.Image(row, "Popup", new Vec2(0, 0.5f), Vec2.Zero, new Vec2(240, FriendsController.MenuRowHeight * 3), HubArt.Panel(240, 231)).GameObject;
        // Keeps a layout on the parent from placing the menu as if it were one more item.
        menu.AddComponent<LayoutIgnore>();
        var layout = menu.AddComponent<VerticalLayoutGroup>();
        layout.PaddingTop = layout.PaddingBottom = 4;
        layout.PaddingLeft = layout.PaddingRight = 10;
        layout.Spacing = 0;
        void B(string name, string key, string sprite)
        {
            var b = Ui.Button(menu, name, Tr(key), Vec2.Half, Vec2.Zero, new Vec2(220, FriendsController.MenuRowHeight - 8), HubArt.Sprite(sprite, 200), Color.White, 22);
            var label = b.GameObject.Find("Text")!.GetComponent<Text>()!;
            // The 60 clears the icon, which is centred at 34 and 46 wide and so ends at 57.
            label.Transform.Stretch(60, 4, 8, 4);
            var icon = Ui.Image(b.GameObject, "Icon", new Vec2(0, 0.5f), new Vec2(34, 0), new Vec2(46, 46), null);
            icon.RaycastTarget = false;
            icon.PreserveAspect = true;
            // Only these two get a fixed picture. FriendBlock and FriendReq stay blank here, as
            // their pictures depend on how the two players stand, for which the controller holds
            // BlockedSprite and FriendButtonSprites.
            if (name == "FriendProfile") icon.Sprite = HubArt.Sprite("icon/level", 400);
            if (name == "GameReq") icon.Sprite = HubArt.Sprite("icon/trophy", 400);
        }
        B("FriendProfile", "friends_menu_profile", "ui/button_blue");
        B("FriendBlock", "friends_menu_block", "ui/button_red");
        B("FriendReq", "friends_menu_friend", "ui/button_blue");
        B("GameReq", "friends_menu_challenge", "ui/button");
        // Has to follow the B calls, as Find needs the button to exist.
        menu.Find("GameReq")!.SetActive(false);
        menu.Transform.LocalScale = Vec3.Zero;
        return menu;
    }

    private static GameObject RowBase(GameObject container, string levelName, string nameName)
    {
        var row = Ui.Image(container, "Row", Vec2.Half, Vec2.Zero, new Vec2(1080, 92), null, RowTint).GameObject;
        row.Transform.SizeDelta = new Vec2(1080, 92);
        // Measured from the row's right edge, the badge covers 20 to 80 and the name box 90 to
        // 490, so a larger badge would run into the name.
        LevelBadge(row, levelName, new Vec2(-50, 0));
        Outlined(Ui.Label(row, nameName, "", 30, new Vec2(1, 0.5f), new Vec2(-290, 0), new Vec2(400, 56), Color.White, TextAnchor.MiddleRight)).Bold = true;
        return row;
    }

    /// <summary>A friend: level, name, online state, the menu toggle, the challenge button and the menu.</summary>
    public static GameObject FriendRow(GameObject container)
    {
        var row = RowBase(container, "FLevel", "FUsername");
        var status = Outlined(Ui.Label(row, "FStatus", "", 26, new Vec2(0.5f, 0.5f), new Vec2(-40, 0), new Vec2(260, 50), Color.White), 2);
        status.Bold = true;
        status.GameObject.AddComponent<PresenceMark>();
        MoreToggle(row, new Vec2(60, 0));
        var game = Ui.Button(row, "GameReq", Tr("friends_challenge"), new Vec2(0, 0.5f), new Vec2(220, 0), new Vec2(200, 64), HubArt.Sprite("ui/button", 164), Color.White, 24);
        // The row has two objects named GameReq: this one, hidden by scale, and the one inside
        // Popup, hidden by SetActive. Each must be shown in its own way.
        game.GameObject.Transform.LocalScale = Vec3.Zero;
        Menu(row);
        return row;
    }

    /// <summary>A received request: level, name, its age, accept and reject, the menu toggle and the menu.</summary>
    public static GameObject RequestRow(GameObject container)
    {
        var row = RowBase(container, "RLevel", "RUsername");
        Ui.Label(row, "RTitle", Tr("friends_request_title"), 22, new Vec2(0.5f, 0.5f), new Vec2(20, 18), new Vec2(300, 34), new Color(1, 1, 1, 0.8f));
        Ui.Label(row, "RTime", "", 22, new Vec2(0.5f, 0.5f), new Vec2(20, -18), new Vec2(300, 34), Gold);
        MoreToggle(row, new Vec2(60, 0));
        // Accept and reject get no listener here; whoever fills the row finds them by these names
        // and binds them to its request.
        Ui.Button(row, "accept", Tr("friends_accept"), new Vec2(0, 0.5f), new Vec2(380, 0), new Vec2(150, 60), HubArt.Sprite("ui/button", 164), Color.White, 24);
        Ui.Button(row, "reject", Tr("friends_reject"), new Vec2(0, 0.5f), new Vec2(210, 0), new Vec2(150, 60), HubArt.Sprite("ui/button_red", 164), Color.White, 24);
        Menu(row);
        return row;
    }

    /// <summary>A blocked player: level, name and the unblock button.</summary>
    public static GameObject BlockedRow(GameObject container)
    {
        // Narrower than the other rows, to fit the 820 wide view of the blocked list. It has
        // neither toggle nor menu, so unblocking is the one action it offers.
        var row = Ui.Image(container, "Row", Vec2.Half, Vec2.Zero, new Vec2(800, 84), null, RowTint).GameObject;
        row.Transform.SizeDelta = new Vec2(800, 84);
        LevelBadge(row, "BLevel", new Vec2(-46, 0));
        Outlined(Ui.Label(row, "BUsername", "", 28, new Vec2(1, 0.5f), new Vec2(-280, 0), new Vec2(380, 56), Color.White, TextAnchor.MiddleRight)).Bold = true;
        Ui.Button(row, "UnBlock", Tr("friends_unblock"), new Vec2(0, 0.5f), new Vec2(110, 0), new Vec2(180, 60), HubArt.Sprite("ui/button", 164), Color.White, 24);
        return row;
    }
}
