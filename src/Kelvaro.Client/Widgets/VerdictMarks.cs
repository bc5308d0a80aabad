using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets;

/// <summary>
/// Marks that tell a verdict or a state by shape as well as by colour: a tick for right (and online),
/// a cross for wrong (and offline), drawn as bars so that no font has to hold the glyphs. A mark is
/// one child object named "Mark_Right" or "Mark_Wrong", so a card or a row carries one at a time.
/// </summary>
public static class VerdictMarks
{
    public static readonly Color RightColor = Color.Hex(0x1f9a3c), WrongColor = Color.Hex(0xc8321f);

    /// <summary>Puts a tick on <paramref name="parent"/> (replacing a cross), at its top-right corner unless <paramref name="anchor"/> says where.</summary>
    public static GameObject Right(GameObject parent, float size = 44, Vec2? anchor = null) => Put(parent, "Mark_Right", size, tick: true, anchor);

    /// <summary>Puts a cross on <paramref name="parent"/> (replacing a tick), at its top-right corner unless <paramref name="anchor"/> says where.</summary>
    public static GameObject Wrong(GameObject parent, float size = 44, Vec2? anchor = null) => Put(parent, "Mark_Wrong", size, tick: false, anchor);

    /// <summary>Takes any mark off.</summary>
    public static void Clear(GameObject parent)
    {
        foreach (var name in new[] { "Mark_Right", "Mark_Wrong" })
            if (parent.Find(name) is { } old) GameObject.Destroy(old);
    }

    private static GameObject Put(GameObject parent, string name, float size, bool tick, Vec2? anchor)
    {
        if (parent.Find(name) is { Destroyed: false } same) return same;
        Clear(parent);
        var color = tick ? RightColor : WrongColor;
        var at = anchor ?? new Vec2(1, 1);
        var inset = new Vec2(at.X > 0.5f ? -size * 0.35f : at.X < 0.5f ? size * 0.35f : 0, at.Y > 0.5f ? -size * 0.35f : at.Y < 0.5f ? size * 0.35f : 0);
        var disc = Ui.Image(parent, name, at, inset, new Vec2(size, size), MatchArt.Disc(96, Color.White, color, 0.16f));
        disc.RaycastTarget = false;
        var w = size * 0.14f;
        if (tick)
        {
            // y grows upwards: the short stroke falls to the right, the long one rises from its foot.
            Bar(disc.GameObject, new Vec2(-size * 0.15f, -size * 0.02f), new Vec2(size * 0.28f, w), -45, color);
            Bar(disc.GameObject, new Vec2(size * 0.09f, size * 0.05f), new Vec2(size * 0.50f, w), 55, color);
        }
        else
        {
            Bar(disc.GameObject, Vec2.Zero, new Vec2(size * 0.58f, w), 45, color);
            Bar(disc.GameObject, Vec2.Zero, new Vec2(size * 0.58f, w), -45, color);
        }
        return disc.GameObject;
    }

    private static void Bar(GameObject parent, Vec2 at, Vec2 size, float degrees, Color color)
    {
        var bar = Ui.Image(parent, "Bar", Vec2.Half, at, size, null, color);
        bar.RaycastTarget = false;
        bar.Transform.LocalRotation = degrees;
    }
}
