/*
 * Shows that waiting times follow the server's clock and not real time. With the clock still, real
 * time passes and nothing may happen; each Advance then makes one deadline due. The bot is due
 * after 30 seconds and the challenge runs out after 60, so steps of 31 and 30 seconds reach them
 * one after the other.
 */
using System.Text.Json.Nodes;

namespace Kelvaro.Server.Tests.Match;

/// <summary>The server's one clock drives matchmaking and friend challenges: held still, nothing times out; moved on, both do.</summary>
public sealed class ServerClockTests : IAsyncLifetime
{
    /// <summary>
    /// This class has a server of its own, because moving the clock affects everything that runs on
    /// it.
    /// </summary>
    private readonly MatchServer _m = new()
    {
        Server = new TestServer(),
        Adjust = o =>
        {
            o.BotWait = TimeSpan.FromSeconds(30);
            // Far longer than the 61 seconds the test moves in all, so the search can't run out
            // before its bot comes.
            o.SearchTime = TimeSpan.FromMinutes(5);
            o.FriendRequestLife = TimeSpan.FromMinutes(1);
            return o;
        },
    };

    public Task InitializeAsync() => _m.InitializeAsync();

    public Task DisposeAsync() => _m.DisposeAsync();

    /// <summary>Long enough for many scheduler ticks (10 ms each) to find nothing due.</summary>
    private static Task SeveralTicks() => Task.Delay(400);

    [Fact]
    public async Task A_search_waits_for_its_bot_and_a_challenge_stays_open_until_the_server_clock_moves()
    {
        var a = await _m.Server.NewPlayer();
        var friend = await _m.Server.NewPlayer();
        var seeker = await _m.Server.NewPlayer();
        _m.MakeFriends(a, friend);
        await using var ha = await HomeClient.Connect(MatchServer.HomeAddress(a), a.Token);
        await using var hf = await HomeClient.Connect(MatchServer.HomeAddress(friend), friend.Token);
        await ha.Next("connectUser");
        await hf.Next("connectUser");
        ha.Client.Emit("friends_gameRequest", new JsonObject { ["user_id"] = friend.Id, ["game_level"] = 0 });
        // Once the friend has the request, the challenge exists on the server, so its minute
        // starts before the clock is moved.
        await hf.Next("friends_gameRequest");

        await using var search = await _m.Connect(seeker, 0);
        Assert.True((await search.Next("connectGame")).Result);
        // Sent directly, because Search would wait for a reply that must not come yet.
        search.Emit("userSearch", new JsonObject { ["room_level"] = 0 });

        await SeveralTicks();
        Assert.False(search.Has("userSearch"));
        Assert.False(hf.Has("friends_gameAccept"));

        _m.Server.Clock.Advance(TimeSpan.FromSeconds(31));
        var found = await search.Next("userSearch");
        Assert.True(found.Result, found.Payload?.ToJsonString());
        // The challenge is now 31 seconds old out of 60, so it must still be open.
        await SeveralTicks();
        Assert.False(hf.Has("friends_gameAccept"));

        // This makes 61 seconds in all, just past the life of the challenge.
        _m.Server.Clock.Advance(TimeSpan.FromSeconds(30));
        var expired = await hf.Next("friends_gameAccept");
        Assert.Equal(("reject", 60), (expired.Payload!["status"]!.GetValue<string>(), expired.Payload!["code"]!.GetValue<int>()));
    }
}
