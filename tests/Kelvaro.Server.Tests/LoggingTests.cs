using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Server.Tests;

public class LoggingTests
{
    private sealed class Capture : ILoggerProvider, ILogger
    {
        public ConcurrentQueue<string> Lines { get; } = new();
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => Lines.Enqueue(formatter(state, exception) + " " + exception);
        public void Dispose() { }
    }

    [Fact]
    public async Task Tokens_passwords_and_codes_never_reach_the_log_even_at_the_most_verbose_level()
    {
        var capture = new Capture();
        using var factory = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Trace).AddProvider(capture));
        var server = new TestServer { LoggerFactory = factory };
        await server.InitializeAsync();
        try
        {
            var p = await server.NewPlayer();
            await p.Ok(Endpoints.Ranking);
            await p.Ok(Endpoints.UsersMobile, new JsonObject { ["verify"] = false, ["mobile"] = "09121112233" });
            var code = new string(server.Host.SmsOutbox.To("09121112233")[^1].Text.Where(char.IsAsciiDigit).ToArray());
            await server.Http.GetAsync(server.Url("/user/" + p.Token + "/leagues/signup/winter_cup"));
            await server.PostForm(server.Url("/api/" + p.Token + "/no/such/path"), "");
            Assert.NotEmpty(capture.Lines);
            Assert.DoesNotContain(capture.Lines, l => l.Contains(p.Token) || l.Contains(p.Password) || l.Contains(code));
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
