namespace Kelvaro.Engine;

/// <summary>
/// A named animation: a duration and a function that sets an object's properties for a point in
/// time (0 to 1 of the clip). Looping clips wrap; others hold their last frame.
/// </summary>
public sealed class AnimationClip(string name, float duration, Action<GameObject, float> sample, bool loop = false, float samplesPerSecond = 0)
{
    public string Name { get; } = name;
    public float Duration { get; } = Math.Max(1e-4f, duration);
    public bool Loop { get; } = loop;
    /// <summary>
    /// How many times a second the clip is sampled (0: every frame). A slow clip — a figure's
    /// breathing — moves a fraction of a pixel from one frame to the next at the frame cap: sampled
    /// at a lower rate it looks the same, and the frames between draw what is on screen already, so
    /// they are not drawn.
    /// </summary>
    public float SamplesPerSecond { get; } = Math.Max(0, samplesPerSecond);
    public void Sample(GameObject target, float t) => sample(target, Math.Clamp(t, 0, 1));

    /// <summary>The clip's time (seconds from its start) at which a clip that has run <paramref name="elapsed"/> seconds is sampled.</summary>
    public float SampledTime(float elapsed) =>
        SamplesPerSecond > 0 ? MathF.Floor(elapsed * SamplesPerSecond) / SamplesPerSecond : elapsed;
}

public static class Ease
{
    public static float OutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1;
        return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
    }
    public static float InBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1;
        return c3 * t * t * t - c1 * t * t;
    }
    public static float OutCubic(float t) => 1 - MathF.Pow(1 - t, 3);
    public static float InCubic(float t) => t * t * t;
    public static float InOutSine(float t) => -(MathF.Cos(MathF.PI * t) - 1) / 2;
}

/// <summary>Named clips shared by every <see cref="Animation"/> of an engine; a clip of the component's own comes first.</summary>
public sealed class AnimationClipSet
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);

    /// <summary>Adds a clip, or replaces the one of the same name.</summary>
    public AnimationClipSet Register(AnimationClip clip)
    {
        _clips[clip.Name] = clip;
        return this;
    }

    public bool TryGet(string name, out AnimationClip clip) => _clips.TryGetValue(name, out clip!);

    public IEnumerable<string> Names => _clips.Keys;
}
