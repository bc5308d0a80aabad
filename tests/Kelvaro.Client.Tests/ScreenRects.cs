using Kelvaro.Engine;

namespace Kelvaro.Client.Tests;

/// <summary>Where things are on the canvas, for tests that two of them do not cover each other.</summary>
internal static class ScreenRects
{
    /// <summary>The canvas area an object's rectangle covers (its corners through its world transform).</summary>
    public static Rect Of(GameObject o) => Through(o.Transform, o.Transform.LocalRect);

    /// <summary>The canvas area a text's letters were last drawn in (the whole rectangle before a draw).</summary>
    public static Rect Ink(Text t) => t.DrawnRect.Width > 0 ? Through(t.GameObject.Transform, t.DrawnRect) : Of(t.GameObject);

    /// <summary>The area two rectangles share, in canvas units squared (0 when they only touch).</summary>
    public static float Shared(Rect a, Rect b)
    {
        var i = a.Intersect(b);
        return i.Width * i.Height;
    }

    /// <summary>True when <paramref name="inner"/> lies inside <paramref name="outer"/> (half a unit of slack).</summary>
    public static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    private static Rect Through(RectTransform t, Rect r)
    {
        var m = t.WorldMatrix;
        Vec2[] corners = [m.Apply(new Vec2(r.X, r.Y)), m.Apply(new Vec2(r.XMax, r.Y)), m.Apply(new Vec2(r.X, r.YMax)), m.Apply(new Vec2(r.XMax, r.YMax))];
        float x0 = corners.Min(c => c.X), y0 = corners.Min(c => c.Y), x1 = corners.Max(c => c.X), y1 = corners.Max(c => c.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
