using Kelvaro.Engine;

namespace Kelvaro.Client.Autopilot;

/// <summary>
/// Finds what is on screen by its scene name and presses it the way a player would: at the
/// object's on-screen centre, through the engine's input path, and only when nothing covers it.
/// </summary>
public sealed class ScreenPointer(EngineHost engine)
{
    /// <summary>The active, shown (not scaled to nothing) object of that name, if any.</summary>
    public GameObject? Visible(string name)
    {
        foreach (var o in engine.Scenes.AllObjects())
            if (o.Name == name && IsShown(o)) return o;
        return null;
    }

    /// <summary>Every shown object whose name starts with <paramref name="prefix"/>.</summary>
    public IEnumerable<GameObject> VisibleWithPrefix(string prefix) =>
        engine.Scenes.AllObjects().Where(o => o.Name.StartsWith(prefix, StringComparison.Ordinal) && IsShown(o));

    public static bool IsShown(GameObject o)
    {
        if (o.Destroyed || !o.ActiveInHierarchy) return false;
        for (var p = o; p != null; p = p.Parent)
            if (MathF.Abs(p.Transform.LocalScale.X) < 0.05f || MathF.Abs(p.Transform.LocalScale.Y) < 0.05f) return false;
        return true;
    }

    /// <summary>The canvas point at the middle of an object's rectangle.</summary>
    public static Vec2 CanvasCentre(GameObject o) => o.Transform.WorldMatrix.Apply(o.Transform.LocalRect.Center);

    /// <summary>What the pointer would land on at the object's centre (null: nothing there).</summary>
    public GameObject? TopAt(GameObject o) => engine.Events.RaycastTop(CanvasCentre(o));

    /// <summary>Whether a press at the object's centre reaches it (or one of its own children).</summary>
    public bool Reachable(GameObject o, out string why)
    {
        var hit = TopAt(o);
        for (var p = hit; p != null; p = p.Parent)
            if (p == o) { why = ""; return true; }
        why = hit == null ? "nothing takes the pointer there" : $"covered by \"{hit.Name}\"";
        return false;
    }

    /// <summary>Press and release on the object; false (with the reason) when it cannot be reached.</summary>
    public bool Press(GameObject o, out string why)
    {
        if (!IsShown(o)) { why = "not on screen"; return false; }
        if (!Reachable(o, out why)) return false;
        var screen = engine.Renderer.CanvasToScreen(CanvasCentre(o));
        engine.Synthetic.Click(screen);
        return true;
    }

    /// <summary>Press the shown object of that name; false when there is none or it is covered.</summary>
    public bool Press(string name, out string why)
    {
        var o = Visible(name);
        if (o == null) { why = $"\"{name}\" is not on screen"; return false; }
        return Press(o, out why);
    }

    public bool Press(string name) => Press(name, out _);
}
