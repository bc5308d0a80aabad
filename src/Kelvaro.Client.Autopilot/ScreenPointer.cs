using Kelvaro.Engine;

namespace Kelvaro.Client.Autopilot;

/// <summary>
/// Finds what is on screen by its scene name and presses it the way a player would: at the
/// object's on-screen centre, through the engine's input path, and only when nothing covers it.
/// </summary>
public sealed class ScreenPointer(EngineHost engine)
{
    private static readonly (Vec2 Way, Key Key)[] Ways =
        [(new Vec2(1, 0), Key.PadRight), (new Vec2(-1, 0), Key.PadLeft), (new Vec2(0, 1), Key.PadUp), (new Vec2(0, -1), Key.PadDown)];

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

    /// <summary>An object's rectangle on the canvas (its corners through its world matrix).</summary>
    public static (Vec2 Min, Vec2 Max) CanvasBounds(GameObject o)
    {
        var r = o.Transform.LocalRect;
        var m = o.Transform.WorldMatrix;
        var a = m.Apply(new Vec2(r.X, r.Y));
        var b = m.Apply(new Vec2(r.XMax, r.YMax));
        return (new Vec2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vec2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    /// <summary>
    /// Why the shown popup <paramref name="popup"/> is not whole (its frame, child "Image", does not
    /// hold its title, text and buttons), or null when it is.
    /// </summary>
    public static string? PopupBroken(GameObject popup)
    {
        if (popup.Find("Image") is not { } frame) return "it has no frame";
        var (fMin, fMax) = CanvasBounds(frame);
        const float slack = 2;
        foreach (var name in new[] { "popup_title", "popup_description", "popup_yes", "popup_no" })
        {
            if (popup.FindDeep(name) is not { } part || part.GetComponent<Image>() is { Color.A: < 0.05f }) continue;
            if (part.GetComponent<Text>() is { Value.Length: 0 }) continue;
            var (min, max) = CanvasBounds(part);
            if (min.X < fMin.X - slack || min.Y < fMin.Y - slack || max.X > fMax.X + slack || max.Y > fMax.Y + slack)
                return $"\"{name}\" ({min.X:0},{min.Y:0})–({max.X:0},{max.Y:0}) reaches out of the frame ({fMin.X:0},{fMin.Y:0})–({fMax.X:0},{fMax.Y:0})";
        }
        return null;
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

    /// <summary>Press with a gamepad instead of the pointer: the focus ring's d-pad walk and the south button, the face buttons for the cards.</summary>
    public bool Gamepad { get; set; }
    /// <summary>Presses made so far, by the pointer and by the gamepad.</summary>
    public int PointerPresses { get; private set; }
    public int PadPresses { get; private set; }

    /// <summary>Press and release on the object; false (with the reason) when it cannot be reached.</summary>
    public bool Press(GameObject o, out string why)
    {
        if (!IsShown(o)) { why = "not on screen"; return false; }
        if (!Reachable(o, out why)) return false;
        if (Gamepad)
        {
            if (!PadPress(o, out why)) return false;
            PadPresses++;
            return true;
        }
        PointerPresses++;
        var screen = engine.Renderer.CanvasToScreen(CanvasCentre(o));
        engine.Synthetic.Click(screen);
        return true;
    }

    private bool PadPress(GameObject o, out string why)
    {
        why = "";
        var focus = engine.Focus;
        if (focus.Suspended && engine.Scenes.ActiveName == "Game")
        {
            // The match reads the pad itself: a face button per card (in their order on screen), the
            // shoulders and the d-pad for powers (the ringed one is played).
            if (o.Parent is { Name: "Selectable_Options" } row)
            {
                var card = row.Children.Where(c => !c.Destroyed && c.Name.StartsWith("Card_", StringComparison.Ordinal)).ToList().IndexOf(o);
                if (card is >= 0 and < 4) { engine.Synthetic.Key(GamePlay.CardKeys[card][1]); return true; }
            }
            if (o.Name == "Spells_Btns") { engine.Synthetic.Key(Key.PadLeftShoulder); return true; }
            var powers = PowerCards();
            var power = powers.IndexOf(o);
            if (power >= 0)
            {
                var ringed = Math.Max(0, powers.IndexOf(focus.Focused!));
                for (var i = (power - ringed + powers.Count) % powers.Count; i > 0; i--) engine.Synthetic.Key(Key.PadRight);
                engine.Synthetic.Key(Key.PadRightShoulder);
                return true;
            }
            why = "the gamepad has no way to it while the cards are live";
            return false;
        }
        var target = o;
        var candidates = focus.Candidates().ToHashSet();
        while (target != null && !candidates.Contains(target)) target = target.Parent;
        if (target == null) { why = "not a button the focus ring can reach"; return false; }
        var at = focus.Visible ? focus.Focused : null;
        var keys = new List<Key>();
        if (at == null)
        {
            at = focus.First();
            keys.Add(Key.PadDown); // the first press shows the ring on the main action
        }
        for (var steps = 0; at != target; steps++)
        {
            if (at == null || steps > 40) { why = "the focus ring cannot reach it"; return false; }
            var best = ((GameObject?)null, Key.PadDown, float.MaxValue);
            foreach (var (way, key) in Ways)
                if (focus.Next(at, way) is { } next && Vec2.Distance(CanvasCentre(next), CanvasCentre(target)) is var d && d < best.Item3)
                    best = (next, key, d);
            if (best.Item1 == null || best.Item3 >= Vec2.Distance(CanvasCentre(at), CanvasCentre(target))) { why = "the focus ring cannot reach it"; return false; }
            at = best.Item1;
            keys.Add(best.Item2);
        }
        keys.Add(Key.PadSouth);
        foreach (var k in keys) engine.Synthetic.Key(k);
        return true;
    }

    /// <summary>The power cards of the match's power bar, in order: each carries its key label ("F1" …).</summary>
    public List<GameObject> PowerCards() =>
        engine.Scenes.AllObjects().FirstOrDefault(o => o.Name == "Spell_Bar" && !o.Destroyed) is { } bar
            ? bar.Children.Where(c => !c.Destroyed && c.Find("Key") != null).ToList()
            : [];

    /// <summary>Press the shown object of that name; false when there is none or it is covered.</summary>
    public bool Press(string name, out string why)
    {
        var o = Visible(name);
        if (o == null) { why = $"\"{name}\" is not on screen"; return false; }
        return Press(o, out why);
    }

    public bool Press(string name) => Press(name, out _);
}
