using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Match;

/// <summary>
/// What happened in the match, on the results panel: one row per question with its text and right
/// answer, a time line on which each pick stands as a small card of the picker's colour where it
/// was made (green-edged when right, faded when wrong), the star of whoever took the point and the
/// powers each side played.
/// </summary>
public sealed partial class GamePlay
{
    /// <summary>Most questions drawn at once: the last ones when a match had more.</summary>
    public const int SummaryRows = 9;

    private static readonly Color MineColor = Color.Hex(0x2f6bd8), TheirColor = Color.Hex(0xd8412f), RightEdge = Color.Hex(0x2fb34a);

    /// <summary>The summary of the finished match, once the server has sent it.</summary>
    public MatchSummary? LastSummary { get; private set; }

    /// <summary>The summary panel, while it exists.</summary>
    public GameObject? SummaryPanel { get; private set; }

    private void OnSummary(MatchReply<MatchSummary> doc)
    {
        if (doc is not { Result: true, Data: { } data } || data.GameId != Match.RoomId) return;
        LastSummary = data;
        if (GameResult != null && GameResult.Find("Result_Summary") == null)
        {
            var b = ScreenParts.ArtButton(GameResult, "Result_Summary", "match_summary_button", new Vec2(0.5f, 0), new Vec2(-330, 70), new Vec2(190, 74), "ui/button_blue", 22);
            b.OnClick.AddListener(ToggleSummary);
            if (b.GameObject.Find("Text")?.GetComponent<Text>() is { } label) { label.Wrap = false; label.BestFit = true; }
        }
        AddRematchButton();
        AddReplayButton();
        if (GameObject.GetComponent<ResultsKeys>() == null) GameObject.AddComponent<ResultsKeys>();
    }

    /// <summary>Opens the summary over the results, or closes it.</summary>
    public void ToggleSummary()
    {
        if (SummaryPanel is { Destroyed: false })
        {
            GameObject.Destroy(SummaryPanel);
            SummaryPanel = null;
            return;
        }
        if (LastSummary is not { } summary || State.Canvas == null) return;
        SummaryPanel = BuildSummary(State.Canvas, summary, KelvaroGame.Current.Profile.Id, Match.NameMe, Match.NamePlayer2);
        SummaryPanel.Find("Summary_Close")?.GetComponent<Button>()?.OnClick.AddListener(ToggleSummary);
    }

    /// <summary>Seconds with one decimal, as the time line's labels show them.</summary>
    public static string Seconds(long ms) => (ms / 1000.0).ToString("0.0", CultureInfo.InvariantCulture) + I18n.Fields["match_summary_seconds"];

    /// <summary>Where on a time line of <paramref name="width"/> a pick made after <paramref name="ms"/> stands, the line covering <paramref name="span"/>.</summary>
    public static float TimeX(long ms, long span, float width) => span <= 0 ? 0 : width * Math.Clamp(ms / (float)span, 0, 1);

    /// <summary>The panel: built on the canvas, above the results.</summary>
    public static GameObject BuildSummary(GameObject canvas, MatchSummary summary, string me, string myName, string theirName)
    {
        var panel = Ui.Image(canvas, "Match_Summary", Vec2.Half, Vec2.Zero, new Vec2(1180, 700), MatchArt.Sprite("ui/panel"));
        var root = panel.GameObject;
        ScreenParts.Tr(Ui.Label(root, "Summary_Title", "", 40, new Vec2(0.5f, 1), new Vec2(0, -48), new Vec2(700, 56), Color.Hex(0x1e2a44)), "match_summary_title").Bold = true;
        var close = ScreenParts.ArtButton(root, "Summary_Close", "match_summary_close", new Vec2(0.5f, 0), new Vec2(0, 46), new Vec2(200, 60), "ui/button", 24);
        _ = close;

        // The two sides' names by their colours, above the lanes.
        var legend = Ui.Node(root, "Summary_Legend", new Vec2(0.5f, 1), new Vec2(0, -94), new Vec2(560, 34));
        Ui.Image(legend, "Mine_Swatch", new Vec2(1, 0.5f), new Vec2(-14, 0), new Vec2(24, 24), null, MineColor);
        Ui.Label(legend, "Mine_Name", myName, 22, new Vec2(1, 0.5f), new Vec2(-130, 0), new Vec2(200, 34), MineColor).Bold = true;
        Ui.Image(legend, "Their_Swatch", new Vec2(0.5f, 0.5f), new Vec2(-14, 0), new Vec2(24, 24), null, TheirColor);
        Ui.Label(legend, "Their_Name", theirName, 22, new Vec2(0.5f, 0.5f), new Vec2(-130, 0), new Vec2(200, 34), TheirColor).Bold = true;

        var questions = summary.Questions.Skip(Math.Max(0, summary.Questions.Count - SummaryRows)).ToList();
        var first = summary.Questions.Count - questions.Count;
        var span = Math.Max(3000, questions.SelectMany(q => q.Picks).Select(p => p.Ms).DefaultIfEmpty(0).Max() + 500);
        // A row, from its right edge (the reading start; a left-to-right language mirrors the panel): number,
        // question, right answer, the time line growing away from it, the star, the powers.
        const float rowW = 1100, rowH = 48, gap = 6, lineX = 330, lineW = 440, starX = 820, powersX = 870;
        var top = 212f;
        if (questions.Count == 0)
            ScreenParts.Tr(Ui.Label(root, "Summary_Empty", "", 28, Vec2.Half, Vec2.Zero, new Vec2(700, 60), Color.Hex(0x1e2a44)), "match_summary_empty");
        for (var i = 0; i < questions.Count; i++)
        {
            var q = questions[i];
            var row = Ui.Image(root, "Summary_Q" + (first + i + 1), Vec2.Half, new Vec2(0, top - i * (rowH + gap)), new Vec2(rowW, rowH), null,
                i % 2 == 0 ? new Color(1, 1, 1, 0.55f) : new Color(0.9f, 0.93f, 1, 0.55f)).GameObject;
            Ui.Label(row, "Number", (first + i + 1).ToString(CultureInfo.InvariantCulture), 24, new Vec2(1, 0.5f), new Vec2(-30, 0), new Vec2(44, 44), Color.Hex(0x1e2a44)).Bold = true;
            Ui.Label(row, "Text", q.Text.Replace(" ", ""), 26, new Vec2(1, 0.5f), new Vec2(-140, 0), new Vec2(170, rowH), Color.Hex(0x1e2a44)).Bold = true;
            var answer = Ui.Image(row, "Answer", new Vec2(1, 0.5f), new Vec2(-262, 0), new Vec2(56, 42), MatchArt.Sprite("ui/answer_card"), RightEdge);
            var at = Ui.Label(answer.GameObject, "Value", q.Answer.ToString(CultureInfo.InvariantCulture), 24, Vec2.Half, Vec2.Zero, new Vec2(60, 44), Color.White);
            at.Bold = true;
            at.BestFit = true;

            // The time line: the player's lane above, the opponent's below; zero at the cards' opening.
            var line = Ui.Image(row, "Timeline", new Vec2(1, 0.5f), new Vec2(-(lineX + lineW / 2), 0), new Vec2(lineW, 3), null, new Color(0.12f, 0.16f, 0.27f, 0.35f)).GameObject;
            foreach (var pick in q.Picks)
            {
                var mine = pick.UserId == me;
                var x = lineW / 2 - TimeX(pick.Ms, span, lineW);
                var card = Ui.Image(line, (mine ? "Mine_" : "Their_") + "Pick_" + pick.Answer.ToString(CultureInfo.InvariantCulture), Vec2.Half,
                    new Vec2(x, mine ? 11 : -11), new Vec2(38, 22), null, pick.Right ? RightEdge : new Color(0.55f, 0.55f, 0.6f, 0.9f));
                var inner = Ui.Image(card.GameObject, "Face", Vec2.Half, Vec2.Zero, new Vec2(32, 16), null, (mine ? MineColor : TheirColor).WithAlpha(pick.Right ? 1 : 0.45f));
                var v = Ui.Label(inner.GameObject, "Value", pick.Answer.ToString(CultureInfo.InvariantCulture), 14, Vec2.Half, Vec2.Zero, new Vec2(32, 16), Color.White);
                v.Bold = true;
                v.BestFit = true;
                Ui.Label(card.GameObject, "Time", Seconds(pick.Ms), 13, Vec2.Half, new Vec2(mine ? 34 : -34, 0), new Vec2(36, 16), mine ? MineColor : TheirColor);
            }

            // Who took the point: that side's star; an empty star when nobody did.
            var role = q.WinnerId == null ? "empty" : q.WinnerId == me ? "mine" : "enemy";
            Ui.Image(row, "Star_" + role, new Vec2(1, 0.5f), new Vec2(-starX, 0), new Vec2(42, 42), MatchArt.Sprite("star/" + role)).PreserveAspect = true;

            // The powers of the question, each side's in its own colour's frame.
            var powers = Ui.Node(row, "Powers", new Vec2(1, 0.5f), new Vec2(-(powersX + 110), 0), new Vec2(220, rowH));
            for (var k = 0; k < q.Powers.Count && k < 5; k++)
            {
                var pw = q.Powers[k];
                var frame = Ui.Image(powers, "Power_" + pw.Name, new Vec2(1, 0.5f), new Vec2(-(22 + k * 44), 0), new Vec2(36, 44), null, pw.UserId == me ? MineColor : TheirColor);
                Ui.Image(frame.GameObject, "Card", Vec2.Half, Vec2.Zero, new Vec2(32, 40), MatchArt.Sprite("power/" + pw.Name)).PreserveAspect = true;
            }
        }
        return root;
    }
}

/// <summary>The results screen's keys: S opens and closes what happened in the match; R plays again (or accepts the opponent's offer).</summary>
public sealed class ResultsKeys : Component
{
    protected override void Update()
    {
        var play = GameObject.GetComponent<GamePlay>();
        if (play is not { ResultsShown: true }) return;
        var keys = Engine.Events.KeysPressed;
        if (keys.Contains(Key.S)) play.ToggleSummary();
        if (keys.Contains(Key.R))
        {
            if (play.RematchOfferPanel is { Destroyed: false }) play.AnswerRematch(true);
            else play.OfferRematch();
        }
    }
}
