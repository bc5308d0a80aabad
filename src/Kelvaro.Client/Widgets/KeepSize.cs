using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets;

/// <summary>
/// Keeps a picture in its box: an image set to its native size when its download arrives is put
/// back to <see cref="Size"/> (the size it had when the component was added, unless one is given).
/// </summary>
public sealed class KeepSize : Component
{
    public Vec2 Size;

    protected override void Awake()
    {
        if (Size == Vec2.Zero) Size = GameObject.Transform.SizeDelta;
    }

    protected override void LateUpdate()
    {
        if (GameObject.Transform.SizeDelta != Size) GameObject.Transform.SizeDelta = Size;
    }
}
