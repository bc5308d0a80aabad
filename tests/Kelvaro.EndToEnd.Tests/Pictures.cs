using SkiaSharp;

namespace Kelvaro.EndToEnd.Tests;

/// <summary>Checks on the autopilot's pictures: drawn (not one fill), and different from one another.</summary>
internal static class Pictures
{
    /// <summary>Distinct colours on a sparse grid: a blank or one-colour picture has a handful.</summary>
    public static int Colours(SKBitmap b)
    {
        var set = new HashSet<uint>();
        for (var y = 0; y < b.Height; y += 7)
            for (var x = 0; x < b.Width; x += 7)
                set.Add((uint)b.GetPixel(x, y));
        return set.Count;
    }

    /// <summary>The share of grid points whose colour differs clearly between two pictures.</summary>
    public static double Difference(SKBitmap a, SKBitmap b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return 1;
        int differ = 0, all = 0;
        for (var y = 0; y < a.Height; y += 5)
            for (var x = 0; x < a.Width; x += 5)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                all++;
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 48) differ++;
            }
        return (double)differ / all;
    }
}
