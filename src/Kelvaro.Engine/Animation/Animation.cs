namespace Kelvaro.Engine;

/// <summary>Plays named clips on its object: its own, and those registered with the engine (<see cref="EngineHost.Clips"/>).</summary>
public sealed class Animation : Component
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private AnimationClip? _playing;
    private float _time;

    /// <summary>Run on real time, so the clip plays while the game is paused.</summary>
    public bool UnscaledTime { get; set; }
    public string? CurrentClip => _playing?.Name;
    public bool IsPlaying => _playing != null;
    public bool IsPlayingClip(string name) => _playing?.Name == name;
    public IEnumerable<string> ClipNames => _clips.Keys.Union(Engine.Clips.Names);

    public Animation Add(AnimationClip clip)
    {
        _clips[clip.Name] = clip;
        return this;
    }

    public bool Has(string name) => Find(name) != null;

    private AnimationClip? Find(string name) =>
        _clips.TryGetValue(name, out var own) ? own : Engine.Clips.TryGet(name, out var shared) ? shared : null;

    /// <summary>Start a clip from its beginning; false (and a log line) for an unknown name.</summary>
    public bool Play(string name)
    {
        if (Find(name) is not { } clip)
        {
            Log.Warning($"animation \"{name}\" not found on \"{GameObject.Name}\"");
            return false;
        }
        _playing = clip;
        _time = 0;
        clip.Sample(GameObject, 0);
        return true;
    }

    public void Stop() => _playing = null;

    /// <summary>Jump the playing clip to its end.</summary>
    public void Finish()
    {
        if (_playing == null) return;
        _playing.Sample(GameObject, 1);
        _playing = null;
    }

    protected internal override void LateUpdate()
    {
        if (_playing == null) return;
        var step = UnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        // Reduced motion shortens one-shot clips (a panel's pop); loops keep their pace.
        if (Engine.ReducedMotion && !_playing.Loop) step *= 4;
        _time += step;
        var t = _playing.SampledTime(_time) / _playing.Duration;
        if (_playing.Loop)
        {
            _playing.Sample(GameObject, t % 1);
            return;
        }
        _playing.Sample(GameObject, Math.Min(1, t));
        if (t >= 1) _playing = null;
    }
}

/// <summary>
/// Named boolean parameters driving a set of states: each frame the first state whose condition
/// holds plays its clip (restarting when the state changes). Scene content decides the states.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly List<(string Name, Func<Animator, bool> When, AnimationClip Clip)> _states = [];
    private int _current = -1;
    private float _time;

    public float Speed { get; set; } = 1;
    public string? CurrentState => _current >= 0 && _current < _states.Count ? _states[_current].Name : null;
    /// <summary>Raised when a parameter changes value.</summary>
    public event Action<string, bool>? BoolChanged;

    public Animator State(string name, Func<Animator, bool> when, AnimationClip clip)
    {
        _states.Add((name, when, clip));
        return this;
    }

    public void SetBool(string name, bool value)
    {
        if (_bools.TryGetValue(name, out var old) && old == value) return;
        _bools[name] = value;
        BoolChanged?.Invoke(name, value);
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    protected internal override void LateUpdate()
    {
        var next = -1;
        for (var i = 0; i < _states.Count; i++)
            if (_states[i].When(this)) { next = i; break; }
        if (next != _current)
        {
            _current = next;
            _time = 0;
        }
        if (_current < 0) return;
        var clip = _states[_current].Clip;
        _time += Engine.Time.DeltaTime * Speed;
        var t = clip.SampledTime(_time) / clip.Duration;
        clip.Sample(GameObject, clip.Loop ? t % 1 : Math.Min(1, t));
    }
}
