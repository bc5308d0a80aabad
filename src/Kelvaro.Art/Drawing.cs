using SkiaSharp;

namespace Kelvaro.Art;

/// <summary>
/// A picture drawn by code straight at the density it is shown at, rather than drawn large, encoded
/// and shrunk. <see cref="Width"/>×<see cref="Height"/> are its own pixels at <see cref="PixelsPerUnit"/>
/// (100: one pixel a canvas unit). A drawing whose middle repeats — every column between
/// <see cref="SliceX"/> pixels from the left and right edges is the same, or every row between
/// <see cref="SliceY"/> from the top and bottom — is kept as its edges only, with the middle one
/// pixel wide, to be stretched back by a nine-slice draw; 0 keeps that direction whole.
/// </summary>
public sealed class Drawing
{
    private readonly Action<SKCanvas> _paint;

    public Drawing(string name, int width, int height, float pixelsPerUnit, Action<SKCanvas> paint, float sliceX = 0, float sliceY = 0)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(paint);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        Name = name;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
        SliceX = Math.Max(0, sliceX);
        SliceY = Math.Max(0, sliceY);
        this._paint = paint;
    }

    /// <summary>The same name is always the same picture (a cache key).</summary>
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }
    public float SliceX { get; }
    public float SliceY { get; }

    /// <summary>
    /// The drawing at <paramref name="scale"/> of its own pixels (0.5: half as many each way), cut to
    /// its edges where it repeats. The caller owns the bitmap.
    /// </summary>
    public DrawnPixels Rasterise(double scale)
    {
        var (fullW, fullH, keepX, keepY) = Cut(scale);
        var w = keepX > 0 ? keepX * 2 : fullW;
        var h = keepY > 0 ? keepY * 2 : fullH;
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // Each kept corner is painted on a picture of its own size from the whole drawing moved
            // by whole pixels, and copied in, so its pixels are those of the same corner of the
            // whole picture.
            int partW = keepX > 0 ? keepX : w, partH = keepY > 0 ? keepY : h;
            using var part = new SKBitmap(new SKImageInfo(partW, partH, SKColorType.Rgba8888, SKAlphaType.Premul));
            using var partCanvas = new SKCanvas(part);
            using var copy = new SKPaint { BlendMode = SKBlendMode.Src };
            foreach (var right in keepX > 0 ? [false, true] : new[] { false })
                foreach (var bottom in keepY > 0 ? [false, true] : new[] { false })
                {
                    partCanvas.Clear(SKColors.Transparent);
                    partCanvas.Save();
                    partCanvas.Translate(right ? partW - fullW : 0, bottom ? partH - fullH : 0);
                    partCanvas.Scale(fullW / (float)Width, fullH / (float)Height);
                    _paint(partCanvas);
                    partCanvas.Restore();
                    partCanvas.Flush();
                    canvas.DrawBitmap(part, right ? keepX : 0, bottom ? keepY : 0, copy);
                }
            canvas.Flush();
        }
        var layout = Layout(scale);
        return new DrawnPixels(bitmap, layout.PixelsPerUnit, layout.BorderX, layout.BorderY, fullW, fullH);
    }

    /// <summary>
    /// What <see cref="Rasterise"/> at <paramref name="scale"/> gives, but the pixels: the bitmap's
    /// size, its density and its borders, worked out without painting anything.
    /// </summary>
    public DrawnLayout Layout(double scale)
    {
        var (fullW, fullH, keepX, keepY) = Cut(scale);
        // The stretch runs between the middles of the two innermost kept pixels, both of the
        // repeating middle, so the stretched picture has no seam.
        return new DrawnLayout(keepX > 0 ? keepX * 2 : fullW, keepY > 0 ? keepY * 2 : fullH, PixelsPerUnit * fullW / Width,
            keepX > 0 ? keepX - 0.5f : 0, keepY > 0 ? keepY - 0.5f : 0);
    }

    private (int FullW, int FullH, int KeepX, int KeepY) Cut(double scale)
    {
        if (!(scale > 0) || double.IsInfinity(scale)) throw new ArgumentOutOfRangeException(nameof(scale));
        var fullW = Math.Max(1, (int)Math.Round(Width * scale));
        var fullH = Math.Max(1, (int)Math.Round(Height * scale));
        return (fullW, fullH, Keep(SliceX * fullW / Width, fullW), Keep(SliceY * fullH / Height, fullH));
    }

    /// <summary>
    /// Pixels kept on each side for an edge of <paramref name="edge"/> pixels, or 0 when cutting
    /// would save less than a quarter.
    /// </summary>
    private static int Keep(double edge, int full)
    {
        if (edge <= 0) return 0;
        var keep = (int)Math.Ceiling(edge) + 1;
        return keep * 2 <= full * 3 / 4 ? keep : 0;
    }

    /// <summary>The same drawing kept whole (not cut where it repeats).</summary>
    public Drawing Whole() => new(Name, Width, Height, PixelsPerUnit, _paint);

    /// <summary>PNG bytes of the whole drawing at its own size (previews, contact sheets).</summary>
    public byte[] Png()
    {
        using var whole = Whole().Rasterise(1);
        return Core.Raster.Encode(whole.Bitmap);
    }
}

/// <summary>The size in pixels, density and borders of a drawing's pixels at one scale (see <see cref="DrawnPixels"/>).</summary>
public readonly record struct DrawnLayout(int Width, int Height, float PixelsPerUnit, float BorderX, float BorderY);

/// <summary>
/// A drawing's pixels: <see cref="Bitmap"/> (premultiplied RGBA) at <see cref="PixelsPerUnit"/>; when
/// cut, <see cref="BorderX"/> / <see cref="BorderY"/> pixels at each side keep their size and the rest
/// stretches back to <see cref="FullWidth"/>×<see cref="FullHeight"/> pixels.
/// </summary>
public sealed record DrawnPixels(SKBitmap Bitmap, float PixelsPerUnit, float BorderX, float BorderY, int FullWidth, int FullHeight) : IDisposable
{
    public void Dispose() => Bitmap.Dispose();
}
