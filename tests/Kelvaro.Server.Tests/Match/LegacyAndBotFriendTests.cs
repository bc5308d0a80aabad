/*
 * Plays two kinds of match against a bot over real sockets. The first test has a bot friend accept
 * a challenge on the home socket and then loses the match to it by never answering. The second
 * speaks the card mode's own events: it collects them in a list, reads them by index and sends a
 * wrong card for each question until the end arrives. RightOf works out the right result, so that
 * the test can avoid it.
 */
using System.Text.Json.Nodes;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Server.Tests.Match;

/// <summary>A challenge to a bot friend, and the legacy card mode against a bot.</summary>
public sealed class LegacyAndBotFriendTests : IClassFixture<MatchServer>
{
    private readonly MatchServer _m;

    public LegacyAndBotFriendTests(MatchServer m) => _m = m;

    [Fact]
    public async Task A_bot_friend_accepts_a_challenge_and_plays_the_friends_match()
    {
        var a = await _m.Server.NewPlayer();
        // The bot's id is looked up by name, because the online list, the challenge and the result
        // refer to it by id.
        var bot = _m.Server.Sql(s => s.Text("SELECT id FROM users WHERE username = 'Kian_Robo'"))!; // every new player's first friend
        await using var ha = await HomeClient.Connect(MatchServer.HomeAddress(a), a.Token);
        await ha.Next("connectUser");
        ha.Client.Emit("friends_online", (JsonNode?)null);
        var online = await ha.Next("users_online");
        Assert.Contains(online.Payload!["data"]!.AsArray(), u => u!["user_id"]!.GetValue<string>() == bot);
        ha.Client.Emit("friends_gameRequest", new JsonObject { ["user_id"] = bot, ["game_level"] = 0 });
        var accepted = await ha.Next("friends_gameAccept", seconds: 5);
        Assert.Equal("accept", accepted.Payload!["status"]!.GetValue<string>());
        await using var ca = await _m.Connect(a, 0);
        // Searching with the id from the acceptance leads to the match with the bot, as the check
        // on users confirms.
        var found = await ca.Search(0, accepted.Payload!["id"]!.GetValue<string>());
        Assert.True(found.Data["users"]!.AsObject().ContainsKey(bot));
        var room = found.Data["room_id"]!.GetValue<string>();
        var q = found.Data["question"]!.AsObject();
        // The player only reports questions as read. A round ends with endQuestion, which carries
        // the next question, or with endGame, which can come at either wait.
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

    [Fact]
    public async Task The_legacy_card_mode_plays_against_a_bot_to_its_end()
    {
        var a = await _m.Server.NewPlayer();
        // The card mode's address is derived from the home address of the login reply by swapping
        // the path, with the token in the query.
        var address = a.Login["server_request"]!.GetValue<string>().Replace("/home", "/legacy") + "/socket.io/?EIO=4&transport=websocket&token=" + a.Token;
        using var client = new SocketIoClient(address, new SocketIoClientOptions { AutoConnect = false, HandlersOnIoThread = true });
        // Filled by the socket's handlers and read by the test, hence the lock on both sides.
        var events = new List<(string, JsonNode?)>();
        foreach (var ev in new[] { "question", "userAnswer", "userAnswerWithQuestion", "endGame" })
            client.On(ev, arg => { lock (events) events.Add((ev, arg)); });
        await client.ConnectAsync();
        client.Emit("startGame", new JsonObject { ["room_level"] = 0 });
        // Returns the event at a zero-based position without removing it, so Next(0) is the first
        // one received. It looks up to 2000 times with 5 ms between, roughly 10 s or more, then
        // throws.
        async Task<(string Event, JsonNode? Arg)> Next(int after)
        {
            for (var i = 0; i < 2000; i++)
            {
                lock (events)
                    if (events.Count > after)
                        return events[after];
                await Task.Delay(5);
            }
            throw new TimeoutException();
        }
        var start = await Next(0);
        Assert.Equal("question", start.Event);
        Assert.Equal(3, start.Arg!["answers"]!.AsArray().Count);
        Assert.Equal(2, start.Arg!["users"]!.AsObject().Count);
        // Answer every question wrongly: the bot wins and the last record says so.
        var seen = 1;
        var question = start.Arg!;
        while (true)
        {
            var answers = question["answers"]!.AsArray().Select(x => x!.GetValue<int>()).ToList();
            // The first of the three cards that differs from the computed result.
            var wrong = answers.First(x => x != RightOf(question));
            client.Emit("answer", new JsonObject
            {
                ["room_id"] = long.Parse(question["room_id"]!.GetValue<string>()),
                ["question_id"] = question["question_id"]!.GetValue<int>(),
                ["answer"] = wrong,
            });
            var next = await Next(seen++);
            // A userAnswer record brings no new question, so it is skipped until one arrives or
            // the match ends.
            while (next.Event == "userAnswer")
                next = await Next(seen++);
            if (next.Event == "endGame")
            {
                // The user_id of the end is the winner's; with wrong cards only, it must not be
                // the player's.
                Assert.NotEqual(a.Id, next.Arg!["user_id"]!.GetValue<string>());
                Assert.True(next.Arg!["point_get"]!.GetValue<int>() > 0);
                break;
            }
            Assert.Equal("userAnswerWithQuestion", next.Event);
            question = next.Arg!["question"]!;
        }
    }

    private static int RightOf(JsonNode question)
    {
        // The legacy question does not carry its answer: work it out from the text.
        var parts = question["question"]!.GetValue<string>().Split(' ');
        int x = int.Parse(parts[0]), y = int.Parse(parts[2]);
        // Signs other than the three named divide as integers. "7 - 2" splits into "7", "-" and
        // "2" and gives 5.
        return parts[1] switch { "+" => x + y, "-" => x - y, "×" => x * y, _ => x / y };
    }
}
