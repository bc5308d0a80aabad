/*
 * Takes Redis or PostgreSQL away from a server running inside the test process, checks how it
 * answers without it, and brings the service back. PrivateRedis runs a redis-server that keeps its
 * port across Stop and Start, so the node finds it again at the same address. LogLines collects
 * what the node logs, and Eventually polls for the loss and the return, which the node notices
 * with some delay. The store test makes its database refuse and accept again, and expects the
 * change to show at the next request.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kelvaro.Server.Tests.Store;
using Kelvaro.Wire.Sealing;
using StackExchange.Redis;
using Microsoft.Extensions.Logging;
using Xunit.Sdk;

namespace Kelvaro.Server.Tests.Cluster;

/// <summary>A Redis of the test's own, on a free loopback port, that the test can stop and start again.</summary>
public sealed class PrivateRedis : IDisposable
{
    /// <summary>
    /// Null before Start and after Stop, which is what lets Stop be called twice.
    /// </summary>
    private Process? _process;

    /// <summary>
    /// Chosen once, when the object is made, so a second Start listens where the node already
    /// looks.
    /// </summary>
    public int Port { get; } = FreePort();
    public string Address => $"127.0.0.1:{Port}";

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The listener is closed on return, so
    /// that redis-server can bind the port itself.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public async Task Start()
    {
        _process = Process.Start(new ProcessStartInfo("redis-server", ["--port", Port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"])
        { RedirectStandardOutput = true, UseShellExecute = false })!;
        // The output is read and thrown away: a redirected pipe that nobody empties can fill up
        // and block redis-server.
        _process.OutputDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        // Ready means a PING was answered, not that the process exists. Failed connections are
        // retried for 10 seconds; after that the filter no longer matches and the last exception
        // reaches the caller.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            try
            {
                await using var probe = await ConnectionMultiplexer.ConnectAsync(Address + ",connectTimeout=500");
                await probe.GetDatabase().PingAsync();
                return;
            }
            catch (RedisConnectionException) when (DateTime.UtcNow < until)
            {
                await Task.Delay(100);
            }
        }
    }

    public void Stop()
    {
        // The pattern is false for null, so Dispose after Stop does nothing. Waiting for the exit
        // frees the port before another Start.
        if (_process is { HasExited: false })
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process?.Dispose();
        _process = null;
    }

    public void Dispose() => Stop();
}

/// <summary>The messages logged, in order.</summary>
public sealed class LogLines : Microsoft.Extensions.Logging.ILoggerProvider, Microsoft.Extensions.Logging.ILogger
{
    /// <summary>
    /// A concurrent queue, since a server logs from several threads. Lines hands out a copy, so an
    /// assertion can walk it while more is logged.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _lines = new();
    public IReadOnlyList<string> Lines => _lines.ToArray();
    /// <summary>
    /// The same object serves each category, so the whole log lands in one list and in one order.
    /// </summary>
    public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => this;
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;
    public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        => _lines.Enqueue(formatter(state, exception));
    public void Dispose() { }
}

public sealed class RedisLossTests
{
    /// <summary>
    /// Tests the condition before the deadline, so one that already holds costs no wait. On a
    /// timeout the failure names what was awaited.
    /// </summary>
    private static async Task Eventually(Func<bool> condition, string what, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until)
                throw new XunitException("never happened: " + what);
            await Task.Delay(50);
        }
    }

    [RedisFact]
    public async Task A_node_that_loses_redis_keeps_serving_with_its_own_limits_and_rejoins_when_it_is_back()
    {
        using var redis = new PrivateRedis();
        await redis.Start();
        var log = new LogLines();
        using var loggers = Microsoft.Extensions.Logging.LoggerFactory.Create(b => b.AddProvider(log));
        var server = new TestServer { Redis = redis.Address, LoggerFactory = loggers };
        // Must be set before InitializeAsync starts the server. The limit of two is small enough
        // to reach: one creation before the loss, two after it, and the next one is refused.
        server.Settings.Limits.Limits[Kelvaro.Server.Api.RateLimits.Create] = new(2, 600);
        await server.InitializeAsync();
        try
        {
            var bus = server.Host.Context.Bus;
            // Counted while Redis is there. Had the node carried this count on, the second
            // creation after the loss would be the third and be refused; its success shows the
            // fresh window.
            Assert.True((await server.Create(false, Guid.NewGuid().ToString())).Result);

            redis.Stop();
            await Eventually(() => !bus.Connected, "the node noticed Redis was gone");
            // Answered, not failed: the node counts on its own now, a fresh window of two.
            Assert.True((await server.Create(false, Guid.NewGuid().ToString())).Result);
            Assert.True((await server.Create(false, Guid.NewGuid().ToString())).Result);
            // Posted by hand because the HTTP status is wanted, not a decoded reply. An empty
            // request will do, as 429 is the answer expected to it.
            var (refused, _) = await server.PostForm(server.Url(Endpoints.UsersCreate.Path), FormEncoding.Body(server.Cipher.Seal(new System.Text.Json.Nodes.JsonObject(), "")));
            Assert.Equal(HttpStatusCode.TooManyRequests, refused);
            // Failed logins are counted here alone too, and answered as ever.
            Assert.Equal(Kelvaro.Server.Accounts.AccountService.CodeBadCredentials, (await server.Login("nobody-here", "wrong")).Code);
            // Degraded, not down: the node goes on alone. The loss is logged once, however long it lasts.
            using (var response = await server.Http.GetAsync(server.Url("/health")))
            {
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                var health = System.Text.Json.Nodes.JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
                Assert.Equal("degraded", health["status"]!.GetValue<string>());
                Assert.Contains(health["checks"]!.AsArray(), c => c!["name"]!.GetValue<string>() == "redis" && c["status"]!.GetValue<string>() == "degraded");
            }
            // Gives a repeated message time to appear; without the pause a node that logged the
            // loss again and again could still pass.
            await Task.Delay(1500);
            Assert.Single(log.Lines, l => l.StartsWith("Redis lost", StringComparison.Ordinal));

            await redis.Start();
            await Eventually(() => bus.Connected, "the node rejoined");
            // The bus can count as connected a moment before the line is written, so the log gets
            // its own wait.
            await Eventually(() => log.Lines.Any(l => l.StartsWith("Redis is back", StringComparison.Ordinal)), "the return logged");
            Assert.Single(log.Lines, l => l.StartsWith("Redis lost", StringComparison.Ordinal));
            Assert.Single(log.Lines, l => l.StartsWith("Redis is back", StringComparison.Ordinal));
            await using var raw = await ConnectionMultiplexer.ConnectAsync(redis.Address);
            // Looked up over a connection of the test's own, so it proves the node's key is in the
            // restarted Redis and not just that the bus reports itself connected.
            Assert.True(await raw.GetDatabase().KeyExistsAsync("kelvaro:node:" + bus.NodeId));
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}

public sealed class StoreLossTests
{
    [PostgresFact]
    public async Task A_node_whose_store_goes_away_refuses_new_matches_clearly_and_serves_again_when_it_is_back()
    {
        // The test shuts this database off for a while, so it asks for one of its own and leaves
        // those of other tests alone.
        using var store = new TestDatabase(Kelvaro.Server.Store.DbEngine.Postgres, migrate: false, ownDatabase: true);
        var server = new TestServer { SharedPostgres = store.ConnectionString };
        await server.InitializeAsync();
        try
        {
            // Created while the store still answers; the token and the addresses are used during
            // the loss and after it.
            var p = await server.NewPlayer();
            store.Refuse(true);
            using (var health = await server.Http.GetAsync(server.Url("/health")))
                Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
            // The match socket still opens; the refusal comes as a connectGame message with a
            // reason the client can read.
            await using (var c = await Kelvaro.Server.Tests.Match.MatchClient.Connect(Kelvaro.Server.Tests.Match.MatchServer.MatchAddress(p, 0), p.Token, 0, server.Cipher))
            {
                var refused = await c.Next("connectGame");
                Assert.False(refused.Result);
                Assert.Equal(Kelvaro.Server.Sockets.MatchSockets.StoreUnavailable, refused.Payload!["message"]!.GetValue<string>());
            }
            var home = Kelvaro.Server.Tests.Match.HomeClient.Connect(Kelvaro.Server.Tests.Match.MatchServer.HomeAddress(p), p.Token);
            // On the home socket the connecting itself fails, so there is no message to check. The
            // type of the exception is left open.
            await Assert.ThrowsAnyAsync<Exception>(() => home);

            store.Refuse(false);
            // No polling here: the first request after the store returns must already succeed.
            using (var health = await server.Http.GetAsync(server.Url("/health")))
                Assert.Equal(HttpStatusCode.OK, health.StatusCode);
            await using var again = await Kelvaro.Server.Tests.Match.MatchClient.Connect(Kelvaro.Server.Tests.Match.MatchServer.MatchAddress(p, 0), p.Token, 0, server.Cipher);
            Assert.True((await again.Next("connectGame")).Result);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
