using Kelvaro.Art;
using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets;

/// <summary>Pictures of the loadout and the menus (drawn in the art library, kept in the sprite cache).</summary>
public static class PowerArt
{
    /// <summary>An open slot: a light, dashed frame inviting a card.</summary>
    public static Sprite? OpenSlot() => SpriteCache.Drawn(Drawings.OpenSlot());

    /// <summary>A locked slot: a dark, solid frame.</summary>
    public static Sprite? LockedSlot() => SpriteCache.Drawn(Drawings.LockedSlot());

    /// <summary>The ring around the card shown in the shop's card view.</summary>
    public static Sprite? Selection() => SpriteCache.Drawn(Drawings.SlotSelection());

    /// <summary>A translucent dark card with rounded corners, for a menu or a list's back.</summary>
    public static Sprite? Back(int width, int height) => SpriteCache.Drawn(Drawings.Back(width, height));
}
