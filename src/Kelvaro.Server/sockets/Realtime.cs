using Kelvaro.Server.Bots;
using Kelvaro.Server.Match;
using Kelvaro.Wire.Messages;
using Kelvaro.Wire.SocketIo;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Kelvaro.Server.Sockets;

/// <summary>The real-time side of the server: its services, its socket addresses and the health endpoint.</summary>
public static class Realtime
{
    public static void AddServices(IServiceCollection services, MatchOptions options)
    {
        services.AddSingleton(options);
        services.AddSingleton<MatchMetrics>();
        services.AddSingleton<BotRoster>();
        services.AddSingleton<MatchSettlement>();
        services.AddHostedService(sp => sp.GetRequiredService<MatchSettlement>());
        services.AddSingleton<MatchRuntime>();
        services.AddSingleton<FriendChallenges>();
        services.AddSingleton<Matchmaker>();
        services.AddSingleton<HomeSocket>();
        services.AddSingleton<MatchSockets>();
        services.AddSingleton<LegacySocket>();
        services.AddHostedService<MatchLoop>();
    }

    /// <summary>
    /// Maps the home socket at "/home/socket.io/", the match socket of stage N at "/match/N/socket.io/",
    /// the legacy card mode at "/legacy/socket.io/", and "GET /health".
    /// </summary>
    public static void Map(WebApplication app)
    {
        var home = app.Services.GetRequiredService<HomeSocket>();
        var match = app.Services.GetRequiredService<MatchSockets>();
        var legacy = app.Services.GetRequiredService<LegacySocket>();
        var runtime = app.Services.GetRequiredService<MatchRuntime>();
        var matchmaker = app.Services.GetRequiredService<Matchmaker>();
        app.MapSocketIo(home.Server).RequireRateLimiting(Api.RateLimits.Socket);
        foreach (var server in match.Servers)
            app.MapSocketIo(server).RequireRateLimiting(Api.RateLimits.Socket);
        app.MapSocketIo(legacy.Server).RequireRateLimiting(Api.RateLimits.Socket);
        var ctx = app.Services.GetRequiredService<ServerContext>();
        app.MapGet("/health", (HttpContext http) =>
        {
            bool up;
            try
            {
                up = ctx.Db.Read(s => s.Long("SELECT 1")) == 1;
            }
            catch (System.Data.Common.DbException)
            {
                up = false;
            }
            var body = IsOperator(http, ctx.Settings.OperatorToken) && up
                ? runtime.Metrics.Health(runtime.LiveCount, matchmaker.Count, legacy.LiveCount)
                : new ServerHealth(up ? ServerHealth.Up : ServerHealth.Down);
            return Results.Text(Kelvaro.Wire.Sealing.WireJson.Print(body.ToJson()), "application/json",
                statusCode: up ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
        });
    }

    /// <summary>
    /// The operator: the bearer of the operator token when the settings name one (compared in
    /// constant time), else a caller on this machine.
    /// </summary>
    private static bool IsOperator(HttpContext http, string? operatorToken)
    {
        if (operatorToken is null)
            return http.Connection.RemoteIpAddress is { } address && System.Net.IPAddress.IsLoopback(address);
        var header = http.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return false;
        var given = System.Text.Encoding.UTF8.GetBytes(header[scheme.Length..].Trim());
        var expected = System.Text.Encoding.UTF8.GetBytes(operatorToken);
        return System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Security.Cryptography.SHA256.HashData(given), System.Security.Cryptography.SHA256.HashData(expected));
    }
}
