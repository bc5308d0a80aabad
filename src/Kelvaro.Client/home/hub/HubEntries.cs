using System.Reflection;
using Kelvaro.Engine;

namespace Kelvaro.Client;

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
/// something new, and the panel itself, built hidden into the hub's canvas when the scene loads.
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
    void Build(GameObject canvas, home hub);
    /// <summary>The button's press.</summary>
    void Open(home hub);
    /// <summary>Whether the button shows its badge now (read a few times a second).</summary>
    bool Badge(home hub) => false;
    /// <summary>Whether the entry is on the hub at all this time (read when the hub loads); e.g. only in developer mode.</summary>
    bool Visible => true;
}

/// <summary>The hub's panel entries, found once by reflection and kept in group and order.</summary>
public static class HubEntries
{
    private static IReadOnlyList<IHubEntry>? _all;

    public static IReadOnlyList<IHubEntry> All => _all ??= Discover();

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
}

/// <summary>Shows an entry's badge while the entry says it has something new (checked four times a second).</summary>
public sealed class HubBadge : Component
{
    public IHubEntry? Entry;
    public home? Hub;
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
