using Microsoft.Extensions.Logging;

namespace Kelvaro.Server;

/// <summary>
/// Hands the server's log lines to the caller's logger factory after the server's own filters
/// (which keep the request lines, whose paths carry session tokens, out of the log).
/// </summary>
internal sealed class ForwardingLoggerProvider(ILoggerFactory target) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => target.CreateLogger(categoryName);

    public void Dispose()
    {
        // The caller owns the target factory.
    }
}
