using System.Runtime.CompilerServices;
using Kelvaro.Art;
using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets;

/// <summary>
/// The game's sprites, kept in the engine's one store (<see cref="EngineHost.Sprites"/>): the art
/// library's pictures by name, composed pictures (badges, figures) by key, drawn shapes and the
/// image cache's files, each made once and kept at the density the window draws it at (never more
/// pixels than a picture was made with). What it holds is bounded by what the game names: a fixed
/// set of pictures, the shapes at the sizes the screens lay out, one sprite per cached file.
/// </summary>
public static class SpriteCache
{
    private static readonly ConditionalWeakTable<EngineHost, Dictionary<string, (int, int)>> FileVersions = new();

    /// <summary>
    /// A picture of the art library (null, with a log line, for a name it does not draw);
    /// <paramref name="pixelsPerUnit"/> 100 keeps one pixel of it per canvas unit.
    /// </summary>
    public static Sprite? Picture(string name, float pixelsPerUnit = 100) =>
        Stored("art:" + name, name, pixelsPerUnit, () => ArtCatalog.Png(name), keepPng: false);

    /// <summary>
    /// A picture composed by <paramref name="png"/> (a figure, a badge), made once per
    /// <paramref name="key"/>; its PNG is also kept on disk, so a later start does not compose it again.
    /// </summary>
    public static Sprite? Composed(string key, float pixelsPerUnit, Func<byte[]?> png) =>
        Stored("composed:" + key, key, pixelsPerUnit, png, keepPng: true);

    /// <summary>
    /// A drawn shape, drawn straight at the density it is shown at when it is first drawn (a shape of
    /// a panel nobody opens is never painted); a repeating middle is kept one pixel wide.
    /// </summary>
    public static Sprite Drawn(Drawing drawing)
    {
        var engine = EngineHost.Current;
        var key = "drawn:" + drawing.Name + "@" + drawing.PixelsPerUnit.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return engine.Sprites.GetOrAdd(key, () =>
        {
            var scale = Scale(engine, drawing.PixelsPerUnit);
            var layout = drawing.Layout(scale);
            var tex = Texture.Deferred(layout.Width, layout.Height, () =>
            {
                using var pixels = drawing.Rasterise(scale);
                return Texture.FromBitmap(engine, pixels.Bitmap);
            });
            return new Sprite(tex, layout.PixelsPerUnit, null, drawing.Name)
            {
                Border = (layout.BorderX, layout.BorderY, layout.BorderX, layout.BorderY),
            };
        })!;
    }

    /// <summary>
    /// The picture of a file of the image cache, read as <paramref name="bytes"/>: one sprite per
    /// file while its bytes stay the same, so a panel that shows it again and again does not upload it
    /// again each time; a file written anew (a fresh download) is a new sprite. Null, with the
    /// decoder's reason, when the bytes are not an image.
    /// </summary>
    public static Sprite? File(string path, byte[] bytes, out string? error)
    {
        var engine = EngineHost.Current;
        var versions = FileVersions.GetOrCreateValue(engine);
        var key = "file:" + path;
        // One entry a file: the sprite of its older bytes is let go when they change.
        var hash = new HashCode();
        hash.AddBytes(bytes);
        var version = (bytes.Length, hash.ToHashCode());
        if (versions.TryGetValue(path, out var kept) && kept == version && engine.Sprites.TryGet(key, out var known) && known != null)
        {
            error = null;
            return known;
        }
        // Decoded now to know that it is a picture, and again when it is first drawn: the image
        // cache's pictures are mostly of panels not open yet, and a decode costs far less than
        // the texture memory of all of them.
        int width, height;
        using (var check = Texture.DecodeBitmap(bytes, 1, out error))
        {
            if (check == null) return null;
            (width, height) = (check.Width, check.Height);
        }
        var tex = Texture.Deferred(width, height, () => Texture.Decode(engine, bytes, out _));
        var sprite = new Sprite(tex, 100, null, Path.GetFileNameWithoutExtension(path));
        engine.Sprites.Set(key, sprite);
        versions[path] = version;
        return sprite;
    }

    /// <summary>
    /// The shrink that keeps a picture of <paramref name="pixelsPerUnit"/> at the density the window
    /// draws it at; a shrink of less than 5% is not worth the resampling.
    /// </summary>
    private static double Scale(EngineHost engine, float pixelsPerUnit)
    {
        var scale = Texture.DrawnScale(engine, pixelsPerUnit);
        return scale < 0.95 ? scale : 1;
    }

    private static Sprite? Stored(string key, string name, float ppu, Func<byte[]?> png, bool keepPng)
    {
        var engine = EngineHost.Current;
        var k = key + "@" + ppu.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return engine.Sprites.GetOrAdd(k, () => Make(engine, key, name, ppu, png, keepPng));
    }

    private static Sprite? Make(EngineHost engine, string key, string name, float ppu, Func<byte[]?> png, bool keepPng)
    {
        // What is kept on disk is the texture's own pixels, so a start reads them back with no
        // decoding and no shrinking (the art library keeps its PNGs on disk as well; composed
        // pictures keep theirs here). A picture kept there is uploaded from its file when it is
        // first drawn: the hidden panels and popups of a scene hold most of its pictures, and
        // until one opens they take no texture memory. For the same reason its pixels are given
        // back when its scene ends, and read again if the next one shows it too.
        var scale = Scale(engine, ppu);
        var picture = new Source(engine, key, name, scale, png, keepPng);
        Texture? tex;
        if (picture.File is { } file && Texture.PixelsFileSize(file) is var (w, h))
        {
            tex = Texture.Deferred(w, h, picture.Upload, reloadable: true);
        }
        else
        {
            using var bitmap = picture.Render();
            if (bitmap == null) return null;
            tex = picture.Store(bitmap) ? Texture.Deferred(bitmap.Width, bitmap.Height, picture.Upload, reloadable: true) : Texture.FromBitmap(engine, bitmap);
        }
        return new Sprite(tex, (float)(ppu * scale), null, name);
    }

    /// <summary>Where one sprite's pixels come from: its file on disk, or drawn (and kept there) again.</summary>
    private sealed class Source(EngineHost engine, string key, string name, double scale, Func<byte[]?> png, bool keepPng)
    {
        private readonly string _pixelsKey = FormattableString.Invariant($"sprite.{key}@{scale:0.####}.rgba");

        public string? File => ArtDiskCache.PathOf(_pixelsKey);

        /// <summary>
        /// The picture at the size kept: a picture of the library is drawn straight at it, a
        /// composed one is its PNG shrunk. Null, with a log line, when there is no such picture.
        /// </summary>
        public SkiaSharp.SKBitmap? Render()
        {
            string? error = null;
            var bitmap = (keepPng ? null : ArtCatalog.DrawScaled(name, scale))
                ?? ((keepPng ? ArtDiskCache.GetOrMake("sprite." + key + ".png", png) : png()) is { } bytes ? Texture.DecodeBitmap(bytes, scale, out error) : null);
            if (bitmap == null) Log.Warning($"art: no picture \"{name}\"{(error == null ? "" : ": " + error)}");
            return bitmap;
        }

        public bool Store(SkiaSharp.SKBitmap bitmap) => ArtDiskCache.Store(_pixelsKey, stream => Texture.WritePixels(stream, bitmap));

        /// <summary>The texture from the file; a file gone or damaged since is drawn again.</summary>
        public Texture? Upload()
        {
            if (File is { } file && Texture.FromPixelsFile(engine, file) is { } tex) return tex;
            using var bitmap = Render();
            if (bitmap == null) return null;
            Store(bitmap);
            return Texture.FromBitmap(engine, bitmap);
        }
    }
}
