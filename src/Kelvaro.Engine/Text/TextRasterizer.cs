using SkiaSharp;
using Topten.RichTextKit;

namespace Kelvaro.Engine;

public enum HorizontalAlign { Left, Center, Right }

/// <summary>What a text looks like; two equal styles draw the same pixels.</summary>
public readonly record struct TextStyle(
    float FontSize,
    bool Bold,
    HorizontalAlign Align,
    float? MaxWidth,
    Color Fill,
    Color Outline,
    float OutlineWidth);

/// <summary>A shaped, drawn text: premultiplied pixels and its size in pixels.</summary>
public sealed class RasterisedText(SKBitmap bitmap, float width, float height) : IDisposable
{
    public SKBitmap Bitmap { get; } = bitmap;
    public float Width { get; } = width;
    public float Height { get; } = height;
    public void Dispose() => Bitmap.Dispose();
}

/// <summary>
/// Shapes text with HarfBuzz (through RichTextKit): Arabic-script joining, right-to-left runs
/// ordered by the Unicode bidi algorithm, line wrapping; draws it with SkiaSharp.
/// </summary>
public static class TextRasterizer
{
    private static Mapper? _mapper;
    private static readonly object Gate = new();

    private sealed class Mapper(SKTypeface regular, SKTypeface bold) : FontMapper
    {
        public override SKTypeface TypefaceFromStyle(IStyle style, bool ignoreFontVariants) =>
            style.FontWeight >= 600 ? bold : regular;
    }

    /// <summary>
    /// Loads the fonts <paramref name="search"/> finds (once: later calls keep the first fonts);
    /// false, with the search's install hint, when none covers its letters.
    /// </summary>
    public static bool TryInitialise(FontSearch search, out string message)
    {
        lock (Gate)
        {
            if (_mapper != null) { message = "ready"; return true; }
            var files = FontLocator.Find(search);
            if (files == null)
            {
                message = search.InstallHint;
                return false;
            }
            var regular = SKTypeface.FromFile(files.Regular);
            var bold = SKTypeface.FromFile(files.Bold) ?? regular;
            _mapper = new Mapper(regular, bold);
            message = $"font: {Path.GetFileName(files.Regular)} ({files.Source})";
            return true;
        }
    }

    private static Mapper Fonts
    {
        get
        {
            // Text drawn before the app named its fonts takes fontconfig's Persian font.
            if (_mapper == null && !TryInitialise(FontSearch.System, out var message)) throw new InvalidOperationException(message);
            return _mapper!;
        }
    }

    /// <summary>Shape and lay out a text block (no drawing).</summary>
    public static TextBlock Layout(string text, TextStyle style, float scale = 1)
    {
        var block = new TextBlock
        {
            FontMapper = Fonts,
            MaxWidth = style.MaxWidth is { } w ? w * scale : null,
            Alignment = style.Align switch
            {
                HorizontalAlign.Left => TextAlignment.Left,
                HorizontalAlign.Right => TextAlignment.Right,
                _ => TextAlignment.Center,
            },
            BaseDirection = TextDirection.Auto,
        };
        var outlined = style.OutlineWidth > 0;
        var s = new Style
        {
            FontSize = style.FontSize * scale,
            FontWeight = style.Bold ? 700 : 400,
            TextColor = outlined ? ToSk(style.Fill) : SKColors.White,
        };
        if (outlined)
        {
            s.HaloColor = ToSk(style.Outline);
            s.HaloWidth = style.OutlineWidth * scale;
        }
        block.AddText(text.Length == 0 ? " " : text, s);
        return block;
    }

    /// <summary>Draw a text at <paramref name="scale"/> pixels per unit. Without an outline the
    /// pixels are white (the caller tints them); with one they carry the style's colours.</summary>
    public static RasterisedText Rasterise(string text, TextStyle style, float scale)
    {
        var block = Layout(text, style, scale);
        var pad = (int)MathF.Ceiling(style.OutlineWidth * scale) + 2;
        var width = style.MaxWidth is { } mw ? mw * scale : block.MeasuredWidth;
        var w = Math.Max(1, (int)MathF.Ceiling(width) + pad * 2);
        var h = Math.Max(1, (int)MathF.Ceiling(block.MeasuredHeight) + pad * 2);
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            block.Paint(canvas, new SKPoint(pad, pad), new TextPaintOptions { Edging = SKFontEdging.Antialias });
        }
        return new RasterisedText(bitmap, w, h);
    }

    private static SKColor ToSk(Color c) =>
        new((byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)(Math.Clamp(c.A, 0, 1) * 255));
}
