namespace Kelvaro.Engine;

/// <summary>Something drawn in its object's rectangle, and a target for the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>A control's state tint (pressed, disabled), applied over <see cref="Color"/> when drawn.</summary>
    public Color StateTint { get; set; } = Color.White;

    internal abstract void Draw(DrawContext ctx);

    /// <summary>Whether a canvas point falls on this graphic's rectangle.</summary>
    public virtual bool Hit(Vec2 canvasPoint)
    {
        var inv = Transform.WorldMatrix.Inverse();
        var local = inv.Apply(canvasPoint);
        return !float.IsNaN(local.X) && Transform.LocalRect.Contains(local);
    }
}

/// <summary>Multiplies the opacity of everything under it, and can make it ignore the pointer.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the drawing and the pointer of its descendants to its rectangle.</summary>
public sealed class RectMask : Component;
