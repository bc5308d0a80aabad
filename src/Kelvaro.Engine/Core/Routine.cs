using System.Collections;

namespace Kelvaro.Engine;

/// <summary>What a routine waits for before it resumes. <c>yield return null</c> waits one frame.</summary>
public abstract class Wait
{
    /// <summary>Resume at the next fixed step.</summary>
    public static readonly Wait FixedStep = new WaitFixedStep();
    /// <summary>Resume after drawing, at the end of this frame's work.</summary>
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();

    /// <summary>Wait the given seconds of game time; never ends while the time scale is 0.</summary>
    public static Wait Seconds(double seconds) => new WaitSeconds(seconds, scaled: true);
    /// <summary>Wait the given seconds of real time, whatever the time scale.</summary>
    public static Wait Realtime(double seconds) => new WaitSeconds(seconds, scaled: false);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
    public static Wait While(Func<bool> condition) => new WaitUntil(() => !condition());
    /// <summary>Resume when a task completes (its continuation comes back on the UI thread).</summary>
    public static Wait For(Task task) => new WaitUntil(() => task.IsCompleted);
}

internal sealed class WaitSeconds(double seconds, bool scaled) : Wait
{
    public double Remaining = seconds;
    public readonly bool Scaled = scaled;
}

internal sealed class WaitFixedStep : Wait;
internal sealed class WaitEndOfFrame : Wait;
internal sealed class WaitUntil(Func<bool> condition) : Wait
{
    public readonly Func<bool> Condition = condition;
}

/// <summary>A running routine. Yield another routine, an IEnumerator or a Wait from a routine body.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    internal object? Waiting;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool Running { get; private set; } = true;

    public void Stop()
    {
        if (!Running) return;
        Running = false;
        _stack.Clear();
        Owner.Routines.Remove(this);
    }

    /// <summary>Advance until the next wait; false once finished.</summary>
    internal bool Step()
    {
        while (Running && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Error($"routine on \"{Owner.GameObject.Name}\" failed: {ex}");
                Stop();
                return false;
            }
            if (!Running) return false;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine other when other.Running:
                    Waiting = Wait.Until(() => !other.Running);
                    return true;
                case Routine:
                    continue;
                case WaitSeconds ws:
                    Waiting = new WaitSeconds(ws.Remaining, ws.Scaled);
                    return true;
                default:
                    Waiting = y;
                    return true;
            }
        }
        Running = false;
        Owner.Routines.Remove(this);
        return false;
    }
}

/// <summary>Resumes routines in the frame phases they wait for.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _active = [];
    private readonly List<Routine> _pending = [];

    internal void Start(Routine r, bool inFrame)
    {
        // A routine runs to its first wait at once, as the caller expects. Started during a
        // frame it resumes from the next one; started between frames, from the next frame too.
        if (r.Step()) (inFrame ? _pending : _active).Add(r);
    }

    public int Count => _active.Count + _pending.Count;

    private void Absorb()
    {
        if (_pending.Count == 0) return;
        _active.AddRange(_pending);
        _pending.Clear();
    }

    // Routines started during a phase join at its end, so "wait a frame" really waits for the next one.
    internal void RunFrame(double scaledDelta, double realDelta)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (!r.Running || !r.Owner.IsActiveAndEnabledForRoutines) continue;
            var ready = r.Waiting switch
            {
                null => true,
                WaitSeconds ws => Tick(ws, scaledDelta, realDelta),
                WaitUntil wu => SafeCondition(r, wu),
                _ => false,
            };
            if (ready && !r.Step()) r.Stop();
        }
        _active.RemoveAll(r => !r.Running);
        Absorb();
    }

    internal void RunPhase<TWait>() where TWait : Wait
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.Running && r.Waiting is TWait && r.Owner.IsActiveAndEnabledForRoutines && !r.Step()) r.Stop();
        }
        _active.RemoveAll(r => !r.Running);
        Absorb();
    }

    private static bool Tick(WaitSeconds ws, double scaled, double real)
    {
        ws.Remaining -= ws.Scaled ? scaled : real;
        return ws.Remaining <= 0;
    }

    private static bool SafeCondition(Routine r, WaitUntil wu)
    {
        try { return wu.Condition(); }
        catch (Exception ex)
        {
            Log.Error($"routine condition on \"{r.Owner.GameObject.Name}\" failed: {ex.Message}");
            r.Stop();
            return false;
        }
    }
}
