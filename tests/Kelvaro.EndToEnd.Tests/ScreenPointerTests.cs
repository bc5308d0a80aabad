/*
 * Drives ScreenPointer against small scenes on a headless backend, with no app process. Each test
 * registers and loads a scene, steps one frame so the objects are in place, then presses by name.
 * Press returns whether the press was made and, if not, why; the click itself arrives through the
 * engine's input on later frames, so the tests step again before they read the clicks.
 */
using Kelvaro.Client.Autopilot;
using Kelvaro.Engine;

namespace Kelvaro.EndToEnd.Tests;

/// <summary>The autopilot's presses: by name, at the object's point on screen, through the engine's input.</summary>
public class ScreenPointerTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1600, 1000)]   // letterboxed: the canvas does not fill the window
    [InlineData(1000, 900)]
    public void A_named_button_is_pressed_at_its_place_on_screen_whatever_the_window_size(int width, int height)
    {
        using var engine = new EngineHost(new HeadlessBackend(width, height));
        var clicks = new List<string>();
        engine.Scenes.Register("s", _ =>
        {
            // Corner anchor plus scale make the screen point depend on the whole parent chain: the
            // buttons end up 0.8 × 80 = 64 units either side of the holder's middle and 96 wide,
            // 32 apart.
            var holder = Ui.Node(null, "Holder", new Vec2(1, 0), new Vec2(-200, 150), new Vec2(300, 200));
            holder.Transform.LocalScale = new Vec3(0.8f, 0.8f, 1);
            foreach (var (name, x) in new[] { ("Left", -80f), ("Right", 80f) })
            {
                var img = Ui.Image(holder, name, Vec2.Half, new Vec2(x, 0), new Vec2(120, 80));
                img.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks.Add(name));
            }
        });
        engine.Scenes.Load("s");
        engine.Step(1);
        var pointer = new ScreenPointer(engine);

        Assert.True(pointer.Press("Right", out var why), why);
        engine.Step(3);
        Assert.True(pointer.Press("Left", out why), why);
        engine.Step(3);
        Assert.Equal(["Right", "Left"], clicks);
        Assert.False(pointer.Press("Missing", out why));
        Assert.Contains("not on screen", why);
    }

    [Fact]
    public void A_covered_button_is_not_pressed_and_the_cover_is_named_until_it_is_hidden()
    {
        using var engine = new EngineHost(new HeadlessBackend());
        var clicks = 0;
        GameObject panel = null!;
        engine.Scenes.Register("s", _ =>
        {
            // Both images share a centre, and the later, larger one lies on top, so no point of
            // the button is left open.
            var img = Ui.Image(null, "Play", Vec2.Half, Vec2.Zero, new Vec2(200, 100));
            img.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
            panel = Ui.Image(null, "Panel", Vec2.Half, Vec2.Zero, new Vec2(600, 400)).GameObject;
        });
        engine.Scenes.Load("s");
        engine.Step(1);
        var pointer = new ScreenPointer(engine);

        Assert.False(pointer.Press("Play", out var why));
        Assert.Contains("covered by \"Panel\"", why);
        // Frames are stepped after the refusal too, so a press queued in spite of it would show up
        // in the count.
        engine.Step(3);
        Assert.Equal(0, clicks);

        panel.Transform.LocalScale = Vec3.Zero;   // hidden the way panels are
        Assert.Null(pointer.Visible("Panel"));
        Assert.True(pointer.Press("Play", out why), why);
        engine.Step(3);
        Assert.Equal(1, clicks);
    }
}
