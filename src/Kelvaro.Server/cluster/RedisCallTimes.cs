using StackExchange.Redis;
using StackExchange.Redis.Profiling;

namespace Kelvaro.Server.Cluster;

/// <summary>
/// The time of every Redis command of a node (the bus's and the rate limiters', which share its
/// connection), from the client's own profiler, handed to the meters once a second.
/// </summary>
public sealed class RedisCallTimes : IAsyncDisposable
{
    private readonly ProfilingSession _session = new();
    private readonly IConnectionMultiplexer _redis;
    private readonly Action<string, double> _record;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _drain;

    public RedisCallTimes(IConnectionMultiplexer redis, Action<string, double> record)
    {
        _redis = redis;
        _record = record;
        redis.RegisterProfiler(() => _session);
        _drain = DrainAsync();
    }

    private async Task DrainAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
                Drain();
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void Drain()
    {
        foreach (var command in _session.FinishProfiling())
            _record(command.Command, command.ElapsedTime.TotalSeconds);
    }

    public async ValueTask DisposeAsync()
    {
        _redis.RegisterProfiler(() => null);
        await _stop.CancelAsync();
        await _drain;
        _stop.Dispose();
    }
}
