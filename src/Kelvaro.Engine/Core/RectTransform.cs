namespace Kelvaro.Engine;

/// <summary>Whether a rectangle is laid out mirrored left to right (see <see cref="EngineHost.MirrorLayout"/>).</summary>
public enum Mirroring
{
    /// <summary>As its parent is; a root as the engine's <see cref="EngineHost.MirrorLayout"/>.</summary>
    Inherit,
    /// <summary>Mirrored, whatever the parent.</summary>
    Mirrored,
    /// <summary>As built, whatever the parent: for what keeps its left and right in every layout (a map, a track).</summary>
    AsBuilt,
}

/// <summary>
/// Placement of an object inside its parent's rectangle: anchors (fractions of the parent),
/// pivot (fraction of the own rectangle), anchored position and size delta — the usual UI
/// rectangle model. y grows upwards; the scene root is the 1280×720 reference canvas.
/// A mirrored rectangle (<see cref="Mirrored"/>) keeps these values as built and is placed as
/// their mirror image: the horizontal anchors, pivot, anchored position and rotation are read
/// reflected about the parent's middle, so a whole mirrored tree is the built one reflected, while
/// what each object draws (pictures, text) keeps its own reading.
/// </summary>
public sealed class RectTransform
{
    private readonly GameObject _owner;
    internal RectTransform(GameObject owner) => this._owner = owner;

    /// <summary>Whether this rectangle follows its parent's mirroring, or is mirrored or kept as built whatever the parent.</summary>
    public Mirroring Mirroring { get; set; }

    /// <summary>Whether this rectangle is laid out mirrored left to right now.</summary>
    public bool Mirrored
    {
        get
        {
            for (var o = _owner; ; o = o.Parent)
            {
                switch (o.Transform.Mirroring)
                {
                    case Mirroring.Mirrored: return true;
                    case Mirroring.AsBuilt: return false;
                }
                if (o.Parent == null) return o.Engine?.MirrorLayout ?? false;
            }
        }
    }

    /// <summary>Keep this rectangle and what it holds as built in a mirrored layout.</summary>
    public RectTransform KeepAsBuilt()
    {
        Mirroring = Mirroring.AsBuilt;
        return this;
    }

    /// <summary>The pivot as placed: reflected when the rectangle is mirrored.</summary>
    private Vec2 PlacedPivot(bool mirrored) => mirrored ? new Vec2(1 - Pivot.X, Pivot.Y) : Pivot;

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
            var pivot = PlacedPivot(Mirrored);
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The pivot's position in the parent's local coordinates.</summary>
    public Vec2 LocalPosition
    {
        get => PlacedPosition(Mirrored);
        set => Shift(value - LocalPosition);
    }

    private Vec2 PlacedPosition(bool mirrored)
    {
        Vec2 pSize, pPivot;
        if (_owner.Parent is { } parent)
        {
            var p = parent.Transform;
            pSize = p.Size;
            pPivot = p.PlacedPivot(p.Mirrored);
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
        var offset = AnchoredPosition;
        // Mirrored: the built anchor point and offset reflected about the parent's middle.
        if (mirrored) (anchorRef, offset) = (new Vec2(1 - anchorRef.X, anchorRef.Y), new Vec2(-offset.X, offset.Y));
        return min + pSize * anchorRef + offset;
    }

    /// <summary>Moves the rectangle by <paramref name="delta"/> in the parent's coordinates, as seen (mirrored or not).</summary>
    public void Shift(Vec2 delta) => AnchoredPosition += Mirrored ? new Vec2(-delta.X, delta.Y) : delta;

    /// <summary>The rotation as placed: turned the other way when the rectangle is mirrored.</summary>
    public float PlacedRotation => Mirrored ? -LocalRotation : LocalRotation;

    public Affine LocalMatrix
    {
        get
        {
            var mirrored = Mirrored;
            return Affine.TRS(PlacedPosition(mirrored), mirrored ? -LocalRotation : LocalRotation, new Vec2(LocalScale.X, LocalScale.Y));
        }
    }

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
