using Kelvaro.Art;
using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets;

/// <summary>
/// Pictures of the reward panels (drawn in the art library, kept in the sprite cache): the wheel's
/// slice, rim, hub and pointer, a lamp, the hidden-power and boost pictures, the boxes and the bar's marks.
/// </summary>
public static class RewardArt
{
    /// <summary>One white slice of the wheel, <paramref name="radius"/> long, its point at the bottom middle.</summary>
    public static Sprite? Slice(int radius) => SpriteCache.Drawn(Drawings.WheelSlice(radius));

    public static Sprite? Rim(int size) => SpriteCache.Drawn(Drawings.WheelRim(size));

    public static Sprite? Cap(int size) => SpriteCache.Drawn(Drawings.WheelCap(size));

    public static Sprite? Pointer(int w, int h) => SpriteCache.Drawn(Drawings.WheelPointer(w, h));

    public static Sprite? Lamp(int size) => SpriteCache.Drawn(Drawings.WheelLamp(size));

    public static Sprite? UnknownPower() => SpriteCache.Drawn(Drawings.UnknownPower());

    public static Sprite? Boost() => SpriteCache.Drawn(Drawings.Boost());

    /// <summary>A box background: 0 opened (grey), 1 active (gold), 2 not yet reached (blue).</summary>
    public static Sprite? BoxBack(int kind) => SpriteCache.Drawn(Drawings.BoxBack(kind));

    /// <summary>A mark of the bar: 0 not yet reached (hollow), 1 reached (a gold check).</summary>
    public static Sprite? Node(int kind) => SpriteCache.Drawn(Drawings.BarNode(kind));

    public static Sprite? Arrow() => SpriteCache.Drawn(Drawings.BoxArrow());
}
