/*
 * Draws star pictures on a square canvas and returns each as encoded image bytes, chosen by a
 * name. A request enters through Png, which turns away unlisted names and hands the canvas to
 * Draw; Draw picks the colours and layers for that name. All variants but the empty slot share one
 * face routine, and all take their outline from StarPath. No state is kept between calls, and
 * later strokes cover earlier ones, so the order of drawing matters.
 */
using Kelvaro.Art.Core;
using SkiaSharp;

namespace Kelvaro.Art.Stars;

/// <summary>
/// The star row images by role: the empty slot, the player's and the opponent's star, a star taken away,
/// the decisive star in flight, and the decisive star spinning after a win or a loss.
/// </summary>
internal static class StarArt
{
    public const int Size = 160;

    /// <summary>
    /// A new picture needs both an entry here and a case in Draw: without the entry Png returns
    /// null, and without the case nothing is painted.
    /// </summary>
    public static readonly string[] Names = { "empty", "mine", "enemy", "lost", "final", "final_won", "final_lost" };

    /// <summary>
    /// The centre sits 4 below the canvas middle, at (80, 84).
    /// </summary>
    private const float Cx = Size / 2f, Cy = Size / 2f + 4;

    /// <summary>
    /// The name match is exact and case-sensitive.
    /// </summary>
    public static byte[]? Png(string name) => Array.IndexOf(Names, name) < 0 ? null : Raster.Png(Size, Size, c => Draw(c, name));

    /// <summary>
    /// All three lengths scale together, so proportions hold: at 0.9 they are 59.4, 28.8 and 9.
    /// </summary>
    private static SKPath StarPath(float scale = 1f) => Shapes.Star(Cx, Cy, 66 * scale, 32 * scale, 5, 0, 10 * scale);

    private static void Draw(SKCanvas c, string name)
    {
        switch (name)
        {
            case "empty":
            {
                using var star = StarPath(0.92f);
                using (var p = Ink.Fill(Palette.Alpha(Palette.Ink, 0.32f))) c.DrawPath(star, p);
                Ink.Inside(c, star, cc =>
                {
                    // Subtracting a copy shifted by (5, 6) leaves a sliver along the upper-left
                    // edges, which reads as the shadow of a recess.
                    using var lip = Shapes.Moved(star, 5, 6);
                    using var inner = Shapes.Minus(star, lip);
                    using var p = Ink.Fill(Palette.Alpha(Palette.Ink, 0.35f));
                    cc.DrawPath(inner, p);
                });
                Ink.Outline(c, star, 7, Palette.Hex("#E4DDF5"));
                Ink.Sparkle(c, Cx - 18, Cy - 16, 7, Palette.Alpha(SKColors.White, 0.8f));
                break;
            }
            case "mine":
                Smiling(c, Palette.Hex("#3FA9F5"), happy: true);
                break;
            case "enemy":
                Smiling(c, Palette.Hex("#F0504F"), happy: true);
                break;
            case "lost":
            {
                Smiling(c, Palette.Hex("#A3AEC2"), happy: false);
                // These points are fixed offsets that ignore the star's scale; they fit the
                // default 0.96, so rescaling this star means moving them too.
                using var crack = new SKPath();
                crack.MoveTo(Cx + 6, Cy - 62);
                crack.LineTo(Cx - 6, Cy - 30);
                crack.LineTo(Cx + 10, Cy - 8);
                crack.LineTo(Cx - 4, Cy + 14);
                Ink.Stroke(c, crack, 5);
                break;
            }
            case "final":
                // The glow goes first so that it stays behind the star.
                Emblems.Glow(c, Cx, Cy, 78, Palette.Alpha(Palette.Hex("#FFE066"), 0.75f));
                Smiling(c, Palette.Hex("#FFC83A"), happy: true, scale: 0.9f);
                Ink.Sparkle(c, 30, 34, 14);
                Ink.Sparkle(c, 134, 124, 11);
                break;
            case "final_won":
                Emblems.Burst(c, Cx, Cy, 72, 12, Palette.Alpha(Palette.Hex("#FFE066"), 0.8f));
                Emblems.Glow(c, Cx, Cy, 70, Palette.Alpha(Palette.Hex("#3FA9F5"), 0.8f));
                Smiling(c, Palette.Hex("#FFC83A"), happy: true, scale: 0.86f);
                Ink.Sparkle(c, 28, 30, 14);
                Ink.Sparkle(c, 136, 40, 10);
                Ink.Sparkle(c, 128, 134, 12);
                break;
            case "final_lost":
                Emblems.Glow(c, Cx, Cy, 76, Palette.Alpha(Palette.Hex("#F0504F"), 0.75f));
                Smiling(c, Palette.Hex("#C99A2E"), happy: false, scale: 0.86f);
                break;
        }
    }

    /// <summary>
    /// Face offsets are multiplied by the scale to keep their place on the star, while the outline
    /// width stays 7.
    /// </summary>
    private static void Smiling(SKCanvas c, SKColor colour, bool happy, float scale = 0.96f)
    {
        using var star = StarPath(scale);
        Ink.Shape(c, star, colour, line: 7, shade: 0.16f, gloss: 0.45f);
        var s = scale;
        foreach (var side in new[] { -1, 1 })
        {
            using var eye = Shapes.Ellipse(Cx + side * 13 * s, Cy - 2 * s, 5.5f * s, 8 * s);
            Ink.Flat(c, eye, Palette.Ink, 0);
            using var glint = Ink.Fill(SKColors.White);
            // The 1.5 shift goes left in both eyes rather than being mirrored, so the light seems
            // to come from one side.
            c.DrawCircle(Cx + side * 13 * s - 1.5f, Cy - 5 * s, 2 * s, glint);
        }
        using var mouth = new SKPath();
        if (happy)
        {
            // Canvas y grows downwards, so a control point below the ends makes a smile: the
            // middle reaches 18 against 12 at the corners, before scaling.
            mouth.MoveTo(Cx - 11 * s, Cy + 12 * s);
            mouth.QuadTo(Cx, Cy + 24 * s, Cx + 11 * s, Cy + 12 * s);
        }
        else
        {
            // Here the control point is above the ends, lifting the middle to 15 against 20: a
            // frown.
            mouth.MoveTo(Cx - 10 * s, Cy + 20 * s);
            mouth.QuadTo(Cx, Cy + 10 * s, Cx + 10 * s, Cy + 20 * s);
        }
        Ink.Stroke(c, mouth, 5 * s);
        using var blush = Ink.Fill(Palette.Alpha(Palette.Hex("#FF6F8E"), 0.45f));
        c.DrawOval(new SKRect(Cx - 30 * s, Cy + 6 * s, Cx - 18 * s, Cy + 13 * s), blush);
        c.DrawOval(new SKRect(Cx + 18 * s, Cy + 6 * s, Cx + 30 * s, Cy + 13 * s), blush);
    }
}
