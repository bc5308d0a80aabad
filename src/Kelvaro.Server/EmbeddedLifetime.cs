using Microsoft.Extensions.Hosting;

namespace Kelvaro.Server;

/// <summary>
/// The server's host lifetime: it takes no process signals. Whoever starts the server (the app,
/// the "server" command, a test) stops it by disposing its host.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
