/*
 * Draws rounded frames and card backs with SkiaSharp instead of loading image files. Each public
 * method gives Cached a key and a drawing function; on a miss the function returns PNG bytes,
 * which are decoded into a texture and wrapped in a sprite. Sprites are kept per engine, so
 * EngineHost.Current must be the engine that will show them.
 */
using Kelvaro.Engine;
using SkiaSharp;

namespace Kelvaro.Client;

/// <summary>Pictures of the loadout: the open and locked slot frames, drawn once per engine.</summary>
public static class PowerArt
{
    /// <summary>
    /// Holds its engine keys weakly, so a cached map does not keep an engine alive, even if its
    /// sprites refer back to it.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineHost, Dictionary<string, Sprite?>> Cache = new();

    /// <summary>
    /// Runs the drawing only on a miss, so the key must name whatever changes the picture, as Back
    /// does with its size.
    /// </summary>
    private static Sprite? Cached(string key, Func<byte[]> png)
    {
        var map = Cache.GetOrCreateValue(EngineHost.Current);
        if (map.TryGetValue(key, out var s)) return s;
        var bytes = png();
        s = Texture.Decode(EngineHost.Current, bytes, out _) is { } tex ? new Sprite(tex, 200, null, key) : null;
        // A failed decode is stored as null too, so later calls return null without drawing again.
        map[key] = s;
        return s;
    }

    /// <summary>An open slot: a light, dashed frame inviting a card.</summary>
    public static Sprite? OpenSlot() => Cached("slot/open", () => Frame(new SKColor(0xff, 0xff, 0xff, 0x30), new SKColor(0xff, 0xe0, 0x6a), dashed: true));

    /// <summary>A locked slot: a dark, solid frame.</summary>
    public static Sprite? LockedSlot() => Cached("slot/locked", () => Frame(new SKColor(0x0b, 0x10, 0x2a, 0xc0), new SKColor(0x55, 0x5f, 0x80), dashed: false));

    /// <summary>The ring around the card shown in the shop's card view.</summary>
    public static Sprite? Selection() => Cached("slot/selected", () => Frame(SKColors.Transparent, new SKColor(0xff, 0xd2, 0x3f), dashed: false, stroke: 10));

    /// <summary>A translucent dark card with rounded corners, for a menu or a list's back.</summary>
    public static Sprite? Back(int width, int height) => Cached($"back/{width}x{height}", () =>
    {
        // Two pixels per requested unit: 300x100 gives a 600x200 bitmap, and the 36-pixel corners
        // measure 18 units.
        int w = width * 2, h = height * 2;
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            var r = new SKRoundRect(new SKRect(3, 3, w - 3, h - 3), 36, 36);
            using var f = new SKPaint { IsAntialias = true, Color = new SKColor(0x0b, 0x10, 0x2a, 0x9c) };
            c.DrawRoundRect(r, f);
            using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = new SKColor(0xff, 0xff, 0xff, 0x38) };
            c.DrawRoundRect(r, p);
        }
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    });

    /// <summary>
    /// The rim is centred on the rectangle's edge, so half the stroke must fit the 6-pixel inset: 3
    /// by default, 5 for Selection; above 12 it would be clipped.
    /// </summary>
    private static byte[] Frame(SKColor fill, SKColor rim, bool dashed, float stroke = 6)
    {
        const int w = 226, h = 290;
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            var r = new SKRoundRect(new SKRect(6, 6, w - 6, h - 6), 26, 26);
            using var f = new SKPaint { IsAntialias = true, Color = fill };
            c.DrawRoundRect(r, f);
            using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = stroke, Color = rim };
            if (dashed) p.PathEffect = SKPathEffect.CreateDash([18, 12], 0);
            c.DrawRoundRect(r, p);
        }
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
