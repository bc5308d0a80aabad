/*
 * Plays one whole match against a bot on a server whose log lines are captured in memory, then
 * checks what the log says about it. The test class builds its own MatchServer instead of sharing
 * a fixture, because the capturing logger has to be handed over before the server starts. Server
 * code writes lines under a lock, and the test filters them by room id after the match has ended.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Server.Tests.Match;

/// <summary>What a match leaves in the log, and a flooding player who cannot stop the match.</summary>
public sealed class MatchLogTests : IAsyncLifetime
{
    private readonly Capture _capture = new();
    private readonly MatchServer _m;

    private sealed class Capture : ILoggerProvider, ILogger
    {
        public readonly List<string> Lines = [];
        /// <summary>
        /// One object serves as provider and as logger for every category, so all lines end up in a
        /// single list.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (Lines)
                Lines.Add(formatter(state, exception));
        }
        public void Dispose() { }
    }

    public MatchLogTests() => _m = new MatchServer { LoggerFactory = LoggerFactory.Create(b => b.AddProvider(_capture)) };

    public Task InitializeAsync() => _m.InitializeAsync();
    public Task DisposeAsync() => _m.DisposeAsync();

    [Fact]
    public async Task Every_match_logs_its_players_each_questions_picks_and_its_winner_while_a_flood_is_ignored()
    {
        var a = await _m.Server.NewPlayer();
        await using var ca = await _m.Connect(a, 0);
        var found = await ca.Search(0);
        var room = found.Data["room_id"]!.GetValue<string>();
        var q = found.Data["question"]!.AsObject();

        // A flood of junk on the connection: ignored and counted; the match goes on.
        var flood = _m.Metrics.IgnoredCount("flood");
        for (var i = 0; i < 300; i++)
            ca.Emit("answer", new JsonObject { ["room_id"] = room, ["question_id"] = -1, ["answer"] = i });
        // Gives the server time to work through the junk before the counter is read.
        await Task.Delay(1100);
        Assert.True(_m.Metrics.IgnoredCount("flood") > flood);

        Received end;
        // Each round asks for the question, answers it right and takes the next one from the
        // verdict. "endGame" may come in place of either awaited event, so both waits accept it.
        while (true)
        {
            ca.Read(room, q["question_id"]!.GetValue<int>());
            var v = await ca.NextAny("showQuestion", "endGame");
            if (v.Event == "showQuestion")
            {
                ca.Answer(room, q["question_id"]!.GetValue<int>(), q["answer"]!.GetValue<int>());
                v = await ca.NextAny("endQuestion", "endGame");
            }
            if (v.Event == "endGame")
            {
                end = v;
                break;
            }
            q = v.Data["question"]!.AsObject();
        }
        // The closing line may be written a little after "endGame" reaches the client.
        await Task.Delay(100);
        string[] lines;
        lock (_capture.Lines)
            lines = _capture.Lines.Where(l => l.Contains(room)).ToArray();
        Assert.Contains(lines, l => l.Contains("started") && l.Contains("stage 0") && l.Contains(a.Id) && l.Contains("bot"));
        // Uses the question from the search answer, since q has moved on to later ones by now.
        Assert.Contains(lines, l => l.Contains("question") && l.Contains(a.Id + " " + found.Data["question"]!["answer"]!.GetValue<int>() + " right"));
        Assert.Contains(lines, l => l.Contains("ended") && l.Contains("winner " + end.Data["win_user_id"]!.GetValue<string>()));
        // Searches the whole log, not just this room's lines, for the player's token.
        Assert.DoesNotContain(_capture.Lines, l => l.Contains(a.Token));
    }
}
