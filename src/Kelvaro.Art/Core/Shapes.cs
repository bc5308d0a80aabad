/*
 * Builds SkiaSharp paths for the drawing code, from plain ovals and polygons up to limbs, stars
 * and boolean combinations. Each method returns a new path that the caller must dispose. Ownership
 * of path arguments differs: Union and Symmetric dispose what they are given, so those paths must
 * not be used again, while Rounded, Minus, Mirror and Moved leave theirs untouched. Coordinates
 * follow the canvas, with y growing downwards.
 */
using SkiaSharp;

namespace Kelvaro.Art.Core;

/// <summary>Path builders for the rounded shapes every family draws with.</summary>
internal static class Shapes
{
    public static SKPath Circle(float cx, float cy, float r) => Ellipse(cx, cy, r, r);

    public static SKPath Ellipse(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    public static SKPath Polygon(params SKPoint[] points)
    {
        var p = new SKPath();
        p.AddPoly(points, close: true);
        return p;
    }

    /// <summary>The same outline with every corner rounded off by <paramref name="radius"/>.</summary>
    public static SKPath Rounded(SKPath path, float radius)
    {
        using var effect = SKPathEffect.CreateCorner(radius);
        using var paint = new SKPaint { Style = SKPaintStyle.Fill, PathEffect = effect };
        var result = new SKPath();
        // With a fill paint, this writes the outline as changed by the corner effect into the
        // result, without adding any stroke width.
        paint.GetFillPath(path, result);
        return result;
    }

    /// <summary>A limb: a capsule from one point to another.</summary>
    public static SKPath Capsule(float x1, float y1, float x2, float y2, float r)
    {
        var dx = x2 - x1;
        var dy = y2 - y1;
        var len = MathF.Sqrt(dx * dx + dy * dy);
        // Built upright first, with the start point's cap centred on the origin and the other cap
        // centred at (0, len). Equal points give a circle of radius r.
        var p = RoundRect(-r, -r, 2 * r, len + 2 * r, r);
        // The upright capsule already points along +y, which is 90 degrees, hence the subtraction:
        // a limb running right has direction 0 and is turned by -90.
        var angle = MathF.Atan2(dy, dx) * 180f / MathF.PI - 90f;
        // Rotation must come before translation, since it turns about the origin, where the start
        // point still lies.
        p.Transform(SKMatrix.CreateRotationDegrees(angle).PostConcat(SKMatrix.CreateTranslation(x1, y1)));
        return p;
    }

    /// <summary>A star with <paramref name="points"/> tips; rotation 0 puts a tip straight up.</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotationDeg = 0, float round = 0)
    {
        var pts = new SKPoint[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Tips and notches alternate at even steps: 5 points give 10 vertices 36 degrees
            // apart, starting at -90, which is up.
            var a = (rotationDeg - 90f + i * 180f / points) * MathF.PI / 180f;
            pts[i] = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        var star = Polygon(pts);
        if (round <= 0) return star;
        var rounded = Rounded(star, round);
        star.Dispose();
        return rounded;
    }

    public static SKPath Union(params SKPath[] paths)
    {
        var result = new SKPath();
        foreach (var p in paths)
        {
            using var next = result.Op(p, SKPathOp.Union);
            if (next is not null)
            {
                result.Dispose();
                // Copied because next is disposed at the end of this pass. When the operation
                // yields null, the result so far is kept and that path is left out.
                result = new SKPath(next);
            }
            p.Dispose();
        }
        return result;
    }

    public static SKPath Minus(SKPath a, SKPath b)
    {
        var result = a.Op(b, SKPathOp.Difference) ?? new SKPath(a);
        return result;
    }

    public static SKPath Mirror(SKPath path, float axisX = 0)
    {
        var p = new SKPath(path);
        // Scaling by -1 about axisX maps x to 2 * axisX - x, so with axis 10 a point at 13 lands
        // on 7.
        p.Transform(SKMatrix.CreateScale(-1, 1, axisX, 0));
        return p;
    }

    public static SKPath Moved(SKPath path, float dx, float dy)
    {
        var p = new SKPath(path);
        p.Transform(SKMatrix.CreateTranslation(dx, dy));
        return p;
    }

    /// <summary>Lightning bolt, arrow and other freeform outlines start from a point list; this closes and rounds one.</summary>
    public static SKPath Soft(float round, params (float X, float Y)[] pts)
    {
        using var raw = Polygon(pts.Select(p => new SKPoint(p.X, p.Y)).ToArray());
        return Rounded(raw, round);
    }
}

internal static class SymmetricShapes
{
    /// <summary>A shape symmetric about x = <paramref name="axis"/>, from its right half (closed along the axis).</summary>
    public static SKPath Symmetric(SKPath rightHalf, float axis = 0)
    {
        using var left = Shapes.Mirror(rightHalf, axis);
        // If the union fails, the right half alone is returned, as a copy because the argument is
        // disposed next.
        var result = rightHalf.Op(left, SKPathOp.Union) ?? new SKPath(rightHalf);
        rightHalf.Dispose();
        return result;
    }
}
