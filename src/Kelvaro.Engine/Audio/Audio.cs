namespace Kelvaro.Engine;

/// <summary>Sound output of a backend. Volumes are linear, 0 to 1.</summary>
public interface IAudioBackend
{
    bool Available { get; }
    ISoundHandle? Load(byte[] wav);
    void Play(ISoundHandle sound, float volume, bool loop);
    void Stop(ISoundHandle sound);
    void SetVolume(ISoundHandle sound, float volume);
    bool IsPlaying(ISoundHandle sound);
    /// <summary>Called once a frame (streams refill, loops restart).</summary>
    void Update();
}

public interface ISoundHandle : IDisposable;

/// <summary>A sound loaded from WAV bytes.</summary>
public sealed class AudioClip(string name, byte[] wav)
{
    private ISoundHandle? handle;
    private bool loaded;
    public string Name { get; } = name;
    public byte[] Wav { get; } = wav;

    internal ISoundHandle? Handle(IAudioBackend audio)
    {
        if (!loaded) { loaded = true; handle = audio.Load(Wav); }
        return handle;
    }
}

/// <summary>
/// Mixer groups with volume parameters in decibels; -80 dB is silent. The game names its groups
/// (<see cref="AddGroup"/>); a source on no group, or on one never added, plays at the master volume.
/// </summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, float> parameters = new(StringComparer.Ordinal);

    public event Action? Changed;

    /// <summary>Adds a group at <paramref name="decibels"/> (a group already there keeps its value).</summary>
    public void AddGroup(string name, float decibels = 0)
    {
        if (parameters.TryAdd(name, Math.Clamp(decibels, -80, 20))) Changed?.Invoke();
    }

    public IEnumerable<string> Groups => parameters.Keys;

    /// <summary>Sets a group's volume; false (nothing changed) for a group never added.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (!parameters.ContainsKey(name)) return false;
        parameters[name] = Math.Clamp(decibels, -80, 20);
        Changed?.Invoke();
        return true;
    }

    public bool GetFloat(string name, out float decibels) => parameters.TryGetValue(name, out decibels);

    private float master = 1;

    /// <summary>The overall volume over every group, linear 0 to 1.</summary>
    public float MasterVolume
    {
        get => master;
        set
        {
            master = float.IsNaN(value) ? 1 : Math.Clamp(value, 0, 1);
            Changed?.Invoke();
        }
    }

    /// <summary>The linear gain of a group: its parameter's decibels under the master volume.</summary>
    public float Gain(string group) =>
        master * (!parameters.TryGetValue(group, out var db) ? 1 : db <= -80 ? 0 : MathF.Pow(10, db / 20));
}

/// <summary>Plays a clip through one mixer group.</summary>
public sealed class AudioSource : Component
{
    private ISoundHandle? playing;
    public AudioClip? Clip { get; set; }
    public float Volume
    {
        get => volume;
        set { volume = value; Refresh(); }
    }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    /// <summary>The mixer group it plays through ("": none, the master volume only).</summary>
    public string Group { get; set; } = "";
    private bool mute;
    private float volume = 1;

    public bool Mute
    {
        get => mute;
        set { mute = value; Refresh(); }
    }

    public bool IsPlaying => playing != null && Engine.Backend.Audio.IsPlaying(playing);

    private float EffectiveVolume => Mute ? 0 : Volume * Engine.Mixer.Gain(Group);

    protected override void Awake()
    {
        Engine.Mixer.Changed += Refresh;
        if (PlayOnAwake) Play();
    }

    protected override void OnDestroy()
    {
        Engine.Mixer.Changed -= Refresh;
        Stop();
    }

    // A change of mute, volume or the mixer reaches a sound that is already playing.
    private void Refresh()
    {
        if (playing != null && GameObject != null) Engine.Backend.Audio.SetVolume(playing, EffectiveVolume);
    }

    public void Play()
    {
        if (Clip?.Handle(Engine.Backend.Audio) is not { } h) return;
        playing = h;
        Engine.Backend.Audio.Play(h, EffectiveVolume, Loop);
        Engine.Stats.SoundsPlayed++;
    }

    public void PlayOneShot(AudioClip clip)
    {
        if (clip.Handle(Engine.Backend.Audio) is not { } h) return;
        Engine.Backend.Audio.Play(h, EffectiveVolume, false);
        Engine.Stats.SoundsPlayed++;
    }

    public void Stop()
    {
        if (playing != null) Engine.Backend.Audio.Stop(playing);
        playing = null;
    }
}
