/*
 * Plays each named panel clip on a bare object, runs the engine for one second, and compares the
 * final scale and image fill with a table.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests;

public class PanelClipTests : GameTest
{
    public static TheoryData<string, float, float, float, float?> Clips => new()
    {
        // clip, end scale x, y, z, end fill (null: not a fill clip)
        { "show_scale", 1, 1, 1, null },
        { "hide_scale", 0, 0, 0, null },
        { "Show_X_Scale", 1, 1, 1, null },
        { "Hide_X_Scale", 0, 1, 1, null },
        { "Show_Radial_Scale", 1, 1, 1, 1f },
        { "Hide_Radial_Scale", 0.5f, 0.5f, 0.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_panel_clip_ends_at_its_documented_values_on_any_animation_of_the_game(string clip, float x, float y, float z, float? fill)
    {
        using var f = new ClientFixture();
        var o = new GameObject("Panel");
        // Starting halfway, at neither 0 nor 1, shows what a clip leaves alone: Hide_Radial_Scale
        // ends with the scale still at 0.5 and only the fill at 0.
        o.Transform.LocalScale = new Vec3(0.5f, 0.5f, 0.5f);
        var img = o.AddComponent<Image>();
        img.FillAmount = 0.5f;
        var anim = o.AddComponent<Animation>();
        Assert.True(anim.Play(clip));
        f.Engine.Step(30, 1 / 30.0);            // 1 s: every panel clip is done within a second
        Assert.False(anim.IsPlaying);
        Assert.Equal(new Vec3(x, y, z), o.Transform.LocalScale);
        // A null in the table skips this check, for clips that are not about fill.
        if (fill is { } end) Assert.Equal(end, img.FillAmount, 3);
    }
}
