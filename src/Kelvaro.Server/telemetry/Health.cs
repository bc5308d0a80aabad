using Kelvaro.Server.Match;
using Kelvaro.Server.Sockets;
using Kelvaro.Wire.Messages;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Kelvaro.Server.Telemetry;

/// <summary>
/// "GET /health" through ASP.NET Core's health checks: the store answers, the last write went
/// through, Redis is reached (on a node that has one), the match loop ticks. Anyone learns "ok",
/// "degraded" (Redis away: the node goes on alone) or "down" (503); the operator also gets each
/// check and the live counts.
/// </summary>
public static class Health
{
    public const string Path = "/health";

    public static void AddServices(IServiceCollection services, bool shared)
    {
        var checks = services.AddHealthChecks()
            .AddCheck<StoreCheck>("store")
            .AddCheck<WritesCheck>("writes")
            .AddCheck<MatchLoopCheck>("match_loop");
        if (shared)
            checks.AddCheck<RedisCheck>("redis");
    }

    public static void Map(WebApplication app)
    {
        var ctx = app.Services.GetRequiredService<ServerContext>();
        app.MapHealthChecks(Path, new HealthCheckOptions
        {
            ResultStatusCodes =
            {
                [HealthStatus.Healthy] = StatusCodes.Status200OK,
                [HealthStatus.Degraded] = StatusCodes.Status200OK,
                [HealthStatus.Unhealthy] = StatusCodes.Status503ServiceUnavailable,
            },
            ResponseWriter = (http, report) =>
            {
                var status = report.Status switch
                {
                    HealthStatus.Healthy => ServerHealth.Up,
                    HealthStatus.Degraded => ServerHealth.Degraded,
                    _ => ServerHealth.Down,
                };
                var body = new ServerHealth(status);
                if (OperatorAccess.IsOperator(http, ctx.Settings.OperatorToken))
                {
                    var runtime = http.RequestServices.GetRequiredService<MatchRuntime>();
                    body = runtime.Metrics.Health(status, runtime.LiveCount, http.RequestServices.GetRequiredService<Matchmaker>().Count,
                        http.RequestServices.GetRequiredService<LegacySocket>().LiveCount) with
                    {
                        Checks = report.Entries.Select(e => new HealthCheckState(e.Key, Name(e.Value.Status), e.Value.Description)).ToList(),
                    };
                }
                http.Response.ContentType = "application/json";
                return http.Response.WriteAsync(Kelvaro.Wire.Sealing.WireJson.Print(body.ToJson()));
            },
        });
    }

    private static string Name(HealthStatus s) => s switch
    {
        HealthStatus.Healthy => ServerHealth.Up,
        HealthStatus.Degraded => ServerHealth.Degraded,
        _ => ServerHealth.Down,
    };

    /// <summary>The store answers a query now.</summary>
    private sealed class StoreCheck(ServerContext ctx) : IHealthCheck
    {
        public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
        {
            try
            {
                return Task.FromResult(ctx.Db.Read(Store.StoreProbe.Answers)
                    ? HealthCheckResult.Healthy()
                    : HealthCheckResult.Unhealthy("the store answered something else"));
            }
            catch (Exception e) when (ctx.Db.Dialect.IsOutage(e) || e is System.Data.Common.DbException)
            {
                return Task.FromResult(HealthCheckResult.Unhealthy("the store does not answer: " + (e.InnerException ?? e).Message));
            }
        }
    }

    /// <summary>
    /// The last write went through: a store that still answers a read may refuse every write (a full
    /// disk, a read-only file). A failed write marks the node down until a write succeeds; while it is
    /// down each check tries one that changes nothing, so a node out of rotation comes back by itself.
    /// </summary>
    private sealed class WritesCheck(ServerContext ctx) : IHealthCheck
    {
        public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
        {
            if (ctx.Db.Watch.WriteFailure is null)
                return Task.FromResult(HealthCheckResult.Healthy());
            try
            {
                ctx.Db.Write(Store.StoreProbe.TouchWrite);
            }
            catch (Exception e) when (ctx.Db.Dialect.IsOutage(e))
            {
            }
            return Task.FromResult(ctx.Db.Watch.WriteFailure is { } failure
                ? HealthCheckResult.Unhealthy($"the last write failed at {failure.At:O}: {failure.Reason}")
                : HealthCheckResult.Healthy());
        }
    }

    /// <summary>The match loop ticked lately (matches, bots and matchmaking move only with it).</summary>
    private sealed class MatchLoopCheck(MatchHeartbeat heartbeat, MatchOptions options) : IHealthCheck
    {
        public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
        {
            var since = heartbeat.Since;
            var limit = TimeSpan.FromTicks(Math.Max(TimeSpan.FromSeconds(5).Ticks, options.Tick.Ticks * 20));
            return Task.FromResult(since <= limit
                ? HealthCheckResult.Healthy()
                : HealthCheckResult.Unhealthy($"no tick for {since.TotalSeconds:F1} s"));
        }
    }

    /// <summary>Redis is reached; without it the node goes on with its own players only.</summary>
    private sealed class RedisCheck(ServerContext ctx) : IHealthCheck
    {
        public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default) =>
            Task.FromResult(ctx.Bus.Connected
                ? HealthCheckResult.Healthy()
                : HealthCheckResult.Degraded("Redis cannot be reached: this node runs alone until it comes back"));
    }
}
