using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Leagues;

/// <summary>
/// One league button of the hub: it stands for the special leagues of its group (or for every
/// league outside the group "velmoran" when its group is empty), picks the one the player signed
/// up to (else the first), shows its name, the tickets left and a live countdown, schedules the
/// start notification, and on a press shows the league's notice, the not-yet-active notice, or
/// the sign-up page in the browser.
/// </summary>
public sealed class LeagueSystem : Component
{
    private ClientPlatform? _platform;
    /// <summary>The machine's services, handed in by the league button (one made bare takes its game's).</summary>
    public ClientPlatform Platform { get => _platform ??= ClientPlatform.Current; init => _platform = value; }

    public const string SeparateGroup = "velmoran";

    /// <summary>The countdown's colours on its dark strip: to the start (red) and to the end (blue).</summary>
    public static readonly Color Red = Color.Hex(0xff7a7a);
    public static readonly Color Blue = Color.Hex(0x8ab8ff);

    // ---- set with the scene ----
    public Text? Title, TimerText, Ticket;
    public string GroupLeague = "";
    public NoticeSystem? NoticeSystem;
    public bool TimerZeroActive;

    // ---- run time ----
    public LeagueModel LeagueSelect = new("", "", null, null, null, null, null, [], null, null, null, null);
    public DateTime DateStart;
    public int TotalTimeInSeconds;
    public bool CheckGroup;
    public string LeagueIdSignup = "";
    public bool LeagueActiveSignup;
    public bool SendNotification;
    /// <summary>The league the player signed up to among this button's, or null.</summary>
    public LeagueModel? SignedUp;
    /// <summary>Whether the button stands for a league (false: it was removed at load).</summary>
    public bool HasLeague { get; private set; }

    protected override void Start() => Load();

    /// <summary>The button's load: the league chosen, the labels, or the button removed.</summary>
    public void Load()
    {
        // 1.
        KelvaroGame.Current.HandOff.ClearSpecialLeague();
        // 2.
        var matches = new List<LeagueModel>();
        var chosen = false;
        foreach (var l in KelvaroGame.Current.Leagues.Special)
        {
            var match = l.Group == GroupLeague || (GroupLeague == "" && l.Group != SeparateGroup);
            if (!match) continue;
            matches.Add(l);
            if (!chosen)
            {
                LeagueSelect = l;
                chosen = true;
            }
            if (SignedUp == null && KelvaroGame.Current.Leagues.Signup?.Leagues is { } entries)
            {
                foreach (var e in entries)
                {
                    if (e.LeagueId != l.Id) continue;
                    LeagueIdSignup = l.Id;
                    LeagueActiveSignup = e.Active == true;
                    LeagueSelect = l;
                    SignedUp = l;
                    break;
                }
            }
        }
        // 3.
        CheckGroup = matches.Count > 1;
        if (matches.Count > 0 && SignedUp == null) LeagueSelect = matches[0];
        // 4.
        if (matches.Count == 0 || string.IsNullOrEmpty(LeagueSelect.Id))
        {
            HasLeague = false;
            Kelvaro.Engine.GameObject.Destroy(GameObject);
            return;
        }
        HasLeague = true;
        Log.Debug($"league button \"{GameObject.Name}\": league {LeagueSelect.Id} \"{LeagueSelect.Name}\" of {matches.Count}"
            + (LeagueIdSignup == "" ? ", not signed up" : LeagueActiveSignup ? ", signed up" : ", signed up, not yet active"));
        // 5.
        DateStart = LeagueSelect.DateStart;
        TotalTimeInSeconds = LeagueSelect.Time ?? 0;
        // 6.
        if (CheckGroup && SignedUp == null)
        {
            Set(Title, LeagueSelect.GroupName ?? LeagueSelect.Name);
        }
        else
        {
            var shown = SignedUp ?? LeagueSelect;
            Set(Title, shown.Name);
            if (shown.Ticket is { } t && t != 0) Set(Ticket, (t - (shown.TicketUser ?? 0)).ToString(CultureInfo.InvariantCulture));
        }
    }

    private static void Set(Text? label, string value)
    {
        if (label != null) label.Value = value;
    }

    /// <summary>The button's press.</summary>
    public void Press()
    {
        if (HasLeague) OpenLeague(LeagueSelect);
    }

    public void OpenLeague(LeagueModel league)
    {
        if (LeagueIdSignup != "" && LeagueActiveSignup)
        {
            if (TimerZeroActive) ClientState.GoToLevel("connect");
            KelvaroGame.Current.HandOff.SpecialLeagueId = league.Id;
            if (league.Info != null) NoticeSystem?.Show(league.Info);
            return;
        }
        if (LeagueIdSignup != "")
        {
            NoticeSystem?.Show(new NoticeModel(I18n.Fields["league_special_deactive"], league.Info?.ImageUrl, null));
            return;
        }
        StartRoutine(SignUpInBrowser(SignupUrl(league)));
    }

    /// <summary>
    /// The sign-up page in the browser; the game quits (for the page's sign-up to show at the next
    /// login) only once the page opened. A page that did not open is told by the browser's
    /// <see cref="Platform.IBrowser.NotOpened"/>, and the game stays.
    /// </summary>
    private System.Collections.IEnumerator SignUpInBrowser(string url)
    {
        var opened = Platform.Browser.OpenAsync(url);
        while (!opened.IsCompleted) yield return null;
        if (opened.Result) Platform.Quit();
        else Log.Info("league sign-up: the page did not open; the game stays");
    }

    /// <summary>The sign-up page: the group's form when the button stands for several leagues, else the league's own.</summary>
    public string SignupUrl(LeagueModel league) => ClientState.State.ServerUrl + "/user/" + Uri.EscapeDataString(ClientState.State.Token)
        + (CheckGroup
            ? "/leagues/signup-group/" + Uri.EscapeDataString(league.Group ?? "")
            : "/leagues/signup/" + Uri.EscapeDataString(league.Id));

    protected override void Update()
    {
        if (!HasLeague || TimerText == null) return;
        try
        {
            Tick(Platform.Clock.Now);
        }
        catch (Exception e) when (e is OverflowException or ArgumentException or FormatException)
        {
            // A countdown that cannot be shown this frame is tried again on the next.
        }
    }

    /// <summary>One frame of the countdown at that moment: the league's clock in the session, the text and its colour.</summary>
    public void Tick(DateTime now)
    {
        var e = (now - DateStart).TotalSeconds;
        var clocks = KelvaroGame.Current.HandOff.LeagueClocks;
        double r;
        Color colour;
        if (TotalTimeInSeconds < 0)
        {
            var v = e + TotalTimeInSeconds;
            clocks[LeagueSelect.Id] = v;
            r = -v;
            if (!SendNotification)
            {
                SendNotification = true;
                NotificationManager.SendNotification(LeagueSelect.Name, string.Format(CultureInfo.InvariantCulture, I18n.Fields["league_started_notification"], LeagueSelect.Name),
                    (int)r, LeagueSelect.Id);
            }
            colour = r > 0 ? Red : Blue;
        }
        else
        {
            r = TotalTimeInSeconds - e;
            clocks[LeagueSelect.Id] = r;
            colour = r > 0 ? Blue : Red;
        }
        if (TimerText != null)
        {
            TimerText.Value = CountdownText(r);
            TimerText.Color = colour;
        }
        if (Title != null) Title.Color = colour;
    }

    /// <summary>The button's countdown: "DD day HH:MM", "HH:MM:SS", "MM:SS", "SS", or "00:00:00" once it has run out.</summary>
    public static string CountdownText(double seconds)
    {
        if (seconds <= 0) return "00:00:00";
        var r = TimeSpan.FromSeconds(Math.Floor(seconds));
        var c = CultureInfo.InvariantCulture;
        if (r.Days > 0) return string.Format(c, "{0:D2} {1} {2:D2}:{3:D2}", r.Days, I18n.Fields["day"], r.Hours, r.Minutes);
        if (r.Hours > 0) return string.Format(c, "{0:D2}:{1:D2}:{2:D2}", r.Hours, r.Minutes, r.Seconds);
        if (r.Minutes > 0) return string.Format(c, "{0:D2}:{1:D2}", r.Minutes, r.Seconds);
        return string.Format(c, "{0:D2}", r.Seconds);
    }
}
