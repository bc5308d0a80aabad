using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Friends;

/// <summary>
/// The progress panel (from the own profile): for each operation of the questions the share
/// answered right and the median time, over the kept matches and match by match as a plot, with
/// its trend in words; wins and losses over time as a plot; the best and the worst kinds of
/// question. Plots by <see cref="ProgressPlots"/>; every word is the game's own text.
/// </summary>
public static class ProgressPanel
{
    public const int PlotWidth = 540, PlotHeight = 250;
    private static readonly Color Gold = Color.Hex(0xffd23f), Ink = new(0, 0, 0, 0.85f);
    private static readonly string[] OperationKeys = ["progress_op_add", "progress_op_subtract", "progress_op_multiply", "progress_op_divide"];

    /// <summary>Fetches the figures and opens the panel over the screen.</summary>
    public static void Open(Component owner) =>
        ServerCall.Start(owner, Endpoints.ReplaysProgress, NoFields.Value, reply =>
        {
            if (!reply.Result) { ClientState.ShowToast(I18n.Fields["replay_unavailable"], false); return; }
            Build(reply.Data);
        });

    /// <summary>"better", "worse" or "steady": the last three matches with the operation against all of them.</summary>
    public static string Trend(OperationProgress op)
    {
        var played = op.ByMatch.Where(m => m.Answered > 0).ToList();
        if (played.Count < 4) return "progress_trend_few";
        var recent = played.TakeLast(3).ToList();
        var recentShare = recent.Sum(m => m.ShareRight * m.Answered) / recent.Sum(m => m.Answered);
        var delta = recentShare - op.Overall.ShareRight;
        return delta > 0.05 ? "progress_trend_better" : delta < -0.05 ? "progress_trend_worse" : "progress_trend_steady";
    }

    public static GameObject? Build(ProgressReply progress)
    {
        if (GameObject.Find("Canvas") is not { } canvas) return null;
        if (GameObject.Find("ProgressPanel") is { } old) GameObject.Destroy(old);
        var panel = Ui.Image(canvas, "ProgressPanel", Vec2.Half, Vec2.Zero, new Vec2(1200, 680), HubArt.Panel(1200, 680)).GameObject;
        Label(panel, "Progress_Title", I18n.Fields["progress_title"], 34, new Vec2(0.5f, 1), new Vec2(0, -40), new Vec2(800, 52), Gold).Bold = true;
        var close = Ui.Button(panel, "Progress_Close", I18n.Fields["recent_close"], new Vec2(0.5f, 0), new Vec2(0, 36), new Vec2(200, 54), HubArt.Sprite("ui/button_red", 164), Color.White, 22);
        close.OnClick.AddListener(() => GameObject.Destroy(panel));
        if (progress.Outcomes.Count == 0)
        {
            Label(panel, "Progress_Empty", I18n.Fields["progress_empty"], 28, Vec2.Half, Vec2.Zero, new Vec2(900, 60), Color.White);
            return panel;
        }
        // The two plots, the share right at the reading start: the right as built (a left-to-right
        // language mirrors the panel). The plots are pictures and keep their axes; so do the legends
        // under them, which name the lines in the plots' order.
        var (first, second) = (290f, -290f);
        Plot(panel, "Progress_SharePlot", ProgressPlots.ShareByMatch(progress, PlotWidth, PlotHeight), first, "progress_share_title", "progress_axis_share");
        Plot(panel, "Progress_ResultsPlot", ProgressPlots.WinsAndLosses(progress, PlotWidth, PlotHeight), second, "progress_results_title", "progress_axis_count");
        // Legends under the plots: a shape and a colour for each line.
        var legendY = -436f;
        var shareLegend = Ui.Node(panel, "Progress_ShareLegend", new Vec2(0.5f, 1), new Vec2(first, legendY), new Vec2(PlotWidth, 30));
        var resultsLegend = Ui.Node(panel, "Progress_ResultsLegend", new Vec2(0.5f, 1), new Vec2(second, legendY), new Vec2(PlotWidth, 30));
        for (var i = 0; i < OperationKeys.Length; i++)
            LegendItem(shareLegend, "Progress_Legend_" + i, -200 + i * 135, ProgressPlots.OperationStyle[i].Colour, i, I18n.Fields[OperationKeys[i]]);
        LegendItem(resultsLegend, "Progress_Legend_Wins", -120, ProgressPlots.WinColour, 0, I18n.Fields["progress_wins"]);
        LegendItem(resultsLegend, "Progress_Legend_Losses", 80, ProgressPlots.LossColour, 3, I18n.Fields["progress_losses"]);

        // The figures, one row per operation, and the best and worst kinds.
        var y = -478f;
        for (var i = 0; i < progress.Operations.Count && i < OperationKeys.Length; i++)
        {
            var op = progress.Operations[i];
            var text = op.Overall.Answered == 0
                ? string.Format(CultureInfo.InvariantCulture, I18n.Fields["progress_row_none"], I18n.Fields[OperationKeys[i]])
                : string.Format(CultureInfo.InvariantCulture, I18n.Fields["progress_row"], I18n.Fields[OperationKeys[i]],
                    Math.Round(op.Overall.ShareRight * 100).ToString(CultureInfo.InvariantCulture),
                    (op.Overall.MedianMs / 1000.0).ToString("0.0", CultureInfo.InvariantCulture), op.Overall.Answered, I18n.Fields[Trend(op)]);
            var x = i % 2 == 0 ? 290f : -290f;
            Label(panel, "Progress_Row_" + i, text, 21, new Vec2(0.5f, 1), new Vec2(x, y - (i / 2) * 34), new Vec2(560, 32), Color.White, TextAnchor.MiddleRight);
        }
        var best = progress.BestKind is { } b ? string.Format(CultureInfo.InvariantCulture, I18n.Fields["progress_best"], KindText(b)) : I18n.Fields["progress_kinds_few"];
        var worst = progress.WorstKind is { } w ? string.Format(CultureInfo.InvariantCulture, I18n.Fields["progress_worst"], KindText(w)) : "";
        Label(panel, "Progress_Best", best, 22, new Vec2(0.5f, 1), new Vec2(first, -560), new Vec2(560, 34), Color.Hex(0x7ce38f)).Bold = true;
        Label(panel, "Progress_Worst", worst, 22, new Vec2(0.5f, 1), new Vec2(second, -560), new Vec2(560, 34), Color.Hex(0xff8a7a)).Bold = true;
        return panel;
    }

    private static string KindText(string kind) => I18n.Fields.ContainsKey("progress_kind_" + kind) ? I18n.Fields["progress_kind_" + kind] : kind;

    private static void Plot(GameObject panel, string name, byte[] png, float x, string titleKey, string axisKey)
    {
        Label(panel, name + "_Title", I18n.Fields[titleKey], 24, new Vec2(0.5f, 1), new Vec2(x, -92), new Vec2(PlotWidth, 34), Gold).Bold = true;
        Label(panel, name + "_Axis", I18n.Fields[axisKey], 18, new Vec2(0.5f, 1), new Vec2(x, -122), new Vec2(PlotWidth, 26), Color.White);
        var image = Ui.Image(panel, name, new Vec2(0.5f, 1), new Vec2(x, -138 - PlotHeight / 2f), new Vec2(PlotWidth, PlotHeight), MatchArt.FromBytes(png));
        image.RaycastTarget = false;
        Label(panel, name + "_XAxis", I18n.Fields["progress_axis_match"], 18, new Vec2(0.5f, 1), new Vec2(x, -138 - PlotHeight - 16), new Vec2(PlotWidth, 26), Color.White);
    }

    /// <summary>A legend entry: the line's marker shape (0 circle, 1 square, 2 diamond, 3 cross) in its colour, and its name.</summary>
    private static void LegendItem(GameObject legend, string name, float x, uint colour, int shape, string text)
    {
        var item = Ui.Node(legend, name, Vec2.Half, new Vec2(x, 0), new Vec2(130, 30));
        item.Transform.KeepAsBuilt();
        var c = Color.Hex(colour);
        var at = new Vec2(-48, 0);
        switch (shape)
        {
            case 0: Ui.Image(item, "Shape", Vec2.Half, at, new Vec2(16, 16), MatchArt.Disc(32, c, c)).RaycastTarget = false; break;
            case 1: Ui.Image(item, "Shape", Vec2.Half, at, new Vec2(14, 14), null, c).RaycastTarget = false; break;
            case 2:
                var d = Ui.Image(item, "Shape", Vec2.Half, at, new Vec2(13, 13), null, c);
                d.RaycastTarget = false;
                d.Transform.LocalRotation = 45;
                break;
            default:
                foreach (var angle in new[] { 45f, -45f })
                {
                    var bar = Ui.Image(item, "Shape", Vec2.Half, at, new Vec2(18, 4), null, c);
                    bar.RaycastTarget = false;
                    bar.Transform.LocalRotation = angle;
                }
                break;
        }
        Label(item, "Text", text, 18, Vec2.Half, new Vec2(14, 0), new Vec2(100, 28), Color.White, TextAnchor.MiddleLeft);
    }

    private static Text Label(GameObject parent, string name, string text, float size, Vec2 anchor, Vec2 pos, Vec2 box, Color colour, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Ui.Label(parent, name, text, size, anchor, pos, box, colour, align);
        t.OutlineWidth = 2;
        t.OutlineColor = Ink;
        t.Wrap = false;
        t.BestFit = true;
        return t;
    }
}
