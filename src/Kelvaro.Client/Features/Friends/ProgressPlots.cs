using OxyPlot;
using OxyPlot.Axes;
using OxyPlot.Series;

namespace Kelvaro.Client.Features.Friends;

/// <summary>
/// The progress panel's plots, drawn by OxyPlot over SkiaSharp into PNG bytes for the panel's
/// picture. The plots carry numbers only (ticks); every word around them — titles, axis names, the
/// legend — is the game's own text, shaped right to left in Persian, laid over the picture.
/// Each series has a shape of its own as well as a colour.
/// </summary>
public static class ProgressPlots
{
    /// <summary>The operations' colours and marker shapes, in the order +, −, ×, ÷.</summary>
    public static readonly (uint Colour, MarkerType Marker)[] OperationStyle =
        [(0x2f6bd8, MarkerType.Circle), (0xd8412f, MarkerType.Square), (0x2fb34a, MarkerType.Diamond), (0xffb020, MarkerType.Cross)];

    public const uint WinColour = 0x2fb34a, LossColour = 0xd8412f;

    private static OxyColor Rgb(uint c) => OxyColor.FromRgb((byte)(c >> 16), (byte)(c >> 8), (byte)c);

    private static PlotModel Model(double xMax, double yMax, double? yStep = null)
    {
        var ink = OxyColor.FromRgb(0xe8, 0xee, 0xff);
        var model = new PlotModel
        {
            Background = OxyColor.FromArgb(0x66, 0x0b, 0x12, 0x30),
            PlotAreaBorderColor = OxyColor.FromArgb(0x99, 0xe8, 0xee, 0xff),
            TextColor = ink,
            IsLegendVisible = false,
            Padding = new OxyThickness(6, 10, 14, 6),
            DefaultFontSize = 15,
        };
        Axis Axis(AxisPosition at, double max, double? step) => new LinearAxis
        {
            Position = at, Minimum = at == AxisPosition.Bottom ? 1 : 0, Maximum = Math.Max(at == AxisPosition.Bottom ? 2 : 1, max),
            MajorStep = step ?? double.NaN, MinorStep = double.NaN, TextColor = ink, TicklineColor = ink, AxislineColor = ink,
            MajorGridlineStyle = LineStyle.Solid, MajorGridlineColor = OxyColor.FromArgb(0x33, 0xff, 0xff, 0xff), MinorTickSize = 0,
            IsPanEnabled = false, IsZoomEnabled = false,
        };
        model.Axes.Add(Axis(AxisPosition.Bottom, xMax, xMax <= 10 ? 1 : null));
        model.Axes.Add(Axis(AxisPosition.Left, yMax, yStep));
        return model;
    }

    /// <summary>The share right (percent) of each operation, match by match; a match without that operation breaks its line.</summary>
    public static byte[] ShareByMatch(ProgressReply progress, int width, int height)
    {
        var matches = progress.Operations.Select(o => o.ByMatch.Count).DefaultIfEmpty(0).Max();
        var model = Model(matches, 100, 25);
        for (var i = 0; i < progress.Operations.Count && i < OperationStyle.Length; i++)
        {
            var (colour, marker) = OperationStyle[i];
            var series = new LineSeries { Color = Rgb(colour), StrokeThickness = 2.5, MarkerType = marker, MarkerSize = 6, MarkerFill = Rgb(colour), MarkerStroke = Rgb(colour), MarkerStrokeThickness = 2.5 };
            var byMatch = progress.Operations[i].ByMatch;
            for (var m = 0; m < byMatch.Count; m++)
                series.Points.Add(byMatch[m].Answered == 0 ? DataPoint.Undefined : new DataPoint(m + 1, 100 * byMatch[m].ShareRight));
            model.Series.Add(series);
        }
        return Png(model, width, height);
    }

    /// <summary>Wins and losses so far, match by match: two rising step lines.</summary>
    public static byte[] WinsAndLosses(ProgressReply progress, int width, int height)
    {
        var outcomes = progress.Outcomes;
        var wins = outcomes.Count(o => o.Outcome == ReplayEntry.Win);
        var losses = outcomes.Count(o => o.Outcome == ReplayEntry.Loss);
        var model = Model(outcomes.Count, Math.Max(wins, losses) + 1, Math.Max(wins, losses) <= 10 ? 1 : null);
        foreach (var (kind, colour, marker) in new[] { (ReplayEntry.Win, WinColour, MarkerType.Circle), (ReplayEntry.Loss, LossColour, MarkerType.Cross) })
        {
            var series = new StairStepSeries { Color = Rgb(colour), StrokeThickness = 2.5, MarkerType = marker, MarkerSize = 5, MarkerFill = Rgb(colour), MarkerStroke = Rgb(colour), MarkerStrokeThickness = 2 };
            var count = 0;
            for (var m = 0; m < outcomes.Count; m++)
            {
                if (outcomes[m].Outcome == kind) count++;
                series.Points.Add(new DataPoint(m + 1, count));
            }
            model.Series.Add(series);
        }
        return Png(model, width, height);
    }

    private static byte[] Png(PlotModel model, int width, int height)
    {
        using var stream = new MemoryStream();
        new OxyPlot.SkiaSharp.PngExporter { Width = width, Height = height }.Export(model, stream);
        return stream.ToArray();
    }
}
