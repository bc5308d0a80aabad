/*
 * Checks how pictures become textures: decoded and shrunk, stored as raw pixels, shown through
 * sprites, uploaded on first draw and given back on a scene change. Png supplies plain one-colour
 * pictures, so most checks look at sizes and not at content. The later classes build textures with
 * Texture.Deferred, whose callback notes a name in a list; that list shows which uploads ran, in
 * what order and how often. Bad input is expected to give null, with an error text where the
 * method has one.
 */
using SkiaSharp;

namespace Kelvaro.Engine.Tests;

public class TextureTests
{
    /// <summary>
    /// One opaque colour survives PNG and scaling unchanged, which the byte comparison with
    /// WritePixels relies on.
    /// </summary>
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
        // At 0.001 the sides would come to 0.2 and 0.1 and are raised to 1; at 1.5 the scale is
        // held at 1.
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
        // No size was passed in, so the array carries its own width and height ahead of the
        // pixels.
        Assert.Equal((100, 50), (tex!.Width, tex.Height));

        // A single missing byte is enough: the length must match the size given in the header.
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
            // Premultiplied RGBA is what WritePixels takes; the other layout at the end of this
            // test is turned away.
            using var bmp = new SKBitmap(new SKImageInfo(30, 20, SKColorType.Rgba8888, SKAlphaType.Premul));
            bmp.Erase(SKColors.OrangeRed);
            var file = Path.Combine(dir, "p.rgba");
            // The stream is closed at the end of this statement, so the file is complete before it
            // is read back.
            using (var stream = File.Create(file)) Texture.WritePixels(stream, bmp);
            // The same layout as the pixels kept from a decoded picture.
            Assert.Equal(Texture.Pixels(Png(30, 20), 1, out _), File.ReadAllBytes(file));
            var tex = Texture.FromPixelsFile(t.Engine, file);
            Assert.Equal((30, 20), (tex!.Width, tex.Height));

            // Four bytes are one RGBA pixel, so the header stays intact and only the last pixel is
            // gone.
            File.WriteAllBytes(file, File.ReadAllBytes(file)[..^4]);
            Assert.Null(Texture.FromPixelsFile(t.Engine, file));
            Assert.Null(Texture.FromPixelsFile(t.Engine, Path.Combine(dir, "missing.rgba")));
            using var unpremul = new SKBitmap(new SKImageInfo(2, 2, SKColorType.Bgra8888, SKAlphaType.Unpremul));
            // A wrong bitmap is a mistake by the caller and throws, while a damaged or missing
            // file only gives null.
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
        // Assigning a sprite can change the image's type: Simple turns to Sliced when the sprite
        // has borders.
        simple.Sprite = bordered;
        Assert.Equal(ImageType.Sliced, simple.Type);
        var filled = new GameObject("f").AddComponent<Image>();
        // Set before the sprite, because the assignment of the sprite is what must leave a chosen
        // type alone.
        filled.Type = ImageType.Filled;
        filled.Sprite = bordered;
        Assert.Equal(ImageType.Filled, filled.Type);
    }
}

/// <summary>
/// Follows deferred textures, which know their size at once but run their upload callback only when
/// something draws them.
/// </summary>
public class DeferredTextureTests
{
    [Fact]
    public void A_deferred_texture_is_uploaded_when_first_drawn_once_and_one_that_cannot_be_draws_nothing()
    {
        using var t = new TestEngine();
        var uploads = new List<string>();
        // Notes the call and returns a real texture, so the deferred one has something to draw
        // with.
        Texture Upload(string name)
        {
            uploads.Add(name);
            return Texture.White(t.Engine);
        }
        var shown = Texture.Deferred(40, 20, () => Upload("shown"));
        var hidden = Texture.Deferred(40, 20, () => Upload("hidden"));
        var failing = Texture.Deferred(40, 20, () =>
        {
            uploads.Add("failing");
            return null;
        });
        Ui.Image(null, "Shown", Vec2.Zero, new Vec2(100, 100), new Vec2(40, 20), new Sprite(shown));
        // Switched off before the first step, so it is never drawn and its callback must not run.
        Ui.Image(null, "Hidden", Vec2.Zero, new Vec2(200, 100), new Vec2(40, 20), new Sprite(hidden)).GameObject.SetActive(false);
        Ui.Image(null, "Failing", Vec2.Zero, new Vec2(300, 100), new Vec2(40, 20), new Sprite(failing));

        // Its size is known before any pixels are, so layout does not wait for them.
        Assert.Equal((40, 20, false), (shown.Width, shown.Height, shown.Uploaded));
        Assert.Equal(0, t.Backend.TextureCount);

        t.Engine.Step(3);
        // Three frames but one entry each: a finished upload is kept and a failed one is not tried
        // again.
        Assert.Equal(["shown", "failing"], uploads);
        Assert.Equal((true, true, false), (shown.Uploaded, shown.Handle != null, hidden.Uploaded));
        Assert.Null(failing.Handle);
        // Only the picture that has pixels is drawn: two triangles a frame, none for the failed one.
        var before = t.Backend.Triangles;
        t.Engine.Step(1);
        Assert.Equal(2, t.Backend.Triangles - before);

        // One disposed before it is drawn is never uploaded.
        hidden.Dispose();
        // This image is active, so only the disposal can be what keeps the upload from running.
        Ui.Image(null, "Late", Vec2.Zero, new Vec2(400, 100), new Vec2(40, 20), new Sprite(hidden));
        t.Engine.Step(1);
        Assert.Equal(["shown", "failing"], uploads);
        Assert.Null(hidden.Handle);
    }
}

/// <summary>
/// Follows textures held by the engine's sprite store across a scene change, where only those
/// marked reloadable lose their pixels.
/// </summary>
public class TextureUnloadTests
{
    [Fact]
    public void A_scene_change_gives_back_the_reloadable_pictures_of_the_store_and_the_next_scene_uploads_those_it_shows()
    {
        using var t = new TestEngine();
        var uploads = new List<string>();
        // The callback can run more than once: after an unload, the next draw calls it again and
        // adds the name a second time.
        Texture Made(string name, bool reloadable) => Texture.Deferred(10, 10, () =>
        {
            uploads.Add(name);
            return Texture.White(t.Engine);
        }, reloadable);
        var again = t.Engine.Sprites.GetOrAdd("again", () => new Sprite(Made("again", true)))!;
        var gone = t.Engine.Sprites.GetOrAdd("gone", () => new Sprite(Made("gone", true)))!;
        var kept = t.Engine.Sprites.GetOrAdd("kept", () => new Sprite(Made("kept", false)))!;
        foreach (var s in new[] { again, gone, kept }) Ui.Image(null, s.Texture.Width + "", Vec2.Zero, new Vec2(100, 100), new Vec2(10, 10), s);
        t.Engine.Step(1);
        Assert.Equal(["again", "gone", "kept"], uploads);

        t.Engine.Scenes.Register("next", _ => Ui.Image(null, "Again", Vec2.Zero, new Vec2(100, 100), new Vec2(10, 10), again));
        t.Engine.Scenes.Load("next");
        // Read before any step. Even "again" is unloaded, though the new scene shows it, because
        // building a scene draws nothing yet.
        Assert.Equal((false, false, true), (again.Texture.Uploaded, gone.Texture.Uploaded, kept.Texture.Uploaded));
        t.Engine.Step(1);
        // The fourth entry is the upload for the new scene. "gone" stays unloaded as nothing there
        // draws it.
        Assert.Equal(["again", "gone", "kept", "again"], uploads);
        Assert.Equal((true, false), (again.Texture.Uploaded, gone.Texture.Uploaded));
        // A texture with no way to be made again refuses to unload and says so by returning false.
        Assert.False(Texture.White(t.Engine).Unload());
    }
}
