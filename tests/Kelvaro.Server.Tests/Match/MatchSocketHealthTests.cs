/*
 * Plays matches against a running server through real client sockets and checks the messages,
 * stored rows and counters that come back. Paired seats two players in one room and returns a's
 * view of the first question, and Show sends both reads and waits for both go messages, after
 * which answers count. Each test then sends answers, powers, drops or odd seals and waits on named
 * events, so the order of the awaits is part of what is tested. The server comes from a class
 * fixture and is shared by the tests, which is why each test makes its own players.
 */
using System.Text.Json.Nodes;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Server.Tests.Match;

/// <summary>Friend challenges over the home socket, dropped players, giving up, powers, and seals that must not open.</summary>
public sealed class MatchSocketHealthTests : IClassFixture<MatchServer>
{
    /// <summary>
    /// One server instance serves every test in the class, so its database and counters carry over
    /// from test to test.
    /// </summary>
    private readonly MatchServer _m;

    public MatchSocketHealthTests(MatchServer m) => _m = m;

    /// <summary>
    /// The question sent to the players carries its own right answer, so a test can play perfectly
    /// without doing the sum.
    /// </summary>
    private static int Right(JsonObject q) => q["answer"]!.GetValue<int>();

    /// <summary>
    /// Hands both open clients to the caller, who must dispose them. The question is read from a's
    /// search reply and serves for b too, since both sit in the same room.
    /// </summary>
    private async Task<(MatchClient A, MatchClient B, string Room, JsonObject Question)> Paired(Player a, Player b, int stage = 0)
    {
        var ca = await _m.Connect(a, stage);
        var cb = await _m.Connect(b, stage);
        var (ra, _) = await MatchSocketTests.BothSearch(ca, cb, stage);
        return (ca, cb, ra.Data["room_id"]!.GetValue<string>(), ra.Data["question"]!.AsObject());
    }

    /// <summary>
    /// Both reads go out before either wait, so the helper never blocks on a go that depends on the
    /// other player's read. Call it once per question, before answering.
    /// </summary>
    private static async Task Show(MatchClient ca, MatchClient cb, string room, JsonObject q)
    {
        ca.Read(room, q["question_id"]!.GetValue<int>());
        cb.Read(room, q["question_id"]!.GetValue<int>());
        await ca.Next("showQuestion");
        await cb.Next("showQuestion");
    }

    /// <summary>
    /// Walks two friends through the home socket first and the match socket second. The
    /// invitation's id is the thread between the two: it is accepted on the home socket and then
    /// passed to both searches.
    /// </summary>
    [Fact]
    public async Task A_friend_challenge_goes_from_invitation_through_presence_and_acceptance_to_a_friends_match_result()
    {
        var a = await _m.Server.NewPlayer();
        var b = await _m.Server.NewPlayer();
        _m.MakeFriends(a, b);
        await using var ha = await HomeClient.Connect(MatchServer.HomeAddress(a), a.Token);
        await ha.Next("connectUser");
        await using var hb = await HomeClient.Connect(MatchServer.HomeAddress(b), b.Token);
        await hb.Next("connectUser");
        // a connected first, so it is told when b arrives; the filter skips any presence message
        // that is about someone else.
        var online = await ha.Next("users_online", r => r.Payload!["data"]![0]!["user_id"]!.GetValue<string>() == b.Id);
        // b came second, so it asks for the list itself, with a null payload, and must find a
        // there.
        hb.Client.Emit("friends_online", (JsonNode?)null);
        var friends = await hb.Next("users_online");
        Assert.Contains(friends.Payload!["data"]!.AsArray(), u => u!["user_id"]!.GetValue<string>() == a.Id);
        ha.Client.Emit("requestPing");
        await ha.Next("requestPong");

        ha.Client.Emit("friends_gameRequest", new JsonObject { ["user_id"] = b.Id, ["game_level"] = 1 });
        var pendingA = await ha.Next("friends_gameRequest");
        var pendingB = await hb.Next("friends_gameRequest");
        Assert.Equal("pending", pendingB.Payload!["status"]!.GetValue<string>());
        Assert.Equal(a.Id, pendingB.Payload!["user_id"]!.GetValue<string>());
        Assert.Equal(a.Username, pendingB.Payload!["username"]!.GetValue<string>());
        Assert.Equal(b.Id, pendingB.Payload!["friend_user_id"]!.GetValue<string>());
        // Both sides get the pending invitation. Its id is what the acceptance and both match
        // searches refer to.
        var id = pendingA.Payload!["id"]!.GetValue<string>();
        ha.Client.Emit("friends_gameAccept", new JsonObject { ["id"] = id, ["accept"] = true }); // only the invited player answers
        hb.Client.Emit("friends_gameAccept", new JsonObject { ["id"] = id, ["accept"] = true });
        var accepted = await ha.Next("friends_gameAccept");
        Assert.Equal("accept", accepted.Payload!["status"]!.GetValue<string>());
        Assert.Equal(1, accepted.Payload!["game_level"]!.GetValue<int>());
        await hb.Next("friends_gameAccept");

        // A stranger searching the same stage meanwhile is not taken into the friends' match.
        var stranger = await _m.Server.NewPlayer();
        await using var cs = await _m.Connect(stranger, 1);
        await cs.Next("connectGame");
        cs.Emit("userSearch", new JsonObject { ["room_level"] = 1 });
        await using var ca = await _m.Connect(a, 1);
        await using var cb = await _m.Connect(b, 1);
        var ta = ca.Search(1, id);
        // Leaves a waiting beside the stranger on stage 1 for a moment before b searches, so a
        // pairing that looked at the stage alone would have time to show itself.
        await Task.Delay(200);
        var tb = cb.Search(1, id);
        var ra = await ta;
        await tb;
        Assert.True(ra.Data["users"]!.AsObject().ContainsKey(b.Id));
        var room = ra.Data["room_id"]!.GetValue<string>();
        var q = ra.Data["question"]!.AsObject();
        Received end;
        // a answers each question right and b never answers, so the points go to a until endGame
        // comes. The next question arrives inside endQuestion, which is why q is replaced at the
        // bottom of the loop.
        while (true)
        {
            await Show(ca, cb, room, q);
            ca.Answer(room, q["question_id"]!.GetValue<int>(), Right(q));
            var v = await ca.NextAny("endQuestion", "endGame");
            if (v.Event == "endGame")
            {
                end = v;
                break;
            }
            q = v.Data["question"]!.AsObject();
        }
        Assert.True(end.Data["friends_game"]!.GetValue<bool>());
        Assert.Equal(a.Id, end.Data["win_user_id"]!.GetValue<string>());
        // A match between friends has a winner but pays no coins to either player.
        Assert.All(end.Data["rewards"]!.AsArray(), r => Assert.Equal(0, r!["coin"]!.GetValue<int>()));
        var strangerFound = await cs.Next("userSearch", seconds: 5);
        Assert.DoesNotContain(a.Id, strangerFound.Data["users"]!.AsObject().Select(kv => kv.Key)); // a bot came for the stranger

        // Leaving the home socket tells the friends.
        hb.Client.Close();
        await ha.Next("user_offline", r => r.Payload!["data"]!["user_id"]!.GetValue<string>() == b.Id);
    }

    /// <summary>
    /// Three refusals, an unanswered invitation and a bad token. Each refusal goes to the one who
    /// asked, with status "reject" and a code that tells the reason.
    /// </summary>
    [Fact]
    public async Task Challenges_are_refused_between_strangers_when_blocked_or_offline_and_expire_unanswered()
    {
        var a = await _m.Server.NewPlayer();
        var stranger = await _m.Server.NewPlayer();
        var blocked = await _m.Server.NewPlayer();
        var away = await _m.Server.NewPlayer();
        var friend = await _m.Server.NewPlayer();
        foreach (var f in new[] { blocked, away, friend })
            _m.MakeFriends(a, f);
        // The block runs from the invited player to a, on top of an existing friendship, so the
        // refusal with code 20 cannot be put down to the two being strangers.
        _m.Server.Sql(s => s.Exec("INSERT INTO relations (id, kind, from_user, to_user, status, date_request) VALUES ($1, 'block', $2, $3, 'accepted', 0)", Guid.NewGuid().ToString("N"), blocked.Id, a.Id));
        await using var ha = await HomeClient.Connect(MatchServer.HomeAddress(a), a.Token);
        await using var hs = await HomeClient.Connect(MatchServer.HomeAddress(stranger), stranger.Token);
        await using var hbl = await HomeClient.Connect(MatchServer.HomeAddress(blocked), blocked.Token);
        await using var hf = await HomeClient.Connect(MatchServer.HomeAddress(friend), friend.Token);
        await ha.Next("connectUser");
        // The stranger is online but no friend (10), the blocker is online and a friend (20), and
        // the third is a friend who never opens a home socket (30). Each target therefore fails
        // for one reason.
        foreach (var (target, code) in new[] { (stranger, 10), (blocked, 20), (away, 30) })
        {
            ha.Client.Emit("friends_gameRequest", new JsonObject { ["user_id"] = target.Id, ["game_level"] = 0 });
            var refused = await ha.Next("friends_gameRequest");
            Assert.Equal("reject", refused.Payload!["status"]!.GetValue<string>());
            Assert.Equal(code, refused.Payload!["code"]!.GetValue<int>());
        }
        // Checked after a has had its refusals: the targets must not learn that a challenge was
        // tried.
        Assert.False(hs.Has("friends_gameRequest"));
        Assert.False(hbl.Has("friends_gameRequest"));

        ha.Client.Emit("friends_gameRequest", new JsonObject { ["user_id"] = friend.Id, ["game_level"] = 0 });
        await hf.Next("friends_gameRequest");
        // The friend stays silent, so this reject is sent by the server when the invitation runs
        // out. It uses the same event as a real answer and reaches both sides.
        var expired = await hf.Next("friends_gameAccept", seconds: 5);
        Assert.Equal("reject", expired.Payload!["status"]!.GetValue<string>());
        await ha.Next("friends_gameAccept");

        // Without a valid token the home socket refuses the connection.
        using var refusedClient = new SocketIoClient(MatchServer.HomeAddress(a) + "/socket.io/?EIO=4&transport=websocket&token=nope", new SocketIoClientOptions { AutoConnect = false, HandlersOnIoThread = true });
        // AutoConnect is off, so the connection attempt happens inside the assertion.
        // ThrowsAnyAsync accepts derived types too: the test pins the refusal, not the kind of
        // exception.
        await Assert.ThrowsAnyAsync<Exception>(() => refusedClient.ConnectAsync());
    }

    /// <summary>
    /// Drops b twice in one match. The first time b returns and play resumes in the same room; the
    /// second time nobody returns, and a wins once the grace period has passed.
    /// </summary>
    [Fact]
    public async Task A_dropped_player_coming_back_within_the_grace_period_resumes_and_one_gone_past_it_loses()
    {
        var a = await _m.Server.NewPlayer();
        var b = await _m.Server.NewPlayer();
        var (ca, cb, room, q) = await Paired(a, b);
        // ca alone is put under await using, because cb is closed on purpose further down and b
        // comes back on a new client.
        await using var _a = ca;
        await Show(ca, cb, room, q);
        // a point for a first: the match is played, so the one gone past the grace loses it
        ca.Answer(room, q["question_id"]!.GetValue<int>(), Right(q));
        await ca.Next("endQuestion");
        cb.Client.Close();
        // The same event also carries the kinds "resume", "low" and "normal", so the wait filters
        // on the kind.
        var pause = await ca.Next("pauseResume", r => r.Data["kind"]!.GetValue<string>() == "pause");
        Assert.Equal("pause", pause.Data["kind"]!.GetValue<string>());
        Assert.Equal(b.Id, pause.Data["user_id"]!.GetValue<string>());

        await using var cb2 = await _m.Connect(b, 0);
        // b searches as if for a new match and names no room; the server puts it back into the one
        // it left.
        var again = await cb2.Search(0);
        Assert.Equal(room, again.Data["room_id"]!.GetValue<string>());
        var resume = await ca.Next("pauseResume");
        Assert.Equal("resume", resume.Data["kind"]!.GetValue<string>());
        // Here b reads and a does not, yet both get a new go: a's earlier read still counts after
        // the pause.
        cb2.Read(room, again.Data["question"]!["question_id"]!.GetValue<int>());
        await ca.Next("showQuestion");
        await cb2.Next("showQuestion");

        cb2.Client.Close();
        await ca.Next("pauseResume", r => r.Data["kind"]!.GetValue<string>() == "pause");
        var end = await ca.Next("endGame", seconds: 5);
        Assert.Equal(a.Id, end.Data["win_user_id"]!.GetValue<string>());
        // The result row is keyed by the room id, which doubles as the game id.
        Assert.Equal("loss", _m.Server.Sql(s => s.Text("SELECT outcome FROM match_results WHERE game_id = $1 AND user_id = $2", room, b.Id)));
    }

    /// <summary>
    /// a takes a point and then leaves. Waiting for endQuestion first makes sure the point has been
    /// counted, so the loss really comes while a leads.
    /// </summary>
    [Fact]
    public async Task Giving_up_loses_the_match_even_when_ahead()
    {
        var a = await _m.Server.NewPlayer();
        var b = await _m.Server.NewPlayer();
        var (ca, cb, room, q) = await Paired(a, b);
        await using var _a = ca;
        await using var _b = cb;
        await Show(ca, cb, room, q);
        ca.Answer(room, q["question_id"]!.GetValue<int>(), Right(q));
        await ca.Next("endQuestion");
        ca.Emit("gameBack", new JsonObject());
        var end = await cb.Next("endGame");
        Assert.Equal(b.Id, end.Data["win_user_id"]!.GetValue<string>());
        Assert.Equal(a.Id, end.Data["lose_user_id"]!.GetValue<string>());
    }

    /// <summary>
    /// Follows one freeze from the player's stock to its effect: the count in the database, the
    /// message to both players, the refusal of a second play, and the point it wins.
    /// </summary>
    [Fact]
    public async Task A_power_is_spent_once_reaches_both_players_and_a_second_play_is_refused()
    {
        var a = await _m.Server.NewPlayer(); // new players own freeze and speed
        var b = await _m.Server.NewPlayer();
        var (ca, cb, room, q) = await Paired(a, b);
        await using var _a = ca;
        await using var _b = cb;
        Assert.Contains(ca.All.First(r => r.Event == "userSearch").Data["users"]![a.Id]!["powers"]!.AsArray(), p => p!["name"]!.GetValue<string>() == "freeze");
        // The stock is compared with this earlier count, so the test does not depend on how many
        // freezes a new player is given.
        var before = _m.Server.Sql(s => s.Long("SELECT count FROM user_powers WHERE user_id = $1 AND name = 'freeze'", a.Id));
        await Show(ca, cb, room, q);
        var qid = q["question_id"]!.GetValue<int>();
        // b must already be walking when the freeze lands. Waiting for b's move on a's side proves
        // the answer was taken before the power is sent.
        cb.Answer(room, qid, Right(q));
        await ca.Next("move", r => r.Data["user_id"]!.GetValue<string>() == b.Id);
        ca.Emit("sendPower", new JsonObject { ["name"] = "freeze", ["question_id"] = qid });
        var seen = await cb.Next("sendPower");
        Assert.True(seen.Result);
        // for_user_id names the player who is hit, not the one who played the power.
        Assert.Equal(b.Id, seen.Data["for_user_id"]!.GetValue<string>());
        Assert.True(seen.Data["endTime"]!.GetValue<long>() > 0);
        Assert.Equal(before - 1, _m.Server.Sql(s => s.Long("SELECT count FROM user_powers WHERE user_id = $1 AND name = 'freeze'", a.Id)));
        // Takes a's own copy of the successful play off the queue; without this the next wait
        // would return it in place of the refusal.
        await ca.Next("sendPower");
        // The extra field makes this a new message rather than a resend of the first, so the
        // refusal is about the power having been played.
        ca.Emit("sendPower", new JsonObject { ["name"] = "freeze", ["question_id"] = qid, ["again"] = 1 });
        var refused = await ca.Next("sendPower");
        Assert.False(refused.Result);
        // b is frozen for two seconds, so a, starting later, takes the point.
        ca.Answer(room, qid, Right(q));
        var verdict = await ca.Next("endQuestion");
        // b set off first but stood still, so a's later walk ends sooner and the point goes to a.
        Assert.Equal(1, verdict.Data["users"]!.AsArray().First(u => u!["user_id"]!.GetValue<string>() == a.Id)!["point"]!.GetValue<int>());
    }

    /// <summary>
    /// A sealed text that was refused has not been used up. The same bytes are sent before and
    /// after the question goes live, and the second sending must be played.
    /// </summary>
    [Fact]
    public async Task The_same_sealed_power_and_answer_sent_again_after_a_refusal_are_honest_repeats()
    {
        var a = await _m.Server.NewPlayer(); // new players own freeze
        var b = await _m.Server.NewPlayer();
        var (ca, cb, room, q) = await Paired(a, b);
        await using var _a = ca;
        await using var _b = cb;
        var qid = q["question_id"]!.GetValue<int>();
        // Sealing is split from sending so that the identical text can go out twice. The seals are
        // made with a's own password, so they open both times.
        var power = ca.SealFor(new JsonObject { ["name"] = "freeze", ["question_id"] = qid }, ca.Password);
        var answer = ca.SealFor(new JsonObject { ["room_id"] = room, ["question_id"] = qid, ["end_time"] = 500, ["answer"] = Right(q) }, ca.Password);

        // Before the go both are refused, and each refusal is answered.
        ca.EmitRaw("sendPower", power);
        Assert.False((await ca.Next("sendPower")).Result);
        ca.EmitRaw("answer", answer);
        var refusedMove = await ca.Next("move");
        Assert.False(refusedMove.Result);
        Assert.Equal("NotLive", refusedMove.Data["reason"]!.GetValue<string>());

        // The same texts once the question is live are played.
        await Show(ca, cb, room, q);
        ca.EmitRaw("sendPower", power);
        Assert.True((await cb.Next("sendPower")).Result);
        ca.EmitRaw("answer", answer);
        await cb.Next("move", r => r.Result && r.Data["user_id"]!.GetValue<string>() == a.Id);
    }

    /// <summary>
    /// Sends a forged seal, a bare message, an honest answer and its replay. Just one of them may
    /// move the player, the other three each raise their own counter by one, and the question still
    /// ends normally.
    /// </summary>
    [Fact]
    public async Task Forged_and_replayed_seals_and_stale_logins_are_refused_and_counted_while_the_match_goes_on()
    {
        var a = await _m.Server.NewPlayer();
        var b = await _m.Server.NewPlayer();
        var (ca, cb, room, q) = await Paired(a, b);
        await using var _a = ca;
        await using var _b = cb;
        await Show(ca, cb, room, q);
        var qid = q["question_id"]!.GetValue<int>();
        var metrics = _m.Metrics;
        // The counters belong to the shared server, so the test compares differences and not
        // absolute values.
        var badSeal = metrics.IgnoredCount("bad_seal");
        var replayed = metrics.IgnoredCount("replayed");
        var notSealed = metrics.IgnoredCount("not_sealed");

        var answer = new JsonObject { ["room_id"] = room, ["question_id"] = qid, ["end_time"] = 500, ["answer"] = Right(q) };
        ca.EmitRaw("answer", ca.SealFor(answer, "someone-else's-token" + ca.Client.EngineId)); // forged: not a's password
        ca.EmitRaw("answer", answer);                                                         // not sealed at all
        var sealedOnce = ca.SealFor(answer, ca.Password);
        ca.EmitRaw("answer", sealedOnce);
        // Waits until the first copy has been applied; sent earlier, the second copy could not be
        // told from an honest repeat.
        await cb.Next("move", r => r.Data["user_id"]!.GetValue<string>() == a.Id);
        ca.EmitRaw("answer", sealedOnce);                                                     // the same sealed text again
        await ca.Next("endQuestion");
        // No reply is awaited for the ignored messages, so a short pause gives the last one time
        // to be counted.
        await Task.Delay(100);
        Assert.Equal(badSeal + 1, metrics.IgnoredCount("bad_seal"));
        Assert.Equal(notSealed + 1, metrics.IgnoredCount("not_sealed"));
        Assert.Equal(replayed + 1, metrics.IgnoredCount("replayed"));
        // One move from a reached b, which shows that the other three attempts had no effect on
        // the match.
        Assert.Single(cb.All, r => r.Event == "move" && r.Data["user_id"]!.GetValue<string>() == a.Id);

        // A bad or stale login in the connection address is told "Authentication error".
        _m.Server.Sql(s => s.Exec("UPDATE sessions SET expires_at = 0 WHERE user_id = $1", b.Id));
        // One token was never valid and the other is real but has just been expired. Unlike the
        // home socket, this one opens and then answers connectGame with result false and the
        // message beside the data.
        foreach (var token in new[] { "not-a-token", b.Token })
        {
            await using var c = await _m.Connect(a, 0, token);
            var refused = await c.Next("connectGame");
            Assert.False(refused.Result);
            Assert.Equal("Authentication error", refused.Payload!["message"]!.GetValue<string>());
        }
    }
}
