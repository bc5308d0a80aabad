namespace Kelvaro.Engine;

/// <summary>
/// A horizontal carousel over a <see cref="ScrollRect"/>: square items side by side, the one at
/// the centre at full size and the others smaller with their distance from it; when a press that
/// began on the scroll view is let go, the view glides (ten frames) to the nearest item. Items
/// are the content's children given in <see cref="items"/>; give at least two.
/// </summary>
public sealed class GalleryManager : Component
{
    /// <summary>Frames a snap takes.</summary>
    public const int SnapFrames = 10;
    /// <summary>How fast items shrink with their distance from the centre, and the smallest scale.</summary>
    public const float ShrinkRate = 1.1f, MinScale = 0.2f;

    // ---- set up by the owner ----
    public GameObject? itemsContainer;
    public GameObject[] items = [];
    public ScrollRect? scrollRect;

    // ---- run time ----
    public float totalWidth;
    public float mapSize;
    public float scrollStep;
    public bool isTouchOnScroll;

    private bool _wasHeld;
    private bool _ready;

    /// <summary>Fires with the item index the view settled on after a snap.</summary>
    public UiEvent<int> OnSnapped { get; } = new();

    protected internal override void Start() => Setup();

    /// <summary>Lays the items out (again, after the items changed) and shows the first.</summary>
    public void Setup()
    {
        if (scrollRect == null || itemsContainer == null) return;
        if (!_ready)
        {
            scrollRect.OnValueChanged.AddListener(_ => onSliderValueChange());
            _ready = true;
        }
        scrollRect.Horizontal = true;
        scrollRect.Vertical = false;
        // The snap does the gliding; inertia would fight it.
        scrollRect.Inertia = false;
        var view = (scrollRect.Viewport ?? scrollRect.GameObject).Transform.Size;
        mapSize = view.Y;
        var n = items.Length;
        totalWidth = mapSize * Math.Max(0, n - 1) + view.X;
        var c = itemsContainer.Transform;
        c.AnchorMin = c.AnchorMax = new Vec2(0, 0.5f);
        c.Pivot = new Vec2(0, 0.5f);
        c.SizeDelta = new Vec2(totalWidth, mapSize);
        c.AnchoredPosition = Vec2.Zero;
        for (var i = 0; i < n; i++)
        {
            var t = items[i].Transform;
            t.AnchorMin = t.AnchorMax = new Vec2(0, 0.5f);
            t.Pivot = Vec2.Half;
            t.SizeDelta = new Vec2(mapSize, mapSize);
            t.AnchoredPosition = new Vec2(view.X / 2 + mapSize * i, 0);
        }
        scrollStep = StepFor(n);
        showItem(0);
        onSliderValueChange();
    }

    /// <summary>The normalised distance between two items of <paramref name="count"/>: 1 / (count − 1); 1 for a single item.</summary>
    public static float StepFor(int count) => count > 1 ? 1f / (count - 1) : 1;

    public void showItem(int number)
    {
        if (scrollRect == null) return;
        scrollRect.HorizontalNormalizedPosition = scrollStep * number + 0.01f;
        onSliderValueChange();
    }

    /// <summary>The item nearest to the view's position now.</summary>
    public int CurrentIndex => scrollRect == null || scrollStep <= 0 ? 0
        : Math.Clamp((int)MathF.Round(scrollRect.HorizontalNormalizedPosition / scrollStep), 0, Math.Max(0, items.Length - 1));

    protected internal override void Update()
    {
        var events = Engine.Events;
        var held = events.PointerHeld;
        if (held && !_wasHeld) clickedDown(events.PointerPosition);
        else if (!held && _wasHeld && isTouchOnScroll)
        {
            isTouchOnScroll = false;
            setScrollIndex();
        }
        _wasHeld = held;
    }

    /// <summary>A press at a canvas point: it is on the scroll view when what takes the pointer there lies inside it.</summary>
    public void clickedDown(Vec2 wp)
    {
        if (scrollRect == null) return;
        for (var o = Engine.Events.RaycastTop(wp); o != null; o = o.Parent)
            if (o == scrollRect.GameObject)
            {
                isTouchOnScroll = true;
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

    public void setScrollIndex()
    {
        if (scrollRect == null) return;
        if (SnapTarget(scrollRect.HorizontalNormalizedPosition, scrollStep) is { } target)
            StartRoutine(animateScroll(target));
    }

    public System.Collections.IEnumerator animateScroll(float pos)
    {
        if (scrollRect == null) yield break;
        var step = (pos - scrollRect.HorizontalNormalizedPosition) / SnapFrames;
        for (var i = 0; i < SnapFrames; i++)
        {
            if (isTouchOnScroll) yield break;
            scrollRect.HorizontalNormalizedPosition += step;
            yield return null;
        }
        OnSnapped.Invoke(CurrentIndex);
    }

    /// <summary>The scale of item <paramref name="index"/> with the view at <paramref name="p"/>.</summary>
    public static float ScaleAt(float p, float step, int index) => MathF.Max(MinScale, 1 - ShrinkRate * MathF.Abs(p - step * index));

    public void onSliderValueChange()
    {
        if (scrollRect == null) return;
        var p = scrollRect.HorizontalNormalizedPosition;
        for (var i = 0; i < items.Length; i++)
        {
            var s = ScaleAt(p, scrollStep, i);
            items[i].Transform.LocalScale = new Vec3(s, s, 1);
        }
    }
}
