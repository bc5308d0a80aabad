using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Wire.SocketIo;

/// <summary>
/// Our socket.io server alone, with the echo behaviour that protocol conformance tools expect, on
/// 127.0.0.1 at path "/socket.io/": ping interval 300 ms, ping time-out 200 ms, max payload 1,000,000
/// bytes, connect time-out 1,000 ms, any origin allowed. On the default namespace each connection gets
/// "auth" with its handshake's auth document ({} when none); "message" is answered by "message-back"
/// with the same arguments, and "message-with-ack" by an acknowledgement with the same arguments. The
/// "/custom" namespace sends "auth" on connection too.
/// </summary>
public sealed class SocketIoEchoFixture : IAsyncDisposable
{
    private readonly WebApplication _app;

    private SocketIoEchoFixture(WebApplication app, SocketIoServer server, int port)
    {
        _app = app;
        Server = server;
        Port = port;
    }

    public SocketIoServer Server { get; }
    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}";

    public static SocketIoServerOptions CreateOptions() => new()
    {
        PingInterval = TimeSpan.FromMilliseconds(300),
        PingTimeout = TimeSpan.FromMilliseconds(200),
        MaxPayload = 1_000_000,
        ConnectTimeout = TimeSpan.FromMilliseconds(1000),
    };

    /// <summary>Gives <paramref name="server"/> the echo behaviour.</summary>
    public static void Configure(SocketIoServer server)
    {
        server.OnConnection(socket =>
        {
            socket.Emit("auth", socket.Auth ?? new JsonObject());
            socket.OnEvent("message", e => socket.Emit("message-back", e.Args));
            socket.OnEvent("message-with-ack", e => e.Ack(e.Args));
        });
        server.Of("/custom").OnConnection(socket => socket.Emit("auth", socket.Auth ?? new JsonObject()));
    }

    /// <summary>Starts the fixture on 127.0.0.1:<paramref name="port"/> (0: a free port, see <see cref="Port"/>).</summary>
    public static async Task<SocketIoEchoFixture> StartAsync(int port, Action<ILoggingBuilder>? logging = null, CancellationToken cancel = default)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        logging?.Invoke(builder.Logging);
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        builder.Services.AddCors();
        // the caller decides when to stop (Ctrl+C included), not the host's console lifetime
        builder.Services.AddSingleton<IHostLifetime, CallerLifetime>();
        var app = builder.Build();
        app.UseCors(policy => policy.AllowAnyOrigin().AllowAnyHeader().AllowAnyMethod());
        var server = new SocketIoServer(CreateOptions());
        Configure(server);
        app.MapSocketIo("/socket.io", server);
        try
        {
            await app.StartAsync(cancel).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new SocketIoEchoFixture(app, server, new Uri(address).Port);
    }

    private sealed class CallerLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(5000);
        try
        {
            await _app.StopAsync(stop.Token).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            await Server.DisposeAsync().ConfigureAwait(false);
        }
    }
}
