/*
 * Checks how the results screen handles a rematch offered by the opponent. Results brings a match
 * to its end on the fake server, and Offer builds the notices, which the tests hand straight to
 * OnRematchOffered and OnRematchAnswered instead of sending them over the socket. Offer and answer
 * share one id and room, so the answer belongs to the offer shown before it.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Match;

/// <summary>A rematch offered to the player on the results: the offer panel, its countdown and the answers.</summary>
public class RematchOfferTests : GameTest
{
    /// <summary>
    /// The caller owns the returned fixture and disposes it.
    /// </summary>
    private static MatchFixture Results()
    {
        var f = new MatchFixture();
        f.IntoAnswering();
        f.Server.SendData("matchSummary", new JsonObject { ["game_id"] = FakeMatchServer.Room, ["questions"] = new JsonArray() });
        f.Server.SendData("endGame", MatchEnd.EndGameData());
        Assert.True(f.Results());
        return f;
    }

    private static RematchNotice Offer(string status = "pending", int? code = null, string game = FakeMatchServer.Room) => new()
    {
        Id = "rm-1", GameId = game, FromUserId = FakeMatchServer.Bot, FromName = "Robo", ToUserId = FakeMatchServer.Me,
        GameLevel = 1, Status = status, Code = code, Seconds = 30,
    };

    [Fact]
    public void An_offer_shows_who_offers_with_a_countdown_and_R_accepts_it_into_matchmaking_on_the_offer_stage()
    {
        using var f = Results();
        // An offer for a room other than the one just played must open no panel.
        f.Play.OnRematchOffered(Offer(game: "another-room"));
        Assert.Null(f.Find("Rematch_Offer"));

        f.Play.OnRematchOffered(Offer());
        f.Run(1.2);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, I18n.Fields["match_rematch_offer"], "Robo"), f.TextOf("Rematch_Offer_Text"));
        var left = int.Parse(f.TextOf("Rematch_Offer_Timer")!, CultureInfo.InvariantCulture);
        // The offer runs for 30 seconds and about 1.2 have passed, so 28 or 29 is expected. The
        // upper bound proves that the countdown moved, and the lower one leaves room for a slower
        // run.
        Assert.InRange(left, 26, 29);
        Assert.False(f.Find("Result_Rematch")!.GetComponent<Button>()!.IsInteractable);

        f.Client.Backend.PressKey(Key.R);
        f.Engine.Step(2);
        // No server answers the key press here, so the accepted notice is handed in by hand; its
        // id and level must reach matchmaking.
        f.Play.OnRematchAnswered(Offer("accept"));
        Assert.True(f.RunUntil(() => f.Engine.Scenes.ActiveName == "MatchFinding", 5));
        Assert.Equal(("rm-1", 1), (KelvaroGame.Current.Friends.ChallengeId, ClientState.State.RoomLevel));
    }

    /// <summary>
    /// The code picks the message: a rejection without one reads as declined, one with 60 as
    /// unavailable.
    /// </summary>
    [Theory]
    [InlineData(null, "match_rematch_declined")]
    [InlineData(60, "match_rematch_unavailable")]
    public void A_refused_or_expired_offer_says_so_and_lets_the_player_offer_again(int? code, string key)
    {
        using var f = Results();
        f.Play.OnRematchOffered(Offer());
        f.Engine.Step(2);
        f.Play.OnRematchAnswered(Offer("reject", code));
        f.Engine.Step(2);
        Assert.Null(f.Play.RematchPending);
        Assert.True(f.Play.RematchOfferPanel == null && f.Find("Rematch_Offer") == null);
        Assert.Equal(I18n.Fields[key], f.TextOf("Rematch_Status"));
        Assert.True(f.Find("Result_Rematch")!.GetComponent<Button>()!.IsInteractable);
        Assert.Equal("Game", f.Engine.Scenes.ActiveName);
    }
}
