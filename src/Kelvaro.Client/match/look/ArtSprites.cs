using System.Runtime.CompilerServices;
using Kelvaro.Art;
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>
/// Sprites of the built-in art (the art library's picture names: "default/head", "icon/coin", …),
/// decoded once per engine. One pixel of the picture is one canvas unit, like the pictures the image
/// cache loads, so a slot's native size is the same whichever source filled it.
/// </summary>
public static class ArtSprites
{
    private static readonly ConditionalWeakTable<EngineHost, Dictionary<string, Sprite?>> Cache = new();

    /// <summary>The sprite of a picture name; null (with a log line) for a name the art library does not draw.</summary>
    public static Sprite? Get(string name)
    {
        var engine = EngineHost.Current;
        var map = Cache.GetOrCreateValue(engine);
        if (map.TryGetValue(name, out var sprite)) return sprite;
        var png = ArtCatalog.Png(name);
        sprite = png == null ? null : Sprite.FromBytes(engine, png, out _, name);
        if (sprite == null) Log.Warning($"art: no picture \"{name}\"");
        map[name] = sprite;
        return sprite;
    }
}
