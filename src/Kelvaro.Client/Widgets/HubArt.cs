using Kelvaro.Art;
using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets;

/// <summary>
/// Pictures of the start-up screen and the hub, from the sprite cache: <c>Sprite(name, pixelsPerUnit)</c>
/// for a catalogue picture, the player's head badge and figure, the drawn panels, pills and discs,
/// the licence badge and a stage icon.
/// </summary>
public static class HubArt
{
    /// <summary>A catalogue picture; <paramref name="ppu"/> 100 keeps one pixel per canvas unit.</summary>
    public static Sprite? Sprite(string name, float ppu = 100) => SpriteCache.Picture(name, ppu);

    /// <summary>The character the player plays, from the loadout ("boy" when unknown).</summary>
    public static string PlayerCharacter()
    {
        var name = KelvaroGame.Current.Loadout.Character;
        return string.IsNullOrEmpty(name) ? "boy" : name;
    }

    /// <summary>The picture names of a character with its default hair.</summary>
    public static Dictionary<string, string> DefaultLook(string character)
    {
        var hair = character == "special" ? null : character == "girl" ? "default/hair_11" : "default/hair_9";
        return FigureComposer.Look(character, hair);
    }

    public static Sprite? Badge(string character, float ppu = 100) =>
        SpriteCache.Composed("badge/" + character, ppu, () => FigureComposer.BadgePng(DefaultLook(character), 180));

    public static Sprite? Figure(string character, float ppu = 100) =>
        SpriteCache.Composed("figure-look/" + character, ppu, () => FigureComposer.ComposePng(DefaultLook(character)));

    /// <summary>A stage's icon: a crop of its band's backdrop.</summary>
    public static Sprite? StageIcon(int stage) =>
        Sprite("background/band" + (1 + Math.Clamp(stage, 0, 9) * 4 / 10), 1200);

    /// <summary>A popup panel of the given canvas size (drawn in the art library).</summary>
    public static Sprite? Panel(int width, int height) => SpriteCache.Drawn(Drawings.Panel(width, height));

    /// <summary>A rounded, translucent dark strip for the top bar's counters.</summary>
    public static Sprite? Pill(int width, int height) => SpriteCache.Drawn(Drawings.Pill(width, height));

    /// <summary>A round menu button face of the given colour.</summary>
    public static Sprite? Disc(int size, uint rgb) => SpriteCache.Drawn(Drawings.Disc(size, rgb));

    /// <summary>The licence badge: a seal with a check mark.</summary>
    public static Sprite? License() => SpriteCache.Drawn(Drawings.License());
}
