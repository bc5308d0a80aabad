/*
 * Supplies the start-up screen and the hub with sprites, some taken from the art catalogue and
 * some composed or painted here with Skia. The public picture methods hand a key, a
 * pixels-per-unit value and a PNG-making function to Cached, which runs that function only when it
 * has no sprite for the key yet. Catalogue pictures skip the disk cache, while composed and
 * painted ones go through it. Callers must accept null, the result when a picture cannot be made
 * or decoded. StageIcon folds stages 0 to 9 into bands 1 to 4 by integer division, so stage 5
 * gives 1 + 20 / 10 = 3.
 */
using System.Runtime.CompilerServices;
using Kelvaro.Art;
using Kelvaro.Engine;
using SkiaSharp;

namespace Kelvaro.Client;

/// <summary>
/// Pictures of the start-up screen and the hub, from the art library, decoded once per engine:
/// <c>Sprite(name, pixelsPerUnit)</c> for a catalogue picture, the player's head badge and figure,
/// the licence badge and a stage icon.
/// </summary>
public static class HubArt
{
    /// <summary>
    /// The engine is a weak key, so its sprites can be collected together with it and a new engine
    /// starts with an empty map.
    /// </summary>
    private static readonly ConditionalWeakTable<EngineHost, Dictionary<string, Sprite?>> Cache = new();

    /// <summary>
    /// The key must carry every input that changes the picture, such as size, colour or character,
    /// because a later call with the same key and ppu gets the first sprite back without running
    /// png.
    /// </summary>
    private static Sprite? Cached(EngineHost engine, string key, float ppu, Func<byte[]?> png, bool disk = true)
    {
        var map = Cache.GetOrCreateValue(engine);
        // One picture can be wanted at several densities, so ppu belongs to the map key. The disk
        // name leaves it out because the PNG bytes do not depend on it.
        var k = key + "@" + ppu;
        if (map.TryGetValue(k, out var s)) return s;
        // The art library keeps its own pictures on disk; the hub's own drawings are kept here.
        var bytes = disk ? ArtDiskCache.GetOrMake("hub." + key + ".png", png) : png();
        Sprite? sprite = null;
        // Pictures are made for a large window; kept at the density the window draws them at now.
        var scale = Math.Min(1, Math.Max(0.25, engine.Renderer.Scale) * 100 / ppu);
        // With ppu 200 and a renderer scale of 1, scale is 0.5: the texture is decoded at half
        // size and the sprite gets ppu 100, so its size in units stays the same.
        if (bytes != null && Texture.Decode(engine, bytes, out var error, scale) is { } tex)
            sprite = new Sprite(tex, scale < 0.95 ? (float)(ppu * scale) : ppu, null, key);
        else Log.Warning($"art: \"{key}\" could not be drawn");
        // A failure is stored as null too, so a picture that cannot be drawn is tried and logged
        // once per engine and key, not on each call.
        map[k] = sprite;
        return sprite;
    }

    /// <summary>A catalogue picture; <paramref name="ppu"/> 100 keeps one pixel per canvas unit.</summary>
    public static Sprite? Sprite(string name, float ppu = 100) =>
        Cached(EngineHost.Current, name, ppu, () => ArtCatalog.Png(name), disk: false);

    /// <summary>The character the player plays, from the session's user record ("boy" when unknown).</summary>
    public static string PlayerCharacter()
    {
        var name = JsonRead.Str(scripts_main.User?["character"]);
        return string.IsNullOrEmpty(name) ? "boy" : name;
    }

    /// <summary>The picture names of a character with its default hair.</summary>
    public static Dictionary<string, string> DefaultLook(string character)
    {
        // A special character gets no hair item; any name other than "special" and "girl" falls to
        // the last case.
        var hair = character == "special" ? null : character == "girl" ? "default/hair_11" : "default/hair_9";
        return FigureComposer.Look(character, hair);
    }

    public static Sprite? Badge(string character, float ppu = 100) =>
        Cached(EngineHost.Current, "badge/" + character, ppu, () => FigureComposer.BadgePng(DefaultLook(character), 180));

    public static Sprite? Figure(string character, float ppu = 100) =>
        Cached(EngineHost.Current, "figure-look/" + character, ppu, () => FigureComposer.ComposePng(DefaultLook(character)));

    /// <summary>A stage's icon: a crop of its band's backdrop.</summary>
    public static Sprite? StageIcon(int stage) =>
        Sprite("background/band" + (1 + Math.Clamp(stage, 0, 9) * 4 / 10), 1200);

    /// <summary>A popup panel of the given canvas size: a deep blue rounded card with a gold rim and a lighter top band.</summary>
    public static Sprite? Panel(int width, int height) => Cached(EngineHost.Current, $"panel/{width}x{height}", 200, () =>
    {
        // Two pixels per canvas unit, matched by the ppu of 200: a 600 by 400 panel is a 1200 by
        // 800 bitmap and still measures 6 by 4 units. The insets and radii below are in bitmap
        // pixels.
        int w = width * 2, h = height * 2;
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            // The card is three filled shapes painted from the outside in, so the order matters.
            // Insets of 4, 12 and 24 leave 8 pixels of dark rim and 12 of gold visible.
            var outer = new SKRoundRect(new SKRect(4, 4, w - 4, h - 4), 44, 44);
            using var rim = new SKPaint { IsAntialias = true, Color = new SKColor(0x1e, 0x2a, 0x44) };
            c.DrawRoundRect(outer, rim);
            var gold = new SKRoundRect(new SKRect(12, 12, w - 12, h - 12), 38, 38);
            using var goldPaint = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                    [new SKColor(0xff, 0xe0, 0x6a), new SKColor(0xf0, 0xa8, 0x1c)], SKShaderTileMode.Clamp),
            };
            c.DrawRoundRect(gold, goldPaint);
            var inner = new SKRoundRect(new SKRect(24, 24, w - 24, h - 24), 30, 30);
            using var body = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 24), new SKPoint(0, h - 24),
                    [new SKColor(0x3b, 0x55, 0xa8), new SKColor(0x23, 0x30, 0x6e)], SKShaderTileMode.Clamp),
            };
            c.DrawRoundRect(inner, body);
            using var shine = new SKPaint { IsAntialias = true, Color = new SKColor(0xff, 0xff, 0xff, 0x22) };
            // The shine is a square-cornered rectangle; without the clip it would spill over the
            // gold at the rounded top corners.
            c.Save();
            c.ClipRoundRect(inner, antialias: true);
            // The band is a quarter of the bitmap's height, at most 150 pixels: 100 for h = 400,
            // 150 for h = 800.
            c.DrawRect(new SKRect(24, 24, w - 24, 24 + Math.Min(150, h / 4f)), shine);
            c.Restore();
        }
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // ToArray copies the bytes into managed memory before the image and its data are disposed
        // on return.
        return data.ToArray();
    });

    /// <summary>A rounded, translucent dark strip for the top bar's counters.</summary>
    public static Sprite? Pill(int width, int height) => Cached(EngineHost.Current, $"pill/{width}x{height}", 200, () =>
    {
        int w = width * 2, h = height * 2;
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            using var fill = new SKPaint { IsAntialias = true, Color = new SKColor(0x0b, 0x10, 0x2a, 0xb0) };
            // The radius is half the height of the inset rectangle, which makes the ends
            // semicircles: for h = 80 the strip is 76 tall with radius 38.
            c.DrawRoundRect(new SKRoundRect(new SKRect(2, 2, w - 2, h - 2), h / 2f - 2, h / 2f - 2), fill);
            using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = new SKColor(0xff, 0xff, 0xff, 0x40) };
            // A stroke is centred on its path, so 4 pixels at inset 4 cover 2 to 6 and the rim's
            // outer edge meets the fill's.
            c.DrawRoundRect(new SKRoundRect(new SKRect(4, 4, w - 4, h - 4), h / 2f - 4, h / 2f - 4), rim);
        }
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    });

    /// <summary>A round menu button face: a gold-rimmed disc of the given colour, lighter at the top.</summary>
    public static Sprite? Disc(int size, uint rgb) => Cached(EngineHost.Current, $"disc/{size}/{rgb:x6}", 200, () =>
    {
        var w = size * 2;
        var r = w / 2f;
        using var bmp = new SKBitmap(new SKImageInfo(w, w, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            // The colour is read as 0xRRGGBB: 0x3b55a8 gives 3b, 55 and a8.
            var top = new SKColor((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
            top.ToHsl(out var hue, out var sat, out var light);
            // Lightness runs from 0 to 100, so 50 becomes 36, and a colour darker than 14 stops at
            // 0.
            var bottom = SKColor.FromHsl(hue, sat, Math.Max(0, light - 14));
            using var rim = new SKPaint { IsAntialias = true, Color = new SKColor(0xff, 0xd2, 0x3f) };
            c.DrawCircle(r, r, r - 2, rim);
            using var face = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(r, 0), new SKPoint(r, w), [top, bottom], SKShaderTileMode.Clamp),
            };
            // Drawn over the rim with a radius 6 pixels smaller, which leaves a gold ring.
            c.DrawCircle(r, r, r - 8, face);
        }
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    });

    /// <summary>The licence badge: a seal with a check mark.</summary>
    public static Sprite? License() => Cached(EngineHost.Current, "license", 100, () =>
    {
        const int size = 360;
        using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            var r = size / 2f;
            using var outline = new SKPaint { IsAntialias = true, Color = new SKColor(0x1e, 0x2a, 0x44) };
            using var face = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(r * 0.75f, r * 0.7f), r,
                    [new SKColor(0x7c, 0xe0, 0x8a), new SKColor(0x2f, 0x9e, 0x4f)], SKShaderTileMode.Clamp),
            };
            using var path = new SKPath();
            // Points 15 degrees apart alternate between radius 176 and 154, giving twelve teeth.
            // The count must stay even, or two outer points would meet where the path closes.
            for (var i = 0; i < 24; i++)
            {
                var a = Math.PI * 2 * i / 24;
                var rr = i % 2 == 0 ? r - 4 : r - 26;
                var p = new SKPoint(r + (float)(Math.Cos(a) * rr), r + (float)(Math.Sin(a) * rr));
                if (i == 0) path.MoveTo(p); else path.LineTo(p);
            }
            path.Close();
            c.DrawPath(path, outline);
            // Radius 140 stays inside the 154 of the notches, so the dark outline shows all the
            // way round.
            c.DrawCircle(r, r, r - 40, face);
            using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10, Color = SKColors.White };
            c.DrawCircle(r, r, r - 62, ring);
            using var tick = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 30, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, Color = SKColors.White };
            using var check = new SKPath();
            // Y grows downwards, so the middle point at r + 55 is the low corner of the tick. With
            // its 30-pixel stroke the mark still fits inside the white ring.
            check.MoveTo(r - 70, r + 5);
            check.LineTo(r - 20, r + 55);
            check.LineTo(r + 75, r - 50);
            c.DrawPath(check, tick);
        }
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    });
}
