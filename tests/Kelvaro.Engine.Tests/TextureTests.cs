using SkiaSharp;

namespace Kelvaro.Engine.Tests;

public class TextureTests
{
    private static byte[] Png(int w, int h)
    {
        using var bmp = new SKBitmap(w, h);
        bmp.Erase(SKColors.OrangeRed);
        using var img = SKImage.FromBitmap(bmp);
        return img.Encode(SKEncodedImageFormat.Png, 100).ToArray();
    }

    [Theory]
    [InlineData(1.0, 200, 100)]
    [InlineData(1.5, 200, 100)]     // never larger than it was made
    [InlineData(0.5, 100, 50)]
    [InlineData(0.001, 1, 1)]       // never nothing
    public void A_picture_is_kept_at_the_scale_asked_for_and_never_grown(double scale, int w, int h)
    {
        using var t = new TestEngine();
        var tex = Texture.Decode(t.Engine, Png(200, 100), out var error, scale);
        Assert.Null(error);
        Assert.Equal((w, h), (tex!.Width, tex.Height));
        Assert.Null(Texture.Decode(t.Engine, [1, 2, 3], out error, 0.5));
        Assert.NotNull(error);
    }

    [Fact]
    public void Kept_pixels_upload_at_their_shrunk_size_and_damaged_ones_are_refused()
    {
        using var t = new TestEngine();
        var pixels = Texture.Pixels(Png(200, 100), 0.5, out var error);
        Assert.Null(error);
        var tex = Texture.FromPixels(t.Engine, pixels!);
        Assert.Equal((100, 50), (tex!.Width, tex.Height));

        Assert.Null(Texture.FromPixels(t.Engine, pixels.AsSpan(0, pixels!.Length - 1)));  // cut short
        Assert.Null(Texture.FromPixels(t.Engine, pixels.AsSpan(0, 5)));                    // no whole header
        Assert.Null(Texture.Pixels([1, 2, 3], 0.5, out error));
        Assert.NotNull(error);
    }

    [Fact]
    public void Pixels_written_from_a_bitmap_upload_from_their_file_and_a_damaged_file_is_refused()
    {
        using var t = new TestEngine();
        var dir = Directory.CreateTempSubdirectory("kelvaro-pixels-").FullName;
        try
        {
            using var bmp = new SKBitmap(new SKImageInfo(30, 20, SKColorType.Rgba8888, SKAlphaType.Premul));
            bmp.Erase(SKColors.OrangeRed);
            var file = Path.Combine(dir, "p.rgba");
            using (var stream = File.Create(file)) Texture.WritePixels(stream, bmp);
            // The same layout as the pixels kept from a decoded picture.
            Assert.Equal(Texture.Pixels(Png(30, 20), 1, out _), File.ReadAllBytes(file));
            var tex = Texture.FromPixelsFile(t.Engine, file);
            Assert.Equal((30, 20), (tex!.Width, tex.Height));

            File.WriteAllBytes(file, File.ReadAllBytes(file)[..^4]);
            Assert.Null(Texture.FromPixelsFile(t.Engine, file));
            Assert.Null(Texture.FromPixelsFile(t.Engine, Path.Combine(dir, "missing.rgba")));
            using var unpremul = new SKBitmap(new SKImageInfo(2, 2, SKColorType.Bgra8888, SKAlphaType.Unpremul));
            Assert.Throws<ArgumentException>(() => Texture.WritePixels(Stream.Null, unpremul));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_sprite_with_borders_makes_a_simple_image_sliced_and_a_filled_one_stays_filled()
    {
        using var t = new TestEngine();
        var tex = Texture.Decode(t.Engine, Png(20, 20), out _)!;
        var bordered = new Sprite(tex) { Border = (8, 8, 8, 8) };
        var o = new GameObject("o");
        var simple = o.AddComponent<Image>();
        simple.Sprite = new Sprite(tex);
        Assert.Equal(ImageType.Simple, simple.Type);
        simple.Sprite = bordered;
        Assert.Equal(ImageType.Sliced, simple.Type);
        var filled = new GameObject("f").AddComponent<Image>();
        filled.Type = ImageType.Filled;
        filled.Sprite = bordered;
        Assert.Equal(ImageType.Filled, filled.Type);
    }
}
