using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Server.Tests.Match;

/// <summary>Refused challenges and rematch offers carrying a huge id, sent as fast as the flood limit lets them through.</summary>
public sealed class LogFloodTests : IAsyncLifetime
{
    private readonly LoggingTests.Capture _capture = new();
    private readonly ILoggerFactory _factory;
    private readonly MatchServer _m;

    public LogFloodTests()
    {
        _factory = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Information).AddProvider(_capture));
        _m = new MatchServer { LoggerFactory = _factory };
    }

    public Task InitializeAsync() => _m.InitializeAsync();

    public async Task DisposeAsync()
    {
        await _m.DisposeAsync();
        _factory.Dispose();
    }

    [Fact]
    public async Task Each_kind_of_refusal_is_logged_once_per_connection_with_its_value_cut_short()
    {
        var p = await _m.Server.NewPlayer();
        var huge = new string('x', 15 * 1024); // just under the home socket's message size
        var sockets = new List<HomeClient>();
        try
        {
            for (var i = 0; i < 2; i++)
            {
                var h = await HomeClient.Connect(MatchServer.HomeAddress(p), p.Token);
                await h.Next("connectUser");
                sockets.Add(h);
            }
            var before = _capture.Lines.Sum(l => l.Length);
            for (var round = 0; round < 30; round++)
            {
                foreach (var h in sockets)
                {
                    h.Client.Emit("friends_gameRequest", new JsonObject { ["user_id"] = huge, ["game_level"] = 0 });
                    h.Client.Emit("rematchOffer", new JsonObject { ["game_id"] = huge });
                }
                await Task.Delay(80); // under the flood limit, so that every message reaches the rules
            }
            // every challenge was answered (refused), so all of them reached the rules
            Assert.True(SpinWait.SpinUntil(() => sockets.All(h => h.All.Count(r => r.Event == "friends_gameRequest") == 30), 5000));
            var lines = _capture.Lines.ToList();
            Assert.DoesNotContain(lines, l => l.Contains(huge[..200]));
            // two kinds on two connections
            Assert.InRange(lines.Count(l => l.Contains("refused", StringComparison.Ordinal) && l.Contains("xxxx", StringComparison.Ordinal)), 1, 4);
            Assert.True(lines.Sum(l => l.Length) - before < 4096, "the log grew by " + (lines.Sum(l => l.Length) - before));
        }
        finally
        {
            foreach (var h in sockets)
                await h.DisposeAsync();
        }
    }
}
