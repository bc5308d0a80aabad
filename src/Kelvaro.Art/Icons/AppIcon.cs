using Kelvaro.Art.Core;
using SkiaSharp;

namespace Kelvaro.Art.Icons;

/// <summary>
/// The game's own icon, for the desktop's menus, the window manager and the release files: an answer
/// card with a plus on a sky tile, speed lines behind it and the point's star above. It is drawn
/// straight at the size asked for; below 32 pixels the outline, the speed lines and the star's
/// outline go, which at those sizes would blur the card into the tile.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes of the desktop icon theme (hicolor), smallest first.</summary>
    public static IReadOnlyList<int> ThemeSizes { get; } = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    public const int SmallestSize = 16;
    public const int LargestSize = 1024;

    /// <summary>The icon as a square PNG of <paramref name="size"/> pixels (16 to 1024).</summary>
    public static byte[] Png(int size)
    {
        Check(size);
        using var bitmap = Bitmap(size);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>The icon's pixels (premultiplied RGBA) at <paramref name="size"/>.</summary>
    public static SKBitmap Bitmap(int size)
    {
        Check(size);
        return Raster.Bitmap(size, size, c =>
        {
            // Designed in a 100 × 100 box.
            c.Scale(size / 100f);
            Draw(c, detailed: size >= 32);
        });
    }

    /// <summary>
    /// A Windows icon file holding the icon at 16, 24, 32, 48, 64, 128 and 256 pixels, each entry a PNG
    /// (read by Windows since Vista).
    /// </summary>
    public static byte[] Ico()
    {
        int[] sizes = [16, 24, 32, 48, 64, 128, 256];
        var images = sizes.Select(Png).ToArray();
        using var file = new MemoryStream();
        using var w = new BinaryWriter(file);
        // ICONDIR: reserved, type 1 (icon), the count; then one 16-byte entry per image (little-endian).
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)sizes.Length);
        var offset = 6 + 16 * sizes.Length;
        for (var i = 0; i < sizes.Length; i++)
        {
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));   // width; 0 stands for 256
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));   // height
            w.Write((byte)0);                                   // no palette
            w.Write((byte)0);
            w.Write((ushort)1);                                 // colour planes
            w.Write((ushort)32);                                // bits per pixel
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var image in images)
            w.Write(image);
        w.Flush();
        return file.ToArray();
    }

    /// <summary>
    /// The macOS icon file (.icns): the icon at 16 to 512 points, at one and two pixels a point, each
    /// entry a PNG under its type code.
    /// </summary>
    public static byte[] Icns()
    {
        (string Type, int Size)[] entries =
        [
            ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
            ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512), ("ic10", 1024),
        ];
        var drawn = new Dictionary<int, byte[]>();
        using var body = new MemoryStream();
        foreach (var (type, size) in entries)
        {
            if (!drawn.TryGetValue(size, out var png)) drawn[size] = png = Png(size);
            body.Write(System.Text.Encoding.ASCII.GetBytes(type));
            WriteBigEndian(body, 8 + png.Length);
            body.Write(png);
        }
        using var file = new MemoryStream();
        file.Write("icns"u8);
        WriteBigEndian(file, 8 + (int)body.Length);
        body.WriteTo(file);
        return file.ToArray();
    }

    private static void WriteBigEndian(Stream s, int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes, value);
        s.Write(bytes);
    }

    private static void Check(int size)
    {
        if (size < SmallestSize || size > LargestSize)
            throw new ArgumentOutOfRangeException(nameof(size), size, $"an icon is drawn at {SmallestSize} to {LargestSize} pixels");
    }

    private static void Draw(SKCanvas c, bool detailed)
    {
        // The tile: it fills the box but for a thin margin, as the desktop's other icons do.
        using var tile = Shapes.RoundRect(3, 3, 94, 94, 22);
        Ink.Vertical(c, tile, Palette.Sky, Palette.Blue);
        Ink.Inside(c, tile, cc =>
        {
            using var glow = Shapes.Circle(28, 18, 46);
            using var paint = Ink.Fill(Palette.Alpha(SKColors.White, 0.16f));
            cc.DrawPath(glow, paint);
        });
        if (detailed)
            Ink.Outline(c, tile, 2.5f, Palette.Dark(Palette.Blue, 0.45f));

        if (detailed)
        {
            // Speed lines: the card is racing to the left edge's right.
            foreach (var (y, from, to) in new[] { (44f, 10f, 26f), (56f, 7f, 24f), (68f, 12f, 27f) })
            {
                using var line = new SKPath();
                line.MoveTo(from, y);
                line.LineTo(to, y);
                Ink.Stroke(c, line, 4.5f, Palette.Alpha(SKColors.White, 0.85f));
            }
        }

        // The answer card, leaning into its run.
        c.Save();
        c.RotateDegrees(-8, 56, 58);
        using var card = Shapes.RoundRect(30, 30, 52, 56, 10);
        using (var shadow = Shapes.Moved(card, 2.5f, 3.5f))
        using (var p = Ink.Fill(Palette.Alpha(Palette.Ink, 0.28f)))
            c.DrawPath(shadow, p);
        Ink.Shape(c, card, Palette.Paper, line: detailed ? 3 : 0, shade: detailed ? 0.12f : 0.08f, gloss: 0);
        using var across = Shapes.RoundRect(42, 53, 28, 10, 4);
        using var down = Shapes.RoundRect(51, 44, 10, 28, 4);
        using var plus = Shapes.Union(across, down);
        Ink.Flat(c, plus, Palette.Orange, line: detailed ? 2.5f : 0);
        c.Restore();

        // The point's star.
        using var star = Shapes.Star(74, 24, detailed ? 17 : 19, detailed ? 8 : 9.5f, 5, 0, 2);
        Ink.Shape(c, star, Palette.Gold, line: detailed ? 2.5f : 0, shade: detailed ? 0.14f : 0, gloss: detailed ? 0.4f : 0);
    }
}
