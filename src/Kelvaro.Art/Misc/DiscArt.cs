using Kelvaro.Art.Core;
using SkiaSharp;

namespace Kelvaro.Art.Misc;

/// <summary>A round disc with a darker rim and a soft highlight toward the top left (rings, round buttons).</summary>
public static class DiscArt
{
    /// <param name="fill">The disc's colour as 0xRRGGBBAA.</param>
    /// <param name="rim">The rim's colour as 0xRRGGBBAA.</param>
    /// <param name="rimWidth">The rim's width as a share of the radius.</param>
    public static byte[] Png(int size, uint fill, uint rim, float rimWidth = 0.06f) => Raster.Png(size, size, c =>
    {
        var r = size / 2f;
        var inner = Colour(fill);
        using var rimPaint = Ink.Fill(Colour(rim));
        c.DrawCircle(r, r, r - 1, rimPaint);
        var light = new SKColor(
            (byte)(inner.Red + (255 - inner.Red) / 4), (byte)(inner.Green + (255 - inner.Green) / 4),
            (byte)(inner.Blue + (255 - inner.Blue) / 4), (byte)(inner.Alpha + (255 - inner.Alpha) / 4));
        using var shader = SKShader.CreateRadialGradient(new SKPoint(r * 0.7f, r * 0.6f), r * 1.2f, [light, inner], SKShaderTileMode.Clamp);
        using var fillPaint = new SKPaint { IsAntialias = true, Shader = shader };
        c.DrawCircle(r, r, r * (1 - rimWidth) - 1, fillPaint);
    });

    private static SKColor Colour(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
}
