using System.Collections.Concurrent;

namespace Kelvaro.Client.Game;

/// <summary>
/// One game: everything a running client keeps — the platform it was handed, the session, the
/// language, what each screen remembers between scenes. The app makes one at start-up, every test
/// its own, so two games in one process (parallel tests, two clients side by side) share nothing.
/// <para>
/// Code of a game reaches its game through <see cref="Current"/>: the game the calling flow was
/// started in. It flows with the work the game starts (awaits, tasks, posted callbacks), so an HTTP
/// completion on a pool thread still finds the game that sent the request. This is the client's one
/// static hook; it holds no state of its own.
/// </para>
/// </summary>
public sealed class KelvaroGame
{
    private static readonly AsyncLocal<KelvaroGame?> Ambient = new();
    private readonly ConcurrentDictionary<Type, object> _kept = new();
    private ClientPlatform? _platform;

    /// <summary>The game of the calling flow; a flow that has none gets a new one of its own.</summary>
    public static KelvaroGame Current => Ambient.Value ??= new KelvaroGame();

    /// <summary>The game of the calling flow, or null when it has none (nothing is made).</summary>
    public static KelvaroGame? Peek => Ambient.Value;

    /// <summary>A new game, made the current game of the calling flow and of all it starts from here.</summary>
    public static KelvaroGame Start()
    {
        var game = new KelvaroGame();
        Ambient.Value = game;
        return game;
    }

    /// <summary>Makes this game the current one of the calling flow (a thread that serves one game, such as a window's).</summary>
    public void Enter() => Ambient.Value = this;

    /// <summary>The platform this game reaches the machine through; the XDG folders and the desktop's services until the app or a test hands in its own.</summary>
    public ClientPlatform Platform
    {
        get => _platform ??= new ClientPlatform(new AppPaths(null));
        set => _platform = value;
    }

    /// <summary>The player's coins: the one balance every coin label shows.</summary>
    public Wallet Wallet { get; } = new();

    /// <summary>Who the player is: the account's id and names, level, experience and points.</summary>
    public Profile Profile { get; } = new();

    /// <summary>What the player owns: characters, items, powers.</summary>
    public Inventory Inventory { get; } = new();

    /// <summary>What the player goes into a match with: the main character, the worn items, the powers carried.</summary>
    public Loadout Loadout { get; } = new();

    /// <summary>The friends, who of them is online, the challenges and requests waiting.</summary>
    public FriendCircle Friends { get; } = new();

    /// <summary>The special leagues and the player's sign-ups.</summary>
    public LeagueSchedule Leagues { get; } = new();

    /// <summary>What the shops sell.</summary>
    public ShopCatalogue Catalogue { get; } = new();

    /// <summary>What one screen leaves for the next.</summary>
    public HandOff HandOff { get; } = new();

    /// <summary>What a part of the client keeps for this game, made on first use.</summary>
    public T Kept<T>() where T : class, new() => (T)_kept.GetOrAdd(typeof(T), static _ => new T());
}
