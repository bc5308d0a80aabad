/*
 * Builds stage backgrounds out of separate drawing helpers that share one 1920 by 1080 canvas
 * space, with y growing downwards. Later calls paint over earlier ones, so a scene works from back
 * to front: sky, sun and clouds, then land, plants and floor. Ridge only builds an outline, which
 * the caller passes to Land to be painted. Standing plants take the ground line as their y and a
 * scale s, while the cloud and flower take a point within themselves.
 */
using Kelvaro.Art.Core;
using SkiaSharp;

namespace Kelvaro.Art.Backgrounds;

/// <summary>Landscape pieces the stage backgrounds are built from. Outlines here are a deeper shade of each fill,
/// softer than the figures' ink, so the figures stay in front.</summary>
internal static class Scenery
{
    public const int W = 1920, H = 1080;

    /// <summary>
    /// With the default horizon the gradient fills the whole canvas; a smaller value leaves
    /// everything below it unpainted for land to cover.
    /// </summary>
    public static void Sky(SKCanvas c, SKColor top, SKColor bottom, float horizon = H)
    {
        using var sky = Shapes.RoundRect(0, 0, W, horizon, 0);
        Ink.Vertical(c, sky, top, bottom);
    }

    public static void Sun(SKCanvas c, float x, float y, float r, SKColor colour)
    {
        // The wide halo goes down first, then the tighter one, then the disc, so brightness builds
        // towards the centre. For r = 100 the glows get 320 and 180.
        Emblems.Glow(c, x, y, r * 3.2f, Palette.Alpha(Palette.Light(colour, 0.4f), 0.55f));
        Emblems.Glow(c, x, y, r * 1.8f, Palette.Alpha(colour, 0.5f));
        using var disc = Shapes.Circle(x, y, r);
        Ink.Vertical(c, disc, Palette.Light(colour, 0.45f), colour);
    }

    /// <summary>
    /// The point (x, y) is the centre of the left puff, not of the cloud. At s = 1 the shape runs
    /// from x - 46 to x + 154 and from y - 80 to y + 46.
    /// </summary>
    public static void Cloud(SKCanvas c, float x, float y, float s, SKColor colour)
    {
        using var cloud = Shapes.Union(
            Shapes.Circle(x, y, 46 * s), Shapes.Circle(x + 52 * s, y - 22 * s, 58 * s), Shapes.Circle(x + 110 * s, y, 44 * s),
            Shapes.RoundRect(x - 30 * s, y - 6 * s, 170 * s, 50 * s, 25 * s));
        Ink.Vertical(c, cloud, colour, Palette.Mix(colour, Palette.Hex("#B9D4F0"), 0.5f));
        Ink.Outline(c, cloud, 5, Palette.Alpha(Palette.Dark(colour, 0.35f), 0.5f));
    }

    /// <summary>A rolling band of land from <paramref name="baseY"/> down to the bottom edge.</summary>
    public static SKPath Ridge(float baseY, float amp, float waves, float phase, float jitter = 0)
    {
        // The caller owns the returned path and must dispose it.
        var p = new SKPath();
        p.MoveTo(-10, H + 10);
        // Sampling starts 10 units left of the canvas and its last step lands on x = 1922, so both
        // cut ends and their outline stay out of view.
        for (var x = -10; x <= W + 10; x += 12)
        {
            var t = x / (float)W;
            // Subtracting lifts the land, as y grows downwards: with amp 50, waves 1, phase 0 and
            // no jitter the crest is near x = 480, at baseY - 50.
            var y = baseY - amp * MathF.Sin(t * MathF.PI * 2 * waves + phase) - jitter * MathF.Sin(t * 37 + phase * 3);
            p.LineTo(x, y);
        }
        p.LineTo(W + 10, H + 10);
        p.Close();
        return p;
    }

    /// <summary>
    /// The path is only painted here, not disposed, so one ridge can be reused.
    /// </summary>
    public static void Land(SKCanvas c, SKPath land, SKColor top, SKColor bottom, float line = 6)
    {
        Ink.Vertical(c, land, top, bottom);
        Ink.Outline(c, land, line, Palette.Alpha(Palette.Dark(top, 0.4f), 0.75f));
    }

    public static void Tree(SKCanvas c, float x, float groundY, float s, SKColor leaves)
    {
        // The trunk reaches 4 * s below groundY so no gap shows at its foot, and the crown drawn
        // next hides its top.
        using var trunk = Shapes.RoundRect(x - 12 * s, groundY - 90 * s, 24 * s, 94 * s, 8 * s);
        Ink.Shape(c, trunk, Palette.Hex("#8B5A3C"), line: 5, gloss: 0);
        using var crown = Shapes.Union(Shapes.Circle(x, groundY - 140 * s, 56 * s), Shapes.Circle(x - 42 * s, groundY - 104 * s, 40 * s),
            Shapes.Circle(x + 44 * s, groundY - 106 * s, 42 * s));
        Ink.Shape(c, crown, leaves, line: 5, shade: 0.14f, gloss: 0.25f);
    }

    public static void Pine(SKCanvas c, float x, float groundY, float s, SKColor needles, SKColor snow)
    {
        using var trunk = Shapes.RoundRect(x - 10 * s, groundY - 40 * s, 20 * s, 44 * s, 5 * s);
        Ink.Shape(c, trunk, Palette.Hex("#7A4E34"), line: 5, gloss: 0);
        // Tiers go from the lowest up, each overlapping the tip of the one below: at s = 1 tier 0
        // spans 110 to 30 above ground and tier 1 spans 166 to 82.
        for (var i = 0; i < 3; i++)
        {
            var w = (78 - i * 18) * s;
            var top = groundY - (110 + i * 56) * s;
            var bottom = groundY - (30 + i * 52) * s;
            using var tier = Shapes.Soft(8 * s, (x, top), (x + w, bottom), (x - w, bottom));
            Ink.Shape(c, tier, needles, line: 5, gloss: 0.15f);
            // Using 0.42 for both width and height puts the lower corners of the snow on the
            // sloping sides of the tier.
            using var cap = Shapes.Soft(6 * s, (x, top + 4 * s), (x + w * 0.42f, top + (bottom - top) * 0.42f), (x - w * 0.42f, top + (bottom - top) * 0.42f));
            Ink.Flat(c, cap, snow, 0);
        }
    }

    public static void Cactus(SKCanvas c, float x, float groundY, float s, SKColor green)
    {
        // Joining trunk and arms into one path keeps outlines from crossing the cactus where they
        // meet.
        using var cactus = Shapes.Union(
            Shapes.RoundRect(x - 20 * s, groundY - 150 * s, 40 * s, 154 * s, 20 * s),
            Shapes.RoundRect(x - 62 * s, groundY - 110 * s, 26 * s, 60 * s, 13 * s),
            Shapes.RoundRect(x - 62 * s, groundY - 64 * s, 60 * s, 22 * s, 11 * s),
            Shapes.RoundRect(x + 36 * s, groundY - 130 * s, 26 * s, 56 * s, 13 * s),
            Shapes.RoundRect(x + 4 * s, groundY - 88 * s, 58 * s, 22 * s, 11 * s));
        Ink.Shape(c, cactus, green, line: 5, gloss: 0.25f);
    }

    public static void Flower(SKCanvas c, float x, float y, float s, SKColor petals)
    {
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.PI * 2 / 5;
            using var petal = Shapes.Circle(x + 9 * s * MathF.Cos(a), y + 9 * s * MathF.Sin(a), 7 * s);
            Ink.Flat(c, petal, petals, 3);
        }
        // Drawn last to cover the inner ends of the petals, which sit 72 degrees apart.
        using var mid = Shapes.Circle(x, y, 6 * s);
        Ink.Flat(c, mid, Palette.Gold, 3);
    }

    public static void Dots(SKCanvas c, Rng r, int count, SKRect area, float minR, float maxR, SKColor colour)
    {
        using var p = Ink.Fill(colour);
        // Each dot takes x, y and radius from r in that order, so changing the order or count
        // alters what a seeded generator gives here and to later users of it.
        for (var i = 0; i < count; i++) c.DrawCircle(r.Range(area.Left, area.Right), r.Range(area.Top, area.Bottom), r.Range(minR, maxR), p);
    }

    /// <summary>The stage floor: a flat, lighter path along the bottom where the figures walk.</summary>
    public static void Floor(SKCanvas c, float top, SKColor colour, SKColor edge)
    {
        using var floor = Shapes.RoundRect(-20, top, W + 40, H - top + 20, 0);
        Ink.Vertical(c, floor, Palette.Light(colour, 0.1f), Palette.Dark(colour, 0.12f));
        // The lip straddles the floor's upper edge, from top - 10 to top + 12, and hides the seam
        // with the land behind.
        using var lip = Shapes.RoundRect(-20, top - 10, W + 40, 22, 11);
        Ink.Flat(c, lip, edge, 5);
        Ink.Outline(c, lip, 5, Palette.Alpha(Palette.Dark(edge, 0.45f), 0.8f));
    }
}
