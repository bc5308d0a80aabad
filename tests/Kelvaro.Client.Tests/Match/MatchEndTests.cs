/*
 * Covers what happens from the server's "endGame" message, or the player's wish to leave, until
 * the scene is left. Most tests enter the answering stage, send end data built by MatchEnd, wait
 * with Results for the panel, then read texts, sprites, sounds and session values. Others press
 * the leave button and check the delay before the client gives up on the server. The offers of
 * reward videos and the review question are checked through their buttons, the stored counters and
 * the scene that is active afterwards.
 */
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Match;

public class MatchEndTests : GameTest
{
    /// <summary>
    /// Visibility is judged by scale, because a hidden object can stay in the scene scaled down. A
    /// missing or destroyed object counts as not shown, so callers may pass the result of Find
    /// directly.
    /// </summary>
    private static bool Shown(GameObject? o) => o is { Destroyed: false } && o.Transform.LocalScale.X > 0.5f;

    [Fact]
    public void A_won_match_plays_the_decisive_star_fills_the_results_updates_the_session_and_chains_the_videos()
    {
        using var f = new MatchFixture();
        f.IntoAnswering();
        f.Client.Platform.RewardVerifier = new Hub.TestVerifier();
        var requests = f.Client.Http;
        // Only the doubling request gets reward data; other requests get an empty success, so they
        // cannot alter the figures checked below.
        requests.Reply = (url, body) => url.EndsWith("/ads/2x", StringComparison.Ordinal)
            ? new HttpResult(200, System.Text.Encoding.UTF8.GetBytes(new JsonObject
            {
                ["result"] = true,
                ["data"] = new JsonObject { ["level"] = 2, ["xp"] = 50, ["xp_next"] = 100, ["user"] = new JsonObject { ["point"] = 124, ["coin"] = 340 }, ["add_coin"] = 20, ["add_xp"] = 10, ["add_point"] = 12 },
            }.ToJsonString()), null)
            : new HttpResult(200, "{\"result\":true,\"data\":{}}"u8.ToArray(), null);

        f.Server.SendData("endGame", MatchEnd.EndGameData(myLevel: 2));
        // The decisive star spins in slot 4's place first, then flies.
        Assert.True(f.RunUntil(() => f.Play.FlyingStars.Count == 1));
        // The flying star uses sprite 5; once landed, slot 4 shows sprite 1 for a win. After a
        // loss the same slot shows sprite 2.
        Assert.Equal(f.Play.StarsColors[5], f.Play.FlyingStars[0].GetComponent<Image>()!.Sprite);
        Assert.True(f.Results());
        Assert.Equal(f.Play.StarsColors[1], f.Play.Stars[4].Sprite);
        Assert.True(f.Find("GameResult")!.ActiveInHierarchy);
        Assert.Equal("Sara", f.TextOf("MyUserNameResult"));
        Assert.Equal("Robo", f.TextOf("EnemyUserNameResult"));
        Assert.Equal(("5", "2"), (f.TextOf("MyResult"), f.TextOf("EnemyResult")));
        Assert.Equal(I18n.Fields["you_won"], f.TextOf("GameResultText"));
        Assert.Equal(("20", "10", "12"), (f.TextOf("Coin_Gain"), f.TextOf("XP_Gain"), f.TextOf("Point_Gain")));
        Assert.Equal(" " + I18n.Fields["level"] + " 2", f.TextOf("next_lvl"));
        // The session takes over the totals at the end of the match, before any video is watched,
        // which is why the wallet holds 320 here and 340 later.
        Assert.Equal((2f, 320f, 40f, 112f), (KelvaroGame.Current.Profile.Level, KelvaroGame.Current.Wallet.Coins, KelvaroGame.Current.Profile.Xp, KelvaroGame.Current.Profile.Point));
        Assert.Contains("win", MatchAudio.State.Played);
        Assert.True(f.Find("Me")!.GetComponent<Animator>()!.GetBool("Win"));
        Assert.Null(f.Find("SocketIO"));

        // A free room's winner: coins first, then experience, then points, one video each.
        var coin = f.Find("Video_Coin");
        Assert.True(Shown(coin));
        Assert.False(Shown(f.Find("Video_XP")));
        coin!.GetComponent<Button>()!.Click();
        Assert.True(f.RunUntil(() => f.Find("SponsoredBreak") != null));
        // Runs out the break's time; the wait that follows needs both its removal and the request
        // for the reward.
        f.Run(5.2);
        Assert.True(f.RunUntil(() => f.Find("SponsoredBreak") == null && requests.Requests.Any(r => r.Url.EndsWith("/ads/2x", StringComparison.Ordinal))));
        Assert.True(f.RunUntil(() => f.TextOf("Coin_Gain") == "40"));
        // The request must name the reward to double, the match and the token proving that the
        // video was watched.
        Assert.Contains(requests.Requests, r => r.Url.EndsWith("/ads/2x", StringComparison.Ordinal) && r.Body.Contains("2x=coin") && r.Body.Contains("game_id=game-9")
            && r.Body.Contains("reward_token=token-1"));
        // The used button is gone and the next in the chain takes its turn.
        Assert.Null(f.Find("Video_Coin"));
        Assert.True(Shown(f.Find("Video_XP")));
        // 340 is the total in the reply, equal to the earlier 320 plus the 20 added.
        Assert.Equal(340f, KelvaroGame.Current.Wallet.Coins);

        // Home: the first win with no stored review opens the review question and stays.
        f.Find("Result_Home")!.GetComponent<Button>()!.Click();
        f.Run(0.5);
        Assert.Equal("Game", f.Engine.Scenes.ActiveName);
        Assert.True(f.Find("VoteCard")!.GetComponent<Animator>()!.GetBool("IsOpen"));
    }

    /// <summary>
    /// The question shows when the counter is a multiple of the limit, which is 5, or 20 once
    /// Before_voted is above 0. A win that skips it adds one and wraps: 3 becomes 4 of 5, and 19
    /// becomes 0 of 20. At 20 of 20 the question shows and the counter stays as it was, as it does
    /// after a loss.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, "review")]   // counter at a multiple of 5: the question shows
    [InlineData(3, 0, false, "home")]     // 3 of 5: skipped and counted
    [InlineData(19, 3, false, "home")]    // after a low-rating comment the limit is 20: 19 → 0
    [InlineData(20, 3, false, "review")]
    [InlineData(0, 0, true, "home")]      // a loss never asks
    public void Leaving_the_results_asks_for_a_review_by_the_counters(int counter, int voted, bool lost, string expected)
    {
        using var f = new MatchFixture();
        f.IntoAnswering();
        // A stored review rules out the first-win case, leaving the counters to decide.
        StoredSettings.SetString("Review", "1.0.0");
        StoredSettings.SetInt("Review_NoVote_Counter", counter);
        StoredSettings.SetInt("Before_voted", voted);
        f.Server.SendData("endGame", MatchEnd.EndGameData(iWin: !lost, myPoints: lost ? 1 : 5, theirPoints: lost ? 5 : 1));
        Assert.True(f.Results());
        f.Play.GoHome();
        f.Run(0.3);
        // When the question opens, the player stays in the match scene instead of going home.
        Assert.Equal(expected == "review" ? "Game" : "home", f.Engine.Scenes.ActiveName);
        var limit = voted > 0 ? 20 : 5;
        Assert.Equal(expected == "home" && !lost ? (counter + 1) % limit : counter, StoredSettings.GetInt("Review_NoVote_Counter"));
    }

    /// <summary>Which video is offered (null: none) and which title shows, by who won, the points and the rewards.</summary>
    [Theory]
    [InlineData(true, 2, 3, 20, 10, 12, false, "Video_Coin", "you_won")]   // won by the opponent's leaving, with fewer points
    [InlineData(true, 5, 2, 0, 10, 12, false, "Video_XP", "you_won")]      // no coins to double: the experience video instead
    [InlineData(false, 1, 5, 0, 3, 0, false, null, "you_lost")]            // a loser's points are none: nothing to double
    [InlineData(false, 1, 5, 0, 3, 4, false, "Video_Point", "you_lost")]
    [InlineData(true, 5, 2, 20, 10, 12, true, null, "you_won")]            // a friends' game doubles nothing
    public void The_winner_id_decides_and_a_video_is_offered_only_when_it_gives_something(
        bool iWin, int mine, int theirs, int coin, int xp, int point, bool friends, string? offered, string title)
    {
        using var f = new MatchFixture();
        f.IntoAnswering();
        var data = MatchEnd.EndGameData(iWin: iWin, friends: friends, myPoints: mine, theirPoints: theirs);
        // Replaces the player's own entry in the rewards, so the row's amounts are the ones the
        // offer is based on.
        data["rewards"]![1] = new JsonObject { ["user_id"] = FakeMatchServer.Me, ["coin"] = coin, ["xp"] = xp, ["point"] = point };
        f.Server.SendData("endGame", data);
        Assert.True(f.Results());
        Assert.Equal(I18n.Fields[title], f.TextOf("GameResultText"));
        Assert.Contains(iWin ? "win" : "lose", MatchAudio.State.Played);
        string[] videos = ["Video_Coin", "Video_XP", "Video_Point"];
        // SingleOrDefault gives null when no video is shown and throws when two are, so this also
        // proves that offers never appear together.
        Assert.Equal(offered, videos.SingleOrDefault(v => Shown(f.Find(v))));
    }

    [Fact]
    public void A_loss_in_a_friends_game_offers_no_video_and_the_points_button_has_its_own_picture()
    {
        using var f = new MatchFixture();
        f.IntoAnswering();
        f.Server.SendData("endGame", MatchEnd.EndGameData(iWin: false, friends: true, myPoints: 1, theirPoints: 5));
        Assert.True(f.Results());
        Assert.Null(f.Find("Video_Coin"));
        Assert.Null(f.Find("Video_XP"));
        var point = f.Find("Video_Point")!;
        // The points button exists even when it is not offered, so its picture can be checked
        // while it is hidden.
        Assert.Same(f.Play.ZeroMovie, point.GetComponent<Image>()!.Sprite);
        Assert.False(Shown(point));
        Assert.Equal(I18n.Fields["you_lost"], f.TextOf("GameResultText"));
        Assert.Equal(new Color(1, 0, 0, 1), f.Find("GameResultText")!.GetComponent<Text>()!.Color);
        Assert.Equal(f.Play.StarsColors[2], f.Play.Stars[4].Sprite);
        // The winning pose goes to the opponent's figure when the player loses.
        Assert.True(f.Find("Enemy")!.GetComponent<Animator>()!.GetBool("Win"));
    }

    [Fact]
    public void Leaving_then_an_end_within_3_seconds_shows_the_results_and_stays()
    {
        using var f = new MatchFixture();
        f.IntoAnswering();
        f.Find("Footer_btn")!.GetComponent<Button>()!.Click();
        f.Find("Abandon_Leave")!.GetComponent<Button>()!.Click();
        Assert.True(f.Received("gameBack"));
        f.Run(1);
        // Arrives one second after leaving, inside the 3 seconds the client waits for an end.
        f.Server.SendData("endGame", MatchEnd.EndGameData(iWin: false, myPoints: 0, theirPoints: 1));
        Assert.True(f.Results());
        // Goes well past those 3 seconds: a leave timer still running would have switched to
        // "connect" by now.
        f.Run(4);
        Assert.Equal("Game", f.Engine.Scenes.ActiveName);
        Assert.True(f.Find("GameResult")!.ActiveInHierarchy);
    }

    [Fact]
    public void The_leave_question_is_over_the_match_and_its_countdown_keeps_presses_off_the_cards_and_takes_the_first_press()
    {
        using var f = new MatchFixture();
        f.IntoAnswering();
        f.Find("Footer_btn")!.GetComponent<Button>()!.Click();
        f.Run(0.5);
        var abandon = f.Find("Abandon")!;
        Assert.True(Shown(abandon));
        // A later sibling is drawn over an earlier one, so the question needs the higher index to
        // cover the countdown.
        Assert.True(abandon.SiblingIndex > f.Find("Start_Game_Counter")!.SiblingIndex, "the countdown's digits are drawn over the question");
        var leave = f.Find("Abandon_Leave")!;
        var hit = f.Engine.Events.RaycastTop(Kelvaro.Client.Autopilot.ScreenPointer.CanvasCentre(leave));
        // The ray may hit the button's label rather than the button, so a direct child is accepted
        // as well.
        Assert.True(hit == leave || hit?.Parent == leave, $"a press on Leave lands on \"{hit?.Name}\"");
        var card = GamePlay.State.CardsObj[0];
        // A press aimed at a card has to end on the blur behind the question, or it would send an
        // answer by accident.
        Assert.Equal("Abandon_Blur", f.Engine.Events.RaycastTop(Kelvaro.Client.Autopilot.ScreenPointer.CanvasCentre(card))?.Name);

        // The first press leaves: said on the panel, and a second press sends nothing more.
        leave.GetComponent<Button>()!.Click();
        Assert.True(f.Received("gameBack"));
        Assert.Equal(I18n.Fields["match_leaving"], f.TextOf("Abandon_Text"));
        leave.GetComponent<Button>()!.Click();
        f.Run(0.5);
        // Checked after half a second, so that a second message would have had time to arrive.
        Assert.Single(f.Server.Messages("gameBack"));
    }

    [Fact]
    public void The_players_own_figure_carries_its_tag_and_the_opponents_none()
    {
        using var f = new MatchFixture();
        f.IntoAnswering();
        var tag = f.Find("My_Tag")!;
        Assert.True(Shown(tag));
        // Being a child of the figure, the tag moves along with it.
        Assert.Same(f.Find("Me"), tag.Parent);
        Assert.Equal(I18n.Fields["match_you"], f.TextOf("My_Tag_Text"));
        Assert.Null(f.Find("Enemy")!.FindDeep("My_Tag"));
    }

    [Fact]
    public void Leaving_without_an_end_goes_to_connect_after_3_seconds()
    {
        using var f = new MatchFixture();
        f.IntoAnswering();
        // Escape opens the same question as the footer button.
        f.Client.Backend.PressKey(Key.Escape);
        f.Run(0.5);
        Assert.True(Shown(f.Find("Abandon")));
        f.Find("Abandon_Leave")!.GetComponent<Button>()!.Click();
        // Still in the match just before the 3 seconds are up; the wait after it allows up to 3
        // more for the change of scene.
        f.Run(2.5);
        Assert.Equal("Game", f.Engine.Scenes.ActiveName);
        Assert.True(f.RunUntil(() => f.Engine.Scenes.ActiveName == "connect", 3));
    }

    [Fact]
    public void A_refused_end_shows_the_panel_without_results_and_closes_the_connection()
    {
        using var f = new MatchFixture();
        f.IntoAnswering();
        // Carries no data at all, so the panel has to open without winner, points or rewards to
        // read.
        f.Server.Send("endGame", new JsonObject { ["result"] = false });
        Assert.True(f.Results(5));
        Assert.Empty(f.Play.FlyingStars);
        Assert.True(f.Find("GameResult")!.ActiveInHierarchy);
        Assert.Null(f.Find("SocketIO"));
        // The client closes the connection itself here, and that must not be taken for a lost one
        // and leave the scene.
        f.Run(1);
        Assert.Equal("Game", f.Engine.Scenes.ActiveName);
    }
}
