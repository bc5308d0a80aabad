/*
 * Holds each key to a number of attempts per window by asking the node bus to count them, and
 * turns the returned count into a granted or refused lease. A private in-process limiter with the
 * same limit and window answers instead when the bus is not connected or fails in passing. The two
 * tallies are separate, so attempts counted on one side are not carried to the other.
 */
using System.Threading.RateLimiting;

namespace Kelvaro.Server.Cluster;

/// <summary>
/// A fixed-window limiter by key whose counts live on the nodes' bus, so every node holds a key (an
/// account, say) to one allowance. While the bus is away each node counts on its own.
/// </summary>
public sealed class BusRateLimiter : PartitionedRateLimiter<string>
{
    private readonly INodeBus _bus;
    private readonly string _name;
    private readonly int _permits;
    private readonly TimeSpan _window;
    private readonly PartitionedRateLimiter<string> _alone;

    public BusRateLimiter(INodeBus bus, string name, int permits, TimeSpan window)
    {
        _bus = bus;
        _name = name;
        _permits = permits;
        _window = window;
        _alone = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = permits, Window = window, QueueLimit = 0, AutoReplenishment = true,
        }), StringComparer.Ordinal);
    }

    private string Key(string resource) => "rl:" + _name + ":" + resource;

    public override RateLimiterStatistics? GetStatistics(string resource)
    {
        if (!_bus.Connected)
            return _alone.GetStatistics(resource);
        try
        {
            var used = _bus.CountSoFarAsync(Key(resource), _window).GetAwaiter().GetResult();
            // Refused attempts are counted as well, so the count can pass the limit: with 5
            // permits and 7 used this gives 0, not -2.
            return new RateLimiterStatistics { CurrentAvailablePermits = Math.Max(0, _permits - used) };
        }
        catch (Exception e) when (BusFaults.Passing(e))
        {
            return _alone.GetStatistics(resource);
        }
    }

    protected override RateLimitLease AttemptAcquireCore(string resource, int permitCount)
    {
        // A request for zero permits only asks whether any are left; CountAsync would record an
        // attempt, so the local limiter answers it.
        if (permitCount == 0 || !_bus.Connected)
            return _alone.AttemptAcquire(resource, permitCount);
        try
        {
            var count = _bus.CountAsync(Key(resource), _window).GetAwaiter().GetResult();
            // The count already includes this attempt, hence the inclusive test: with 5 permits
            // the fifth attempt gets a lease and the sixth does not.
            return new Lease(count <= _permits, _window);
        }
        catch (Exception e) when (BusFaults.Passing(e))
        {
            return _alone.AttemptAcquire(resource, permitCount);
        }
    }

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(string resource, int permitCount, CancellationToken cancellationToken)
        => ValueTask.FromResult(AttemptAcquireCore(resource, permitCount));

    protected override void Dispose(bool disposing)
    {
        // Only the fallback limiter belongs to this object; the bus is passed in and stays open.
        if (disposing)
            _alone.Dispose();
        base.Dispose(disposing);
    }

    private sealed class Lease(bool acquired, TimeSpan window) : RateLimitLease
    {
        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => acquired ? [] : [MetadataName.RetryAfter.Name];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            // Offers the full window length as the retry hint, since the bus returns a count and
            // not the time left. A granted lease has no metadata.
            metadata = !acquired && metadataName == MetadataName.RetryAfter.Name ? window : null;
            return metadata is not null;
        }
    }
}
