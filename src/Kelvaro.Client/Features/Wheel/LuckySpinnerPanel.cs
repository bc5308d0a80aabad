using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Wheel;

/// <summary>
/// The lucky wheel's way in on the hub and its panel: the wheel of twelve slices under a pointer,
/// its lamps, the spin buttons, the countdown to the next free spin, the coin-spin popup and the
/// prize popup. The panel opens and closes by its animator's "IsOpen".
/// </summary>
public sealed class LuckySpinnerPanel : IHubEntry
{
    public const int Radius = 250;
    private static readonly Color Ink = Color.Hex(0x1e2a44);
    private static readonly Color Gold = Color.Hex(0xffd23f);
    private static readonly uint[] SliceColours = [0xf0504f, 0xffc83d, 0x3c8cf0, 0x2fae6a, 0x8e63e8, 0xff9f1c];

    public string Name => "LuckySpinner_Btn";
    public string LabelKey => "wheel_button";
    public string Icon => "icon/wheel";
    public HubGroup Group => HubGroup.Rewards;
    public int Order => 10;

    // The wheel's panel, its pictures and its controller wait for the first opening; until its
    // first reply the controller would answer the badge from the session's flag too.
    public bool BuildOnFirstOpen => true;

    public bool Badge(IHub hub) => Find()?.FreeSpinReady ?? ClientState.State.GiftDailyFirst;

    public void Open(IHub hub) => Find()?.OpenLucky();

    private static LuckySpinnerController? Find() => GameObject.Find("LuckySpinner")?.GetComponent<LuckySpinnerController>();

    private static Text Outlined(Text t, float width = 3)
    {
        t.OutlineWidth = width;
        t.OutlineColor = Ink;
        return t;
    }

    public void Build(GameObject canvas, IHub hub)
    {
        var root = Ui.Fill(canvas, "LuckySpinner");
        root.AddComponent<Animation>();
        var animator = root.AddComponent<Animator>();
        animator.BoolChanged += (name, open) =>
        {
            if (name != "IsOpen") return;
            if (open)
            {
                // Under the shared waiting overlay and popups, which cover the wheel during its calls.
                PanelKit.BelowSharedUi(root);
                ClientState.ShowingScale(root);
            }
            else if (root.Transform.LocalScale.X > 0) ClientState.HidingScale(root);
        };
        root.Transform.LocalScale = Vec3.Zero;
        var blur = Ui.Image(root, "Blur_LuckySpinner", Vec2.Half, Vec2.Zero, Vec2.Zero, null, new Color(0, 0, 0, 0.6f)).GameObject;
        blur.Transform.Stretch();
        var body = Ui.Image(root, "LuckySpinnerBG", Vec2.Half, Vec2.Zero, new Vec2(1100, 660), HubArt.Panel(1100, 660)).GameObject;

        // The wheel (turning), its lamps and cap (still), the pointer at the top.
        var stand = Ui.Node(body, "Wheel_Stand", Vec2.Half, new Vec2(-230, -10), new Vec2(2 * Radius + 60, 2 * Radius + 60));
        // The wheel turns clockwise with its prizes in one order in every language: only where it stands follows the layout.
        var rim = Ui.Image(stand, "Wheel_Rim", Vec2.Half, Vec2.Zero, new Vec2(2 * Radius + 60, 2 * Radius + 60), RewardArt.Rim(2 * Radius + 60));
        rim.RaycastTarget = false;
        var wheel = Ui.Node(stand, "Spinner_Wheel", Vec2.Half, Vec2.Zero, new Vec2(2 * Radius, 2 * Radius));
        wheel.Transform.KeepAsBuilt();
        var content = Ui.Node(wheel, "ItemContent", Vec2.Half, Vec2.Zero, new Vec2(2 * Radius, 2 * Radius));
        var lamps = Ui.Node(stand, "Lights", Vec2.Half, Vec2.Zero, new Vec2(2 * Radius, 2 * Radius));
        var lights = new GameObject[16];
        for (var i = 0; i < lights.Length; i++)
        {
            var a = MathF.PI * 2 * i / lights.Length;
            var lamp = Ui.Image(lamps, "Light_" + (i + 1), Vec2.Half, new Vec2(MathF.Sin(a), MathF.Cos(a)) * (Radius + 18), new Vec2(30, 30), RewardArt.Lamp(60));
            lamp.RaycastTarget = false;
            lights[i] = lamp.GameObject;
        }
        Ui.Image(stand, "Wheel_Cap", Vec2.Half, Vec2.Zero, new Vec2(86, 86), RewardArt.Cap(172)).RaycastTarget = false;
        Ui.Image(stand, "Wheel_Pointer", new Vec2(0.5f, 1), new Vec2(0, -18), new Vec2(64, 84), RewardArt.Pointer(128, 168)).RaycastTarget = false;

        // The side: title, the spin buttons, the countdown, close.
        var side = Ui.Node(body, "Wheel_Side", Vec2.Half, new Vec2(300, 0), new Vec2(420, 600));
        Outlined(Ui.Label(side, "LuckySpinner_Title", I18n.Fields["wheel_title"], 44, new Vec2(0.5f, 1), new Vec2(0, -60), new Vec2(420, 70), Gold), 4).Bold = true;
        Ui.Label(side, "LuckySpinner_Hint", I18n.Fields["wheel_hint"], 24, new Vec2(0.5f, 1), new Vec2(0, -140), new Vec2(400, 80), Color.White);
        var free = Ui.Button(side, "RollBtn_Free", I18n.Fields["wheel_spin_free"], Vec2.Half, new Vec2(0, 40), new Vec2(320, 96), HubArt.Sprite("ui/button", 120), Color.White, 32);
        Outlined(free.GameObject.Find("Text")!.GetComponent<Text>()!, 3);
        var coin = Ui.Button(side, "RollBtn_Coin", "", Vec2.Half, new Vec2(0, -80), new Vec2(320, 96), HubArt.Sprite("ui/button_buy", 120), Color.White, 30);
        // The button's picture carries its coin on the left: its words keep their places beside it.
        coin.GameObject.Transform.KeepAsBuilt();
        var coinLabel = coin.GameObject.Find("Text")!.GetComponent<Text>()!;
        coinLabel.Value = I18n.Fields["wheel_spin_coin"];
        coinLabel.Transform.AnchoredPosition = new Vec2(40, 0);
        coinLabel.Transform.SizeDelta = new Vec2(200, 90);
        Outlined(coinLabel, 3);
        Outlined(Ui.Label(coin.GameObject, "CoinrollText", "", 30, new Vec2(0, 0.5f), new Vec2(70, 0), new Vec2(90, 60), Gold), 3).Bold = true;
        var timer = Ui.Node(side, "LuckySpinnerTimer", Vec2.Half, new Vec2(0, -168), new Vec2(440, 56));
        Ui.Image(timer, "Timer_Icon", new Vec2(1, 0.5f), new Vec2(-18, 0), new Vec2(36, 36), HubArt.Sprite("icon/timer", 355)).RaycastTarget = false;
        var timerText = Outlined(Ui.Label(timer, "LuckySpinnerTimerText", "", 20, Vec2.Half, new Vec2(-22, 0), new Vec2(396, 56), Color.White), 2);
        timerText.BestFit = true;
        timer.SetActive(false);
        var close = Ui.Button(side, "LuckySpinner_Close", I18n.Fields["hub_close"], new Vec2(0.5f, 0), new Vec2(0, 44), new Vec2(220, 70), HubArt.Sprite("ui/button_red", 164), Color.White, 26);

        var pay = BuildPayPopup(root, out var payClose);
        var gift = PrizePopup.Build(root);

        var controller = new LuckySpinnerController
        {
            Wallet = hub.Wallet,
            Platform = hub.Platform,
            AnimationCurves = [Ease.OutCubic, t => 1 - MathF.Pow(1 - t, 4), t => 1 - MathF.Pow(1 - t, 2.5f), Ease.InOutSine],
            ItemContent = content,
            MainCamera = GameObject.Find("Main Camera"),
            SpinnerObject = wheel,
            GiftPopup = gift,
            PayPopup = pay,
            TimerObj = timer,
            RollButton = [free, coin],
            RollSprites = [HubArt.Sprite("ui/button", 120), HubArt.Sprite("ui/button_blue", 120)],
            Lights = lights,
            GiftItemPrefab = Segment,
            UnknownPowerSprite = RewardArt.UnknownPower(),
            BoostSprite = RewardArt.Boost(),
            GiftFx = GameAudio.Source(root, "gift"),
        };
        root.AddComponent(controller);
        close.OnClick.AddListener(() =>
        {
            hub.PressFx?.Play();
            controller.CloseLucky();
        });
        payClose.OnClick.AddListener(controller.HidePayPopup);
    }

    /// <summary>One segment: the whole wheel's square, turned by its controller; the slice and its prize point along the segment's direction.</summary>
    public static GameObject Segment(GameObject content)
    {
        var item = Ui.Node(content, "item", Vec2.Half, Vec2.Zero, new Vec2(2 * Radius, 2 * Radius));
        // The slice sits 195° round from the segment's own axis, so that after the spin's last
        // 15° the winning slice is under the pointer at the top.
        var slice = Ui.Node(item, "Slice", Vec2.Half, Vec2.Zero, new Vec2(2 * Radius, 2 * Radius));
        slice.Transform.LocalRotation = 105;
        var wedge = Ui.Image(slice, "Wedge", Vec2.Half, Vec2.Zero, new Vec2(Radius, Radius), RewardArt.Slice(Radius), Color.Hex(SliceColours[State.SliceColour++ % SliceColours.Length]));
        wedge.Transform.Pivot = new Vec2(0.5f, 0);
        wedge.RaycastTarget = false;
        // A slice is 30° wide: the picture near the rim and the number or name further in each keep
        // to the slice's width where they stand, so neither reaches over the next slice's prize.
        var image = Ui.Image(slice, "ItemImage", Vec2.Half, new Vec2(0, Radius * 0.84f), new Vec2(PictureSide, PictureSide), HubArt.Sprite("icon/coin", 200));
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        var counter = Ui.Image(image.GameObject, "PowerCounter", new Vec2(1, 0), new Vec2(-4, 6), new Vec2(26, 26), HubArt.Disc(28, 0x1e2a44));
        counter.RaycastTarget = false;
        Outlined(Ui.Label(counter.GameObject, "counter", "", 18, Vec2.Half, Vec2.Zero, new Vec2(26, 26), Color.White), 2).Bold = true;
        // A long name ("Remove an answer") takes two or three short lines rather than the next slice.
        var name = Outlined(Ui.Label(slice, "ItemName", "", 26, Vec2.Half, new Vec2(0, Radius * 0.63f), new Vec2(58, 40), Color.White), 3);
        name.Bold = true;
        name.BestFit = true;
        name.MinFontSize = 9;
        return item;
    }

    /// <summary>The side of the square a prize's picture is fitted into.</summary>
    public const float PictureSide = 56;

    private static GameObject BuildPayPopup(GameObject root, out Button close)
    {
        var pay = Ui.Fill(root, "PayPopup");
        var blur = Ui.Image(pay, "PayBlur", Vec2.Half, Vec2.Zero, Vec2.Zero, null, new Color(0, 0, 0, 0.55f)).GameObject;
        blur.Transform.Stretch();
        blur.Transform.LocalScale = Vec3.Zero;
        var response = Ui.Image(pay, "PayResponse", Vec2.Half, Vec2.Zero, new Vec2(620, 400), HubArt.Panel(620, 400)).GameObject;
        response.AddComponent<Animation>();
        response.Transform.LocalScale = Vec3.Zero;
        Outlined(Ui.Label(response, "PayText", I18n.Fields["wheel_pay_text"], 30, new Vec2(0.5f, 1), new Vec2(0, -80), new Vec2(540, 90), Color.White), 3);
        var counter = Ui.Node(response, "PayCoinCounter", Vec2.Half, new Vec2(0, 10), new Vec2(220, 70));
        Ui.Image(counter, "Coin_Icon", new Vec2(0, 0.5f), new Vec2(35, 0), new Vec2(64, 64), HubArt.Sprite("icon/coin", 200)).RaycastTarget = false;
        Outlined(Ui.Label(counter, "CoinText", "", 40, Vec2.Half, new Vec2(30, 0), new Vec2(140, 70), Gold), 3).Bold = true;
        var button = Ui.Node(response, "GiftBTN", new Vec2(0.5f, 0), new Vec2(120, 70), new Vec2(200, 76));
        Ui.Button(button, "OK", I18n.Fields["wheel_pay_ok"], Vec2.Half, Vec2.Zero, new Vec2(200, 76), HubArt.Sprite("ui/button", 164), Color.White, 28);
        close = Ui.Button(response, "Pay_Close", I18n.Fields["cansel"], new Vec2(0.5f, 0), new Vec2(-120, 70), new Vec2(200, 76), HubArt.Sprite("ui/button_red", 164), Color.White, 28);
        return pay;
    }

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        internal int SliceColour;
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}
