/*
 * Draws the named overlay pictures as PNG bytes. Png maps a name to a drawing method and gives
 * null for an unknown one. Freeze, IceBreak and Speed go through InFigureBox, which shifts the
 * canvas so that they can use figure coordinates, with the feet at y = 0 and the body above at
 * negative y. MinusOne draws straight in the pixels of its own small picture. Scattered details
 * come from an Rng with a fixed seed text, and its calls are consumed in sequence, so adding or
 * moving one changes what follows it.
 */
using Kelvaro.Art.Core;
using SkiaSharp;

namespace Kelvaro.Art.Misc;

/// <summary>
/// Overlays drawn over a figure: the ice block of a freeze, its shattering, the speed aura and the network-error
/// marker are the rig's bounding box in size (laid over the figure exactly like a part at (Left, Top)); the
/// lost-point marker is a small badge.
/// </summary>
internal static class EffectArt
{
    public static readonly string[] Names = { "freeze", "ice_break", "speed", "minus_one" };

    private static readonly int W = (int)FigureRig.Width, H = (int)FigureRig.Height;

    private static readonly SKColor Ice = Palette.Hex("#8FDCFF");

    public static byte[]? Png(string name) => name switch
    {
        "freeze" => InFigureBox(Freeze),
        "ice_break" => InFigureBox(IceBreak),
        "speed" => InFigureBox(Speed),
        "minus_one" => Raster.Png(200, 140, MinusOne),
        _ => null,
    };

    /// <summary>Draws in figure coordinates (origin at the feet) onto a picture the size of the rig's box.</summary>
    private static byte[] InFigureBox(Action<SKCanvas> draw) =>
        Raster.Png(W, H, c =>
        {
            // Moves the figure point (Left, Top) to pixel (0, 0), so the picture lines up with the
            // rig when laid at that point.
            c.Translate(-FigureRig.Left, -FigureRig.Top);
            draw(c);
        });

    private static void Freeze(SKCanvas c)
    {
        // The top at -664 plus the height of 664 puts the block's lower edge at y = 0, level with
        // the feet.
        using var block = Shapes.RoundRect(-168, -664, 336, 664, 56);
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(-168, -664), new SKPoint(168, 0),
                new[] { Palette.Alpha(Palette.Light(Ice, 0.5f), 0.6f), Palette.Alpha(Ice, 0.42f), Palette.Alpha(Palette.Dark(Ice, 0.2f), 0.55f) },
                new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
            c.DrawPath(block, fill);
        }
        Ink.Inside(c, block, cc =>
        {
            using var band = Ink.Fill(Palette.Alpha(SKColors.White, 0.35f));
            cc.Save();
            // The tilt must stay between Save and Restore: it slants the two light bands, while
            // the cracks below are given in unrotated coordinates.
            cc.RotateDegrees(-24, -60, -400);
            cc.DrawRect(-200, -560, 400, 34, band);
            cc.DrawRect(-200, -500, 400, 14, band);
            cc.Restore();
            // Segments pair up by a shared point, such as (-60, -150), so four of them make two
            // bent cracks.
            foreach (var (x0, y0, x1, y1) in new[] { (-120f, -200f, -60f, -150f), (-60f, -150f, -80f, -90f), (90f, -520f, 40f, -470f), (40f, -470f, 70f, -420f) })
            {
                using var crack = new SKPath();
                crack.MoveTo(x0, y0); crack.LineTo(x1, y1);
                Ink.Stroke(cc, crack, 5, Palette.Alpha(SKColors.White, 0.85f));
            }
        });
        Ink.Outline(c, block, 8, Palette.Dark(Ice, 0.45f));
        foreach (var (x, y, r) in new[] { (-120f, -600f, 18f), (130f, -300f, 14f), (-110f, -120f, 12f) }) Ink.Sparkle(c, x, y, r);
    }

    private static void IceBreak(SKCanvas c)
    {
        var r = new Rng("shards");
        for (var i = 0; i < 18; i++)
        {
            // Shards are 20 degrees apart and the jitter is at most about 6 degrees either way, so
            // they stay spread around the ring and keep their order.
            var a = i * MathF.PI * 2 / 18 + r.Range(-0.1f, 0.1f);
            var d = r.Range(110, 160);
            var cx = 0 + d * MathF.Cos(a);
            // The factor 1.9 stretches the ring to the figure's tall shape: at d = 160 it spans
            // about -634 to -26.
            var cy = -330 + d * 1.9f * MathF.Sin(a);
            var s = r.Range(14, 30);
            c.Save();
            // Turning about the shard's own centre changes its orientation but not its place on
            // the ring.
            c.RotateDegrees(r.Range(0, 360), cx, cy);
            using var shard = Shapes.Soft(3, (cx, cy - s), (cx + s * 0.8f, cy + s * 0.3f), (cx - s * 0.2f, cy + s), (cx - s * 0.7f, cy));
            using (var p = Ink.Fill(Palette.Alpha(Palette.Light(Ice, 0.3f), 0.8f))) c.DrawPath(shard, p);
            Ink.Outline(c, shard, 4, Palette.Dark(Ice, 0.45f));
            c.Restore();
        }
        for (var i = 0; i < 6; i++) Ink.Sparkle(c, r.Range(-150, 150), r.Range(-640, -40), r.Range(10, 20));
    }

    private static void Speed(SKCanvas c)
    {
        var r = new Rng("speed lines");
        foreach (var side in new[] { -1, 1 })
            for (var i = 0; i < 5; i++)
            {
                // Rows are 120 apart and shift by at most 20, so two streaks on a side keep at
                // least 80 between their tops and cannot overlap.
                var y = -600 + i * 120 + r.Range(-20, 20);
                var len = r.Range(26, 40);
                var x = side * r.Range(128, 136);
                // RoundRect takes the left edge, so a left-hand streak starts at x - len to grow
                // away from the body: x = -130 with len 30 covers -160 to -130.
                using var streak = Shapes.RoundRect(side < 0 ? x - len : x, y, len, 14, 7);
                Ink.Flat(c, streak, Palette.Alpha(SKColors.White, 0.95f), 5);
            }
        foreach (var (x, s) in new[] { (-120f, 1f), (-150f, 0.7f), (130f, 0.85f) })
        {
            using var puff = Shapes.Union(Shapes.Circle(x, -26, 22 * s), Shapes.Circle(x + 20 * s, -34, 18 * s), Shapes.Circle(x - 18 * s, -20, 16 * s));
            Ink.Shape(c, puff, Palette.Hex("#F4F0FF"), line: 5, gloss: 0);
        }
    }

    private static void MinusOne(SKCanvas c)
    {
        // The badge stops 8 short of the left, top and right edges and 12 short of the bottom,
        // leaving room for its outline.
        using var badge = Shapes.RoundRect(8, 8, 184, 120, 56);
        Ink.Shape(c, badge, Palette.Red, line: 8, shade: 0.16f, gloss: 0.4f);
        // "−1" drawn as shapes: a minus bar and a one with its flag and foot
        using var minus = Shapes.RoundRect(36, 60, 52, 18, 9);
        Ink.Flat(c, minus, SKColors.White, 5);
        // Joining stem, flag and foot first gives the digit one outline, with no lines where the
        // parts meet.
        using var one = Shapes.Union(Shapes.RoundRect(118, 30, 22, 80, 8), Shapes.Capsule(104, 48, 126, 34, 9), Shapes.RoundRect(102, 96, 54, 18, 8));
        Ink.Flat(c, one, SKColors.White, 5);
    }
}
