/*
 * Follows the passage from matchmaking into the match and checks that nothing is lost on the way:
 * the connection, the question, the names, an early go and the background picture. Server
 * behaviour is set on the fixture before "MatchFinding" loads, since the reply is used from there
 * on.
 */
using System.Text.Json.Nodes;

namespace Kelvaro.Client.Tests.Match;

public class QuestionLoopTests : GameTest
{
    [Fact]
    public void Matchmaking_hands_the_connection_and_the_first_question_to_the_match()
    {
        using var f = new MatchFixture();
        f.IntoAnswering();
        var search = Assert.Single(f.Server.Messages("userSearch"))!;
        Assert.Equal(0, JsonRead.Int(search["room_level"]));
        // An empty challenge id is left out of the search instead of being sent as an empty
        // string.
        Assert.Null(search["request_id"]);
        Assert.All(f.Server.Connections, c => Assert.Equal(("tok-1", 0), c));
        // Exactly one request is expected, so asking again after the scene change would fail the
        // test.
        var read = Assert.Single(f.Server.Messages("readQuestion"))!;
        Assert.Equal(FakeMatchServer.Room, JsonRead.Str(read["room_id"]));
        Assert.Equal("3+4", KelvaroGame.Current.HandOff.Match.Question);
        Assert.Equal("3+4", f.TextOf("Question"));
        Assert.Equal(["Card_5", "Card_7", "Card_9", "Card_12"], GamePlay.State.CardsObj.Select(c => c.Name));
        Assert.Equal("Robo", f.TextOf("EnemyUser"));
        Assert.Equal("Sara", f.TextOf("MyUser"));
        Assert.Equal("", KelvaroGame.Current.Friends.ChallengeId);
    }

    [Fact]
    public void A_go_that_comes_while_the_match_scene_opens_is_not_lost()
    {
        using var f = new MatchFixture();
        // Without the automatic go, the one sent by hand below is the only thing that can open the
        // cards.
        f.Server.AutoShow = false;
        f.Engine.Scenes.Load("MatchFinding");
        Assert.True(f.Received("userSearch"));
        // The server gives the go during the 3 s versus screen, before the match has a handler for it.
        f.Server.SendData("showQuestion", new JsonObject { ["room_id"] = FakeMatchServer.Room, ["question_id"] = 1 });
        Assert.True(f.RunUntil(() => f.Engine.Scenes.ActiveName == "Game", 45));
        Assert.True(f.RunUntil(() => f.Find("Main Camera")?.GetComponent<GamePlay>() is { IsReadY: true }, 30), "the go was lost");
    }

    [Fact]
    public void A_top_stages_picture_path_is_fetched_from_the_game_server_and_becomes_the_background()
    {
        using var f = new MatchFixture();
        ClientState.State.ServerUrl = "http://127.0.0.1:9";
        var picture = Kelvaro.Art.ArtCatalog.Png("background/versus")!;
        // Answers the HTTP request inside the test, so nothing has to listen at ServerUrl.
        f.Client.Http.Reply = (url, _) => new Platform.HttpResult(200, picture, null);
        f.Server.MatchData = () =>
        {
            var data = FakeMatchServer.Match();
            data["game_background"] = "/server/art/background/versus.png";
            return data;
        };
        ClientState.State.RoomLevel = 2;
        f.IntoAnswering();
        var before = f.Play.BackgroundImages[1];
        // The picture arrives after the match has opened, so the test waits for the sprite to
        // differ from the built-in one.
        Assert.True(f.RunUntil(() => f.Play.Background!.Sprite != before, 10), "the background did not change");
        Assert.Contains(f.Client.Http.Requests, r => r.Method == "GET" && r.Url == "http://127.0.0.1:9/server/art/background/versus.png");
        // The download is also kept on disk under the last part of its path.
        Assert.True(File.Exists(ClientState.CachePath("Game", "Backgrounds", "versus.png")));
    }
}
