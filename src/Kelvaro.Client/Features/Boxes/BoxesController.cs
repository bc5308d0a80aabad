using System.Collections;
using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Boxes;

/// <summary>
/// The rewarded-video boxes (a panel of the hub): a row of boxes along a progress bar. The
/// player opens the active box by watching a video; the server grants its prize, moves the row on
/// and says when it resets. The panel draws the row from every reply, runs the video, reports it
/// with the video's reward token, shows the prize and lets the bar climb to the next box.
/// </summary>
public sealed class BoxesController : Component
{
    private ClientPlatform? _platform;
    /// <summary>The machine's services, handed in by the boxes panel (one made bare takes its game's).</summary>
    public ClientPlatform Platform { get => _platform ??= ClientPlatform.Current; init => _platform = value; }

    private Wallet? _wallet;
    /// <summary>The player's coins, handed in by the boxes panel (one made bare takes its game's).</summary>
    public Wallet Wallet { get => _wallet ??= KelvaroGame.Current.Wallet; init => _wallet = value; }

    /// <summary>How much the bar climbs per step, and the seconds between steps.</summary>
    public const float SliderStep = 0.25f, SliderStepSeconds = 0.1f;

    // ---- set with the scene ----
    public GameObject? MainCamera;
    public GameObject? GiftBoxButton;
    public Func<GameObject, GameObject>? Step;
    public Sprite?[] ItemSpriteBg = new Sprite?[3];
    public Sprite?[] NodesSprite = new Sprite?[2];
    public Sprite?[] ItemSprite = new Sprite?[1];
    /// <summary>Makes the bar's mark of box d (0-based) of n; the marks are rebuilt when the number of boxes changes.</summary>
    public Func<GameObject, int, int, Image>? NodeTemplate;
    public AudioSource? GiftFx;

    // ---- run time ----
    public int ActiveIndex = -1;
    public Image[] Nodes = [];
    public GameObject? GiftPopup;
    public Slider? ProgressBar;
    public GameObject? Waiting;
    public string? AdResponseID;
    /// <summary>The reward token of the last finished video, sent with the box it opened.</summary>
    public string? RewardToken;

    private GameObject? _body, _backdrop, _content, _timer;
    private Routine? _countdown, _slider;

    private static string Tr(string key) => I18n.Fields[key];

    protected override void Awake()
    {
        Waiting = GameObject.Find("Blur_Waiting");
        _body = GameObject.FindDeep(TestIds.BoxesBody);
        _backdrop = GameObject.FindDeep(TestIds.BoxesBackdrop);
        ProgressBar = _body?.FindDeep(TestIds.BoxesSlider)?.GetComponent<Slider>();
        GiftPopup = GameObject.FindDeep("GiftPopup");
        _content = _body?.FindDeep("Cards_Scroll View")?.FindDeep("Viewport")?.FindDeep("Content");
        _timer = _body?.FindDeep("timer");
        GiftBoxButton?.GetComponent<Animator>()?.SetBool("available", ClientState.State.AdsBoxesActive);
    }

    // ---- opening and closing ----

    public void Open()
    {
        // Under the shared waiting overlay and popups, which cover the boxes during their calls.
        PanelKit.BelowSharedUi(GameObject);
        ClientState.ShowingScale(_body);
        if (_backdrop != null)
        {
            _backdrop.SetActive(true);
            _backdrop.Transform.LocalScale = Vec3.One;
        }
        StartRoutine(OpeningSteps(RewardCallKinds.Open, -1));
    }

    public void Close()
    {
        ClientState.HidingScale(_body);
        if (_backdrop != null)
        {
            _backdrop.SetActive(false);
            _backdrop.Transform.LocalScale = Vec3.Zero;
        }
    }

    // ---- the request ----

    public IEnumerator OpeningSteps(string dataKind, int index)
    {
        var request = dataKind == RewardCallKinds.Ads ? new AdsBoxesRequest(dataKind, index, RewardToken ?? "") : new AdsBoxesRequest(dataKind);
        Log.Debug("video boxes: " + Endpoints.AdsBoxes.Path + " " + dataKind);
        ServerReply<AdsBoxesReply>? reply = null;
        yield return ServerCall.Session(Endpoints.AdsBoxes, request, r => reply = r, waiting: true);
        if (reply == null) yield break;
        if (!reply.Result)
        {
            // Refused (the box is not the one to open, or the video was not proved): nothing opened.
            // The row is drawn as the server holds it, as on opening, and the player told why.
            ClientState.ShowToast(Tr(reply.Code == 20 ? "boxes_refused" : "operation_failed"), false);
            Apply(RewardCallKinds.Open, reply.Data with { Gift = null });
            yield break;
        }
        Apply(dataKind, reply.Data);
    }

    /// <summary>Steps 3 to 6 of a reply: the bar, the countdown, the row of boxes and the prize popup.</summary>
    public void Apply(string dataKind, AdsBoxesReply data)
    {
        var boxes = data.GiftBoxes;
        ActiveIndex = data.ActiveIndex;
        // The coins the server holds after the prize reach every coin label.
        if (data.UserCoin is { } balance) Wallet.Set(balance);
        if (ProgressBar != null)
        {
            ProgressBar.MaxValue = Math.Max(1, boxes.Count);
            StopRoutine(_slider);
            if (ActiveIndex == -1)
            {
                ProgressBar.Value = boxes.Count;
                GiftBoxButton?.GetComponent<Animator>()?.SetBool("available", false);
            }
            else ProgressBar.Value = dataKind == RewardCallKinds.Open ? ActiveIndex + 1 : ActiveIndex;
        }
        if (ActiveIndex == -1) ClientState.State.AdsBoxesActive = false;

        // Countdown.
        StopRoutine(_countdown);
        _countdown = null;
        try
        {
            var seconds = data.RemainingTime ?? throw new InvalidDataException("no remaining time");
            if (_timer == null) throw new InvalidOperationException("no timer");
            _countdown = StartRoutine(ClientState.Timer2(Platform.Clock.UtcNow.AddSeconds(seconds), _timer, Tr("boxes_time_left")));
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or ArgumentOutOfRangeException)
        {
            ClientState.SaveFile("Gift box Timer Error");
        }

        // The row.
        BuildRow(boxes);

        // The prize.
        if (data.Gift is { } gift) ShowGift(gift, boxes.Count);
    }

    /// <summary>How box d is drawn for the active box: 0 opened, 1 active, 2 not yet reached; with none active (-1) every box is opened.</summary>
    public static int BoxState(int d, int active) => active < 0 ? 0 : d > active ? 2 : d < active ? 0 : 1;

    private void BuildRow(IReadOnlyList<Prize> boxes)
    {
        if (_content == null || Step == null) return;
        foreach (var child in _content.Children.ToArray()) GameObject.Destroy(child);
        EnsureNodes(boxes.Count);
        for (var d = 0; d < boxes.Count; d++)
        {
            var box = boxes[d];
            var step = Step(_content);
            step.Name = "step" + (d + 1);
            PlaceStep(step, d, boxes.Count);
            var item = step.FindDeep("Item");
            var itemImage = item?.GetComponent<Image>();
            var count = box.Count;
            if (box.IsCoin)
            {
                if (itemImage != null) itemImage.Sprite = ItemSprite[0];
                if (item != null) item.Transform.LocalScale = Vec3.One;
            }
            else
            {
                PrizePopup.PowerPicture(box.Name, item);
                if (item != null) item.Transform.LocalScale = new Vec3(0.65f, 0.65f, 1);
            }
            itemImage?.SetNativeSize();
            if (step.FindDeep("title")?.GetComponent<Text>() is { } title) title.Value = count.ToString(CultureInfo.InvariantCulture);
            step.FindDeep("Arrow")?.SetActive(false);
            var play = step.FindDeep("PlayVideo");
            if (play != null) play.Transform.LocalScale = Vec3.Zero;
            var back = step.GetComponent<Image>();
            var state = BoxState(d, ActiveIndex);
            if (back != null) back.Sprite = ItemSpriteBg[state];
            var mark = d < Nodes.Length ? Nodes[d] : null;
            switch (state)
            {
                case 0:
                    (step.GetComponent<CanvasGroup>() ?? step.AddComponent<CanvasGroup>()).Alpha = 0.7f;
                    if (back != null) back.Color = new Color(0.5f, 0.5f, 0.5f, 1);
                    if (mark != null) mark.Sprite = NodesSprite[1];
                    break;
                case 1:
                    if (mark != null) mark.Sprite = NodesSprite[1];
                    Log.Debug("video boxes: mark " + d);
                    step.FindDeep("Arrow")?.SetActive(true);
                    if (play != null)
                    {
                        play.Transform.LocalScale = Vec3.One;
                        var index = ActiveIndex;
                        play.GetComponent<Button>()?.OnClick.AddListener(() => ADRequest(index));
                    }
                    break;
                default:
                    if (mark != null) mark.Sprite = NodesSprite[0];
                    break;
            }
            mark?.SetNativeSize();
        }
    }

    /// <summary>Puts box d of n above its mark: the mark of box d stands where the bar's value d + 1 is (from the right).</summary>
    private void PlaceStep(GameObject step, int d, int n)
    {
        if (_content == null) return;
        var width = _content.Transform.Size.X;
        step.Transform.AnchoredPosition = new Vec2(width / 2 - width * (d + 1) / n + width / (2f * n), 0);
    }

    private void EnsureNodes(int n)
    {
        if (Nodes.Length == n || NodeTemplate == null || ProgressBar == null) return;
        foreach (var old in Nodes) GameObject.Destroy(old.GameObject);
        Nodes = Enumerable.Range(0, n).Select(d => NodeTemplate(ProgressBar.GameObject, d, n)).ToArray();
    }

    private void ShowGift(Prize gift, int boxCount)
    {
        if (GiftPopup == null) return;
        GiftPopup.SetAsLastSibling();
        if (GiftPopup.FindDeep("GiftBlur") is { } blur) blur.Transform.LocalScale = Vec3.One;
        var response = GiftPopup.FindDeep("GiftResponse");
        GiftFx?.Play();
        if (response?.FindDeep("GiftText")?.GetComponent<Text>() is { } text)
            text.Value = Tr("congratulation") + "\n" + Tr("gift") + " " + Tr("collected");
        var coins = response?.FindDeep("GiftCoinCounter");
        var power = response?.FindDeep("GiftPower");
        var count = gift.Count.ToString(CultureInfo.InvariantCulture);
        if (gift.IsCoin)
        {
            if (coins != null) coins.Transform.LocalScale = Vec3.One;
            if (power != null) power.Transform.LocalScale = Vec3.Zero;
            coins?.GetComponent<Animation>()?.Play("coinCollected");
            if (coins?.FindDeep("CoinText")?.GetComponent<Text>() is { } ct) ct.Value = count;
        }
        else
        {
            // A coin prize shown a moment ago may still be bouncing its counter.
            coins?.GetComponent<Animation>()?.Stop();
            if (coins != null) coins.Transform.LocalScale = Vec3.Zero;
            if (power != null)
            {
                power.Transform.LocalScale = Vec3.One;
                PrizePopup.PowerPicture(gift.Name, power, 160);
                var counter = power.FindDeep("GiftPowerCounter");
                if ((counter?.GetComponent<Text>() ?? counter?.GetComponentInChildren<Text>()) is { } pt) pt.Value = count;
            }
        }
        if (response?.FindDeep("GiftBTN")?.FindDeep("OK")?.GetComponent<Button>() is { } ok)
        {
            ok.OnClick.RemoveAllListeners();
            // With every box opened the bar stays full rather than falling back to the start.
            var target = ActiveIndex < 0 ? boxCount : ActiveIndex + 1;
            ok.OnClick.AddListener(() =>
            {
                StopRoutine(_slider);
                _slider = StartRoutine(UpdateSlider(target));
                ClientState.HidingScale(response);
                if (GiftPopup.FindDeep("GiftBlur") is { } b) b.Transform.LocalScale = Vec3.Zero;
            });
        }
        ClientState.ShowingScale(response);
    }

    // ---- the bar ----

    public IEnumerator UpdateSlider(float i)
    {
        if (ProgressBar == null) yield break;
        ClientState.SaveFile("---------------------------updating Slider-------------------");
        while (ProgressBar.Value < i)
        {
            ClientState.SaveFile("slider value: " + ProgressBar.Value.ToString(CultureInfo.InvariantCulture));
            ProgressBar.Value += SliderStep;
            yield return Wait.Seconds(SliderStepSeconds);
        }
        ProgressBar.Value = i;
        ClientState.SaveFile("slider value after while: " + ProgressBar.Value.ToString(CultureInfo.InvariantCulture));
        ClientState.SaveFile("---------------------------ending updating Slider-------------------");
    }

    // ---- the video ----

    public void ADRequest(int index)
    {
        Platform.Ads.Request(ClientState.State.AdNetworkGiftBoxZoneID, id =>
        {
            Log.Debug("on response " + id);
            AdResponseID = id;
            ShowVideo(index);
        }, message => Log.Debug("Error " + message));
    }

    public void ShowVideo(int index)
    {
        if (string.IsNullOrEmpty(AdResponseID))
        {
            ADRequest(index);
            return;
        }
        var zone = ClientState.State.AdNetworkGiftBoxZoneID;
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
                StartRoutine(OpeningSteps(RewardCallKinds.Ads, index));
            },
            () => Log.Debug("onCloseAd " + zone),
            message => Log.Debug("onError " + message));
    }

    /// <summary>Stands for the box prizes' picture: the coin picture, whatever the kind.</summary>
    public Sprite? GetItemSprite(string kind) => ItemSprite[0];
}
