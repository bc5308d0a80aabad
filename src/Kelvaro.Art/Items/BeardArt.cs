/*
 * Draws a beard in figure coordinates, with heights measured from the mouth line. Draw takes a
 * body from Goatee or, for any other family but the mustache, from Full, paints it from gradient
 * to outline, then lays a mustache over it. The mustache family skips the body and gets a larger
 * mustache. The builders return new paths, which Draw disposes.
 */
using Kelvaro.Art.Core;
using SkiaSharp;
using static Kelvaro.Art.FigureRig;

namespace Kelvaro.Art.Items;

/// <summary>Beard items, drawn around the mouth in figure coordinates and cut out at the beard slot.</summary>
internal static class BeardArt
{
    /// <summary>
    /// ItemName.DrawnFamily picks from this array by hash for an unknown family, so adding or
    /// reordering entries changes how such items look.
    /// </summary>
    public static readonly string[] Families = { "full", "goatee", "mustache" };

    private const float MouthY = HeadY + 52;

    public static void Draw(SKCanvas c, string family, SKColor colour)
    {
        if (family != "mustache")
        {
            using var beard = family == "goatee" ? Goatee() : Full();
            Ink.Gradient(c, beard, colour, 0.2f);
            Ink.Rim(c, beard, Palette.Alpha(Palette.Dark(colour, 0.3f), 0.7f), 0.08f);
            Ink.Inside(c, beard, cc => Texture(cc, colour));
            Ink.Outline(c, beard);
        }
        using var stache = Mustache(family == "mustache" ? 1.25f : 1f);
        Ink.Shape(c, stache, Palette.Light(colour, 0.06f), shade: 0.12f, gloss: 0.3f);
    }

    private static SKPath Full()
    {
        using var jaw = Shapes.Ellipse(0, MouthY + 4, 110, 74);
        using var cheeks = Shapes.Ellipse(0, MouthY - 44, 92, 40);
        using var lower = Shapes.Minus(jaw, cheeks);
        using var burns = Shapes.Union(Shapes.RoundRect(-112, MouthY - 76, 26, 84, 12), Shapes.RoundRect(86, MouthY - 76, 26, 84, 12));
        // Op gives null when Skia cannot combine the paths. The beard then goes without sideburns,
        // as a copy, so that whole and lower own separate paths.
        using var whole = lower.Op(burns, SKPathOp.Union) ?? new SKPath(lower);
        using var mouth = Shapes.Ellipse(0, MouthY + 4, 32, 17);
        return Shapes.Minus(whole, mouth);
    }

    private static SKPath Goatee()
    {
        using var tuft = Shapes.Soft(12, (-34, MouthY + 14), (34, MouthY + 14), (6, MouthY + 86), (-6, MouthY + 86));
        using var mouth = Shapes.Ellipse(0, MouthY + 4, 30, 15);
        return Shapes.Minus(tuft, mouth);
    }

    private static SKPath Mustache(float scale)
    {
        var parts = new List<SKPath>();
        foreach (var side in new[] { -1, 1 })
        {
            var p = new SKPath();
            p.MoveTo(0, MouthY - 22);
            p.CubicTo(side * 24, MouthY - 34, side * 52, MouthY - 26, side * 58, MouthY - 4);
            p.CubicTo(side * 40, MouthY - 12, side * 20, MouthY - 4, 0, MouthY - 10);
            p.Close();
            // The pivot is the middle of the centre edge (MouthY - 22 to MouthY - 10), so the
            // mustache grows in place: at 1.25 its tips move from 58 to 72.5.
            p.Transform(SKMatrix.CreateScale(scale, scale, 0, MouthY - 16));
            parts.Add(p);
        }
        return Shapes.Union(parts.ToArray());
    }

    private static void Texture(SKCanvas c, SKColor colour)
    {
        var line = Palette.Alpha(Palette.Dark(colour, 0.4f), 0.55f);
        var r = new Rng("beard");
        for (var i = 0; i < 9; i++)
        {
            var x = -80 + i * 20 + r.Range(-4, 4);
            // The last term lifts the outer strokes along the jaw, by 12 at x = 80.
            var y = MouthY + 30 + r.Range(-6, 18) - MathF.Abs(x) * 0.15f;
            using var s = new SKPath();
            s.MoveTo(x, y);
            s.LineTo(x + x * 0.05f, y + 14);
            Ink.Stroke(c, s, 4, line);
        }
    }
}
