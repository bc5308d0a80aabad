/*
 * Renders the three matchmaking silhouettes as PNG bytes. Png turns a name into an index into
 * Builds, composes that build's figure with its hair replaced, then paints in order: an ink rim,
 * the recoloured figure from a layer of its own, and the question mark on top. The order matters,
 * since each step covers part of the one before.
 */
using Kelvaro.Art.Core;
using SkiaSharp;

namespace Kelvaro.Art.Misc;

/// <summary>Matchmaking silhouettes: a figure in shadow with a question mark, three builds.</summary>
internal static class SilhouetteArt
{
    /// <summary>
    /// Names and Builds are matched by position, so an entry added or moved in one must be added or
    /// moved in the other.
    /// </summary>
    public static readonly string[] Names = { "1", "2", "3" };

    private static readonly (string Character, string Hair, SKColor Tint)[] Builds =
    {
        ("default", "item/hair_spiky_black", Palette.Hex("#5468D8")),
        ("girl", "item/hair_long_black", Palette.Hex("#8E63E8")),
        ("pirate", "item/hair_curly_black", Palette.Hex("#22B3A6")),
    };

    public static byte[]? Png(string name)
    {
        var i = Array.IndexOf(Names, name);
        // IndexOf gives -1 for an unknown name, which becomes a null result instead of an index
        // error.
        if (i < 0) return null;
        var (character, hair, tint) = Builds[i];
        var look = character == "default"
            ? FigureRig.BodyParts.ToDictionary(s => s.Part, s => $"default/{s.Part}")
            : FigureComposer.Look(character);
        look["hair"] = hair;
        const float scale = 0.6f;
        var w = (int)(FigureRig.Width * scale);
        var h = (int)(FigureRig.Height * scale);
        return Raster.Png(w, h, c =>
        {
            using var figure = FigureComposer.Compose(look, scale * 0.95f);
            // the figure's own outline stays as a rim; its fill turns to a two-tone shadow
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h),
                new[] { Palette.Light(tint, 0.1f), Palette.Dark(tint, 0.55f) }, null, SKShaderTileMode.Clamp);
            using var paint = new SKPaint { Shader = shader, BlendMode = SKBlendMode.SrcIn };
            var ox = (w - figure.Width) / 2f;
            var oy = (h - figure.Height) / 2f - 4;
            // a thick ink rim: the figure's shape stamped in ink around its edge
            using (var rim = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(Palette.Ink, SKBlendMode.SrcIn) })
                for (var k = 0; k < 12; k++)
                {
                    // Twelve stamps stand 30 degrees apart and 4 pixels out; k = 3 lands straight
                    // below, at (ox, oy + 4).
                    var a = k * MathF.PI / 6;
                    c.DrawBitmap(figure, ox + 4 * MathF.Cos(a), oy + 4 * MathF.Sin(a), rim);
                }
            // SrcIn keeps paint only where the target already has alpha, so the figure needs a
            // transparent layer of its own. Painted straight onto c, the gradient would recolour
            // the ink rim as well.
            using var layer = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var lc = new SKCanvas(layer))
            {
                lc.Clear(SKColors.Transparent);
                lc.DrawBitmap(figure, ox, oy);
                lc.DrawRect(0, 0, w, h, paint);
            }
            c.DrawBitmap(layer, 0, 0);
            Emblems.At(c, w / 2f, h * 0.3f, 110, Question);
        });
    }

    private static void Question(SKCanvas c)
    {
        using var hook = new SKPath();
        hook.AddArc(new SKRect(-22, -42, 22, 2), 190, 250);
        hook.LineTo(0, 16);
        Ink.Stroke(c, hook, 26);
        Ink.Stroke(c, hook, 13, SKColors.White);
        using var dot = Shapes.Circle(0, 36, 9);
        Ink.Flat(c, dot, SKColors.White, 6);
    }
}
