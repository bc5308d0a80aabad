namespace Kelvaro.Engine;

/// <summary>Frame timing: scaled game time, real time, and the fixed step.</summary>
public sealed class GameTime
{
    private float _timeScale = 1;

    internal double FixedAccumulator;

    /// <summary>Multiplier of game time; 0 stops scaled motion and scaled waits.</summary>
    public float TimeScale { get => _timeScale; set => _timeScale = Math.Max(0, value); }
    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; internal set; }
    /// <summary>Real seconds since start.</summary>
    public double RealTime { get; internal set; }
    /// <summary>Seconds of game time per fixed step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Most fixed steps run in one frame, so a long stall cannot snowball.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 10;
    public long FrameCount { get; internal set; }
}
