using System.Collections;

namespace Kelvaro.Client.Autopilot;

/// <summary>
/// Routes that bring the game to a screen and then leave it alone, for measuring what an idle
/// screen costs (<c>./kelvaro bench idle</c>): once there they say "holding: NAME" and press nothing
/// more until the process is ended (or the step's time runs out). Not part of <c>--route all</c>.
/// </summary>
public abstract class HoldRoute : AutopilotRoute
{
    /// <summary>What is held, as the "holding:" line names it.</summary>
    protected abstract string Holds { get; }
    public override bool InAll => false;
    public override int Order => 900;

    public override IEnumerator Run(Autopilot pilot)
    {
        yield return Reach(pilot);
        if (pilot.Finished) yield break;
        // Whatever opened on the way has finished moving before the idle time starts.
        yield return pilot.Pause(1.5);
        pilot.Say("holding: " + Holds);
        // Every few seconds, the frames run and drawn so far: whoever measures reads the rate of both.
        var next = pilot.Now;
        pilot.Engine.Renderer.TrackChanges = true;
        while (!pilot.Finished)
        {
            if (pilot.Now >= next)
            {
                var s = pilot.Engine.Stats;
                var changed = pilot.Engine.Renderer.LastChange is { } o ? Path(o) : "-";
                pilot.Say(FormattableString.Invariant($"frames: {pilot.Engine.Time.FrameCount} run, {s.FramesDrawn} drawn ({s.PartialFrames} in part) at {pilot.Engine.Backend.Now:0.000} s; last change: {changed}, area {Area(pilot.Engine.Renderer.LastChangedArea)}"));
                next += 5;
            }
            yield return null;
        }
    }

    private static string Area(float? pixels) => pixels is { } p ? FormattableString.Invariant($"{p / 1000:0} k pixels") : "all";

    private static string Path(Kelvaro.Engine.GameObject o) => o.Parent is { } p ? Path(p) + "/" + o.Name : o.Name;

    /// <summary>Brings the game from the hub to the screen held.</summary>
    protected abstract IEnumerator Reach(Autopilot pilot);
}

/// <summary>"hold-hub": the hub with nothing open.</summary>
public sealed class HoldHubRoute : HoldRoute
{
    public override string Name => "hold-hub";
    public override string Summary => "sit at the hub, pressing nothing (for the idle benchmark)";
    protected override string Holds => "hub";
    protected override IEnumerator Reach(Autopilot pilot) => pilot.CloseNotices();
}

/// <summary>"hold-panel": the hub's power panel open.</summary>
public sealed class HoldPanelRoute : HoldRoute
{
    public override string Name => "hold-panel";
    public override string Summary => "open the power panel and leave it open (for the idle benchmark)";
    protected override string Holds => "panel";

    protected override IEnumerator Reach(Autopilot pilot)
    {
        var pressed = false;
        var open = false;
        yield return pilot.WaitFor(() => pressed || (pressed = pilot.TryPress("Powers_Btn")), "the powers button", 20);
        yield return pilot.WaitFor(() => pilot.Pointer.Visible("Shop_Menu") is { } m && m.Transform.LocalScale.X > 0.95f, "the power panel", 10, ok => open = ok);
        if (!open) pilot.Fail("the power panel did not open");
    }
}

/// <summary>"hold-stages": the stage list.</summary>
public sealed class HoldStagesRoute : HoldRoute
{
    public override string Name => "hold-stages";
    public override string Summary => "open the stage list and stay there (for the idle benchmark)";
    protected override string Holds => "stages";
    protected override IEnumerator Reach(Autopilot pilot) => pilot.OpenStages();
}

/// <summary>
/// "hold-match": a match against whoever the server finds (a bot on the embedded server), its
/// first question on screen; from there the player answers nothing and the match runs on by
/// itself (the opponent's answers, the questions that time out, the waits between them).
/// </summary>
public sealed class HoldMatchRoute : HoldRoute
{
    public override string Name => "hold-match";
    public override string Summary => "start a match and answer nothing from its first question on (for the idle benchmark)";
    protected override string Holds => "match";

    protected override IEnumerator Reach(Autopilot pilot)
    {
        yield return pilot.OpenStages();
        yield return pilot.PickStage();
        var matched = false;
        yield return pilot.FindOpponent(ok => matched = ok);
        if (!matched) { pilot.Fail("no opponent found"); yield break; }
        var asked = false;
        yield return pilot.WaitFor(() => !string.IsNullOrEmpty(pilot.Text("Question")), "the first question", 60, ok => asked = ok);
        if (!asked) pilot.Fail("the match asked no question");
    }
}
