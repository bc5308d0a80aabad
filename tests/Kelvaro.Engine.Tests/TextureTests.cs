using Kelvaro.Engine;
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
}
