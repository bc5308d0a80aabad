using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Kelvaro.Server.Telemetry;

/// <summary>
/// The metrics through OpenTelemetry, served in Prometheus's text format at "/metrics" to the operator
/// only (the rule of "/health"'s details): the server's own meters (<see cref="ServerMeters"/>),
/// ASP.NET Core's (requests by route and status, connections, rate limiting) and the .NET runtime's.
/// </summary>
public static class Metrics
{
    public const string Path = "/metrics";

    public static void AddServices(IServiceCollection services, string nodeId)
    {
        services.AddOpenTelemetry()
            .ConfigureResource(r => r.AddService("kelvaro-server", serviceInstanceId: nodeId))
            .WithMetrics(m => m
                .AddMeter(ServerMeters.MeterName)
                .AddAspNetCoreInstrumentation()
                .AddRuntimeInstrumentation()
                .AddPrometheusExporter());
    }

    public static void Map(WebApplication app)
    {
        var ctx = app.Services.GetRequiredService<ServerContext>();
        app.MapPrometheusScrapingEndpoint(Path, meterProvider: null, configureBranchedPipeline: branch => branch.Use(async (http, next) =>
        {
            if (!OperatorAccess.IsOperator(http, ctx.Settings.OperatorToken))
            {
                await Api.WireIo.Refusal(StatusCodes.Status403Forbidden, "operator only").ExecuteAsync(http);
                return;
            }
            await next(http);
        }), optionsName: null);
    }
}
