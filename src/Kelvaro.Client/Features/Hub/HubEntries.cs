using System.Reflection;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Hub;

/// <summary>Where a panel's way in stands on the hub.</summary>
public enum HubGroup
{
    /// <summary>Spending and getting ready: shops, powers and loadout.</summary>
    Shop,
    /// <summary>Other players: friends, leagues, rankings.</summary>
    Social,
    /// <summary>Gifts: the lucky wheel, video boxes, invitation sharing.</summary>
    Rewards,
    /// <summary>The player's own: notices, settings.</summary>
    Account,
}

/// <summary>
/// One panel's way in on the hub: a round icon button with a label, a badge when the panel has
/// something new, and the panel itself, built hidden into the hub's canvas when the scene loads
/// (or, with <see cref="BuildOnFirstOpen"/>, when it is first opened).
/// Every class of this assembly that implements it (with a parameterless constructor) is found by
/// <see cref="HubEntries.All"/>; a new panel adds its own class and touches no hub file.
/// </summary>
public interface IHubEntry
{
    /// <summary>The button's object name (the autopilot and tests press it by name), e.g. "Shop_Btn".</summary>
    string Name { get; }
    /// <summary>The language key of the button's label.</summary>
    string LabelKey { get; }
    /// <summary>The art library's picture on the button, e.g. "icon/coin".</summary>
    string Icon { get; }
    HubGroup Group { get; }
    /// <summary>Order inside the group (smaller first).</summary>
    int Order { get; }
    /// <summary>Builds the panel (hidden) under the hub's canvas; called once per hub load, after the hub's controller exists.</summary>
    void Build(GameObject canvas, HubController hub);
    /// <summary>
    /// Whether the panel is built on its first opening instead of at the hub's load: for a panel that
    /// nothing outside it reads before it opens, so that a hub load holds no pictures and objects of
    /// panels the player does not open. Its <see cref="Badge"/> must then answer without the panel.
    /// Code that opens such a panel other than by its button builds it first with <see cref="HubEntries.Ensure"/>.
    /// </summary>
    bool BuildOnFirstOpen => false;
    /// <summary>The button's press.</summary>
    void Open(HubController hub);
    /// <summary>Whether the button shows its badge now (read a few times a second).</summary>
    bool Badge(HubController hub) => false;
    /// <summary>Whether the entry is on the hub at all this time (read when the hub loads); e.g. only in developer mode.</summary>
    bool Visible => true;
}

/// <summary>The hub's panel entries, found once by reflection and kept in group and order.</summary>
public static class HubEntries
{

    public static IReadOnlyList<IHubEntry> All => State.All ??= Discover();

    private static IReadOnlyList<IHubEntry> Discover() =>
        typeof(IHubEntry).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(IHubEntry).IsAssignableFrom(t)
                && t.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) != null)
            .Select(t => (IHubEntry)Activator.CreateInstance(t)!)
            .OrderBy(e => e.Group).ThenBy(e => e.Order).ThenBy(e => e.Name, StringComparer.Ordinal)
            .ToList();

    /// <summary>The entry with that button name, or null.</summary>
    public static IHubEntry? Find(string name) => All.FirstOrDefault(e => e.Name == name);

    /// <summary>The entries on the hub now.</summary>
    public static IEnumerable<IHubEntry> Shown => All.Where(e => e.Visible);

    /// <summary>
    /// Builds the panel of the entry with that button name on the loaded hub if it waits for its
    /// first opening and is not built yet; true when the panel is there (built now or before).
    /// </summary>
    public static bool Ensure(string name) =>
        HubController.State.Instance?.GameObject?.GetComponent<HubPanels>() is { } panels && panels.Ensure(name);

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        internal IReadOnlyList<IHubEntry>? All;
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}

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
    private HubController? _hub;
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
    public void BuildAll(GameObject canvas, HubController hub, IEnumerable<IHubEntry> entries)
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
    public HubController? Hub;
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
