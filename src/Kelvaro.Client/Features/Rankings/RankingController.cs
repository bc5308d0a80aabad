
/*
 * Loads the rankings in a routine and turns the reply into tabs, rows, a countdown and popups.
 * GetRankingList opens the panel, makes a first session call and, if that succeeds, runs
 * GetRankingLeagueList, which passes its reply to Apply. Apply rebuilds the tabs, starts the popup
 * chain and selects the first tab; SelectTab clears the rows and hands over to ShowRanking or
 * ShowLeagueList. Tabs and _tabLeague are parallel lists that must grow and empty together. One
 * countdown at most runs, held in Timer.
 */
using System.Collections;
using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Rankings;

/// <summary>
/// The rankings panel: a tab per active ranking league (its standings, prizes per place and a
/// countdown to its end) and a tab of the global ranking, the player's own row under the list,
/// and the results of leagues the player finished since the last visit, one popup after another.
/// </summary>
public sealed class RankingController : Component
{
    /// <summary>The hub the panel stands on (set with the panel).</summary>
    public IHub? Hub;
    /// <summary>
    /// Resolved at the first read and then kept, so a later change of the current platform is not
    /// picked up here.
    /// </summary>
    private ClientPlatform? _platform;
    /// <summary>The machine's services, handed in by the rankings panel (one made bare takes its game's).</summary>
    public ClientPlatform Platform { get => _platform ??= ClientPlatform.Current; init => _platform = value; }

    private Wallet? _wallet;
    /// <summary>The player's coins, handed in by the rankings panel (one made bare takes its game's).</summary>
    public Wallet Wallet { get => _wallet ??= KelvaroGame.Current.Wallet; init => _wallet = value; }

    // ---- set with the scene ----
    public AudioSource? PressFx;
    /// <summary>Row backgrounds: 0–2 places 1–3, 3 and 4 alternating from place 4, 5 the player's extra row.</summary>
    public Sprite?[] RankmodelImage = new Sprite?[6];
    /// <summary>Makes one row (the template) under a container.</summary>
    public Func<GameObject, GameObject>? RankObj;
    /// <summary>
    /// Parent of the rows. It is hidden when the server does not answer and shown again when the
    /// panel is next opened through GetRankingList.
    /// </summary>
    public GameObject? ScrollContent;
    public GameObject? RankTabs;
    /// <summary>Makes one tab (with its <see cref="Tab"/> component and a child text "TabTitle") under a container.</summary>
    public Func<GameObject, GameObject>? Tab;
    public Sprite?[] LeaguesPOPUPRanks = new Sprite?[3];
    /// <summary>The panel itself (shown on opening).</summary>
    public GameObject? Panel;
    public Vec2 TabTemplateSize = new(190, 60);

    // ---- run time ----
    public IReadOnlyList<RankingLeague>? Leagues;
    /// <summary>
    /// The last global ranking received. A reply without one leaves this value as it was but adds
    /// no tab that would show it.
    /// </summary>
    public RankingReply? Ranking;
    /// <summary>
    /// The rows now under ScrollContent; ClearRows empties both.
    /// </summary>
    public readonly List<GameObject> Contents = [];
    /// <summary>
    /// The position here is the tab's index, which its click listener and _tabLeague use too.
    /// </summary>
    public readonly List<GameObject> Tabs = [];
    /// <summary>
    /// Copied from TabTemplateSize by MakeTabs, which must therefore run before AddTab or SelectTab
    /// reads it.
    /// </summary>
    public Vec2 DefaultTabSize;
    public Routine? Timer;
    /// <summary>What each tab shows: a league's position in <see cref="Leagues"/>, or -1 for the global ranking.</summary>
    private readonly List<int> _tabLeague = [];
    /// <summary>The tab selected last.</summary>
    public int SelectedTab { get; private set; } = -1;

    private static string Tr(string key) => I18n.Fields[key];
    /// <summary>
    /// The invariant culture keeps numbers alike whatever the device's locale.
    /// </summary>
    private static string N(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Opens the panel and loads it.</summary>
    public void GetRankingList() => StartRoutine(GetRankingListRoutine());

    /// <summary>
    /// Runs the two calls one after the other under a single waiting overlay, which stays up until
    /// the second has ended or one has failed.
    /// </summary>
    private IEnumerator GetRankingListRoutine()
    {
        // 1.
        var waiting = Kelvaro.Engine.GameObject.Find("Blur_Waiting");
        ClientState.ShowingScale(waiting);
        if (Panel != null)
        {
            Panel.SetAsLastSibling();
            ClientState.ShowingScale(Panel);
        }
        ClearRows();
        ScrollContent?.SetActive(true);
        // 2.
        var ok = false;
        // Just the success of this call matters; its data is dropped, and what the panel shows
        // comes from GetRankingLeagueList. A failure of whatever kind leaves ok false.
        yield return ServerCall.Session(Endpoints.Ranking, NoFields.Value, _ => ok = true, onFailure: f =>
        {
            if (f == CallFailure.NoResponse) TransportFailed();
        });
        if (!ok)
        {
            // Covers the failures that TransportFailed does not handle; after a missing response
            // the overlay has been hidden there already.
            ClientState.HidingScale(waiting);
            yield break;
        }
        yield return GetRankingLeagueList();
    }

    private void TransportFailed()
    {
        ClientState.HidingScale(Kelvaro.Engine.GameObject.Find("Blur_Waiting"));
        ScrollContent?.SetActive(false);
    }

    /// <summary>Loads the standings, the global ranking and the finished results.</summary>
    public IEnumerator GetRankingLeagueList()
    {
        // 1.
        ClearRows();
        // Stays null on failure. The routine then ends with the rows cleared but the earlier tabs
        // still in place, since MakeTabs is reached through Apply alone.
        ServerReply<RankingLeaguesReply>? reply = null;
        yield return ServerCall.Session(Endpoints.RankingLeagues, NoFields.Value, r => reply = r, onFailure: f =>
        {
            if (f == CallFailure.NoResponse) TransportFailed();
        });
        // 2. (a status other than 200 has sent the player to start-up already)
        ClientState.HidingScale(Kelvaro.Engine.GameObject.Find("Blur_Waiting"));
        if (reply == null) yield break;
        Apply(reply);
    }

    /// <summary>A standings reply on screen: the tabs, the finished results, the first tab selected.</summary>
    public void Apply(ServerReply<RankingLeaguesReply> reply)
    {
        var data = reply.Data;
        // The prizes this call paid are in the coins it names: every coin label shows them.
        if (reply.Result && data.UserCoin is { } balance) Wallet.Set(balance);
        // 3.
        Leagues = reply.Result ? data.Leagues : null;
        // Has to come before the global tab is added, because it empties both tab lists. The
        // global ranking thus stands last, after the leagues.
        MakeTabs();
        // 4.
        if (data.Ranking is { } global)
        {
            Ranking = new RankingReply(global, data.UserRank);
            AddTab(Tr("globalRanking"), -1);
        }
        // 5.
        if (data.UserLeaguesBefore is { Count: > 0 } before) ShowReward(before, 0);
        // 6.
        if (Tabs.Count > 0) SelectTab(0);
    }

    /// <summary>
    /// Tabs skip inactive leagues, so a tab's index can differ from its league's position. With
    /// leagues active, inactive, active, the tabs map to 0 and 2, and the global tab added later to
    /// -1. Null Leagues still clears the old tabs.
    /// </summary>
    public void MakeTabs()
    {
        if (RankTabs != null)
            foreach (var child in RankTabs.Children.ToList()) Kelvaro.Engine.GameObject.Destroy(child);
        Tabs.Clear();
        _tabLeague.Clear();
        DefaultTabSize = TabTemplateSize;
        if (Leagues == null) return;
        for (var i = 0; i < Leagues.Count; i++)
        {
            var league = Leagues[i];
            if (league.Active != true) continue;
            AddTab(league.Name ?? "", i);
        }
    }

    private void AddTab(string titleText, int league)
    {
        // Leaves before touching either list, which keeps Tabs and _tabLeague the same length.
        if (Tab == null || RankTabs == null) return;
        var tab = Tab(RankTabs);
        tab.Transform.SizeDelta = DefaultTabSize;
        // Taken before the tab is added, so it is the tab's own position; the listener captures
        // this local and keeps it.
        var index = Tabs.Count;
        if (tab.GetComponent<Tab>() is { } t)
        {
            t.SetTabIndex(index);
            t.SetTabTitle(titleText);
        }
        if (tab.FindDeep("TabTitle")?.GetComponent<Text>() is { } label) label.Value = titleText;
        tab.GetComponent<Button>()?.OnClick.AddListener(() => SelectTab(index));
        Tabs.Add(tab);
        _tabLeague.Add(league);
    }

    /// <summary>
    /// An index outside the tabs is ignored and leaves the present selection and rows alone.
    /// </summary>
    public void SelectTab(int x)
    {
        if (x < 0 || x >= Tabs.Count) return;
        // 1.
        PressFx?.Play();
        ClearRows();
        SelectedTab = x;
        // 2.
        for (var i = 0; i < Tabs.Count; i++)
        {
            var tab = Tabs[i];
            if (i == x)
            {
                // The chosen tab grows by 10 in height, from 190 × 60 to 190 × 70 with the default
                // template. The loop resets the others too, so the earlier selection need not be
                // remembered.
                tab.Transform.SizeDelta = DefaultTabSize + new Vec2(0, 10);
                if (tab.GetComponent<Image>() is { } img) img.Color = Color.Hex(0xffd23f);
            }
            else
            {
                tab.Transform.SizeDelta = DefaultTabSize;
                if (tab.GetComponent<Image>() is { } img) img.Color = Color.White;
            }
        }
        // A negative entry means the global ranking; otherwise the entry, not x, is the position
        // in Leagues.
        if (_tabLeague[x] < 0) ShowRanking();
        else ShowLeagueList(_tabLeague[x]);
    }

    private void ClearRows()
    {
        if (ScrollContent != null)
            foreach (var child in ScrollContent.Children.ToList()) Kelvaro.Engine.GameObject.Destroy(child);
        Contents.Clear();
    }

    /// <summary>
    /// Adds the row for zero-based position i, so i = 0 is place 1. Returns null when the template
    /// or the container is missing, which callers must allow for.
    /// </summary>
    private GameObject? Row(int i, int level, string username, long point, long xp)
    {
        if (RankObj == null || ScrollContent == null) return null;
        var row = RankObj(ScrollContent);
        row.Name = "RankRow_" + (i + 1);
        // The first three places have their own backgrounds, then 3 and 4 alternate: i = 3 gives
        // 3, i = 4 gives 4, i = 5 gives 3 again.
        var background = i < 3 ? i : i % 2 == 1 ? 3 : 4;
        if (row.GetComponent<Image>() is { } img) img.Sprite = RankmodelImage[background];
        SetText(row, "Rank_Number", i < 3 ? "" : N(i + 1));
        SetRow(row, level, username, point, xp);
        // The first three places show a medal in place of the number, which was blanked above.
        if (i < 3 && row.FindDeep("Rank_Medal") is { } medal && medal.GetComponent<Image>() is { } m)
        {
            m.Sprite = LeaguesPOPUPRanks[i];
            medal.SetActive(true);
            MedalMarks.Place(medal, i + 1);
        }
        Contents.Add(row);
        return row;
    }

    /// <summary>
    /// Leaves the place number to the caller, because rows, the extra row and "MyRank" each work it
    /// out differently.
    /// </summary>
    private static void SetRow(GameObject row, int level, string username, long point, long xp)
    {
        SetText(row, "Rank_Level", N(level));
        SetText(row, "Rank_Username", username);
        SetText(row, "Rank_Point", N(point));
        SetText(row, "Rank_Xp", N(xp));
    }

    private static void SetText(GameObject? root, string name, string value)
    {
        // A missing child or Text is passed over silently, so a renamed object shows up as text
        // that does not change, not as an error.
        if (root?.FindDeep(name)?.GetComponent<Text>() is { } t) t.Value = value;
    }

    private static GameObject? MyRank => Kelvaro.Engine.GameObject.Find("MyRank");

    /// <summary>
    /// Adds to the rows already there, so the list must be cleared first, as SelectTab does. The
    /// countdown is stopped because it belongs to a league tab.
    /// </summary>
    public void ShowRanking()
    {
        // 1.
        PressFx?.Play();
        StopTimer();
        // 2.
        if (Ranking?.Ranking is { } list)
            for (var i = 0; i < list.Count; i++)
            {
                var e = list[i];
                Row(i, e.Level, e.Username, e.Point, e.Xp);
            }
        // 3.
        var mine = MyRank;
        // Without a ranking or a user rank the player's place reads 0.
        SetText(mine, "Rank_Number", N((int)(Ranking?.UserRank ?? 0)));
        if (mine != null) SetRow(mine, KelvaroGame.Current.Profile.Level, KelvaroGame.Current.Profile.DisplayName, KelvaroGame.Current.Profile.Point, KelvaroGame.Current.Profile.Xp);
    }

    /// <summary>
    /// Like ShowRanking, it expects cleared rows. An index outside Leagues returns before the
    /// running countdown is touched.
    /// </summary>
    public void ShowLeagueList(int index)
    {
        if (Leagues == null || index < 0 || index >= Leagues.Count) return;
        var l = Leagues[index];
        // 1.
        DateTime end;
        // The seconds left are preferred to the end date: they are added to the device's clock,
        // and LeagueTimer subtracts that same clock, so a wrongly set device cancels out.
        // Otherwise DateEnd is read as UTC, and an unreadable date becomes now, which leaves the
        // countdown empty.
        if (l.RemainingTime is { } left) end = Platform.Clock.UtcNow.AddSeconds(left);
        else if (DateTime.TryParse(l.DateEnd, CultureInfo.InvariantCulture,
                     DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at)) end = at;
        else end = Platform.Clock.UtcNow;
        // Stops the previous league's countdown first; two running at once would overwrite each
        // other on the same label.
        StopTimer();
        Timer = StartRoutine(LeagueTimer(end));
        // 2.
        var rewards = l.Rewards;
        var users = l.Users;
        for (var i = 0; i < users.Count; i++)
        {
            var u = users[i];
            var row = Row(i, u.Level, u.Username, u.Point, u.Xp);
            // Rewards are matched to rows by position: three rewards and ten users give a badge to
            // the first three rows. A reward without coins reads 0.
            if (row != null && rewards != null && i < rewards.Count && row.FindDeep("Reward") is { } badge)
            {
                badge.SetActive(true);
                SetText(badge, "coinText", N(l.RewardCoin(i) ?? 0));
            }
        }
        // 3.
        var rank = l.Rank;
        var point = l.Point;
        var xp = l.Xp;
        // The player gets an extra row when ranked below the listed users: rank 57 with 50 users
        // adds one, while rank 12 or -1 does not.
        if (rank > users.Count && RankObj != null && ScrollContent != null)
        {
            var row = RankObj(ScrollContent);
            row.Name = "RankRow_Me";
            if (row.GetComponent<Image>() is { } img) img.Sprite = RankmodelImage[5];
            SetText(row, "Rank_Number", N(rank));
            SetRow(row, KelvaroGame.Current.Profile.Level, KelvaroGame.Current.Profile.DisplayName, point, xp);
            Contents.Add(row);
        }
        // 4.
        var mine = MyRank;
        if (mine == null) return;
        SetRow(mine, KelvaroGame.Current.Profile.Level, KelvaroGame.Current.Profile.DisplayName, point, xp);
        // Rank -1 stands for a player without a place. These texts must follow SetRow, which has
        // just written the point and xp they replace.
        if (rank == -1)
        {
            SetText(mine, "Rank_Number", "∞");
            SetText(mine, "Rank_Point", "-");
            SetText(mine, "Rank_Xp", "-");
        }
        else SetText(mine, "Rank_Number", N(rank));
    }

    /// <summary>Once now and then every second: the time left to <paramref name="t"/> (UTC) on "LeagueTimer".</summary>
    public IEnumerator LeagueTimer(DateTime t)
    {
        // Never ends by itself; StopTimer ends it. The time left is worked out anew from the end
        // on each pass, so late ticks do not add up, and the label is looked up each time because
        // it may be absent.
        while (true)
        {
            if (Kelvaro.Engine.GameObject.Find("LeagueTimer")?.GetComponent<Text>() is { } label) label.Value = TimerText(t - Platform.Clock.UtcNow);
            yield return Wait.Realtime(1);
        }
    }

    /// <summary>The parts of the time left above zero (days, hours, minutes, seconds), each as the number, a space, its word and a space; empty once passed.</summary>
    public static string TimerText(TimeSpan d)
    {
        // Parts equal to zero are left out: 1 day, 0 hours, 5 minutes and 9 seconds gives three
        // parts, with no hour. Less than one second left gives an empty text as well.
        if (d <= TimeSpan.Zero) return "";
        var s = "";
        if (d.Days > 0) s += d.Days + " " + Tr("day") + " ";
        if (d.Hours > 0) s += d.Hours + " " + Tr("hour") + " ";
        if (d.Minutes > 0) s += d.Minutes + " " + Tr("minutes") + " ";
        if (d.Seconds > 0) s += d.Seconds + " " + Tr("secounds") + " ";
        return s;
    }

    public void StopTimer()
    {
        StopRoutine(Timer);
        Timer = null;
        // Blanks the label, as the last written time would otherwise remain on screen under the
        // next tab.
        if (Kelvaro.Engine.GameObject.Find("LeagueTimer")?.GetComponent<Text>() is { } label) label.Value = "";
    }

    /// <summary>The finished-league popup of result <paramref name="i"/>; its button presents the next one.</summary>
    public void ShowReward(IReadOnlyList<LeagueResult> before, int i)
    {
        if (i < 0 || i >= before.Count) return;
        var e = before[i];
        var popup = Kelvaro.Engine.GameObject.Find("RankingFinishedPopup");
        // Without a "BlackBG" child the popup itself is searched for the parts.
        var bg = popup?.Find("BlackBG") ?? popup;
        if (popup == null || bg == null) return;
        // 1.
        var picture = bg.FindDeep("RankingFinishedPopupBG");
        // Tries the cached picture first and downloads when that yields null and the result names
        // an image. The title becomes a file name, so odd characters in it can throw; the listed
        // exceptions are caught so that the result still appears without its picture.
        try
        {
            var title = e.LeagueTitle ?? "";
            var path = ClientState.CachePath("Leagues", title + ".png");
            if (Hub?.LoadImage(path, picture) == null && e.LeagueImage is { } image)
                Hub?.DownloadImage(ClientState.State.ServerUrl + image, path, picture);
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException)
        {
            ClientState.SaveFile("__________________league image download and load Error____________");
        }
        // 2.
        var place = e.UserRank;
        var medal = bg.FindDeep("RankingFinishedPopupRanK")?.GetComponent<Image>();
        // One popup object serves all results in turn, so each branch sets both the medal's
        // opacity and the number. Place 2 shows picture 1 and no number; place 7 hides the medal
        // and shows "7".
        if (place is >= 1 and <= 3)
        {
            if (medal != null)
            {
                medal.Sprite = LeaguesPOPUPRanks[place - 1];
                medal.Color = medal.Color with { A = 1 };
            }
            SetText(bg, "RankingFinishedPopupUserRank", "");
        }
        else
        {
            if (medal != null) medal.Color = medal.Color with { A = 0 };
            SetText(bg, "RankingFinishedPopupUserRank", N(place));
        }
        // 3.
        SetText(bg, "RankingFinishedPopupNumberTxt", Tr("endofPeriod") + " " + N(e.LeaguePeriod));
        // 4.
        var coinBadge = bg.FindDeep("RankingFinishedPopupCoin");
        // The badge is switched on or off on each path for the same reason. A reward that holds no
        // coins keeps the prize text but hides the badge.
        if (!e.HasRewards)
        {
            coinBadge?.SetActive(false);
            SetText(bg, "RankingFinishedPopupTxt", Tr("ranking_no_prize"));
        }
        else
        {
            SetText(bg, "RankingFinishedPopupTxt", Tr("yourRank") + " " + N(place) + Tr("getRankReward") + " ");
            if (e.Rewards?.Coin is { } coin)
            {
                coinBadge?.SetActive(true);
                SetText(coinBadge, "RankingPopupCoinNumber", N(coin));
            }
            else coinBadge?.SetActive(false);
        }
        // 5.
        popup.SetAsLastSibling();
        ClientState.ShowingScale(popup);
        var button = bg.FindDeep("RankingFinishedPopupBtn")?.GetComponent<Button>();
        if (button != null)
        {
            // Drops the listener of the previous result, which would otherwise fire again on the
            // next click. With three results the button leads from 0 to 1 to 2, and the last click
            // hides the popup.
            button.OnClick.RemoveAllListeners();
            if (i + 1 < before.Count) button.OnClick.AddListener(() => ShowReward(before, i + 1));
            else button.OnClick.AddListener(() => ClientState.HidingScale(popup));
        }
    }
}
