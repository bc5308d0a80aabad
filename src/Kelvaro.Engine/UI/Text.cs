namespace Kelvaro.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text in the object's rectangle. Persian is shaped and laid out right to left, digits and
/// Latin inside it ordered by the bidi rules. The shaped picture is kept until the text or its
/// style changes; a colour change alone only changes the tint.
/// </summary>
public sealed class Text : Graphic
{
    private Texture? _texture;
    private TextStyle _lastStyle;
    private string? _lastText;
    private float _lastScale;
    private float _pixelsW, _pixelsH;

    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 28;
    public bool Bold { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Wrap lines at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;
    /// <summary>Shrink the font (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 12;
    public Color OutlineColor { get; set; } = Color.Black;
    public float OutlineWidth { get; set; }

    public Text() => RaycastTarget = false;

    /// <summary>The font size the text was last drawn at (below <see cref="FontSize"/> when it had to shrink).</summary>
    public float DrawnFontSize { get; private set; }

    /// <summary>Where the text was last drawn, in the object's own rectangle's units (empty before the first draw).</summary>
    public Rect DrawnRect { get; private set; }

    /// <summary>The size the current text takes, in canvas units (shapes it when needed).</summary>
    public Vec2 PreferredSize
    {
        get
        {
            var block = TextRasterizer.Layout(Value, StyleFor(FontSize, 1), 1);
            return new Vec2(block.MeasuredWidth, block.MeasuredHeight);
        }
    }

    /// <summary>The side the lines align to: the set one, the other one in a mirrored layout.</summary>
    private HorizontalAlign HAlign => (Alignment, Transform.Mirrored) switch
    {
        (TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft, false) => HorizontalAlign.Left,
        (TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight, true) => HorizontalAlign.Left,
        (TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight, false) => HorizontalAlign.Right,
        (TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft, true) => HorizontalAlign.Right,
        _ => HorizontalAlign.Center,
    };

    private TextStyle StyleFor(float size, float _) => new(
        size, Bold, HAlign, Wrap ? MathF.Max(1, Transform.Size.X) : null,
        OutlineWidth > 0 ? Color with { A = 1 } : Color.White,
        OutlineWidth > 0 ? OutlineColor : Color.Black,
        OutlineWidth);

    /// <summary>
    /// The font size drawn. Every text shrinks (down to <see cref="MinFontSize"/>) rather than break
    /// a word or run past its rectangle's width; with <see cref="BestFit"/> it also shrinks to fit
    /// the rectangle's height.
    /// </summary>
    /// <summary>The size asked for: the set size times the engine's text scale.</summary>
    private float Wanted => FontSize * MathF.Max(1, Engine?.TextScale ?? 1);

    private float FittedSize()
    {
        var box = Transform.Size;
        var wanted = Wanted;
        if (box.X <= 1 || string.IsNullOrWhiteSpace(Value)) return FontSize;
        // The widest word (a wrapped text) or the whole line (one that does not wrap), unwrapped, at
        // the set size; widths follow the size closely enough to scale.
        var longest = Wrap ? LongestWordWidth(FontSize) : TextRasterizer.Layout(Value, StyleFor(FontSize, 1) with { MaxWidth = null }, 1).MeasuredWidth;
        float WidthAt(float size) => longest * size / FontSize;
        for (var size = wanted; size > MinFontSize; size = Smaller(size))
        {
            if (WidthAt(size) > box.X + 0.5f) continue;
            // Above the set size (a larger text scale) a text grows only as far as its rectangle holds it.
            if (!BestFit && size <= FontSize) return size;
            var block = TextRasterizer.Layout(Value, StyleFor(size, 1), 1);
            if (block.MeasuredHeight <= box.Y + 0.5f && (Wrap || block.MeasuredWidth <= box.X + 0.5f)) return size;
        }
        return MathF.Min(FontSize, MinFontSize);
    }

    /// <summary>The next size to try: about 8 % smaller, stopping once on the set size on the way down from a scaled one.</summary>
    private float Smaller(float size)
    {
        var next = size - MathF.Max(1, size * 0.08f);
        return size > FontSize && next < FontSize ? FontSize : next;
    }

    private float LongestWordWidth(float size)
    {
        var style = StyleFor(size, 1) with { MaxWidth = null };
        var widest = 0f;
        foreach (var word in Value.Split([' ', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries))
            widest = MathF.Max(widest, TextRasterizer.Layout(word, style, 1).MeasuredWidth);
        return widest;
    }

    private void EnsureTexture(float scale)
    {
        var s = MathF.Max(0.5f, MathF.Round(scale * 4) / 4);
        var style = StyleFor(Wanted, 1);
        if (_texture != null && _lastText == Value && _lastStyle == style && _lastScale == s) return;
        DrawnFontSize = FittedSize();
        var fitted = StyleFor(DrawnFontSize, 1);
        _texture?.Dispose();
        using var raster = TextRasterizer.Rasterise(Value, fitted, s);
        _texture = Texture.FromBitmap(Engine, raster.Bitmap);
        _pixelsW = raster.Width;
        _pixelsH = raster.Height;
        _lastText = Value;
        _lastStyle = style;
        _lastScale = s;
        Engine.Stats.TextRasterisations++;
    }

    internal override void Draw(DrawContext ctx)
    {
        if (string.IsNullOrEmpty(Value)) return;
        EnsureTexture(ctx.Scale);
        if (_texture == null) return;
        var r = Transform.LocalRect;
        float w = _pixelsW / _lastScale, h = _pixelsH / _lastScale;
        var x = HAlign switch
        {
            HorizontalAlign.Left => r.X,
            HorizontalAlign.Right => r.XMax - w,
            _ => r.Center.X - w / 2,
        };
        if (Wrap) x = r.Center.X - w / 2;
        var y = Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.YMax - h,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.Y,
            _ => r.Center.Y - h / 2,
        };
        var tint = OutlineWidth > 0 ? new Color(1, 1, 1, Color.A) : Color;
        DrawnRect = new Rect(x, y, w, h);
        ctx.DrawQuad(_texture, DrawnRect, new Rect(0, 0, 1, 1), tint);
    }

    protected override void OnDestroy()
    {
        _texture?.Dispose();
        _texture = null;
    }
}
