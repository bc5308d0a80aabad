/*
 * Checks clips, animators, layout groups and masks by building a few objects in a fresh
 * TestEngine, stepping it, and reading back transforms or recorded clips. The clips write plain
 * numbers into scale or rotation, so the value found afterwards tells which clip ran and how far
 * it got. Expected layout positions are worked out by hand from sizes, padding and spacing.
 */
namespace Kelvaro.Engine.Tests;

public class ClipAndLayoutTests
{
    /// <summary>
    /// The scale falls from 1 to 0 as t goes from 0 to 1, so a scale of zero means the clip reached
    /// its end. It writes only to the object it is given, so tests can share it.
    /// </summary>
    private static readonly AnimationClip Shrink = new("shrink", 0.25f, (o, t) => o.Transform.LocalScale = new Vec3(1 - t, 1 - t, 1 - t));

    [Fact]
    public void Clips_registered_with_the_engine_play_on_every_animation_and_an_own_clip_of_the_name_comes_first()
    {
        using var t = new TestEngine();
        t.Engine.Clips.Register(Shrink);
        var a = new GameObject("A").AddComponent<Animation>();
        var b = new GameObject("B").AddComponent<Animation>()
            .Add(new AnimationClip("shrink", 0.25f, (o, _) => o.Transform.LocalScale = new Vec3(2, 2, 2)));
        // A has no clip of its own and falls back on the engine's, ending at scale 0. B's own clip
        // of the same name holds the scale at 2, so the two results cannot be confused.
        Assert.True(a.Play("shrink") && b.Play("shrink"));
        // 30 frames of 1/30 s make one second, well past the clip's 0.25 s.
        t.Engine.Step(30, 1 / 30.0);
        Assert.Equal((Vec3.Zero, new Vec3(2, 2, 2)), (a.GameObject.Transform.LocalScale, b.GameObject.Transform.LocalScale));
        Assert.Contains("shrink", a.ClipNames);
        Assert.False(a.Play("show_scale"));     // nothing of the game's is built in
    }

    [Fact]
    public void Clips_follow_game_time_unless_told_otherwise()
    {
        using var t = new TestEngine();
        var o = new GameObject("Panel");
        var anim = o.AddComponent<Animation>().Add(Shrink);
        anim.Play("shrink");
        // With game time stopped, 60 frames must leave the clip unfinished. Switching the same
        // animation to unscaled time then lets it run out without a new Play.
        t.Engine.Time.TimeScale = 0;
        t.Engine.Step(60);
        Assert.True(anim.IsPlaying);
        anim.UnscaledTime = true;
        t.Engine.Step(60);
        Assert.Equal(Vec3.Zero, o.Transform.LocalScale);
    }

    [Fact]
    public void An_animator_plays_the_state_its_flags_select()
    {
        using var t = new TestEngine();
        var o = new GameObject("Me");
        var walk = new AnimationClip("walk", 1, (g, p) => g.Transform.LocalRotation = 10, loop: true);
        var idle = new AnimationClip("idle", 1, (g, p) => g.Transform.LocalRotation = 0, loop: true);
        // Once the flag is set both conditions hold, as Idle's is true at all times. Walking is
        // added first and must win, so the order of the State calls matters.
        var animator = o.AddComponent<Animator>()
            .State("Walking", a => a.GetBool("Walking"), walk)
            .State("Idle", _ => true, idle);
        t.Engine.Step(2);
        Assert.Equal("Idle", animator.CurrentState);
        animator.SetBool("Walking", true);
        t.Engine.Step(2);
        Assert.Equal("Walking", animator.CurrentState);
        Assert.Equal(10, o.Transform.LocalRotation);
    }

    [Fact]
    public void A_clip_sampled_at_a_lower_rate_holds_its_pose_between_samples_in_an_animator_and_an_animation()
    {
        using var t = new TestEngine();
        // At 20 samples a second a full turn of 360 degrees advances in steps of 18, each held for
        // about three frames at 60 frames a second.
        var clip = new AnimationClip("breathe", 1, (g, p) => g.Transform.LocalRotation = p * 360, loop: true, samplesPerSecond: 20);
        var byAnimator = new GameObject("A");
        byAnimator.AddComponent<Animator>().State("Idle", _ => true, clip);
        var byAnimation = new GameObject("B");
        byAnimation.AddComponent<Animation>().Add(clip).Play("breathe");
        // Both objects live in one engine, so the second has already run 60 frames when its turn
        // comes. The clip loops, so it still goes through a whole turn.
        foreach (var o in new[] { byAnimator, byAnimation })
        {
            var poses = new List<float>();
            for (var i = 0; i < 60; i++)
            {
                t.Engine.Frame(1 / 60.0);
                poses.Add(o.Transform.LocalRotation);
            }
            // 60 frames of a second: 20 poses, each a twentieth of the turn on from the last.
            var distinct = poses.Distinct().ToList();
            // One pose more or less is allowed for where the sampling falls at the ends of the
            // second.
            Assert.InRange(distinct.Count, 19, 21);
            // Adding 360 before the remainder handles the wrap: from 342 to 0 gives (0 - 342 +
            // 360) % 360 = 18.
            for (var i = 1; i < distinct.Count; i++)
                Assert.InRange((distinct[i] - distinct[i - 1] + 360) % 360, 17.9f, 18.1f);
        }
    }

    [Fact]
    public void Layout_groups_place_their_active_children()
    {
        using var t = new TestEngine();
        var column = new GameObject("Column");
        column.Transform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(200, 400));
        var v = column.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 10;
        v.PaddingTop = 5;
        var rows = Enumerable.Range(0, 3).Select(i =>
        {
            var r = new GameObject($"r{i}", column);
            r.Transform.SizeDelta = new Vec2(50, 40);
            return r;
        }).ToArray();
        // Still a child of the column, but it must take up neither its height nor its spacing.
        rows[1].SetActive(false);

        var grid = new GameObject("Grid");
        grid.Transform.Place(new Vec2(0, 0), new Vec2(0, 0), new Vec2(330, 300), pivot: new Vec2(0, 0));
        var g = grid.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vec2(100, 50);
        g.CellSpacing = new Vec2(10, 10);
        // Three cells and two gaps need 3 * 100 + 2 * 10 = 320, which fits the width of 330.
        g.ConstraintCount = 3;
        g.CenterRows = false;
        var cells = Enumerable.Range(0, 4).Select(i => new GameObject($"c{i}", grid)).ToArray();

        t.Engine.Step(1);
        // Column: stretched to the width, stacked from the top, the inactive row skipped.
        Assert.Equal(new Vec2(200, 40), rows[0].Transform.Size);
        // Y is measured from the column's middle, so its top is at 200. Less 5 of padding and half
        // a row, the centre is at 175.
        Assert.Equal(200 - 5 - 20, rows[0].Transform.LocalPosition.Y);
        // One row and one gap further down gives 125. Had the inactive row counted, it would be
        // 75.
        Assert.Equal(200 - 5 - 40 - 10 - 20, rows[2].Transform.LocalPosition.Y);
        // Grid: three to a row, the fourth starting the second row.
        Assert.Equal(new Vec2(50, 275), cells[0].Transform.LocalPosition);
        // X is 2 * (100 + 10) + 50 = 270, and Y is the grid's height of 300 less half a cell, 275.
        Assert.Equal(new Vec2(270, 275), cells[2].Transform.LocalPosition);
        // The second row lies one cell and one gap lower: 275 - 50 - 10 = 215.
        Assert.Equal(new Vec2(50, 215), cells[3].Transform.LocalPosition);
    }

    [Fact]
    public void An_object_with_two_masks_leaves_the_clip_as_it_found_it_for_what_is_drawn_after()
    {
        using var t = new TestEngine();
        var list = Ui.Image(null, "List", Vec2.Zero, new Vec2(300, 300), new Vec2(200, 200));
        list.GameObject.AddComponent<RectMask>();
        // The second mask is the point of the test: a clip undone only once for two masks would
        // still cut the image drawn after the list.
        list.GameObject.AddComponent<RectMask>();
        Ui.Image(list.GameObject, "Row", Vec2.Half, Vec2.Zero, new Vec2(100, 40));
        Ui.Image(null, "After", Vec2.Zero, new Vec2(900, 500), new Vec2(100, 100));
        // Must be on before the step, because the clips are noted as the frame draws.
        t.Backend.RecordClips = true;
        t.Engine.Step(1);
        var canvas = new Rect(0, 0, 1280, 720);
        // Three draws in tree order: the list at 0, its row at 1, the later image at 2.
        Assert.Equal(3, t.Backend.ClipPerDraw.Count);
        Assert.NotEqual(canvas, t.Backend.ClipPerDraw[1]);   // the row inside the list is clipped to it
        Assert.Equal(canvas, t.Backend.ClipPerDraw[2]);      // the image after the list is not
    }
}
