/*
 * Runs a SocketIoServer inside a real Kestrel application, so that a client can reach it over TCP
 * on the loopback interface. StartAsync is the way to get an instance: it lets the caller register
 * handlers, maps the server at /socket.io, starts listening and reads back the assigned port.
 * DisposeAsync stops the web application before it disposes the server.
 */
using System.Net;
using Kelvaro.Wire.SocketIo;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Wire.Tests.SocketIo;

/// <summary>Our socket.io server in a Kestrel app on a free loopback port.</summary>
internal sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ServerHost(WebApplication app, SocketIoServer server, int port)
    {
        _app = app;
        Server = server;
        Port = port;
    }

    public SocketIoServer Server { get; }
    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}";

    public static async Task<ServerHost> StartAsync(Action<SocketIoServer> setup, SocketIoServerOptions? options = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 makes the operating system choose a free port; the real number can be read only
        // after the app has started.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new SocketIoServer(options);
        // Handlers are registered before the app listens, so the first connection already finds
        // them.
        setup(server);
        app.MapSocketIo("/socket.io", server);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ServerHost(app, server, new Uri(address).Port);
    }

    public async ValueTask DisposeAsync()
    {
        // Gives open requests at most five seconds to finish before the stop is forced.
        using var stop = new CancellationTokenSource(5000);
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
        await Server.DisposeAsync();
    }
}
