/*
 * Turns a picture name into PNG bytes: Png picks the pixel size, colours and painter, and
 * Raster.Png gives the painter its canvas. The plain and marked buttons share one frame painter,
 * and the two tab looks differ only in colour. This class keeps nothing between calls, so pictures
 * can be asked for in any order. Coordinates are absolute pixels, so a changed picture size needs
 * its painter's numbers changed too.
 */
using Kelvaro.Art.Core;
using SkiaSharp;

namespace Kelvaro.Art.Ui;

/// <summary>Button, panel and popup frames; text is drawn over them by the interface.</summary>
internal static class UiArt
{
    /// <summary>
    /// Kept in step with the switch in Png by hand: a name listed here without a case there gives
    /// null.
    /// </summary>
    public static readonly string[] Names =
        { "button_buy", "button_selected", "button_worn", "button", "button_red", "button_blue", "panel", "popup", "answer_card", "tab", "tab_active" };

    public static byte[]? Png(string name) => name switch
    {
        "button_buy" => Button(Palette.Hex("#3DC46B"), c => Emblems.At(c, 62, 54, 62, Emblems.Coin)),
        "button_selected" => Button(Palette.Hex("#FF9F1C"), c => Emblems.At(c, 62, 54, 60, cc => Badge(cc, Palette.Gold, true))),
        "button_worn" => Button(Palette.Hex("#3C8CF0"), c => Emblems.At(c, 62, 54, 60, cc => Badge(cc, Palette.Hex("#56E39F"), false))),
        "button" => Button(Palette.Hex("#FFB020"), null),
        "button_red" => Button(Palette.Hex("#F0504F"), null),
        "button_blue" => Button(Palette.Hex("#3C8CF0"), null),
        "panel" => Raster.Png(960, 640, c => Frames.Panel(c, new SKRect(6, 6, 954, 634), Palette.Paper, Palette.Hex("#8E63E8"))),
        "popup" => Raster.Png(900, 600, Popup),
        "answer_card" => Raster.Png(240, 240, c => Frames.Card(c, new SKRect(8, 8, 232, 228), Palette.Hex("#FFF4E0"), 36, 7, 12)),
        "tab" => Raster.Png(280, 110, c => Tab(c, Palette.Hex("#B9A6F0"))),
        "tab_active" => Raster.Png(280, 110, c => Tab(c, Palette.Hex("#8E63E8"))),
        _ => null,
    };

    private static byte[] Button(SKColor colour, Action<SKCanvas>? mark) =>
        Raster.Png(360, 120, c =>
        {
            // The frame goes first so that the mark lies on top of it.
            Frames.Button(c, new SKRect(5, 5, 355, 115), colour);
            mark?.Invoke(c);
        });

    /// <summary>The round badge at the left of the "selected" (star) and "worn" (tick) buttons.</summary>
    private static void Badge(SKCanvas c, SKColor colour, bool star)
    {
        // Drawn around (0, 0); the caller's Emblems.At puts it in place on the button.
        using var disc = Shapes.Circle(0, 0, 40);
        Ink.Shape(c, disc, SKColors.White, shade: 0.1f, gloss: 0);
        if (star)
        {
            using var s = Shapes.Star(0, 2, 28, 12, 5, 0, 4);
            Ink.Shape(c, s, colour, line: 5, gloss: 0.3f);
        }
        else
            Emblems.Check(c, colour);
    }

    private static void Popup(SKCanvas c)
    {
        var purple = Palette.Hex("#8E63E8");
        Frames.Panel(c, new SKRect(6, 40, 894, 594), Palette.Paper, purple);
        // Spans y 6 to 98, overlapping the panel's top edge at 40, so it must be painted after the
        // panel.
        using var header = Shapes.RoundRect(150, 6, 600, 92, 46);
        Ink.Shape(c, header, Palette.Hex("#FF6FB5"), line: 8, shade: 0.14f, gloss: 0.35f);
        foreach (var x in new[] { 120f, 780f })
            Ink.Sparkle(c, x, 40, 18, Palette.Gold);
    }

    private static void Tab(SKCanvas c, SKColor colour)
    {
        using var tab = new SKPath();
        tab.AddRoundRect(new SKRoundRect(new SKRect(6, 6, 274, 130), 30, 30));
        // Cuts the shape at y 104: its lower corners, which curve from 100 to 130, are lost and
        // the tab stands flat on its base.
        using var above = Shapes.RoundRect(0, 0, 280, 104, 0);
        Ink.Inside(c, above, cc =>
        {
            Ink.Vertical(cc, tab, Palette.Light(colour, 0.2f), colour);
            Ink.Gloss(cc, tab, 0.3f);
            Ink.Outline(cc, tab, 7);
        });
        // Stroked outside the clip, which would otherwise cut away the line's lower half.
        using var baseLine = new SKPath();
        baseLine.MoveTo(8, 104); baseLine.LineTo(272, 104);
        Ink.Stroke(c, baseLine, 7);
    }
}
