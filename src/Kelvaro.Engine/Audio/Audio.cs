namespace Kelvaro.Engine;

/// <summary>Sound output of a backend. Volumes are linear, 0 to 1.</summary>
public interface IAudioBackend
{
    bool Available { get; }
    /// <summary>A sound held whole by the device (short effects).</summary>
    ISoundHandle? Load(byte[] wav);
    /// <summary>
    /// A long sound played from the WAV file at <paramref name="path"/> a piece at a time (the file
    /// is read as it plays); null when there is no device or the file is not a 16-bit PCM WAV.
    /// </summary>
    ISoundHandle? OpenStream(string path);
    /// <summary>The same over WAV bytes held in memory (kept as they are, never converted whole).</summary>
    ISoundHandle? OpenStream(byte[] wav);
    void Play(ISoundHandle sound, float volume, bool loop);
    void Stop(ISoundHandle sound);
    void SetVolume(ISoundHandle sound, float volume);
    bool IsPlaying(ISoundHandle sound);
    /// <summary>Called once a frame (streams refill, loops restart).</summary>
    void Update();
}

public interface ISoundHandle : IDisposable;

/// <summary>
/// A sound of the game: WAV bytes loaded whole by the device when it is first played (the bytes
/// are let go then: the device keeps its own copy), or a long sound streamed from its file or bytes
/// (<see cref="Streamed(string, string)"/>) so that only a few pieces of it are queued at a time.
/// </summary>
public sealed class AudioClip
{
    private ISoundHandle? _handle;
    private byte[]? _wav;
    private readonly string? _path;
    private bool _opened;

    public AudioClip(string name, byte[] wav)
    {
        Name = name;
        _wav = wav;
    }

    private AudioClip(string name, string? path, byte[]? wav)
    {
        Name = name;
        _path = path;
        _wav = wav;
        IsStreamed = true;
    }

    /// <summary>A clip played from the WAV file at <paramref name="path"/> as it goes.</summary>
    public static AudioClip Streamed(string name, string path) => new(name, path, null);

    /// <summary>A clip played from WAV bytes as it goes (the bytes stay as they are while it lives).</summary>
    public static AudioClip Streamed(string name, byte[] wav) => new(name, null, wav);

    public string Name { get; }
    public bool IsStreamed { get; }
    /// <summary>The file a streamed clip plays from (null: from its bytes, or loaded whole).</summary>
    public string? Path => _path;

    /// <summary>Whether the clip has not been opened by the device yet.</summary>
    public bool Pending => !_opened;

    internal ISoundHandle? Handle(IAudioBackend audio)
    {
        if (_opened) return _handle;
        _opened = true;
        if (!IsStreamed)
        {
            var bytes = _wav!;
            _wav = null;
            _handle = audio.Load(bytes);
        }
        else
        {
            _handle = _path != null ? audio.OpenStream(_path) : audio.OpenStream(_wav!);
            // A stream that could not open needs its bytes no longer.
            if (_handle == null) _wav = null;
        }
        return _handle;
    }
}

/// <summary>
/// Mixer groups with volume parameters in decibels; -80 dB is silent. The game names its groups
/// (<see cref="AddGroup"/>); a source on no group, or on one never added, plays at the master volume.
/// </summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);

    private float _master = 1;

    public event Action? Changed;

    /// <summary>Adds a group at <paramref name="decibels"/> (a group already there keeps its value).</summary>
    public void AddGroup(string name, float decibels = 0)
    {
        if (_parameters.TryAdd(name, Math.Clamp(decibels, -80, 20))) Changed?.Invoke();
    }

    public IEnumerable<string> Groups => _parameters.Keys;

    /// <summary>Sets a group's volume; false (nothing changed) for a group never added.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (!_parameters.ContainsKey(name)) return false;
        _parameters[name] = Math.Clamp(decibels, -80, 20);
        Changed?.Invoke();
        return true;
    }

    public bool GetFloat(string name, out float decibels) => _parameters.TryGetValue(name, out decibels);

    /// <summary>The overall volume over every group, linear 0 to 1.</summary>
    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = float.IsNaN(value) ? 1 : Math.Clamp(value, 0, 1);
            Changed?.Invoke();
        }
    }

    /// <summary>The linear gain of a group: its parameter's decibels under the master volume.</summary>
    public float Gain(string group) =>
        _master * (!_parameters.TryGetValue(group, out var db) ? 1 : db <= -80 ? 0 : MathF.Pow(10, db / 20));
}

/// <summary>Plays a clip through one mixer group.</summary>
public sealed class AudioSource : Component
{
    private ISoundHandle? _playing;

    private bool _mute;
    private float _volume = 1;

    public AudioClip? Clip { get; set; }
    public float Volume
    {
        get => _volume;
        set { _volume = value; Refresh(); }
    }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    /// <summary>The mixer group it plays through ("": none, the master volume only).</summary>
    public string Group { get; set; } = "";

    public bool Mute
    {
        get => _mute;
        set { _mute = value; Refresh(); }
    }

    public bool IsPlaying => _playing != null && Engine.Backend.Audio.IsPlaying(_playing);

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
        if (_playing != null && GameObject != null) Engine.Backend.Audio.SetVolume(_playing, EffectiveVolume);
    }

    public void Play()
    {
        if (Clip?.Handle(Engine.Backend.Audio) is not { } h) return;
        _playing = h;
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
        if (_playing != null) Engine.Backend.Audio.Stop(_playing);
        _playing = null;
    }
}
