/*
 * Checks that a drawing rasterised with its plain middle cut out looks the same, once stretched
 * back, as the one rasterised whole. Each row of Cut names a drawing and a scale; Named builds it,
 * and the test maps every full-size pixel to the kept pixel that a nine-slice draw would show
 * there. The other tests cover the seam in the middle, refused scales, and names and pixels that
 * must be distinct or repeatable.
 */
using SkiaSharp;

namespace Kelvaro.Art.Tests;

public class DrawingTests
{
    public static TheoryData<string, double, bool> Cut() => new()
    {
        // name, scale, whether the kept picture must be at most half the whole
        { "panel 1250x700", 0.5, true },
        { "panel 1250x700", 0.75, true },
        { "panel 1250x700", 1, true },
        { "panel 164x200", 0.5, true },
        { "panel 40x40", 0.25, false },
        { "pill 210x64", 0.5, true },
        { "pill 1000x24", 0.5, true },
        { "pill 44x32", 0.5, false },
        { "back 292x596", 0.5, true },
        { "back 1000x24", 0.6, true },
        { "row 880x52", 1, true },
        { "row 880x52", 0.5, true },
    };

    private static Drawing Named(string name)
    {
        // "panel 1250x700" splits into the kind "panel" and the sizes 1250 and 700. An unknown
        // kind throws, so a mistyped row fails instead of testing another drawing.
        var parts = name.Split(' ');
        var size = parts[1].Split('x').Select(int.Parse).ToArray();
        return parts[0] switch
        {
            "panel" => Drawings.Panel(size[0], size[1]),
            "pill" => Drawings.Pill(size[0], size[1]),
            "back" => Drawings.Back(size[0], size[1]),
            "row" => Drawings.RankingRow(size[0], size[1], 0x2c3f78),
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [MemberData(nameof(Cut))]
    public void A_cut_drawing_stretched_back_is_the_whole_drawing(string name, double scale, bool smaller)
    {
        var drawing = Named(name);
        using var cut = drawing.Rasterise(scale);
        using var whole = drawing.Whole().Rasterise(scale);
        Assert.Equal((whole.Bitmap.Width, whole.Bitmap.Height), (cut.FullWidth, cut.FullHeight));
        Assert.Equal(whole.PixelsPerUnit, cut.PixelsPerUnit);
        // Half is meant by area, not by side. A row marked false must not be cut on either axis,
        // which shows as two zero borders.
        if (smaller) Assert.True(cut.Bitmap.Width * cut.Bitmap.Height * 2 <= whole.Bitmap.Width * whole.Bitmap.Height, $"kept {cut.Bitmap.Width}×{cut.Bitmap.Height} of {cut.FullWidth}×{cut.FullHeight}");
        else Assert.Equal((0f, 0f), (cut.BorderX, cut.BorderY));

        // What a nine-slice draw shows: the kept edges at their size, the middle from the two innermost kept pixels.
        int Source(int at, int full, int kept, float border)
        {
            // A zero border means this axis was not cut, so its pixels map one to one.
            if (border == 0) return at;
            var keep = (int)(border + 0.5f);
            // With full 100, kept 40 and border 20, pixel 5 stays 5, pixel 90 becomes 90 - 60 =
            // 30, and pixel 50 in the middle reads 19, the last pixel of the near edge.
            return at < keep ? at : at >= full - keep ? at - (full - kept) : keep - 1;
        }
        var worst = 0;
        for (var y = 0; y < cut.FullHeight; y++)
            for (var x = 0; x < cut.FullWidth; x++)
            {
                var a = whole.Bitmap.GetPixel(x, y);
                var b = cut.Bitmap.GetPixel(Source(x, cut.FullWidth, cut.Bitmap.Width, cut.BorderX), Source(y, cut.FullHeight, cut.Bitmap.Height, cut.BorderY));
                // The largest difference so far in any one channel, alpha included. Byte
                // subtraction gives int in C#, so negative differences survive until Abs.
                worst = Math.Max(worst, new[] { a.Red - b.Red, a.Green - b.Green, a.Blue - b.Blue, a.Alpha - b.Alpha }.Max(Math.Abs));
                // Skia may cover an anti-aliased edge a shade differently on a smaller surface.
                if (worst > 8) Assert.Fail($"pixel ({x}, {y}) differs: {a} whole, {b} cut");
            }
    }

    [Fact]
    public void The_two_innermost_kept_pixels_are_alike_so_the_stretch_has_no_seam()
    {
        using var cut = Drawings.Back(740, 560).Rasterise(0.5);
        var keep = (int)(cut.BorderX + 0.5f);
        // The stretched middle is blended from these two columns. Equal colours blend to one flat
        // colour, so this comparison allows no tolerance, unlike the one above.
        for (var y = 0; y < cut.Bitmap.Height; y++)
            Assert.Equal(cut.Bitmap.GetPixel(keep - 1, y), cut.Bitmap.GetPixel(keep, y));
    }

    /// <summary>
    /// NaN compares false with everything, so a plain "scale &lt;= 0" check would let it through;
    /// infinity passes such a check too.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_scale_that_is_not_a_size_is_refused(double scale) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Drawings.License().Rasterise(scale));

    [Fact]
    public void Names_tell_drawings_apart_and_the_same_drawing_draws_the_same_pixels()
    {
        // Drawings that differ in a single argument, or only in the order of width and height,
        // must not share a name.
        Assert.NotEqual(Drawings.Panel(600, 300).Name, Drawings.Panel(300, 600).Name);
        Assert.NotEqual(Drawings.Disc(96, 0xff8800).Name, Drawings.Disc(96, 0x0088ff).Name);
        Assert.NotEqual(Drawings.MatchDisc(128, SKColors.Red, SKColors.Black).Name, Drawings.MatchDisc(128, SKColors.Red, SKColors.Black, 0.1f).Name);
        // Each side is drawn and encoded separately, so a drawing that used unseeded randomness
        // would fail here.
        Assert.True(new Pixels(Drawings.WheelRim(300).Png()).SamePixels(new Pixels(Drawings.WheelRim(300).Png())));
    }
}
