using System.Runtime.CompilerServices;
using Kelvaro.Art;
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>Pictures of the art library as sprites, made once per engine and name.</summary>
public static class MatchArt
{
    private static readonly ConditionalWeakTable<EngineHost, Dictionary<string, Sprite?>> cache = new();

    /// <summary>The library picture of that name, at <paramref name="pixelsPerUnit"/> (100: one pixel a unit).</summary>
    public static Sprite? Sprite(string name, float pixelsPerUnit = 100)
    {
        var engine = EngineHost.Current;
        var map = cache.GetOrCreateValue(engine);
        var key = name + "@" + pixelsPerUnit;
        if (map.TryGetValue(key, out var s)) return s;
        var png = ArtCatalog.Png(name);
        Sprite? made = null;
        // Kept at the density the window draws it at: a backdrop made for a large window is not
        // held at four times the pixels it shows.
        var scale = Texture.DrawnScale(engine, pixelsPerUnit);
        if (png != null && Texture.Decode(engine, png, out _, scale) is { } tex)
            made = new Sprite(tex, scale < 0.95 ? (float)(pixelsPerUnit * scale) : pixelsPerUnit, null, name);
        map[key] = made;
        return made;
    }

    /// <summary>A round disc with a darker rim (the power bar, its toggle, the break's ring), made once per engine.</summary>
    public static Sprite Disc(int size, Color fill, Color rim, float rimWidth = 0.06f)
    {
        var map = cache.GetOrCreateValue(EngineHost.Current);
        var key = $"disc/{size}/{fill}/{rim}/{rimWidth}";
        if (map.TryGetValue(key, out var s) && s != null) return s;
        using var bmp = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(size, size, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul));
        using (var c = new SkiaSharp.SKCanvas(bmp))
        {
            c.Clear(SkiaSharp.SKColors.Transparent);
            var r = size / 2f;
            using var rimPaint = new SkiaSharp.SKPaint { IsAntialias = true, Color = Sk(rim) };
            c.DrawCircle(r, r, r - 1, rimPaint);
            using var shader = SkiaSharp.SKShader.CreateRadialGradient(new SkiaSharp.SKPoint(r * 0.7f, r * 0.6f), r * 1.2f,
                [Sk(Color.Lerp(fill, Color.White, 0.25f)), Sk(fill)], SkiaSharp.SKShaderTileMode.Clamp);
            using var fillPaint = new SkiaSharp.SKPaint { IsAntialias = true, Shader = shader };
            c.DrawCircle(r, r, r * (1 - rimWidth) - 1, fillPaint);
        }
        var made = new Sprite(Texture.FromBitmap(EngineHost.Current, bmp), 100 * size / 256f, null, key);
        map[key] = made;
        return made;
    }

    private static SkiaSharp.SKColor Sk(Color c) => new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));

    /// <summary>A sprite from image bytes (cached files, downloads), or null when they are not an image.</summary>
    public static Sprite? FromBytes(byte[]? bytes, float pixelsPerUnit = 100)
    {
        if (bytes == null || bytes.Length == 0) return null;
        var t = Texture.Decode(EngineHost.Current, bytes, out var error);
        if (t == null) Log.Warning("image: " + error);
        return t == null ? null : new Sprite(t, pixelsPerUnit);
    }
}
