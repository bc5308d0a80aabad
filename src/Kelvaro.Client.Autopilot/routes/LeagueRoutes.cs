using System.Collections;
using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Autopilot;

/// <summary>Reads the login notices through to the end: each shown with its picture, then the popup closed.</summary>
public sealed class NoticesRoute : AutopilotRoute
{
    public override string Name => "notices";
    public override string Summary => "read the login notices one after another, each with its picture, to the end";
    public override int Order => 10;
    public override bool KeepsLoginNotices => true;

    public override IEnumerator Run(Autopilot pilot)
    {
        var notices = NoticeSystem.State.LoginNotices.Count;
        if (notices == 0)
        {
            pilot.Fail("the login reply brought no notices");
            yield break;
        }
        var popup = GameObject.Find("NoticePopup")?.GetComponent<NoticeSystem>();
        if (popup == null)
        {
            pilot.Fail("the hub has no notices popup");
            yield break;
        }
        // Opened by itself at the hub's load; from the notices button when another route closed it.
        var opened = false;
        yield return pilot.WaitFor(() => !popup.WaitingToOpen, "the presenter's dialogue to be read before the notices", 90);
        yield return pilot.WaitFor(() => popup.Transform().LocalScale.X > 0.99f, "the notices popup to open", 3, ok => opened = ok);
        if (!opened)
        {
            // Closed by an earlier route: shown again from the first.
            popup.ShowAll(NoticeSystem.State.LoginNotices);
            yield return pilot.WaitFor(() => popup.Transform().LocalScale.X > 0.99f, "the notices popup to open", 5);
        }
        for (var i = 0; i < notices; i++)
        {
            var notice = popup.Notices[popup.NoticeIndex];
            if (notice.ImageUrl != null)
            {
                var shown = false;
                yield return pilot.WaitFor(() => popup.Image?.GetComponent<Image>()?.Sprite != null && popup.Image.ActiveInHierarchy,
                    $"the picture of notice {i + 1}", 20, ok => shown = ok);
                if (!shown)
                {
                    pilot.Fail($"the picture of notice {i + 1} ({notice.ImageUrl}) was not shown");
                    yield break;
                }
            }
            yield return pilot.Pause(0.5);
            pilot.Picture($"notice-{i + 1}");
            pilot.Say($"notice {i + 1} of {notices}: \"{popup.Title?.Value}\" with {notice.Buttons?.Count ?? 0} button(s)");
            yield return pilot.Pause(0.3);
            if (!pilot.TryPress("Notice_Next"))
            {
                pilot.Fail($"the next button of notice {i + 1} could not be pressed");
                yield break;
            }
            yield return pilot.Pause(0.6);
        }
        var closed = false;
        yield return pilot.WaitFor(() => popup.Transform().LocalScale.X < 0.01f, "the notices popup to close after the last", 5, ok => closed = ok);
        if (!closed) pilot.Fail("the notices popup stayed open after the last notice");
    }
}

/// <summary>Enters the special league from its hub button, plays a league match and sees its ticket counted.</summary>
public sealed class LeagueRoute : AutopilotRoute
{
    public override string Name => "league";
    public override string Summary => "enter the special league from its hub button, play a league match, see its ticket counted";
    public override int Order => 20;
    // The league's notice opens in the notices popup.
    public override bool KeepsLoginNotices => true;

    private static LeagueSystem? Button() => GameObject.Find(LeagueEntry.ButtonName)?.GetComponent<LeagueSystem>();

    public override IEnumerator Run(Autopilot pilot)
    {
        // The login notices, if still to come, are closed first.
        var notices = GameObject.Find("NoticePopup")?.GetComponent<NoticeSystem>();
        yield return pilot.WaitFor(() => notices is not { WaitingToOpen: true }, "the presenter's dialogue and the login notices", 90);
        yield return pilot.Pause(0.6);
        yield return pilot.CloseNotices();
        var league = Button();
        if (league is not { HasLeague: true })
        {
            pilot.Fail("the hub has no league button (no special league for this player)");
            yield break;
        }
        var id = league.LeagueSelect.Id;
        var left = TicketsLeft();
        pilot.Say($"league \"{league.LeagueSelect.Name}\" ({id}): {left?.ToString(CultureInfo.InvariantCulture) ?? "no"} ticket(s) left");
        if (league.LeagueIdSignup == "" || !league.LeagueActiveSignup)
        {
            pilot.Fail($"the player is not signed up (active) to league \"{id}\"");
            yield break;
        }
        pilot.Picture("league-button");
        if (!pilot.TryPress(LeagueEntry.ButtonName))
        {
            pilot.Fail("the league button could not be pressed");
            yield break;
        }
        var popup = GameObject.Find("NoticePopup")?.GetComponent<NoticeSystem>();
        yield return pilot.WaitFor(() => popup?.Transform().LocalScale.X > 0.99f, "the league's notice", 5);
        yield return pilot.Pause(0.8);
        pilot.Picture("league-notice");
        // The league's play button leads to the league's stages (or straight to matchmaking).
        while (pilot.Scene == "home")
        {
            if (!pilot.TryPress("Notice_Btn"))
            {
                yield return pilot.Pause(0.2);
                continue;
            }
            yield return pilot.Pause(1.0);
        }
        var model = league.LeagueSelect;
        if (pilot.Scene == "Stages")
        {
            yield return pilot.Settle();
            pilot.Picture("league-stages");
            if (pilot.Text("leagueTitle") != model.Name)
            {
                pilot.Fail($"the stage selection does not name the league (\"{pilot.Text("leagueTitle")}\")");
                yield break;
            }
            yield return pilot.Step("league stage selection", pilot.Options.StepTimeout, "matchmaking", pilot.PickStage());
        }
        var named = false;
        yield return pilot.WaitFor(() => pilot.Scene != "MatchFinding" || pilot.Text("leagueTitle") == model.Name, "the league's name in matchmaking", 10, ok => named = ok);
        if (!named || pilot.Scene == "MatchFinding" && pilot.Text("leagueTitle") != model.Name)
        {
            pilot.Fail("matchmaking does not name the league");
            yield break;
        }
        var matched = false;
        yield return pilot.Step("league matchmaking", pilot.Options.StepTimeout * 2, "an opponent", pilot.FindOpponent(ok => matched = ok));
        if (!matched)
        {
            pilot.Fail("no opponent found for the league match");
            yield break;
        }
        yield return pilot.Step("league match", pilot.Options.StepTimeout * 4, "the results", pilot.PlayMatch());
        // The league's switched-off video offers stay off on its results.
        yield return pilot.Pause(2.5);
        foreach (var (kind, button) in new[] { ("coin", "Video_Coin"), ("xp", "Video_XP"), ("point", "Video_Point") })
            if (model.AdsDisable.Contains(kind) && pilot.Visible(button))
            {
                pilot.Fail($"the results offer the \"{kind}\" video the league switched off");
                yield break;
            }
        yield return pilot.Step("league results", pilot.Options.StepTimeout, "the hub", pilot.LeaveResults());
        State.MatchPlayed = true;
        yield return pilot.CloseNotices();
        yield return pilot.WaitFor(() => Button()?.HasLeague == true, "the league button again", 5);
        var after = TicketsLeft();
        pilot.Picture("league-after");
        if (left is { } before && after != before - 1)
        {
            pilot.Fail($"the league's tickets went from {before} to {after?.ToString(CultureInfo.InvariantCulture) ?? "none"}, not one fewer");
            yield break;
        }
        pilot.Say($"league match played: {after} ticket(s) left");
    }

    private static int? TicketsLeft() =>
        int.TryParse(GameObject.Find("League_Ticket")?.GetComponent<Text>()?.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        /// <summary>Whether this run played a league match.</summary>
        public bool MatchPlayed { get; set; }
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}

/// <summary>Opens the rankings and every tab in turn, and looks at the player's own row.</summary>
public sealed class RankingsRoute : AutopilotRoute
{
    public override string Name => "rankings";
    public override string Summary => "open the rankings and every tab, the league tabs and the global one";
    public override int Order => 30;

    public override IEnumerator Run(Autopilot pilot)
    {
        var ranking = HubController.State.Instance?.GameObject.GetComponent<RankingController>();
        if (ranking == null)
        {
            pilot.Fail("the hub has no rankings");
            yield break;
        }
        if (!pilot.TryPress(RankingsEntry.ButtonName))
        {
            pilot.Fail("the rankings button could not be pressed");
            yield break;
        }
        var loaded = false;
        yield return pilot.WaitFor(() => ranking.Tabs.Count > 0 && ranking.Contents.Count > 0, "the rankings to load", 15, ok => loaded = ok);
        if (!loaded)
        {
            pilot.Fail("the rankings did not load");
            yield break;
        }
        // Results of finished leagues come first, one popup after another.
        for (var shown = 1; pilot.Visible("RankingFinishedPopupBtn"); shown++)
        {
            yield return pilot.Pause(0.8);
            pilot.Picture($"rankings-finished-{shown}");
            pilot.Say($"finished league: \"{pilot.Text("RankingFinishedPopupNumberTxt")}\" {pilot.Text("RankingFinishedPopupTxt")}");
            yield return pilot.Pause(0.3);
            if (!pilot.TryPress("RankingFinishedPopupBtn")) break;
            yield return pilot.Pause(0.8);
        }
        for (var i = 0; i < ranking.Tabs.Count; i++)
        {
            var tab = ranking.Tabs[i];
            if (!pilot.Pointer.Press(tab, out var why))
            {
                pilot.Fail($"tab {i + 1} could not be pressed: {why}");
                yield break;
            }
            yield return pilot.WaitFor(() => ranking.SelectedTab == tab.GetComponent<Tab>()?.TabIndex, $"tab {i + 1}", 3);
            yield return pilot.Pause(0.8);
            var title = tab.GetComponent<Tab>()?.GetTabTitle();
            var mine = GameObject.Find("MyRank")?.Find("Rank_Number")?.GetComponent<Text>()?.Value;
            pilot.Say($"tab {i + 1} \"{title}\": {ranking.Contents.Count} row(s), the player's place {mine}");
            pilot.Picture($"rankings-{i + 1}");
            if (ranking.Contents.Count == 0)
            {
                pilot.Fail($"tab {i + 1} (\"{title}\") shows no rows");
                yield break;
            }
            // A match played in this run puts the player in the running leagues.
            if (i == 0 && (pilot.MatchesPlayed > 0 || LeagueRoute.State.MatchPlayed) && mine == "∞")
            {
                pilot.Fail($"the player played a match but is unranked in \"{title}\"");
                yield break;
            }
        }
        pilot.TryPress("Ranking_Close");
        yield return pilot.Pause(0.8);
    }
}

internal static class RouteExtensions
{
    public static RectTransform Transform(this Component c) => c.GameObject.Transform;

    public static bool Visible(this Autopilot pilot, string name) => pilot.Pointer.Visible(name) != null;
}
