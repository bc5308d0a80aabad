using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets;

/// <summary>
/// The in-window toast: a rounded strip near the bottom of the screen ("Toast" with its text
/// "Toast_Text") showing one notice at a time for a short (2 s) or long (3.5 s) spell of real
/// time, later ones queued. It lives across scene changes and is made on first use. It never
/// covers a button a press could reach: it rises above any that its place would hide.
/// </summary>
public sealed class ToastBanner : Component
{
    public const float ShortSeconds = 2f, LongSeconds = 3.5f;
    /// <summary>The strip's own place: its centre this high over the canvas's bottom edge; the highest it rises.</summary>
    public const float RestingY = 70, HighestY = 360;
    private double _nextPlace;
    private readonly Queue<(string Text, float Seconds)> _queue = new();
    private float _left;
    private Text? _label;
    private Image? _strip;

    /// <summary>The text now shown; null when no toast is up.</summary>
    public string? Showing { get; private set; }
    public int Queued => _queue.Count;

    public static void Show(string text, bool longDuration)
    {
        var engine = EngineHost.CurrentOrNull;
        if (engine == null) return;
        if (State.Current == null || State.Current.GameObject.Destroyed) State.Current = Build(engine);
        State.Current._queue.Enqueue((text, longDuration ? LongSeconds : ShortSeconds));
        if (State.Current.Showing == null) State.Current.Next();
    }

    private static ToastBanner Build(EngineHost engine)
    {
        var root = new GameObject("ToastLayer");
        root.Transform.Stretch();
        engine.Scenes.DontDestroyOnLoad(root);
        var strip = Ui.Image(root, "Toast", new Vec2(0.5f, 0), new Vec2(0, 70), new Vec2(760, 64), null, new Color(0.08f, 0.1f, 0.16f, 0.88f));
        strip.RaycastTarget = false;
        var text = Ui.Label(strip.GameObject, "Toast_Text", "", 24, Vec2.Half, Vec2.Zero, new Vec2(740, 60), Color.White);
        text.Transform.Stretch(12, 4, 12, 4);
        var banner = root.AddComponent<ToastBanner>();
        banner._label = text;
        banner._strip = strip;
        strip.GameObject.SetActive(false);
        return banner;
    }

    private void Next()
    {
        if (_queue.Count == 0)
        {
            Showing = null;
            _strip?.GameObject.SetActive(false);
            return;
        }
        var (text, seconds) = _queue.Dequeue();
        Showing = text;
        _left = seconds;
        if (_label != null) _label.Value = text;
        _strip?.GameObject.SetActive(true);
        GameObject.SetAsLastSibling();
        Place();
    }

    protected override void Update()
    {
        if (Showing == null) return;
        _left -= Engine.Time.UnscaledDeltaTime;
        if (_left <= 0)
        {
            Next();
            return;
        }
        // A panel opening under it (its buttons growing in) moves it again, four times a second.
        if (Engine.Time.RealTime >= _nextPlace) Place();
    }

    /// <summary>Puts the strip at its resting place, then over each button there it would cover.</summary>
    private void Place()
    {
        _nextPlace = Engine.Time.RealTime + 0.25;
        if (_strip == null) return;
        var t = _strip.Transform;
        var y = RestingY;
        t.AnchoredPosition = new Vec2(0, y);
        var buttons = Engine.Focus.Candidates().Select(Area).ToList();
        for (var moved = true; moved && y < HighestY;)
        {
            moved = false;
            var strip = Area(_strip.GameObject);
            foreach (var b in buttons)
            {
                var shared = strip.Intersect(b);
                if (shared.Width <= 0 || shared.Height <= 0) continue;
                // Over the button, a small gap between, as far as the highest place.
                y = MathF.Min(HighestY, y + (b.YMax - strip.Y) + 8);
                t.AnchoredPosition = new Vec2(0, y);
                moved = true;
                break;
            }
        }
    }

    /// <summary>The canvas area an object covers.</summary>
    private static Rect Area(GameObject o)
    {
        var r = o.Transform.LocalRect;
        var m = o.Transform.WorldMatrix;
        Vec2 a = m.Apply(new Vec2(r.X, r.Y)), b = m.Apply(new Vec2(r.XMax, r.YMax));
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    protected override void OnDestroy()
    {
        if (State.Current == this) State.Current = null;
    }

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        public ToastBanner? Current { get; set; }
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}
