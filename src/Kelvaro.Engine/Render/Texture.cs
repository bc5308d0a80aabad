using SkiaSharp;

namespace Kelvaro.Engine;

/// <summary>An image uploaded to the backend.</summary>
public sealed class Texture : IDisposable
{
    internal Texture(ITextureHandle handle) => Handle = handle;
    public ITextureHandle Handle { get; }
    public int Width => Handle.Width;
    public int Height => Handle.Height;
    public void Dispose() => Handle.Dispose();

    /// <summary>Decode PNG/JPEG bytes; null (with the decoder's reason) when they are not an image.</summary>
    public static Texture? Decode(EngineHost engine, ReadOnlySpan<byte> bytes, out string? error) => Decode(engine, bytes, out error, 1);

    /// <summary>
    /// Decode PNG/JPEG bytes, shrunk by <paramref name="scale"/> (below 1) so that a picture drawn
    /// smaller than it was made takes only the memory it shows; 1 or more keeps every pixel.
    /// </summary>
    public static Texture? Decode(EngineHost engine, ReadOnlySpan<byte> bytes, out string? error, double scale)
    {
        if (scale < 0.95)
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            using var full = codec == null ? null : SKBitmap.Decode(codec);
            if (full == null)
            {
                error = "not a recognised image format";
                return null;
            }
            error = null;
            var w = Math.Max(1, (int)Math.Round(full.Width * scale));
            var h = Math.Max(1, (int)Math.Round(full.Height * scale));
            using var premul = new SKBitmap(new SKImageInfo(full.Width, full.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            full.CopyTo(premul, SKColorType.Rgba8888);
            using var small = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            premul.ScalePixels(small, SKFilterQuality.High);
            return FromBitmap(engine, small);
        }
        return DecodeWhole(engine, bytes, out error);
    }

    private static Texture? DecodeWhole(EngineHost engine, ReadOnlySpan<byte> bytes, out string? error)
    {
        error = null;
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null)
        {
            error = "not a recognised image format";
            return null;
        }
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput)
        {
            error = result.ToString();
            return null;
        }
        return FromBitmap(engine, bitmap);
    }

    /// <summary>Upload a premultiplied RGBA bitmap.</summary>
    public static Texture FromBitmap(EngineHost engine, SKBitmap bitmap)
    {
        if (bitmap.ColorType != SKColorType.Rgba8888 || bitmap.AlphaType != SKAlphaType.Premul)
        {
            using var converted = new SKBitmap(new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            bitmap.CopyTo(converted, SKColorType.Rgba8888);
            return new Texture(engine.Backend.CreateTexture(converted.Width, converted.Height, converted.GetPixelSpan()));
        }
        return new Texture(engine.Backend.CreateTexture(bitmap.Width, bitmap.Height, bitmap.GetPixelSpan()));
    }

    /// <summary>A 1×1 opaque white texture, for plain coloured rectangles.</summary>
    public static Texture White(EngineHost engine) =>
        new(engine.Backend.CreateTexture(1, 1, [255, 255, 255, 255]));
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
