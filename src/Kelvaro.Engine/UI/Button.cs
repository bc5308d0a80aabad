namespace Kelvaro.Engine;

/// <summary>
/// A pressable control. <see cref="OnClick"/> runs when a press is released over it;
/// <see cref="OnDown"/> when the finger goes down. Shows a pressed tint while held.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _held;
    public UiEvent OnClick { get; } = new();
    public UiEvent OnDown { get; } = new();
    public bool Interactable { get; set; } = true;
    /// <summary>The graphic tinted for the pressed and disabled states (the object's own by default).</summary>
    public Graphic? TargetGraphic { get; set; }
    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.82f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.8f);

    public bool IsInteractable => Interactable && EventSystem.Interactable(GameObject);

    protected override void Awake() => TargetGraphic ??= GameObject.GetComponent<Graphic>();

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable) return;
        _held = true;
        OnDown.Invoke();
    }

    public void OnPointerUp(PointerEventData e) => _held = false;

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        Click();
    }

    /// <summary>Press the button from code (the same path as a player's press).</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        OnClick.Invoke();
    }

    /// <summary>Press and release from code (a key standing in for the pointer): the down, then the click.</summary>
    public void Press()
    {
        if (!IsInteractable) return;
        OnDown.Invoke();
        if (IsInteractable) OnClick.Invoke();
    }

    protected internal override void LateUpdate()
    {
        if (TargetGraphic == null) return;
        // The state tint multiplies the graphic's own colour at draw time and never changes it.
        TargetGraphic.StateTint = !IsInteractable ? DisabledTint : _held ? PressedTint : Color.White;
    }
}
