/*
 * Assembles the rankings screen in code and plugs it into the hub. Build lays out a panel at zero
 * scale, then hands its parts, the row sprites and two factory delegates to a RankingController on
 * the hub's object. Row makes both the pinned player row and, through the RankObj delegate, the
 * rows of the list; the headers and the rows read the same Columns table, which keeps them
 * aligned. RankingsEntry.Open looks the controller up on the hub's object, so Build has to run
 * before it.
 */
using Kelvaro.Art;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Rankings;

/// <summary>
/// Builds the rankings panel ("RankingPanel", closed): the tabs, the league countdown, the rows'
/// scroll view, the player's own row "MyRank", and the finished-league popup; and puts
/// <see cref="RankingController"/> on the hub's "Main Camera".
/// </summary>
public static class RankingPanel
{
    private static readonly Color Gold = Color.Hex(0xffd23f);
    private static readonly Color Ink = Color.Hex(0x1e2a44);
    /// <summary>
    /// The drawn backgrounds use this same size. The scroll view, the header and the player's own
    /// row are 20 wider than RowWidth, so a change here moves them together.
    /// </summary>
    private const int RowWidth = 880, RowHeight = 52;

    /// <summary>Row colours: places 1–3, the two alternating ones, the player's own.</summary>
    private static readonly uint[] RowColours = [0xf2b632, 0xb9c4d6, 0xd08a4e, 0x2c3f78, 0x23336a, 0x2f9e5a];


    public static RankingController Build(GameObject canvas, IHub hub)
    {
        var panel = Ui.Image(canvas, "RankingPanel", Vec2.Half, new Vec2(0, -8), new Vec2(1000, 650), HubArt.Panel(1000, 650)).GameObject;
        panel.AddComponent<Animation>();
        // Zero scale is the closed state: the panel is fully built but shows nothing until it is
        // scaled up.
        panel.Transform.LocalScale = Vec3.Zero;
        Outlined(Ui.Label(panel, "Ranking_Title", I18n.Fields["ranking_title"], 36, new Vec2(0.5f, 1), new Vec2(0, -46), new Vec2(600, 56), Gold), 4).Bold = true;
        var close = Ui.Button(panel, "Ranking_Close", "×", new Vec2(0, 1), new Vec2(46, -46), new Vec2(64, 64), HubArt.Sprite("ui/button_red", 164), Color.White, 34);

        var tabs = Ui.Node(panel, "RankTabs", new Vec2(0.5f, 1), new Vec2(0, -112), new Vec2(900, 64));
        // The group places the tabs, so TabButton can create them at position zero. At their built
        // width of 190 with 10 between, four tabs take 790 of the 900 available; five would need
        // 990.
        var tabLayout = tabs.AddComponent<HorizontalLayoutGroup>();
        tabLayout.Spacing = 10;
        tabLayout.RightToLeft = true;
        tabLayout.FitContent = true;
        tabLayout.ControlCrossSize = false;
        tabLayout.CenterCross = false;

        Outlined(Ui.Label(panel, "LeagueTimer", "", 22, new Vec2(0.5f, 1), new Vec2(0, -164), new Vec2(800, 32), Color.White), 2);

        Header(panel);
        // Offsets are to centres: the view spans 209 to 541 below the panel's top, just under the
        // header, which ends at 206. In a panel 650 high that leaves 109 at the bottom, and
        // "MyRank" reaches up to 91, so the two do not overlap.
        var scroll = Ui.VerticalScroll(panel, "Ranking_Scroll", new Vec2(0.5f, 1), new Vec2(0, -375), new Vec2(RowWidth + 20, 332), 6);
        var mine = Row(panel, "MyRank");
        // As wide as the list's rows, so its columns stand under theirs.
        mine.Transform.Place(new Vec2(0.5f, 0), new Vec2(0, 62), new Vec2(RowWidth + 20, RowHeight + 6));
        // One array serves the list and the player's own row. Its order is that of RowColours: 0
        // to 2 for the top places, 3 and 4 alternating, 5 for the player.
        var sprites = RowSprites();
        mine.GetComponent<Image>()!.Sprite = sprites[5];

        BuildFinishedPopup(canvas);

        // The initialiser fills the references before AddComponent attaches the controller, so it
        // never sits on the object half set up. The timer label and "MyRank" are not passed; the
        // controller gets only the panel that holds them.
        var controller = new RankingController
        {
            Wallet = hub.Wallet,
            Hub = hub,
            Platform = hub.Platform,
            PressFx = hub.PressFx,
            RankmodelImage = sprites,
            RankObj = parent => Row(parent, "RankRow"),
            ScrollContent = scroll.Content,
            RankTabs = tabs,
            Tab = TabButton,
            LeaguesPOPUPRanks = [HubArt.Sprite("icon/medal_1", 200), HubArt.Sprite("icon/medal_2", 200), HubArt.Sprite("icon/medal_3", 200)],
            Panel = panel,
        };
        // It goes on the hub's object, not the panel, because RankingsEntry.Open searches there.
        hub.GameObject.AddComponent(controller);
        close.OnClick.AddListener(() =>
        {
            hub.PressFx?.Play();
            // The controller lives outside the panel, so hiding the panel does not end the
            // countdown; it is stopped explicitly first.
            controller.StopTimer();
            ClientState.HidingScale(panel);
        });
        return controller;
    }

    /// <summary>
    /// Changes the label in place and returns the same one, so a caller can chain a further setting
    /// such as Bold.
    /// </summary>
    private static Text Outlined(Text t, float width)
    {
        t.OutlineWidth = width;
        t.OutlineColor = Ink;
        return t;
    }

    /// <summary>The columns' names over the rows, each over its column.</summary>
    private static void Header(GameObject panel)
    {
        // As wide as the scroll view's rows, which its layout widens to the view.
        var header = Ui.Node(panel, "Ranking_Header", new Vec2(0.5f, 1), new Vec2(0, -194), new Vec2(RowWidth + 20, 24));
        void H(string key, float x, float w, TextAnchor a = TextAnchor.MiddleCenter, float fromLeft = -1)
        {
            // fromLeft doubles as a switch. Zero or more anchors the title to the left edge and
            // ignores x; the default -1 anchors it to the right edge and negates x, so "name" with
            // x 330 is centred 330 left of that edge.
            var anchor = fromLeft >= 0 ? new Vec2(0, 0.5f) : new Vec2(1, 0.5f);
            var t = Outlined(Ui.Label(header, "Ranking_Header_" + key, I18n.Fields["ranking_column_" + key], 18, anchor, new Vec2(fromLeft >= 0 ? fromLeft : -x, 0), new Vec2(w, 24), Color.Hex(0xcfe3ff), a), 2);
            t.Wrap = false;
            t.BestFit = true;
        }
        foreach (var (key, x, w, a) in Columns) H(key, x, w, a);
        // The prize is measured from the left and is not in Columns: 70 and 116 repeat the
        // "Reward" badge's numbers in Row and must change with them. At a width of 900 it starts
        // 772 from the right edge, just clear of "xp", which ends at 765.
        H("prize", 0, 116, fromLeft: 70);
    }

    /// <summary>The row's text columns: key, distance of the centre from the right edge, width, alignment.</summary>
    private static readonly (string Key, float X, float Width, TextAnchor Align)[] Columns =
    [
        ("place", 44, 70, TextAnchor.MiddleCenter),
        ("level", 126, 70, TextAnchor.MiddleCenter),
        ("name", 330, 300, TextAnchor.MiddleRight),
        ("points", 560, 130, TextAnchor.MiddleCenter),
        ("xp", 700, 130, TextAnchor.MiddleCenter),
    ];

    /// <summary>One row, right to left: place (or medal), level, name, points, experience, and the prize badge (hidden).</summary>
    public static GameObject Row(GameObject parent, string name)
    {
        // The row starts with no sprite; Build gives "MyRank" its background after the call, and
        // list rows are left for the controller to dress.
        var row = Ui.Image(parent, name, Vec2.Half, Vec2.Zero, new Vec2(RowWidth, RowHeight), null, Color.White).GameObject;
        row.GetComponent<Image>()!.RaycastTarget = false;
        Text L(string n, float x, float w, TextAnchor a = TextAnchor.MiddleCenter)
        {
            var t = Outlined(Ui.Label(row, n, "", 22, new Vec2(1, 0.5f), new Vec2(-x, 0), new Vec2(w, RowHeight - 6), Color.White, a), 2);
            t.Wrap = false;
            t.BestFit = true;
            return t;
        }
        // The medal has the same centre as "Rank_Number", 44 from the right edge, so showing both
        // would draw one over the other. It starts hidden, leaving the number's place free.
        var medal = Ui.Image(row, "Rank_Medal", new Vec2(1, 0.5f), new Vec2(-44, 0), new Vec2(44, 44));
        medal.PreserveAspect = true;
        medal.RaycastTarget = false;
        medal.GameObject.SetActive(false);
        // Paired with Columns by index: "Rank_Point" is 3 and takes the "points" column. Reorder
        // or extend both together; a name without a matching column would throw in the loop below.
        string[] names = ["Rank_Number", "Rank_Level", "Rank_Username", "Rank_Point", "Rank_Xp"];
        for (var i = 0; i < names.Length; i++)
        {
            var t = L(names[i], Columns[i].X, Columns[i].Width, Columns[i].Align);
            if (i == 0) t.Bold = true;
        }
        var reward = Ui.Image(row, "Reward", new Vec2(0, 0.5f), new Vec2(70, 0), new Vec2(116, 40), HubArt.Pill(116, 40));
        reward.RaycastTarget = false;
        var coin = Ui.Image(reward.GameObject, "Reward_Icon", new Vec2(0, 0.5f), new Vec2(20, 0), new Vec2(32, 32), HubArt.Sprite("icon/coin", 400));
        coin.RaycastTarget = false;
        var amount = Ui.Label(reward.GameObject, "coinText", "", 20, Vec2.Half, new Vec2(14, 0), new Vec2(80, 36), Gold);
        amount.Bold = true;
        // The coin and the amount are children of the badge, so this one switch hides or shows the
        // whole prize.
        reward.GameObject.SetActive(false);
        return row;
    }

    private static GameObject TabButton(GameObject parent)
    {
        var b = Ui.Button(parent, "RankTab", "", Vec2.Half, Vec2.Zero, new Vec2(190, 60), HubArt.Sprite("ui/tab", 164), Color.White, 22);
        // The label is looked up under the name "Text" before it is renamed. The null-forgiving
        // mark does not check anything: if the button's label had another name, the next line
        // would throw.
        var label = b.GameObject.Find("Text")!;
        label.Name = "TabTitle";
        var text = label.GetComponent<Text>()!;
        text.BestFit = true;
        text.Wrap = false;
        Outlined(text, 2);
        b.GameObject.AddComponent<Tab>();
        return b.GameObject;
    }

    private static void BuildFinishedPopup(GameObject canvas)
    {
        // Parented to the canvas, not to the rankings panel, so the panel's zero scale does not
        // hide it. The size is zero because Stretch sets the extent on the next line, and this
        // image's 0.6 black does the dimming.
        var popup = Ui.Image(canvas, "RankingFinishedPopup", Vec2.Half, Vec2.Zero, Vec2.Zero, null, new Color(0, 0, 0, 0.6f)).GameObject;
        popup.Transform.Stretch();
        popup.AddComponent<Animation>();
        popup.Transform.LocalScale = Vec3.Zero;
        // Despite its name this is the framed window, not the dark backdrop; the popup's contents
        // hang from it and are placed relative to its edges.
        var bg = Ui.Image(popup, "BlackBG", Vec2.Half, Vec2.Zero, new Vec2(720, 600), HubArt.Panel(720, 600)).GameObject;
        var picture = Ui.Image(bg, "RankingFinishedPopupBG", new Vec2(0.5f, 1), new Vec2(0, -160), new Vec2(560, 280), null, Color.White);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        // A downloaded picture keeps the frame's size.
        picture.GameObject.AddComponent<KeepSize>().Size = new Vec2(560, 280);
        // The place stands on the picture's corner: a medal for the first three, else the number.
        var medal = Ui.Image(bg, "RankingFinishedPopupRanK", new Vec2(0.5f, 1), new Vec2(250, -262), new Vec2(130, 130));
        medal.PreserveAspect = true;
        medal.RaycastTarget = false;
        Outlined(Ui.Label(bg, "RankingFinishedPopupUserRank", "", 72, new Vec2(0.5f, 1), new Vec2(250, -262), new Vec2(160, 110), Gold), 6).Bold = true;
        Outlined(Ui.Label(bg, "RankingFinishedPopupNumberTxt", "", 26, new Vec2(0.5f, 1), new Vec2(0, -330), new Vec2(600, 40), Color.White), 3);
        Outlined(Ui.Label(bg, "RankingFinishedPopupTxt", "", 28, new Vec2(0.5f, 1), new Vec2(0, -384), new Vec2(640, 60), Color.White), 3);
        var coin = Ui.Image(bg, "RankingFinishedPopupCoin", new Vec2(0.5f, 0), new Vec2(0, 150), new Vec2(200, 56), HubArt.Pill(200, 56));
        coin.RaycastTarget = false;
        var icon = Ui.Image(coin.GameObject, "RankingFinishedPopupCoinIcon", new Vec2(0, 0.5f), new Vec2(30, 0), new Vec2(46, 46), HubArt.Sprite("icon/coin", 300));
        icon.RaycastTarget = false;
        Outlined(Ui.Label(coin.GameObject, "RankingPopupCoinNumber", "", 28, Vec2.Half, new Vec2(20, 0), new Vec2(130, 50), Gold), 3).Bold = true;
        Ui.Button(bg, "RankingFinishedPopupBtn", I18n.Fields["ok"], new Vec2(0.5f, 0), new Vec2(0, 66), new Vec2(220, 72), HubArt.Sprite("ui/button", 164), Color.White, 26);
    }

    /// <summary>The six row backgrounds, from the sprite cache.</summary>
    private static Sprite?[] RowSprites() => [.. RowColours.Select(c => SpriteCache.Drawn(Drawings.RankingRow(RowWidth, RowHeight, c)))];
}

/// <summary>The hub's rankings button.</summary>
public sealed class RankingsEntry : IHubEntry
{
    public const string ButtonName = HubButtons.Rankings;

    public string Name => ButtonName;
    public string LabelKey => "ranking_title";
    public string Icon => "icon/medal_1";
    public HubGroup Group => HubGroup.Social;
    public int Order => 30;

    /// <summary>
    /// The returned controller is dropped here, as Open finds it again through the hub's object.
    /// </summary>
    public void Build(GameObject canvas, IHub hub) => RankingPanel.Build(canvas, hub);

    /// <summary>The rankings controller on the hub's object loads and opens the panel.</summary>
    public void Open(IHub hub)
    {
        hub.PressFx?.Play();
        // With no controller on the object, the press sound has played but nothing else happens.
        hub.GameObject.GetComponent<RankingController>()?.GetRankingList();
    }
}
