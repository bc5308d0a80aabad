namespace Kelvaro.Client;

/// <summary>The match screens' sounds and music switch, over the game's audio; the names played are kept for the screen tests.</summary>
public static class MatchAudio
{
    /// <summary>The sound names played, oldest first (the latest 100 or more).</summary>
    public static readonly List<string> Played = [];

    public static void Play(string name)
    {
        Played.Add(name);
        if (Played.Count > 200) Played.RemoveRange(0, 100);
        GameAudio.Play(name);
    }

    public static void Music(bool on) => GameAudio.Music(on);
}
