using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets;

/// <summary>
/// The panel clips every scene of the game plays by name. End values: "show_scale" (1, 1, 1) after
/// 0.35 s; "hide_scale" (0, 0, 0) after 0.25 s; "Show_X_Scale" (1, 1, 1) after 0.3 s;
/// "Hide_X_Scale" (0, 1, 1) after 0.25 s; "Show_Radial_Scale" fill 1 after 0.3 s;
/// "Hide_Radial_Scale" fill 0 after 0.3 s.
/// </summary>
public static class PanelClips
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

    /// <summary>Makes the six clips playable on every animation of <paramref name="engine"/>.</summary>
    public static void Register(EngineHost engine)
    {
        foreach (var clip in All) engine.Clips.Register(clip);
    }
}
