using Kelvaro.Server.Bots;
using Kelvaro.Server.Match;
using Kelvaro.Wire.SocketIo;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Kelvaro.Server.Sockets;

/// <summary>The real-time side of the server: its services and its socket addresses.</summary>
public static class Realtime
{
    public static void AddServices(IServiceCollection services, MatchOptions options)
    {
        services.AddSingleton(options);
        services.AddSingleton<MatchMetrics>();
        services.AddSingleton<MatchHeartbeat>();
        services.AddSingleton<BotRoster>();
        services.AddSingleton<MatchSettlement>();
        services.AddHostedService(sp => sp.GetRequiredService<MatchSettlement>());
        services.AddSingleton<MatchRuntime>();
        services.AddSingleton<FriendChallenges>();
        services.AddSingleton<RemotePlayers>();
        services.AddSingleton<Matchmaker>();
        services.AddSingleton<HomeSocket>();
        services.AddSingleton<MatchSockets>();
        services.AddSingleton<LegacySocket>();
        services.AddHostedService<MatchLoop>();
    }

    /// <summary>
    /// Maps the home socket at "/home/socket.io/", the match socket of stage N at "/match/N/socket.io/",
    /// and the legacy card mode at "/legacy/socket.io/".
    /// </summary>
    public static void Map(WebApplication app)
    {
        var home = app.Services.GetRequiredService<HomeSocket>();
        var match = app.Services.GetRequiredService<MatchSockets>();
        var legacy = app.Services.GetRequiredService<LegacySocket>();
        app.MapSocketIo(home.Server).RequireRateLimiting(Api.RateLimits.Socket);
        foreach (var server in match.Servers)
            app.MapSocketIo(server).RequireRateLimiting(Api.RateLimits.Socket);
        app.MapSocketIo(legacy.Server).RequireRateLimiting(Api.RateLimits.Socket);
    }
}
