/*
 * Reads a new player's character and worn items from the store, then takes a bot against that
 * player from the BotRoster for each of 40 seeds and compares the two looks.
 */
using Kelvaro.Server.Bots;
using Kelvaro.Server.Store;
using Microsoft.Extensions.DependencyInjection;

namespace Kelvaro.Server.Tests.Match;

/// <summary>A bot never wears its opponent's look: at a low level, where the choices are few, too.</summary>
public class BotLookTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public async Task A_bot_against_a_new_player_never_looks_like_that_player()
    {
        var player = await server.NewPlayer();
        // Both item lists are sorted the same way, because SequenceEqual would take a different
        // order for a different look.
        var look = server.Sql(s => (Character: UserStore.Get(s, player.Id)!.Character,
            Worn: ItemStore.Worn(s, player.Id).Select(w => w.Item).Order(StringComparer.Ordinal).ToList()));
        var bots = server.Host.Services.GetRequiredService<BotRoster>();
        for (var seed = 0; seed < 40; seed++)
        {
            var bot = bots.Take(1, 0, new Random(seed), opponentId: player.Id);
            var worn = bot.ItemsSelect.Select(e => e!["item"]!.GetValue<string>()).Order(StringComparer.Ordinal).ToList();
            // Sharing the character or the items alone is allowed; only both together fail.
            Assert.False(bot.Character == look.Character && worn.SequenceEqual(look.Worn),
                $"seed {seed}: the bot wears the player's look ({bot.Character}, {string.Join(", ", worn)})");
            // Hands the bot back before the next seed takes one.
            bots.Release(bot.UserId);
        }
    }
}
