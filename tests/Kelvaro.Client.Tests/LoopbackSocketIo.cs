/*
 * Starts a Kestrel host that listens on loopback with a port chosen by the system, maps one
 * socket.io server on the given path, and hands both back with the port; the caller owns the app
 * and must dispose it.
 */
using System.Net;
using Kelvaro.Wire.SocketIo;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Client.Tests;

/// <summary>Our socket.io server alone on a free loopback port, for the scripted servers of the tests.</summary>
internal static class LoopbackSocketIo
{
    public static async Task<(WebApplication App, SocketIoServer Server, int Port)> StartAsync(string path)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new SocketIoServer(new SocketIoServerOptions { Path = path + "/" });
        app.MapSocketIo(path, server);
        await app.StartAsync();
        // Port 0 is replaced by a real one during StartAsync, so the address can be read only
        // after the start.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, server, new Uri(address).Port);
    }
}
