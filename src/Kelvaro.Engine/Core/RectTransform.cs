namespace Kelvaro.Engine;

/// <summary>
/// Placement of an object inside its parent's rectangle: anchors (fractions of the parent),
/// pivot (fraction of the own rectangle), anchored position and size delta — the usual UI
/// rectangle model. y grows upwards; the scene root is the 1280×720 reference canvas.
/// </summary>
public sealed class RectTransform
{
    private readonly GameObject _owner;
    internal RectTransform(GameObject owner) => this._owner = owner;

    public Vec2 AnchorMin { get; set; } = Vec2.Half;
    public Vec2 AnchorMax { get; set; } = Vec2.Half;
    public Vec2 Pivot { get; set; } = Vec2.Half;
    public Vec2 AnchoredPosition { get; set; }
    public Vec2 SizeDelta { get; set; } = new(100, 100);
    public Vec3 LocalScale { get; set; } = Vec3.One;
    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotation { get; set; }

    public Vec2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var d = value - OffsetMin;
            SizeDelta -= d;
            AnchoredPosition += d * (Vec2.One - Pivot);
        }
    }

    public Vec2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vec2.One - Pivot);
        set
        {
            var d = value - OffsetMax;
            SizeDelta += d;
            AnchoredPosition += d * Pivot;
        }
    }

    /// <summary>Stretch to fill the parent, with no margins.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vec2.Zero;
        AnchorMax = Vec2.One;
        SizeDelta = Vec2.Zero;
        AnchoredPosition = Vec2.Zero;
        OffsetMin = new(left, bottom);
        OffsetMax = new(-right, -top);
        return this;
    }

    /// <summary>Anchor at one point of the parent (fractions), with a fixed size.</summary>
    public RectTransform Place(Vec2 anchor, Vec2 position, Vec2 size, Vec2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? Vec2.Half;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    private Vec2 ParentSize => _owner.Parent?.Transform.Size ?? _owner.Engine?.Canvas ?? new Vec2(1280, 720);

    /// <summary>The size of the own rectangle.</summary>
    public Vec2 Size
    {
        get
        {
            var p = ParentSize;
            return new(p.X * (AnchorMax.X - AnchorMin.X) + SizeDelta.X, p.Y * (AnchorMax.Y - AnchorMin.Y) + SizeDelta.Y);
        }
    }

    /// <summary>The own rectangle in local coordinates (the pivot is at 0, 0).</summary>
    public Rect LocalRect
    {
        get
        {
            var s = Size;
            return new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The pivot's position in the parent's local coordinates.</summary>
    public Vec2 LocalPosition
    {
        get
        {
            Vec2 pSize, pPivot;
            if (_owner.Parent is { } parent)
            {
                pSize = parent.Transform.Size;
                pPivot = parent.Transform.Pivot;
            }
            else
            {
                pSize = _owner.Engine?.Canvas ?? new Vec2(1280, 720);
                pPivot = Vec2.Zero;
            }
            var min = new Vec2(-pPivot.X * pSize.X, -pPivot.Y * pSize.Y);
            var anchorRef = new Vec2(
                AnchorMin.X + (AnchorMax.X - AnchorMin.X) * Pivot.X,
                AnchorMin.Y + (AnchorMax.Y - AnchorMin.Y) * Pivot.Y);
            return min + pSize * anchorRef + AnchoredPosition;
        }
        set => AnchoredPosition += value - LocalPosition;
    }

    public Affine LocalMatrix => Affine.TRS(LocalPosition, LocalRotation, new Vec2(LocalScale.X, LocalScale.Y));

    /// <summary>Local to world (canvas) coordinates.</summary>
    public Affine WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = _owner.Parent; p != null; p = p.Parent)
                m = m.Then(p.Transform.LocalMatrix);
            return m;
        }
    }

    /// <summary>The pivot's position on the canvas.</summary>
    public Vec2 Position
    {
        get => WorldMatrix.Apply(Vec2.Zero);
        set
        {
            var parentWorld = _owner.Parent?.Transform.WorldMatrix ?? Affine.Identity;
            LocalPosition = parentWorld.Inverse().Apply(value);
        }
    }

    /// <summary>Scale from local units to canvas units, accumulated through the parents.</summary>
    public Vec2 LossyScale
    {
        get
        {
            var m = WorldMatrix;
            return new(MathF.Sqrt(m.A * m.A + m.B * m.B), MathF.Sqrt(m.C * m.C + m.D * m.D));
        }
    }

    public void SetSizeWithCurrentAnchors(Vec2 size)
    {
        var p = ParentSize;
        SizeDelta = new(size.X - p.X * (AnchorMax.X - AnchorMin.X), size.Y - p.Y * (AnchorMax.Y - AnchorMin.Y));
    }
}
