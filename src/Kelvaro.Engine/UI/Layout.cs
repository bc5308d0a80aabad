namespace Kelvaro.Engine;

/// <summary>Places a rectangle's active children; runs after the late update, before drawing.</summary>
public abstract class LayoutGroup : Component
{
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float Spacing { get; set; }
    /// <summary>Grow this rectangle along the layout axis to hold every child (for scroll content).</summary>
    public bool FitContent { get; set; }

    protected List<GameObject> ActiveChildren() => GameObject.Children.Where(c => c.ActiveSelf && !c.Destroyed && c.GetComponent<LayoutIgnore>() == null).ToList();

    internal abstract void Arrange();

    /// <summary>
    /// Puts a child's rectangle at (x, y from the top) of the group's rectangle as built; a child
    /// mirrored otherwise than the group is placed where its siblings' reflection puts it.
    /// </summary>
    protected static void PlaceTopLeft(GameObject child, float x, float yFromTop, Vec2 size, RectTransform parent)
    {
        var t = child.Transform;
        if (t.Mirrored != parent.Mirrored) x = parent.Size.X - x - size.X;
        t.AnchorMin = new Vec2(0, 1);
        t.AnchorMax = new Vec2(0, 1);
        t.SizeDelta = size;
        t.AnchoredPosition = new Vec2(x + size.X * t.Pivot.X, -yFromTop - size.Y * (1 - t.Pivot.Y));
    }
}

/// <summary>Keeps a child out of its parent's layout group.</summary>
public sealed class LayoutIgnore : Component;

/// <summary>Children in a column, top to bottom (or a row, right to left / left to right).</summary>
public class LinearLayoutGroup : LayoutGroup
{
    protected bool VerticalAxis = true;
    /// <summary>Stretch each child across the other axis.</summary>
    public bool ControlCrossSize { get; set; } = true;
    /// <summary>A row laid out right to left as built (a mirrored layout runs it left to right).</summary>
    public bool RightToLeft { get; set; }
    /// <summary>Place the children in the middle of the cross axis instead of stretching.</summary>
    public bool CenterCross { get; set; } = true;

    internal override void Arrange()
    {
        var children = ActiveChildren();
        var size = Transform.Size;
        var inner = new Vec2(size.X - PaddingLeft - PaddingRight, size.Y - PaddingTop - PaddingBottom);
        var cursor = 0f;
        foreach (var child in children)
        {
            var cs = child.Transform.Size;
            if (VerticalAxis)
            {
                var w = ControlCrossSize ? inner.X : cs.X;
                var x = PaddingLeft + (ControlCrossSize || !CenterCross ? 0 : (inner.X - w) / 2);
                PlaceTopLeft(child, x, PaddingTop + cursor, new Vec2(w, cs.Y), Transform);
                cursor += cs.Y + Spacing;
            }
            else
            {
                var h = ControlCrossSize ? inner.Y : cs.Y;
                var y = PaddingTop + (ControlCrossSize || !CenterCross ? 0 : (inner.Y - h) / 2);
                var x = RightToLeft ? size.X - PaddingRight - cursor - cs.X : PaddingLeft + cursor;
                PlaceTopLeft(child, x, y, new Vec2(cs.X, h), Transform);
                cursor += cs.X + Spacing;
            }
        }
        if (FitContent && children.Count > 0)
        {
            var total = cursor - Spacing;
            if (VerticalAxis) Transform.SetSizeWithCurrentAnchors(new Vec2(size.X, total + PaddingTop + PaddingBottom));
            else Transform.SetSizeWithCurrentAnchors(new Vec2(total + PaddingLeft + PaddingRight, size.Y));
        }
    }
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    public VerticalLayoutGroup() => VerticalAxis = true;
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    public HorizontalLayoutGroup() => VerticalAxis = false;
}

/// <summary>Children in cells of one size, row by row.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vec2 CellSize { get; set; } = new(100, 100);
    public Vec2 CellSpacing { get; set; }
    /// <summary>Cells per row; 0 fits as many as the width allows.</summary>
    public int ConstraintCount { get; set; }
    /// <summary>Fill rows from the right as built (a mirrored layout fills them from the left).</summary>
    public bool RightToLeft { get; set; }
    /// <summary>Centre each row horizontally.</summary>
    public bool CenterRows { get; set; } = true;

    internal override void Arrange()
    {
        var children = ActiveChildren();
        var size = Transform.Size;
        var inner = size.X - PaddingLeft - PaddingRight;
        var perRow = ConstraintCount > 0 ? ConstraintCount
            : Math.Max(1, (int)((inner + CellSpacing.X) / (CellSize.X + CellSpacing.X)));
        var rows = (children.Count + perRow - 1) / perRow;
        for (var i = 0; i < children.Count; i++)
        {
            int row = i / perRow, col = i % perRow;
            var inThisRow = Math.Min(perRow, children.Count - row * perRow);
            var rowWidth = inThisRow * CellSize.X + (inThisRow - 1) * CellSpacing.X;
            var start = CenterRows ? PaddingLeft + (inner - rowWidth) / 2 : PaddingLeft;
            var x = RightToLeft
                ? (CenterRows ? start + rowWidth - CellSize.X - col * (CellSize.X + CellSpacing.X) : size.X - PaddingRight - CellSize.X - col * (CellSize.X + CellSpacing.X))
                : start + col * (CellSize.X + CellSpacing.X);
            var y = PaddingTop + row * (CellSize.Y + CellSpacing.Y);
            PlaceTopLeft(children[i], x, y, CellSize, Transform);
        }
        if (FitContent && rows > 0)
            Transform.SetSizeWithCurrentAnchors(new Vec2(size.X, PaddingTop + PaddingBottom + rows * CellSize.Y + (rows - 1) * CellSpacing.Y));
    }
}

internal static class Layout
{
    public static void Run(SceneManager scenes)
    {
        foreach (var root in scenes.Active.Roots) Walk(root);
        foreach (var root in scenes.Persistent.Roots) Walk(root);
    }

    private static void Walk(GameObject o)
    {
        if (!o.ActiveSelf || o.Destroyed) return;
        // Children first, so a group that fits its content sees its children's final sizes.
        foreach (var child in o.Children) Walk(child);
        foreach (var c in o.Components)
            if (c is LayoutGroup { Enabled: true } g) g.Arrange();
    }
}
