using Kelvaro.Server.Cluster;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Server.Telemetry;

/// <summary>
/// Logs the loss of the bus (Redis) and its return, once each: the node goes on alone meanwhile
/// (no cross-node presence, challenges or shared limits), which the operator should know about.
/// </summary>
public sealed class BusWatch : IDisposable
{
    private readonly INodeBus _bus;
    private readonly ILogger _log;
    private readonly Lock _lock = new();
    private bool _connected = true;
    private DateTimeOffset _lostAt;

    public BusWatch(INodeBus bus, ILogger log)
    {
        _bus = bus;
        _log = log;
        bus.ConnectionChanged += Changed;
    }

    private void Changed(bool connected)
    {
        TimeSpan away;
        lock (_lock)
        {
            if (connected == _connected)
                return;
            _connected = connected;
            var now = DateTimeOffset.UtcNow;
            away = now - _lostAt;
            if (!connected)
                _lostAt = now;
        }
        if (connected)
            _log.LogWarning("Redis is back after {Seconds:F1} s: this node's presence is announced again", away.TotalSeconds);
        else
            _log.LogWarning("Redis lost: this node goes on alone (no cross-node presence, challenges or shared limits) until it comes back");
    }

    public void Dispose() => _bus.ConnectionChanged -= Changed;
}
