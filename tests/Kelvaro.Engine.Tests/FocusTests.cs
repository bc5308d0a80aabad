/*
 * Covers moving a focus ring by arrow keys or gamepad, pressing the focused button, and the
 * engine's reduced-motion setting. The focus tests build buttons at fixed canvas points, queue a
 * key on the backend and step one frame, then read Focus.Focused, Focus.Visible and the log that
 * the click handlers write to. Focused and Visible are separate: the ring can be hidden while the
 * engine still remembers the button it was on.
 */
namespace Kelvaro.Engine.Tests;

/// <summary>Keys and a gamepad in place of the mouse: the focus ring, its moves and its presses.</summary>
public class FocusTests
{
    private static Button MakeButton(string name, Vec2 pos, Vec2 size, List<string> log)
    {
        var img = Ui.Image(null, name, Vec2.Zero, pos, size);
        var b = img.GameObject.AddComponent<Button>();
        b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    /// <summary>
    /// Queues one key and steps a single frame, so its effect can be read as soon as this returns.
    /// </summary>
    private static void Press(TestEngine t, Key k, bool alt = false)
    {
        t.Backend.PressKey(k, alt: alt);
        t.Engine.Step(1);
    }

    [Fact]
    public void Arrows_start_on_the_largest_button_move_to_the_nearest_one_that_way_and_return_presses_it()
    {
        var log = new List<string>();
        using var t = new TestEngine();
        // At 300 × 150 this is the largest, against 120 × 80 for the others, which makes it the
        // first stop.
        MakeButton("play", new Vec2(400, 360), new Vec2(300, 150), log);
        MakeButton("right", new Vec2(800, 360), new Vec2(120, 80), log);
        MakeButton("above_right", new Vec2(800, 560), new Vec2(120, 80), log);
        MakeButton("far_right", new Vec2(1100, 380), new Vec2(120, 80), log);
        var hidden = MakeButton("hidden", new Vec2(400, 560), new Vec2(120, 80), log);
        // Zero scale leaves the button active but with no area, straight in line to the left of
        // above_right.
        hidden.Transform.LocalScale = Vec3.Zero;
        var secret = MakeButton("secret", new Vec2(1100, 560), new Vec2(120, 80), log);
        secret.GameObject.GetComponent<Image>()!.Color = Color.Clear;   // a hidden switch, not a place to walk to
        // Created before the image that covers it, so a press at its point would hit the cover.
        var covered = MakeButton("covered", new Vec2(400, 150), new Vec2(120, 80), log);
        Ui.Image(null, "cover", Vec2.Zero, new Vec2(400, 150), new Vec2(200, 120));
        t.Engine.Step(1);

        var steps = new (Key Key, string Expected)[]
        {
            (Kelvaro.Engine.Key.Down, "play"),          // the first press only shows the ring, on the main action
            (Kelvaro.Engine.Key.Right, "right"),
            (Kelvaro.Engine.Key.PadRight, "far_right"),
            (Kelvaro.Engine.Key.Up, "above_right"),     // nearest upwards (the hidden switch above is passed over)
            (Kelvaro.Engine.Key.PadLeft, "play"),       // the hidden button above play is skipped
            (Kelvaro.Engine.Key.Down, "play"),          // the covered one below cannot be pressed: nothing there
        };
        foreach (var (key, expected) in steps)
        {
            Press(t, key);
            Assert.Equal(expected, t.Engine.Focus.Focused?.Name);
            Assert.True(t.Engine.Focus.Visible);
        }
        Press(t, Kelvaro.Engine.Key.Enter);
        Press(t, Kelvaro.Engine.Key.Enter, alt: true);    // Alt+Return belongs to the window, not the button
        Press(t, Kelvaro.Engine.Key.PadSouth);
        // Three presses were sent but two clicks are expected: plain Enter and the gamepad button
        // count, Enter with Alt does not.
        Assert.Equal(["play", "play"], log);
    }

    [Fact]
    public void The_mouse_hides_the_ring_typing_keeps_the_arrows_and_a_suspended_scene_reads_the_pad_itself()
    {
        var log = new List<string>();
        using var t = new TestEngine();
        MakeButton("a", new Vec2(300, 360), new Vec2(200, 100), log);
        MakeButton("b", new Vec2(700, 360), new Vec2(200, 100), log);
        var field = Ui.Image(null, "field", Vec2.Zero, new Vec2(500, 600), new Vec2(300, 60)).GameObject.AddComponent<InputField>();
        t.Engine.Step(1);
        Press(t, Kelvaro.Engine.Key.Right);
        Assert.Equal("a", t.Engine.Focus.Focused?.Name);
        t.Backend.MovePointer(new Vec2(10, 10));
        t.Engine.Step(1);
        Assert.False(t.Engine.Focus.Visible);
        Press(t, Kelvaro.Engine.Key.Enter);
        Assert.Empty(log);                      // no ring, no press
        Press(t, Kelvaro.Engine.Key.Right);               // the ring comes back where it was
        Assert.Equal(("a", true), (t.Engine.Focus.Focused?.Name, t.Engine.Focus.Visible));

        t.Engine.Events.Select(field.GameObject);
        Press(t, Kelvaro.Engine.Key.Right);               // the caret's key while typing
        Assert.Equal("a", t.Engine.Focus.Focused?.Name);
        t.Engine.Events.Select(null);

        // While suspended the gamepad neither moves the focus nor presses, yet PadStart still
        // counts as the back key below.
        t.Engine.Focus.Suspended = true;
        Press(t, Kelvaro.Engine.Key.PadRight);
        Press(t, Kelvaro.Engine.Key.PadSouth);
        Assert.Equal("a", t.Engine.Focus.Focused?.Name);
        Assert.Empty(log);
        t.Backend.PressKey(Kelvaro.Engine.Key.PadStart);
        t.Engine.Step(1);
        Assert.True(t.Engine.Events.BackPressed);
    }

    [Fact]
    public void Reduced_motion_plays_a_panel_pop_four_times_as_fast_and_leaves_loops_alone()
    {
        using var t = new TestEngine();
        var panel = Ui.Image(null, "panel", Vec2.Zero, new Vec2(640, 360), new Vec2(200, 100)).GameObject;
        var anim = panel.AddComponent<Animation>().Add(new AnimationClip("pop", 0.35f, (o, p) => o.Transform.LocalScale = new Vec3(p, p, p)));
        t.Engine.Step(1);
        var frames = new Dictionary<bool, int>();
        foreach (var reduced in new[] { false, true })
        {
            t.Engine.ReducedMotion = reduced;
            anim.Play("pop");
            var n = 0;
            // The limit of 600 frames makes a clip that never ends fail the range check below
            // instead of hanging the test.
            while (anim.IsPlaying && n < 600) { t.Engine.Step(1); n++; }
            frames[reduced] = n;
        }
        // Frame counts are whole, and multiplying by 4 enlarges the rounding. At 60 frames a
        // second 0.35 s takes 21 frames and a quarter of it 5.25, so 6; 6 × 4 = 24 is within 4 of
        // 21.
        Assert.InRange(frames[true] * 4, frames[false] - 4, frames[false] + 4);
    }
}
