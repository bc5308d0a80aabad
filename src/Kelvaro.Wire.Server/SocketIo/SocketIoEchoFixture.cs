using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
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
    private readonly LoopbackHost _host;

    private SocketIoEchoFixture(LoopbackHost host, SocketIoServer server)
    {
        _host = host;
        Server = server;
    }

    public SocketIoServer Server { get; }
    public int Port => _host.Port;
    public string Url => _host.BaseUrl;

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
        var server = new SocketIoServer(CreateOptions());
        Configure(server);
        var host = await LoopbackHost.StartAsync(new LoopbackHostOptions
        {
            Port = port,
            Logging = logging,
            Services = services => services.AddCors(),
            Map = app => app.UseCors(policy => policy.AllowAnyOrigin().AllowAnyHeader().AllowAnyMethod()),
        }.Serve("/socket.io", server), cancel).ConfigureAwait(false);
        return new SocketIoEchoFixture(host, server);
    }

    public ValueTask DisposeAsync() => _host.DisposeAsync();
}
