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
        if (png != null && Texture.Decode(engine, png, out _) is { } tex) made = new Sprite(tex, pixelsPerUnit, null, name);
        map[key] = made;
        return made;
    }

    /// <summary>A sprite from image bytes (cached files, downloads), or null when they are not an image.</summary>
    public static Sprite? FromBytes(byte[]? bytes, float pixelsPerUnit = 100)
    {
        if (bytes == null || bytes.Length == 0) return null;
        var t = Texture.Decode(EngineHost.Current, bytes, out var error);
        if (t == null) Log.Warning("image: " + error);
        return t == null ? null : new Sprite(t, pixelsPerUnit);
    }
}
