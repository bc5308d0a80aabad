using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets.Figures;

/// <summary>
/// Sprites of the built-in art (the art library's picture names: "default/head", "icon/coin", …)
/// from the sprite cache. One pixel of the picture is one canvas unit, like the pictures the image
/// cache loads, so a slot's native size is the same whichever source filled it.
/// </summary>
public static class ArtSprites
{
    /// <summary>The sprite of a picture name; null (with a log line) for a name the art library does not draw.</summary>
    public static Sprite? Get(string name) => SpriteCache.Picture(name);
}
