namespace Kelvaro.Client.Game;

/// <summary>The match screens' sounds and music switch, over the game's audio; the names played are kept for the screen tests.</summary>
public static class MatchAudio
{

    public static void Play(string name)
    {
        State.Played.Add(name);
        if (State.Played.Count > 200) State.Played.RemoveRange(0, 100);
        GameAudio.Play(name);
    }

    public static void Music(bool on) => GameAudio.Music(on);

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        /// <summary>The sound names played, oldest first (the latest 100 or more).</summary>
        public readonly List<string> Played = [];
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}
