/*
 * Checks how a player gets back into a match through "rejoinMatch" on a new connection. If the
 * match is still running, the server answers with "matchResume" and the current state; if it has
 * ended, with the stored "matchSummary" and "endGame". Both tests begin with Live, which brings
 * two new players to a shown question, and then close b's socket. The players are fresh for each
 * test, so sharing one server does not mix their matches.
 */
using System.Text.Json.Nodes;

namespace Kelvaro.Server.Tests.Match;

/// <summary>Coming back into a running match on a new connection, a match that ended while a player was away, and the per-question summary.</summary>
public sealed class MatchRecoveryTests : IClassFixture<MatchServer>
{
    private readonly MatchServer _m;

    public MatchRecoveryTests(MatchServer m) => _m = m;

    /// <summary>
    /// The question sent to clients carries its right card, which lets a test choose a right or a
    /// wrong answer at will.
    /// </summary>
    private static int Right(JsonObject q) => q["answer"]!.GetValue<int>();
    private static int Id(JsonObject q) => q["question_id"]!.GetValue<int>();
    /// <summary>
    /// Single makes the test fail if the player is missing from the sides or listed twice.
    /// </summary>
    private static JsonObject Side(Received r, string userId) =>
        r.Data["sides"]!.AsArray().Select(s => s!.AsObject()).Single(s => s["user_id"]!.GetValue<string>() == userId);

    /// <summary>
    /// Returns with both cursors just past "showQuestion", so the question can be answered at once.
    /// The caller takes over both clients and has to dispose them.
    /// </summary>
    private async Task<(MatchClient A, MatchClient B, string Room, JsonObject Question)> Live(Player a, Player b)
    {
        var ca = await _m.Connect(a, 0);
        var cb = await _m.Connect(b, 0);
        var (ra, _) = await MatchSocketTests.BothSearch(ca, cb, 0);
        var room = ra.Data["room_id"]!.GetValue<string>();
        var q = ra.Data["question"]!.AsObject();
        ca.Read(room, Id(q));
        cb.Read(room, Id(q));
        await ca.Next("showQuestion");
        await cb.Next("showQuestion");
        return (ca, cb, room, q);
    }

    [Fact]
    public async Task A_player_cut_off_mid_question_asks_for_the_room_and_gets_the_points_spent_cards_and_question_under_way()
    {
        var a = await _m.Server.NewPlayer(); // new players own freeze and speed
        var b = await _m.Server.NewPlayer();
        var (ca, cb, room, q) = await Live(a, b);
        await using var _a = ca;
        await using var _b = cb;

        // A point for b, then on the next question a plays freeze on b and b is cut off mid-question.
        cb.Answer(room, Id(q), Right(q));
        var verdict = await ca.Next("endQuestion");
        await cb.Next("endQuestion");
        // The verdict already carries the next question, so no new search or request is needed to
        // learn its id.
        var q2 = verdict.Data["question"]!.AsObject();
        ca.Read(room, Id(q2));
        cb.Read(room, Id(q2));
        await ca.Next("showQuestion");
        await cb.Next("showQuestion");
        ca.Emit("sendPower", new JsonObject { ["name"] = "freeze", ["question_id"] = Id(q2) });
        // Both sides wait for the accepted card, so it is certainly spent before b's connection
        // closes.
        await ca.Next("sendPower", r => r.Result);
        await cb.Next("sendPower", r => r.Result);
        cb.Client.Close();
        Assert.Equal("pause", (await ca.Next("pauseResume")).Data["kind"]!.GetValue<string>());

        await using var cb2 = await _m.Connect(b, 0);
        // No search follows here: "rejoinMatch" alone has to bring b back.
        await cb2.Next("connectGame");
        // Another room's id takes nobody back.
        cb2.Emit("rejoinMatch", new JsonObject { ["room_id"] = "not-" + room });
        var refused = await cb2.Next("matchResume");
        Assert.False(refused.Result);
        cb2.Emit("rejoinMatch", new JsonObject { ["room_id"] = room });
        var back = await cb2.Next("matchResume", r => r.Result);
        Assert.Equal(room, back.Data["room_id"]!.GetValue<string>());
        Assert.Equal(Id(q2), Id(back.Data["question"]!.AsObject()));
        // b's one point is the first question, answered right before the cut; a has answered
        // nothing.
        Assert.Equal(1, Side(back, b.Id)["point"]!.GetValue<int>());
        Assert.Equal(0, Side(back, a.Id)["point"]!.GetValue<int>());
        Assert.Equal(["freeze"], Side(back, a.Id)["spent"]!.AsArray().Select(s => s!.GetValue<string>()));
        Assert.Empty(Side(back, b.Id)["spent"]!.AsArray());
        Assert.True(back.Data["grace_ms"]!.GetValue<int>() > 0);
        // Coming back this way must not look like a newly found match to the client.
        Assert.False(cb2.Has("userSearch"));

        Assert.Equal("resume", (await ca.Next("pauseResume")).Data["kind"]!.GetValue<string>());
        // The question starts over once the returning player asks for it; the match goes on from there.
        cb2.Read(room, Id(q2));
        await ca.Next("showQuestion");
        await cb2.Next("showQuestion");
        cb2.Answer(room, Id(q2), Right(q2));
        var after = await ca.Next("endQuestion");
        // The point from before the cut plus the one just won: 1 + 1 = 2.
        Assert.Equal(2, after.Data["users"]!.AsArray().Single(u => u!["user_id"]!.GetValue<string>() == b.Id)!["point"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_match_that_ended_while_a_player_was_away_sends_that_player_its_summary_and_end_on_coming_back()
    {
        var a = await _m.Server.NewPlayer();
        var b = await _m.Server.NewPlayer();
        var (ca, cb, room, q) = await Live(a, b);
        await using var _a = ca;
        await using var _b = cb;

        // One question: a picks a wrong card, then the right one; b picks the right one too late.
        var wrong = q["answers"]!.AsArray().Select(x => x!.GetValue<int>()).First(x => x != Right(q));
        ca.Answer(room, Id(q), wrong, endTime: 50);
        // Waiting for the server's reaction to each step fixes the order in which the summary has
        // to list them.
        await ca.Next("gameUpdate");
        ca.Emit("sendPower", new JsonObject { ["name"] = "speed", ["question_id"] = Id(q) });
        await ca.Next("sendPower", r => r.Result);
        ca.Answer(room, Id(q), Right(q), endTime: 50);
        await ca.Next("endQuestion");

        // b goes away for longer than the grace period: a wins, and a's summary came just before its end.
        cb.Client.Close();
        // Five seconds leave room for the 1.5 s grace period to run out first.
        var end = await ca.Next("endGame", seconds: 5);
        Assert.Equal(a.Id, end.Data["win_user_id"]!.GetValue<string>());
        var all = ca.All.ToList();
        var summaryAt = all.FindIndex(r => r.Event == "matchSummary");
        // The wait for "endGame" passed over the summary, so it is looked up in All. Neighbouring
        // indexes show that nothing was recorded between the two.
        Assert.Equal(summaryAt + 1, all.FindIndex(r => r.Event == "endGame"));
        var summary = all[summaryAt];
        Assert.Equal(room, summary.Data["game_id"]!.GetValue<string>());
        var first = summary.Data["questions"]!.AsArray()[0]!.AsObject();
        Assert.Equal(Id(q), Id(first));
        Assert.Equal(Right(q), first["answer"]!.GetValue<int>());
        Assert.Equal(a.Id, first["winner_id"]!.GetValue<string>());
        var picks = first["picks"]!.AsArray().Select(p => p!.AsObject()).ToList();
        // Only a sends answers here, so exactly two picks are expected, in the order they were
        // played.
        Assert.Equal([(a.Id, wrong, false), (a.Id, Right(q), true)],
            picks.Select(p => (p["user_id"]!.GetValue<string>(), p["answer"]!.GetValue<int>(), p["right"]!.GetValue<bool>())));
        // Equal times are allowed, since both picks may fall in the same millisecond.
        Assert.True(picks[1]["ms"]!.GetValue<long>() >= picks[0]["ms"]!.GetValue<long>());
        var power = first["powers"]!.AsArray().Single()!.AsObject();
        // "speed" names a as both player and target, unlike "freeze", which is aimed at the
        // opponent.
        Assert.Equal((a.Id, "speed", a.Id), (power["user_id"]!.GetValue<string>(), power["name"]!.GetValue<string>(), power["for_user_id"]!.GetValue<string>()));

        await using var cb2 = await _m.Connect(b, 0);
        await cb2.Next("connectGame");
        cb2.Emit("rejoinMatch", new JsonObject { ["room_id"] = room });
        var again = await cb2.Next("matchSummary");
        // Compares the serialized text, so b must get the same fields in the same order as a did.
        Assert.Equal(summary.Data.ToJsonString(), again.Data.ToJsonString());
        var late = await cb2.Next("endGame");
        Assert.Equal(b.Id, late.Data["lose_user_id"]!.GetValue<string>());
        // A finished match is told through its summary and end, not as one to resume.
        Assert.False(cb2.Has("matchResume"));
    }
}
