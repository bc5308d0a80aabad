using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets;

/// <summary>
/// A horizontal carousel over a <see cref="ScrollRect"/>: square items side by side, the one at
/// the centre at full size and the others smaller with their distance from it; when a press that
/// began on the scroll view is let go, the view glides (ten frames) to the nearest item. Items
/// are the content's children given in <see cref="Items"/>; give at least two.
/// </summary>
public sealed class Carousel : Component
{
    /// <summary>Frames a snap takes.</summary>
    public const int SnapFrames = 10;
    /// <summary>How fast items shrink with their distance from the centre, and the smallest scale.</summary>
    public const float ShrinkRate = 1.1f, MinScale = 0.2f;

    // ---- set up by the owner ----
    public GameObject? Content;
    public GameObject[] Items = [];
    public ScrollRect? Scroll;

    // ---- run time ----
    public float TotalWidth;
    public float ItemSize;
    public float ScrollStep;
    public bool IsPressedOnView;

    private bool _wasHeld;
    private bool _ready;

    /// <summary>Fires with the item index the view settled on after a snap.</summary>
    public UiEvent<int> OnSnapped { get; } = new();

    protected override void Start() => Setup();

    /// <summary>Lays the items out (again, after the items changed) and shows the first.</summary>
    public void Setup()
    {
        if (Scroll == null || Content == null) return;
        if (!_ready)
        {
            Scroll.OnValueChanged.AddListener(_ => ScaleItems());
            _ready = true;
        }
        Scroll.Horizontal = true;
        Scroll.Vertical = false;
        // The snap does the gliding; inertia would fight it.
        Scroll.Inertia = false;
        var view = (Scroll.Viewport ?? Scroll.GameObject).Transform.Size;
        ItemSize = view.Y;
        var n = Items.Length;
        TotalWidth = ItemSize * Math.Max(0, n - 1) + view.X;
        var c = Content.Transform;
        c.AnchorMin = c.AnchorMax = new Vec2(0, 0.5f);
        c.Pivot = new Vec2(0, 0.5f);
        c.SizeDelta = new Vec2(TotalWidth, ItemSize);
        c.AnchoredPosition = Vec2.Zero;
        for (var i = 0; i < n; i++)
        {
            var t = Items[i].Transform;
            t.AnchorMin = t.AnchorMax = new Vec2(0, 0.5f);
            t.Pivot = Vec2.Half;
            t.SizeDelta = new Vec2(ItemSize, ItemSize);
            t.AnchoredPosition = new Vec2(view.X / 2 + ItemSize * i, 0);
        }
        ScrollStep = StepFor(n);
        ShowItem(0);
        ScaleItems();
    }

    /// <summary>The normalised distance between two items of <paramref name="count"/>: 1 / (count − 1); 1 for a single item.</summary>
    public static float StepFor(int count) => count > 1 ? 1f / (count - 1) : 1;

    public void ShowItem(int number)
    {
        if (Scroll == null) return;
        Scroll.HorizontalNormalizedPosition = ScrollStep * number + 0.01f;
        ScaleItems();
    }

    /// <summary>The item nearest to the view's position now.</summary>
    public int CurrentIndex => Scroll == null || ScrollStep <= 0 ? 0
        : Math.Clamp((int)MathF.Round(Scroll.HorizontalNormalizedPosition / ScrollStep), 0, Math.Max(0, Items.Length - 1));

    protected override void Update()
    {
        var events = Engine.Events;
        var held = events.PointerHeld;
        if (held && !_wasHeld) PressedAt(events.PointerPosition);
        else if (!held && _wasHeld && IsPressedOnView)
        {
            IsPressedOnView = false;
            SnapToNearest();
        }
        _wasHeld = held;
    }

    /// <summary>A press at a canvas point: it is on the scroll view when what takes the pointer there lies inside it.</summary>
    public void PressedAt(Vec2 wp)
    {
        if (Scroll == null) return;
        for (var o = Engine.Events.RaycastTop(wp); o != null; o = o.Parent)
            if (o == Scroll.GameObject)
            {
                IsPressedOnView = true;
                return;
            }
    }

    /// <summary>
    /// Where a snap from <paramref name="p"/> goes: the nearer of the two items around it (a tie
    /// goes to the next one); null outside 0 to 1, where the view does not snap.
    /// </summary>
    public static float? SnapTarget(float p, float step)
    {
        if (p < 0 || p > 1 || step <= 0) return null;
        var d = (int)(p / step);
        return p - step * d < step * (d + 1) - p ? step * d : step * (d + 1);
    }

    public void SnapToNearest()
    {
        if (Scroll == null) return;
        if (SnapTarget(Scroll.HorizontalNormalizedPosition, ScrollStep) is { } target)
            StartRoutine(Glide(target));
    }

    public System.Collections.IEnumerator Glide(float pos)
    {
        if (Scroll == null) yield break;
        var step = (pos - Scroll.HorizontalNormalizedPosition) / SnapFrames;
        for (var i = 0; i < SnapFrames; i++)
        {
            if (IsPressedOnView) yield break;
            Scroll.HorizontalNormalizedPosition += step;
            yield return null;
        }
        OnSnapped.Invoke(CurrentIndex);
    }

    /// <summary>The scale of item <paramref name="index"/> with the view at <paramref name="p"/>.</summary>
    public static float ScaleAt(float p, float step, int index) => MathF.Max(MinScale, 1 - ShrinkRate * MathF.Abs(p - step * index));

    public void ScaleItems()
    {
        if (Scroll == null) return;
        var p = Scroll.HorizontalNormalizedPosition;
        for (var i = 0; i < Items.Length; i++)
        {
            var s = ScaleAt(p, ScrollStep, i);
            Items[i].Transform.LocalScale = new Vec3(s, s, 1);
        }
    }
}
