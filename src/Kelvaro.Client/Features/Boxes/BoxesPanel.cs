/*
 * Builds the boxes panel once in code and leaves its running to a BoxesController attached to the
 * panel's root. Build lays out the hidden backdrop, body, bar and popup, ties the hub button's
 * look to its animator flag, then hands the controller its services, sprites and two factory
 * methods, StepTemplate and Mark. Open and Badge keep no reference to any of this: they search the
 * scene by name on each call, so Build has to run before Open can do anything.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Boxes;

/// <summary>
/// The video boxes' way in on the hub and their panel: the row of boxes over the progress bar and
/// its marks, the time left until the row resets, and the prize popup. The hub button's animator
/// flag "available" makes the button glow while a box can be opened.
/// </summary>
public sealed class BoxesPanel : IHubEntry
{
    private static readonly Color Ink = Color.Hex(0x1e2a44);
    private static readonly Color Gold = Color.Hex(0xffd23f);
    /// <summary>
    /// Shared by the card row, the bar and the arithmetic in Mark, so the marks follow the bar when
    /// it changes. The body is 1100 wide, which leaves 100 free on each side.
    /// </summary>
    public const float BarWidth = 900;

    /// <summary>
    /// Doubles as the scene object name that Badge and Build search for.
    /// </summary>
    public string Name => "GiftBox_Btn";
    public string LabelKey => "boxes_button";
    public string Icon => "icon/video";
    public HubGroup Group => HubGroup.Rewards;
    public int Order => 20;

    /// <summary>
    /// Once Build has put an animator on the button its flag decides, even when false;
    /// AdsBoxesActive counts just while the button or its animator is missing.
    /// </summary>
    public bool Badge(IHub hub) => GameObject.Find(Name)?.GetComponent<Animator>()?.GetBool("available") ?? ClientState.State.AdsBoxesActive;

    public void Open(IHub hub) => GameObject.Find(TestIds.Boxes)?.GetComponent<BoxesController>()?.Open();

    /// <summary>
    /// Returns the same text it was given, so a call can be chained into further settings such as
    /// Bold.
    /// </summary>
    private static Text Outlined(Text t, float width = 3)
    {
        t.OutlineWidth = width;
        t.OutlineColor = Ink;
        return t;
    }

    public void Build(GameObject canvas, IHub hub)
    {
        var root = Ui.Fill(canvas, TestIds.Boxes);
        var backdrop = Ui.Image(root, TestIds.BoxesBackdrop, Vec2.Half, Vec2.Zero, Vec2.Zero, null, new Color(0, 0, 0, 0.6f)).GameObject;
        backdrop.Transform.Stretch();
        // Backdrop and body both start at zero scale, but the backdrop is also inactive while the
        // body stays active.
        backdrop.Transform.LocalScale = Vec3.Zero;
        backdrop.SetActive(false);
        var body = Ui.Image(root, TestIds.BoxesBody, Vec2.Half, Vec2.Zero, new Vec2(1100, 600), HubArt.Panel(1100, 600)).GameObject;
        body.AddComponent<Animation>();
        body.Transform.LocalScale = Vec3.Zero;
        Outlined(Ui.Label(body, TestIds.BoxesTitle, I18n.Fields["boxes_title"], 44, new Vec2(0.5f, 1), new Vec2(0, -62), new Vec2(800, 70), Gold), 4).Bold = true;
        Ui.Label(body, TestIds.BoxesHint, I18n.Fields["boxes_hint"], 24, new Vec2(0.5f, 1), new Vec2(0, -118), new Vec2(900, 44), Color.White);

        var scroll = Ui.Node(body, "Cards_Scroll View", Vec2.Half, new Vec2(0, 40), new Vec2(BarWidth, 250));
        var viewport = Ui.Node(scroll, "Viewport", Vec2.Half, Vec2.Zero, new Vec2(BarWidth, 250));
        Ui.Node(viewport, "Content", Vec2.Half, Vec2.Zero, new Vec2(BarWidth, 250));

        var bar = Ui.Image(body, TestIds.BoxesSlider, Vec2.Half, new Vec2(0, -130), new Vec2(BarWidth, 26), HubArt.Pill((int)BarWidth, 26));
        bar.RaycastTarget = false;
        var fill = Ui.Image(bar.GameObject, "Fill", Vec2.Half, Vec2.Zero, Vec2.Zero, null, Color.Hex(0xffc83d));
        fill.RaycastTarget = false;
        var slider = bar.GameObject.AddComponent<Slider>();
        slider.FillRect = fill.GameObject;
        slider.Interactable = false;
        // Mark divides the same width by the n it is given, so marks and fill line up when n is 5
        // too.
        slider.MaxValue = 5;
        // The boxes run from the reading start: the right as built (a left-to-right language mirrors the panel).
        slider.RightToLeft = true;

        var timer = Outlined(Ui.Label(body, "timer", "", 24, new Vec2(0.5f, 0), new Vec2(-150, 64), new Vec2(560, 50), Color.White), 2);
        timer.BestFit = true;
        var close = Ui.Button(body, TestIds.BoxesClose, I18n.Fields["hub_close"], new Vec2(0.5f, 0), new Vec2(330, 64), new Vec2(220, 70), HubArt.Sprite("ui/button_red", 164), Color.White, 26);

        var gift = PrizePopup.Build(root);

        // The hub button glows while a box is waiting.
        var button = canvas.FindDeep(Name);
        // Without the hub button the panel is still built; there is just no glow, and the
        // controller gets null for GiftBoxButton.
        if (button != null)
        {
            var animator = button.AddComponent<Animator>();
            var face = button.FindDeep("Face");
            // The face keeps the colour it was built with until the flag's first event; then true
            // gives white and false grey.
            animator.BoolChanged += (name, on) =>
            {
                if (name == "available" && face?.GetComponent<Image>() is { } img) img.Color = on ? Color.White : new Color(0.6f, 0.6f, 0.6f, 1);
            };
        }

        // Step and NodeTemplate are passed as methods, so boxes and marks are made when the
        // controller calls them, not here.
        var controller = new BoxesController
        {
            Wallet = hub.Wallet,
            Platform = hub.Platform,
            MainCamera = GameObject.Find("Main Camera"),
            GiftBoxButton = button,
            Step = StepTemplate,
            ItemSpriteBg = [RewardArt.BoxBack(0), RewardArt.BoxBack(1), RewardArt.BoxBack(2)],
            NodesSprite = [RewardArt.Node(0), RewardArt.Node(1)],
            ItemSprite = [HubArt.Sprite("icon/coin", 160)],
            NodeTemplate = Mark,
            GiftFx = GameAudio.Source(root, "gift"),
        };
        // Attached after its properties are set and the panel's children exist, so it can find
        // them from the start.
        root.AddComponent(controller);
        close.OnClick.AddListener(() =>
        {
            hub.PressFx?.Play();
            controller.Close();
        });
        _ = gift;
    }

    /// <summary>One box: the prize picture, its count, the arrow over the active box and its video button.</summary>
    public static GameObject StepTemplate(GameObject content)
    {
        // Starts with the same back as ItemSpriteBg[2], an empty title, the arrow inactive and the
        // video button scaled to zero; whoever calls this must fill in and reveal them.
        var step = Ui.Image(content, "step", Vec2.Half, Vec2.Zero, new Vec2(150, 166), RewardArt.BoxBack(2)).GameObject;
        step.Transform.SizeDelta = new Vec2(150, 166);
        var item = Ui.Image(step, "Item", Vec2.Half, new Vec2(0, 18), new Vec2(80, 80), HubArt.Sprite("icon/coin", 160));
        item.RaycastTarget = false;
        item.PreserveAspect = true;
        Outlined(Ui.Label(step, "title", "", 30, new Vec2(0.5f, 0), new Vec2(0, 30), new Vec2(130, 44), Color.White), 3).Bold = true;
        var arrow = Ui.Image(step, "Arrow", new Vec2(0.5f, 1), new Vec2(0, 34), new Vec2(52, 52), RewardArt.Arrow());
        arrow.RaycastTarget = false;
        arrow.GameObject.SetActive(false);
        var play = Ui.Button(step, "PlayVideo", I18n.Fields["boxes_watch"], new Vec2(0.5f, 0), new Vec2(0, -34), new Vec2(150, 58), HubArt.Sprite("ui/button", 200), Color.White, 24);
        Ui.Image(play.GameObject, "Video_Icon", new Vec2(1, 0.5f), new Vec2(-22, 2), new Vec2(34, 34), HubArt.Sprite("icon/video", 376)).RaycastTarget = false;
        play.GameObject.Transform.LocalScale = Vec3.Zero;
        return step;
    }

    /// <summary>The bar's mark of box d of n, where the bar's value d + 1 stands (the bar runs from the right).</summary>
    public static Image Mark(GameObject bar, int d, int n)
    {
        // With n = 5 each step is 180: d = 0 gives 450 - 180 = 270, and d = 4 gives -450, the
        // bar's left end.
        var x = BarWidth / 2 - BarWidth * (d + 1) / n;
        // The clamp holds the last mark at -430 instead of centring it on the bar's very edge.
        // Names count from 1, so d = 0 is "node1".
        var mark = Ui.Image(bar, "node" + (d + 1), Vec2.Half, new Vec2(Math.Max(x, -BarWidth / 2 + 20), 0), new Vec2(44, 44), RewardArt.Node(0));
        mark.RaycastTarget = false;
        return mark;
    }
}
