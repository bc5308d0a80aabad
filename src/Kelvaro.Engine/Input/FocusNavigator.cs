namespace Kelvaro.Engine;

/// <summary>
/// Play without a mouse: the arrow keys or a gamepad's d-pad move a visible focus ring between the
/// buttons on screen (to the nearest one in that direction), and Return or the gamepad's south face
/// button presses the focused one. Only buttons a press could reach count: shown, interactable, and
/// not covered at their centre. The ring hides as soon as the mouse is used, and while an input
/// field takes the keys. A scene that reads the gamepad itself sets <see cref="Suspended"/> (it is
/// cleared at every scene load).
/// </summary>
public sealed class FocusNavigator
{
    private readonly EngineHost _engine;
    private readonly Vertex[] _bar = new Vertex[6];
    private string _sceneName = "";

    internal FocusNavigator(EngineHost engine) => this._engine = engine;

    /// <summary>The button the keys act on, if any.</summary>
    public GameObject? Focused { get; private set; }
    /// <summary>Whether the ring shows (keys were used since the mouse last was).</summary>
    public bool Visible { get; private set; }
    /// <summary>The scene reads the arrows and the pad itself: no focus moves or presses.</summary>
    public bool Suspended { get; set; }
    public Color RingColour { get; set; } = Color.Hex(0xffd23f);

    /// <summary>Puts the focus on a button (shown at once).</summary>
    public void Focus(GameObject? target)
    {
        Focused = target;
        Visible = target != null;
    }

    internal void Process(InputFrame input)
    {
        if (_engine.Scenes.ActiveName != _sceneName)
        {
            _sceneName = _engine.Scenes.ActiveName;
            Suspended = false;
            Focused = null;
            Visible = false;
        }
        if (input.PointerUsed) Visible = false;
        // A suspended scene places the ring itself (on a power card as its bar opens, say).
        if (Focused != null && (Focused.Destroyed || !Focused.ActiveInHierarchy || !Suspended && !IsCandidate(Focused))) Focused = null;
        if (Suspended || input.KeysPressed.Count == 0) return;
        if (_engine.Events.Selected?.GetComponent<IKeyboardHandler>() != null) return;

        var keys = input.KeysPressed;
        Vec2? dir = keys.Contains(Key.Up) || keys.Contains(Key.PadUp) ? new Vec2(0, 1)
            : keys.Contains(Key.Down) || keys.Contains(Key.PadDown) ? new Vec2(0, -1)
            : keys.Contains(Key.Left) || keys.Contains(Key.PadLeft) ? new Vec2(-1, 0)
            : keys.Contains(Key.Right) || keys.Contains(Key.PadRight) ? new Vec2(1, 0)
            : null;
        if (dir is { } d)
        {
            if (Focused == null || !Visible) Focused ??= First();
            else Focused = Next(Focused, d) ?? Focused;
            Visible = Focused != null;
            return;
        }
        if ((keys.Contains(Key.Enter) && !input.Alt || keys.Contains(Key.PadSouth)) && Visible && Focused?.GetComponent<Button>() is { } button)
            button.Press();
    }

    /// <summary>The buttons a press could reach now.</summary>
    public IEnumerable<GameObject> Candidates() => _engine.Scenes.AllObjects().Where(IsCandidate);

    private bool IsCandidate(GameObject o)
    {
        if (o.Destroyed || !o.ActiveInHierarchy) return false;
        if (o.GetComponent<Button>() is not { Enabled: true, IsInteractable: true } button) return false;
        // An invisible press area (a hidden switch) is not something to walk to.
        if (button.TargetGraphic is { } g && g.Color.A < 0.05f && !o.Children.Any(c => c.ActiveSelf)) return false;
        for (var p = o; p != null; p = p.Parent)
            if (MathF.Abs(p.Transform.LocalScale.X) < 0.05f || MathF.Abs(p.Transform.LocalScale.Y) < 0.05f) return false;
        var c = Centre(o);
        if (c.X < 0 || c.Y < 0 || c.X > _engine.Canvas.X || c.Y > _engine.Canvas.Y) return false;
        for (var hit = _engine.Events.RaycastTop(c); hit != null; hit = hit.Parent)
            if (hit == o) return true;
        return false;
    }

    private static Vec2 Centre(GameObject o) => o.Transform.WorldMatrix.Apply(o.Transform.LocalRect.Center);

    private static float Area(GameObject o)
    {
        var r = o.Transform.LocalRect;
        var s = o.Transform.LossyScale;
        return MathF.Abs(r.Width * s.X * r.Height * s.Y);
    }

    /// <summary>Where the focus starts: the largest button on screen (the main action).</summary>
    public GameObject? First() => Candidates().OrderByDescending(Area).FirstOrDefault();

    /// <summary>The nearest candidate in a direction, favouring those straight ahead.</summary>
    public GameObject? Next(GameObject from, Vec2 dir)
    {
        var origin = Centre(from);
        GameObject? best = null;
        var bestScore = float.MaxValue;
        foreach (var o in Candidates())
        {
            if (o == from) continue;
            var d = Centre(o) - origin;
            var along = d.X * dir.X + d.Y * dir.Y;
            if (along < 1) continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (across > along * 3) continue;
            var score = along + across * 2;
            if (score < bestScore)
            {
                bestScore = score;
                best = o;
            }
        }
        return best;
    }

    /// <summary>Draws the ring over everything else (after the scenes).</summary>
    internal void Draw(Renderer renderer)
    {
        if (!Visible || Focused is not { } f || f.Destroyed) return;
        var t = f.Transform;
        var r = t.LocalRect;
        var w = t.WorldMatrix;
        Vec2[] corners = [w.Apply(new Vec2(r.X, r.Y)), w.Apply(new Vec2(r.XMax, r.Y)), w.Apply(new Vec2(r.XMax, r.YMax)), w.Apply(new Vec2(r.X, r.YMax))];
        var min = new Vec2(corners.Min(c => c.X), corners.Min(c => c.Y));
        var max = new Vec2(corners.Max(c => c.X), corners.Max(c => c.Y));
        var screen = renderer.CanvasToScreen(new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y));
        var pad = 6 * renderer.Scale;
        var thick = MathF.Max(2, 4 * renderer.Scale);
        float x0 = screen.X - pad, y0 = screen.Y - pad, x1 = screen.XMax + pad, y1 = screen.YMax + pad;
        // A slow pulse so the ring is easy to find.
        var a = 0.75f + 0.25f * MathF.Sin((float)_engine.Time.RealTime * 6);
        var c = RingColour;
        var tint = new Color(c.R * a, c.G * a, c.B * a, a);
        Bar(x0, y0, x1, y0 + thick);
        Bar(x0, y1 - thick, x1, y1);
        Bar(x0, y0, x0 + thick, y1);
        Bar(x1 - thick, y0, x1, y1);

        void Bar(float ax, float ay, float bx, float by)
        {
            _bar[0] = new(ax, ay, 0, 0); _bar[1] = new(bx, ay, 1, 0); _bar[2] = new(bx, by, 1, 1);
            _bar[3] = new(ax, ay, 0, 0); _bar[4] = new(bx, by, 1, 1); _bar[5] = new(ax, by, 0, 1);
            renderer.Submit(null, _bar, tint);
        }
    }
}
