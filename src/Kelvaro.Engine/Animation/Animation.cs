namespace Kelvaro.Engine;

/// <summary>Plays named clips on its object: its own, and those registered with the engine (<see cref="EngineHost.Clips"/>).</summary>
public sealed class Animation : Component
{
    private readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    private AnimationClip? playing;
    private float time;

    /// <summary>Run on real time, so the clip plays while the game is paused.</summary>
    public bool UnscaledTime { get; set; }
    public string? CurrentClip => playing?.Name;
    public bool IsPlaying => playing != null;
    public bool IsPlayingClip(string name) => playing?.Name == name;
    public IEnumerable<string> ClipNames => clips.Keys.Union(Engine.Clips.Names);

    public Animation Add(AnimationClip clip)
    {
        clips[clip.Name] = clip;
        return this;
    }

    public bool Has(string name) => Find(name) != null;

    private AnimationClip? Find(string name) =>
        clips.TryGetValue(name, out var own) ? own : Engine.Clips.TryGet(name, out var shared) ? shared : null;

    /// <summary>Start a clip from its beginning; false (and a log line) for an unknown name.</summary>
    public bool Play(string name)
    {
        if (Find(name) is not { } clip)
        {
            Log.Warning($"animation \"{name}\" not found on \"{GameObject.Name}\"");
            return false;
        }
        playing = clip;
        time = 0;
        clip.Sample(GameObject, 0);
        return true;
    }

    public void Stop() => playing = null;

    /// <summary>Jump the playing clip to its end.</summary>
    public void Finish()
    {
        if (playing == null) return;
        playing.Sample(GameObject, 1);
        playing = null;
    }

    protected internal override void LateUpdate()
    {
        if (playing == null) return;
        var step = UnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        // Reduced motion shortens one-shot clips (a panel's pop); loops keep their pace.
        if (Engine.ReducedMotion && !playing.Loop) step *= 4;
        time += step;
        var t = time / playing.Duration;
        if (playing.Loop)
        {
            playing.Sample(GameObject, t % 1);
            return;
        }
        playing.Sample(GameObject, Math.Min(1, t));
        if (t >= 1) playing = null;
    }
}

/// <summary>
/// Named boolean parameters driving a set of states: each frame the first state whose condition
/// holds plays its clip (restarting when the state changes). Scene content decides the states.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly List<(string Name, Func<Animator, bool> When, AnimationClip Clip)> states = [];
    private int current = -1;
    private float time;

    public float Speed { get; set; } = 1;
    public string? CurrentState => current >= 0 && current < states.Count ? states[current].Name : null;
    /// <summary>Raised when a parameter changes value.</summary>
    public event Action<string, bool>? BoolChanged;

    public Animator State(string name, Func<Animator, bool> when, AnimationClip clip)
    {
        states.Add((name, when, clip));
        return this;
    }

    public void SetBool(string name, bool value)
    {
        if (bools.TryGetValue(name, out var old) && old == value) return;
        bools[name] = value;
        BoolChanged?.Invoke(name, value);
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    protected internal override void LateUpdate()
    {
        var next = -1;
        for (var i = 0; i < states.Count; i++)
            if (states[i].When(this)) { next = i; break; }
        if (next != current)
        {
            current = next;
            time = 0;
        }
        if (current < 0) return;
        var clip = states[current].Clip;
        time += Engine.Time.DeltaTime * Speed;
        var t = time / clip.Duration;
        clip.Sample(GameObject, clip.Loop ? t % 1 : Math.Min(1, t));
    }
}
