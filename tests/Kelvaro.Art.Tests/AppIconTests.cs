/*
 * Tests the app icon drawn by AppIcon in its three outputs: single PNGs, the Windows icon file and
 * the macOS icon file. The PNG test decodes the picture through Pixels and judges what is drawn.
 * The two container tests walk the raw bytes entry by entry and hand each embedded picture to
 * PngSize, so they check the layout and the sizes but not the drawing.
 */
using System.Buffers.Binary;
using Kelvaro.Art.Icons;

namespace Kelvaro.Art.Tests;

public class AppIconTests
{
    /// <summary>
    /// Reads the size without decoding the picture: a PNG has 8 signature bytes, then the IHDR
    /// chunk's 4-byte length and 4-byte type, so the big-endian width starts at byte 16 and the
    /// height at byte 20.
    /// </summary>
    private static (int Width, int Height) PngSize(ReadOnlySpan<byte> png)
    {
        Assert.True(png is [0x89, (byte)'P', (byte)'N', (byte)'G', ..], "not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    [Fact]
    public void At_every_theme_size_it_fills_its_square_with_a_tile_and_leaves_the_corners_clear()
    {
        foreach (var size in AppIcon.ThemeSizes)
        {
            var px = new Pixels(AppIcon.Png(size));
            Assert.Equal((size, size), (px.Width, px.Height));
            Assert.True(px.At(0, 0).Alpha == 0 && px.At(size - 1, size - 1).Alpha == 0, $"{size} px: a corner is drawn on");
            Assert.Equal(255, px.At(size / 2, size / 2).Alpha);
            // Most of the square is the tile, even at 16 px, and it shows more than one colour.
            Assert.True(px.Opaque > size * size * 0.7, $"{size} px: only {px.Opaque} opaque pixels");
            Assert.True(px.Colours >= 4, $"{size} px: {px.Colours} colours");
        }
    }

    [Theory]
    [InlineData(15)]
    [InlineData(1025)]
    public void A_size_out_of_range_is_refused(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AppIcon.Png(size));

    [Fact]
    public void The_Windows_icon_file_lists_each_PNG_at_its_offset_and_size()
    {
        var ico = AppIcon.Ico();
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        // Picture data has to start right after the 6-byte header and the 16-byte entries, at 6 +
        // 16 * 7 = 118 for the seven sizes expected below. From then on it holds where the
        // previous picture ended, so a gap or an overlap fails.
        var end = 6 + 16 * count;
        for (var i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // The width field is one byte and cannot hold 256, so the format writes 0 for it.
            var size = entry[0] == 0 ? 256 : entry[0];
            var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(end, offset);
            Assert.Equal((size, size), PngSize(ico.AsSpan(offset, length)));
            sizes.Add(size);
            end = offset + length;
        }
        Assert.Equal(ico.Length, end);
        Assert.Equal([16, 24, 32, 48, 64, 128, 256], sizes);
    }

    [Fact]
    public void The_macOS_icon_file_holds_each_type_at_its_pixel_size()
    {
        var icns = AppIcon.Icns();
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var expected = new Dictionary<string, int>
        {
            ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512,
            ["ic11"] = 32, ["ic12"] = 64, ["ic13"] = 256, ["ic14"] = 512, ["ic10"] = 1024,
        };
        var found = new Dictionary<string, int>();
        for (var at = 8; at < icns.Length;)
        {
            var type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // A block's length includes its own 8-byte header. Requiring more than 8 also makes
            // the walk move forward each time, so a zero length fails here instead of looping for
            // ever.
            Assert.True(length > 8 && at + length <= icns.Length, $"{type}: length {length} at {at}");
            found[type] = PngSize(icns.AsSpan(at + 8, length - 8)).Width;
            at += length;
        }
        Assert.Equal(expected.OrderBy(e => e.Key), found.OrderBy(e => e.Key));
    }
}
