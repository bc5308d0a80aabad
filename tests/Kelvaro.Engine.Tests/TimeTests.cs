/*
 * Checks when routines resume and on which thread or engine awaited code goes on. Most tests take
 * an engine and a component from Setup, start routines on the component and step a known number of
 * frames of known length, so that game time is exact and no real clock is involved. The last two
 * use real tasks and threads instead, and check that a continuation comes back to the right thread
 * or still finds its own engine.
 */
using System.Collections;

namespace Kelvaro.Engine.Tests;

public class TimeTests
{
    private sealed class Runner : Component;

    /// <summary>
    /// The engine comes first because the new object joins the current one. The caller owns the
    /// engine and has to dispose it, which the tests do with a using on the returned value.
    /// </summary>
    private static (TestEngine, Runner) Setup()
    {
        var t = new TestEngine();
        var r = new GameObject("runner").AddComponent<Runner>();
        return (t, r);
    }

    /// <summary>
    /// Calls done in the same resume that ends the wait, so a flag set there shows the frame in
    /// which the wait was over.
    /// </summary>
    private static IEnumerator After(Wait wait, Action done)
    {
        yield return wait;
        done();
    }

    [Fact]
    public void Scaled_waits_stop_while_the_time_scale_is_zero_and_real_waits_do_not()
    {
        var (t, r) = Setup();
        using var _ = t;
        bool scaledDone = false, realDone = false;
        r.StartRoutine(After(Wait.Seconds(1), () => scaledDone = true));
        r.StartRoutine(After(Wait.Realtime(1), () => realDone = true));
        t.Engine.Time.TimeScale = 0;
        t.Engine.Step(90, 1 / 60.0);          // 1.5 s of real time
        Assert.True(realDone);
        Assert.False(scaledDone);
        t.Engine.Time.TimeScale = 1;
        // Nothing was counted while the scale was 0, so the full second is still to come: 60
        // frames, and one more as room for rounding.
        t.Engine.Step(61, 1 / 60.0);
        Assert.True(scaledDone);
    }

    [Fact]
    public void Waits_end_on_time_not_a_frame_early()
    {
        var (t, r) = Setup();
        using var _ = t;
        var done = false;
        r.StartRoutine(After(Wait.Seconds(0.5), () => done = true));
        // Half a second is 30 frames. After 29 the wait must still hold, and after 31 it must be
        // over, which leaves a frame of slack on either side.
        t.Engine.Step(29, 1 / 60.0);
        Assert.False(done);
        t.Engine.Step(2, 1 / 60.0);
        Assert.True(done);
    }

    [Fact]
    public void Fixed_step_waits_resume_once_per_fixed_step_of_game_time()
    {
        var (t, r) = Setup();
        using var _ = t;
        var steps = 0;
        IEnumerator Count()
        {
            while (true)
            {
                yield return Wait.FixedStep;
                steps++;
            }
        }
        r.StartRoutine(Count());
        t.Engine.Step(10, 0.1);               // 1 s of game time at 0.02 s a step
        // A frame of 0.1 s holds five steps of 0.02 s, so the routine resumes several times per
        // frame and ten frames make 50. The 49 allows for rounding that holds back the last step.
        Assert.InRange(steps, 49, 50);
        t.Engine.Time.TimeScale = 0;
        var frozen = steps;
        t.Engine.Step(10, 0.1);
        Assert.Equal(frozen, steps);
    }

    [Fact]
    public void A_frame_wait_resumes_on_the_next_frame_and_routines_end_with_their_object()
    {
        var (t, r) = Setup();
        using var _ = t;
        var ticks = 0;
        IEnumerator Loop()
        {
            while (true) { ticks++; yield return null; }
        }
        r.StartRoutine(Loop());
        Assert.Equal(1, ticks);                 // runs to its first wait at once
        t.Engine.Step(3);
        Assert.Equal(4, ticks);
        GameObject.Destroy(r.GameObject);
        t.Engine.Step(3);
        Assert.Equal(4, ticks);
        // The routine has to be gone from the engine's list, not merely left without further
        // resumes.
        Assert.Equal(0, t.Engine.Routines.Count);
    }

    [Fact]
    public void Stopping_one_routine_leaves_the_others()
    {
        var (t, r) = Setup();
        using var _ = t;
        bool a = false, b = false;
        var ra = r.StartRoutine(After(Wait.Seconds(0.1), () => a = true));
        r.StartRoutine(After(Wait.Seconds(0.1), () => b = true));
        r.StopRoutine(ra);
        t.Engine.Step(10);
        Assert.False(a);
        Assert.True(b);
    }

    [Fact]
    public void Await_in_game_code_resumes_on_the_ui_thread()
    {
        using var t = new TestEngine();
        var ui = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        async void Work()
        {
            // The sleep keeps the task unfinished when it is awaited, so that Work really suspends
            // and has to be resumed.
            await Task.Run(() => Thread.Sleep(20));
            resumedOn = Environment.CurrentManagedThreadId;
        }
        Work();
        Assert.True(t.Engine.RunUntil(() => resumedOn != null, 5));
        // A continuation on a pool thread would also have ended RunUntil, so this comparison is
        // what proves the return to the starting thread.
        Assert.Equal(ui, resumedOn);
    }

    [Fact]
    public async Task Each_flow_keeps_the_engine_it_made_across_awaits_that_resume_on_other_threads()
    {
        // Several flows side by side, each with its engine, each hopping from thread to thread: a
        // thread's own slot would hand a flow whichever engine last ran on that thread, or none.
        static async Task<string?> Flow(int n)
        {
            using var engine = new EngineHost(new HeadlessBackend());
            for (var i = 0; i < 25; i++)
            {
                // ConfigureAwait(false) lets the rest of the loop go on from a pool thread, so the
                // checks below run after a possible change of thread.
                await Task.Delay(1).ConfigureAwait(false);
                if (EngineHost.CurrentOrNull != engine) return $"flow {n}, hop {i}: another engine or none";
                var made = new GameObject("made after a hop");
                if (made.Engine != engine) return $"flow {n}, hop {i}: a new object went to another engine";
                engine.Frame(1.0 / 60);
            }
            return null;
        }
        // Eight flows share the pool at once. Each returns null or its first fault as text, so a
        // failure names the flow and the hop.
        var faults = await Task.WhenAll(Enumerable.Range(0, 8).Select(n => Task.Run(() => Flow(n))));
        Assert.All(faults, Assert.Null);
    }
}
