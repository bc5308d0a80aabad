/*
 * Paints six full-size backdrops in code. Png looks the name up in Painter and, when that gives a
 * drawing, has Raster run it on a W by H canvas and returns the bytes. Each scene paints from back
 * to front, so the order of its statements decides what hides what. Scattered details come from
 * one Rng per scene, made from a fixed name; its values are used up in order, so adding, removing
 * or moving one draw changes the details that follow it.
 */
using Kelvaro.Art.Core;
using SkiaSharp;
using static Kelvaro.Art.Backgrounds.Scenery;

namespace Kelvaro.Art.Backgrounds;

/// <summary>
/// The four stage-band backgrounds, 1920 × 1080 (meadow, desert canyon, snowy peaks, night town), the hub's
/// backdrop ("home") and the matchmaking face-off ("versus").
/// </summary>
internal static class BackgroundArt
{
    /// <summary>
    /// The bands' floors start here, and the dots that begin 30 px below it follow along. Scenery
    /// placed by plain numbers does not: flowers end at 840 and houses stand on 850, so moving the
    /// floor means moving them too.
    /// </summary>
    private const float FloorTop = 860;

    public static byte[]? Png(string name) => Painter(name) is { } paint ? Raster.Png(W, H, paint) : null;

    /// <summary>The drawing of a backdrop at its own size (<see cref="W"/>×<see cref="H"/>), or null for another name.</summary>
    public static Action<SKCanvas>? Painter(string name) => name switch
    {
        "band1" => Meadow,
        "band2" => Desert,
        "band3" => Snow,
        "band4" => Night,
        "home" => Home,
        "versus" => Versus,
        _ => null,
    };

    private static void Meadow(SKCanvas c)
    {
        var r = new Rng("band1");
        Sky(c, Palette.Hex("#5EC4FF"), Palette.Hex("#DDF4FF"));
        Sun(c, 250, 190, 90, Palette.Hex("#FFD84A"));
        foreach (var (x, y, s) in new[] { (560f, 170f, 1.1f), (1180f, 120f, 0.9f), (1560f, 240f, 1.2f), (900f, 300f, 0.7f) })
            Cloud(c, x, y, s, SKColors.White);
        using (var haze = Ridge(540, 50, 2.1f, 2.6f)) Land(c, haze, Palette.Hex("#BFE6D0"), Palette.Hex("#A8DDB8"), 5);
        foreach (var (x, y) in new[] { (700f, 260f), (760f, 230f), (1320f, 330f) }) Bird(c, x, y);
        using (var far = Ridge(600, 60, 1.3f, 0.6f)) Land(c, far, Palette.Hex("#9FE08A"), Palette.Hex("#7CCB6C"));
        // Trees go between the far and the near ridge, so the near one can cover their lower ends.
        // Arguments are evaluated left to right, so each tree takes its offset, scale and colour
        // from r in that order.
        foreach (var x in new[] { 180f, 420f, 1380f, 1700f })
            Tree(c, x, 640 + r.Range(-10, 20), r.Range(0.8f, 1.05f), Palette.Hex(r.Pick(new[] { "#4CC45E", "#3DB357", "#63CF5A" })));
        using (var near = Ridge(720, 45, 0.8f, 2.2f)) Land(c, near, Palette.Hex("#6FD167"), Palette.Hex("#45B455"));
        for (var i = 0; i < 40; i++)
            Flower(c, r.Range(20, W - 20), r.Range(770, 840), r.Range(0.8f, 1.2f),
                Palette.Hex(r.Pick(new[] { "#FF6FB5", "#FFFFFF", "#FFC83A", "#8E63E8", "#F04E4E" })));
        Floor(c, FloorTop, Palette.Hex("#E9C98F"), Palette.Hex("#F5DDA8"));
        Dots(c, r, 60, new SKRect(0, FloorTop + 30, W, H), 3, 7, Palette.Alpha(Palette.Hex("#B98E55"), 0.45f));
    }

    private static void Home(SKCanvas c)
    {
        var r = new Rng("home");
        using var all = Shapes.RoundRect(0, 0, W, H, 0);
        Ink.Vertical(c, all, Palette.Hex("#7C5CE0"), Palette.Hex("#4FA8F0"));
        Emblems.Burst(c, W / 2f, H * 0.42f, 1400, 24, Palette.Alpha(SKColors.White, 0.06f));
        Emblems.Glow(c, W / 2f, H * 0.42f, 700, Palette.Alpha(Palette.Hex("#FFE8FF"), 0.35f));
        var shapes = new[] { Palette.Gold, Palette.Pink, Palette.Sky, Palette.Green, SKColors.White };
        for (var i = 0; i < 26; i++)
        {
            var x = r.Range(40, W - 40);
            var y = r.Range(40, H - 40);
            var size = r.Range(14, 34);
            var colour = Palette.Alpha(r.Pick(shapes), 0.55f);
            // The kinds take turns by index, so 26 shapes make 9 stars, 9 circles and 8 rounded
            // squares. Only the star takes a further value from r, so changing which indexes are
            // stars also moves the later shapes.
            using var shape = (i % 3) switch
            {
                0 => Shapes.Star(x, y, size, size * 0.45f, 5, r.Range(0, 70), size * 0.2f),
                1 => Shapes.Circle(x, y, size * 0.6f),
                _ => Shapes.RoundRect(x - size * 0.6f, y - size * 0.6f, size * 1.2f, size * 1.2f, size * 0.3f),
            };
            Ink.Flat(c, shape, colour, 0);
        }
        using (var hills = Ridge(930, 40, 1.5f, 0.8f)) Land(c, hills, Palette.Hex("#5B4BB0"), Palette.Hex("#47398F"), 5);
    }

    private static void Versus(SKCanvas c)
    {
        // The halves share the slanted edge from x = 1075.2 at the top to 844.8 at the bottom. It
        // passes through the canvas centre (960, 540), which is why the glow and the bolt placed
        // there sit on the seam.
        using var left = Shapes.Polygon(new(0, 0), new(W * 0.56f, 0), new(W * 0.44f, H), new(0, H));
        using var right = Shapes.Polygon(new(W * 0.56f, 0), new(W, 0), new(W, H), new(W * 0.44f, H));
        Ink.Vertical(c, left, Palette.Hex("#4FB3FF"), Palette.Hex("#2D6FD6"));
        Ink.Vertical(c, right, Palette.Hex("#FF7A6B"), Palette.Hex("#D63D4F"));
        // The rays reach 1200 px from a centre only 422 px from the left edge, so they have to be
        // confined to their own half or they would cross the seam.
        Ink.Inside(c, left, cc => Emblems.Burst(cc, W * 0.22f, H * 0.5f, 1200, 20, Palette.Alpha(SKColors.White, 0.08f)));
        Ink.Inside(c, right, cc => Emblems.Burst(cc, W * 0.78f, H * 0.5f, 1200, 20, Palette.Alpha(SKColors.White, 0.08f), 9));
        using var seam = new SKPath();
        // The line runs 10 px past the top and bottom so that its ends fall outside the picture.
        // The gold goes over the wider stroke and leaves (26 - 12) / 2 = 7 px of it on each side.
        seam.MoveTo(W * 0.56f, -10);
        seam.LineTo(W * 0.44f, H + 10);
        Ink.Stroke(c, seam, 26);
        Ink.Stroke(c, seam, 12, Palette.Gold);
        Emblems.Glow(c, W / 2f, H / 2f, 260, Palette.Alpha(Palette.Hex("#FFF3B0"), 0.7f));
        Emblems.At(c, W / 2f, H / 2f, 300, cc => Emblems.Bolt(cc, Palette.Hex("#FFE14D")));
        using (var floor = Ridge(900, 10, 1, 0)) Land(c, floor, Palette.Alpha(Palette.Ink, 0.25f), Palette.Alpha(Palette.Ink, 0.4f), 0);
    }

    private static void Bird(SKCanvas c, float x, float y)
    {
        using var wing = new SKPath();
        wing.MoveTo(x - 22, y - 4);
        wing.QuadTo(x - 10, y - 16, x, y);
        wing.QuadTo(x + 10, y - 16, x + 22, y - 4);
        Ink.Stroke(c, wing, 5, Palette.Alpha(Palette.Ink, 0.7f));
    }

    private static void Desert(SKCanvas c)
    {
        var r = new Rng("band2");
        Sky(c, Palette.Hex("#FF9E6B"), Palette.Hex("#FFE3A3"));
        Sun(c, 300, 230, 110, Palette.Hex("#FFE066"));
        foreach (var (x, y, s) in new[] { (760f, 150f, 0.8f), (1400f, 200f, 1f) })
            Cloud(c, x, y, s, Palette.Hex("#FFF1DC"));
        using (var haze = Ridge(660, 70, 1.4f, 0.4f)) Land(c, haze, Palette.Hex("#FFC9A0"), Palette.Hex("#F7B98C"), 5);
        foreach (var (x, w, h) in new[] { (120f, 360f, 230f), (620f, 260f, 170f), (1120f, 420f, 260f), (1640f, 320f, 200f) })
        {
            using var mesa = Shapes.Soft(18, (x, 720), (x + 40, 720 - h), (x + w - 40, 720 - h), (x + w, 720));
            Ink.Shape(c, mesa, Palette.Hex("#E0704A"), line: 6, shade: 0.18f, gloss: 0);
            // The stripe is not clipped, so its inset has to clear the sloping sides. At 55% of
            // the height a side has come in 0.55 × 40 = 22 px, and the stripe starts at 30.
            using var band = Ink.Fill(Palette.Alpha(Palette.Hex("#B8503A"), 0.45f));
            c.DrawRect(x + 30, 720 - h * 0.55f, w - 60, 16, band);
        }
        using (var dunes = Ridge(700, 30, 1.6f, 1.2f)) Land(c, dunes, Palette.Hex("#FFC772"), Palette.Hex("#F0A850"));
        foreach (var x in new[] { 260f, 980f, 1580f })
            Cactus(c, x, 790 + r.Range(-10, 10), r.Range(0.85f, 1.1f), Palette.Hex("#4DBA6A"));
        Floor(c, FloorTop, Palette.Hex("#F6D08E"), Palette.Hex("#FFE2AE"));
        Dots(c, r, 70, new SKRect(0, FloorTop + 30, W, H), 2, 6, Palette.Alpha(Palette.Hex("#C98E4A"), 0.45f));
    }

    private static void Snow(SKCanvas c)
    {
        var r = new Rng("band3");
        Sky(c, Palette.Hex("#7FB8F0"), Palette.Hex("#E8F5FF"));
        Sun(c, 240, 180, 80, Palette.Hex("#FFF3B0"));
        Cloud(c, 1300, 150, 1f, SKColors.White);
        Cloud(c, 620, 230, 0.7f, SKColors.White);
        // Neighbours overlap, and the outer two run past the canvas edges (-80 and 2040), so no
        // gap shows between the feet; a later mountain covers an earlier one.
        foreach (var (x, w, h) in new[] { (-80f, 640f, 460f), (420f, 720f, 560f), (1000f, 620f, 420f), (1420f, 620f, 520f) })
        {
            using var mountain = Shapes.Soft(30, (x, 760), (x + w / 2, 760 - h), (x + w, 760));
            Ink.Shape(c, mountain, Palette.Hex("#8FA6D8"), line: 6, shade: 0.14f, gloss: 0);
            Ink.Inside(c, mountain, cc =>
            {
                // The cap is drawn larger than the peak and relies on the clip for its outline: it
                // starts 20 px above the summit and reaches 0.2 w sideways, where the mountain is
                // only about 0.19 w wide from its middle. Only the jagged lower edge is its own.
                using var cap = Shapes.Soft(10, (x + w / 2, 740 - h), (x + w / 2 + w * 0.2f, 760 - h * 0.62f), (x + w / 2 + w * 0.06f, 760 - h * 0.68f),
                    (x + w / 2 - w * 0.06f, 760 - h * 0.6f), (x + w / 2 - w * 0.2f, 760 - h * 0.64f));
                Ink.Flat(cc, cap, Palette.Hex("#F6FBFF"), 0);
            });
        }
        using (var drift = Ridge(740, 26, 1.1f, 0.3f)) Land(c, drift, Palette.Hex("#F4FAFF"), Palette.Hex("#CFE4F7"));
        foreach (var x in new[] { 140f, 330f, 1480f, 1760f })
            Pine(c, x, 800 + r.Range(-10, 10), r.Range(0.85f, 1.15f), Palette.Hex("#2F9E78"), Palette.Hex("#F6FBFF"));
        Floor(c, FloorTop, Palette.Hex("#DCEBFA"), Palette.Hex("#F4FAFF"));
        // Drawn last and over the whole canvas, so the snow also falls in front of the pines and
        // the floor.
        Dots(c, r, 140, new SKRect(0, 0, W, H), 3, 8, Palette.Alpha(SKColors.White, 0.85f));
    }

    private static void Night(SKCanvas c)
    {
        var r = new Rng("band4");
        Sky(c, Palette.Hex("#241A5E"), Palette.Hex("#7A4FC0"));
        for (var i = 0; i < 120; i++)
        {
            var x = r.Range(0, W);
            var y = r.Range(0, 620);
            // Every ninth star is a sparkle: 14 of the 120, at indexes 0, 9 and so on to 117.
            if (i % 9 == 0) Ink.Sparkle(c, x, y, r.Range(8, 14), Palette.Alpha(SKColors.White, 0.9f));
            else
            {
                using var dot = Ink.Fill(Palette.Alpha(SKColors.White, r.Range(0.4f, 0.9f)));
                c.DrawCircle(x, y, r.Range(1.5f, 3.5f), dot);
            }
        }
        using (var streak = new SKPath())
        {
            streak.MoveTo(1240, 120);
            streak.LineTo(1420, 210);
            // The gradient uses the same two points as the line, so the tail fades in from nothing
            // to white exactly at the sparkle; move all three together.
            using var tail = new SKPaint { IsAntialias = true, StrokeWidth = 6, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round,
                Shader = SKShader.CreateLinearGradient(new SKPoint(1240, 120), new SKPoint(1420, 210), new[] { SKColors.White.WithAlpha(0), SKColors.White }, null, SKShaderTileMode.Clamp) };
            c.DrawPath(streak, tail);
            Ink.Sparkle(c, 1420, 210, 16);
        }
        Emblems.Glow(c, 280, 200, 240, Palette.Alpha(Palette.Hex("#FFF0B3"), 0.35f));
        // The bite's centre lies 50 px up and to the right of the disc's, which leaves a crescent
        // 90 + 50 - 78 = 62 px thick at its lower left.
        using (var disc = Shapes.Circle(280, 200, 90))
        using (var bite = Shapes.Circle(320, 170, 78))
        using (var moon = Shapes.Minus(disc, bite))
            Ink.Shape(c, moon, Palette.Hex("#FFE68A"), line: 6, shade: 0.1f, gloss: 0);
        using (var hills = Ridge(640, 40, 1.2f, 1.8f)) Land(c, hills, Palette.Hex("#4B3A93"), Palette.Hex("#3A2D78"));
        var x0 = 40f;
        // Each step is at least 110 + 40 = 150 px, so the row ends after 13 houses at most. The
        // last may start just short of 1860 and run off the right edge.
        while (x0 < W - 60)
        {
            var w = r.Range(110, 190);
            var h = r.Range(150, 330);
            var colour = Palette.Hex(r.Pick(new[] { "#5B4BB0", "#6A56C4", "#4E4199", "#7360D0" }));
            // The height h cancels out at the foot: 830 - h + h + 20 = 850, so tall and low houses
            // stand on one line.
            using var house = Shapes.RoundRect(x0, 830 - h, w, h + 20, 18);
            Ink.Shape(c, house, colour, line: 6, shade: 0.14f, gloss: 0.15f);
            using var roof = Shapes.Soft(10, (x0 - 12, 836 - h), (x0 + w / 2, 760 - h), (x0 + w + 12, 836 - h));
            Ink.Shape(c, roof, Palette.Hex("#F0608A"), line: 6, gloss: 0);
            // These limits keep the windows inside the wall: the lowest ends above 826 and the
            // rightmost at least 10 px from the side. The smallest house (110 × 150) gets one
            // column of two, the largest (190 × 330) three columns of five.
            for (var wy = 860 - h; wy < 790; wy += 58)
                for (var wx = x0 + 22; wx < x0 + w - 40; wx += 50)
                {
                    // A 0 leaves the window dark, so about two in three are lit. Each window uses
                    // a value, so a change to the grid also alters the houses after it.
                    var lit = r.Below(3) > 0;
                    using var window = Shapes.RoundRect(wx, wy, 30, 36, 8);
                    Ink.Flat(c, window, lit ? Palette.Hex("#FFE066") : Palette.Hex("#3A2D78"), 4);
                }
            x0 += w + r.Range(40, 120);
        }
        Floor(c, FloorTop, Palette.Hex("#6D5BB8"), Palette.Hex("#8C7AD6"));
        Dots(c, r, 40, new SKRect(0, FloorTop + 30, W, H), 2, 5, Palette.Alpha(Palette.Hex("#B8A8FF"), 0.45f));
    }
}
