using System.Runtime.CompilerServices;
using Kelvaro.Art;
using Kelvaro.Engine;

namespace Kelvaro.Client.Game;

/// <summary>
/// Plays the game's sounds (names of the sound library: "press", "win", "my_freeze", …) through the
/// mixer: effects on "FxVolume", the music loop on "MusicVolume". The players live on one object,
/// "GameAudio", kept across scene changes; the music object is <see cref="ClientState.PerGame.Music"/>.
/// Effects are loaded whole when first played; the music is streamed.
/// </summary>
public static class GameAudio
{
    public const string ObjectName = "GameAudio";
    public const string MusicName = "music";
    /// <summary>The mixer groups of the game's sounds, in decibels (the audio settings store them as "MusicVol" and "FxVol").</summary>
    public const string MusicGroup = "MusicVolume", FxGroup = "FxVolume";

    private static readonly ConditionalWeakTable<EngineHost, State> States = new();

    /// <summary>Adds the game's two groups to the mixer, at 0 dB.</summary>
    public static void AddGroups(AudioMixer mixer)
    {
        mixer.AddGroup(MusicGroup);
        mixer.AddGroup(FxGroup);
    }

    private sealed class State
    {
        public readonly Dictionary<string, AudioClip?> Clips = new(StringComparer.Ordinal);
        public GameObject? Root;
        public AudioSource? Fx;
        public AudioSource? Music;
    }

    /// <summary>The clip of a sound name, made once per engine; null (with a log line) for an unknown name.</summary>
    public static AudioClip? Clip(string soundName)
    {
        var state = States.GetOrCreateValue(EngineHost.Current);
        if (state.Clips.TryGetValue(soundName, out var clip)) return clip;
        if (soundName == MusicName)
        {
            state.Clips[soundName] = clip = MusicClip();
            return clip;
        }
        var wav = SoundCatalog.Wav(soundName);
        if (wav == null) Log.Warning($"sound \"{soundName}\" not found");
        clip = wav == null ? null : new AudioClip(soundName, wav);
        state.Clips[soundName] = clip;
        return clip;
    }

    // The music loop is streamed from the file it is kept in (or, with no disk cache, from its
    // bytes): held whole, the device would keep the 32 s converted to its own format, some 11 MB.
    private static AudioClip? MusicClip()
    {
        if (SoundCatalog.FilePath(MusicName) is { } path) return AudioClip.Streamed(MusicName, path);
        var wav = SoundCatalog.Wav(MusicName);
        if (wav == null) Log.Warning($"sound \"{MusicName}\" not found");
        return wav == null ? null : AudioClip.Streamed(MusicName, wav);
    }

    /// <summary>Plays an effect once on the "FxVolume" group; overlapping calls overlap.</summary>
    public static void Play(string soundName)
    {
        if (Clip(soundName) is not { } clip) return;
        Players().Fx!.PlayOneShot(clip);
    }

    /// <summary>Starts the music loop on the "MusicVolume" group (once; a second call keeps it going), or stops it.</summary>
    public static void Music(bool on)
    {
        var music = Players().Music!;
        if (!on)
        {
            music.Stop();
            return;
        }
        if (music.IsPlaying) return;
        music.Clip ??= Clip(MusicName);
        music.Play();
    }

    /// <summary>
    /// Mutes or unmutes the music player (<see cref="ClientState.PerGame.Music"/>) at once, keeping its place in the loop.
    /// </summary>
    public static void MuteMusic(bool mute)
    {
        Players().Music!.Mute = mute;
    }

    /// <summary>Whether the music loop is playing.</summary>
    public static bool MusicPlaying => States.TryGetValue(EngineHost.Current, out var s) && s.Music is { GameObject.Destroyed: false } m && m.IsPlaying;

    /// <summary>An audio source on <paramref name="owner"/> holding a sound, for scene fields such as a press sound.</summary>
    public static AudioSource Source(GameObject owner, string soundName, string group = GameAudio.FxGroup)
    {
        var source = owner.AddComponent<AudioSource>();
        source.Clip = Clip(soundName);
        source.Group = group;
        return source;
    }

    private static State Players()
    {
        var engine = EngineHost.Current;
        var state = States.GetOrCreateValue(engine);
        if (state.Root is { Destroyed: false }) return state;
        var root = new GameObject(ObjectName);
        engine.Scenes.DontDestroyOnLoad(root);
        state.Root = root;
        state.Fx = root.AddComponent<AudioSource>();
        state.Fx.Group = GameAudio.FxGroup;
        var music = new GameObject("Music", root);
        state.Music = music.AddComponent<AudioSource>();
        state.Music.Group = GameAudio.MusicGroup;
        state.Music.Loop = true;
        ClientState.State.Music = music;
        return state;
    }
}
