using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Wire.SocketIo;

public static class SocketIoEndpointExtensions
{
    /// <summary>Serves <paramref name="server"/> on its configured path.</summary>
    public static IEndpointConventionBuilder MapSocketIo(this IEndpointRouteBuilder endpoints, SocketIoServer server) =>
        endpoints.MapSocketIo(server.Options.Path, server);

    /// <summary>
    /// Serves <paramref name="server"/> on <paramref name="path"/> (with or without the trailing "/").
    /// The endpoint brings its own WebSocket middleware, and the server shuts down with the application.
    /// </summary>
    public static IEndpointConventionBuilder MapSocketIo(this IEndpointRouteBuilder endpoints, string path, SocketIoServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        var pattern = "/" + path.Trim('/');
        var services = endpoints.ServiceProvider;
        if (server.Log == Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance
            && services.GetService<ILoggerFactory>() is { } loggers)
            server.Log = loggers.CreateLogger("Kelvaro.Wire.SocketIo");
        services.GetService<IHostApplicationLifetime>()?.ApplicationStopping.Register(server.Shutdown);

        var pipeline = endpoints.CreateApplicationBuilder()
            .UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero })
            .Use(_ => server.HandleRequestAsync)
            .Build();
        return endpoints.Map(pattern, pipeline);
    }
}
