using SkiaSharp;

namespace Kelvaro.Art;

/// <summary>The reward panels' pictures: the lucky wheel's parts, the prizes not yet shown, the video boxes and their bar.</summary>
public static partial class Drawings
{
    /// <summary>
    /// One slice of the wheel, white (tinted per slice): a 30° wedge whose point is at the bottom
    /// middle of the picture and which opens upwards, <paramref name="radius"/> long.
    /// </summary>
    public static Drawing WheelSlice(int radius) => new($"wheel/slice/{radius}", radius, radius, 100, c =>
    {
        // The picture is as wide as the radius: a 30° wedge fits (2 × r × sin 15° ≈ 0.52 r).
        var r = radius - 2f;
        var cx = radius / 2f;
        using var path = new SKPath();
        path.MoveTo(cx, radius);
        path.ArcTo(new SKRect(cx - r, radius - r, cx + r, radius + r), -105, 30, false);
        path.Close();
        using var face = Fill(0xffffff);
        c.DrawPath(path, face);
        using var edge = Stroke(0x1e2a44, 3, 120);
        c.DrawPath(path, edge);
    });

    /// <summary>The wheel's golden rim.</summary>
    public static Drawing WheelRim(int size) => new($"wheel/rim/{size}", size, size, 100, c =>
    {
        var m = size / 2f;
        using var outer = Fill(0xffb400);
        c.DrawCircle(m, m, m - 2, outer);
        using var inner = Fill(0x7a3e00);
        c.DrawCircle(m, m, m - 22, inner);
        using var line = Stroke(0x1e2a44, 4);
        c.DrawCircle(m, m, m - 3, line);
    });

    /// <summary>The middle of the wheel: a gold cap.</summary>
    public static Drawing WheelCap(int size) => new($"wheel/cap/{size}", size, size, 100, c =>
    {
        var m = size / 2f;
        using var face = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(m * 0.8f, m * 0.7f), m, [Rgb(0xfff1a8), Rgb(0xe08e00)], SKShaderTileMode.Clamp),
        };
        c.DrawCircle(m, m, m - 3, face);
        using var line = Stroke(0x1e2a44, 4);
        c.DrawCircle(m, m, m - 4, line);
    });

    /// <summary>The pointer over the wheel: a red drop pointing down.</summary>
    public static Drawing WheelPointer(int w, int h) => new($"wheel/pointer/{w}x{h}", w, h, 100, c =>
    {
        using var path = new SKPath();
        path.MoveTo(w / 2f, h - 3);
        path.LineTo(4, h * 0.35f);
        path.ArcTo(new SKRect(4, 2, w - 4, h * 0.7f), 180, 180, false);
        path.Close();
        using var face = Fill(0xf0504f);
        c.DrawPath(path, face);
        using var line = Stroke(0x1e2a44, 4);
        c.DrawPath(path, line);
        using var shine = Fill(0xffffff, 140);
        c.DrawCircle(w / 2f, h * 0.33f, w * 0.14f, shine);
    });

    /// <summary>A lamp of the rim.</summary>
    public static Drawing WheelLamp(int size) => new($"wheel/lamp/{size}", size, size, 100, c =>
    {
        var m = size / 2f;
        using var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(m, m), m, [Rgb(0xffffe0), Rgb(0xffd23f, 0)], SKShaderTileMode.Clamp),
        };
        c.DrawCircle(m, m, m, glow);
        using var bulb = Fill(0xfff6c2);
        c.DrawCircle(m, m, m * 0.45f, bulb);
    });

    /// <summary>A power not yet revealed: a purple card with a question mark.</summary>
    public static Drawing UnknownPower() => new("unknown_power", 128, 128, 100, c =>
    {
        using var card = Fill(0x8e63e8);
        c.DrawRoundRect(new SKRoundRect(new SKRect(8, 8, 120, 120), 22, 22), card);
        using var line = Stroke(0x1e2a44, 6);
        c.DrawRoundRect(new SKRoundRect(new SKRect(8, 8, 120, 120), 22, 22), line);
        using var ink = Fill(0xffffff);
        ink.TextSize = 84;
        ink.TextAlign = SKTextAlign.Center;
        ink.FakeBoldText = true;
        c.DrawText("?", 64, 94, ink);
    });

    /// <summary>A boost: an orange lightning bolt.</summary>
    public static Drawing Boost() => new("boost", 128, 128, 200, c =>
    {
        using var disc = Fill(0xff9f1c);
        c.DrawCircle(64, 64, 58, disc);
        using var path = new SKPath();
        path.MoveTo(72, 14); path.LineTo(36, 72); path.LineTo(60, 72); path.LineTo(52, 114); path.LineTo(92, 52); path.LineTo(66, 52); path.Close();
        using var bolt = Fill(0xfff6c2);
        c.DrawPath(path, bolt);
        using var line = Stroke(0x1e2a44, 5);
        c.DrawPath(path, line);
        c.DrawCircle(64, 64, 58, line);
    });

    /// <summary>A video box's background: 0 opened (grey), 1 active (gold), 2 not yet reached (blue).</summary>
    public static Drawing BoxBack(int kind) => new($"box/{Math.Clamp(kind, 0, 2)}", 180, 200, 100, c =>
    {
        uint[] face = [0x8a93a8, 0xffc83d, 0x3c8cf0];
        using var body = Fill(face[Math.Clamp(kind, 0, 2)]);
        var rect = new SKRoundRect(new SKRect(6, 6, 174, 194), 26, 26);
        c.DrawRoundRect(rect, body);
        using var band = Fill(0xffffff, 60);
        c.DrawRoundRect(new SKRoundRect(new SKRect(14, 14, 166, 80), 20, 20), band);
        using var line = Stroke(0x1e2a44, 6);
        c.DrawRoundRect(rect, line);
    });

    /// <summary>A mark of the boxes' bar: 0 not yet reached (hollow), 1 reached (a gold check).</summary>
    public static Drawing BarNode(int kind) => new($"node/{(kind == 1 ? 1 : 0)}", 64, 64, 145, c =>
    {
        using var disc = Fill(kind == 1 ? 0xffc83du : 0x2a3558u);
        c.DrawCircle(32, 32, 28, disc);
        using var line = Stroke(0x1e2a44, 5);
        c.DrawCircle(32, 32, 28, line);
        if (kind == 1)
        {
            using var tick = Stroke(0xffffff, 7);
            tick.StrokeCap = SKStrokeCap.Round;
            using var path = new SKPath();
            path.MoveTo(19, 33); path.LineTo(28, 42); path.LineTo(45, 23);
            c.DrawPath(path, tick);
        }
    });

    /// <summary>The arrow over the active box.</summary>
    public static Drawing BoxArrow() => new("arrow", 64, 64, 100, c =>
    {
        using var path = new SKPath();
        path.MoveTo(32, 60); path.LineTo(6, 28); path.LineTo(20, 28); path.LineTo(20, 4); path.LineTo(44, 4); path.LineTo(44, 28); path.LineTo(58, 28); path.Close();
        using var face = Fill(0xf0504f);
        c.DrawPath(path, face);
        using var line = Stroke(0x1e2a44, 4);
        c.DrawPath(path, line);
    });
}
