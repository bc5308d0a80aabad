/*
 * Paints small pictograms from simple shapes, layered back to front, with (0, 0) as their centre.
 * Callers place and size one by handing it to At, which moves and scales the canvas around the
 * call; an emblem that needs colours is wrapped in a lambda, since At passes on only the canvas.
 * Burst and Glow differ in taking a centre and radius of their own, so they can be drawn directly
 * in the caller's coordinates. Nothing is stored between calls.
 */
using SkiaSharp;

namespace Kelvaro.Art.Core;

/// <summary>
/// Small symbols shared by cards, icons, buttons and notices. Each is designed in a 100 × 100 box centred on
/// (0, 0) and drawn at any size with <see cref="At"/>.
/// </summary>
internal static class Emblems
{
    /// <summary>
    /// Maps the 100-unit box to the given size: at size 50 the scale is 0.5, so the coin's rim of
    /// radius 46 becomes 23. Line widths shrink with it. Save and Restore keep the change from
    /// reaching later drawing.
    /// </summary>
    public static void At(SKCanvas c, float cx, float cy, float size, Action<SKCanvas> emblem)
    {
        c.Save();
        // Translation comes before scaling so that cx and cy stay in the caller's units; the other
        // way round they would be scaled too.
        c.Translate(cx, cy);
        c.Scale(size / 100f);
        emblem(c);
        c.Restore();
    }

    public static void Coin(SKCanvas c)
    {
        using var rim = Shapes.Circle(0, 0, 46);
        Ink.Shape(c, rim, Palette.Hex("#F5A623"), shade: 0.2f, gloss: 0);
        // The face is shifted by (−2, −2) from the rim, leaving the rim thicker at the lower
        // right, like an edge seen from above left.
        using var face = Shapes.Circle(-2, -2, 34);
        Ink.Shape(c, face, Palette.Hex("#FFD23F"), line: 4, shade: 0.1f, gloss: 0.5f);
        using var star = Shapes.Star(-2, 0, 20, 9, 5, 0, 2.5f);
        Ink.Flat(c, star, Palette.Hex("#F5A623"), 0);
        // The smaller, lighter star sits one unit up and left of the darker one, which stays
        // visible as a bevel.
        using var hi = Shapes.Star(-3, -1, 16, 7, 5, 0, 2f);
        Ink.Flat(c, hi, Palette.Hex("#FFE27A"), 0);
    }

    public static void Padlock(SKCanvas c, SKColor body)
    {
        using var shackle = new SKPath();
        shackle.MoveTo(-26, -4);
        shackle.LineTo(-26, -22);
        // The oval's middle is at y −22, so the arc begins exactly where the left leg ends and no
        // joining line appears. The legs run on to −4, beneath the box that starts at −12.
        shackle.ArcTo(new SKRect(-26, -48, 26, 4), 180, 180, false);
        shackle.LineTo(26, -4);
        Ink.Stroke(c, shackle, 22);
        Ink.Stroke(c, shackle, 10, Palette.Hex("#C9D3E3"));
        using var box = Shapes.RoundRect(-40, -12, 80, 60, 14);
        Ink.Shape(c, box, body, shade: 0.18f, gloss: 0.45f);
        // Circle and slot are contours of one path. Both run clockwise by default, so under Skia's
        // default winding fill their overlap stays solid.
        using var hole = new SKPath();
        hole.AddCircle(0, 10, 9);
        hole.AddRoundRect(new SKRect(-4, 10, 4, 32), 3, 3);
        Ink.Flat(c, hole, Palette.Ink, 0);
    }

    public static void Snowflake(SKCanvas c, SKColor ice)
    {
        var arms = new List<SKPath>();
        for (var i = 0; i < 6; i++)
        {
            // Six arms at 60° steps, turned back by 90° so that the first points straight up.
            var a = i * MathF.PI / 3 - MathF.PI / 2;
            float X(float r, float da = 0) => r * MathF.Cos(a + da);
            float Y(float r, float da = 0) => r * MathF.Sin(a + da);
            arms.Add(Shapes.Capsule(0, 0, X(42), Y(42), 6));
            var bx = X(24);
            var by = Y(24);
            // Side twigs leave the arm 24 units out at ±0.85 radians, about 49°. On the upward arm
            // one runs from (0, −24) to about (12, −35).
            arms.Add(Shapes.Capsule(bx, by, bx + 16 * MathF.Cos(a + 0.85f), by + 16 * MathF.Sin(a + 0.85f), 4.5f));
            arms.Add(Shapes.Capsule(bx, by, bx + 16 * MathF.Cos(a - 0.85f), by + 16 * MathF.Sin(a - 0.85f), 4.5f));
        }
        arms.Add(Shapes.Star(0, 0, 15, 10, 6, 0, 2));
        // Merging the arms, twigs and centre star gives one silhouette; outlining them separately
        // would draw lines across each crossing.
        using var flake = Shapes.Union(arms.ToArray());
        Ink.Shape(c, flake, ice, line: 5, shade: 0.12f, gloss: 0.2f);
    }

    public static void Ghost(SKCanvas c, SKColor sheet)
    {
        using var g = new SKPath();
        g.MoveTo(-36, 40);
        g.LineTo(-36, -8);
        g.ArcTo(new SKRect(-36, -46, 36, 30), 180, 180, false);
        g.LineTo(36, 40);
        for (var i = 0; i < 3; i++)
        {
            // Each pass draws one 24-unit wave of the hem from right to left: 36 to 12, 12 to −12,
            // −12 to −36. Three waves fill the 72-unit width and end on the starting point, so the
            // count and the width must change together.
            var x0 = 36 - i * 24f;
            g.QuadTo(x0 - 6, 28, x0 - 12, 38);
            g.QuadTo(x0 - 18, 50, x0 - 24, 40);
        }
        g.Close();
        Ink.Shape(c, g, sheet, shade: 0.14f, gloss: 0.4f);
        foreach (var x in new[] { -13f, 13f })
        {
            using var eye = Shapes.Ellipse(x, -8, 6.5f, 9);
            Ink.Flat(c, eye, Palette.Ink, 0);
            using var glint = Ink.Fill(SKColors.White);
            c.DrawCircle(x - 2, -11, 2.2f, glint);
        }
        using var mouth = Shapes.Ellipse(0, 12, 6, 7);
        Ink.Flat(c, mouth, Palette.Ink, 0);
    }

    public static void Bolt(SKCanvas c, SKColor colour)
    {
        using var bolt = Shapes.Soft(3, (8, -48), (-28, 6), (-4, 6), (-12, 48), (28, -10), (4, -10), (14, -48));
        Ink.Shape(c, bolt, colour, shade: 0.14f, gloss: 0.4f);
    }

    public static void Cross(SKCanvas c, SKColor colour, float r = 30)
    {
        // Each bar reaches 0.6 r from the centre, so the default 30 gives ends at ±18. Uniting the
        // bars lets the outline run round the whole cross; its width stays 5 whatever r is.
        using var x = Shapes.Union(Shapes.Capsule(-r * 0.6f, -r * 0.6f, r * 0.6f, r * 0.6f, r * 0.22f), Shapes.Capsule(r * 0.6f, -r * 0.6f, -r * 0.6f, r * 0.6f, r * 0.22f));
        Ink.Shape(c, x, colour, line: 5, shade: 0.08f, gloss: 0);
    }

    public static void Check(SKCanvas c, SKColor colour)
    {
        using var tick = new SKPath();
        tick.MoveTo(-26, 2);
        tick.LineTo(-8, 20);
        tick.LineTo(26, -18);
        // The 24-wide stroke below the 12-wide coloured one leaves a 6-unit border around the
        // tick.
        Ink.Stroke(c, tick, 24);
        Ink.Stroke(c, tick, 12, colour);
    }

    /// <summary>A round-headed person, the house symbol for "a figure".</summary>
    public static void Person(SKCanvas c, SKColor colour)
    {
        using var body = new SKPath();
        body.MoveTo(-34, 46);
        body.CubicTo(-36, 6, -20, -2, 0, -2);
        body.CubicTo(20, -2, 36, 6, 34, 46);
        body.Close();
        Ink.Shape(c, body, colour, shade: 0.14f, gloss: 0.3f);
        using var head = Shapes.Circle(0, -26, 22);
        Ink.Shape(c, head, colour, shade: 0.14f, gloss: 0.4f);
    }

    /// <summary>A fat arrow pointing up; rotate the canvas to point it elsewhere.</summary>
    public static void Arrow(SKCanvas c, SKColor colour)
    {
        using var a = Shapes.Soft(4, (0, -30), (24, -4), (9, -4), (9, 26), (-9, 26), (-9, -4), (-24, -4));
        Ink.Shape(c, a, colour, line: 5, shade: 0.1f, gloss: 0);
    }

    public static void Gift(SKCanvas c, SKColor box, SKColor ribbon)
    {
        foreach (var side in new[] { -1, 1 })
        {
            // The bow's loops come first, so the lid covers their lower parts.
            using var loop = Shapes.Ellipse(side * 14, -36, 16, 11);
            Ink.Shape(c, loop, ribbon, line: 5, gloss: 0);
        }
        using var body = Shapes.RoundRect(-36, -14, 72, 58, 8);
        Ink.Shape(c, body, box, shade: 0.16f, gloss: 0.3f);
        using var lid = Shapes.RoundRect(-42, -30, 84, 22, 7);
        Ink.Shape(c, lid, Palette.Light(box, 0.12f), line: 5, gloss: 0.3f);
        // The ribbon is painted last and runs from y −30 to 44, the top of the lid to the bottom
        // of the box, crossing both.
        using var band = Shapes.RoundRect(-9, -30, 18, 74, 3);
        Ink.Shape(c, band, ribbon, line: 5, gloss: 0);
    }

    public static void Trophy(SKCanvas c)
    {
        var gold = Palette.Hex("#FFC83A");
        foreach (var side in new[] { -1, 1 })
        {
            using var handle = new SKPath();
            // Both handles sweep 180° clockwise but from opposite ends: the left from the bottom
            // round its left side, the right from the top round its right side. Each thus bulges
            // away from the cup.
            handle.AddArc(new SKRect(side < 0 ? -50 : 18, -34, side < 0 ? -18 : 50, 2), side < 0 ? 90 : -90, 180);
            Ink.Stroke(c, handle, 14);
            Ink.Stroke(c, handle, 6, gold);
        }
        using var cup = new SKPath();
        cup.MoveTo(-32, -40);
        cup.LineTo(32, -40);
        cup.CubicTo(32, 0, 18, 14, 0, 14);
        cup.CubicTo(-18, 14, -32, 0, -32, -40);
        cup.Close();
        Ink.Shape(c, cup, gold, shade: 0.18f, gloss: 0.5f);
        using var stem = Shapes.RoundRect(-8, 12, 16, 20, 4);
        Ink.Shape(c, stem, Palette.Dark(gold, 0.1f), line: 5, gloss: 0);
        using var foot = Shapes.RoundRect(-26, 30, 52, 16, 6);
        Ink.Shape(c, foot, Palette.Hex("#8E63E8"), line: 5, gloss: 0.3f);
        using var star = Shapes.Star(0, -16, 13, 6, 5, 0, 2);
        Ink.Flat(c, star, Palette.Light(gold, 0.6f), 0);
    }

    public static void Megaphone(SKCanvas c, SKColor colour)
    {
        using var horn = Shapes.Soft(5, (-30, -14), (26, -42), (26, 42), (-30, 14));
        Ink.Shape(c, horn, colour, shade: 0.16f, gloss: 0.35f);
        using var back = Shapes.RoundRect(-44, -16, 18, 32, 6);
        Ink.Shape(c, back, Palette.Dark(colour, 0.2f), line: 5, gloss: 0);
        using var handle = Shapes.RoundRect(-24, 10, 14, 28, 5);
        Ink.Shape(c, handle, Palette.Steel, line: 5, gloss: 0);
        foreach (var r in new[] { 14f, 26f })
        {
            using var wave = new SKPath();
            // Sound waves share the centre (30, 0) and span 80° from −40°, which makes them
            // symmetrical about the horizontal.
            wave.AddArc(new SKRect(30 - r, -r, 30 + r, r), -40, 80);
            Ink.Stroke(c, wave, 5, SKColors.White);
        }
    }

    /// <summary>Faint rays behind a symbol.</summary>
    public static void Burst(SKCanvas c, float cx, float cy, float r, int rays, SKColor colour, float turn = 0)
    {
        using var paint = Ink.Fill(colour);
        for (var i = 0; i < rays; i++)
        {
            var a0 = (turn + i * 360f / rays) * MathF.PI / 180f;
            // A ray takes half of its step, leaving an equal gap: 12 rays give steps of 30° with
            // 15° filled. Turn is in degrees, and with zero rays the loop draws nothing.
            var a1 = a0 + MathF.PI / rays;
            using var ray = new SKPath();
            ray.MoveTo(cx, cy);
            ray.LineTo(cx + r * MathF.Cos(a0), cy + r * MathF.Sin(a0));
            ray.LineTo(cx + r * MathF.Cos(a1), cy + r * MathF.Sin(a1));
            ray.Close();
            c.DrawPath(ray, paint);
        }
    }

    /// <summary>A round radial glow.</summary>
    public static void Glow(SKCanvas c, float cx, float cy, float r, SKColor colour)
    {
        // Fading to the same colour at alpha 0 keeps the hue unchanged towards the edge. The
        // gradient and the circle share radius r, so the glow reaches full transparency just at
        // the rim and shows no hard edge.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, new[] { colour, colour.WithAlpha(0) }, null, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { IsAntialias = true, Shader = shader };
        c.DrawCircle(cx, cy, r, paint);
    }
}
