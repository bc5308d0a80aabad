using SkiaSharp;

namespace Kelvaro.Art.Core;

/// <summary>Turns drawing code into PNG bytes on the CPU raster backend (the same pixels on every run).</summary>
internal static class Raster
{
    [ThreadStatic] private static double _captureScale;
    [ThreadStatic] private static SKBitmap? _captured;

    /// <summary>
    /// The picture <paramref name="png"/> draws, as a bitmap at <paramref name="scale"/> of its size
    /// instead of PNG bytes, when it is drawn by one outermost <see cref="Png"/> whose bytes it
    /// returns as they are (the caller names only such pictures); null otherwise.
    /// </summary>
    public static SKBitmap? Capture(double scale, Func<byte[]?> png)
    {
        _captureScale = scale;
        _captured = null;
        try
        {
            var bytes = png();
            var bitmap = _captured;
            _captured = null;
            if (bitmap != null && bytes is { Length: 0 }) return bitmap;
            bitmap?.Dispose();
            return null;
        }
        finally
        {
            _captureScale = 0;
            _captured?.Dispose();
            _captured = null;
        }
    }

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
        if (_captureScale > 0)
        {
            // Only the outermost picture is captured: what its drawing draws inside is drawn as ever.
            var scale = _captureScale;
            _captureScale = 0;
            var w = Math.Max(1, (int)Math.Round(width * scale));
            var h = Math.Max(1, (int)Math.Round(height * scale));
            _captured = Bitmap(w, h, c =>
            {
                c.Scale(w / (float)width, h / (float)height);
                draw(c);
            });
            return [];
        }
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
