namespace Kelvaro.Engine;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite (or a plain colour when there is none) in the object's rectangle.</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;

    /// <summary>
    /// The picture shown. A sprite with nine-slice borders makes a simple image sliced, so its
    /// corners keep their size however large the rectangle is.
    /// </summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            if (value != null && value.Border != default && Type == ImageType.Simple) Type = ImageType.Sliced;
        }
    }

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>0 to 1; the share of the picture shown when the type is Filled.</summary>
    public float FillAmount { get; set; } = 1;
    /// <summary>
    /// Radial: start at the top and run clockwise (as a countdown ring does). A mirrored layout
    /// keeps the turn: a clock runs clockwise whichever way its language reads.
    /// </summary>
    public bool FillClockwise { get; set; } = true;
    /// <summary>Horizontal and vertical fills grow from the right / top when set; a mirrored layout grows a horizontal fill from the other side.</summary>
    public bool FillFromEnd { get; set; }
    public bool PreserveAspect { get; set; }

    /// <summary>Size the rectangle to the sprite's native size.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        Transform.SetSizeWithCurrentAnchors(_sprite.Size);
    }

    internal override void Draw(DrawContext ctx)
    {
        var rect = Transform.LocalRect;
        if (PreserveAspect && _sprite != null && _sprite.Size.X > 0 && _sprite.Size.Y > 0)
        {
            var aspect = _sprite.Size.X / _sprite.Size.Y;
            var w = rect.Width;
            var h = w / aspect;
            if (h > rect.Height) { h = rect.Height; w = h * aspect; }
            rect = new Rect(rect.Center.X - w / 2, rect.Center.Y - h / 2, w, h);
        }
        var tex = _sprite?.Texture ?? ctx.Engine.WhiteTexture;
        switch (Type)
        {
            case ImageType.Filled when FillAmount <= 0:
                return;
            case ImageType.Filled when FillAmount < 1:
                if (FillMethod == FillMethod.Radial360) ctx.DrawRadial(tex, rect, FillAmount, FillClockwise, Color);
                else ctx.DrawQuad(tex, LinearFill(rect, out var uv), uv, Color);
                return;
            case ImageType.Sliced when _sprite != null && _sprite.Border != default:
                ctx.DrawNineSlice(_sprite, rect, Color);
                return;
            default:
                ctx.DrawQuad(tex, rect, new Rect(0, 0, 1, 1), Color);
                return;
        }
    }

    private Rect LinearFill(Rect r, out Rect uv)
    {
        var f = Math.Clamp(FillAmount, 0, 1);
        if (FillMethod == FillMethod.Horizontal)
        {
            var fromRight = FillFromEnd != Transform.Mirrored;
            uv = fromRight ? new Rect(1 - f, 0, f, 1) : new Rect(0, 0, f, 1);
            return fromRight ? new Rect(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height) : new Rect(r.X, r.Y, r.Width * f, r.Height);
        }
        uv = FillFromEnd ? new Rect(0, 1 - f, 1, f) : new Rect(0, 0, 1, f);
        return FillFromEnd ? new Rect(r.X, r.YMax - r.Height * f, r.Width, r.Height * f) : new Rect(r.X, r.Y, r.Width, r.Height * f);
    }
}
