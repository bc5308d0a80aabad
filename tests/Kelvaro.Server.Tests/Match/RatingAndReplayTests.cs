/*
 * Checks what a finished match leaves behind and how ratings steer the search for an opponent. The
 * first class plays a full match over sockets, then compares the stored ratings, the profile and
 * the replay with what the clients saw. The second class seeds ratings by hand, starts three
 * searches in a fixed order and checks who meets whom. It runs a server of its own, because it
 * needs a different bot wait.
 */
using System.Text.Json.Nodes;
using Kelvaro.Server.Rating;
using Kelvaro.Server.Store;
using Kelvaro.Wire.Messages;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Tests.Match;

/// <summary>A finished match moves both ratings and is kept for its players to watch again.</summary>
public sealed class RatingAndReplayTests : IClassFixture<MatchServer>
{
    private readonly MatchServer _m;

    public RatingAndReplayTests(MatchServer m) => _m = m;

    private static int Right(JsonObject q) => q["answer"]!.GetValue<int>();

    [Fact]
    public async Task A_paid_match_rates_both_players_and_each_can_list_and_fetch_its_replay_but_no_one_else()
    {
        var a = await _m.Server.NewPlayer();
        var b = await _m.Server.NewPlayer();
        var c = await _m.Server.NewPlayer();
        a.SetCoinAndLevel(100, 2);
        b.SetCoinAndLevel(100, 2);
        const int stage = 2;
        await using var ca = await _m.Connect(a, stage);
        await using var cb = await _m.Connect(b, stage);
        var (ra, _) = await MatchSocketTests.BothSearch(ca, cb, stage);
        var room = ra.Data["room_id"]!.GetValue<string>();
        var q = ra.Data["question"]!.AsObject();
        var asked = new List<JsonObject>();
        while (true)
        {
            // Keeps the questions in the order they were asked, to be compared with the stored
            // replay afterwards.
            asked.Add(q);
            var qid = q["question_id"]!.GetValue<int>();
            ca.Read(room, qid);
            cb.Read(room, qid);
            await ca.Next("showQuestion");
            // b reads each question but never answers, so a takes each point and the replay holds
            // picks by a alone.
            ca.Answer(room, qid, Right(q));
            var verdict = await ca.NextAny("endQuestion", "endGame");
            if (verdict.Event == "endGame")
                break;
            q = verdict.Data["question"]!.AsObject();
        }
        await cb.Next("endGame");

        var (ratingA, ratingB) = _m.Server.Sql(s => (RatingStore.Get(s, a.Id), RatingStore.Get(s, b.Id)));
        Assert.True(ratingA.Rating > 1500 && ratingB.Rating < 1500, $"{ratingA} {ratingB}");
        // Both began as newcomers, so one update with score 1 for the winner must give exactly the
        // stored rating.
        Assert.Equal(Glicko.Update(SkillRating.Newcomer, SkillRating.Newcomer, 1), ratingA);
        var profile = await a.Ok(Endpoints.UsersProfile, new JsonObject());
        // The profile shows the rating rounded to one decimal, while the store keeps it in full.
        Assert.Equal(Math.Round(ratingA.Rating, 1), profile.Data!["rating"]!.GetValue<double>());
        Assert.Equal(1, profile.Data!["rated_games"]!.GetValue<long>());

        var listed = WireMessage.List<ReplayEntry>((await b.Ok(Endpoints.ReplaysList)).DataArray);
        var entry = Assert.Single(listed);
        // The entry is written from b's side: its own 0 points, and a as the opponent with 5.
        Assert.Equal((room, ReplayEntry.Loss, 0, a.Id, a.Username, 5), (entry.GameId, entry.Outcome, entry.Point, entry.OpponentId, entry.OpponentName, entry.OpponentPoint));

        var replay = WireMessage.Read<MatchReplay>((await a.Ok(Endpoints.ReplaysGet, new JsonObject { ["game_id"] = room })).Data);
        Assert.Equal((room, stage), (replay.GameId, replay.Stage));
        // Both sides are sorted, so the order of the players in the replay is left open.
        Assert.Equal(new[] { a.Id, b.Id }.Order(StringComparer.Ordinal), replay.Players.Select(p => p.UserId).Order(StringComparer.Ordinal));
        Assert.Equal(b.Username, replay.Player(b.Id)!.Card.Username);
        Assert.Equal(asked.Select(x => x["question_id"]!.GetValue<int>()), replay.Summary.Questions.Select(x => x.Id));
        var first = replay.Summary.Questions[0];
        Assert.Equal(asked[0]["answers"]!.AsArray().Select(x => x!.GetValue<int>()), first.Options);
        var pick = Assert.Single(first.Picks);
        Assert.Equal((a.Id, Right(asked[0]), true), (pick.UserId, pick.Answer, pick.Right));

        // An outsider gets HTTP 200 with result false and code 10: the refusal is in the message,
        // not in the status.
        var (status, refused) = await _m.Server.Call(c.Token, Endpoints.ReplaysGet, new JsonObject { ["game_id"] = room });
        Assert.Equal((System.Net.HttpStatusCode.OK, false, 10), (status, refused!.Result, refused.Data["code"]!.GetValue<int>()));
        Assert.Empty(WireMessage.List<ReplayEntry>((await c.Ok(Endpoints.ReplaysList)).DataArray));
    }
}

/// <summary>Rated pairing in the matchmaker: a slow bot wait leaves room for the rating window to decide.</summary>
public sealed class RatedMatchmakingTests : IAsyncLifetime
{
    /// <summary>
    /// Bots step in after 2.5 s, well beyond the two pauses of 100 ms, so a and near can find each
    /// other first.
    /// </summary>
    private readonly MatchServer _m = new() { Adjust = o => { o.BotWait = TimeSpan.FromSeconds(2.5); return o; } };

    public Task InitializeAsync() => _m.InitializeAsync();
    public Task DisposeAsync() => _m.DisposeAsync();

    /// <summary>
    /// Writes a rating straight into the store, so it must run before the player searches.
    /// </summary>
    private void Rate(Player p, double rating) => _m.Server.Sql(s => { RatingStore.Seed(s, p.Id, new SkillRating(rating, 60, 0.06), 0); return 0; });

    /// <summary>
    /// far stands 800 from a and 740 from near, while a and near are 60 apart. far searches first
    /// but must be passed over.
    /// </summary>
    [Fact]
    public async Task A_seeker_meets_the_closest_rated_waiter_and_one_too_far_gets_a_bot_of_its_own_strength()
    {
        var far = await _m.Server.NewPlayer();
        var a = await _m.Server.NewPlayer();
        var near = await _m.Server.NewPlayer();
        Rate(far, 2300);
        Rate(a, 1500);
        Rate(near, 1560);
        await using var cFar = await _m.Connect(far, 0);
        await using var cA = await _m.Connect(a, 0);
        await using var cNear = await _m.Connect(near, 0);
        var tFar = cFar.Search(0);
        // The pauses fix the order of arrival as far, a, near.
        await Task.Delay(100);
        var tA = cA.Search(0);
        await Task.Delay(100);
        var tNear = cNear.Search(0);
        var (fa, fnear) = (await tA, await tNear);
        Assert.Equal(fa.Data["room_id"]!.GetValue<string>(), fnear.Data["room_id"]!.GetValue<string>());
        // Must be checked before tFar is awaited: at this point far, the first to come, is still
        // waiting.
        Assert.False(tFar.IsCompleted); // first come is not first served

        var ffar = await tFar;
        // The room holds two users, so the one who is not far is its opponent.
        var botId = ffar.Data["users"]!.AsObject().Select(kv => kv.Key).Single(k => k != far.Id);
        var botRating = _m.Server.Sql(s => (s.Long("SELECT is_bot FROM users WHERE id = $1", botId), RatingStore.Get(s, botId).Rating));
        Assert.Equal(1, botRating.Item1);
        // The allowed distance is read from the server's settings, so the check follows a change
        // there.
        var reach = _m.Server.Settings.Rating.BotReach;
        Assert.InRange(botRating.Item2, 2300 - reach, 2300 + reach);
    }
}
