/*
 * Paints each surface straight onto the caller's canvas from back to front, with the outer outline
 * last so that it covers the edges of the fills beneath. Shapes builds the paths, which are
 * disposed here, Palette derives the shades from the given colours, and Ink does most of the
 * filling and stroking. Strokes are centred on their path, so half of the line width falls outside
 * the given rectangle and needs that much room around it.
 */
using SkiaSharp;

namespace Kelvaro.Art.Core;

/// <summary>Framed surfaces shared by cards, buttons, panels and notices.</summary>
internal static class Frames
{
    /// <summary>A card: thick outline, colour gradient, lighter inner panel, top gloss.</summary>
    public static void Card(SKCanvas c, SKRect r, SKColor colour, float radius, float line = 7, float inset = 14)
    {
        using var outer = Shapes.RoundRect(r.Left, r.Top, r.Width, r.Height, radius);
        Ink.Vertical(c, outer, Palette.Light(colour, 0.18f), Palette.Dark(colour, 0.2f));
        var inner = new SKRect(r.Left + inset, r.Top + inset, r.Right - inset, r.Bottom - inset);
        // The corner shrinks with the inset so both curves look parallel, but never below 4:
        // radius 40 with inset 14 gives 30.2, radius 10 gives 4.
        using var panel = Shapes.RoundRect(inner.Left, inner.Top, inner.Width, inner.Height, MathF.Max(4, radius - inset * 0.7f));
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(inner.MidX - inner.Width * 0.15f, inner.MidY - inner.Height * 0.2f),
                   MathF.Max(inner.Width, inner.Height) * 0.8f,
                   new[] { Palette.Light(colour, 0.45f), Palette.Light(colour, 0.08f) }, null, SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
            c.DrawPath(panel, paint);
        Ink.Outline(c, panel, line * 0.45f, Palette.Alpha(Palette.Dark(colour, 0.45f), 0.7f));
        Ink.Gloss(c, outer, 0.28f);
        Ink.Outline(c, outer, line);
    }

    /// <summary>A chunky pill button with a darker lip below and a glossy top half.</summary>
    public static void Button(SKCanvas c, SKRect r, SKColor colour, float line = 7)
    {
        // A button 100 high gets radius 42 and lip 12, so its two shapes are 88 high and the
        // radius stays below half of that.
        var radius = MathF.Min(r.Height * 0.42f, 48);
        var lip = r.Height * 0.12f;
        using var under = Shapes.RoundRect(r.Left, r.Top + lip, r.Width, r.Height - lip, radius);
        Ink.Flat(c, under, Palette.Dark(colour, 0.32f), line);
        // Same size as the shape under it but higher by the lip, so only a strip of the darker one
        // stays visible below.
        using var top = Shapes.RoundRect(r.Left, r.Top, r.Width, r.Height - lip, radius);
        Ink.Vertical(c, top, Palette.Light(colour, 0.22f), Palette.Dark(colour, 0.06f));
        using var shine = Shapes.RoundRect(r.Left + radius * 0.45f, r.Top + line, r.Width - radius * 0.9f, (r.Height - lip) * 0.38f, radius * 0.5f);
        using (var p = Ink.Fill(Palette.Alpha(SKColors.White, 0.32f))) c.DrawPath(shine, p);
        Ink.Outline(c, top, line);
    }

    /// <summary>A large light panel with a soft inner border.</summary>
    public static void Panel(SKCanvas c, SKRect r, SKColor paper, SKColor border, float radius = 40, float line = 8)
    {
        using var outer = Shapes.RoundRect(r.Left, r.Top, r.Width, r.Height, radius);
        Ink.Vertical(c, outer, border, Palette.Dark(border, 0.18f));
        var inset = line * 2.2f;
        using var inner = Shapes.RoundRect(r.Left + inset, r.Top + inset, r.Width - 2 * inset, r.Height - 2 * inset, radius - inset * 0.6f);
        Ink.Vertical(c, inner, Palette.Light(paper, 0.4f), paper);
        Ink.Outline(c, inner, line * 0.5f, Palette.Alpha(Palette.Dark(border, 0.3f), 0.8f));
        Ink.Outline(c, outer, line);
    }
}
