using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Match;

public class RaceTests : GameTest
{
    /// <summary>
    /// The row is shared: the player's stars fill it from slot 0 upwards and the opponent's from
    /// slot 8 downwards. The pictures in Stars_colors are 0 empty, 1 the player's, 2 the opponent's
    /// and 3 a lost star.
    /// </summary>
    private static Sprite? Slot(MatchFixture f, int i) => f.Play.Stars[i].Sprite;

    [Fact]
    public void A_pick_proposes_the_walking_time_from_where_the_figure_stands_and_closes_the_cards()
    {
        using var f = new MatchFixture();
        f.IntoAnswering();
        f.Client.Backend.PressKey(Key.Digit2);
        Assert.True(f.Received("answer"));
        var answer = f.Server.Messages("answer")[0]!;
        Assert.Equal(5000, JsonRead.Int(answer["end_time"]));
        Assert.Equal(7, JsonRead.Int(answer["answer"]));
        Assert.Equal(1, JsonRead.Num(answer["question_id"]));
        Assert.All(GamePlay.State.CardsObj, c => Assert.False(c.GetComponent<Button>()!.Interactable));

        var card = GamePlay.State.CardsObj[3];
        var me = f.Find("Me")!;
        me.Transform.Position = Vec2.Lerp(GamePlay.State.StartCharacterPosition[0], card.Transform.Position, 0.5f);
        f.Play.SendAnswer(card);
        Assert.True(f.Received("answer", 2));
        Assert.Equal(2500, JsonRead.Int(f.Server.Messages("answer")[1]!["end_time"]));
    }

    [Fact]
    public void A_confirmed_move_walks_the_figure_to_its_card_over_the_confirmed_time()
    {
        using var f = new MatchFixture();
        f.IntoAnswering();
        var card = GamePlay.State.CardsObj[1];
        f.Move(FakeMatchServer.Me, 2000, 7);
        Assert.True(f.RunUntil(() => f.Play.PlayerMoving));
        // Where the walk starts: the figure stands where the move found it (a frame into the walk at most).
        var start = f.Play.PlayerStartMoving;
        Assert.Same(card, f.Play.PlayerTarget);
        Assert.False(card.GetComponent<Button>()!.Interactable);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), card.GetComponent<Image>()!.Color);
        Assert.True(GamePlay.State.CardsObj[0].GetComponent<Button>()!.Interactable);
        // A second of game time from here, and only that: frames run while waiting on the server
        // (as many as the machine's speed makes them) would walk the figure on.
        f.Run(1.0);
        var halfway = Vec2.Lerp(start, card.Transform.Position, 0.5f);
        Assert.True(Vec2.Distance(f.Pos("Me"), halfway) < 20, $"at {f.Pos("Me")}, expected near {halfway}");
        Assert.True(f.Find("Me")!.GetComponent<Animator>()!.GetBool("Walking"));
        Assert.True(f.Received("pingCheck"));
        Assert.Equal("p1", JsonRead.Str(f.Server.Messages("pingCheck")[0]!["ping_code"]));
        f.Run(1.2);
        Assert.True(Vec2.Distance(f.Pos("Me"), card.Transform.Position) < 12);
        // The opponent's pick walks the opponent's figure.
        f.Move(FakeMatchServer.Bot, 1000, 9);
        Assert.True(f.RunUntil(() => f.Play.EnemyMoving));
        Assert.Same(GamePlay.State.CardsObj[2], f.Play.EnemyTarget);
    }

    [Fact]
    public void Verdicts_fly_stars_into_both_ends_of_the_row_and_a_verdict_nobody_won_flies_none()
    {
        using var f = new MatchFixture();
        f.IntoAnswering();
        var stars = f.Play.StarsColors;
        f.Move(FakeMatchServer.Me, 1500, 7);
        Assert.True(f.RunUntil(() => f.Play.PlayerMoving));
        f.EndQuestion(1, 0);
        Assert.True(f.RunUntil(() => f.Play.FlyingStars.Count == 1));
        Assert.Equal(new Color(0, 1, 1, 1), GamePlay.State.CardsObj[1].GetComponent<Image>()!.Color);
        Assert.True(f.RunUntil(() => Slot(f, 0) == stars[1], 5));
        Assert.Equal((1, 0), (f.Play.MyPoint, f.Play.Epoint));
        // 2 s after the verdict the next question is asked for, and its cards come after the countdown.
        Assert.True(f.Received("readQuestion", 2));
        Assert.Equal(2, JsonRead.Int(f.Server.Messages("readQuestion")[1]!["question_id"]));
        Assert.True(f.RunUntil(() => f.Play.IsReadY && GamePlay.State.CardsObj.Count == 4 && GamePlay.State.CardsObj[0].Name == "Card_4", 8));
        Assert.Equal("6-2", f.TextOf("Question"));

        // The opponent scores without having picked a card: the star starts from the opponent's figure.
        f.EndQuestion(1, 1);
        Assert.True(f.RunUntil(() => f.Play.FlyingStars.Count == 1));
        var flying = f.Play.FlyingStars[0];
        Assert.True(Vec2.Distance(flying.Transform.Position, f.Pos("Enemy")) < 40);
        Assert.True(f.RunUntil(() => Slot(f, 8) == stars[2], 5));

        // A question that timed out (no point rose) flies nothing.
        Assert.True(f.RunUntil(() => f.Play.IsReadY && f.Play.FlyingStars.Count == 0, 10));
        f.EndQuestion(1, 1);
        f.Settle();
        f.Run(1.5);
        Assert.Empty(f.Play.FlyingStars);
        Assert.Equal(stars[0], Slot(f, 1));
        Assert.Equal(stars[0], Slot(f, 7));
    }

    [Fact]
    public void A_lost_point_empties_its_slot_with_the_marker_and_at_zero_the_wrong_card_only_turns_red()
    {
        using var f = new MatchFixture();
        f.IntoAnswering();
        var stars = f.Play.StarsColors;
        // At 0 points a wrong pick turns the card red and moves no star.
        f.Move(FakeMatchServer.Me, 1500, 9);
        Assert.True(f.RunUntil(() => f.Play.PlayerMoving));
        f.GameUpdate(0, 0);
        Assert.True(f.RunUntil(() => GamePlay.State.CardsObj[2].GetComponent<Image>()!.Color == new Color(1, 0, 0, 1)));
        f.Run(0.3);
        Assert.Empty(f.Play.FlyingStars);

        f.EndQuestion(1, 0);
        Assert.True(f.RunUntil(() => Slot(f, 0) == stars[1], 5));
        Assert.True(f.RunUntil(() => f.Play.IsReadY && GamePlay.State.CardsObj.Count == 4 && GamePlay.State.CardsObj[0].Name == "Card_4", 10));
        var canvasHome = f.Find("Canvas")!.Transform.AnchoredPosition;
        f.Move(FakeMatchServer.Me, 1500, 8);
        Assert.True(f.RunUntil(() => f.Play.PlayerMoving));
        f.GameUpdate(0, 0);
        Assert.True(f.RunUntil(() => f.Play.FlyingStars.Count == 1));
        Assert.Equal(stars[3], f.Play.FlyingStars[0].GetComponent<Image>()!.Sprite);
        f.Run(0.1);
        Assert.True(f.Find("MinesOne")!.Transform.LocalScale.X > 0.3f, "the lost-point marker shows");
        Assert.NotEqual(canvasHome, f.Find("Canvas")!.Transform.AnchoredPosition); // the screen shakes
        Assert.True(f.RunUntil(() => Slot(f, 0) == stars[0], 5));
        Assert.Equal(0, f.Play.MyPoint);
        f.Run(0.5);
        Assert.Equal(canvasHome, f.Find("Canvas")!.Transform.AnchoredPosition);
    }

    [Fact]
    public void A_move_during_the_countdown_and_messages_for_another_room_or_refused_are_dropped()
    {
        using var f = new MatchFixture();
        f.IntoAnswering();
        f.EndQuestion(0, 0, room: "another-room");
        f.Server.SendData("endQuestion", new JsonObject { ["room_id"] = FakeMatchServer.Room }, result: false);
        f.Server.Send("gameUpdate", new JsonObject { ["result"] = true });
        f.Server.SendData("move", new JsonObject { ["user_id"] = FakeMatchServer.Me });
        f.Server.Socket!.Emit("move", new JsonObject { ["code"] = "not sealed" });
        f.Settle();
        f.Run(1.0);
        Assert.Empty(f.Play.FlyingStars);
        Assert.Equal("Game", f.Engine.Scenes.ActiveName);
        Assert.Equal((0, 0), (f.Play.MyPoint, f.Play.Epoint));
        Assert.Single(f.Server.Messages("readQuestion"));

        // The next question: a move while its countdown runs is ignored.
        f.EndQuestion(0, 1);
        Assert.True(f.RunUntil(() => f.Play.CountingDown, 8));
        f.Move(FakeMatchServer.Me, 1500, 4);
        // Handled while the countdown stands still: a move that came late would be no move during it.
        f.Settle();
        f.Run(0.4);
        Assert.False(f.Play.PlayerMoving);
        Assert.True(f.RunUntil(() => f.Play.IsReadY && !f.Play.CountingDown, 8));
        Assert.False(f.Play.PlayerMoving);
    }
}
