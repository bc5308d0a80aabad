/*
 * Moves a content object under a masked viewport and reports the result as a position from 0 to 1.
 * Drag, wheel and inertia all go through MoveBy, which shifts the content, clamps it to the
 * viewport's edges and then notifies. Setting a normalised position shifts the content directly
 * and notifies too. Both paths measure with Bounds, so the content's transform is the real state
 * and the normalised position is worked out from it on each read.
 */
namespace Kelvaro.Engine;

/// <summary>
/// Scrolls a content rectangle inside a clipping viewport by drag and wheel, with a little
/// inertia. The normalised position runs 0 to 1 on each axis (vertical 1 is the top; horizontal 0
/// is the left as built, the right in a mirrored layout).
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Viewport units per second, built up while dragging and spent by LateUpdate after release.
    /// </summary>
    private Vec2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Starts outside 0 to 1 so that the first Notify normally gets through.
    /// </summary>
    private Vec2 _lastNormalized = new(-1, -1);

    private GameObject? _viewport;

    public GameObject? Content { get; set; }

    /// <summary>The clipping rectangle; the object itself when not set.</summary>
    public GameObject? Viewport
    {
        get => _viewport;
        set
        {
            _viewport = value;
            if (value != null) PrepareView(value);
        }
    }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 40;
    public Scrollbar? VerticalScrollbar { get; set; }
    public Scrollbar? HorizontalScrollbar { get; set; }
    public UiEvent<Vec2> OnValueChanged { get; } = new();

    private GameObject View => Viewport ?? GameObject;

    // Set up when the viewport is known (it is usually assigned after the component is added).
    protected internal override void Start() => PrepareView(View);

    /// <summary>
    /// Adds only what is missing, so it can run from both the Viewport setter and Start, in either
    /// order.
    /// </summary>
    private static void PrepareView(GameObject view)
    {
        if (view.GetComponent<RectMask>() == null) view.AddComponent<RectMask>();
        // The viewport needs a pointer target so drags on empty space scroll too.
        if (view.GetComponent<Graphic>() == null) view.AddComponent<Image>().Color = Color.Clear;
    }

    /// <summary>
    /// Both rectangles in the viewport's coordinates. Content must not be null; callers check
    /// first.
    /// </summary>
    private (Rect View, Rect Content) Bounds()
    {
        var view = View.Transform.LocalRect;
        var c = Content!.Transform;
        var pos = c.LocalPosition;
        if (Content.Parent != View)
        {
            // Content placed deeper: measure in the viewport's coordinates.
            var toView = c.WorldMatrix.Then(View.Transform.WorldMatrix.Inverse());
            pos = toView.Apply(Vec2.Zero);
        }
        var lr = c.LocalRect;
        return (view, new Rect(pos.X + lr.X, pos.Y + lr.Y, lr.Width, lr.Height));
    }

    public Vec2 NormalizedPosition
    {
        get
        {
            if (Content == null) return Vec2.Zero;
            var (v, c) = Bounds();
            float hx = c.Width - v.Width, hy = c.Height - v.Height;
            var x = hx > 0 ? (v.X - c.X) / hx : 0;
            // Content that fits reads 0 on that axis, mirrored or not, hence the hx test before
            // flipping.
            return new(hx > 0 && View.Transform.Mirrored ? 1 - x : x, hy > 0 ? (v.Y - c.Y) / hy : 0);
        }
        set
        {
            if (Content == null) return;
            var (v, c) = Bounds();
            float hx = c.Width - v.Width, hy = c.Height - v.Height;
            var x = Math.Clamp(value.X, 0, 1);
            if (View.Transform.Mirrored) x = 1 - x;
            // Position 0 lines up the left edges and 1 the right ones. With a view 100 wide at X 0
            // and content 300 wide, hx is 200, so 0.25 puts the content's left edge at -50.
            var dx = Horizontal && hx > 0 ? (v.X - x * hx) - c.X : 0;
            var dy = Vertical && hy > 0 ? (v.Y - Math.Clamp(value.Y, 0, 1) * hy) - c.Y : 0;
            Content.Transform.Shift(new Vec2(dx, dy));
            Notify();
        }
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = new Vec2(NormalizedPosition.X, value);
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = new Vec2(value, NormalizedPosition.Y);
    }

    private void MoveBy(Vec2 delta)
    {
        if (Content == null) return;
        var d = new Vec2(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0);
        Content.Transform.Shift(d);
        Clamp();
        Notify();
    }

    private void Clamp()
    {
        var (v, c) = Bounds();
        float dx = 0, dy = 0;
        if (c.Width <= v.Width) dx = 0;
        else if (c.X > v.X) dx = v.X - c.X;
        else if (c.XMax < v.XMax) dx = v.XMax - c.XMax;
        // Content no taller than the view is pinned to its top; otherwise a gap at the bottom or
        // top edge is closed.
        if (c.Height <= v.Height) dy = v.YMax - c.YMax;
        else if (c.Y > v.Y) dy = v.Y - c.Y;
        else if (c.YMax < v.YMax) dy = v.YMax - c.YMax;
        if (!Vertical) dy = 0;
        if (!Horizontal) dx = 0;
        if (dx != 0 || dy != 0) Content!.Transform.Shift(new Vec2(dx, dy));
    }

    /// <summary>
    /// Stops when the position is unchanged, so listeners hear real moves only. The bars are set
    /// without raising their own events.
    /// </summary>
    private void Notify()
    {
        var n = NormalizedPosition;
        if (n == _lastNormalized) return;
        _lastNormalized = n;
        VerticalScrollbar?.SetValueWithoutNotify(n.Y);
        HorizontalScrollbar?.SetValueWithoutNotify(n.X);
        OnValueChanged.Invoke(n);
    }

    /// <summary>
    /// Turns a canvas distance into viewport units: at scale 2, a 10 unit drag moves the content 5.
    /// The floor avoids dividing by zero.
    /// </summary>
    private float UnitsPerCanvas => 1 / MathF.Max(1e-4f, View.Transform.LossyScale.Y);

    public void OnBeginDrag(PointerEventData e) { _dragging = true; _velocity = Vec2.Zero; }

    public void OnDrag(PointerEventData e)
    {
        var d = e.Delta * UnitsPerCanvas;
        MoveBy(d);
        var dt = MathF.Max(1e-3f, Engine.Time.UnscaledDeltaTime);
        // Averages with the previous velocity to smooth uneven frames: 8 units in 0.016 s is 500
        // per second, so from rest this gives 250, then 375.
        _velocity = Vec2.Lerp(_velocity, d * (1 / dt), 0.5f);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    /// <summary>
    /// A positive wheel delta moves the content down, towards its top; MoveBy drops the axis that
    /// is switched off.
    /// </summary>
    public void OnScroll(PointerEventData e) => MoveBy(new Vec2(-e.ScrollDelta * ScrollSensitivity, -e.ScrollDelta * ScrollSensitivity));

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        var dt = Engine.Time.UnscaledDeltaTime;
        if (!_dragging && Inertia && _velocity.Length > 1)
        {
            // The rate is the share of speed left after one second, whatever the frame rate: at
            // 0.135, 1000 falls to 135.
            _velocity *= MathF.Pow(DecelerationRate, dt);
            MoveBy(_velocity * dt);
        }
        else if (!_dragging)
        {
            _velocity = Vec2.Zero;
        }
        if (VerticalScrollbar != null)
        {
            var (v, c) = Bounds();
            VerticalScrollbar.Size = c.Height > 0 ? Math.Clamp(v.Height / c.Height, 0, 1) : 1;
            // Setting Size does not move the handle by itself, and the content's height may change
            // without a scroll.
            VerticalScrollbar.UpdateVisuals();
        }
    }
}
