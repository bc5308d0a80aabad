/*
 * Checks what the powers do during a match, both to the hand of power cards and to the two
 * figures. WithPowers deals a hand and brings the match to the answering stage, then Power plays
 * the server's part by sending "sendPower". The tests run frames until the effect shows in f.Play,
 * in the scene objects or in the static GamePlay.State. Key presses go the other way and are
 * checked in the messages the fake server received.
 */
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Match;

public class PowerTests : GameTest
{
    /// <summary>
    /// The hand travels in the match reply, so MatchData must be replaced before IntoAnswering
    /// starts the search. With no names the hand is empty, yet powers sent by the server still take
    /// effect. The caller disposes the returned fixture.
    /// </summary>
    private static MatchFixture WithPowers(params string[] names)
    {
        var f = new MatchFixture();
        var hand = new JsonArray(names.Select(n => (JsonNode)new JsonObject { ["name"] = n }).ToArray());
        f.Server.MatchData = () => FakeMatchServer.Match(powers: hand);
        f.IntoAnswering();
        return f;
    }

    /// <summary>
    /// The sender is who played the power and forUser is whom it hits. A message with the player as
    /// sender confirms the player's own card. The level object carries the value of the power, and
    /// endTime is the figure's remaining travel time in milliseconds. The speed field is left out
    /// unless given, so that its absence can be tested too.
    /// </summary>
    private static void Power(MatchFixture f, string name, string forUser, JsonObject level, int endTime = 0, string sender = FakeMatchServer.Bot, double? speed = null)
    {
        var data = new JsonObject
        {
            ["name"] = name, ["send_user_id"] = sender, ["for_user_id"] = forUser, ["ping_code"] = "pp", ["endTime"] = endTime,
            ["power_info"] = new JsonObject { ["level"] = level },
        };
        if (speed != null) data["speed"] = speed;
        f.Server.SendData("sendPower", data);
    }

    [Fact]
    public void A_power_card_is_asked_for_by_its_key_and_spent_on_the_confirmation_the_last_one_removing_the_bar()
    {
        using var f = WithPowers("freeze", "delete");
        Assert.Equal(["freeze", "delete"], f.Play.Powers.PowerCards().Select(c => c.Name));
        // Keys follow the order of the hand: F1 is freeze and F2 is delete.
        f.Client.Backend.PressKey(Key.F2);
        Assert.True(f.Received("sendPower"));
        var sent = f.Server.Messages("sendPower")[0]!;
        Assert.Equal(("delete", 1.0), (JsonRead.Str(sent["name"]), JsonRead.Num(sent["question_id"])));
        Assert.Equal(2, f.Play.Powers.PowerCards().Count); // spent only when confirmed
        // The confirmation names the player as sender and the opponent as target, so it removes
        // the card without deleting answers on this screen.
        Power(f, "delete", FakeMatchServer.Bot, new JsonObject { ["delete"] = 2 }, sender: FakeMatchServer.Me);
        Assert.True(f.RunUntil(() => f.Play.Powers.PowerCards().Count == 1));
        Assert.NotNull(f.Find("Spells_Btns"));
        Power(f, "freeze", FakeMatchServer.Bot, new JsonObject { ["stop"] = 1000 }, sender: FakeMatchServer.Me);
        Assert.True(f.RunUntil(() => f.Play.Powers.PowerCards().Count == 0));
        Assert.True(f.RunUntil(() => f.Find("Spells_Btns") == null));
    }

    [Fact]
    public void Each_power_keeps_its_key_after_another_is_played_and_no_key_label_lies_under_the_toggle()
    {
        using var f = WithPowers("freeze", "delete", "speed");
        // Reads the labels afresh at each call, so it shows the cards still in the hand at that
        // moment.
        string[] Keys() => [.. f.Play.Powers.PowerCards().Select(c => c.Find("Key")!.GetComponent<Text>()!.Value)];
        Assert.Equal(["F1", "F2", "F3"], Keys());
        f.Play.SpellBar();
        // The bar opens gradually, so the rectangles are measured only after it has filled and had
        // 0.2 s more to come to rest.
        Assert.True(f.RunUntil(() => f.Find("Spell_Bar")!.GetComponent<Image>()!.FillAmount >= 1));
        f.Run(0.2);
        var toggle = ScreenRects.Of(f.Find("Spells_Btns")!);
        foreach (var card in f.Play.Powers.PowerCards())
            Assert.Equal(0, ScreenRects.Shared(ScreenRects.Of(card.Find("Key")!), toggle));

        Power(f, "freeze", FakeMatchServer.Bot, new JsonObject { ["stop"] = 1000 }, sender: FakeMatchServer.Me);
        Assert.True(f.RunUntil(() => f.Play.Powers.PowerCards().Count == 2));
        // With freeze gone, delete is first in the list but still answers to F2. Numbering the
        // keys by current position would make it F1.
        Assert.Equal(["F2", "F3"], Keys());
        f.Client.Backend.PressKey(Key.F2);
        Assert.True(f.Received("sendPower"));
        Assert.Equal("delete", JsonRead.Str(f.Server.Messages("sendPower")[0]!["name"]));
    }

    [Fact]
    public void Freeze_holds_the_figure_for_the_whole_seconds_of_its_stop_then_restarts_the_leg()
    {
        using var f = WithPowers();
        f.Move(FakeMatchServer.Me, 4000, 12);
        Assert.True(f.RunUntil(() => f.Play.PlayerMoving));
        f.Run(0.5);
        // The stop of 2500 ms counts as 2 whole seconds, while the endTime of 1500 ms gives the
        // 1.5 s left to travel after the thaw.
        Power(f, "freeze", FakeMatchServer.Me, new JsonObject { ["stop"] = 2500 }, endTime: 1500);
        // frozen at once; the ice is laid on the figure at the next fixed step
        Assert.True(f.RunUntil(() => f.Play.Powers.UserFreezed));
        var held = f.Pos("Me");
        Assert.True(f.RunUntil(() => f.Find("Freeze_Effect")!.GetComponent<Image>()!.Color.A == 1, 0.1));
        Assert.All(GamePlay.State.CardsObj, c => Assert.False(c.GetComponent<Button>()!.Interactable));
        Assert.Contains("my_freeze", MatchAudio.State.Played);
        // After 1.9 s the figure is still held, and 0.2 s later it is free. Keeping the full 2.5 s
        // would fail here.
        f.Run(1.9);
        Assert.True(f.Play.Powers.UserFreezed);
        Assert.Equal(held, f.Pos("Me"));
        f.Run(0.2);
        Assert.False(f.Play.Powers.UserFreezed);
        Assert.Equal(1.5f, f.Play.PTimeRemains);
        // The leg's clock starts again at the thaw. Had it kept the half second walked before the
        // freeze, it would be above 0.2.
        Assert.True(f.Play.PTimePassed < 0.2f);
        Assert.True(GamePlay.State.CardsObj[0].GetComponent<Button>()!.Interactable);
        f.Run(0.3);
        Assert.NotEqual(held, f.Pos("Me"));
    }

    [Fact]
    public void The_opponents_move_opens_no_card_of_a_frozen_player()
    {
        using var f = WithPowers();
        Power(f, "freeze", FakeMatchServer.Me, new JsonObject { ["stop"] = 2000 });
        Assert.True(f.RunUntil(() => f.Play.Powers.UserFreezed));
        // An opponent's move must not make the cards pressable while the player is frozen. They
        // open again when the freeze ends.
        f.Move(FakeMatchServer.Bot, 3000, 9);
        Assert.True(f.RunUntil(() => f.Play.EnemyMoving));
        Assert.All(GamePlay.State.CardsObj, c => Assert.False(c.GetComponent<Button>()!.Interactable));
        Assert.True(f.RunUntil(() => !f.Play.Powers.UserFreezed));
        Assert.All(GamePlay.State.CardsObj, c => Assert.True(c.GetComponent<Button>()!.Interactable));
    }

    [Fact]
    public void Delete_removes_the_first_wrong_cards_in_order_and_never_the_right_one()
    {
        using var f = WithPowers();
        Power(f, "delete", FakeMatchServer.Me, new JsonObject { ["delete"] = 2 });
        Assert.True(f.RunUntil(() => !GamePlay.State.CardsObj[0].GetComponent<Image>()!.Enabled));
        var gone = GamePlay.State.CardsObj.Select(c => !c.GetComponent<Image>()!.Enabled).ToArray();
        Assert.Equal([true, false, true, false], gone); // 5 and 9 go; 7 (right) and 12 stay
        // The removed card stays in the list with its image off, so the press shows that it no
        // longer sends an answer.
        GamePlay.State.CardsObj[0].GetComponent<Button>()!.Press();
        f.Run(0.2);
        Assert.Empty(f.Server.Messages("answer"));
        // For the opponent, nothing happens on this screen.
        Power(f, "delete", FakeMatchServer.Bot, new JsonObject { ["delete"] = 2 });
        f.Run(0.3);
        // Card 12 is the only wrong card left, so it would have vanished if the opponent's delete
        // had acted here.
        Assert.True(GamePlay.State.CardsObj[3].GetComponent<Image>()!.Enabled);
    }

    [Fact]
    public void Lock_greys_the_power_cards_for_its_seconds_and_hide_fades_the_own_figure_but_blanks_the_opponent()
    {
        using var f = WithPowers("speed", "big");
        // As with freeze, whole seconds count: 1200 ms locks for 1 s, so the cards are free again
        // after a run of 1.1 s.
        Power(f, "lock", FakeMatchServer.Me, new JsonObject { ["lock"] = 1200 });
        Assert.True(f.RunUntil(() => f.Play.Powers.PowerCards().All(c => !c.GetComponent<Button>()!.Interactable)));
        Assert.Equal(new Color(128 / 255f, 128 / 255f, 128 / 255f, 0.5f), f.Play.Powers.PowerCards()[0].GetComponent<Image>()!.Color);
        f.Run(1.1);
        Assert.True(f.Play.Powers.PowerCards().All(c => c.GetComponent<Button>()!.Interactable));
        Assert.Equal(Color.White, f.Play.Powers.PowerCards()[0].GetComponent<Image>()!.Color);

        Power(f, "hide", FakeMatchServer.Me, new JsonObject { ["hide"] = 1000 });
        Assert.True(f.RunUntil(() => f.Find("Me/player/Body")!.GetComponent<Image>()!.Color.A < 0.5f));
        // The player still sees the own figure faintly at 0.4, while the opponent's goes to 0.
        Assert.Equal(0.4f, f.Find("Me/player/Body")!.GetComponent<Image>()!.Color.A);
        Power(f, "hide", FakeMatchServer.Bot, new JsonObject { ["hide"] = 1000 });
        Assert.True(f.RunUntil(() => f.Find("Enemy/" + TestIds.EnemyRig + "/Body")!.GetComponent<Image>()!.Color.A == 0));
        f.Run(1.2);
        Assert.Equal(1, f.Find("Me/player/Body")!.GetComponent<Image>()!.Color.A);
        Assert.Equal(1, f.Find("Enemy/" + TestIds.EnemyRig + "/Body")!.GetComponent<Image>()!.Color.A);
    }

    [Fact]
    public void Speed_and_size_change_the_side_named_and_the_server_speed_wins_until_the_next_question()
    {
        using var f = WithPowers();
        f.Move(FakeMatchServer.Bot, 5000, 5);
        Assert.True(f.RunUntil(() => f.Play.EnemyMoving));
        f.Run(1);
        Power(f, "speed", FakeMatchServer.Bot, new JsonObject { ["speed"] = 2 }, endTime: 1200);
        Assert.True(f.RunUntil(() => f.Play.Powers.EnemyNitro));
        // The normal speed is 20, so a level of 2 gives 40.
        Assert.Equal(40, f.Play.ESpeed);
        Assert.Equal(1.2f, f.Play.ETimeRemains);
        Assert.Equal(1, f.Find("Enemy/Speed_Effect")!.GetComponent<Image>()!.Color.A);
        var from = f.Play.EnemyStartMoving;
        f.Run(1.3);
        // After 1.3 s the 1.2 s left for the leg are over, so the opponent must be close to card
        // 5, the target of its move.
        Assert.True(Vec2.Distance(f.Pos("Enemy"), GamePlay.State.CardsObj[0].Transform.Position) < 12);
        // The leg restarted from where the opponent stood when the power came, not from the
        // starting place of the question.
        Assert.NotEqual(from, GamePlay.State.StartCharacterPosition[1]);

        // Frozen, then grown: the ice breaks but the figure stays frozen; the message's speed overrides.
        Power(f, "freeze", FakeMatchServer.Me, new JsonObject { ["stop"] = 2000 });
        Assert.True(f.RunUntil(() => f.Play.Powers.UserFreezed));
        // The size goes from 1.3 to 1.3 × 1.5 = 1.95. The level's 0.5 alone would halve the speed
        // to 10, but the message's own speed of 17 replaces it.
        Power(f, "big", FakeMatchServer.Me, new JsonObject { ["size"] = 1.5, ["speed"] = 0.5 }, speed: 17);
        Assert.True(f.RunUntil(() => f.Play.MySize > 1.9f));
        Assert.Equal(1.3f * 1.5f, f.Play.MySize, 3);
        Assert.Equal(17, f.Play.MySpeed);
        Assert.True(f.Play.Powers.UserFreezed);
        Assert.True(f.Find("Me/FreezeBreaker_Effect")!.GetComponent<Animator>()!.GetBool("BreakIce"));

        // The end of the question clears the effects together: speed back to 20, size to 1.3, and
        // both nitro and freeze off, even if their time has not run out.
        f.EndQuestion(0, 0);
        Assert.True(f.RunUntil(() => f.Play.MySpeed == 20 && !f.Play.Powers.EnemyNitro && !f.Play.Powers.UserFreezed));
        Assert.Equal(1.3f, f.Play.MySize);
    }

    [Fact]
    public void A_power_pressed_or_confirmed_while_the_gate_is_shut_does_nothing()
    {
        using var f = WithPowers("freeze");
        // Ending the question makes IsReadY false, and that is the gate. While it is shut, the key
        // sends nothing, and the confirmation neither spends the card nor freezes the opponent.
        f.EndQuestion(0, 0);
        Assert.True(f.RunUntil(() => !f.Play.IsReadY));
        f.Client.Backend.PressKey(Key.F1);
        Power(f, "freeze", FakeMatchServer.Bot, new JsonObject { ["stop"] = 2000 }, sender: FakeMatchServer.Me);
        f.Run(0.5);
        Assert.Empty(f.Server.Messages("sendPower"));
        Assert.Single(f.Play.Powers.PowerCards());
        Assert.False(f.Play.Powers.EnemyFreezed);
    }
}
