/*
 * Runs a TestServer whose log goes into memory, provokes it with requests and socket messages,
 * then searches the captured lines for secrets and counts the refusals. Each test builds its own
 * Capture and logger factory and hands the factory to the server before InitializeAsync. The
 * finally block disposes the server first; the factory goes at the end of the method, so it
 * outlives the server that logs through it.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Server.Tests;

public class LoggingTests
{
    /// <summary>
    /// Provider and logger in one, so the lines of all categories land in the same queue.
    /// </summary>
    internal sealed class Capture : ILoggerProvider, ILogger
    {
        /// <summary>
        /// The server may log from several threads while a test reads, hence a concurrent queue.
        /// </summary>
        public ConcurrentQueue<string> Lines { get; } = new();
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Refuses nothing itself, which leaves the filtering to the minimum level set on the
        /// factory.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// The exception's full text is appended, so a secret inside an exception message is found
        /// by the searches too.
        /// </summary>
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
            // Joins the digits of the newest message to that number, which gives the code only as
            // long as the text holds no other digits.
            var code = new string(server.Host.SmsOutbox.To("09121112233")[^1].Text.Where(char.IsAsciiDigit).ToArray());
            // This request and the next carry the token in the URL path, the second on a path that
            // does not exist, so logging a raw path would reveal it.
            await server.Http.GetAsync(server.Url("/user/" + p.Token + "/leagues/signup/winter_cup"));
            await server.PostForm(server.Url("/api/" + p.Token + "/no/such/path"), "");
            // Without this, the search below would also pass on a log that captured nothing.
            Assert.NotEmpty(capture.Lines);
            Assert.DoesNotContain(capture.Lines, l => l.Contains(p.Token) || l.Contains(p.Password) || l.Contains(code));
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_flood_over_a_rate_limit_is_logged_once_for_the_window()
    {
        var capture = new Capture();
        using var factory = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Information).AddProvider(capture));
        var server = new TestServer { LoggerFactory = factory };
        // One call per window: of the six searches below, the first uses up the limit and the
        // other five are refused, yet a single line is expected.
        server.Settings.Limits.Limits[Kelvaro.Server.Api.RateLimits.Search] = new(1, 3600);
        await server.InitializeAsync();
        try
        {
            var p = await server.NewPlayer();
            for (var i = 0; i < 6; i++)
                await server.Call(p.Token, Endpoints.FriendsSearch, new JsonObject { ["user"] = "someone" });
            Assert.Single(capture.Lines, l => l.Contains("rate limit search"));
            Assert.DoesNotContain(capture.Lines, l => l.Contains(p.Token));
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task Refused_input_is_logged_once_per_request_or_once_per_kind_on_a_socket_and_never_with_the_token()
    {
        var capture = new Capture();
        using var factory = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Information).AddProvider(capture));
        var server = new TestServer { LoggerFactory = factory };
        await server.InitializeAsync();
        try
        {
            var p = await server.NewPlayer();
            // unreadable requests: one line each, naming the call but not the token
            for (var i = 0; i < 3; i++)
                Assert.Equal(System.Net.HttpStatusCode.BadRequest, (await server.PostForm(Endpoints.PowersBuy.Url(server.Host.BaseUrl, p.Token), "code=not-a-seal" + i)).Status);
            // Copied to a list here, so the count covers only the HTTP refusals and not what the
            // socket adds later.
            var refusals = capture.Lines.Where(l => l.Contains("refused") && l.Contains("/powers/buy")).ToList();
            Assert.Equal(3, refusals.Count);

            // a socket that floods and sends wrong types: the first of each kind is logged, the rest counted
            await using var home = await Match.HomeClient.Connect(Match.MatchServer.HomeAddress(p), p.Token);
            // Waits until the server has greeted the connection before sending anything on it.
            await home.Next("connectUser");
            for (var i = 0; i < 3; i++)
                home.Client.Emit("friends_gameRequest", new JsonObject { ["user_id"] = 12, ["game_level"] = "one" });
            for (var i = 0; i < 120; i++)
                home.Client.Emit("requestPing");
            var metrics = (Kelvaro.Server.Match.MatchMetrics)server.Host.Services.GetService(typeof(Kelvaro.Server.Match.MatchMetrics))!;
            // Emit does not wait for the server, so the test polls the counters every 20 ms, up to
            // 500 times. Reaching 3 for bad_request also shows that the repeats were counted
            // although only one is logged.
            for (var waited = 0; !(metrics.IgnoredCount("flood") > 0 && metrics.IgnoredCount("bad_request") >= 3); waited += 20)
            {
                Assert.True(waited < 10_000, "the refusals were never counted");
                await Task.Delay(20);
            }
            // Lines are matched by the player's id, which may appear in the log where the token
            // may not.
            Assert.Single(capture.Lines, l => l.Contains("(bad_request)") && l.Contains(p.Id));
            Assert.Single(capture.Lines, l => l.Contains("(flood)") && l.Contains(p.Id));
            Assert.DoesNotContain(capture.Lines, l => l.Contains(p.Token) || l.Contains(p.Password));
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
