/*
 * Plays whole matches against a running server through client sockets and checks both the messages
 * and what the server stores. A match goes round by round: both clients send a read for the
 * question id, the server shows the question, answers set the players walking, and endQuestion
 * brings the score and the next question until endGame comes instead. The search reply holds its
 * users as an object keyed by id, while the later messages read by Point hold them as an array.
 * BothSearch pairs two clients and also serves the rematch tests.
 */
using System.Text.Json.Nodes;
using Kelvaro.Server.Content;

namespace Kelvaro.Server.Tests.Match;

/// <summary>Whole matches over real sockets: two scripted players, a player against a bot, and the match end.</summary>
public sealed class MatchSocketTests : IClassFixture<MatchServer>
{
    /// <summary>
    /// xUnit shares this one server between the tests of the class, so each test makes its own
    /// players and leaves the coins and names of the others alone.
    /// </summary>
    private readonly MatchServer _m;

    public MatchSocketTests(MatchServer m) => _m = m;

    /// <summary>
    /// Takes the first offered option that differs from the answer; First throws, and so fails the
    /// test, if there is none.
    /// </summary>
    private static int Wrong(JsonObject q) => q["answers"]!.AsArray().Select(x => x!.GetValue<int>()).First(x => x != q["answer"]!.GetValue<int>());
    private static int Right(JsonObject q) => q["answer"]!.GetValue<int>();
    /// <summary>
    /// Works on messages whose users are an array of entries with user_id and point. The search
    /// reply would throw here, because its users are an object. An id that is not in the array
    /// throws too.
    /// </summary>
    private static int Point(Received r, string userId) => r.Data["users"]!.AsArray().First(u => u!["user_id"]!.GetValue<string>() == userId)!["point"]!.GetValue<int>();

    /// <summary>Both players search at once (each reply comes only when the pair is made).</summary>
    public static async Task<(Received A, Received B)> BothSearch(MatchClient ca, MatchClient cb, int stage, string? requestId = null)
    {
        // Both searches are started before either is awaited. Awaiting the first at once would
        // hold back the second, and the first would wait without its intended opponent.
        var ta = ca.Search(stage, requestId);
        var tb = cb.Search(stage, requestId);
        return (await ta, await tb);
    }

    /// <summary>
    /// The score runs over six questions: b takes the first, loses that point on the second while a
    /// takes it, and a goes on to win the next four. So a stands at 0, 1, 2, 3, 4 and then 5, and
    /// the fifth point brings endGame in place of endQuestion.
    /// </summary>
    [Fact]
    public async Task Two_players_race_to_five_points_with_a_lost_point_and_the_fee_and_rewards_settled()
    {
        var a = await _m.Server.NewPlayer();
        var b = await _m.Server.NewPlayer();
        a.SetCoinAndLevel(100, 2);
        b.SetCoinAndLevel(100, 2);
        const int stage = 2; // fee 20
        await using var ca = await _m.Connect(a, stage);
        await using var cb = await _m.Connect(b, stage);
        var (ra, rb) = await BothSearch(ca, cb, stage);
        Assert.True(ra.Result);
        var roomId = ra.Data["room_id"]!.GetValue<string>();
        Assert.Equal(roomId, rb.Data["room_id"]!.GetValue<string>());
        var users = ra.Data["users"]!.AsObject();
        Assert.Equal(a.Username, users[a.Id]!["username"]!.GetValue<string>());
        Assert.Equal(2, users[b.Id]!["level"]!.GetValue<int>());
        Assert.NotNull(users[b.Id]!["character"]);
        Assert.NotNull(users[b.Id]!["items_select"]);
        Assert.NotNull(users[b.Id]!["powers"]);
        Assert.Equal(4, ra.Data["question"]!["answers"]!.AsArray().Select(x => x!.GetValue<int>()).Distinct().Count());
        Assert.Equal(80, a.Coin); // the fee is taken once both are found

        // The loop has no bound of its own. It ends when a's verdict is endGame; otherwise q
        // becomes the question carried by the verdict, whose id the next read must name.
        var q = ra.Data["question"]!.AsObject();
        for (var n = 1; ; n++)
        {
            var qid = q["question_id"]!.GetValue<int>();
            ca.Read(roomId, qid);
            Assert.False(ca.Has("showQuestion")); // shown only once both asked
            cb.Read(roomId, qid);
            await ca.Next("showQuestion");
            await cb.Next("showQuestion");
            if (n == 1)
            {
                // b is first on the right card.
                cb.Answer(roomId, qid, Right(q));
                // A full walk takes 500 ms, so 150 ms later b is still on its way. Player a's
                // answer is therefore accepted as a real walk but arrives behind b's.
                await Task.Delay(150);
                ca.Answer(roomId, qid, Right(q));
            }
            else if (n == 2)
            {
                // b walks to a wrong card and loses its point; a then takes this one.
                cb.Answer(roomId, qid, Wrong(q));
                // Waiting for the loss before a answers makes sure that b's wrong arrival is
                // settled while the question is still open.
                var lost = await ca.Next("gameUpdate");
                Assert.Equal(0, Point(lost, b.Id));
                ca.Answer(roomId, qid, Right(q));
            }
            else
                ca.Answer(roomId, qid, Right(q));
            // The filter passes over b's own moves, so this is the news of a's walk as its
            // opponent sees it.
            var moveA = await cb.Next("move", r => r.Data["user_id"]!.GetValue<string>() == a.Id);
            Assert.Equal(500, moveA.Data["end_time"]!.GetValue<long>());
            Assert.NotNull(moveA.Data["ping_code"]);
            var verdict = await ca.NextAny("endQuestion", "endGame");
            if (verdict.Event == "endGame")
                break;
            // After question 1 the score is 0 to 1; after question n it is n - 1 to 0, for example
            // 2 to 0 after the third.
            Assert.Equal(n == 1 ? 0 : n - 1, Point(verdict, a.Id));
            Assert.Equal(n == 1 ? 1 : 0, Point(verdict, b.Id));
            // b gets its own copy of the verdict; waiting for it keeps both clients on the same
            // question before the next read.
            await cb.Next("endQuestion");
            q = verdict.Data["question"]!.AsObject();
        }
        var end = await cb.Next("endGame");
        Assert.Equal(a.Id, end.Data["win_user_id"]!.GetValue<string>());
        Assert.Equal(b.Id, end.Data["lose_user_id"]!.GetValue<string>());
        Assert.False(end.Data["friends_game"]!.GetValue<bool>());
        Assert.Equal(5, Point(end, a.Id));
        var stageDef = Catalog.Stages[stage];
        var rewardA = end.Data["rewards"]!.AsArray().First(r => r!["user_id"]!.GetValue<string>() == a.Id)!;
        Assert.Equal(stageDef.WinCoin, rewardA["coin"]!.GetValue<int>());
        var mainA = end.Data["users_main"]!.AsArray().First(r => r!["user_id"]!.GetValue<string>() == a.Id)!;
        // 80 is the balance left after the fee of 20, so the prize is added to that and the fee is
        // not given back. The message and the stored balance must agree.
        Assert.Equal(80 + stageDef.WinCoin, mainA["coin"]!.GetValue<int>());
        Assert.Equal(80 + stageDef.WinCoin, a.Coin);
        // A match leaves one result row for each player, both under the room id as game_id.
        Assert.Equal(2, _m.Server.Sql(s => s.Long("SELECT COUNT(*) FROM match_results WHERE game_id = $1", roomId)));
        Assert.Equal("win", _m.Server.Sql(s => s.Text("SELECT outcome FROM match_results WHERE game_id = $1 AND user_id = $2", roomId, a.Id)));
    }

    [Fact]
    public async Task A_lone_player_gets_a_dressed_bot_and_plays_it_to_the_end()
    {
        var a = await _m.Server.NewPlayer();
        a.SetCoinAndLevel(300, 6);
        const int stage = 4;
        await using var ca = await _m.Connect(a, stage);
        var found = await ca.Search(stage);
        Assert.True(found.Result);
        var roomId = found.Data["room_id"]!.GetValue<string>();
        // Single also checks that there is exactly one opponent, since it throws on none or
        // several.
        var botId = found.Data["users"]!.AsObject().Select(kv => kv.Key).Single(k => k != a.Id);
        var bot = found.Data["users"]![botId]!;
        Assert.False(string.IsNullOrEmpty(bot["username"]!.GetValue<string>()));
        Assert.InRange(bot["level"]!.GetValue<int>(), 5, 8);
        Assert.NotEmpty(bot["items_select"]!.AsArray());
        Assert.NotEmpty(bot["powers"]!.AsArray());
        Assert.Equal(1, _m.Server.Sql(s => s.Long("SELECT is_bot FROM users WHERE id = $1", botId)));

        // The player answers slowly, so the bot wins points too; the bot's picks reach the player as moves.
        var q = found.Data["question"]!.AsObject();
        Received verdict;
        do
        {
            ca.Read(roomId, q["question_id"]!.GetValue<int>());
            // The match may already be over when this read is sent, so endGame is accepted here as
            // well; waiting for showQuestion alone would then time out.
            var shown = await ca.NextAny("showQuestion", "endGame");
            if (shown.Event == "endGame")
            {
                verdict = shown;
                break;
            }
            // The pause gives the bot a head start on the question, so that its moves are seen and
            // it has a chance to score.
            await Task.Delay(300);
            ca.Answer(roomId, q["question_id"]!.GetValue<int>(), Right(q));
            verdict = await ca.NextAny("endQuestion", "endGame");
            if (verdict.Event == "endQuestion")
                q = verdict.Data["question"]!.AsObject();
        }
        while (verdict.Event != "endGame");
        Assert.Contains(ca.All, r => r.Event == "move" && r.Data["user_id"]!.GetValue<string>() == botId);
        // Who wins depends on the bot's picks and timing, so either id is right; what is checked
        // is that the match finishes with a winner from this room.
        Assert.Contains(verdict.Data["win_user_id"]!.GetValue<string>(), new[] { a.Id, botId });
        Assert.Equal(2, verdict.Data["users_main"]!.AsArray().Count);
        Assert.Equal(2, _m.Server.Sql(s => s.Long("SELECT COUNT(*) FROM match_results WHERE game_id = $1", roomId)));
    }

    [Fact]
    public async Task A_top_stage_match_names_its_background_picture_and_the_server_serves_it()
    {
        var a = await _m.Server.NewPlayer();
        a.SetCoinAndLevel(5000, 20);
        await using var ca = await _m.Connect(a, 9);
        var found = await ca.Search(9);
        var background = found.Data["game_background"]!.GetValue<string>();
        using var http = new HttpClient();
        // The match message gives the picture as a path on the same server, so it is fetched by
        // plain HTTP without the socket.
        using var picture = await http.GetAsync(_m.Server.Url(background));
        Assert.Equal(System.Net.HttpStatusCode.OK, picture.StatusCode);
        Assert.Equal(5000 - Catalog.Stages[9].Fee, a.Coin);
        // Giving up ends the match at once, so the test needn't play it out.
        ca.Emit("gameBack", new JsonObject());
        await ca.Next("endGame");
    }

    [Fact]
    public async Task A_question_nobody_gets_right_moves_on_without_a_point()
    {
        var a = await _m.Server.NewPlayer();
        var b = await _m.Server.NewPlayer();
        await using var ca = await _m.Connect(a, 0);
        await using var cb = await _m.Connect(b, 0);
        var (ra, _) = await BothSearch(ca, cb, 0);
        var roomId = ra.Data["room_id"]!.GetValue<string>();
        var qid = ra.Data["question"]!["question_id"]!.GetValue<int>();
        ca.Read(roomId, qid);
        cb.Read(roomId, qid);
        await ca.Next("showQuestion");
        // Nobody answers, so the verdict comes only when the question's time is up. The wait is
        // set to 8 seconds to outlast that.
        var next = await ca.Next("endQuestion", seconds: 8);
        Assert.Equal(0, Point(next, a.Id));
        Assert.Equal(0, Point(next, b.Id));
        Assert.NotEqual(qid, next.Data["question"]!["question_id"]!.GetValue<int>());
    }

    [Fact]
    public async Task The_round_trip_check_the_display_name_and_the_health_counters()
    {
        var a = await _m.Server.NewPlayer();
        await using var ca = await _m.Connect(a, 0);
        await ca.Next("connectGame");
        ca.EmitRaw("timeCheck", new JsonObject { ["ping"] = 0 });
        var time = await ca.Next("timeCheck");
        var bands = time.Data["ping_check"]!.AsObject();
        Assert.All(new[] { "low", "medium", "high" }, k => Assert.NotNull(bands[k]!["ping"]));
        Assert.True(time.Data["ping_check_repeat"]!.GetValue<int>() > 0);

        // The quotation mark and the star show that the name survives JSON escaping, the socket
        // and the database unchanged. This reply carries its fields at the top of the payload, not
        // under data.
        ca.EmitRaw("nameChange", new JsonObject { ["name"] = "Sa\"ra ⭐" });
        var named = await ca.Next("nameChange");
        Assert.True(named.Payload!["result"]!.GetValue<bool>());
        Assert.Equal("Sa\"ra ⭐", named.Payload!["name"]!.GetValue<string>());

        // The name is the account's: a later connection keeps it, and a refused one answers with it.
        await using (var again = await _m.Connect(a, 1))
        {
            await again.Next("connectGame");
            // A name of only a space is refused, and the refusal carries the name still in force
            // so that the client can restore it.
            again.EmitRaw("nameChange", new JsonObject { ["name"] = " " });
            var refused = await again.Next("nameChange");
            Assert.False(refused.Payload!["result"]!.GetValue<bool>());
            Assert.Equal("Sa\"ra ⭐", refused.Payload!["name"]!.GetValue<string>());
        }
        Assert.Equal("Sa\"ra ⭐", _m.Server.Sql(s => s.Text("SELECT display_name FROM users WHERE id = $1", a.Id)));

        using var http = new HttpClient();
        var health = JsonNode.Parse(await http.GetStringAsync(_m.Server.Url("/health")))!;
        Assert.Equal("ok", health["status"]!.GetValue<string>());
        // The first connection is still open here, so the count is at least one; an exact number
        // would depend on what else is connected to the shared server.
        Assert.True(health["connections"]!["match"]!.GetValue<long>() >= 1);
        Assert.NotNull(health["matches"]!["live"]);
    }
}
