/*
 * Challenges a bot friend over the home socket and plays the resulting friends match on the game
 * socket. The id in the bot's acceptance is what the game search needs to find that match. The
 * player then reads each question but never answers, so the bot is expected to win.
 */
using System.Text.Json.Nodes;

namespace Kelvaro.Server.Tests.Match;

/// <summary>A challenge to a bot friend.</summary>
public sealed class BotFriendTests : IClassFixture<MatchServer>
{
    private readonly MatchServer _m;

    public BotFriendTests(MatchServer m) => _m = m;

    [Fact]
    public async Task A_bot_friend_accepts_a_challenge_and_plays_the_friends_match()
    {
        var a = await _m.Server.NewPlayer();
        var bot = _m.Server.Sql(s => s.Text("SELECT id FROM users WHERE username = 'Kian_Robo'"))!; // every new player's first friend
        await using var ha = await HomeClient.Connect(MatchServer.HomeAddress(a), a.Token);
        await ha.Next("connectUser");
        ha.Client.Emit("friends_online", (JsonNode?)null);
        var online = await ha.Next("users_online");
        Assert.Contains(online.Payload!["data"]!.AsArray(), u => u!["user_id"]!.GetValue<string>() == bot);
        ha.Client.Emit("friends_gameRequest", new JsonObject { ["user_id"] = bot, ["game_level"] = 0 });
        // The reply's id links the two sockets: it is passed to Search below.
        var accepted = await ha.Next("friends_gameAccept", seconds: 5);
        Assert.Equal("accept", accepted.Payload!["status"]!.GetValue<string>());
        await using var ca = await _m.Connect(a, 0);
        var found = await ca.Search(0, accepted.Payload!["id"]!.GetValue<string>());
        Assert.True(found.Data["users"]!.AsObject().ContainsKey(bot));
        var room = found.Data["room_id"]!.GetValue<string>();
        var q = found.Data["question"]!.AsObject();
        // One round per question: report it as read, wait for it to be shown, then wait for its
        // end, which brings the next question. The match may end at either wait, so both look for
        // endGame; the first checks the friends flag, the second the winner.
        while (true)
        {
            ca.Read(room, q["question_id"]!.GetValue<int>());
            var v = await ca.NextAny("showQuestion", "endGame");
            if (v.Event == "endGame")
            {
                Assert.True(v.Data["friends_game"]!.GetValue<bool>());
                break;
            }
            v = await ca.NextAny("endQuestion", "endGame");
            if (v.Event == "endGame")
            {
                Assert.Equal(bot, v.Data["win_user_id"]!.GetValue<string>());
                break;
            }
            q = v.Data["question"]!.AsObject();
        }
    }
}
