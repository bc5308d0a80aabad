/*
 * Plays a running match through simulated gamepad keys and checks the result at the server, where
 * the sent message shows which card or power was chosen. Both tests bring the match to the
 * answering stage first, since the cards and power bar are in use there. Key presses go in through
 * the client's backend; focus and fill amount are read back after stepping frames.
 */
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Match;

/// <summary>A match played from a gamepad: the face buttons and the power bar's shoulder and d-pad.</summary>
public class GamepadTests : GameTest
{
    [Fact]
    public void Each_face_button_answers_with_the_card_in_its_place_on_screen()
    {
        // Each button gets a fresh match, so message 0 is surely its own answer.
        foreach (var (button, index) in new[] { (Key.PadWest, 0), (Key.PadNorth, 1), (Key.PadSouth, 2), (Key.PadEast, 3) })
        {
            using var f = new MatchFixture();
            f.IntoAnswering();
            // The card's name carries its value: "Card_7" gives 7. Reading it from the card at
            // that index keeps the test independent of the order of the options.
            var expected = int.Parse(GamePlay.State.CardsObj[index].Name["Card_".Length..], System.Globalization.CultureInfo.InvariantCulture);
            f.Client.Backend.PressKey(button);
            Assert.True(f.Received("answer"), $"{button} sent no answer");
            Assert.Equal(expected, JsonRead.Int(f.Server.Messages("answer")[0]!["answer"]));
        }
    }

    [Fact]
    public void The_left_shoulder_opens_the_power_bar_the_d_pad_rings_a_power_and_the_right_shoulder_plays_it()
    {
        using var f = new MatchFixture();
        var hand = new JsonArray(new JsonObject { ["name"] = "freeze" }, new JsonObject { ["name"] = "delete" });
        // Must be set before IntoAnswering, which takes the match through the search that delivers
        // this data.
        f.Server.MatchData = () => FakeMatchServer.Match(powers: hand);
        f.IntoAnswering();
        var bar = f.Play.SpellBarObject!.GetComponent<Image>()!;
        // The bar stands open as a question begins: the shoulder closes it, and again opens it.
        Assert.True(bar.FillAmount > 0);
        f.Client.Backend.PressKey(Key.PadLeftShoulder);
        // Forty frames let the bar finish closing before its fill is compared with exactly 0.
        f.Client.Engine.Step(40);
        Assert.Equal(0, bar.FillAmount);
        Assert.Null(f.Client.Engine.Focus.Focused);
        f.Client.Backend.PressKey(Key.PadLeftShoulder);
        f.Client.Engine.Step(40);
        Assert.True(bar.FillAmount > 0, "the bar did not open");
        Assert.Equal("freeze", f.Client.Engine.Focus.Focused?.Name);
        f.Client.Backend.PressKey(Key.PadRight);
        f.Client.Engine.Step(1);
        Assert.Equal("delete", f.Client.Engine.Focus.Focused?.Name);
        // Moving the ring only selects; nothing may reach the server until the right shoulder is
        // pressed.
        Assert.Empty(f.Server.Messages("sendPower"));
        f.Client.Backend.PressKey(Key.PadRightShoulder);
        Assert.True(f.Received("sendPower"));
        Assert.Equal("delete", JsonRead.Str(f.Server.Messages("sendPower")[0]!["name"]));
        Assert.True(f.Client.Engine.Focus.Suspended);
    }
}
