using System.Collections.Concurrent;

namespace Kelvaro.Client;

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

    /// <summary>The game of the calling flow; a flow that has none gets a new one of its own.</summary>
    public static KelvaroGame Current => Ambient.Value ??= new KelvaroGame();

    /// <summary>A new game, made the current game of the calling flow and of all it starts from here.</summary>
    public static KelvaroGame Start()
    {
        var game = new KelvaroGame();
        Ambient.Value = game;
        return game;
    }

    /// <summary>Makes this game the current one of the calling flow (a thread that serves one game, such as a window's).</summary>
    public void Enter() => Ambient.Value = this;

    /// <summary>What a part of the client keeps for this game, made on first use.</summary>
    public T Kept<T>() where T : class, new() => (T)_kept.GetOrAdd(typeof(T), static _ => new T());
}
