namespace Kelvaro.Engine;

/// <summary>A value between a minimum and a maximum, set by dragging along the rectangle.</summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler
{
    private float _value;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    public bool WholeNumbers { get; set; }
    public bool Interactable { get; set; } = true;
    /// <summary>Stretched from the start side (the left, or the right with <see cref="RightToLeft"/>) up to the value.</summary>
    public GameObject? FillRect { get; set; }
    /// <summary>The minimum at the right as built (a mirrored layout puts it at the left).</summary>
    public bool RightToLeft { get; set; }
    /// <summary>Placed at the value.</summary>
    public GameObject? HandleRect { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero.
        get => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);
        // Goes through Value, so it snaps and notifies: with a range of 10 to 20, 0.3 sets 13.
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its bounds are reversed, so they are ordered first. A slider may
        // therefore run downwards: from 10 to 0, a share of 0.25 gives 7.5.
        v = Math.Clamp(v, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v);
        // Compared after rounding, so dragging within one whole number raises no event. Visuals
        // are updated first, so listeners see the control already in place.
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        // The value's place along the rectangle as built, from the left.
        var at = RightToLeft ? 1 - n : n;
        if (FillRect != null)
        {
            FillRect.Transform.AnchorMin = new Vec2(RightToLeft ? at : 0, 0);
            FillRect.Transform.AnchorMax = new Vec2(RightToLeft ? 1 : at, 1);
            FillRect.Transform.SizeDelta = Vec2.Zero;
            FillRect.Transform.AnchoredPosition = Vec2.Zero;
        }
        if (HandleRect != null)
        {
            HandleRect.Transform.AnchorMin = new Vec2(at, 0.5f);
            HandleRect.Transform.AnchorMax = new Vec2(at, 0.5f);
            HandleRect.Transform.AnchoredPosition = Vec2.Zero;
        }
    }

    protected internal override void Start() => UpdateVisuals();

    public void OnPointerDown(PointerEventData e) => SetFromPointer(e.Position);
    public void OnDrag(PointerEventData e) => SetFromPointer(e.Position);

    private void SetFromPointer(Vec2 p)
    {
        if (!Interactable || !EventSystem.Interactable(GameObject)) return;
        var local = Transform.WorldMatrix.Inverse().Apply(p);
        var r = Transform.LocalRect;
        // From the left as seen; the minimum's side is the right when built so or mirrored (not both).
        var fromLeft = Math.Clamp((local.X - r.X) / r.Width, 0, 1);
        NormalizedValue = RightToLeft != Transform.Mirrored ? 1 - fromLeft : fromLeft;
    }
}

/// <summary>A scroll position (0 to 1) with a handle whose size shows the visible share.</summary>
public sealed class Scrollbar : Component, IPointerDownHandler, IDragHandler
{
    private float _value;
    public bool Vertical { get; set; } = true;
    /// <summary>A horizontal bar whose value 0 is at the right as built (a mirrored layout puts it at the left).</summary>
    public bool RightToLeft { get; set; }
    /// <summary>The visible share, 0 to 1; the handle's length.</summary>
    public float Size { get; set; } = 0.2f;
    /// <summary>0 for continuous, otherwise the number of positions.</summary>
    public int NumberOfSteps { get; set; }
    public GameObject? HandleRect { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, 0, 1);
        // Snaps to evenly spaced positions: with 5 steps, 0.3 * 4 = 1.2 rounds to 1, giving 0.25.
        // A count of 1 counts as continuous, which avoids dividing by zero.
        if (NumberOfSteps > 1) v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    internal void UpdateVisuals()
    {
        if (HandleRect == null) return;
        var size = Math.Clamp(Size, 0, 1);
        var start = (1 - size) * (!Vertical && RightToLeft ? 1 - _value : _value);
        var t = HandleRect.Transform;
        t.AnchorMin = Vertical ? new Vec2(0, start) : new Vec2(start, 0);
        t.AnchorMax = Vertical ? new Vec2(1, start + size) : new Vec2(start + size, 1);
        t.SizeDelta = Vec2.Zero;
        t.AnchoredPosition = Vec2.Zero;
    }

    protected internal override void Start() => UpdateVisuals();

    public void OnPointerDown(PointerEventData e) => SetFromPointer(e.Position);
    public void OnDrag(PointerEventData e) => SetFromPointer(e.Position);

    private void SetFromPointer(Vec2 p)
    {
        var local = Transform.WorldMatrix.Inverse().Apply(p);
        var r = Transform.LocalRect;
        var n = Vertical ? (local.Y - r.Y) / r.Height : (local.X - r.X) / r.Width;
        // A horizontal bar's value runs from the right as seen when built so or mirrored (not both).
        if (!Vertical && RightToLeft != Transform.Mirrored) n = 1 - n;
        Value = Math.Clamp(n, 0, 1);
    }
}
