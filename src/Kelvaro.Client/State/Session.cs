using Kelvaro.Engine;

namespace Kelvaro.Client.State;

/// <summary>
/// A scene object that outlives scene changes: the first one of a game registers itself as
/// <see cref="PerGame.Instance"/> and stays; a later one destroys its own object at once. (What screens
/// hand each other is typed, in <see cref="HandOff"/>.)
/// </summary>
public sealed class Session : Component
{
    protected override void Awake()
    {
        if (State.Instance != null && State.Instance != this && !State.Instance.GameObject.Destroyed)
        {
            Kelvaro.Engine.GameObject.Destroy(GameObject);
            return;
        }
        State.Instance = this;
        Engine.Scenes.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (State.Instance == this) State.Instance = null;
    }

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        public Session? Instance { get; set; }
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}
