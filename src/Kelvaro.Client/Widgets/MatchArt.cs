using Kelvaro.Art;
using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets;

/// <summary>Pictures of the match from the sprite cache, made once per engine and name.</summary>
public static class MatchArt
{
    /// <summary>The library picture of that name, at <paramref name="pixelsPerUnit"/> (100: one pixel a unit).</summary>
    public static Sprite? Sprite(string name, float pixelsPerUnit = 100) => SpriteCache.Picture(name, pixelsPerUnit);

    /// <summary>A round disc with a darker rim (the power bar, its toggle, the break's ring), 256 canvas units across.</summary>
    public static Sprite Disc(int size, Color fill, Color rim, float rimWidth = 0.06f) =>
        SpriteCache.Drawn(Drawings.MatchDisc(size, Sk(fill), Sk(rim), rimWidth));

    private static SkiaSharp.SKColor Sk(Color c) => new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));

    /// <summary>A sprite from image bytes (cached files, downloads), or null when they are not an image.</summary>
    public static Sprite? FromBytes(byte[]? bytes, float pixelsPerUnit = 100) => ImageFetch.Decode(bytes, pixelsPerUnit);
}
