using SkiaSharp;

namespace Kelvaro.Art;

/// <summary>
/// The interface's drawn shapes, each at the size it is laid out at: panels, pills, the menu's
/// discs and backs, the loadout's slot frames, the licence seal, the rankings' rows and the match's
/// round buttons (this file); the reward panels' wheel, boxes and marks (the other part).
/// </summary>
public static partial class Drawings
{
    private static SKColor Rgb(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    private static SKPaint Fill(uint rgb, byte alpha = 255) => new() { IsAntialias = true, Color = Rgb(rgb, alpha) };

    private static SKPaint Stroke(uint rgb, float width, byte alpha = 255) =>
        new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, Color = Rgb(rgb, alpha) };

    /// <summary>
    /// A shape of <paramref name="width"/>×<paramref name="height"/> canvas units laid out on twice
    /// that many pixels (so it is sharp on a window up to twice the canvas).
    /// </summary>
    private static Drawing Doubled(string name, int width, int height, Action<SKCanvas, int, int> paint, float sliceX = 0, float sliceY = 0)
    {
        int w = Math.Max(1, width) * 2, h = Math.Max(1, height) * 2;
        return new Drawing(name, w, h, 200, c => paint(c, w, h), sliceX, sliceY);
    }

    /// <summary>A popup panel: a deep blue rounded card with a gold rim and a lighter top band.</summary>
    public static Drawing Panel(int width, int height) => Doubled($"panel/{width}x{height}", width, height, (c, w, h) =>
    {
        var outer = new SKRoundRect(new SKRect(4, 4, w - 4, h - 4), 44, 44);
        using var rim = Fill(0x1e2a44);
        c.DrawRoundRect(outer, rim);
        var gold = new SKRoundRect(new SKRect(12, 12, w - 12, h - 12), 38, 38);
        using var goldPaint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [Rgb(0xffe06a), Rgb(0xf0a81c)], SKShaderTileMode.Clamp),
        };
        c.DrawRoundRect(gold, goldPaint);
        var inner = new SKRoundRect(new SKRect(24, 24, w - 24, h - 24), 30, 30);
        using var body = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 24), new SKPoint(0, h - 24), [Rgb(0x3b55a8), Rgb(0x23306e)], SKShaderTileMode.Clamp),
        };
        c.DrawRoundRect(inner, body);
        using var shine = Fill(0xffffff, 0x22);
        c.Save();
        c.ClipRoundRect(inner, antialias: true);
        c.DrawRect(new SKRect(24, 24, w - 24, 24 + Math.Min(150, h / 4f)), shine);
        c.Restore();
    }, sliceX: 64);

    /// <summary>A rounded, translucent dark strip (the top bar's counters, sliders, price tags).</summary>
    public static Drawing Pill(int width, int height) => Doubled($"pill/{width}x{height}", width, height, (c, w, h) =>
    {
        using var fill = Fill(0x0b102a, 0xb0);
        c.DrawRoundRect(new SKRoundRect(new SKRect(2, 2, w - 2, h - 2), h / 2f - 2, h / 2f - 2), fill);
        using var rim = Stroke(0xffffff, 4, 0x40);
        c.DrawRoundRect(new SKRoundRect(new SKRect(4, 4, w - 4, h - 4), h / 2f - 4, h / 2f - 4), rim);
    }, sliceX: Math.Max(1, height) + 8);

    /// <summary>A round menu button face: a gold-rimmed disc of the given colour, lighter at the top.</summary>
    public static Drawing Disc(int size, uint rgb) => Doubled($"disc/{size}/{rgb:x6}", size, size, (c, w, _) =>
    {
        var r = w / 2f;
        var top = Rgb(rgb);
        top.ToHsl(out var hue, out var sat, out var light);
        var bottom = SKColor.FromHsl(hue, sat, Math.Max(0, light - 14));
        using var rim = Fill(0xffd23f);
        c.DrawCircle(r, r, r - 2, rim);
        using var face = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(r, 0), new SKPoint(r, w), [top, bottom], SKShaderTileMode.Clamp),
        };
        c.DrawCircle(r, r, r - 8, face);
    });

    /// <summary>A translucent dark card with rounded corners, for a menu or a list's back.</summary>
    public static Drawing Back(int width, int height) => Doubled($"back/{width}x{height}", width, height, (c, w, h) =>
    {
        var r = new SKRoundRect(new SKRect(3, 3, w - 3, h - 3), 36, 36);
        using var f = Fill(0x0b102a, 0x9c);
        c.DrawRoundRect(r, f);
        using var p = Stroke(0xffffff, 4, 0x38);
        c.DrawRoundRect(r, p);
    }, sliceX: 48, sliceY: 48);

    /// <summary>An open slot of the loadout: a light, dashed frame inviting a card.</summary>
    public static Drawing OpenSlot() => SlotFrame("slot/open", Rgb(0xffffff, 0x30), Rgb(0xffe06a), dashed: true);

    /// <summary>A locked slot: a dark, solid frame.</summary>
    public static Drawing LockedSlot() => SlotFrame("slot/locked", Rgb(0x0b102a, 0xc0), Rgb(0x555f80), dashed: false);

    /// <summary>The ring around the card shown in the shop's card view.</summary>
    public static Drawing SlotSelection() => SlotFrame("slot/selected", SKColors.Transparent, Rgb(0xffd23f), dashed: false, stroke: 10);

    private static Drawing SlotFrame(string name, SKColor fill, SKColor rim, bool dashed, float stroke = 6)
    {
        const int w = 226, h = 290;
        return new Drawing(name, w, h, 200, c =>
        {
            var r = new SKRoundRect(new SKRect(6, 6, w - 6, h - 6), 26, 26);
            using var f = new SKPaint { IsAntialias = true, Color = fill };
            c.DrawRoundRect(r, f);
            using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = stroke, Color = rim };
            if (dashed) p.PathEffect = SKPathEffect.CreateDash([18, 12], 0);
            c.DrawRoundRect(r, p);
        });
    }

    /// <summary>The licence badge: a green seal with a check mark.</summary>
    public static Drawing License() => new("license", 360, 360, 100, c =>
    {
        const int size = 360;
        var r = size / 2f;
        using var outline = Fill(0x1e2a44);
        using var face = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(r * 0.75f, r * 0.7f), r, [Rgb(0x7ce08a), Rgb(0x2f9e4f)], SKShaderTileMode.Clamp),
        };
        using var path = new SKPath();
        for (var i = 0; i < 24; i++)
        {
            var a = Math.PI * 2 * i / 24;
            var rr = i % 2 == 0 ? r - 4 : r - 26;
            var p = new SKPoint(r + (float)(Math.Cos(a) * rr), r + (float)(Math.Sin(a) * rr));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        c.DrawPath(path, outline);
        c.DrawCircle(r, r, r - 40, face);
        using var ring = Stroke(0xffffff, 10);
        c.DrawCircle(r, r, r - 62, ring);
        using var tick = Stroke(0xffffff, 30);
        tick.StrokeCap = SKStrokeCap.Round;
        tick.StrokeJoin = SKStrokeJoin.Round;
        using var check = new SKPath();
        check.MoveTo(r - 70, r + 5);
        check.LineTo(r - 20, r + 55);
        check.LineTo(r + 75, r - 50);
        c.DrawPath(check, tick);
    });

    /// <summary>A row of the rankings: a rounded strip of the given colour with a faint white rim.</summary>
    public static Drawing RankingRow(int width, int height, uint rgb) => new($"ranking/row/{width}x{height}/{rgb:x6}", width, height, 100, c =>
    {
        using var fill = Fill(rgb, 0xe6);
        c.DrawRoundRect(new SKRoundRect(new SKRect(1, 1, width - 1, height - 1), 14, 14), fill);
        using var rim = Stroke(0xffffff, 2, 0x50);
        c.DrawRoundRect(new SKRoundRect(new SKRect(2, 2, width - 2, height - 2), 13, 13), rim);
    }, sliceX: 18, sliceY: 18);

    /// <summary>
    /// A round button of the match (the power bar, its toggle, the break's ring): a disc lit from the
    /// upper left inside a rim <paramref name="rimWidth"/> of its radius wide, 256 canvas units across
    /// whatever its <paramref name="size"/> in pixels.
    /// </summary>
    public static Drawing MatchDisc(int size, SKColor fill, SKColor rim, float rimWidth = 0.06f) =>
        new($"match-disc/{size}/{(uint)fill:x8}/{(uint)rim:x8}/{rimWidth.ToString(System.Globalization.CultureInfo.InvariantCulture)}", size, size, 100 * size / 256f, c =>
        {
            var r = size / 2f;
            using var rimPaint = new SKPaint { IsAntialias = true, Color = rim };
            c.DrawCircle(r, r, r - 1, rimPaint);
            var light = new SKColor((byte)(fill.Red + (255 - fill.Red) / 4), (byte)(fill.Green + (255 - fill.Green) / 4), (byte)(fill.Blue + (255 - fill.Blue) / 4), (byte)(fill.Alpha + (255 - fill.Alpha) / 4));
            using var shader = SKShader.CreateRadialGradient(new SKPoint(r * 0.7f, r * 0.6f), r * 1.2f, [light, fill], SKShaderTileMode.Clamp);
            using var fillPaint = new SKPaint { IsAntialias = true, Shader = shader };
            c.DrawCircle(r, r, r * (1 - rimWidth) - 1, fillPaint);
        });

    /// <summary>A soft round shadow for a figure to stand on, white (tinted by the one who draws it).</summary>
    public static Drawing Shadow() => new("shadow", 256, 64, 100, c =>
    {
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(128, 32), 128, [SKColors.White, SKColors.White.WithAlpha(0)], SKShaderTileMode.Clamp),
        };
        c.Scale(1, 0.25f, 128, 32);
        c.DrawCircle(128, 32, 128, paint);
    });
}

public static partial class Drawings
{
    /// <summary>A backdrop fading from <paramref name="top"/> to <paramref name="bottom"/> colour.</summary>
    public static Drawing Backdrop(int width, int height, uint top, uint bottom, float pixelsPerUnit = 100) =>
        new($"backdrop/{width}x{height}/{top:x6}/{bottom:x6}", width, height, pixelsPerUnit, c =>
        {
            using var p = new SKPaint
            {
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [Rgb(top), Rgb(bottom)], SKShaderTileMode.Clamp),
            };
            c.DrawRect(0, 0, width, height, p);
        }, sliceX: 1);

    /// <summary>A plain gold coin with a ring stamped on it.</summary>
    public static Drawing Coin(int size, float pixelsPerUnit = 100) => new($"coin/{size}", size, size, pixelsPerUnit, c =>
    {
        var r = size / 2f;
        using var outline = Fill(0x5a3a00);
        c.DrawCircle(r, r, r - 2, outline);
        using var face = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(r * 0.7f, r * 0.6f), r, [Rgb(0xfff08a), Rgb(0xf5b31b)], SKShaderTileMode.Clamp),
        };
        c.DrawCircle(r, r, r - size * 0.06f, face);
        using var rim = Stroke(0xc98600, size * 0.03f);
        c.DrawCircle(r, r, r * 0.7f, rim);
    });

    /// <summary>The invitation card shared when no picture of the screen could be taken: the game's colours and its trophy.</summary>
    public static Drawing InvitationCard() => new("invitation", 1280, 720, 100, c =>
    {
        using var back = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 720), [Rgb(0x3c8cf0), Rgb(0x8e63e8)], SKShaderTileMode.Clamp),
        };
        c.DrawRect(0, 0, 1280, 720, back);
        if (ArtCatalog.Png("icon/trophy") is { } trophy)
        {
            using var t = SKBitmap.Decode(trophy);
            if (t != null) c.DrawBitmap(t, new SKRect(520, 160, 760, 400));
        }
    });
}
