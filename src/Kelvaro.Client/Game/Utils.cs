using Kelvaro.Engine;

namespace Kelvaro.Client.Game;

public sealed class Utils : Component
{
    /// <summary>Resizes a rectangle to the given width and height around its pivot.</summary>
    public static void SetSize(RectTransform rect, float width, float height)
    {
        var size = rect.Size;
        var dw = width - size.X;
        var dh = height - size.Y;
        var p = rect.Pivot;
        rect.OffsetMin -= new Vec2(dw * p.X, dh * p.Y);
        rect.OffsetMax += new Vec2(dw * (1 - p.X), dh * (1 - p.Y));
    }
}
