using System.Collections;
using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Wheel;

/// <summary>
/// The daily lucky wheel (a panel of the hub). The server decides the segments, the spins on
/// offer, the winning segment and the next free spin; the panel draws the wheel from the
/// server's list, spins it so that the winning segment stops under the pointer, shows the prizes
/// one after another, keeps the hub's coins in step, and counts down to the next free spin with a
/// notification when it comes.
/// </summary>
public sealed class LuckySpinnerController : Component
{
    private ClientPlatform? _platform;
    /// <summary>The machine's services, handed in by the wheel panel (one made bare takes its game's).</summary>
    public ClientPlatform Platform { get => _platform ??= ClientPlatform.Current; init => _platform = value; }

    private Wallet? _wallet;
    /// <summary>The player's coins, handed in by the wheel panel (one made bare takes its game's).</summary>
    public Wallet Wallet { get => _wallet ??= KelvaroGame.Current.Wallet; init => _wallet = value; }

    /// <summary>Degrees between two segments on the wheel.</summary>
    public const float SegmentSpacing = 30;
    /// <summary>Seconds of one full turn of a spin.</summary>
    public const float SecondsPerTurn = 0.82f;
    /// <summary>The wheel stops this many degrees past the winning segment's angle.</summary>
    public const float StopPast = 15;

    // ---- set with the scene ----
    public List<Func<float, float>> AnimationCurves = [];
    public GameObject? ItemContent, MainCamera, SpinnerObject, GiftPopup, PayPopup, TimerObj;
    public Button?[] RollButton = new Button?[2];
    public Sprite?[] RollSprites = new Sprite?[2];
    public GameObject[] Lights = [];
    public Func<GameObject, GameObject>? GiftItemPrefab;
    public Sprite? UnknownPowerSprite, BoostSprite;
    public AudioSource? GiftFx;

    // ---- run time ----
    public GameObject? Waiting;
    public bool Spinning;
    public int AnglePerItem;
    public int RandomTime;
    public int ItemNumber;
    public List<Prize> ItemList = [];
    public float LightsTime = 0.2f;
    public double RemainingTime;
    public int ButtonFree;
    public bool ButtonAds, ButtonCoin;
    public Routine? Api;
    public string? AdResponseID;
    /// <summary>The reward token of the last finished video, sent with the video spin.</summary>
    public string? RewardToken;
    /// <summary>The spin's random numbers (turns and curve); replaced in tests.</summary>
    public Random Random = new();

    private bool _replied;

    private Routine? _lights, _countdown;
    private Animator? _panelAnimator;

    /// <summary>Whether a free spin is waiting (the hub button's badge): the last reply's word, or the login's before any.</summary>
    public bool FreeSpinReady => _replied ? ButtonFree >= 1 : ClientState.State.GiftDailyFirst;

    private static string Tr(string key) => I18n.Fields[key];

    protected override void Awake()
    {
        Waiting = GameObject.Find("Blur_Waiting");
        _panelAnimator = GameObject.GetComponent<Animator>();
        CloseLucky();
        Spinning = false;
    }

    // ---- opening and closing ----

    public void OpenLucky()
    {
        _panelAnimator?.SetBool("IsOpen", true);
        _lights ??= StartRoutine(LightSpin());
        Api = StartRoutine(Spinner(RewardCallKinds.Open));
    }

    public void CloseLucky() => _panelAnimator?.SetBool("IsOpen", false);

    // ---- the request ----

    public IEnumerator Spinner(string dataKind)
    {
        if (dataKind != RewardCallKinds.Open && RefusedWhileSpinning()) yield break;
        var request = new DailyGiftRequest(dataKind, dataKind == RewardCallKinds.Ads ? RewardToken ?? "" : null);
        Log.Debug("lucky wheel: " + Endpoints.DailyGiftDaily.Path + " " + dataKind);
        ServerReply<DailyGiftReply>? reply = null;
        yield return ServerCall.Session(Endpoints.DailyGiftDaily, request, r => reply = r, waiting: true);
        if (reply == null) yield break;
        if (!reply.Result)
        {
            ClientState.ShowToast(RefusalText(reply.Code), false);
            yield break;
        }
        Apply(dataKind, reply.Data);
    }

    /// <summary>The player's own text for a refusal of the wheel's call, by its code (the server's words are in its language, not the player's).</summary>
    public static string RefusalText(int? code) => code switch
    {
        40 => Tr("lowCoin"),
        10 or 20 or 30 or 50 => Tr("wheel_refused_" + code.Value.ToString(CultureInfo.InvariantCulture)),
        _ => Tr("operation_failed"),
    };

    /// <summary>
    /// A spin asked for while the wheel turns is refused, and the player told so: it would be
    /// charged and granted with nothing spun or shown.
    /// </summary>
    private bool RefusedWhileSpinning()
    {
        if (!Spinning) return false;
        ClientState.ShowToast(Tr("wheel_wait_for_stop"), false);
        return true;
    }

    /// <summary>The spin buttons can be pressed only while the wheel stands.</summary>
    private void SetSpinButtons(bool pressable)
    {
        foreach (var b in RollButton)
            if (b != null) b.Interactable = pressable;
    }

    /// <summary>Steps 3 to 8 of a reply: the coins of a paid spin, the segments, the countdown, the buttons and the spin.</summary>
    public void Apply(string dataKind, DailyGiftReply data)
    {
        var price = data.Price;
        if (dataKind == RewardCallKinds.Open) _panelAnimator?.SetBool("IsOpen", true);
        var gift = data.Gift;
        // The reply decides the coins: the server's balance, less the coins of the prizes still to
        // be shown (their popup adds them). A reply without one: the price of a paid spin comes off.
        var wallet = Wallet;
        if (data.UserCoin is { } balance)
            wallet.Set(balance - (gift?.Win?.Where(p => p.IsCoin).Sum(p => p.Count) ?? 0));
        else if (dataKind == RewardCallKinds.Coin)
            wallet.Set(wallet.Coins - price);

        // Segments.
        if (gift?.List is { } list) ItemList = [.. list];
        BuildSegments();

        // Countdown and the free-spin notification.
        RemainingTime = data.RemainingTime;
        TimerObj?.SetActive(false);
        StopRoutine(_countdown);
        _countdown = null;
        if (RemainingTime > 0 && TimerObj != null)
        {
            var label = TimerObj.Name == "LuckySpinnerTimerText" ? TimerObj : TimerObj.FindDeep("LuckySpinnerTimerText") ?? TimerObj;
            _countdown = StartRoutine(ClientState.Timer2(Platform.Clock.UtcNow.AddSeconds(RemainingTime), label, Tr("time2NextChance")));
            TimerObj.SetActive(true);
            NotificationManager.SendNotification(Tr("wheel_notification_title"), Tr("wheel_notification_text"), RemainingTime, "LuckySpinner");
        }

        // Buttons.
        ButtonFree = data.Free;
        ButtonAds = data.BtnAds;
        ButtonCoin = data.BtnCoin;
        _replied = true;
        foreach (var b in RollButton) b?.OnClick.RemoveAllListeners();
        var free = RollButton[0];
        var coin = RollButton[1];
        if (ButtonFree >= 1)
        {
            if (free != null)
            {
                free.GameObject.SetActive(true);
                Face(free, RollSprites[0], Tr("wheel_spin_free"));
                free.OnClick.AddListener(() => Api = StartRoutine(Spinner(RewardCallKinds.Free)));
                free.Interactable = !Spinning;
            }
            coin?.GameObject.SetActive(false);
        }
        else
        {
            if (free != null)
            {
                free.GameObject.SetActive(ButtonAds);
                if (ButtonAds)
                {
                    Face(free, RollSprites[1], Tr("wheel_spin_video"));
                    free.OnClick.AddListener(ADRequest);
                    free.Interactable = !Spinning;
                }
            }
            if (coin != null)
            {
                coin.GameObject.SetActive(true);
                if (coin.GameObject.FindDeep("CoinrollText")?.GetComponent<Text>() is { } t) t.Value = price.ToString(CultureInfo.InvariantCulture);
                coin.OnClick.AddListener(ShowPayPopup);
                coin.Interactable = !Spinning;
            }
            if (PayPopup != null)
            {
                if (PayPopup.FindDeep("PayResponse")?.FindDeep("PayCoinCounter")?.FindDeep("CoinText")?.GetComponent<Text>() is { } pt)
                    pt.Value = price.ToString(CultureInfo.InvariantCulture);
                if (PayPopup.FindDeep("PayResponse")?.FindDeep("GiftBTN")?.FindDeep("OK")?.GetComponent<Button>() is { } ok)
                {
                    ok.OnClick.RemoveAllListeners();
                    ok.OnClick.AddListener(() =>
                    {
                        StopRoutine(Api);
                        Api = StartRoutine(Spinner(RewardCallKinds.Coin));
                        ok.OnClick.RemoveAllListeners();
                        HidePayPopup();
                    });
                }
            }
        }

        // The spin.
        if (gift?.Win is { } win && !Spinning)
        {
            RandomTime = Random.Next(1, 15);
            ItemNumber = gift.WinIndex;
            var (time, angle) = SpinOf(AnglePerItem, ItemNumber, RandomTime);
            StartRoutine(SpinTheWheel(time, angle, [.. win]));
        }
    }

    /// <summary>The spin's duration and target angle: <paramref name="turns"/> full turns clockwise onto the winning segment's angle.</summary>
    public static (float Seconds, float Angle) SpinOf(int anglePerItem, int winIndex, int turns) =>
        (turns * SecondsPerTurn, -(anglePerItem * winIndex + turns * 360f));

    private static void Face(Button b, Sprite? sprite, string label)
    {
        if (sprite != null && b.GameObject.GetComponent<Image>() is { } img) img.Sprite = sprite;
        if (b.GameObject.Find("Text")?.GetComponent<Text>() is { } t) t.Value = label;
    }

    /// <summary>Rebuilds the segment objects from <see cref="ItemList"/>.</summary>
    public void BuildSegments()
    {
        if (ItemContent != null)
            foreach (var child in ItemContent.Children.ToArray()) GameObject.Destroy(child);
        AnglePerItem = ItemList.Count == 0 ? 0 : 360 / ItemList.Count;
        if (ItemContent == null || GiftItemPrefab == null) return;
        for (var i = 0; i < ItemList.Count; i++)
        {
            var segment = ItemList[i];
            var item = GiftItemPrefab(ItemContent);
            item.Name = "item_" + (i + 1);
            item.Transform.LocalRotation = -90 + SegmentSpacing * i;
            var image = item.FindDeep("ItemImage");
            var counter = image?.FindDeep("PowerCounter");
            counter?.SetActive(false);
            var name = item.FindDeep("ItemName")?.GetComponent<Text>();
            var kind = segment.Kind;
            var count = segment.Count;
            var label = segment.Name;
            if (kind == PrizeKinds.Coin)
            {
                if (name != null) name.Value = count.ToString(CultureInfo.InvariantCulture);
            }
            else if (kind is PrizeKinds.Power or PrizeKinds.Boost)
            {
                // A power's name in the player's language (a hidden power's stays "?").
                if (name != null) name.Value = label == PrizeKinds.UnknownPower ? label : Tr(label);
                if (counter != null)
                {
                    counter.SetActive(true);
                    if (counter.FindDeep("counter")?.GetComponent<Text>() is { } c) c.Value = count.ToString(CultureInfo.InvariantCulture);
                }
                var img = image?.GetComponent<Image>();
                if (label == PrizeKinds.UnknownPower)
                {
                    if (img != null) img.Sprite = UnknownPowerSprite;
                }
                else if (kind == PrizeKinds.Power)
                {
                    PrizePopup.PowerPicture(label, image);
                }
                if (kind == PrizeKinds.Boost && image != null)
                {
                    if (img != null) img.Sprite = BoostSprite;
                }
            }
            // Whatever picture it shows (a cached one of any size included), it fills the same square.
            if (image != null)
            {
                image.Transform.LocalScale = Vec3.One;
                image.Transform.SetSizeWithCurrentAnchors(new Vec2(LuckySpinnerPanel.PictureSide, LuckySpinnerPanel.PictureSide));
                if (image.GetComponent<Image>() is { } picture) picture.PreserveAspect = true;
            }
        }
    }

    // ---- the pay popup ----

    public void ShowPayPopup()
    {
        if (PayPopup == null || RefusedWhileSpinning()) return;
        PayPopup.Transform.LocalScale = Vec3.One;
        if (PayPopup.FindDeep("PayBlur") is { } blur) blur.Transform.LocalScale = Vec3.One;
        PayPopup.SetAsLastSibling();
        ClientState.ShowingScale(PayPopup.FindDeep("PayResponse"));
    }

    public void HidePayPopup()
    {
        if (PayPopup == null) return;
        ClientState.HidingScale(PayPopup.FindDeep("PayResponse"));
        if (PayPopup.FindDeep("PayBlur") is { } blur) blur.Transform.LocalScale = Vec3.Zero;
    }

    // ---- the spin ----

    public IEnumerator SpinTheWheel(float time, float maxAngle, List<Prize> win)
    {
        Spinning = true;
        SetSpinButtons(false);
        LightsTime = 0.02f;
        // The turn starts where the wheel stands (within its last turn) and eases straight onto
        // the stop, so the wheel neither jumps at the start of a spin nor at its end.
        var wheel = SpinnerObject?.Transform;
        var start = wheel == null ? Transform.LocalRotation : wheel.LocalRotation % 360;
        var turn = maxAngle - StopPast - start;
        var curveIndex = AnimationCurves.Count == 0 ? -1 : Random.Next(AnimationCurves.Count);
        Log.Debug("Animation Curve No. : " + curveIndex);
        var curve = curveIndex < 0 ? t => t : AnimationCurves[curveIndex];
        for (var elapsed = 0f; elapsed < time; elapsed += Engine.Time.DeltaTime)
        {
            if (wheel != null) wheel.LocalRotation = turn * curve(elapsed / time) + start;
            yield return null;
        }
        if (wheel != null) wheel.LocalRotation = maxAngle - StopPast;
        Spinning = false;
        SetSpinButtons(true);
        LightsTime = 0.2f;
        yield return Wait.Seconds(3);
        WinPopUp(win, 0);
    }

    // ---- the prize popup ----

    public void WinPopUp(List<Prize> winobj, int index)
    {
        if (GiftPopup == null || index < 0 || index >= winobj.Count) return;
        Log.Debug("lucky wheel prizes: " + WireJson.Print(WireMessage.Array(winobj)));
        var prize = winobj[index];
        if (GiftPopup.FindDeep("GiftBlur") is { } blur) blur.Transform.LocalScale = Vec3.One;
        var response = GiftPopup.FindDeep("GiftResponse");
        GiftPopup.Transform.LocalScale = Vec3.One;
        GiftPopup.SetAsLastSibling();
        ClientState.ShowingScale(response);
        GiftFx?.Play();
        if (response?.FindDeep("GiftText")?.GetComponent<Text>() is { } text)
            text.Value = Tr("congratulation") + "\n" + Tr("gift") + " " + Tr("collected");
        var coins = response?.FindDeep("GiftCoinCounter");
        var power = response?.FindDeep("GiftPower");
        var count = prize.Count;
        if (prize.IsCoin)
        {
            if (coins != null) coins.Transform.LocalScale = Vec3.One;
            if (power != null) power.Transform.LocalScale = Vec3.Zero;
            coins?.GetComponent<Animation>()?.Play("coinCollected");
            if (coins?.FindDeep("CoinText")?.GetComponent<Text>() is { } ct) ct.Value = count.ToString(CultureInfo.InvariantCulture);
            Wallet.Set(Wallet.Coins + count);
        }
        else
        {
            // A coin prize shown a moment ago may still be bouncing its counter.
            coins?.GetComponent<Animation>()?.Stop();
            if (coins != null) coins.Transform.LocalScale = Vec3.Zero;
            if (power != null)
            {
                power.Transform.LocalScale = new Vec3(0.5f, 0.5f, 1);
                var name = prize.Name;
                if (prize.Kind == PrizeKinds.Boost && power.GetComponent<Image>() is { } bi) bi.Sprite = BoostSprite;
                else if (name == PrizeKinds.UnknownPower && power.GetComponent<Image>() is { } ui) ui.Sprite = UnknownPowerSprite;
                else PrizePopup.PowerPicture(name, power, 100);
                if (power.FindDeep("GiftPowerCounter")?.FindDeep("PowerCounter_Text")?.GetComponent<Text>() is { } pt)
                    pt.Value = count.ToString(CultureInfo.InvariantCulture);
            }
        }
        if (response?.FindDeep("GiftBTN")?.FindDeep("OK")?.GetComponent<Button>() is { } ok)
        {
            ok.OnClick.RemoveAllListeners();
            ok.OnClick.AddListener(() =>
            {
                if (index + 1 < winobj.Count)
                {
                    WinPopUp(winobj, index + 1);
                    return;
                }
                ClientState.HidingScale(response);
                if (GiftPopup.FindDeep("GiftBlur") is { } b) b.Transform.LocalScale = Vec3.Zero;
            });
        }
    }

    // ---- the lamps ----

    public IEnumerator LightSpin()
    {
        var i = 0;
        while (true)
        {
            if (Lights.Length == 0)
            {
                yield return null;
                continue;
            }
            var lamp = Lights[i % Lights.Length];
            lamp.Transform.LocalScale = new Vec3(1.1f, 1.1f, 1);
            yield return Wait.Seconds(LightsTime);
            lamp.Transform.LocalScale = Vec3.One;
            i = (i + 1) % Lights.Length;
        }
    }

    // ---- the video spin ----

    public void ADRequest()
    {
        if (RefusedWhileSpinning()) return;
        Platform.Ads.Request(ClientState.State.AdNetworkLuckySpinZoneID, id =>
        {
            Log.Debug("on response " + id);
            AdResponseID = id;
            ShowVideo();
        }, message => Log.Debug("Error " + message));
    }

    public void ShowVideo()
    {
        if (string.IsNullOrEmpty(AdResponseID))
        {
            ADRequest();
            return;
        }
        var zone = ClientState.State.AdNetworkLuckySpinZoneID;
        Platform.Ads.ShowProved(AdResponseID,
            () =>
            {
                Log.Debug("onOpenAd " + zone);
                AdResponseID = null;
            },
            token =>
            {
                Log.Debug("onReward " + zone);
                RewardToken = token;
                SendApiAds();
            },
            () => Log.Debug("onCloseAd "),
            message => Log.Debug("onError " + message));
    }

    public void SendApiAds()
    {
        StopRoutine(Api);
        Api = StartRoutine(Spinner(RewardCallKinds.Ads));
    }
}
