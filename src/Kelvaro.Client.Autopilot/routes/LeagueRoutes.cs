/*
 * Runs three checks from the hub: reading the login notices, playing a special league match, and
 * looking through the rankings. Each route is a coroutine that presses, waits and reads the
 * screen, and ends at the first failed check with pilot.Fail. The notices and league routes watch
 * the same popup and judge it open or closed by its scale. The league route adds to
 * pilot.LeagueMatchesPlayed, which the rankings route reads later to decide whether the player
 * must have a place, so that check depends on what ran before it.
 */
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
        // The popup is looked up before it opens and the reference is kept, because its scale is
        // what later tells open from closed.
        var popup = GameObject.Find(TestIds.NoticePopup);
        if (popup == null)
        {
            pilot.Fail("the hub has no notices popup");
            yield break;
        }
        // They open by themselves once the presenter's dialogue has been read; after another route
        // closed them, the hub's notices button shows them again from the first.
        var opened = false;
        // Not opening within 90 s is no failure yet; the hub button gets its turn below.
        yield return pilot.WaitForNotices(90, ok => opened = ok);
        if (!opened)
        {
            if (!pilot.TryPress(TestIds.NoticesButton))
            {
                pilot.Fail("the login notices did not open and the hub has no notices button (the login brought no notices)");
                yield break;
            }
            yield return pilot.WaitFor(() => Autopilot.NoticesOpen(popup), "the notices popup to open", 5, ok => opened = ok);
            if (!opened) { pilot.Fail("the notices button did not open the notices"); yield break; }
        }
        // The popup can count as opened while it still grows, so the route waits for nearly full
        // size before it reads the counter.
        yield return pilot.WaitFor(() => popup.Transform.LocalScale.X > 0.99f, "the notices popup to open", 3);
        var total = 0;
        // The total is unknown until the first counter is read, so total == 0 lets the first pass
        // in. With "1 / 3" the total becomes 3, passes 2 and 3 follow, and i = 4 ends the loop.
        for (var i = 1; total == 0 || i <= total; i++)
        {
            // "2 / 3": which notice of how many.
            var (at, of) = Counter(pilot);
            // An unreadable counter gives 0 for both numbers and fails here, as does a next press
            // that did not move on: at i = 2 the counter must read 2.
            if (of == 0 || at != i)
            {
                pilot.Fail($"notice {i} is not the one shown (the counter reads \"{pilot.Text(TestIds.NoticeCount)}\")");
                yield break;
            }
            total = of;
            // A notice whose image object is switched off has no picture to wait for and skips
            // this block. One that is on must get its sprite within 20 s.
            if (popup.FindDeep("Notice_Image") is { ActiveSelf: true } picture)
            {
                var shown = false;
                yield return pilot.WaitFor(() => picture.GetComponent<Image>()?.Sprite != null && picture.ActiveInHierarchy,
                    $"the picture of notice {i}", 20, ok => shown = ok);
                if (!shown)
                {
                    pilot.Fail($"the picture of notice {i} was not shown");
                    yield break;
                }
            }
            yield return pilot.Pause(0.5);
            pilot.Picture($"notice-{i}");
            // The prefix search also returns longer names that begin the same way, so the exact
            // name is compared before counting.
            var buttons = pilot.Pointer.VisibleWithPrefix("Notice_Btn").Count(b => b.Name == "Notice_Btn");
            pilot.Say($"notice {i} of {total}: \"{pilot.Text("Notice_Title")}\" with {buttons} button(s)");
            yield return pilot.Pause(0.3);
            // The same button is pressed on the last notice too, where it is expected to close the
            // popup; the wait after the loop checks that.
            if (!pilot.TryPress("Notice_Next"))
            {
                pilot.Fail($"the next button of notice {i} could not be pressed");
                yield break;
            }
            // This leaves time for the next notice and its counter to show before the loop reads
            // them.
            yield return pilot.Pause(0.6);
        }
        var closed = false;
        yield return pilot.WaitFor(() => popup.Transform.LocalScale.X < 0.01f, "the notices popup to close after the last", 5, ok => closed = ok);
        if (!closed) pilot.Fail("the notices popup stayed open after the last notice");
    }

    /// <summary>The popup's counter "2 / 3" as numbers ((0, 0) when it shows none).</summary>
    private static (int At, int Of) Counter(Autopilot pilot)
    {
        // A missing text becomes "", which splits into one part and gives (0, 0).
        // NumberStyles.Integer accepts blanks around a number, so "2 / 3" gives (2, 3).
        var parts = QuestionReader.Normalise(pilot.Text(TestIds.NoticeCount) ?? "").Split('/');
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var at)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var of) ? (at, of) : (0, 0);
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

    /// <summary>The video offers the seeded world's running league switches off on its results.</summary>
    public static readonly string[] SeededHiddenVideos = ["Video_Coin"];

    /// <summary>The league button, when the hub shows one (a player with no special league has none).</summary>
    private static GameObject? Button() => GameObject.Find(LeagueEntry.ButtonName) is { Destroyed: false } b && ScreenPointer.IsShown(b) ? b : null;

    public override IEnumerator Run(Autopilot pilot)
    {
        // The login notices, if still to come, are closed first.
        yield return pilot.WaitForNotices(90, _ => { });
        yield return pilot.Pause(0.6);
        // An open popup is cleared before the league button is looked for and pressed; that no
        // notices came is accepted.
        yield return pilot.CloseNotices();
        if (Button() is not { } button)
        {
            pilot.Fail("the hub has no league button (no special league for this player)");
            yield break;
        }
        // The button wears the league's title and, on its badge, the tickets left.
        var name = button.Find("Text")?.GetComponent<Text>()?.Value ?? "";
        // Read before the match as the base for the comparison at the end. Null means the badge
        // showed no whole number, and then that comparison is skipped.
        var left = TicketsLeft();
        pilot.Say($"league \"{name}\": {left?.ToString(CultureInfo.InvariantCulture) ?? "no"} ticket(s) left");
        pilot.Picture("league-button");
        if (!pilot.TryPress(LeagueEntry.ButtonName))
        {
            pilot.Fail("the league button could not be pressed");
            yield break;
        }
        var popup = GameObject.Find(TestIds.NoticePopup);
        // With no popup the comparison is against null and stays false, so the wait runs its full
        // 5 s.
        yield return pilot.WaitFor(() => popup?.Transform.LocalScale.X > 0.99f, "the league's notice", 5);
        yield return pilot.Pause(0.8);
        pilot.Picture("league-notice");
        // The title is compared with the game's own localised text, so the check holds in
        // whichever language that text was loaded.
        if (pilot.Text("Notice_Title") == I18n.Fields["league_special_deactive"])
        {
            pilot.Fail($"the player's sign-up to league \"{name}\" is not active");
            yield break;
        }
        // The league's play button leads to the league's stages (or straight to matchmaking).
        while (pilot.Scene == "home")
        {
            // The loop ends when the scene changes. A press that fails is tried again after 0.2 s;
            // one that lands gets a second to change the scene before another try.
            if (!pilot.TryPress("Notice_Btn"))
            {
                yield return pilot.Pause(0.2);
                continue;
            }
            yield return pilot.Pause(1.0);
        }
        if (pilot.Scene == "Stages")
        {
            yield return pilot.Settle();
            pilot.Picture("league-stages");
            if (pilot.Text("leagueTitle") != name)
            {
                pilot.Fail($"the stage selection does not name the league (\"{pilot.Text("leagueTitle")}\")");
                yield break;
            }
            yield return pilot.Step("league stage selection", pilot.Options.StepTimeout, "matchmaking", pilot.PickStage());
        }
        var named = false;
        // Leaving matchmaking also satisfies the wait, since an opponent may be found before the
        // name has been seen.
        yield return pilot.WaitFor(() => pilot.Scene != "MatchFinding" || pilot.Text("leagueTitle") == name, "the league's name in matchmaking", 10, ok => named = ok);
        // The scene and name are read again after the wait, so a wrong name still on screen fails
        // even if the wait succeeded.
        if (!named || pilot.Scene == "MatchFinding" && pilot.Text("leagueTitle") != name)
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
        // All three offers are reported, but only those in SeededHiddenVideos fail the route: with
        // Video_Coin and Video_XP showing, Video_Coin is the one named.
        var offered = new[] { "Video_Coin", "Video_XP", "Video_Point" }.Where(pilot.Visible).ToList();
        pilot.Say($"league results: video offers [{string.Join(", ", offered)}]");
        if (offered.Intersect(SeededHiddenVideos).FirstOrDefault() is { } hidden)
        {
            pilot.Fail($"the results offer \"{hidden}\", which the league switched off");
            yield break;
        }
        yield return pilot.Step("league results", pilot.Options.StepTimeout, "the hub", pilot.LeaveResults());
        // Counted once the results have been left and before the ticket check, so a wrong ticket
        // count does not hide the match from the rankings route.
        pilot.LeagueMatchesPlayed++;
        yield return pilot.CloseNotices();
        // The tickets are read from the hub, so the button must be back before the second reading.
        yield return pilot.WaitFor(() => Button() != null, "the league button again", 5);
        var after = TicketsLeft();
        pilot.Picture("league-after");
        // From 3 tickets the badge must now read 2. An unreadable badge also fails, because null
        // differs from 2.
        if (left is { } before && after != before - 1)
        {
            pilot.Fail($"the league's tickets went from {before} to {after?.ToString(CultureInfo.InvariantCulture) ?? "none"}, not one fewer");
            yield break;
        }
        pilot.Say($"league match played: {after} ticket(s) left");
    }

    /// <summary>
    /// A missing badge, an empty text and a text that is no whole number all give null, which keeps
    /// "unknown" apart from 0 tickets.
    /// </summary>
    private static int? TicketsLeft() =>
        int.TryParse(GameObject.Find("League_Ticket")?.GetComponent<Text>()?.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;
}

/// <summary>Opens the rankings and every tab in turn, and looks at the player's own row.</summary>
public sealed class RankingsRoute : AutopilotRoute
{
    public override string Name => "rankings";
    public override string Summary => "open the rankings and every tab, the league tabs and the global one";
    public override int Order => 30;

    /// <summary>The tab buttons in their order on the panel.</summary>
    private static List<GameObject> Tabs() =>
        GameObject.Find("RankTabs")?.Children.Where(t => !t.Destroyed && ScreenPointer.IsShown(t)).ToList() ?? [];

    /// <summary>The rows the list shows (the player's own among them when below the list).</summary>
    private static List<GameObject> Rows() =>
        GameObject.Find("Ranking_Scroll")?.SelfAndDescendants().Where(r => r.Name.StartsWith("RankRow_", StringComparison.Ordinal) && ScreenPointer.IsShown(r)).ToList() ?? [];

    /// <summary>Whether the tab is the chosen one: it stands out in gold.</summary>
    private static bool Chosen(GameObject tab) => tab.GetComponent<Image>() is { Color: var c } && c.R > 0.9f && c.B < 0.5f;

    public override IEnumerator Run(Autopilot pilot)
    {
        if (!pilot.TryPress(RankingsEntry.ButtonName))
        {
            pilot.Fail("the rankings button could not be pressed");
            yield break;
        }
        var loaded = false;
        // The panel can be visible before its contents arrive, so at least one tab and one row
        // must show as well.
        yield return pilot.WaitFor(() => pilot.Visible("RankingPanel") && Tabs().Count > 0 && Rows().Count > 0, "the rankings to load", 15, ok => loaded = ok);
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
            // A press that fails leaves the loop without failing the route; the tabs are then
            // tried as they are.
            if (!pilot.TryPress("RankingFinishedPopupBtn")) break;
            yield return pilot.Pause(0.8);
        }
        // Counted after the popups are gone, and kept as the number of turns for the loop.
        var count = Tabs().Count;
        for (var i = 0; i < count; i++)
        {
            // The tabs are looked up again on each turn instead of being held from before, so a
            // rebuilt tab bar does not leave the route with destroyed objects.
            var tab = Tabs()[i];
            if (!pilot.Pointer.Press(tab, out var why))
            {
                pilot.Fail($"tab {i + 1} could not be pressed: {why}");
                yield break;
            }
            // Destroyed is tested first, so the colour is not read from a tab that has gone.
            yield return pilot.WaitFor(() => !tab.Destroyed && Chosen(tab), $"tab {i + 1}", 3);
            yield return pilot.Pause(0.8);
            var title = tab.FindDeep("TabTitle")?.GetComponent<Text>()?.Value;
            var mine = GameObject.Find("MyRank")?.Find("Rank_Number")?.GetComponent<Text>()?.Value;
            var rows = Rows().Count;
            pilot.Say($"tab {i + 1} \"{title}\": {rows} row(s), the player's place {mine}");
            pilot.Picture($"rankings-{i + 1}");
            if (rows == 0)
            {
                pilot.Fail($"tab {i + 1} (\"{title}\") shows no rows");
                yield break;
            }
            // A match played in this run puts the player in the running leagues.
            if (i == 0 && pilot.MatchesPlayed + pilot.LeagueMatchesPlayed > 0 && mine == "∞")
            {
                // Only the first tab is held to this, and only when the two match counters add up
                // to more than 0; "∞" is what the panel shows for a player without a place.
                pilot.Fail($"the player played a match but is unranked in \"{title}\"");
                yield break;
            }
        }
        pilot.TryPress("Ranking_Close");
        yield return pilot.Pause(0.8);
    }
}

/// <summary>
/// Gives the routes short forms for common lookups; Visible turns the pointer's object-or-null
/// answer into a bool, which also lets it serve directly as a filter over names.
/// </summary>
internal static class RouteExtensions
{
    public static RectTransform Transform(this Component c) => c.GameObject.Transform;

    public static bool Visible(this Autopilot pilot, string name) => pilot.Pointer.Visible(name) != null;
}
