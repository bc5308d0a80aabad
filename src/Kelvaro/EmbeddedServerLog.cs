using Microsoft.Extensions.Logging;
using GameLog = Kelvaro.Engine.Log;

namespace Kelvaro;

/// <summary>
/// The embedded server's log lines in the game's own log: its information lines (matches played,
/// logins, the address it listens on) go to the log file, shown on the console only with
/// "--verbose"; its warnings and errors reach the console as the game's own do.
/// </summary>
internal sealed class EmbeddedServerLog : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Writer(categoryName);

    public void Dispose()
    {
    }

    /// <summary>The factory the embedded server is given.</summary>
    public static ILoggerFactory Factory() => LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Information).AddProvider(new EmbeddedServerLog()));

    private sealed class Writer(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = "server: " + formatter(state, exception) + (exception is null ? "" : " (" + exception.Message + ")");
            var level = logLevel switch
            {
                LogLevel.Warning => Engine.LogLevel.Warning,
                >= LogLevel.Error => Engine.LogLevel.Error,
                _ => Engine.LogLevel.Debug,
            };
            GameLog.Write(level, category.StartsWith("Kelvaro", StringComparison.Ordinal) ? line : line + " [" + category + "]");
        }
    }
}
