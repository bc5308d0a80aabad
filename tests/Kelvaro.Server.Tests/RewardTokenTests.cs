/*
 * Drives the server's video-ad rewards through its endpoints: a started break yields a token once
 * the clock has passed its length, and that token pays for one wheel spin or one box. WatchVideo
 * walks through start, clock advance and end, and the tests spend, reuse or withhold the token it
 * returns. The class shares one TestServer, so time moved by one test stays moved for the next,
 * and tests create new players to keep their rows and counts apart. The last test is separate and
 * fetches web pages over plain HTTP.
 */
using System.Net;
using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Tests;

public static class RewardVideo
{
    /// <summary>Watches a rewarded video to its end, as the client's player does, and returns its reward token.</summary>
    public static async Task<string> WatchVideo(this Player p)
    {
        var start = await p.Ok(Endpoints.AdsVideoStart, new JsonObject { ["zone"] = "test-zone" });
        Assert.True(start.Result, start.Message);
        // The server measures the break on its own clock, so moving that clock by the reported
        // seconds counts as watching, without any real waiting.
        p.Server.Clock.Advance(TimeSpan.FromSeconds(start.Data["seconds"]!.GetValue<int>()));
        var end = await p.Ok(Endpoints.AdsVideoEnd, new JsonObject { ["break_id"] = start.Data["break_id"]!.GetValue<string>() });
        Assert.True(end.Result, end.Message);
        return end.Data["reward_token"]!.GetValue<string>();
    }
}

public class RewardTokenTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// A null token is sent as a JSON null under its key rather than being left out.
    /// </summary>
    private static JsonObject WheelAds(string? token) => new() { ["kind"] = "ads", ["reward_token"] = token };
    private static JsonObject Box(int index, string? token) => new() { ["kind"] = "ads", ["index"] = index, ["reward_token"] = token };

    [Fact]
    public async Task A_reward_token_pays_one_video_spin_or_one_box_and_is_refused_after()
    {
        var p = await server.NewPlayer();
        var token = await p.WatchVideo();
        var spin = await p.Ok(Endpoints.DailyGiftDaily, WheelAds(token));
        Assert.True(spin.Result, spin.Message);
        Assert.NotNull(spin.Data["gift"]!["win"]);

        // The spin above spent the token, so the second try gets code 50 and ads_count stays at 1.
        var again = await p.Ok(Endpoints.DailyGiftDaily, WheelAds(token));
        Assert.False(again.Result);
        Assert.Equal(50, again.Code);
        Assert.Equal(1, server.Sql(s => s.Long("SELECT ads_count FROM daily_wheel WHERE user_id = $1", p.Id)));
        // Spending is shared between the two rewards: a token used on the wheel opens no box
        // either, and active_index stays at 0.
        var box = await p.Ok(Endpoints.AdsBoxes, Box(0, token));
        Assert.False(box.Result);
        Assert.Equal(0, box.Data["active_index"]!.GetValue<int>());

        var opened = await p.Ok(Endpoints.AdsBoxes, Box(0, await p.WatchVideo()));
        Assert.True(opened.Result, opened.Message);
        Assert.Equal(1, opened.Data["active_index"]!.GetValue<int>());
    }

    [Fact]
    public async Task No_reward_without_a_video_that_ran_to_its_end()
    {
        var p = await server.NewPlayer();
        var other = await server.NewPlayer();

        // A break closed before its length earns no token, and cannot be closed twice.
        var start = await p.Ok(Endpoints.AdsVideoStart, new JsonObject { ["zone"] = "z" });
        var breakId = new JsonObject { ["break_id"] = start.Data["break_id"]!.GetValue<string>() };
        // This relies on the break being longer than one second.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(22, (await p.Ok(Endpoints.AdsVideoEnd, breakId)).Code);
        Assert.Equal(20, (await other.Ok(Endpoints.AdsVideoEnd, breakId.DeepClone().AsObject())).Code);
        // The early close did not use up the break, so it can still be closed once its length has
        // passed. Later sends use clones because a JsonNode can have only one parent.
        server.Clock.Advance(TimeSpan.FromSeconds(start.Data["seconds"]!.GetValue<int>()));
        Assert.True((await p.Ok(Endpoints.AdsVideoEnd, breakId.DeepClone().AsObject())).Result);
        Assert.Equal(21, (await p.Ok(Endpoints.AdsVideoEnd, breakId.DeepClone().AsObject())).Code);

        // Missing, made-up, someone else's and expired tokens are refused, and nothing is paid.
        var stale = await p.WatchVideo();
        // The order matters: the first token ages three minutes before the other player earns
        // theirs, so one is refused for its age and the other for its owner.
        server.Clock.Advance(TimeSpan.FromMinutes(3));
        var othersToken = await other.WatchVideo();
        var coin = p.Coin;
        foreach (var token in new[] { null, "", "0123456789abcdef", othersToken, stale })
        {
            Assert.Equal(50, (await p.Ok(Endpoints.DailyGiftDaily, WheelAds(token))).Code);
            Assert.False((await p.Ok(Endpoints.AdsBoxes, Box(0, token))).Result);
        }
        Assert.Equal(coin, p.Coin);
        Assert.Equal(0, server.Sql(s => s.Long("SELECT COUNT(*) FROM daily_wheel WHERE user_id = $1", p.Id)));
        // The other player's token was refused only for not being this player's: it still opens their box.
        Assert.True((await other.Ok(Endpoints.AdsBoxes, Box(0, othersToken))).Result);
    }

    [Fact]
    public async Task A_player_holds_a_bounded_number_of_unused_breaks_until_they_expire()
    {
        var p = await server.NewPlayer();
        // The clock stands still and nothing is closed, so these breaks all stay open and the next
        // start gets code 11.
        for (var i = 0; i < Kelvaro.Server.Economy.RewardTokens.MaxOpenBreaks; i++)
            Assert.True((await p.Ok(Endpoints.AdsVideoStart, new JsonObject { ["zone"] = "z" })).Result);
        Assert.Equal(11, (await p.Ok(Endpoints.AdsVideoStart, new JsonObject { ["zone"] = "z" })).Code);
        // Advancing by exactly BreakLifetime is enough, so a break has already expired at the
        // boundary itself.
        server.Clock.Advance(Kelvaro.Server.Economy.RewardTokens.BreakLifetime);
        Assert.True((await p.Ok(Endpoints.AdsVideoStart, new JsonObject { ["zone"] = "z" })).Result);
    }

    [Theory]
    [InlineData("/site", HttpStatusCode.OK, "کلوارو")]
    [InlineData("/site/support", HttpStatusCode.OK, "پشتیبانی")]
    [InlineData("/site/market/myket", HttpStatusCode.OK, "مایکت")]
    [InlineData("/site/market/bazaar", HttpStatusCode.OK, "کافه بازار")]
    [InlineData("/site/market/elsewhere", HttpStatusCode.NotFound, "")]
    public async Task The_shipped_web_addresses_answer_on_the_server(string path, HttpStatusCode status, string shows)
    {
        using var response = await server.Http.GetAsync(server.Url(path));
        Assert.Equal(status, response.StatusCode);
        // Compared by prefix because the header may carry a charset after the media type; the
        // NotFound page must be HTML too.
        Assert.StartsWith("text/html", response.Content.Headers.ContentType?.ToString());
        Assert.Contains(shows, await response.Content.ReadAsStringAsync());
    }
}
