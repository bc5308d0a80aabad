using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Wire.SocketIo;

/// <summary>What a <see cref="LoopbackHost"/> serves, and how.</summary>
public sealed class LoopbackHostOptions
{
    private readonly List<(string Path, SocketIoServer Server)> _servers = [];

    /// <summary>The port on 127.0.0.1; 0 (the default) takes a free one.</summary>
    public int Port { get; set; }

    /// <summary>Log providers; without, the host logs nothing.</summary>
    public Action<ILoggingBuilder>? Logging { get; set; }

    /// <summary>Services the extra endpoints or middleware need.</summary>
    public Action<IServiceCollection>? Services { get; set; }

    /// <summary>Middleware and endpoints besides the socket.io servers (run before the servers are mapped).</summary>
    public Action<WebApplication>? Map { get; set; }

    internal IReadOnlyList<(string Path, SocketIoServer Server)> Servers => _servers;

    /// <summary>Serves <paramref name="server"/> on <paramref name="path"/>; the host disposes it.</summary>
    public LoopbackHostOptions Serve(string path, SocketIoServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        _servers.Add((path, server));
        return this;
    }
}

/// <summary>
/// A Kestrel app on 127.0.0.1 serving socket.io servers on their paths and whatever else its options map:
/// the one set-up of the tests, the benchmarks and the echo fixture. The caller decides when it stops
/// (Ctrl+C does not stop it). Disposing it stops the app and disposes the servers it serves.
/// </summary>
public sealed class LoopbackHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly SocketIoServer[] _servers;
    private int _disposed;

    private LoopbackHost(WebApplication app, SocketIoServer[] servers, int port)
    {
        _app = app;
        _servers = servers;
        Port = port;
        BaseUrl = $"http://127.0.0.1:{port}";
    }

    public int Port { get; }

    /// <summary>Scheme, address and port, without a trailing slash ("http://127.0.0.1:41234").</summary>
    public string BaseUrl { get; }

    public IServiceProvider Services => _app.Services;

    /// <summary>The first socket.io server the host serves (for most hosts, the only one).</summary>
    public SocketIoServer Server => _servers.Length > 0 ? _servers[0] : throw new InvalidOperationException("The host serves no socket.io server.");

    /// <summary>Serves <paramref name="server"/> alone on <paramref name="path"/> at a free port.</summary>
    public static Task<LoopbackHost> StartAsync(string path, SocketIoServer server, CancellationToken cancel = default) =>
        StartAsync(new LoopbackHostOptions().Serve(path, server), cancel);

    /// <summary>A new server, given its handlers by <paramref name="setup"/>, alone on "/socket.io" at a free port.</summary>
    public static Task<LoopbackHost> StartAsync(Action<SocketIoServer> setup, SocketIoServerOptions? options = null)
    {
        var server = new SocketIoServer(options);
        try
        {
            setup(server);
        }
        catch
        {
            server.Shutdown();
            throw;
        }
        return StartAsync("/socket.io", server);
    }

    public static async Task<LoopbackHost> StartAsync(LoopbackHostOptions options, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        options.Logging?.Invoke(builder.Logging);
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        // A connection's reads and writes, and the application's code above them, run on the thread that
        // completed the socket operation, with no hand-over to another thread at each layer. Socket
        // completions come on thread-pool threads unless the process asks for them inline
        // (DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS=1); then the socket.io servers move handlers that
        // may block off those threads themselves (SocketIoServerOptions.HandlersMayBlock).
        builder.WebHost.UseSockets(s => s.UnsafePreferInlineScheduling = true);
        builder.Services.AddSingleton<IHostLifetime, CallerLifetime>();
        options.Services?.Invoke(builder.Services);
        var app = builder.Build();
        var servers = options.Servers.Select(s => s.Server).Distinct().ToArray();
        try
        {
            options.Map?.Invoke(app);
            foreach (var (path, server) in options.Servers)
                app.MapSocketIo(path, server);
            await app.StartAsync(cancel).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            foreach (var server in servers)
                await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LoopbackHost(app, servers, new Uri(address).Port);
    }

    /// <summary>Stops listening and closes the servers' connections; <see cref="DisposeAsync"/> still follows.</summary>
    public Task StopAsync(CancellationToken cancel = default) => _app.StopAsync(cancel);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        try
        {
            using var stop = new CancellationTokenSource(5000);
            try
            {
                await _app.StopAsync(stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // connections that would not close in time are cut by the disposal
            }
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            foreach (var server in _servers)
                await server.DisposeAsync().ConfigureAwait(false);
        }
    }

    private sealed class CallerLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
