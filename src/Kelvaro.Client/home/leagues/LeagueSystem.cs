using System.Globalization;
using Kelvaro.Client.Platform;
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>
/// One league button of the hub: it stands for the special leagues of its group (or for every
/// league outside the group "velmoran" when its group is empty), picks the one the player signed
/// up to (else the first), shows its name, the tickets left and a live countdown, schedules the
/// start notification, and on a press shows the league's notice, the not-yet-active notice, or
/// the sign-up page in the browser.
/// </summary>
public sealed class LeagueSystem : Component
{
    public const string SeparateGroup = "velmoran";

    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Blue = new(0, 0, 1, 1);

    // ---- set with the scene ----
    public Text? title, timerText, ticket;
    public string groupLeague = "";
    public NoticeSystem? NoticeSystem;
    public bool timerZeroActive;

    // ---- run time ----
    public LeagueModel leagueSelect = new("", "", null, null, null, null, null, [], null, null, null, null);
    public DateTime dateStart;
    public int totalTimeInSeconds;
    public bool checkGroup;
    public string leagueIdSignup = "";
    public bool leagueActiveSignup;
    public bool sendNotification;
    /// <summary>The league the player signed up to among this button's, or null.</summary>
    public LeagueModel? signedUp;
    /// <summary>Whether the button stands for a league (false: it was removed at load).</summary>
    public bool HasLeague { get; private set; }

    protected override void Start() => Load();

    /// <summary>The button's load: the league chosen, the labels, or the button removed.</summary>
    public void Load()
    {
        // 1.
        Session.temp.Remove("leagues_special_id");
        // 2.
        var matches = new List<LeagueModel>();
        var chosen = false;
        foreach (var l in scripts_main.SpecialLeaguesList)
        {
            var match = l.Group == groupLeague || (groupLeague == "" && l.Group != SeparateGroup);
            if (!match) continue;
            matches.Add(l);
            if (!chosen)
            {
                leagueSelect = l;
                chosen = true;
            }
            if (signedUp == null && scripts_main.league_signup?.leagues is { } entries)
            {
                foreach (var e in entries)
                {
                    if (e.LeagueId != l.Id) continue;
                    leagueIdSignup = l.Id;
                    leagueActiveSignup = e.Active == true;
                    leagueSelect = l;
                    signedUp = l;
                    break;
                }
            }
        }
        // 3.
        checkGroup = matches.Count > 1;
        if (matches.Count > 0 && signedUp == null) leagueSelect = matches[0];
        // 4.
        if (matches.Count == 0 || string.IsNullOrEmpty(leagueSelect.Id))
        {
            HasLeague = false;
            Kelvaro.Engine.GameObject.Destroy(GameObject);
            return;
        }
        HasLeague = true;
        Log.Info($"league button \"{GameObject.Name}\": league {leagueSelect.Id} \"{leagueSelect.Name}\" of {matches.Count}"
            + (leagueIdSignup == "" ? ", not signed up" : leagueActiveSignup ? ", signed up" : ", signed up, not yet active"));
        // 5.
        dateStart = leagueSelect.DateStart;
        totalTimeInSeconds = leagueSelect.Time ?? 0;
        // 6.
        if (checkGroup && signedUp == null)
        {
            Set(title, leagueSelect.GroupName ?? leagueSelect.Name);
        }
        else
        {
            var shown = signedUp ?? leagueSelect;
            Set(title, shown.Name);
            if (shown.Ticket is { } t && t != 0) Set(ticket, (t - (shown.TicketUser ?? 0)).ToString(CultureInfo.InvariantCulture));
        }
    }

    private static void Set(Text? label, string value)
    {
        if (label != null) label.Value = value;
    }

    /// <summary>The button's press.</summary>
    public void Press()
    {
        if (HasLeague) openLeague(leagueSelect);
    }

    public void openLeague(LeagueModel league)
    {
        if (leagueIdSignup != "" && leagueActiveSignup)
        {
            if (timerZeroActive) scripts_main.goToLevel("connect");
            Session.temp["leagues_special_id"] = league.Id;
            if (league.Info != null) NoticeSystem?.show(league.Info);
            return;
        }
        if (leagueIdSignup != "")
        {
            NoticeSystem?.show(new NoticeModel(I18n.Fields["league_special_deactive"], league.Info?.imageUrl, null));
            return;
        }
        ClientPlatform.Current.Browser.Open(SignupUrl(league));
        ClientPlatform.Current.Quit();
    }

    /// <summary>The sign-up page: the group's form when the button stands for several leagues, else the league's own.</summary>
    public string SignupUrl(LeagueModel league) => scripts_main.SERVERURL + "/user/" + Uri.EscapeDataString(scripts_main.token)
        + (checkGroup
            ? "/leagues/signup-group/" + Uri.EscapeDataString(league.Group ?? "")
            : "/leagues/signup/" + Uri.EscapeDataString(league.Id));

    protected override void Update()
    {
        if (!HasLeague || timerText == null) return;
        try
        {
            Tick(ClientPlatform.Current.Clock.Now);
        }
        catch (Exception e) when (e is OverflowException or ArgumentException or FormatException)
        {
            // A countdown that cannot be shown this frame is tried again on the next.
        }
    }

    /// <summary>One frame of the countdown at that moment: the league's clock in the session, the text and its colour.</summary>
    public void Tick(DateTime now)
    {
        var e = (now - dateStart).TotalSeconds;
        var key = "time_play_league_" + leagueSelect.Id;
        if (!Session.temp.ContainsKey(key)) Session.temp[key] = 0;
        double r;
        Color colour;
        if (totalTimeInSeconds < 0)
        {
            var v = e + totalTimeInSeconds;
            Session.temp[key] = v;
            r = -v;
            if (!sendNotification)
            {
                sendNotification = true;
                NotificationManager.SendNotification(leagueSelect.Name, string.Format(CultureInfo.InvariantCulture, I18n.Fields["league_started_notification"], leagueSelect.Name),
                    (int)r, leagueSelect.Id);
            }
            colour = r > 0 ? Red : Blue;
        }
        else
        {
            r = totalTimeInSeconds - e;
            Session.temp[key] = r;
            colour = r > 0 ? Blue : Red;
        }
        if (timerText != null)
        {
            timerText.Value = CountdownText(r);
            timerText.Color = colour;
        }
        if (title != null) title.Color = colour;
    }

    /// <summary>The button's countdown: "DD day HH:MM", "HH:MM:SS", "MM:SS", "SS", or "00:00:00" once it has run out.</summary>
    public static string CountdownText(double seconds)
    {
        if (seconds <= 0) return "00:00:00";
        var r = TimeSpan.FromSeconds(Math.Floor(seconds));
        var c = CultureInfo.InvariantCulture;
        if (r.Days > 0) return string.Format(c, "{0:D2}{1} {2:D2}:{3:D2}", r.Days, I18n.Fields["day"], r.Hours, r.Minutes);
        if (r.Hours > 0) return string.Format(c, "{0:D2}:{1:D2}:{2:D2}", r.Hours, r.Minutes, r.Seconds);
        if (r.Minutes > 0) return string.Format(c, "{0:D2}:{1:D2}", r.Minutes, r.Seconds);
        return string.Format(c, "{0:D2}", r.Seconds);
    }
}
