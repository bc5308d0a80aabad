using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Friends;

/// <summary>
/// The profile page's additions: the skill rating beside the rank, and for the player's own
/// profile the "recent matches" button, which opens the list of the last finished matches
/// (newest first, won ones ticked and lost ones crossed), each with "Watch again", and the
/// progress button (<see cref="ProgressPanel"/>).
/// </summary>
public static class RecentMatches
{
    public const int Rows = 20;
    private static readonly Color Gold = Color.Hex(0xffd23f);

    /// <summary>Adds the rating row and the button to the profile page's contents.</summary>
    public static void Build(GameObject contents, Component owner)
    {
        Outline(Ui.Label(contents, "ratingProfile_Label", I18n.Fields["profile_rating"], 26, new Vec2(1, 1), new Vec2(-540, -454), new Vec2(200, 44), Color.White, TextAnchor.MiddleRight));
        Outline(Ui.Label(contents, "ratingProfileInt", "", 30, new Vec2(1, 1), new Vec2(-720, -454), new Vec2(140, 44), Gold)).Bold = true;
        var open = Ui.Button(contents, "RecentMatches_Btn", I18n.Fields["recent_open"], new Vec2(0, 1), new Vec2(150, -36), new Vec2(260, 56),
            HubArt.Sprite("ui/button_blue", 164), Color.White, 22);
        open.OnClick.AddListener(() => Open(owner));
        var progress = Ui.Button(contents, "Progress_Btn", I18n.Fields["progress_open"], new Vec2(0, 1), new Vec2(150, -100), new Vec2(260, 52),
            HubArt.Sprite("ui/button_blue", 164), Color.White, 22);
        progress.OnClick.AddListener(() => ProgressPanel.Open(owner));
    }

    /// <summary>Shows a profile's rating; the button only on the player's own profile.</summary>
    public static void Show(GameObject? contents, ProfileReply profile)
    {
        if (contents?.FindDeep("ratingProfileInt")?.GetComponent<Text>() is { } value)
            value.Value = Math.Round(profile.Rating).ToString(CultureInfo.InvariantCulture);
        contents?.FindDeep("RecentMatches_Btn")?.SetActive(profile.Id == KelvaroGame.Current.Profile.Id);
        contents?.FindDeep("Progress_Btn")?.SetActive(profile.Id == KelvaroGame.Current.Profile.Id);
    }

    /// <summary>Fetches the player's recent matches and lays them out over the screen.</summary>
    public static void Open(Component owner) =>
        ServerCall.Start(owner, Endpoints.ReplaysList, NoFields.Value, reply =>
        {
            Log.Debug($"recent matches: {(reply.Result ? reply.Data.Items.Count + " listed" : "refused")}");
            if (!reply.Result) { ClientState.ShowToast(I18n.Fields["replay_unavailable"], false); return; }
            Build(owner, reply.Data.Items);
        }, onFailure: f => Log.Warning("recent matches: " + f));

    /// <summary>The list panel on the canvas.</summary>
    public static GameObject? Build(Component owner, IReadOnlyList<ReplayEntry> entries)
    {
        if (GameObject.Find("Canvas") is not { } canvas) return null;
        if (GameObject.Find("RecentMatches") is { } old) GameObject.Destroy(old);
        var panel = Ui.Image(canvas, "RecentMatches", Vec2.Half, Vec2.Zero, new Vec2(1180, 640), HubArt.Panel(1180, 640)).GameObject;
        Outline(Ui.Label(panel, "Recent_Title", I18n.Fields["recent_title"], 34, new Vec2(0.5f, 1), new Vec2(0, -44), new Vec2(700, 56), Gold)).Bold = true;
        var close = Ui.Button(panel, "Recent_Close", I18n.Fields["recent_close"], new Vec2(0.5f, 0), new Vec2(0, 40), new Vec2(200, 56), HubArt.Sprite("ui/button_red", 164), Color.White, 22);
        close.OnClick.AddListener(() => GameObject.Destroy(panel));
        if (entries.Count == 0)
            Outline(Ui.Label(panel, "Recent_Empty", I18n.Fields["recent_empty"], 28, Vec2.Half, Vec2.Zero, new Vec2(900, 60), Color.White));
        for (var i = 0; i < entries.Count && i < Rows; i++)
        {
            var e = entries[i];
            var column = i / 10;
            var rowY = -100 - (i % 10) * 46f;
            // The first column is at the reading start: the right as built (a left-to-right language mirrors the panel).
            var x = column == 0 ? 290 : -290;
            var row = Ui.Image(panel, "Recent_Row_" + i, new Vec2(0.5f, 1), new Vec2(x, rowY), new Vec2(560, 42), null, new Color(0.05f, 0.07f, 0.16f, 0.55f)).GameObject;
            var outcome = e.Outcome switch { ReplayEntry.Win => "recent_win", ReplayEntry.Loss => "recent_loss", _ => "recent_draw" };
            var when = DateTimeOffset.FromUnixTimeMilliseconds(e.FinishedAt).ToLocalTime().ToString("MM/dd HH:mm", CultureInfo.InvariantCulture);
            var text = string.Format(CultureInfo.InvariantCulture, I18n.Fields["recent_row"], I18n.Fields[outcome], e.Point, e.OpponentPoint, e.OpponentName);
            var colour = e.Outcome == ReplayEntry.Win ? Color.Hex(0x9ff0b0) : e.Outcome == ReplayEntry.Loss ? Color.Hex(0xffb0a4) : Color.White;
            var mark = Ui.Node(row, "Recent_Mark", new Vec2(1, 0.5f), new Vec2(-24, 0), new Vec2(36, 36));
            if (e.Outcome == ReplayEntry.Win) VerdictMarks.Right(mark, 34);
            else if (e.Outcome == ReplayEntry.Loss) VerdictMarks.Wrong(mark, 34);
            var label = Ui.Label(row, "Recent_Text", text + "  " + when, 20, Vec2.Half, new Vec2(52, 0), new Vec2(330, 40), colour, TextAnchor.MiddleRight);
            label.Wrap = false;
            label.BestFit = true;
            Outline(label, 1.5f);
            var watch = Ui.Button(row, "Recent_Watch_" + i, I18n.Fields["replay_watch"], new Vec2(0, 0.5f), new Vec2(78, 0), new Vec2(150, 38),
                HubArt.Sprite("ui/button_blue", 164), Color.White, 18);
            var game = e.GameId;
            watch.OnClick.AddListener(() => MatchReplays.Fetch(owner, game));
        }
        return panel;
    }

    private static Text Outline(Text t, float width = 2)
    {
        t.OutlineWidth = width;
        t.OutlineColor = new Color(0, 0, 0, 0.85f);
        return t;
    }
}
