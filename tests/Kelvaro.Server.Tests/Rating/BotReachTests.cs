/*
 * Checks when the bot roster reuses a free bot and when it makes one, as the bot_reach and
 * max_bots settings change. Rosters built with different settings share the fixture's store, so
 * bots made through one can be taken through another. Take hands each bot back at once, which
 * leaves it free for the next call.
 */
using System.Text.Json.Nodes;
using Kelvaro.Server.Bots;
using Kelvaro.Server.Store;
using Microsoft.Extensions.DependencyInjection;

namespace Kelvaro.Server.Tests.Rating;

/// <summary>The rating settings' bot reach and bot cap decide whether a free bot stands in or a new one is made.</summary>
public sealed class BotReachTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>A roster over the fixture's store that reads the given "rating" settings.</summary>
    private BotRoster Roster(string ratingJson)
    {
        // Only the settings are replaced; the database, cipher, clock and images are the running
        // host's own.
        var ctx = server.Host.Services.GetRequiredService<ServerContext>();
        var settings = ServerSettings.FromJson(JsonNode.Parse($$$"""{"server": {"rating": {{{ratingJson}}}}}"""));
        return new BotRoster(new ServerContext { Db = ctx.Db, Cipher = ctx.Cipher, Clock = ctx.Clock, Images = ctx.Images, Settings = settings });
    }

    private (string Id, double Rating) Take(BotRoster roster, double rating)
    {
        // The fixed seed keeps the random choices the same from call to call.
        var bot = roster.Take(3, 0, new Random(1), rating);
        roster.Release(bot.UserId);
        return (bot.UserId, server.Sql(s => RatingStore.Get(s, bot.UserId).Rating));
    }

    private int BotCount() => server.Sql(s => RatingStore.Bots(s).Count);

    [Fact]
    public void With_no_reach_any_gap_makes_a_new_bot_at_the_players_rating_and_the_default_reach_takes_the_near_one()
    {
        var strict = Roster("""{"bot_reach": 0}""");
        var first = Take(strict, 4000);
        Assert.Equal(4000, first.Rating);
        Assert.Equal(first.Id, Take(strict, 4000).Id);
        // A gap of 10 is over a reach of 0, so the free bot at 4000 is passed over.
        var second = Take(strict, 4010);
        Assert.NotEqual(first.Id, second.Id);
        Assert.Equal(4010, second.Rating);

        Assert.Contains(Take(Roster("{}"), 4100).Id, new[] { first.Id, second.Id });
    }

    [Fact]
    public void A_full_roster_sends_the_closest_free_bot_however_far()
    {
        var before = BotCount();
        // The cap equals the present count, so no bot can be added even though none is within
        // reach.
        var full = Roster($$"""{"bot_reach": 0, "max_bots": {{before}}}""");
        var bot = Take(full, 9000);
        Assert.Equal(before, BotCount());
        // A new bot would have been rated 9000, like the player, so a lower rating shows an
        // existing one was sent.
        Assert.True(bot.Rating < 9000, $"{bot}");
    }
}
