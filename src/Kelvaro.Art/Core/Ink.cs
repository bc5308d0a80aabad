using SkiaSharp;

namespace Kelvaro.Art.Core;

/// <summary>
/// The house style in one place: shapes filled with a soft gradient lit from the top left,
/// a shaded rim on the bottom right, a gloss highlight, and a thick dark outline.
/// </summary>
internal static class Ink
{
    /// <summary>Outline width of figure parts and items at their native size.</summary>
    public const float Line = 6f;

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };

    public static SKPaint Pen(float width, SKColor? c = null) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        Color = c ?? Palette.Ink,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>A full house-style shape: gradient, rim shade, gloss and outline.</summary>
    public static void Shape(SKCanvas canvas, SKPath path, SKColor fill, float line = Line, float shade = 0.16f, float gloss = 0.35f)
    {
        Gradient(canvas, path, fill);
        if (shade > 0) Rim(canvas, path, Palette.Dark(fill, shade + 0.06f));
        if (gloss > 0) Gloss(canvas, path, gloss);
        if (line > 0) Outline(canvas, path, line);
    }

    /// <summary>A flat shape with an outline (small details: pupils, buttons, stripes).</summary>
    public static void Flat(SKCanvas canvas, SKPath path, SKColor fill, float line = Line)
    {
        using (var p = Fill(fill)) canvas.DrawPath(path, p);
        if (line > 0) Outline(canvas, path, line);
    }

    public static void Outline(SKCanvas canvas, SKPath path, float line = Line, SKColor? colour = null)
    {
        using var pen = Pen(line, colour);
        canvas.DrawPath(path, pen);
    }

    /// <summary>Draws a line or curve in ink (mouths, brows, creases).</summary>
    public static void Stroke(SKCanvas canvas, SKPath path, float width, SKColor? colour = null)
    {
        using var pen = Pen(width, colour);
        canvas.DrawPath(path, pen);
    }

    /// <summary>Diagonal gradient from a lighter top-left to a slightly deeper bottom-right.</summary>
    public static void Gradient(SKCanvas canvas, SKPath path, SKColor fill, float spread = 0.24f)
    {
        var b = path.Bounds;
        using var shader = SKShader.CreateLinearGradient(
            new SKPoint(b.Left, b.Top), new SKPoint(b.Right, b.Bottom),
            new[] { Palette.Light(fill, spread), fill, Palette.Dark(fill, spread * 0.45f) },
            new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { IsAntialias = true, Shader = shader };
        canvas.DrawPath(path, paint);
    }

    /// <summary>Vertical gradient (skies, panels).</summary>
    public static void Vertical(SKCanvas canvas, SKPath path, SKColor top, SKColor bottom)
    {
        var b = path.Bounds;
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom),
            new[] { top, bottom }, null, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { IsAntialias = true, Shader = shader };
        canvas.DrawPath(path, paint);
    }

    /// <summary>The shadowed crescent on the side away from the light.</summary>
    public static void Rim(SKCanvas canvas, SKPath path, SKColor shadow, float depth = 0.13f)
    {
        var b = path.Bounds;
        var k = MathF.Max(3f, MathF.Min(b.Width, b.Height) * depth);
        using var lit = Shapes.Moved(path, -k, -k * 1.1f);
        using var crescent = path.Op(lit, SKPathOp.Difference);
        if (crescent is null) return;
        using var paint = Fill(shadow);
        canvas.DrawPath(crescent, paint);
    }

    /// <summary>A soft white highlight near the top-left, kept inside the shape.</summary>
    public static void Gloss(SKCanvas canvas, SKPath path, float strength = 0.35f)
    {
        var b = path.Bounds;
        canvas.Save();
        canvas.ClipPath(path, antialias: true);
        var cx = b.Left + b.Width * 0.32f;
        var cy = b.Top + b.Height * 0.2f;
        var rx = b.Width * 0.24f;
        var ry = MathF.Min(b.Height * 0.11f, rx * 0.6f);
        canvas.RotateDegrees(-24, cx, cy);
        using var shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), MathF.Max(rx, 1f),
            new[] { Palette.Alpha(SKColors.White, strength), Palette.Alpha(SKColors.White, strength * 0.8f), SKColors.White.WithAlpha(0) },
            new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { IsAntialias = true, Shader = shader };
        canvas.Scale(1, ry / rx, cx, cy);
        canvas.DrawCircle(cx, cy, rx, paint);
        canvas.Restore();
    }

    /// <summary>A soft contact shadow under an object.</summary>
    public static void Shadow(SKCanvas canvas, float cx, float cy, float rx, float ry, float alpha = 0.25f)
    {
        using var paint = Fill(Palette.Alpha(Palette.Ink, alpha));
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, MathF.Max(1f, ry * 0.5f));
        canvas.DrawOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), paint);
    }

    /// <summary>Fills the area of <paramref name="clip"/> with a drawing (patterns: stripes, spots).</summary>
    public static void Inside(SKCanvas canvas, SKPath clip, Action<SKCanvas> draw)
    {
        canvas.Save();
        canvas.ClipPath(clip, antialias: true);
        draw(canvas);
        canvas.Restore();
    }

    /// <summary>A four-pointed sparkle, the house glint.</summary>
    public static void Sparkle(SKCanvas canvas, float cx, float cy, float r, SKColor? colour = null)
    {
        using var p = new SKPath();
        p.MoveTo(cx, cy - r);
        p.QuadTo(cx + r * 0.16f, cy - r * 0.16f, cx + r, cy);
        p.QuadTo(cx + r * 0.16f, cy + r * 0.16f, cx, cy + r);
        p.QuadTo(cx - r * 0.16f, cy + r * 0.16f, cx - r, cy);
        p.QuadTo(cx - r * 0.16f, cy - r * 0.16f, cx, cy - r);
        p.Close();
        using var paint = Fill(colour ?? SKColors.White);
        canvas.DrawPath(p, paint);
    }
}
