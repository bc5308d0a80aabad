#pragma warning disable CS8981 // the card mode's components keep their lower-case names
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>
/// A wandering decoration: after a wait of a whole number of seconds (0–19) it drifts towards a
/// random point within ±<see cref="rndRangeX"/>, ±<see cref="rndRangeY"/> of where it started,
/// slowing as it nears it, then picks the next point, facing the way it goes.
/// </summary>
public sealed class move_random : Component
{
    public float rndRangeX = 100, rndRangeY = 60;
    /// <summary>Fraction of the remaining distance covered per second.</summary>
    public float speed = 1;
    public float timerSpeed = 1;
    public int timeToMove;
    public Vec2 origin, target;
    public float timer;
    /// <summary>Made by the scene for tests; the shared generator otherwise.</summary>
    public Random rng = Random.Shared;

    protected override void Start()
    {
        origin = GameObject.Transform.AnchoredPosition;
        timeToMove = rng.Next(0, 20);
        target = Pick();
        GameObject.Transform.AnchoredPosition = target;
        target = Pick();
    }

    private Vec2 Pick() => origin + new Vec2((float)(rng.NextDouble() * 2 - 1) * rndRangeX, (float)(rng.NextDouble() * 2 - 1) * rndRangeY);

    protected override void Update()
    {
        var dt = Engine.Time.DeltaTime;
        timer += dt * timerSpeed;
        if (timer < timeToMove) return;
        var at = GameObject.Transform.AnchoredPosition;
        var f = Math.Min(1, dt * speed);
        at += (target - at) * f;
        GameObject.Transform.AnchoredPosition = at;
        if ((target - at).Length > 0.01f) return;
        var next = Pick();
        // Turn about the vertical axis when the next point lies to the left.
        if (next.X < at.X)
        {
            var s = GameObject.Transform.LocalScale;
            GameObject.Transform.LocalScale = s with { X = -s.X };
        }
        target = next;
        timer = 0;
    }
}

/// <summary>An open/close panel: <see cref="Open"/> is the animator flag "IsOpen"; a change plays the panel's sound.</summary>
public sealed class QuestController : Component
{
    public AudioSource? sound;

    public bool Open
    {
        get => GameObject.GetComponent<Animator>()?.GetBool("IsOpen") == true;
        set
        {
            var animator = GameObject.GetComponent<Animator>();
            if (animator == null || animator.GetBool("IsOpen") == value) return;
            animator.SetBool("IsOpen", value);
            (sound ?? GameObject.GetComponent<AudioSource>())?.Play();
        }
    }
}

/// <summary>A component kept for scenes that carry it; it does nothing.</summary>
public sealed class TestSocketIO : Component
{
}
