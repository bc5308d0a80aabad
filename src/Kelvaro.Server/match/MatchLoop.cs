using Microsoft.Extensions.Hosting;

namespace Kelvaro.Server.Match;

/// <summary>
/// The scheduler of the real-time side, run by the host for as long as the server runs: at every tick
/// it steps the matches, the bots, the matchmaker and the friend challenges (<see cref="MatchRuntime.TickAll"/>).
/// </summary>
public sealed class MatchLoop : BackgroundService
{
    private readonly MatchRuntime _runtime;
    private readonly MatchHeartbeat _heartbeat;

    public MatchLoop(MatchRuntime runtime, MatchHeartbeat heartbeat)
    {
        _runtime = runtime;
        _heartbeat = heartbeat;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(_runtime.Options.Tick);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                _runtime.TickAll();
                _heartbeat.Beat();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
