/*
 * Checks how a figure moves and how its effects start, by setting animator flags or effect
 * colours, stepping the engine and reading back the state and transforms. NewFigure supplies a
 * figure on the canvas of the Game scene, and the tests reach its parts by name. Nothing changes
 * until the engine is stepped, so each change of a flag or a colour is followed by Step before it
 * is checked.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Look;

public class FigureTests : GameTest
{
    /// <summary>
    /// Loads the Game scene and steps once, because the figure is built under that scene's Canvas.
    /// The rig is named player, which is the name the tests use to find the moving part below the
    /// figure.
    /// </summary>
    private static GameObject NewFigure(ClientFixture f, string name = "Me")
    {
        ClientState.State.Token = "tok";
        f.Engine.Scenes.Load("Game");
        f.Engine.Step(1);
        return FigureBuilder.Create(GameObject.Find("Canvas")!, name, new FigureOptions { RigName = "player" });
    }

    [Fact]
    public void Win_pose_raises_the_arms_outwards()
    {
        using var f = new ClientFixture();
        var me = NewFigure(f);
        var animator = me.GetComponent<Animator>()!;
        // The win pose needs both flags; Finished without Win leaves the figure in Idle.
        animator.SetBool("Finished", true);
        animator.SetBool("Win", true);
        f.Engine.Step(10);
        var left = me.FindDeep("LHand")!.Transform;
        // The arm hangs from its pivot, so the point at the bottom edge of its local rectangle is
        // the hand. Taking it through the world matrix includes the rotation, which the position
        // alone would not show.
        var hand = left.WorldMatrix.Apply(new Vec2(0, left.LocalRect.Y)); // the far end of the arm
        var shoulder = left.Position;
        Assert.Equal("Win", animator.CurrentState);
        // Up is a larger Y. The hand of the left arm must end above the shoulder and, by the next
        // check, further to the left, which means the arm points outwards rather than across the
        // head.
        Assert.True(hand.Y > shoulder.Y, $"hand {hand} shoulder {shoulder}");
        Assert.True(hand.X < shoulder.X, $"hand {hand} shoulder {shoulder}");
    }

    [Theory]
    [InlineData(false, false, false, false, "Idle")]
    [InlineData(true, false, false, false, "Walking")]
    [InlineData(false, true, false, false, "Idle")]  // "Finished" alone is no win
    [InlineData(true, true, true, false, "Win")]
    [InlineData(true, false, false, true, "Frozen")] // a frozen figure holds still even when walking
    [InlineData(false, false, false, false, "Speed", true)]
    public void The_animator_flags_choose_the_figures_motion(bool walking, bool finished, bool win, bool iced, string state, bool speed = false)
    {
        using var f = new ClientFixture();
        var me = NewFigure(f);
        var animator = me.GetComponent<Animator>()!;
        animator.SetBool("Walking", walking);
        animator.SetBool("Finished", finished);
        animator.SetBool("Win", win);
        // Ice and speed are not animator flags: the motion follows the colour of the effect
        // images. White is opaque, so the effect counts as showing, and the row with ice and
        // Walking both on gives Frozen.
        if (iced) me.Find("Freeze_Effect")!.GetComponent<Image>()!.Color = Color.White;
        if (speed) me.Find("Speed_Effect")!.GetComponent<Image>()!.Color = Color.White;
        f.Engine.Step(2);
        Assert.Equal(state, animator.CurrentState);
    }

    [Fact]
    public void A_walking_figure_swings_its_legs_and_bobs_while_a_paused_game_stops_it()
    {
        using var f = new ClientFixture();
        var me = NewFigure(f);
        me.GetComponent<Animator>()!.SetBool("Walking", true);
        var leg = me.FindDeep("LLeg")!.Transform;
        var rig = me.Find("player")!.Transform;
        // Values are rounded to whole degrees and whole units before they are collected, so tiny
        // float changes do not pass for movement.
        var angles = new HashSet<int>();
        var heights = new HashSet<int>();
        for (var i = 0; i < 40; i++)
        {
            f.Engine.Step(1);
            angles.Add((int)MathF.Round(leg.LocalRotation));
            heights.Add((int)MathF.Round(rig.AnchoredPosition.Y));
        }
        // Over 40 steps the leg must pass through at least four different angles and the rig
        // through at least two heights; a leg that jumps between two poses would fail.
        Assert.True(angles.Count > 3 && heights.Count > 1, $"angles {string.Join(",", angles)} heights {string.Join(",", heights)}");

        // With a time scale of 0 the steps still run but no game time passes, so the leg must keep
        // exactly the same rotation and position.
        f.Engine.Time.TimeScale = 0;
        var before = (leg.LocalRotation, leg.AnchoredPosition);
        f.Engine.Step(10);
        Assert.Equal(before, (leg.LocalRotation, leg.AnchoredPosition));
        f.Engine.Time.TimeScale = 1;
    }

    [Fact]
    public void The_effects_start_hidden_and_the_ice_break_clip_plays_on_its_overlay()
    {
        using var f = new ClientFixture();
        var me = NewFigure(f);
        // Two ways of hiding are in use: the freeze and speed effects are transparent, while the
        // mine, the network text and the ice breaker are scaled to zero. Code that shows one of
        // them has to undo the right one.
        Assert.Equal(0, me.Find("Freeze_Effect")!.GetComponent<Image>()!.Color.A);
        Assert.Equal(0, me.Find("Speed_Effect")!.GetComponent<Image>()!.Color.A);
        Assert.Equal(0, me.Find("MinesOne")!.Transform.LocalScale.X);
        Assert.Equal(0, me.FindDeep("netText")!.Transform.LocalScale.X);
        var breaker = me.Find("FreezeBreaker_Effect")!;
        Assert.Equal(0, breaker.Transform.LocalScale.X);
        // The overlay starts with a scale of zero, so it has to be given its size before the clip
        // can be seen.
        breaker.Transform.LocalScale = Vec3.One;
        Assert.True(breaker.GetComponent<Animation>()!.Play("ice-breake"));
        breaker.GetComponent<Animator>()!.SetBool("BreakIce", true);
        // After 60 steps the overlay must have faded out by itself; the alpha is compared to three
        // decimals because the fade may end a hair away from zero.
        f.Engine.Step(60);
        Assert.Equal(0, breaker.GetComponent<Image>()!.Color.A, 3);
        Assert.True(me.Find("MinesOne")!.GetComponent<Animation>()!.Has("minesone_open"));
        Assert.True(me.Find("MinesOne")!.GetComponent<Animation>()!.Has("minesone_close"));
    }
}
