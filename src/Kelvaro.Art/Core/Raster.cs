using SkiaSharp;

namespace Kelvaro.Art.Core;

/// <summary>Turns drawing code into PNG bytes on the CPU raster backend (the same pixels on every run).</summary>
internal static class Raster
{
    public static SKBitmap Bitmap(int width, int height, Action<SKCanvas> draw)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        return bitmap;
    }

    public static byte[] Png(int width, int height, Action<SKCanvas> draw)
    {
        using var bitmap = Bitmap(width, height, draw);
        return Encode(bitmap);
    }

    public static byte[] Encode(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static SKBitmap? Decode(byte[]? png) => png is null ? null : SKBitmap.Decode(png);
}
