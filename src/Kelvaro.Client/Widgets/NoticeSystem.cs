using System.Collections;
using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets;

/// <summary>
/// The notices popup of the hub: the login's notices one after another, each with its text, an
/// optional picture, an optional countdown and its row of action buttons (open a web page, press
/// one of the hub's buttons, start the chosen league's match). The league button shows a league's
/// notice in the same popup.
/// </summary>
public sealed class NoticeSystem : Component
{
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    // ---- set with the scene ----
    /// <summary>The hub the popup stands on.</summary>
    public IHub? Hub;
    public GameObject? MainCamera;
    public Text? Title;
    /// <summary>Which notice of how many is shown ("2 / 3").</summary>
    public Text? Counter;
    public GameObject? Image;
    public GameObject? ButtonContent;
    public GameObject? Button;
    public GameObject? Blur;
    public InGameButton[] InGameButtons = [];

    // ---- run time ----
    public readonly List<NoticeModel> Notices = [];
    public int NoticeIndex;
    public Text? TimerText;
    public DateTime DateStart;
    public int TotalTimeInSeconds = -1;

    private Routine? _download;

    /// <summary>The text box's height for a short text (a longer one grows the box).</summary>
    public float MinTitleHeight = 150;

    /// <summary>Makes one action button in the template's look under a container (the template, <see cref="Button"/>, stays hidden).</summary>
    public Func<GameObject, GameObject>? ButtonFactory;

    /// <summary>A hub button a notice may press, under the name the server uses.</summary>
    public sealed class InGameButton
    {
        public string Name = "";
        public GameObject? Button;
    }

    public static InGameButton? FindInGameButton(IEnumerable<InGameButton> list, string name) => list.FirstOrDefault(b => b.Name == name);

    protected override void Start()
    {
        // 1.
        Notices.Clear();
        NoticeIndex = 0;
        TimerText = Image?.Find("reminTimeNotic")?.GetComponent<Text>();
        // 2.
        if (ClientState.State.MessageHome is { Count: > 0 } list)
        {
            foreach (var n in list)
                Notices.Add(new NoticeModel(n.Text, n.Image, n.Buttons?.ToList()) { Time = n.TimeEnd });
            State.LoginNotices.Clear();
            State.LoginNotices.AddRange(Notices);
        }
        // 3.
        if (Notices.Count > 0)
        {
            ClientState.State.MessageHome = [];
            StartRoutine(OpenWhenFree());
        }
    }

    /// <summary>The login notices open once the presenter's first-run dialogue (if one starts) has been read.</summary>
    private IEnumerator OpenWhenFree()
    {
        WaitingToOpen = true;
        // The presenter may follow one dialogue with another: the popup waits for a quiet second.
        while (true)
        {
            yield return Wait.Seconds(0.3f);
            if (GuidanceShown()) continue;
            yield return Wait.Seconds(1f);
            if (!GuidanceShown()) break;
        }
        WaitingToOpen = false;
        Open();
        ShowByIndex(0);
    }

    /// <summary>Whether the login notices wait to open (for the presenter's dialogue).</summary>
    public bool WaitingToOpen { get; private set; }

    /// <summary>Whether the first-run guidance is on screen: the presenter's dialogue or the welcome gift that follows it.</summary>
    public static bool GuidanceShown() =>
        DialogueOpen() || Kelvaro.Engine.GameObject.Find("Welcome_Gift") is { Destroyed: false } gift && gift.Transform.LocalScale.X > 0.05f;

    /// <summary>Whether the presenter's dialogue is on screen.</summary>
    public static bool DialogueOpen() =>
        DialogueManager.State.Current is { GameObject.Destroyed: false } d && d.Animator?.GetBool("IsOpen") == true;

    /// <summary>Browses a list of notices again from the first (the hub's notices button).</summary>
    public void ShowAll(IEnumerable<NoticeModel> notices)
    {
        Notices.Clear();
        Notices.AddRange(notices);
        NoticeIndex = 0;
        if (Notices.Count > 0) ShowByIndex(0);
    }

    public void ShowByIndex(int id)
    {
        if (id < 0 || id >= Notices.Count) return;
        Show(Notices[id]);
        if (Counter != null) Counter.Value = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", id + 1, Notices.Count);
    }

    public void NextNoticeOrClose()
    {
        NoticeIndex++;
        if (NoticeIndex < Notices.Count) ShowByIndex(NoticeIndex);
        else Close();
    }

    public void Open()
    {
        if (Blur != null)
        {
            Blur.Transform.LocalScale = Vec3.One;
            Blur.SetAsLastSibling();
        }
        GameObject.SetAsLastSibling();
        ClientState.ShowingScale(GameObject);
    }

    public void Close()
    {
        if (Blur != null) Blur.Transform.LocalScale = Vec3.Zero;
        ClientState.HidingScale(GameObject);
    }

    /// <summary>Whether the popup is open (or opening).</summary>
    public bool IsOpen => GameObject.Transform.LocalScale.X > 0.4f || (GameObject.GetComponent<Animation>()?.IsPlayingClip("show_scale") ?? false);

    public void Show(NoticeModel notice)
    {
        // A notice shown by itself (a league's) counts none.
        if (Counter != null) Counter.Value = "";
        // 1.
        // A popup closing this moment (a notice's button pressed a hub button that shows another notice) opens again.
        if (GameObject.Transform.LocalScale.X <= 0.4f || (GameObject.GetComponent<Animation>()?.IsPlayingClip("hide_scale") ?? false)) Open();
        // 2.
        if (!string.IsNullOrEmpty(notice.Text) && Title != null)
        {
            Title.Value = notice.Text;
            // A long text makes its box taller, starting at the window's top, and the scroll view
            // scrolls it; its scrollbar shows only then.
            var box = Title.Transform.SizeDelta;
            var height = Title.PreferredSize.Y;
            Title.Transform.SizeDelta = new Vec2(box.X, MathF.Max(MinTitleHeight, height));
            Title.GameObject.Parent?.Parent?.Parent?.Find("Notice Scrollbar Vertical")?.SetActive(height > MinTitleHeight + 0.5f);
        }
        // 3.
        if (notice.Time is { } seconds)
        {
            DateStart = ClientPlatform.Current.Clock.Now;
            TotalTimeInSeconds = seconds;
        }
        else TotalTimeInSeconds = -1;
        if (TimerText != null) TimerText.GameObject.SetActive(TotalTimeInSeconds >= 0);
        Image?.Find("reminTimeNotic_Back")?.SetActive(TotalTimeInSeconds >= 0);
        // 4.
        ShowPicture(notice.ImageUrl);
        // 5.
        if (ButtonContent != null)
            foreach (var child in ButtonContent.Children.ToList())
                if (child != Button) Kelvaro.Engine.GameObject.Destroy(child);
        if (notice.Buttons != null && ButtonContent != null && ButtonFactory != null)
            foreach (var description in notice.Buttons)
                MakeButton(description);
        // 6.
        var scroll = Title?.GameObject.Parent?.Parent?.Parent;
        if (scroll?.GetComponent<ScrollRect>() is { Content: { } content }) content.Transform.AnchoredPosition = Vec2.Zero;
        // The text from its top, and its scrollbar's handle at the top with it (a vertical bar's 1).
        if (scroll?.Find("Notice Scrollbar Vertical")?.GetComponent<Scrollbar>() is { } bar) bar.Value = 1;
    }

    private void ShowPicture(string? url)
    {
        if (Image == null) return;
        StopRoutine(_download);
        if (string.IsNullOrEmpty(url))
        {
            Image.SetActive(false);
            return;
        }
        Image.SetActive(true);
        var name = url.Split('/')[^1];
        var path = name.Length == 0 ? null : ClientState.CachePath("Notices", name);
        // The picture keeps the popup's frame: it is fitted, not drawn at its own size.
        if (ClientState.LoadImage(path, Image) == null)
            _download = StartRoutine(ImageFetch.Run(url, path, sprite =>
            {
                if (Image != null && !Image.Destroyed && Image.GetComponent<Image>() is { } img) img.Sprite = sprite;
            }, "notice picture"));
    }

    private void MakeButton(NoticeButton d)
    {
        var o = ButtonFactory!(ButtonContent!);
        o.SetActive(true);
        o.Name = "Notice_Btn";
        if (o.FindDeep("Notice_Btn_Text")?.GetComponent<Text>() is { } label) label.Value = d.Text ?? "";
        var b = o.GetComponent<Button>()!;
        b.OnClick.RemoveAllListeners();
        switch (d.Kind)
        {
            case NoticeButton.KindWeb:
                var url = d.Url;
                var close = d.Close == true;
                b.OnClick.AddListener(() =>
                {
                    if (url != null) ClientPlatform.Current.Browser.Open(url);
                    if (close) Close();
                });
                break;
            case NoticeButton.KindInGame:
                var name = d.Name ?? "";
                b.OnClick.AddListener(() =>
                {
                    Close();
                    FindInGameButton(InGameButtons, name)?.Button?.GetComponent<Button>()?.Click();
                });
                break;
            case NoticeButton.KindLeaguePlay:
                BindLeaguePlay(o, b);
                break;
        }
    }

    /// <summary>The league-play button: open, not yet started, or out of tickets (both grey, with a popup saying why).</summary>
    private void BindLeaguePlay(GameObject o, Button b)
    {
        if (KelvaroGame.Current.HandOff.SpecialLeagueId is not { } id) return;
        var league = KelvaroGame.Current.Leagues.Special.FirstOrDefault(l => l.Id == id);
        if (league == null) return;
        if (!KelvaroGame.Current.HandOff.LeagueClocks.TryGetValue(league.Id, out var t)) return;
        var open = t >= 0;
        // The clock counts down to the start for a league that had not begun at login, to the end
        // for one that had: below zero the one has not started, the other has ended.
        if (!open && (league.Time ?? 0) >= 0)
        {
            Tint(o, b);
            b.OnClick.AddListener(() => Hub?.ShowPopup(I18n.Fields["league_ended"], league.Name, I18n.Fields["ok"], 0, null));
            return;
        }
        if (!open)
        {
            var left = TimeSpan.FromSeconds(-t);
            var text = string.Format(CultureInfo.InvariantCulture, I18n.Fields["notice_time_left"], left.Hours, left.Minutes, left.Seconds);
            Tint(o, b);
            b.OnClick.AddListener(() => Hub?.ShowPopup(I18n.Fields["Time left until the start of the game"], text, I18n.Fields["ok"], 0, null));
        }
        if (league.Ticket is { } tickets && league.TicketUser is { } used && used >= tickets)
        {
            Tint(o, b);
            b.OnClick.RemoveAllListeners();
            b.OnClick.AddListener(() => Hub?.ShowPopup(I18n.Fields["Completion of game tickets"],
                I18n.Fields["The number of tickets allowed to enter the game has been exhausted"] + ". ", I18n.Fields["ok"], 0, null));
            open = false;
        }
        if (!open) return;
        if (league.LevelGamesIndex.Count == 1)
        {
            ClientState.State.RoomLevel = league.LevelGamesIndex[0];
            b.OnClick.AddListener(() => ClientState.GoToLevel("MatchFinding"));
        }
        else b.OnClick.AddListener(() => ClientState.GoToLevel("Stages"));
    }

    // Every state of the button grey: its own colour, and the pressed and disabled tints over it.
    private static void Tint(GameObject o, Button b)
    {
        if (o.GetComponent<Image>() is { } img) img.Color = Grey;
        b.PressedTint = Grey;
        b.DisabledTint = Grey;
    }

    protected override void Update()
    {
        if (TotalTimeInSeconds < 0 || TimerText == null) return;
        try
        {
            var r = TotalTimeInSeconds - (ClientPlatform.Current.Clock.Now - DateStart).TotalSeconds;
            if (r <= 0)
            {
                TimerText.Value = I18n.Fields["Time is up"];
                TimerText.Color = new Color(1, 0, 0, 1);
                return;
            }
            TimerText.Value = CountdownText(TimeSpan.FromSeconds(Math.Floor(r)));
        }
        catch (Exception e) when (e is OverflowException or ArgumentException or FormatException)
        {
            // A countdown that cannot be shown this frame is tried again on the next.
        }
    }

    /// <summary>The notice countdown by its largest unit: "DD day HH:MM:SS", "HH:MM:SS", "MM:SS" or "SS".</summary>
    public static string CountdownText(TimeSpan r)
    {
        var c = CultureInfo.InvariantCulture;
        if (r.Days > 0) return string.Format(c, "{0:D2} {1} {2:D2}:{3:D2}:{4:D2}", r.Days, I18n.Fields["day"], r.Hours, r.Minutes, r.Seconds);
        if (r.Hours > 0) return string.Format(c, "{0:D2}:{1:D2}:{2:D2}", r.Hours, r.Minutes, r.Seconds);
        if (r.Minutes > 0) return string.Format(c, "{0:D2}:{1:D2}", r.Minutes, r.Seconds);
        return string.Format(c, "{0:D2}", r.Seconds);
    }

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        /// <summary>The notices of this login, kept for the hub's notices button after the popup consumed them.</summary>
        public readonly List<NoticeModel> LoginNotices = [];
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}
