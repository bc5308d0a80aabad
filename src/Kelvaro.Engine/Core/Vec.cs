/*
 * Supplies the immutable value types for positions, scales, colours, rectangles and transforms;
 * operations return new values, so there is no shared state. Equality compares components with no
 * tolerance. TRS builds an Affine, Apply carries local points through it, and Inverse undoes it,
 * which lets Rect.Contains test a point against a rotated or scaled rectangle.
 */
namespace Kelvaro.Engine;

/// <summary>A 2D vector in canvas units (y grows upwards, as in the layout maths).</summary>
public readonly record struct Vec2(float X, float Y)
{
    public static readonly Vec2 Zero = new(0, 0);
    public static readonly Vec2 One = new(1, 1);
    public static readonly Vec2 Half = new(0.5f, 0.5f);
    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.X * s, a.Y * s);
    public static Vec2 operator *(Vec2 a, Vec2 b) => new(a.X * b.X, a.Y * b.Y);
    public float Length => MathF.Sqrt(X * X + Y * Y);
    public static float Distance(Vec2 a, Vec2 b) => (a - b).Length;
    /// <summary>
    /// t is not clamped: 1.5 goes half the distance past b.
    /// </summary>
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
    public static Vec2 MoveTowards(Vec2 from, Vec2 to, float maxStep)
    {
        var d = to - from;
        var len = d.Length;
        // Lands exactly on the target instead of overshooting: towards (10, 0) with a step of 4,
        // (0, 0) gives (4, 0) and (8, 0) gives (10, 0). The zero test keeps a negative maxStep
        // from dividing by zero when both points coincide.
        return len <= maxStep || len == 0 ? to : from + d * (maxStep / len);
    }
}

/// <summary>A scale with the three components the scene content sets (z is kept, never drawn).</summary>
public readonly record struct Vec3(float X, float Y, float Z)
{
    public static readonly Vec3 One = new(1, 1, 1);
    public static readonly Vec3 Zero = new(0, 0, 0);
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);
}

/// <summary>An RGBA colour with components on the 0-to-1 scale.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Red = new(1, 0, 0, 1);
    /// <summary>
    /// White with zero alpha, so a Lerp to White changes only the alpha.
    /// </summary>
    public static readonly Color Clear = new(1, 1, 1, 0);
    public Color WithAlpha(float a) => this with { A = a };
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Reads 0xRRGGBB: 0xffd23f gives 255, 210 and 63, each over 255. Bits above the low 24 are
    /// ignored, so alpha comes only from a.
    /// </summary>
    public static Color Hex(uint rgb, float a = 1) =>
        new(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f, a);
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>An axis-aligned rectangle (x, y is the lower-left corner).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vec2 Center => new(X + Width / 2, Y + Height / 2);
    public Vec2 Size => new(Width, Height);
    /// <summary>
    /// All four edges count as inside, so rectangles that touch both contain the shared edge.
    /// </summary>
    public bool Contains(Vec2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        // Clamping gives disjoint rectangles a zero size, not a negative one: x 0 to 10 against 20
        // to 30 yields X 20, width 0.
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>A 2D affine transform: p' = (A·x + C·y + Tx, B·x + D·y + Ty).</summary>
public readonly record struct Affine(float A, float B, float C, float D, float Tx, float Ty)
{
    public static readonly Affine Identity = new(1, 0, 0, 1, 0, 0);
    public Vec2 Apply(Vec2 p) => new(A * p.X + C * p.Y + Tx, B * p.X + D * p.Y + Ty);
    /// <summary>
    /// Leaves out the translation, for offsets and directions rather than points.
    /// </summary>
    public Vec2 ApplyVector(Vec2 v) => new(A * v.X + C * v.Y, B * v.X + D * v.Y);
    /// <summary>this ∘ other: apply other first, then this.</summary>
    public Affine Then(Affine outer) => new(
        outer.A * A + outer.C * B, outer.B * A + outer.D * B,
        outer.A * C + outer.C * D, outer.B * C + outer.D * D,
        outer.A * Tx + outer.C * Ty + outer.Tx, outer.B * Tx + outer.D * Ty + outer.Ty);
    /// <summary>
    /// Scales, then rotates counter-clockwise, then translates. With t (5, 0), 90 degrees and s (2,
    /// 1), the point (1, 0) becomes (2, 0), then (0, 2), then (5, 2).
    /// </summary>
    public static Affine TRS(Vec2 t, float rotationDegrees, Vec2 s)
    {
        var r = rotationDegrees * MathF.PI / 180f;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        return new(cos * s.X, sin * s.X, -sin * s.Y, cos * s.Y, t.X, t.Y);
    }
    public Affine Inverse()
    {
        var det = A * D - B * C;
        // A collapsed transform, such as one with a zero scale, has no inverse. The NaN
        // translation makes Apply return NaN for both coordinates, which callers can test for.
        if (MathF.Abs(det) < 1e-12f) return new(0, 0, 0, 0, float.NaN, float.NaN);
        var id = 1 / det;
        float a = D * id, b = -B * id, c = -C * id, d = A * id;
        // The old translation goes through the inverted matrix and is negated: with scale 2 and Tx
        // 10, the new Tx is -5, so 14 maps back to 2.
        return new(a, b, c, d, -(a * Tx + c * Ty), -(b * Tx + d * Ty));
    }
}
