using System.Diagnostics;

namespace Kelvaro.Server.Store;

/// <summary>
/// What the store's calls show of its state: how long each read and write took, whether the last
/// write failed because the store did (down, full, read-only: not a refused constraint), and the
/// ledger entries of every committed write. The metrics and the health checks read it.
/// </summary>
public sealed class StoreWatch
{
    public const string Read = "read", Write = "write";

    private readonly Lock _lock = new();
    private string? _writeFailure;
    private DateTimeOffset _failedAt;

    /// <summary>Told of each call: read or write, whether it failed, and its time in seconds.</summary>
    public Action<string, bool, double>? CallTimed { get; set; }

    /// <summary>Told of each ledger entry once its transaction has committed: why, and the coins (negative for a spend).</summary>
    public Action<CoinReason, int>? LedgerChanged { get; set; }

    /// <summary>Why the last write failed, and when; null once a later write went through.</summary>
    public (string Reason, DateTimeOffset At)? WriteFailure
    {
        get
        {
            lock (_lock)
                return _writeFailure is null ? null : (_writeFailure, _failedAt);
        }
    }

    internal void Timed(string kind, bool failed, long started) =>
        CallTimed?.Invoke(kind, failed, Stopwatch.GetElapsedTime(started).TotalSeconds);

    internal void WriteFailed(Exception e)
    {
        lock (_lock)
        {
            _writeFailure = (e.InnerException ?? e).Message;
            _failedAt = DateTimeOffset.UtcNow;
        }
    }

    internal void WriteSucceeded(IReadOnlyList<(CoinReason Reason, int Amount)>? ledger)
    {
        if (Volatile.Read(ref _writeFailure) is not null)
            lock (_lock)
                _writeFailure = null;
        if (ledger is not null && LedgerChanged is { } changed)
            foreach (var (reason, amount) in ledger)
                changed(reason, amount);
    }
}
