using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Hub;

/// <summary>
/// Which of the hub's panels are built, on the hub's controller object: builds each at the hub's
/// load or, for those that wait, on the first opening, and keeps the canvas's drawing order as if
/// every panel had been built at the load: a panel built late goes among the others' objects in
/// entry order, under what the hub builds after the panels (the guidance, the socket's popups).
/// </summary>
public sealed class HubPanels : Component
{
    private readonly List<Slot> _slots = [];
    private GameObject? _canvas;
    private IHub? _hub;
    // How many objects the canvas had once the panels of the load were built, and the first object
    // the hub added after them (null: none yet).
    private int _panelsEnd;
    private GameObject? _afterPanels;

    private sealed class Slot(IHubEntry entry)
    {
        public readonly IHubEntry Entry = entry;
        public bool Built, Failed;
        /// <summary>Whether the build added its objects at the canvas's end (rather than placing them itself, e.g. under the shared popups).</summary>
        public bool Appended;
        /// <summary>The canvas's own children the panel's build added.</summary>
        public List<GameObject> Objects = [];
    }

    /// <summary>Builds the panels of <paramref name="entries"/> that do not wait (in their order) and keeps the others for their first opening.</summary>
    public void BuildAll(GameObject canvas, IHub hub, IEnumerable<IHubEntry> entries)
    {
        _canvas = canvas;
        _hub = hub;
        foreach (var entry in entries)
        {
            var slot = new Slot(entry);
            _slots.Add(slot);
            if (!entry.BuildOnFirstOpen) Build(slot, place: false);
        }
        _panelsEnd = canvas.ChildCount;
    }

    // By the first frame the hub has built everything it builds after the panels.
    protected override void Start() => _afterPanels ??= AfterPanels();

    private GameObject? AfterPanels() => _canvas != null && _canvas.ChildCount > _panelsEnd ? _canvas.GetChild(_panelsEnd) : null;

    /// <summary>Whether the entry's panel is built (false for one that waits and has not been opened, or whose build failed).</summary>
    public bool IsBuilt(IHubEntry entry) => _slots.Find(s => s.Entry == entry) is { Built: true };

    /// <summary>Whether the entry's panel failed to build (its button is hidden then).</summary>
    public bool Failed(IHubEntry entry) => _slots.Find(s => s.Entry == entry) is { Failed: true };

    /// <summary>Builds the named entry's panel if it is not built yet; true when it is there.</summary>
    public bool Ensure(string name) => _slots.Find(s => s.Entry.Name == name) is { } slot && Ensure(slot);

    /// <summary>Builds the entry's panel if it is not built yet; true when it is there.</summary>
    public bool Ensure(IHubEntry entry) => _slots.Find(s => s.Entry == entry) is { } slot && Ensure(slot);

    private bool Ensure(Slot slot)
    {
        if (slot.Built) return true;
        if (slot.Failed) return false;
        _afterPanels ??= AfterPanels();
        Build(slot, place: true);
        return slot.Built;
    }

    private void Build(Slot slot, bool place)
    {
        var canvas = _canvas!;
        var before = canvas.Children.ToHashSet();
        try
        {
            slot.Entry.Build(canvas, _hub!);
        }
        catch (Exception e)
        {
            Log.Error($"hub: the panel of \"{slot.Entry.Name}\" could not be built: {e}");
            slot.Failed = true;
            canvas.FindDeep(slot.Entry.Name)?.SetActive(false);
            return;
        }
        slot.Built = true;
        slot.Objects = [.. canvas.Children.Where(o => !before.Contains(o))];
        slot.Appended = slot.Objects.Count > 0 && slot.Objects.All(o => o.SiblingIndex >= canvas.ChildCount - slot.Objects.Count);
        if (!place || !slot.Appended) return;
        // Objects added at the end go where the load would have added them: before those a later
        // entry's panel added at the end and still among the panels, or else before what the hub
        // built after the panels.
        var at = _afterPanels is { Destroyed: false } after && after.Parent == canvas ? after.SiblingIndex : slot.Objects[0].SiblingIndex;
        foreach (var later in _slots.Skip(_slots.IndexOf(slot) + 1).Where(s => s.Appended))
            foreach (var o in later.Objects)
                if (!o.Destroyed && o.Parent == canvas && o.SiblingIndex < at) at = o.SiblingIndex;
        foreach (var o in slot.Objects) o.SiblingIndex = at++;
    }
}

/// <summary>Shows an entry's badge while the entry says it has something new (checked four times a second).</summary>
public sealed class HubBadge : Component
{
    public IHubEntry? Entry;
    public IHub? Hub;
    public GameObject? Dot;
    private double _next;

    protected override void Update()
    {
        if (Entry == null || Hub == null || Dot == null) return;
        if (Engine.Time.RealTime < _next) return;
        _next = Engine.Time.RealTime + 0.25;
        bool on;
        try
        {
            on = Entry.Badge(Hub);
        }
        catch (Exception e)
        {
            Log.Warning($"hub: badge of \"{Entry.Name}\" failed: {e.Message}");
            on = false;
        }
        Dot.SetActive(on);
    }
}
