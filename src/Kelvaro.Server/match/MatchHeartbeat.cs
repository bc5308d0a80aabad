using System.Diagnostics;

namespace Kelvaro.Server.Match;

/// <summary>When the match loop last ran a tick: the health check tells a stalled or dead loop by it.</summary>
public sealed class MatchHeartbeat
{
    private long _last = Stopwatch.GetTimestamp();

    public void Beat() => Volatile.Write(ref _last, Stopwatch.GetTimestamp());

    /// <summary>The time since the last tick (since the server started, before the first).</summary>
    public TimeSpan Since => Stopwatch.GetElapsedTime(Volatile.Read(ref _last));
}
