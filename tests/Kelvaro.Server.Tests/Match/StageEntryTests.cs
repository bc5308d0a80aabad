/*
 * Sends one player at a stage by two routes, a friend challenge over the home socket and then a
 * matchmaking search, and checks that both give the same verdict. Each row writes the player's
 * level and coins straight into the database, so the entry rules alone decide the outcome.
 */
using System.Text.Json.Nodes;

namespace Kelvaro.Server.Tests.Match;

/// <summary>Matchmaking and friend challenges let the same players into a stage.</summary>
public sealed class StageEntryTests : IClassFixture<MatchServer>
{
    private readonly MatchServer _m;

    public StageEntryTests(MatchServer m) => _m = m;

    [Theory]
    [InlineData(3, 2, 500, "level")] // stage 3 needs level 3 and 50 coins
    [InlineData(3, 3, 49, "coin")]
    [InlineData(3, 3, 50, null)]
    [InlineData(0, 1, 0, null)]
    public async Task A_search_and_a_challenge_of_a_stage_are_let_in_or_refused_alike(int stage, int level, int coin, string? refusal)
    {
        var p = await _m.Server.NewPlayer();
        var friend = await _m.Server.NewPlayer();
        _m.MakeFriends(p, friend);
        _m.Server.Sql(s => s.Exec("UPDATE users SET level = $2, coin = $3 WHERE id = $1", p.Id, level, coin));
        await using var hp = await HomeClient.Connect(MatchServer.HomeAddress(p), p.Token);
        await using var hf = await HomeClient.Connect(MatchServer.HomeAddress(friend), friend.Token);
        // Both sockets must have their greeting before the challenge goes out, or the friend might
        // not be connected to receive it.
        await hp.Next("connectUser");
        await hf.Next("connectUser");

        hp.Client.Emit("friends_gameRequest", new JsonObject { ["user_id"] = friend.Id, ["game_level"] = stage });
        var echo = await hp.Next("friends_gameRequest");
        // The challenge answers 40 for either shortage and no code when let in; only the search
        // names which one it was.
        Assert.Equal(refusal is null ? null : 40, echo.Payload!["code"]?.GetValue<int>());
        if (refusal is null)
            await hf.Next("friends_gameRequest");

        await using var c = await _m.Connect(p, stage);
        var found = await c.Search(stage);
        Assert.Equal(refusal is null, found.Result);
        if (refusal is not null)
            Assert.Equal(refusal, found.Data["reason"]!.GetValue<string>());
    }
}
