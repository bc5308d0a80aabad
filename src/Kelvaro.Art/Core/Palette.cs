using SkiaSharp;

namespace Kelvaro.Art.Core;

/// <summary>The colours every picture shares: one ink for outlines, one warm white, and colour arithmetic.</summary>
internal static class Palette
{
    /// <summary>The outline ink: a very dark plum, softer than black.</summary>
    public static readonly SKColor Ink = Hex("#2B1E3C");
    public static readonly SKColor Paper = Hex("#FFF8EC");
    public static readonly SKColor White = Hex("#FFFFFF");
    public static readonly SKColor Gold = Hex("#FFC83A");
    public static readonly SKColor Red = Hex("#F04E4E");
    public static readonly SKColor Green = Hex("#3DC46B");
    public static readonly SKColor Blue = Hex("#3C8CF0");
    public static readonly SKColor Sky = Hex("#62C3FF");
    public static readonly SKColor Purple = Hex("#8E63E8");
    public static readonly SKColor Pink = Hex("#FF6FB5");
    public static readonly SKColor Orange = Hex("#FF9A2E");
    public static readonly SKColor Steel = Hex("#9AA7BD");

    public static SKColor Hex(string hex)
    {
        var s = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        return s.Length == 8 ? new SKColor(P(0), P(2), P(4), P(6)) : new SKColor(P(0), P(2), P(4));
    }

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        byte L(byte x, byte y) => (byte)Math.Round(x + (y - x) * t);
        return new SKColor(L(a.Red, b.Red), L(a.Green, b.Green), L(a.Blue, b.Blue), L(a.Alpha, b.Alpha));
    }

    public static SKColor Light(SKColor c, float t) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);

    /// <summary>Darkens towards the ink, not black, so shadows stay in the family.</summary>
    public static SKColor Dark(SKColor c, float t) => Mix(c, Ink.WithAlpha(c.Alpha), t);

    public static SKColor Alpha(SKColor c, float a) => c.WithAlpha((byte)Math.Round(255 * Math.Clamp(a, 0f, 1f)));
}
