/*
 * Checks how a match copes with trouble on the line: pauses, poor-connection notices, ping checks,
 * slow replies and a lost socket. Each test takes a MatchFixture into the answering stage, sends a
 * scripted server message or withholds one, and runs frames until the scene shows the effect.
 * Pausing works through the engine's time scale, so the tests watch that value as well as the
 * texts. The timing tests shorten the client's PingWait to 1 and run a little past it.
 */
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Match;

public class HealthTests : GameTest
{
    /// <summary>
    /// Besides "pause" and "resume", the kinds "low" and "normal" turn a connection notice on and
    /// off. The user id says whose connection is meant, and so which text or marker changes.
    /// </summary>
    private static void Pause(MatchFixture f, string kind, string user) =>
        f.Server.SendData("pauseResume", new JsonObject { ["kind"] = kind, ["user_id"] = user });

    [Fact]
    public void Pause_stops_time_with_the_overlay_and_resume_restarts_the_question_from_the_start()
    {
        using var f = new MatchFixture();
        f.IntoAnswering();
        f.Move(FakeMatchServer.Me, 3000, 9);
        Assert.True(f.RunUntil(() => f.Play.PlayerMoving));
        f.Run(0.5);
        Pause(f, "pause", FakeMatchServer.Bot);
        Assert.True(f.RunUntil(() => f.Engine.Time.TimeScale == 0));
        Assert.True(f.Find("Game_Pused")!.ActiveSelf);
        Assert.Equal(I18n.Fields["waitforenemy"], f.TextOf("puseInfo_Text"));
        f.Run(0.05); // the walk draws the time counted up to the frame before
        // Taken after the walk has caught up, so equality one second later proves that the figure
        // really stands still.
        var held = f.Pos("Me");
        f.Run(1);
        Assert.Equal(held, f.Pos("Me"));
        Pause(f, "resume", FakeMatchServer.Bot);
        Assert.True(f.RunUntil(() => f.Engine.Time.TimeScale == 1));
        Assert.False(f.Find("Game_Pused")!.ActiveSelf);
        // Resuming does not continue the walk from where it stopped: the figure is back at its
        // starting place.
        Assert.Equal(GamePlay.State.StartCharacterPosition[0], f.Pos("Me"));

        // The same message with the player's own id blames the player's connection instead of
        // asking to wait for the opponent.
        Pause(f, "pause", FakeMatchServer.Me);
        Assert.True(f.RunUntil(() => f.TextOf("puseInfo_Text") == I18n.Fields["poor_connection"]));
        Pause(f, "resume", FakeMatchServer.Me);
        // "low" does not pause; it only shows the error text and makes the opponent's marker
        // opaque until "normal" arrives.
        Pause(f, "low", FakeMatchServer.Bot);
        Assert.True(f.RunUntil(() => f.TextOf("EnemyError") == I18n.Fields["error"]));
        Assert.Equal(1, f.Find(TestIds.EnemyRig + "/Network_Error")!.GetComponent<Image>()!.Color.A);
        Pause(f, "normal", FakeMatchServer.Bot);
        Assert.True(f.RunUntil(() => f.TextOf("EnemyError") == ""));
        Pause(f, "low", FakeMatchServer.Me);
        Assert.True(f.RunUntil(() => f.Find("player/Network_Error")!.GetComponent<Image>()!.Color.A == 1));
        Pause(f, "normal", FakeMatchServer.Me);
        Assert.True(f.RunUntil(() => f.Find("player/Network_Error")!.GetComponent<Image>()!.Color.A == 0));
    }

    [Fact]
    public void A_server_ping_check_is_echoed_unsealed_and_a_slow_answer_shows_the_marker_until_the_next_message()
    {
        using var f = new MatchFixture();
        ClientState.State.PingWait = 1;
        f.IntoAnswering();
        f.Server.Send("pingCheck", new JsonObject { ["ping_code"] = "abc", ["n"] = 3 });
        Assert.True(f.Received("pingCheck"));
        // Compared as text, so the echo must keep the fields, their values and their order.
        Assert.Equal("{\"ping_code\":\"abc\",\"n\":3}", f.Server.Messages("pingCheck")[0]!.ToJsonString());

        GamePlay.State.CardsObj[0].GetComponent<Button>()!.Press();
        // With a wait of 1, running 1.3 seconds passes the limit with no reply, so the marker has
        // to be up.
        f.Run(1.3);
        Assert.True(f.Find("netText")!.Transform.LocalScale.X > 0.5f);
        f.Move(FakeMatchServer.Me, 3000, 5);
        Assert.True(f.RunUntil(() => f.Find("netText")!.Transform.LocalScale.X == 0, 3));

        // An answer confirmed in time never shows it.
        f.Play.SendAnswer(GamePlay.State.CardsObj[1]);
        // The confirmation comes before the wait is over; the 1.5 seconds that follow would reveal
        // a timer left running.
        f.Move(FakeMatchServer.Me, 3000, 7);
        f.Run(1.5);
        Assert.Equal(0, f.Find("netText")!.Transform.LocalScale.X);
    }

    /// <summary>
    /// Guards against the second action cancelling the first one's wait without leaving one of its
    /// own. At the check, 1.4 seconds have passed since the first answer and 1.3 since the second,
    /// both beyond the wait of 1.
    /// </summary>
    [Fact]
    public void Two_quick_actions_to_a_silent_server_still_show_the_marker()
    {
        using var f = new MatchFixture();
        ClientState.State.PingWait = 1;
        f.IntoAnswering();
        f.Play.SendAnswer(GamePlay.State.CardsObj[0]);
        f.Run(0.1);
        f.Play.SendAnswer(GamePlay.State.CardsObj[1]); // before any reply to the first
        f.Run(1.3);
        Assert.True(f.Find("netText")!.Transform.LocalScale.X > 0.5f);
    }

    [Fact]
    public void A_pause_during_the_verdict_keeps_the_next_question()
    {
        using var f = new MatchFixture();
        f.IntoAnswering();
        f.EndQuestion(1, 0);
        // The pause has to fall in the gap where the old question has been cleared and the next
        // has not begun.
        Assert.True(f.RunUntil(() => KelvaroGame.Current.HandOff.Match.Question == ""));
        Pause(f, "pause", FakeMatchServer.Bot);
        Assert.True(f.RunUntil(() => f.Engine.Time.TimeScale == 0));
        f.Run(0.5);
        Pause(f, "resume", FakeMatchServer.Bot);
        // Two requests are expected in all: the one for the opening question and the one that the
        // pause could have swallowed.
        Assert.True(f.Received("readQuestion", 2), "the next question was never asked for");
        Assert.Equal(2, JsonRead.Int(f.Server.Messages("readQuestion")[1]!["question_id"]));
        Assert.True(f.RunUntil(() => f.Play.IsReadY && f.TextOf("Question") == "6-2"));
        // The cards follow the order of the options in the new question.
        Assert.Equal(["Card_4", "Card_8", "Card_2", "Card_3"], GamePlay.State.CardsObj.Select(c => c.Name));
    }

    [Fact]
    public void A_lost_connection_takes_the_player_out_and_after_the_end_changes_nothing()
    {
        using (var f = new MatchFixture())
        {
            f.IntoAnswering();
            f.Server.Socket!.Disconnect();
            // Either scene counts, as "connect" may already have moved on to "home" between
            // checks.
            Assert.True(f.RunUntil(() => f.Engine.Scenes.ActiveName is "connect" or "home", 5));
            Assert.Null(f.Find("SocketIO"));
            // Time scale belongs to the engine, so a value left at 0 would freeze the next scene
            // too.
            Assert.Equal(1, f.Engine.Time.TimeScale);
        }
        using (var f = new MatchFixture())
        {
            f.IntoAnswering();
            // Once the results are up, the closing of the connection must no longer throw the
            // player out of the scene.
            f.Server.SendData("endGame", MatchEnd.EndGameData());
            Assert.True(f.Results());
            f.Run(1);
            Assert.Equal("Game", f.Engine.Scenes.ActiveName);
        }
    }
}
