using SkiaSharp;

namespace Kelvaro.Art.Tests;

/// <summary>Decoded picture facts the tests check.</summary>
internal sealed class Pixels
{
    private readonly SKColor[] _px;

    public int Width { get; }
    public int Height { get; }

    public Pixels(byte[] png)
    {
        using var bmp = SKBitmap.Decode(png) ?? throw new InvalidDataException("not a decodable image");
        Width = bmp.Width;
        Height = bmp.Height;
        _px = bmp.Pixels;
    }

    public SKColor At(int x, int y) => _px[y * Width + x];

    public int Opaque => _px.Count(p => p.Alpha >= 250);
    public int Transparent => _px.Count(p => p.Alpha == 0);

    /// <summary>Distinct colours among the clearly visible pixels, coarsened to 4 bits a channel.</summary>
    public int Colours => _px.Where(p => p.Alpha >= 96).Select(p => (p.Red >> 4, p.Green >> 4, p.Blue >> 4)).Distinct().Count();

    /// <summary>True when nothing is drawn on the outermost pixel ring (the picture is not cut off at its edge).</summary>
    public bool BorderClear()
    {
        for (var x = 0; x < Width; x++)
            if (At(x, 0).Alpha > 8 || At(x, Height - 1).Alpha > 8) return false;
        for (var y = 0; y < Height; y++)
            if (At(0, y).Alpha > 8 || At(Width - 1, y).Alpha > 8) return false;
        return true;
    }

    public bool SamePixels(Pixels other) => Width == other.Width && Height == other.Height && _px.SequenceEqual(other._px);
}
