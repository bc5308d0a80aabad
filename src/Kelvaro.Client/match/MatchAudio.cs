using Kelvaro.Art;
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>The match screens' sounds: effects by name from the sound library, and the music switch.</summary>
public static class MatchAudio
{
    private static readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);

    /// <summary>The names played, in order (the log of what the player heard).</summary>
    public static readonly List<string> Played = [];

    public static void Play(string name)
    {
        Played.Add(name);
        if (Played.Count > 200) Played.RemoveRange(0, 100);
        if (!clips.TryGetValue(name, out var clip))
        {
            var wav = SoundCatalog.Wav(name);
            clip = wav == null ? null : new AudioClip(name, wav);
            clips[name] = clip;
        }
        if (clip == null) return;
        var player = GameObject.Find("MatchAudio")?.GetComponent<AudioSource>();
        if (player == null)
        {
            var o = new GameObject("MatchAudio");
            player = o.AddComponent<AudioSource>();
        }
        player.PlayOneShot(clip);
    }

    /// <summary>Mutes or unmutes the music object of the session, when there is one.</summary>
    public static void Music(bool on)
    {
        if (scripts_main.Music?.GetComponent<AudioSource>() is { } music) music.Mute = !on;
    }
}
