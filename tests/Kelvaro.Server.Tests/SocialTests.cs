/*
 * Drives friend requests, blocks, profiles and leagues through real HTTP calls and checks the
 * codes and fields of the replies. The class fixture gives the tests one server, store and clock,
 * so each test makes its own players and picks out their records by id or computes the expected
 * rank from the store. Matches are not played: their results are written straight through
 * MatchRecords. Player.Ok insists on HTTP 200 and a reply, so a refusal shows up as a Code inside
 * the reply rather than as a failed request.
 */
using System.Text.Json.Nodes;
using Kelvaro.Server.Match;
using Kelvaro.Wire.Sealing;
using Microsoft.Extensions.DependencyInjection;

namespace Kelvaro.Server.Tests;

public class SocialTests(TestServer server) : IClassFixture<TestServer>
{
    private static JsonObject Search(string user) => new() { ["user"] = user };

    [Fact]
    public async Task Search_finds_players_by_name_and_says_why_not()
    {
        var a = await server.NewPlayer();
        var b = await server.NewPlayer();
        // An empty name has its own code, 5. An unknown name and the searcher's own name both give
        // 10, so players cannot find themselves.
        Assert.Equal(5, (await a.Ok(Endpoints.FriendsSearch, Search(""))).Code);
        Assert.Equal(10, (await a.Ok(Endpoints.FriendsSearch, Search("nobody_by_this_name"))).Code);
        Assert.Equal(10, (await a.Ok(Endpoints.FriendsSearch, Search(a.Username))).Code);
        // The name is sent in upper case to show that the lookup ignores case.
        var found = await a.Ok(Endpoints.FriendsSearch, Search(b.Username.ToUpperInvariant()));
        Assert.True(found.Result);
        Assert.Equal(b.Id, found.Data["_id"]!.GetValue<string>());
        foreach (var key in new[] { "request_id", "username", "level", "character", "items_select", "request", "friend", "block" })
            Assert.True(found.Data.ContainsKey(key), key);
        Assert.False(found.Data["friend"]!.GetValue<bool>());
    }

    [Fact]
    public async Task A_request_is_listed_for_the_asked_player_accepted_and_cancelled()
    {
        var a = await server.NewPlayer();
        var b = await server.NewPlayer();
        Assert.True((await a.Ok(Endpoints.FriendsRequestSend, new JsonObject { ["user_id"] = b.Id })).Result);
        // Once the request is sent, the same search reports it to the asker through the request
        // flag.
        Assert.True((await a.Ok(Endpoints.FriendsSearch, Search(b.Username))).Data["request"]!.GetValue<bool>());

        var list = await b.Ok(Endpoints.FriendsRequestList, new JsonObject { ["kind"] = "recive", ["skip"] = 0 });
        // In a request record friend is an array whose first element has the key id; in the
        // friends list below it is an object with the key _id. The match is on the asker's id.
        var record = list.DataArray!.Single(r => r!["friend"]![0]!["id"]!.GetValue<string>() == a.Id)!;
        Assert.Equal("pending", record["status"]!.GetValue<string>());
        Assert.False(record["block"]!.GetValue<bool>());
        Assert.True(DateTime.TryParse(record["date_request"]!.GetValue<string>(), out _));
        // The response date stays null while the request is pending.
        Assert.Null(record["date_response"]);
        Assert.Equal(a.Username, record["friend"]![0]!["username"]!.GetValue<string>());

        var relog = await server.Login(b.Username, b.Password);
        var bToken = relog.Data["user"]!["token"]!.GetValue<string>();
        var bCount = relog.Data["friends_request_count"]!.GetValue<int>();
        Assert.True(bCount >= 1);
        // Player is an immutable record, so the token from the new login goes into a copy, and b2
        // makes the next call.
        var b2 = b with { Token = bToken };
        Assert.True((await b2.Ok(Endpoints.FriendsRequestManagement, new JsonObject { ["id"] = record["_id"]!.GetValue<string>(), ["request"] = "accept" })).Result);
        var friendsOfA = await a.Ok(Endpoints.FriendsList);
        var entry = friendsOfA.DataArray!.Single(f => f!["friend"]!["_id"]!.GetValue<string>() == b.Id)!;
        // The request's id lives on as the friendship's request_id, which is what later ends it.
        Assert.Equal(record["_id"]!.GetValue<string>(), entry["request_id"]!.GetValue<string>());
        // Asking someone who is already a friend is refused with code 20.
        Assert.Equal(20, (await a.Ok(Endpoints.FriendsRequestSend, new JsonObject { ["user_id"] = b.Id })).Code);

        // Cancel also works on an accepted request, here from the player who first sent it, and
        // removes the friendship.
        Assert.True((await a.Ok(Endpoints.FriendsRequestManagement, new JsonObject { ["id"] = entry["request_id"]!.GetValue<string>(), ["request"] = "cancel" })).Result);
        Assert.DoesNotContain((await a.Ok(Endpoints.FriendsList)).DataArray!, f => f!["friend"]!["_id"]!.GetValue<string>() == b.Id);
    }

    [Fact]
    public async Task A_block_is_honoured_by_search_requests_and_profiles_until_unblocked()
    {
        var a = await server.NewPlayer();
        var b = await server.NewPlayer();
        await a.Ok(Endpoints.FriendsRequestSend, new JsonObject { ["user_id"] = b.Id });
        // Only the asked player's list gives the id needed to answer the request, so b looks it up
        // by the sender's id.
        var requestId = (await b.Ok(Endpoints.FriendsRequestList, new JsonObject { ["kind"] = "recive", ["skip"] = 0 }))
            .DataArray!.Single(r => r!["friend"]![0]!["id"]!.GetValue<string>() == a.Id)!["_id"]!.GetValue<string>();

        Assert.True((await b.Ok(Endpoints.FriendsRequestManagement, new JsonObject { ["id"] = requestId, ["request"] = "block" })).Result);
        // The codes depend on who asks. The blocked player gets 25 from search and profile and 40
        // when sending a request, while the blocker gets 30 when asking the player it has blocked.
        Assert.Equal(25, (await a.Ok(Endpoints.FriendsSearch, Search(b.Username))).Code);
        Assert.Equal(40, (await a.Ok(Endpoints.FriendsRequestSend, new JsonObject { ["user_id"] = b.Id })).Code);
        Assert.Equal(30, (await b.Ok(Endpoints.FriendsRequestSend, new JsonObject { ["user_id"] = a.Id })).Code);
        Assert.Equal(25, (await a.Ok(Endpoints.UsersProfile, new JsonObject { ["user_id"] = b.Id })).Code);

        // The block hides only one way: b still finds a, with block set and the request_id needed
        // to undo it.
        var seen = await b.Ok(Endpoints.FriendsSearch, Search(a.Username));
        Assert.True(seen.Data["block"]!.GetValue<bool>());
        var blocks = (await b.Ok(Endpoints.FriendsRequestList, new JsonObject { ["kind"] = "recive", ["skip"] = 0 })).DataArray!
            .Where(r => r!["block"]!.GetValue<bool>()).ToList();
        // The pending request and its block must not leave two blocked records: exactly one is
        // listed, under the id that search gave.
        var blockRecord = Assert.Single(blocks)!;
        Assert.Equal(seen.Data["request_id"]!.GetValue<string>(), blockRecord["_id"]!.GetValue<string>());

        Assert.True((await b.Ok(Endpoints.FriendsRequestManagement, new JsonObject { ["id"] = blockRecord["_id"]!.GetValue<string>(), ["request"] = "unblock" })).Result);
        Assert.True((await a.Ok(Endpoints.FriendsSearch, Search(b.Username))).Result);
        // Unblocking leaves neither a friendship nor a pending request in the way, so a new
        // request is accepted.
        Assert.True((await a.Ok(Endpoints.FriendsRequestSend, new JsonObject { ["user_id"] = b.Id })).Result);
    }

    [Fact]
    public async Task The_profile_is_computed_from_recorded_matches()
    {
        var a = await server.NewPlayer();
        var b = await server.NewPlayer();
        var records = server.Host.Services.GetRequiredService<MatchRecords>();
        // a wins 2 of 3; 30 answers, 21 right, 2 s per answer.
        records.RecordFinished("p1" + a.Id, 0, false, new MatchSide(a.Id, 40, 10, 8, 20_000), new MatchSide(b.Id, 10, 10, 2, 20_000));
        // The player's id in the match key keeps it distinct from keys other tests write to the
        // shared store.
        records.RecordFinished("p2" + a.Id, 0, false, new MatchSide(a.Id, 30, 10, 7, 20_000), new MatchSide(b.Id, 20, 10, 4, 20_000));
        records.RecordFinished("p3" + a.Id, 0, false, new MatchSide(a.Id, 10, 10, 6, 20_000), new MatchSide(b.Id, 50, 10, 9, 20_000));
        var profile = (await b.Ok(Endpoints.UsersProfile, new JsonObject { ["user_id"] = a.Id })).Data;
        // Both figures are fractions, not percentages: 2 wins of 3 is 0.667, rounded to 0.67, and
        // 21 right of 30 is 0.7.
        Assert.Equal(0.67, profile["win_percent"]!.GetValue<double>());
        Assert.Equal(0.7, profile["accuracy"]!.GetValue<double>());
        Assert.Equal(30.0, profile["speed"]!.GetValue<double>());
        Assert.Equal(1.0, profile["speed_percent"]!.GetValue<double>());
        var point = server.Sql(s => s.Long("SELECT point FROM users WHERE id = $1", a.Id));
        // The rank is one more than the number of users with strictly more points, so with two
        // players ahead it is 3, and equal points share a rank. It is counted from the store
        // because other tests add players too.
        var higher = server.Sql(s => s.Long("SELECT COUNT(*) FROM users WHERE point > $1", point));
        Assert.Equal(higher + 1, profile["rank_global"]!.GetValue<long>());
        Assert.Equal("boy", profile["character"]!.GetValue<string>());

        var fresh = await server.NewPlayer();
        var empty = (await fresh.Ok(Endpoints.UsersProfile, new JsonObject { ["user_id"] = fresh.Id })).Data;
        // With no matches recorded the share of wins is 0 rather than the result of dividing by
        // zero.
        Assert.Equal(0, empty["win_percent"]!.GetValue<double>());
        Assert.Equal(10, (await fresh.Ok(Endpoints.UsersProfile, new JsonObject { ["user_id"] = "0000" })).Code);
    }

    [Fact]
    public async Task Ranking_leagues_show_standings_and_present_finished_results_once()
    {
        var a = await server.NewPlayer();
        var b = await server.NewPlayer();
        var records = server.Host.Services.GetRequiredService<MatchRecords>();
        // One match is enough to place both players: a scores 90 and b scores 0, so a must stand
        // higher in the league.
        records.RecordFinished("r" + a.Id, 9, false, new MatchSide(a.Id, 90, 10, 9, 20_000), new MatchSide(b.Id, 0, 10, 0, 20_000));

        var ranking = await a.Ok(Endpoints.Ranking);
        Assert.NotEmpty(ranking.Data["ranking"]!.AsArray());
        var leagues = (await a.Ok(Endpoints.RankingLeagues)).Data;
        var all = leagues["leagues"]!.AsArray();
        Assert.Contains(all, l => !l!["league"]!["league"]!["active"]!.GetValue<bool>());
        var weekly = all.First(l => l!["league"]!["league"]!["active"]!.GetValue<bool>())!;
        Assert.True(weekly["remaining_time"]!.GetValue<long>() > 0);
        Assert.True(weekly["league"]!["league"]!["rewards"]!.AsArray().Count > 0);
        Assert.InRange(weekly["user"]!["rank"]!.GetValue<long>(), 1, 100);
        var bStanding = (await b.Ok(Endpoints.RankingLeagues)).Data["leagues"]![0]!["user"]!;
        // A larger rank number is a lower place.
        Assert.True(bStanding["rank"]!.GetValue<long>() > weekly["user"]!["rank"]!.GetValue<long>());
        Assert.Null(leagues["user_leagues_before"]);

        // The weekly period ends: places are settled and rewards paid, shown once.
        server.Clock.Advance(TimeSpan.FromDays(5));
        // The balance is read before the login and the league call, so the prize must be the only
        // change across both.
        var coin = a.Coin;
        a = a with { Token = (await server.Login(a.Username, a.Password)).Data["user"]!["token"]!.GetValue<string>() };
        var after = (await a.Ok(Endpoints.RankingLeagues)).Data;
        // The prize is paid by this call: its reply carries the balance after it.
        Assert.Equal(a.Coin, after["user_coin"]!.GetValue<long>());
        var results = after["user_leagues_before"]!.AsArray();
        var result = Assert.Single(results)!;
        Assert.Equal("لیگ هفتگی", result["league_title"]!.GetValue<string>());
        var rank = result["user_rank"]!.GetValue<int>();
        // Other tests' players may share the league, so the prize follows from the rank reported:
        // rank 2 expects 300 coins. Below fifth place nothing is paid, and a missing rewards
        // object or coin field counts as 0.
        var expectedCoin = rank switch { 1 => 500, 2 => 300, 3 => 200, 4 => 100, 5 => 50, _ => 0 };
        Assert.Equal(expectedCoin, result["rewards"]?["coin"]?.GetValue<int>() ?? 0);
        Assert.Equal(coin + expectedCoin, a.Coin);
        // The first call after the period ended used up the results, so a repeat shows none.
        Assert.Null((await a.Ok(Endpoints.RankingLeagues)).Data["user_leagues_before"]);
        // No match has been recorded in the new period, so the player has no place yet, reported
        // as -1.
        Assert.Equal(-1, (await a.Ok(Endpoints.RankingLeagues)).Data["leagues"]![0]!["user"]!["rank"]!.GetValue<long>());
    }
}
