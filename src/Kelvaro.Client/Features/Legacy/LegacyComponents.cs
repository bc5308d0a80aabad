using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Legacy;

/// <summary>
/// A wandering decoration: after a wait of a whole number of seconds (0–19) it drifts towards a
/// random point within ±<see cref="RndRangeX"/>, ±<see cref="RndRangeY"/> of where it started,
/// slowing as it nears it, then picks the next point, facing the way it goes.
/// </summary>
public sealed class RandomDrift : Component
{
    public float RndRangeX = 100, RndRangeY = 60;
    /// <summary>Fraction of the remaining distance covered per second.</summary>
    public float Speed = 1;
    public float TimerSpeed = 1;
    public int TimeToMove;
    public Vec2 Origin, Target;
    public float Timer;
    /// <summary>Made by the scene for tests; the shared generator otherwise.</summary>
    public Random Rng = Random.Shared;

    protected override void Start()
    {
        Origin = GameObject.Transform.AnchoredPosition;
        TimeToMove = Rng.Next(0, 20);
        Target = Pick();
        GameObject.Transform.AnchoredPosition = Target;
        Target = Pick();
    }

    private Vec2 Pick() => Origin + new Vec2((float)(Rng.NextDouble() * 2 - 1) * RndRangeX, (float)(Rng.NextDouble() * 2 - 1) * RndRangeY);

    protected override void Update()
    {
        var dt = Engine.Time.DeltaTime;
        Timer += dt * TimerSpeed;
        if (Timer < TimeToMove) return;
        var at = GameObject.Transform.AnchoredPosition;
        var f = Math.Min(1, dt * Speed);
        at += (Target - at) * f;
        GameObject.Transform.AnchoredPosition = at;
        if ((Target - at).Length > 0.01f) return;
        var next = Pick();
        // Turn about the vertical axis when the next point lies to the left.
        if (next.X < at.X)
        {
            var s = GameObject.Transform.LocalScale;
            GameObject.Transform.LocalScale = s with { X = -s.X };
        }
        Target = next;
        Timer = 0;
    }
}

/// <summary>An open/close panel: <see cref="Open"/> is the animator flag "IsOpen"; a change plays the panel's sound.</summary>
public sealed class QuestController : Component
{
    public AudioSource? Sound;

    public bool Open
    {
        get => GameObject.GetComponent<Animator>()?.GetBool("IsOpen") == true;
        set
        {
            var animator = GameObject.GetComponent<Animator>();
            if (animator == null || animator.GetBool("IsOpen") == value) return;
            animator.SetBool("IsOpen", value);
            (Sound ?? GameObject.GetComponent<AudioSource>())?.Play();
        }
    }
}

/// <summary>A component kept for scenes that carry it; it does nothing.</summary>
public sealed class TestSocketIO : Component
{
}
