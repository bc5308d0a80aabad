using System.Reflection;
using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets;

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
    void Build(GameObject canvas, IHub hub);
    /// <summary>
    /// Whether the panel is built on its first opening instead of at the hub's load: for a panel that
    /// nothing outside it reads before it opens, so that a hub load holds no pictures and objects of
    /// panels the player does not open. Its <see cref="Badge"/> must then answer without the panel.
    /// Code that opens such a panel other than by its button builds it first with <see cref="HubEntries.Ensure"/>.
    /// </summary>
    bool BuildOnFirstOpen => false;
    /// <summary>The button's press.</summary>
    void Open(IHub hub);
    /// <summary>Whether the button shows its badge now (read a few times a second).</summary>
    bool Badge(IHub hub) => false;
    /// <summary>Whether the entry is on the hub at all this time (read when the hub loads); e.g. only in developer mode.</summary>
    bool Visible => true;
}

/// <summary>
/// The loaded hub as its panels reach it: the press sound, the shared confirmation popup, the
/// labels it keeps in step with the session, and the object the panels' controllers live on.
/// </summary>
public interface IHub
{
    /// <summary>The hub's controller object: panels put their controllers here, beside the hub's.</summary>
    GameObject GameObject { get; }
    EngineHost Engine { get; }
    /// <summary>The player's coins: the panels read and set the balance here.</summary>
    Wallet Wallet { get; }
    /// <summary>The machine's services (clock, files, browser, ads, text messages) the panels use.</summary>
    ClientPlatform Platform { get; }
    /// <summary>The hub's press sound.</summary>
    AudioSource? PressFx { get; }
    /// <summary>The player's name as the hub's labels show it.</summary>
    string PlayerName { get; set; }

    /// <summary>
    /// Shows the shared popup: a price form (<paramref name="price"/> above 0, with the price and both
    /// buttons), a message form (0: one centred button that closes the popup and runs
    /// <paramref name="action"/>) or the licence form (below 0).
    /// </summary>
    void ShowPopup(string title, string description, string confirm, int price, Action? action);

    /// <summary>Keeps <paramref name="label"/> showing the wallet's balance, as the hub's own coin labels (set now).</summary>
    void ShowCoinsIn(Text label);

    /// <summary>Keeps <paramref name="label"/> showing the player's name, as the hub's own name labels (set now).</summary>
    void ShowNameIn(Text label);

    /// <summary>A cached image into <paramref name="target"/>; null when the cache has none.</summary>
    byte[]? LoadImage(string? path, GameObject? target);

    /// <summary>Fetches an image into <paramref name="target"/> (native size) and the cache, on a routine of the hub; null when it cannot start.</summary>
    Routine? DownloadImage(string url, string? path, GameObject? target);

    /// <summary>Builds the named entry's panel if it waits for its first opening; true when the panel is there.</summary>
    bool EnsurePanel(string name);

    /// <summary>Fires after the player chose another main character (what follows it, such as the loadout's places, is laid out again).</summary>
    event Action? CharacterChosen;

    /// <summary>Tells the panels that the player chose another main character.</summary>
    void OnCharacterChosen();
}

/// <summary>The names of hub buttons that more than one part of the client presses: the notices' actions, the first-run tips.</summary>
public static class HubButtons
{
    public const string Play = "MultiplayerBtn";
    public const string League = "League_Btn";
    public const string VelmoranLeague = "League_Velmoran_Btn";
    public const string Rankings = "RanksList";
    public const string Shop = "Shop_Btn";
    public const string Powers = "Powers_Btn";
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
    public static bool Ensure(string name) => State.Loaded?.EnsurePanel(name) == true;

    /// <summary>The hub of the loaded "home" scene, or null while none is loaded.</summary>
    public static IHub? Loaded => State.Loaded;

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        internal IReadOnlyList<IHubEntry>? All;

        /// <summary>The hub of the loaded "home" scene (it enters itself when it wakes and leaves when it goes).</summary>
        public IHub? Loaded { get; set; }
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}
