/*
 * Holds an on/off state that clicks and code both change through one private setter; turning a
 * toggle on makes its group switch the other members off.
 */
namespace Kelvaro.Engine;

/// <summary>An on/off control; its check graphic shows while on. Toggles in a group exclude each other.</summary>
public sealed class Toggle : Component, IPointerClickHandler
{
    private bool _isOn;
    public UiEvent<bool> OnValueChanged { get; } = new();
    public GameObject? Graphic { get; set; }
    public ToggleGroup? Group { get; set; }
    public bool Interactable { get; set; } = true;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>
    /// An unchanged value only refreshes the graphic; the group and the listeners are not told.
    /// </summary>
    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { Graphic?.SetActive(value); return; }
        _isOn = value;
        Graphic?.SetActive(value);
        // The other members switch off through IsOn, so their listeners are told even when this
        // toggle's own change is silent.
        if (value) Group?.NotifyOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!Interactable || !EventSystem.Interactable(GameObject)) return;
        // Blocks only the click; code can still set IsOn to false.
        if (_isOn && Group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }
}

public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _members = [];
    public bool AllowSwitchOff { get; set; }
    public void Add(Toggle t) { _members.Add(t); t.Group = this; }
    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _members)
            if (t != on && t.IsOn) t.IsOn = false;
    }
}
