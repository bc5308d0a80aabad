using System.Collections.Concurrent;

namespace Kelvaro.Server.Accounts;

/// <summary>
/// Failed logins counted per account and caller address, answered with a growing wait rather than a
/// wall: after <see cref="GuardSettings.LoginFreeFailures"/> failures from one address, the next try
/// from it waits one second after the last failure, then two, four, … up to
/// <see cref="GuardSettings.LoginMaxDelaySeconds"/>. Other addresses (the owner's) are not held back,
/// and a success or a quiet spell of twice the longest wait forgets the count. Kept per node.
/// </summary>
public sealed class LoginThrottle(GuardSettings settings)
{
    private const int MaxEntries = 100_000;
    private readonly ConcurrentDictionary<string, (int Failures, long LastAt)> _failed = new(StringComparer.Ordinal);

    private long MaxDelayMs => settings.LoginMaxDelaySeconds * 1000L;

    private long DelayMs(int failures)
    {
        var over = failures - settings.LoginFreeFailures;
        if (over < 0)
            return 0;
        return over >= 31 ? MaxDelayMs : Math.Min(MaxDelayMs, 1000L << over);
    }

    /// <summary>How long the key must still wait before its next try (zero: it may try now).</summary>
    public TimeSpan Wait(string key, long now)
    {
        if (!_failed.TryGetValue(key, out var f) || now - f.LastAt > 2 * MaxDelayMs)
            return TimeSpan.Zero;
        var left = f.LastAt + DelayMs(f.Failures) - now;
        return left > 0 ? TimeSpan.FromMilliseconds(left) : TimeSpan.Zero;
    }

    public void Failed(string key, long now)
    {
        if (_failed.Count >= MaxEntries)
            Forget(now);
        _failed.AddOrUpdate(key, (1, now), (_, f) => (now - f.LastAt > 2 * MaxDelayMs ? 1 : f.Failures + 1, now));
    }

    public void Succeeded(string key) => _failed.TryRemove(key, out _);

    private void Forget(long now)
    {
        foreach (var (key, f) in _failed)
            if (now - f.LastAt > 2 * MaxDelayMs)
                _failed.TryRemove(key, out _);
        // still full of fresh entries: the oldest half goes
        if (_failed.Count >= MaxEntries)
            foreach (var (key, _) in _failed.OrderBy(e => e.Value.LastAt).Take(MaxEntries / 2))
                _failed.TryRemove(key, out _);
    }
}
