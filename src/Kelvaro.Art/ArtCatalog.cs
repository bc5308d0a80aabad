using Kelvaro.Art.Characters;
using Kelvaro.Art.Items;

namespace Kelvaro.Art;

/// <summary>Every picture of the game, drawn by name. The same name always gives the same PNG bytes.</summary>
public static class ArtCatalog
{
    /// <summary>How much of the drawn pictures <see cref="Png"/> keeps in memory without a disk cache.</summary>
    public const long MemoryCacheBytes = 96L * 1024 * 1024;

    private static readonly PngCache Cache = new(MemoryCacheBytes);

    /// <summary>The characters with a hand-made look; any other name is drawn from its hash.</summary>
    public static readonly IReadOnlyList<string> CuratedCharacters = new[] { "boy", "girl", "special", "pirate", "robot" };

    /// <summary>PNG bytes of the named picture, or null when the name is not one the library draws.</summary>
    public static byte[]? Png(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // With the disk cache open the bytes live on disk only: every caller turns them into a
        // texture or a composed picture of its own and keeps that, so a copy here would be held
        // for nothing. Without one each picture is drawn once and kept, up to a bound in bytes.
        if (ArtDiskCache.Folder != null) return ArtDiskCache.GetOrMake("art." + name + ".png", () => Draw(name));
        return Cache.GetOrAdd(name, Draw);
    }

    /// <summary>PNG bytes of the named picture drawn now, kept nowhere (for a caller with a cache of its own).</summary>
    public static byte[]? Render(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Draw(name);
    }

    /// <summary>
    /// The named picture drawn straight at <paramref name="scale"/> of its own size (at most 1;
    /// premultiplied RGBA, the caller owns it): no PNG is encoded, stored or decoded on the way, and a
    /// backdrop the window shows smaller is never drawn full-size. Null for a name the library does
    /// not draw and for the pictures composed of others (figures), whose PNG is the way to them.
    /// </summary>
    public static SkiaSharp.SKBitmap? DrawScaled(string name, double scale)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(scale > 0 && scale <= 1)) return null;
        var slash = name.IndexOf('/');
        // The families whose picture is one drawing returned as it is drawn.
        if (slash <= 0 || name[..slash] is not ("character" or "item" or "default" or "power" or "star" or "background"
            or "icon" or "ui" or "silhouette" or "notice" or "effect")) return null;
        return Core.Raster.Capture(scale, () => Draw(name));
    }

    /// <summary>A representative list of names: every fixed picture and each curated character and item.</summary>
    public static IReadOnlyList<string> KnownNames { get; } = BuildKnownNames();

    /// <summary>Draws a picture afresh, bypassing the cache.</summary>
    internal static byte[]? Draw(string name)
    {
        var slash = name.IndexOf('/');
        if (slash <= 0 || slash == name.Length - 1) return null;
        var family = name[..slash];
        var rest = name[(slash + 1)..];
        return family switch
        {
            "character" => CharacterPart(rest),
            "item" => ItemArt.Png(rest),
            "default" => DefaultSet.Png(rest),
            "figure" => rest.Contains('/') ? null : DefaultSet.Figure(rest),
            "power" => Powers.PowerCards.Png(rest),
            "star" => Stars.StarArt.Png(rest),
            "background" => Backgrounds.BackgroundArt.Png(rest),
            "icon" => Icons.IconArt.Png(rest),
            "ui" => Ui.UiArt.Png(rest),
            "silhouette" => Misc.SilhouetteArt.Png(rest),
            "notice" => Misc.NoticeArt.Png(rest),
            "effect" => Misc.EffectArt.Png(rest),
            _ => null,
        };
    }

    private static byte[]? CharacterPart(string rest)
    {
        var slash = rest.LastIndexOf('/');
        if (slash <= 0) return null;
        var character = rest[..slash];
        var part = rest[(slash + 1)..];
        return CharacterArt.Part(CharacterDesign.For(character), part);
    }

    private static List<string> BuildKnownNames()
    {
        var names = new List<string>();
        foreach (var character in CuratedCharacters)
            names.AddRange(CharacterArt.Parts.Select(p => $"character/{character}/{p}"));
        foreach (var colour in ItemColours.Colours)
        {
            names.AddRange(new[] { "short", "curly", "long", "spiky" }.Select(f => $"item/hair_{f}_{colour}"));
            names.AddRange(new[] { "full", "goatee" }.Select(f => $"item/beard_{f}_{colour}"));
        }
        names.AddRange(DefaultSet.Names.Select(n => "default/" + n));
        names.AddRange(CuratedCharacters.Select(c => "figure/" + c));
        names.AddRange(Powers.PowerCards.Names.Select(n => "power/" + n));
        names.AddRange(Stars.StarArt.Names.Select(n => "star/" + n));
        names.AddRange(Enumerable.Range(1, 4).Select(i => $"background/band{i}").Concat(new[] { "background/home", "background/versus" }));
        names.AddRange(Icons.IconArt.Names.Select(n => "icon/" + n));
        names.AddRange(Ui.UiArt.Names.Select(n => "ui/" + n));
        names.AddRange(Enumerable.Range(1, 3).Select(i => $"silhouette/{i}"));
        names.AddRange(Misc.EffectArt.Names.Select(n => "effect/" + n));
        names.AddRange(new[] { "welcome", "league", "gift" }.Select(n => "notice/" + n));
        return names;
    }
}
