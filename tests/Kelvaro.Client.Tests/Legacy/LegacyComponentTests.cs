/*
 * Steps the engine through frames and checks two card mode components by what they leave on their
 * objects: position and facing for RandomDrift, scale, animator flag and sound count for
 * QuestController. The first is built on a bare scene with its own settings; the second is taken
 * from the registered grid scene.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Legacy;

/// <summary>The card mode's small components: the wandering decoration and the open/close panel.</summary>
public sealed class LegacyComponentTests : GameTest
{
    [Fact]
    public void The_wanderer_stays_within_its_range_keeps_moving_and_faces_the_way_it_goes()
    {
        using var f = new ClientFixture();
        f.Engine.Scenes.Register("wander", _ => { });
        f.Engine.Scenes.Load("wander");
        f.Engine.Step(1);
        var o = Ui.Node(null, "Star", Vec2.Half, new Vec2(100, 50), new Vec2(40, 40));
        var w = o.AddComponent<RandomDrift>();
        // A fixed seed gives the same walk on each run, so the counts at the end don't vary by
        // chance.
        w.Rng = new Random(5);
        w.RndRangeX = 80;
        w.RndRangeY = 30;
        w.Speed = 4;
        w.TimerSpeed = 50; // the waits pass quickly
        var seen = new HashSet<Vec2>();
        var turns = 0;
        var facing = 1f;
        // 6000 frames of 1/60 second are 100 seconds of game time.
        for (var i = 0; i < 6000; i++)
        {
            f.Engine.Frame(1.0 / 60);
            var at = o.Transform.AnchoredPosition;
            // The range is measured from the starting point (100, 50): X stays in 20 to 180 and Y
            // in 20 to 80, with 0.001 left for float rounding.
            Assert.InRange(at.X, 100 - 80.001f, 100 + 80.001f);
            Assert.InRange(at.Y, 50 - 30.001f, 50 + 30.001f);
            seen.Add(w.Target);
            if (MathF.Sign(o.Transform.LocalScale.X) != facing)
            {
                facing = MathF.Sign(o.Transform.LocalScale.X);
                turns++;
                // It turned to face the left: its next point lies to the left.
                if (facing < 0) Assert.True(w.Target.X < at.X);
            }
        }
        Assert.InRange(w.TimeToMove, 0, 19);
        Assert.True(seen.Count > 5, $"only {seen.Count} targets");
        Assert.True(turns > 0);
    }

    [Fact]
    public void The_panel_opens_and_closes_by_its_flag_with_a_sound_only_on_a_change()
    {
        // The grid's "how to play" panel.
        using var f = new ClientFixture();
        LegacyScenes.Register(f.Engine.Scenes);
        ClientState.State.Token = "tok";
        f.Engine.Scenes.Load(LegacyMode.GridScene);
        f.Engine.Step(2);
        var panel = f.Engine.Scenes.Find("Help")!;
        var q = panel.GetComponent<QuestController>()!;
        long played = 0;
        Assert.False(q.Open);
        Assert.Equal(0, panel.Transform.LocalScale.X);
        // (value set, sounds played so far)
        foreach (var (value, sounds) in new[] { (true, 1), (true, 1), (false, 2), (false, 2), (true, 3) })
        {
            // The engine's counter covers every sound so far, so only the growth during this step
            // is added.
            var before = f.Engine.Stats.SoundsPlayed;
            q.Open = value;
            Assert.Equal(value, q.Open);
            Assert.Equal(value, panel.GetComponent<Animator>()!.GetBool("IsOpen"));
            f.Engine.Step(30);
            Assert.Equal(value ? 1 : 0, panel.Transform.LocalScale.X, 2);
            played += f.Engine.Stats.SoundsPlayed - before;
            Assert.Equal(sounds, played);
        }
    }
}
