/*
 * Checks the card mode at two levels. One test drives the match object directly, with no server,
 * and follows its current question through misses, refusals, a time-out and the end. The others
 * connect a small socket client to the shared server, send "startGame" and compare the events that
 * come back with the coins, points and match rows in the store. Events are read by their position
 * in the client's list, so a test has to keep count of what it has already seen. Each server test
 * makes its own player, as the server is shared.
 */
using System.Globalization;
using Kelvaro.Wire.Messages;
using System.Text.Json.Nodes;
using Kelvaro.Server.Match;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Server.Tests.Match;

/// <summary>The card mode: who may enter a room, one answer per player and question, and what a match pays.</summary>
public sealed class LegacyModeTests : IClassFixture<MatchServer>
{
    private readonly MatchServer _m;

    public LegacyModeTests(MatchServer m) => _m = m;

    /// <summary>
    /// Keeps each event in arrival order and consumes none. The socket's thread appends while the
    /// test reads, hence the lock on the list.
    /// </summary>
    private sealed class LegacyClient : IDisposable
    {
        public readonly SocketIoClient Client;
        public readonly List<(string Event, JsonNode? Arg)> Events = [];

        private LegacyClient(SocketIoClient client) => Client = client;

        public static async Task<LegacyClient> Connect(Player p)
        {
            // The address the login reply names for the mode.
            var address = p.Login["legacy"]!["server"]!.GetValue<string>() + "/socket.io/?EIO=4&transport=websocket&token=" + Uri.EscapeDataString(p.Token);
            var c = new LegacyClient(new SocketIoClient(address, new SocketIoClientOptions { AutoConnect = false, HandlersOnIoThread = true }));
            // Handlers go on before the connection opens (AutoConnect is off), so an event sent
            // right after connecting is not lost. Only the names listed here are recorded; another
            // event has to be added before a test can wait for it.
            foreach (var ev in new[] { "question", "userAnswer", "userAnswerWithQuestion", "endGame", "startGameRefused" })
                c.Client.On(ev, arg => { lock (c.Events) c.Events.Add((ev, arg)); });
            await c.Client.ConnectAsync();
            return c;
        }

        /// <summary>
        /// Polls every 5 ms until the list holds more than index entries, then returns that entry;
        /// the same index gives the same event again. When the time runs out it throws with the
        /// names seen so far.
        /// </summary>
        public async Task<(string Event, JsonNode? Arg)> Next(int index, double seconds = 10)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < until)
            {
                lock (Events)
                    if (Events.Count > index)
                        return Events[index];
                await Task.Delay(5);
            }
            throw new TimeoutException($"no event {index}; seen: {string.Join(", ", Events.Select(e => e.Event))}");
        }

        public void Dispose() => Client.Dispose();
    }

    /// <summary>
    /// The room id arrives as a string but is sent back as a number, so it is parsed here.
    /// </summary>
    private static JsonObject AnswerOf(JsonNode question, int answer) => new()
    {
        ["room_id"] = long.Parse(question["room_id"]!.GetValue<string>(), CultureInfo.InvariantCulture),
        ["question_id"] = question["question_id"]!.GetValue<int>(),
        ["answer"] = answer,
    };

    /// <summary>
    /// Works out the right card from the question's text, independently of the server's verdict:
    /// "12 - 5" splits into "12", "-", "5" and gives 7. A sign other than the first three is taken
    /// as an integer division.
    /// </summary>
    private static int RightOf(JsonNode question)
    {
        var parts = question["question"]!.GetValue<string>().Split(' ');
        int x = int.Parse(parts[0], CultureInfo.InvariantCulture), y = int.Parse(parts[2], CultureInfo.InvariantCulture);
        return parts[1] switch { "+" => x + y, "-" => x - y, "×" => x * y, _ => x / y };
    }

    [Fact]
    public void Each_player_answers_a_question_once_and_two_misses_bring_the_next_question()
    {
        var game = new LegacyCardMatch("7", 0, ("a", "A", "a"), ("b", "B", "b"), 2, new Random(3));
        var q = game.Current;
        // One wrong card serves both players, so the second miss also shows that a card already
        // tried by one player stays open to the other.
        var wrong = q.Options.First(o => o != q.Answer);

        Assert.Equal("userAnswer", game.Answer("a", "7", q.Id, wrong, 10, out _)?.Event);
        // The same player again, even with the right card: ignored.
        Assert.Null(game.Answer("a", "7", q.Id, q.Answer, 10, out var why));
        Assert.Equal("again", why);
        // The other player misses too: the next question, no point to anyone.
        var both = game.Answer("b", "7", q.Id, wrong, 10, out _);
        Assert.Equal("userAnswerWithQuestion", both?.Event);
        Assert.NotEqual(q.Id, game.Current.Id);
        Assert.Equal(0, both!.Value.Payload["userAnswer"]!["users"]!["a"]!["point"]!.GetValue<int>());

        // A fresh question: each may answer again; a right answer takes the point.
        var q2 = game.Current;
        // A right answer closes the question at once, without waiting for the other player. The
        // next call still carries q2's id, which is no longer the current one, so it is refused
        // for "question" and not for "again".
        Assert.Equal("userAnswerWithQuestion", game.Answer("a", "7", q2.Id, q2.Answer, 10, out _)?.Event);
        Assert.Null(game.Answer("b", "7", q2.Id, q2.Answer, 10, out why));
        Assert.Equal("question", why);
        var q3 = game.Current;
        Assert.Null(game.Answer("a", "8", q3.Id, q3.Answer, 10, out why));
        Assert.Equal("room", why);
        Assert.Null(game.Answer("a", "7", q3.Id, 123456, 10, out why));
        Assert.Equal("card", why);
        // Nobody takes it in time: the next question, the record naming no player and no card.
        var late = game.TimeOut()!.ToObject();
        Assert.Null(late["userAnswer"]!["answer"]);
        Assert.Equal("", late["userAnswer"]!["user_id"]!.GetValue<string>());
        Assert.NotEqual(q3.Id, late["question"]!["question_id"]!.GetValue<int>());
        // The time-out moved the match on, so the current question has to be fetched again; an
        // answer with the old id would be refused.
        q3 = game.Current;
        var end = game.Answer("a", "7", q3.Id, q3.Answer, 10, out _);
        Assert.Equal("endGame", end?.Event);
        Assert.Equal(10, end!.Value.Payload["point_get"]!.GetValue<int>());
        // Only accepted answers count: a gave three (a miss, then two right ones) and b one miss.
        // The refused tries with the wrong room, an unknown card or a repeat leave no trace in
        // these figures.
        Assert.Equal(new MatchSide("a", 2, 3, 2, 0), game.Side(0));
        Assert.Equal(new MatchSide("b", 0, 1, 0, 0), game.Side(1));
        // A finished match has no next question, so a time-out that comes after the end yields
        // nothing.
        Assert.Null(game.TimeOut());
    }

    /// <summary>
    /// Each row breaks one condition, and the reason must name that one. The "coin" row has the
    /// level and points that the give-up test below enters room 3 with, but 10 coins against a fee
    /// of 20. The last row shows that an unknown room is refused however rich the account is.
    /// </summary>
    [Theory]
    [InlineData(10, 1, 5000, 5000, "level")] // the top room for a first-level account
    [InlineData(2, 1, 0, 300, "point")]
    [InlineData(3, 2, 60, 10, "coin")]
    [InlineData(0, 1, 0, 300, "room")]
    [InlineData(99, 30, 99999, 99999, "room")]
    public async Task A_room_the_player_may_not_enter_is_refused_and_charges_nothing(int room, int level, int point, int coin, string reason)
    {
        var p = await _m.Server.NewPlayer();
        _m.Server.Sql(s => s.Exec("UPDATE users SET level = $2, point = $3, coin = $4 WHERE id = $1", p.Id, level, point, coin));
        using var c = await LegacyClient.Connect(p);
        c.Client.Emit("startGame", new JsonObject { ["room_level"] = room });
        var refused = await c.Next(0);
        Assert.Equal("startGameRefused", refused.Event);
        Assert.Equal(reason, refused.Arg!["reason"]!.GetValue<string>());
        // Waits 2 × 400 ms, twice the bot delay, so that a match wrongly started would have shown
        // its first question by now; the single recorded event proves that none did.
        await Task.Delay(_m.Options.BotWait * 2);
        lock (c.Events) Assert.Single(c.Events);
        Assert.Equal(coin, p.Coin);
    }

    [Fact]
    public async Task A_search_given_up_before_the_match_gives_the_fee_back()
    {
        var p = await _m.Server.NewPlayer();
        _m.Server.Sql(s => s.Exec("UPDATE users SET level = 2, point = 60, coin = 100 WHERE id = $1", p.Id));
        using var c = await LegacyClient.Connect(p);
        c.Client.Emit("startGame", new JsonObject { ["room_level"] = 3 });
        // The charge (100 - 20 = 80) must be seen before the search is given up. Otherwise the
        // later check for 100 would also pass if no fee had ever been taken.
        Assert.True(SpinWait.SpinUntil(() => p.Coin == 80, 2000), "the fee was not taken");
        c.Client.Emit("back_game");
        Assert.True(SpinWait.SpinUntil(() => p.Coin == 100, 2000), "the fee was not given back");
    }

    [Fact]
    public async Task Sending_every_card_scores_no_more_than_one_answer_and_the_match_is_recorded_and_paid_like_any_other()
    {
        var p = await _m.Server.NewPlayer();
        var pointBefore = _m.Server.Sql(s => s.Long("SELECT point FROM users WHERE id = $1", p.Id));
        using var c = await LegacyClient.Connect(p);
        c.Client.Emit("startGame", new JsonObject { ["room_level"] = 1 });
        var start = await c.Next(0);
        Assert.Equal("question", start.Event);
        Assert.Equal(3, start.Arg!["answers"]!.AsArray().Count);
        Assert.Equal(2, start.Arg!["users"]!.AsObject().Count);

        // Every question: all three cards, twice over.
        var question = start.Arg!;
        // Index of the next unread event; event 0 was the first question.
        var seen = 1;
        var mine = new Dictionary<int, int>();
        var firstCardRight = new Dictionary<int, bool>();
        JsonNode end;
        while (true)
        {
            var cards = question["answers"]!.AsArray().Select(x => x!.GetValue<int>()).ToList();
            firstCardRight[question["question_id"]!.GetValue<int>()] = cards[0] == RightOf(question);
            await Task.Delay(200); // below the flood limit, so that the first card is the one that counts
            foreach (var card in cards.Concat(cards))
                c.Client.Emit("answer", AnswerOf(question, card));
            // A "userAnswer" leaves the question open, so the loop reads on until an event brings
            // the next question or the end.
            var next = await c.Next(seen++, 30);
            while (next.Event == "userAnswer")
            {
                Count(next.Arg!);
                next = await c.Next(seen++, 30);
            }
            if (next.Event == "endGame")
            {
                Count(next.Arg!);
                end = next.Arg!;
                break;
            }
            Assert.Equal("userAnswerWithQuestion", next.Event);
            Count(next.Arg!["userAnswer"]!);
            question = next.Arg!["question"]!;
        }
        void Count(JsonNode record)
        {
            // Skips the other side's answers, and time-outs, whose record has an empty user and no
            // card.
            if (record["user_id"]!.GetValue<string>() != p.Id || record["answer"] is null) return;
            var q = record["question_id"]!.GetValue<int>();
            mine[q] = mine.GetValueOrDefault(q) + 1;
            // A point only when the first card sent was the right one.
            if (record["answer"]!.GetValue<int>() == record["answerTrue"]!.GetValue<int>())
                Assert.True(firstCardRight[q], $"question {q} scored from a later card");
        }
        Assert.All(mine.Values, n => Assert.Equal(1, n));
        // A surplus card is ignored as "again" while its question is still open and as "question"
        // once the match has moved on. Which of the two happens depends on timing, so the counters
        // are added up.
        Assert.True(_m.Metrics.IgnoredCount("legacy_answer_again") + _m.Metrics.IgnoredCount("legacy_answer_question") > 0);

        // Recorded like any other match, and only the recorded rewards paid.
        var winner = end["user_id"]!.GetValue<string>();
        // The game id ends with the room id, which the last question still carries; the pattern
        // leaves the middle part open.
        var rows = _m.Server.Sql(s => s.Query(
            "SELECT user_id, outcome, reward_point FROM match_results WHERE game_id LIKE $1",
            r => (User: r.GetString(0), Outcome: r.GetString(1), Point: r.GetInt32(2)), "legacy-%-" + question["room_id"]!.GetValue<string>()));
        Assert.Equal(2, rows.Count);
        Assert.Equal("win", rows.Single(r => r.User == winner).Outcome);
        var me = rows.Single(r => r.User == p.Id);
        Assert.Equal(pointBefore + me.Point, _m.Server.Sql(s => s.Long("SELECT point FROM users WHERE id = $1", p.Id)));
        Assert.Equal(rows.Single(r => r.User == winner).Point, end["point_get"]!.GetValue<int>());
        // The end carries each account as recorded.
        var account = end["accounts"]![p.Id]!;
        Assert.Equal(p.Coin, account["coin"]!.GetValue<int>());
        Assert.Equal(pointBefore + me.Point, account["point"]!.GetValue<int>());
    }
}
