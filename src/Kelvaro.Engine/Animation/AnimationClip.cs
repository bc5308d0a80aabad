namespace Kelvaro.Engine;

/// <summary>
/// A named animation: a duration and a function that sets an object's properties for a point in
/// time (0 to 1 of the clip). Looping clips wrap; others hold their last frame.
/// </summary>
public sealed class AnimationClip(string name, float duration, Action<GameObject, float> sample, bool loop = false)
{
    public string Name { get; } = name;
    public float Duration { get; } = Math.Max(1e-4f, duration);
    public bool Loop { get; } = loop;
    public void Sample(GameObject target, float t) => sample(target, Math.Clamp(t, 0, 1));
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

/// <summary>
/// The panel clips every scene can play by name. End values: "show_scale" (1, 1, 1) after
/// 0.35 s; "hide_scale" (0, 0, 0) after 0.25 s; "Show_X_Scale" (1, 1, 1) after 0.3 s;
/// "Hide_X_Scale" (0, 1, 1) after 0.25 s; "Show_Radial_Scale" fill 1 after 0.3 s;
/// "Hide_Radial_Scale" fill 0 after 0.3 s.
/// </summary>
public static class BuiltInClips
{
    public static readonly AnimationClip ShowScale = new("show_scale", 0.35f, (o, t) =>
    {
        var s = Ease.OutBack(t);
        o.Transform.LocalScale = new Vec3(s, s, t < 1 ? s : 1);
    });

    public static readonly AnimationClip HideScale = new("hide_scale", 0.25f, (o, t) =>
    {
        var s = 1 - Ease.InBack(t);
        if (t >= 1) s = 0;
        o.Transform.LocalScale = new Vec3(s, s, s);
    });

    public static readonly AnimationClip ShowXScale = new("Show_X_Scale", 0.3f, (o, t) =>
        o.Transform.LocalScale = new Vec3(t >= 1 ? 1 : Ease.OutBack(t), 1, 1));

    public static readonly AnimationClip HideXScale = new("Hide_X_Scale", 0.25f, (o, t) =>
        o.Transform.LocalScale = new Vec3(t >= 1 ? 0 : 1 - Ease.InCubic(t), 1, 1));

    public static readonly AnimationClip ShowRadialScale = new("Show_Radial_Scale", 0.3f, (o, t) =>
    {
        o.Transform.LocalScale = Vec3.One;
        if (o.GetComponent<Image>() is { } img) { img.Type = ImageType.Filled; img.FillMethod = FillMethod.Radial360; img.FillAmount = Ease.OutCubic(t); }
    });

    public static readonly AnimationClip HideRadialScale = new("Hide_Radial_Scale", 0.3f, (o, t) =>
    {
        if (o.GetComponent<Image>() is { } img) { img.Type = ImageType.Filled; img.FillMethod = FillMethod.Radial360; img.FillAmount = t >= 1 ? 0 : 1 - Ease.OutCubic(t); }
    });

    public static IReadOnlyList<AnimationClip> All { get; } = [ShowScale, HideScale, ShowXScale, HideXScale, ShowRadialScale, HideRadialScale];
}
