using SkiaSharp;

namespace Kelvaro.Engine;

/// <summary>
/// An image on the backend: uploaded at once, or (<see cref="Deferred"/>) the first time it is drawn,
/// so that a picture of a panel nobody opens takes no texture memory.
/// </summary>
public sealed class Texture : IDisposable
{
    private const int PixelHeader = 8;

    private ITextureHandle? _handle;
    private Func<Texture?>? _upload;
    private readonly Func<Texture?>? _reload;
    private bool _disposed;

    internal Texture(ITextureHandle handle, OpacityMap? opacity = null)
    {
        _handle = handle;
        Width = handle.Width;
        Height = handle.Height;
        Opacity = opacity;
    }

    /// <summary>Where the picture is opaque (null: nowhere, or not known): what its drawing hides beneath it.</summary>
    internal OpacityMap? Opacity { get; private set; }

    private static Texture Upload(EngineHost engine, int width, int height, ReadOnlySpan<byte> premultipliedRgba) =>
        new(engine.Backend.CreateTexture(width, height, premultipliedRgba), OpacityMap.Of(width, height, premultipliedRgba));

    private Texture(int width, int height, Func<Texture?> upload, bool reloadable)
    {
        Width = width;
        Height = height;
        _upload = upload;
        if (reloadable) _reload = upload;
    }

    /// <summary>
    /// A texture of <paramref name="width"/> × <paramref name="height"/> whose pixels
    /// <paramref name="upload"/> uploads when it is first drawn (on the UI thread, as drawing is).
    /// Should the upload fail then, the texture draws as nothing rather than as a plain rectangle.
    /// A <paramref name="reloadable"/> one (its upload is cheap, such as reading a file) may be
    /// given back with <see cref="Unload"/> and is then uploaded again when next drawn.
    /// </summary>
    public static Texture Deferred(int width, int height, Func<Texture?> upload, bool reloadable = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(upload);
        return new Texture(width, height, upload, reloadable);
    }

    /// <summary>
    /// Gives a reloadable texture's pixels back to the backend; whoever still shows it has them
    /// uploaded again on its next draw. False (nothing done) for any other texture.
    /// </summary>
    public bool Unload()
    {
        if (_reload == null || _handle == null || _disposed) return false;
        _handle.Dispose();
        _handle = null;
        _upload = _reload;
        return true;
    }

    /// <summary>
    /// The backend's texture; a deferred one is uploaded here, the first time it is asked for.
    /// Null for a deferred texture whose upload failed or that was disposed before it was drawn.
    /// </summary>
    public ITextureHandle? Handle
    {
        get
        {
            if (_handle != null || _disposed) return _handle;
            if (_upload is { } upload)
            {
                _upload = null;
                var uploaded = upload();
                Opacity = uploaded?.Opacity;
                _handle = uploaded?.TakeHandle();
                _disposed = _handle == null;
            }
            return _handle;
        }
    }

    /// <summary>Whether the pixels are on the backend yet.</summary>
    public bool Uploaded => _handle != null;

    public int Width { get; }
    public int Height { get; }

    public void Dispose()
    {
        _disposed = true;
        _upload = null;
        _handle?.Dispose();
    }

    private ITextureHandle? TakeHandle()
    {
        var handle = _handle;
        _handle = null;
        _disposed = true;
        return handle;
    }

    /// <summary>Decode PNG/JPEG bytes; null (with the decoder's reason) when they are not an image.</summary>
    public static Texture? Decode(EngineHost engine, ReadOnlySpan<byte> bytes, out string? error) => Decode(engine, bytes, out error, 1);

    /// <summary>
    /// Decode PNG/JPEG bytes, shrunk by <paramref name="scale"/> (below 1) so that a picture drawn
    /// smaller than it was made takes only the memory it shows; 1 or more keeps every pixel.
    /// </summary>
    public static Texture? Decode(EngineHost engine, ReadOnlySpan<byte> bytes, out string? error, double scale)
    {
        using var bitmap = DecodeBitmap(bytes, scale, out error);
        return bitmap == null ? null : FromBitmap(engine, bitmap);
    }

    /// <summary>
    /// The premultiplied RGBA pixels of PNG/JPEG bytes shrunk as <see cref="Decode(EngineHost, ReadOnlySpan{byte}, out string?, double)"/>
    /// shrinks them, after an 8-byte header (width, height: little-endian 32-bit), ready for
    /// <see cref="FromPixels"/>; null (with the decoder's reason) when they are not an image.
    /// </summary>
    public static byte[]? Pixels(ReadOnlySpan<byte> bytes, double scale, out string? error)
    {
        using var bitmap = DecodeBitmap(bytes, scale, out error);
        if (bitmap == null) return null;
        var pixels = bitmap.GetPixelSpan();
        var result = new byte[PixelHeader + pixels.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(result, bitmap.Width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(4), bitmap.Height);
        pixels.CopyTo(result.AsSpan(PixelHeader));
        return result;
    }

    /// <summary>Uploads what <see cref="Pixels"/> made; null when the bytes are not whole (a damaged file).</summary>
    public static Texture? FromPixels(EngineHost engine, ReadOnlySpan<byte> pixels)
    {
        if (pixels.Length < PixelHeader) return null;
        var w = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(pixels);
        var h = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(pixels[4..]);
        if (w <= 0 || h <= 0 || (long)w * h * 4 != pixels.Length - PixelHeader) return null;
        return Upload(engine, w, h, pixels[PixelHeader..]);
    }

    /// <summary>
    /// Writes <paramref name="bitmap"/> (premultiplied RGBA) to <paramref name="stream"/> as
    /// <see cref="Pixels"/> lays pixels out, straight from the bitmap's memory.
    /// </summary>
    public static void WritePixels(Stream stream, SKBitmap bitmap)
    {
        if (bitmap.ColorType != SKColorType.Rgba8888 || bitmap.AlphaType != SKAlphaType.Premul)
            throw new ArgumentException("not a premultiplied RGBA bitmap", nameof(bitmap));
        Span<byte> header = stackalloc byte[PixelHeader];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(header, bitmap.Width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(header[4..], bitmap.Height);
        stream.Write(header);
        stream.Write(bitmap.GetPixelSpan());
    }

    /// <summary>
    /// The width and height a file of what <see cref="WritePixels"/> made says it holds, read from
    /// its header alone; null when the file cannot be read or its length does not match them.
    /// </summary>
    public static (int Width, int Height)? PixelsFileSize(string path)
    {
        try
        {
            using var file = File.OpenHandle(path);
            var length = RandomAccess.GetLength(file);
            Span<byte> header = stackalloc byte[PixelHeader];
            if (length < PixelHeader || RandomAccess.Read(file, header, 0) != PixelHeader) return null;
            var w = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(header);
            var h = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
            return w > 0 && h > 0 && (long)w * h * 4 == length - PixelHeader ? (w, h) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Uploads a file of what <see cref="Pixels"/> or <see cref="WritePixels"/> made, read into
    /// memory outside the managed heap (a large picture leaves no garbage behind); null when the
    /// file cannot be read or is not whole.
    /// </summary>
    public static unsafe Texture? FromPixelsFile(EngineHost engine, string path)
    {
        try
        {
            using var file = File.OpenHandle(path);
            var length = RandomAccess.GetLength(file);
            if (length < PixelHeader || length > int.MaxValue) return null;
            var memory = System.Runtime.InteropServices.NativeMemory.Alloc((nuint)length);
            try
            {
                var span = new Span<byte>(memory, (int)length);
                for (var done = 0; done < span.Length;)
                {
                    var read = RandomAccess.Read(file, span[done..], done);
                    if (read <= 0) return null;
                    done += read;
                }
                return FromPixels(engine, span);
            }
            finally
            {
                System.Runtime.InteropServices.NativeMemory.Free(memory);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Decodes PNG/JPEG bytes into a premultiplied RGBA bitmap shrunk as <see cref="Decode(EngineHost, ReadOnlySpan{byte}, out string?, double)"/>
    /// shrinks them (the caller owns it); null, with the decoder's reason, when they are not an image.
    /// </summary>
    public static SKBitmap? DecodeBitmap(ReadOnlySpan<byte> bytes, double scale, out string? error)
    {
        // The picture is decoded once, straight into the premultiplied layout the shrink reads and
        // the upload takes, so the only full-size buffer alive is the decoded one.
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null)
        {
            error = "not a recognised image format";
            return null;
        }
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var full = new SKBitmap(info);
        var result = codec.GetPixels(info, full.GetPixels());
        if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput)
        {
            full.Dispose();
            error = result.ToString();
            return null;
        }
        error = null;
        if (scale >= 0.95) return full;
        using (full)
        {
            var w = Math.Max(1, (int)Math.Round(full.Width * scale));
            var h = Math.Max(1, (int)Math.Round(full.Height * scale));
            var small = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            full.ScalePixels(small, SKFilterQuality.High);
            return small;
        }
    }

    /// <summary>
    /// The shrink that keeps a picture of <paramref name="pixelsPerUnit"/> at the density the window
    /// draws canvas units at now (never below a quarter of a pixel a unit, never above the picture's own).
    /// </summary>
    public static double DrawnScale(EngineHost engine, float pixelsPerUnit) =>
        pixelsPerUnit <= 0 ? 1 : Math.Min(1, Math.Max(0.25, engine.Renderer.Scale) * 100 / pixelsPerUnit);

    /// <summary>Upload a premultiplied RGBA bitmap.</summary>
    public static Texture FromBitmap(EngineHost engine, SKBitmap bitmap)
    {
        if (bitmap.ColorType != SKColorType.Rgba8888 || bitmap.AlphaType != SKAlphaType.Premul)
        {
            using var converted = new SKBitmap(new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            bitmap.CopyTo(converted, SKColorType.Rgba8888);
            return Upload(engine, converted.Width, converted.Height, converted.GetPixelSpan());
        }
        return Upload(engine, bitmap.Width, bitmap.Height, bitmap.GetPixelSpan());
    }

    /// <summary>A 1×1 opaque white texture, for plain coloured rectangles.</summary>
    public static Texture White(EngineHost engine) =>
        Upload(engine, 1, 1, [255, 255, 255, 255]);
}

/// <summary>A picture for an image component: a texture region, pivot and pixels per unit.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, float pixelsPerUnit = 100, Vec2? pivot = null, string name = "")
    {
        Texture = texture;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? Vec2.Half;
        Name = name;
    }

    public Texture Texture { get; }
    public float PixelsPerUnit { get; }
    public Vec2 Pivot { get; }
    public string Name { get; }
    /// <summary>Native size in canvas units (one pixel per unit at the reference resolution).</summary>
    public Vec2 Size => new(Texture.Width * 100f / PixelsPerUnit, Texture.Height * 100f / PixelsPerUnit);
    /// <summary>Nine-slice borders in pixels (left, bottom, right, top); zero for none.</summary>
    public (float L, float B, float R, float T) Border { get; init; }

    public static Sprite? FromBytes(EngineHost engine, ReadOnlySpan<byte> bytes, out string? error, string name = "")
    {
        var t = Texture.Decode(engine, bytes, out error);
        return t == null ? null : new Sprite(t, 100, Vec2.Half, name);
    }
}

/// <summary>
/// The engine's sprites kept by name: a picture the game makes once (drawn, decoded, read from disk)
/// and shows wherever it is named. One store per engine, on the UI thread; its sprites live as
/// long as the engine does, as an image may still show any of them, but the pixels of those that
/// can be read again are given back when a scene ends (<see cref="UnloadReloadable"/>).
/// </summary>
public sealed class SpriteStore
{
    private readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);

    /// <summary>The sprite kept under <paramref name="key"/>, made by <paramref name="make"/> the first time (a null is kept too).</summary>
    public Sprite? GetOrAdd(string key, Func<Sprite?> make)
    {
        if (_sprites.TryGetValue(key, out var sprite)) return sprite;
        sprite = make();
        _sprites[key] = sprite;
        return sprite;
    }

    /// <summary>Puts <paramref name="sprite"/> under <paramref name="key"/> in place of what was kept there.</summary>
    public void Set(string key, Sprite? sprite) => _sprites[key] = sprite;

    public bool TryGet(string key, out Sprite? sprite) => _sprites.TryGetValue(key, out sprite);

    /// <summary>How many names are kept.</summary>
    public int Count => _sprites.Count;

    /// <summary>
    /// Gives back the pixels of every kept sprite whose texture can be uploaded again cheaply
    /// (<see cref="Texture.Unload"/>): the scene that showed them is gone, and those the next one
    /// shows come back as it draws them. How many were given back.
    /// </summary>
    public int UnloadReloadable()
    {
        var count = 0;
        foreach (var sprite in _sprites.Values)
            if (sprite?.Texture.Unload() == true) count++;
        return count;
    }
}
