/*
 * Plays matches to their end over match sockets, then offers a rematch over the home socket to a
 * bot, to a human and after a friends game. The tests share one order of calls: connect home and
 * wait for "connectUser", play and give up, send "rematchOffer" with the ended match's room_id as
 * game_id, then hand the id from the accepting "rematchAnswer" to a new Search. That id is what
 * ties the second match to the agreement. The server is a class fixture shared by the tests, so
 * each makes new players of its own.
 */
using System.Text.Json.Nodes;

namespace Kelvaro.Server.Tests.Match;

/// <summary>Offering the opponent of a match that has just ended another one, over the home socket.</summary>
public sealed class RematchTests : IClassFixture<MatchServer>
{
    private readonly MatchServer _m;

    public RematchTests(MatchServer m) => _m = m;

    /// <summary>
    /// A missing payload or key throws here, so an event of the wrong shape fails the test instead
    /// of yielding null.
    /// </summary>
    private static string Str(Received r, string key) => r.Payload![key]!.GetValue<string>();

    /// <summary>Ends a running match at once: the player gives up.</summary>
    private static async Task<Received> GiveUp(MatchClient c)
    {
        c.Emit("gameBack", new JsonObject());
        // Waiting for "endGame" matters: the offers that follow name this match as one that has
        // ended.
        return await c.Next("endGame");
    }

    [Fact]
    public async Task A_bot_accepts_a_rematch_and_the_player_meets_the_same_bot_again_in_a_game_with_the_stage_rewards()
    {
        var a = await _m.Server.NewPlayer();
        await using var home = await HomeClient.Connect(MatchServer.HomeAddress(a), a.Token);
        await home.Next("connectUser");
        await using var c1 = await _m.Connect(a, 0);
        var found = await c1.Search(0);
        var room = found.Data["room_id"]!.GetValue<string>();
        // Only one player searched, so the other user is the bot; Single throws unless exactly one
        // id besides a's is there.
        var bot = found.Data["users"]!.AsObject().Select(u => u.Key).Single(id => id != a.Id);
        await GiveUp(c1);

        // A game that is not the player's own last one cannot be repeated.
        home.Client.Emit("rematchOffer", new JsonObject { ["game_id"] = "not-" + room });
        // A refusal arrives under the same event as an acceptance, so status tells them apart.
        // Waiting for it before the good offer is sent ties it to the bad one.
        var refused = await home.Next("rematchAnswer");
        Assert.Equal("reject", Str(refused, "status"));
        Assert.NotNull(refused.Payload!["code"]);

        home.Client.Emit("rematchOffer", new JsonObject { ["game_id"] = room });
        var offered = await home.Next("rematchOffer");
        // The offering player gets the offer back: user_id is who offers, friend_user_id who is
        // asked.
        Assert.Equal(("pending", a.Id, bot, room), (Str(offered, "status"), Str(offered, "user_id"), Str(offered, "friend_user_id"), Str(offered, "game_id")));
        Assert.False(home.Has("friends_gameRequest"));
        // The test sends nothing for the bot, which answers by itself; hence the longer wait.
        var accepted = await home.Next("rematchAnswer", seconds: 5);
        Assert.Equal("accept", Str(accepted, "status"));

        await using var c2 = await _m.Connect(a, 0);
        var again = await c2.Search(0, Str(accepted, "id"));
        Assert.True(again.Result);
        Assert.True(again.Data["users"]!.AsObject().ContainsKey(bot));
        var end = await GiveUp(c2);
        // The rematch was agreed between two users by id, as a friends game is, yet it must still
        // end as a stage game.
        Assert.False(end.Data["friends_game"]!.GetValue<bool>());
    }

    [Fact]
    public async Task A_human_opponent_hears_the_offer_and_on_accepting_both_meet_in_a_new_match()
    {
        var a = await _m.Server.NewPlayer();
        var b = await _m.Server.NewPlayer();
        await using var ha = await HomeClient.Connect(MatchServer.HomeAddress(a), a.Token);
        await ha.Next("connectUser");
        await using var hb = await HomeClient.Connect(MatchServer.HomeAddress(b), b.Token);
        await hb.Next("connectUser");
        await using var ca = await _m.Connect(a, 0);
        await using var cb = await _m.Connect(b, 0);
        // One reply is enough to learn the room, since both players are in the same match.
        var (ra, _) = await MatchSocketTests.BothSearch(ca, cb, 0);
        var room = ra.Data["room_id"]!.GetValue<string>();
        await GiveUp(ca);
        // b makes the offer next, so b too must have heard that the match is over.
        await cb.Next("endGame");

        hb.Client.Emit("rematchOffer", new JsonObject { ["game_id"] = room });
        var offer = await ha.Next("rematchOffer");
        // The side that did not give up offers here, so the ids are the other way round from the
        // bot test: b offers, a is asked.
        Assert.Equal(("pending", b.Id, a.Id), (Str(offer, "status"), Str(offer, "user_id"), Str(offer, "friend_user_id")));
        Assert.True(offer.Payload!["seconds"]!.GetValue<int>() > 0);
        // Only the offered player answers.
        hb.Client.Emit("rematchAnswer", new JsonObject { ["id"] = Str(offer, "id"), ["accept"] = true });
        ha.Client.Emit("rematchAnswer", new JsonObject { ["id"] = Str(offer, "id"), ["accept"] = true });
        // The offering side learns the outcome from this event, and its id is the one both players
        // search with below.
        var accepted = await hb.Next("rematchAnswer");
        Assert.Equal("accept", Str(accepted, "status"));
        await ha.Next("rematchAnswer");

        await using var ca2 = await _m.Connect(a, 0);
        await using var cb2 = await _m.Connect(b, 0);
        var (r1, r2) = await MatchSocketTests.BothSearch(ca2, cb2, 0, Str(accepted, "id"));
        Assert.Equal(r1.Data["room_id"]!.GetValue<string>(), r2.Data["room_id"]!.GetValue<string>());
        // Equal rooms show that the two met each other; a room other than the first shows that a
        // new match was made, not the old one rejoined.
        Assert.NotEqual(room, r1.Data["room_id"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_rematch_of_a_friends_game_is_a_friends_game_again()
    {
        var a = await _m.Server.NewPlayer();
        var bot = _m.Server.Sql(s => s.Text("SELECT id FROM users WHERE username = 'Kian_Robo'"))!; // every new player's first friend
        await using var home = await HomeClient.Connect(MatchServer.HomeAddress(a), a.Token);
        await home.Next("connectUser");
        home.Client.Emit("friends_gameRequest", new JsonObject { ["user_id"] = bot, ["game_level"] = 0 });
        var accepted = await home.Next("friends_gameAccept", seconds: 5);
        await using var c1 = await _m.Connect(a, 0);
        var found = await c1.Search(0, Str(accepted, "id"));
        var room = found.Data["room_id"]!.GetValue<string>();
        // Establishes that the first game counts as a friends game, without which the same check
        // on the rematch would prove nothing about keeping the kind.
        Assert.True((await GiveUp(c1)).Data["friends_game"]!.GetValue<bool>());

        home.Client.Emit("rematchOffer", new JsonObject { ["game_id"] = room });
        await home.Next("rematchOffer");
        var again = await home.Next("rematchAnswer", seconds: 5);
        Assert.Equal("accept", Str(again, "status"));
        await using var c2 = await _m.Connect(a, 0);
        Assert.True((await c2.Search(0, Str(again, "id"))).Result);
        Assert.True((await GiveUp(c2)).Data["friends_game"]!.GetValue<bool>());
    }
}
