namespace Kelvaro.Engine;

/// <summary>An on/off control; its check graphic shows while on. Toggles in a group exclude each other.</summary>
public sealed class Toggle : Component, IPointerClickHandler
{
    private bool isOn;
    public UiEvent<bool> OnValueChanged { get; } = new();
    public GameObject? Graphic { get; set; }
    public ToggleGroup? Group { get; set; }
    public bool Interactable { get; set; } = true;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value) { Graphic?.SetActive(value); return; }
        isOn = value;
        Graphic?.SetActive(value);
        if (value) Group?.NotifyOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!Interactable || !EventSystem.Interactable(GameObject)) return;
        if (isOn && Group is { AllowSwitchOff: false }) return;
        IsOn = !isOn;
    }
}

public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> members = [];
    public bool AllowSwitchOff { get; set; }
    public void Add(Toggle t) { members.Add(t); t.Group = this; }
    internal void NotifyOn(Toggle on)
    {
        foreach (var t in members)
            if (t != on && t.IsOn) t.IsOn = false;
    }
}
