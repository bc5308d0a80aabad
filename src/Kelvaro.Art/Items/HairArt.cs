/*
 * Draws a hairstyle as one closed path in figure coordinates, where y grows downward and the head
 * lies at negative y. Draw picks a builder by family, then paints gradient, rim, texture and
 * outline in that order, so the outline ends up on top. The short, curly, long and spiky builders
 * add shapes to the crescent from Cap, while bob and mohawk build their own outline. Each builder
 * merges its pieces into a single path, so the rim and outline follow the whole silhouette and not
 * the separate pieces.
 */
using Kelvaro.Art.Core;
using SkiaSharp;
using static Kelvaro.Art.FigureRig;

namespace Kelvaro.Art.Items;

/// <summary>Hair items, drawn over the head in figure coordinates and cut out at the hair slot.</summary>
internal static class HairArt
{
    /// <summary>
    /// The order matters: ItemName.DrawnFamily turns an unknown family into an index here by hash
    /// and count. A new entry also needs a case in Draw, or it is drawn as short hair.
    /// </summary>
    public static readonly string[] Families = { "short", "curly", "long", "spiky", "bob", "mohawk" };

    public static void Draw(SKCanvas c, string family, SKColor colour)
    {
        using var hair = family switch
        {
            "curly" => Curly(),
            "long" => Long(),
            "spiky" => Spiky(),
            "bob" => Bob(),
            "mohawk" => Mohawk(),
            _ => Short(),
        };
        Ink.Gradient(c, hair, colour, 0.2f);
        Ink.Rim(c, hair, Palette.Alpha(Palette.Dark(colour, 0.3f), 0.7f), 0.07f);
        Ink.Inside(c, hair, cc => Texture(cc, family, colour));
        Ink.Outline(c, hair);
    }

    /// <summary>The crown of hair every style starts from: a thick cap thinning down the temples.</summary>
    private static SKPath Cap(float top = 122, float fringe = -530, float bottom = -448)
    {
        using var outer = Shapes.Ellipse(HeadX, HeadY - 16, 124, top);
        // The ellipse is 98 high on each side of its centre, so its top lands exactly on fringe:
        // the default -530 puts the centre at -432 and the middle of the hairline at -530.
        using var face = Shapes.Ellipse(HeadX, fringe + 98, 102, 98);
        using var crescent = Shapes.Minus(outer, face);
        // The box runs from -720 down to bottom, so intersecting with it trims the crescent's side
        // ends at that height. A larger bottom (closer to zero) gives longer sides.
        using var cut = Shapes.RoundRect(-200, -720, 400, bottom + 720, 0);
        return crescent.Op(cut, SKPathOp.Intersect) ?? new SKPath(crescent);
    }

    private static SKPath Short()
    {
        var tufts = new[]
        {
            Shapes.Soft(9, (-108, -540), (-40, -566), (-86, -500)),
            Shapes.Soft(9, (-44, -566), (30, -568), (-12, -516)),
            Shapes.Soft(9, (20, -568), (96, -548), (62, -508)),
        };
        var crown = new List<SKPath> { Cap(118, -548, -476) };
        crown.AddRange(tufts);
        // a tousled top: small locks standing out of the crown's outline, and a cowlick
        for (var i = 0; i < 7; i++)
        {
            // Angles run from 205 to about 335 degrees, with 270 straight up. A lock reaches 112 +
            // 22 = 134 sideways against the cap's 124, so only its outer edge shows as a bump.
            var a = (205 + i * 21.6f) * MathF.PI / 180f;
            crown.Add(Shapes.Circle(HeadX + 112 * MathF.Cos(a), HeadY - 16 + 108 * MathF.Sin(a), 22));
        }
        crown.Add(Shapes.Soft(8, (-14, -620), (22, -656), (26, -618)));
        return Shapes.Union(crown.ToArray());
    }

    private static SKPath Curly()
    {
        var blobs = new List<SKPath> { Cap(118, -540, -452) };
        for (var i = 0; i <= 10; i++)
        {
            // From 168 to 372 degrees the curls pass over the top and end 12 degrees below the
            // horizontal on both sides, covering the cap's edge down to the ears.
            var a = (168 + i * 20.4f) * MathF.PI / 180f;
            blobs.Add(Shapes.Circle(HeadX + 112 * MathF.Cos(a), HeadY - 18 + 104 * MathF.Sin(a), 36));
        }
        foreach (var x in new[] { -66f, -22f, 22f, 66f })
            blobs.Add(Shapes.Circle(x, -538 + MathF.Abs(x) * 0.18f, 28));
        foreach (var side in new[] { -1f, 1f })
            blobs.Add(Shapes.Circle(side * 116, -456, 28));
        return Shapes.Union(blobs.ToArray());
    }

    private static SKPath Long()
    {
        var parts = new List<SKPath> { Cap(122, -536, -440) };
        foreach (var side in new[] { -1, 1 })
        {
            using var curtain = new SKPath();
            curtain.MoveTo(side * 96, -560);
            curtain.CubicTo(side * 150, -520, side * 138, -400, side * 152, -330);
            curtain.QuadTo(side * 136, -306, side * 104, -322);
            curtain.CubicTo(side * 96, -380, side * 104, -440, side * 90, -500);
            curtain.Close();
            // The curtain is disposed at the end of this pass, before Union reads the list, so the
            // list needs its own copy.
            parts.Add(new SKPath(curtain));
        }
        parts.Add(Shapes.Soft(14, (-100, -552), (40, -566), (-10, -520), (-70, -500)));
        return Shapes.Union(parts.ToArray());
    }

    private static SKPath Spiky()
    {
        var parts = new List<SKPath> { Cap(116, -528, -456) };
        for (var i = 0; i < 7; i++)
        {
            var a = (200 + i * 23.3f) * MathF.PI / 180f;
            var dx = MathF.Cos(a);
            var dy = MathF.Sin(a);
            var bx = HeadX + 98 * dx;
            // The base centre sits inside the cap (98 of 124 sideways, 92 of 116 upward), which
            // leaves no gap between spike and crown after the union.
            var by = HeadY - 20 + 92 * dy;
            var tx = HeadX + 176 * dx;
            var ty = HeadY - 20 + 168 * dy;
            // (-dy, dx) is at right angles to the spike's direction, so the two base corners lie
            // 34 to either side of the base centre whichever way the spike points.
            parts.Add(Shapes.Soft(8, (bx - 34 * dy, by + 34 * dx), (tx, ty), (bx + 34 * dy, by - 34 * dx)));
        }
        parts.Add(Shapes.Soft(6, (-70, -552), (-30, -556), (-50, -508)));
        parts.Add(Shapes.Soft(6, (10, -558), (56, -552), (40, -506)));
        return Shapes.Union(parts.ToArray());
    }

    private static SKPath Bob()
    {
        using var outer = Shapes.Union(Shapes.Ellipse(HeadX, HeadY - 24, 134, 108), Shapes.RoundRect(-134, -530, 268, 122, 26));
        // The window reaches down to -318, past the box's lower edge at -408, so the frame is open
        // at the bottom and leaves two side panels 36 wide.
        using var window = Shapes.RoundRect(-98, -548, 196, 230, 66);
        using var frame = Shapes.Minus(outer, window);
        var fringe = Shapes.Soft(12, (-104, -574), (104, -574), (100, -538), (-100, -538));
        return Shapes.Union(new SKPath(frame), fringe);
    }

    private static SKPath Mohawk()
    {
        var parts = new List<SKPath>();
        for (var i = 0; i < 5; i++)
        {
            var x = -48 + i * 24f;
            // The middle spike (i = 2) is tallest at -676 and the outer two stop at -640. Bases
            // are 52 wide but only 24 apart, so neighbours overlap into one crest.
            var top = -676 + MathF.Abs(i - 2) * 18;
            parts.Add(Shapes.Soft(8, (x - 26, -560), (x + 4, top), (x + 26, -560)));
        }
        parts.Add(Shapes.RoundRect(-34, -600, 68, 70, 30));
        return Shapes.Union(parts.ToArray());
    }

    /// <summary>Strands, curls and a shine streak inside the hair.</summary>
    private static void Texture(SKCanvas c, string family, SKColor colour)
    {
        var line = Palette.Alpha(Palette.Dark(colour, 0.4f), 0.6f);
        if (family == "curly")
        {
            var r = new Rng("curls");
            for (var i = 0; i < 12; i++)
            {
                var a = (170 + i * 18) * MathF.PI / 180f;
                var x = HeadX + 108 * MathF.Cos(a);
                var y = HeadY - 18 + 98 * MathF.Sin(a);
                using var curl = new SKPath();
                curl.AddArc(new SKRect(x - 13, y - 13, x + 13, y + 13), r.Range(0, 360), 220);
                Ink.Stroke(c, curl, 5, line);
            }
        }
        else
        {
            foreach (var x in new[] { -50f, 0f, 50f })
            {
                using var strand = new SKPath();
                strand.MoveTo(x * 0.5f, -600);
                // Multiplying x by a growing factor fans the strands outward: the one for x = 50
                // runs from 25 to 65, while the one for 0 stays vertical.
                strand.QuadTo(x * 1.1f, -580, x * 1.3f, -548);
                Ink.Stroke(c, strand, 4.5f, line);
            }
        }
        using var shine = new SKPath();
        shine.AddArc(new SKRect(-100, -600, 80, -430), 200, 48);
        Ink.Stroke(c, shine, 13, Palette.Alpha(Palette.Light(colour, 0.7f), 0.75f));
    }
}
