using SkiaSharp;

namespace Kelvaro.Art.Misc;

/// <summary>A round disc with a darker rim and a soft highlight toward the top left (rings, round buttons).</summary>
public static class DiscArt
{
    /// <param name="fill">The disc's colour as 0xRRGGBBAA.</param>
    /// <param name="rim">The rim's colour as 0xRRGGBBAA.</param>
    /// <param name="rimWidth">The rim's width as a share of the radius.</param>
    public static byte[] Png(int size, uint fill, uint rim, float rimWidth = 0.06f) =>
        Drawings.MatchDisc(size, Colour(fill), Colour(rim), rimWidth).Png();

    private static SKColor Colour(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
}
