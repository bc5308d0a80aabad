using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Match;

public class ReviewAndVideoTests : GameTest
{
    /// <summary>
    /// The scene is registered before it is loaded, and two frames pass before the controller is
    /// looked up. Opened is the client's live list: pages opened after this returns still appear in
    /// it. The caller owns the fixture and must dispose it.
    /// </summary>
    private static (MatchFixture F, ReviewController R, List<string> Opened) Panel()
    {
        var f = new MatchFixture(withServer: false);
        f.Engine.Scenes.Register("review", _ =>
        {
            var canvas = ClientFixture.BuildScene("review");
            ReviewPanel.Build(canvas, ClientPlatform.Current);
        });
        f.Engine.Scenes.Load("review");
        f.Engine.Step(2);
        return (f, f.Find("Review")!.GetComponent<ReviewController>()!, f.Client.Opened);
    }

    /// <summary>
    /// Reads the flag that drives the animation rather than its progress, so it can be asked right
    /// after Select, with no frame in between.
    /// </summary>
    private static bool Open(MatchFixture f, string card) => f.Find(card)!.GetComponent<Animator>()!.GetBool("IsOpen");

    [Fact]
    public void Low_stars_open_the_comment_box_good_stars_the_market_buttons()
    {
        var (f, r, _) = Panel();
        using var _f = f;
        // The threshold is inclusive: with 4, a choice of 3 opens the comment box and keeps the
        // buttons at scale 0, while 4 itself closes the box and shows them.
        ClientState.CommentConfig.State.GoodStar = 4;
        r.Select(3);
        Assert.True(Open(f, "VoteComment"));
        Assert.Equal(0, f.Find("BTNS")!.Transform.LocalScale.X);
        r.Select(4);
        Assert.False(Open(f, "VoteComment"));
        Assert.Equal(1, f.Find("BTNS")!.Transform.LocalScale.X);
        f.Run(1.2);
        // Which blink sprite is up depends on the moment, so any from the set will do; the fifth
        // star lies beyond the choice of 4 and keeps the empty sprite.
        Assert.Contains(f.Find("Star_1")!.GetComponent<Image>()!.Sprite, r.BlinkStar);
        Assert.Same(r.EmptyeStar, f.Find("Star_5")!.GetComponent<Image>()!.Sprite);
        r.Select(0);
        Assert.False(Open(f, "StarCard"));
    }

    [Theory]
    [InlineData("samsung", "https://galaxystore.samsung.com/detail/ir.Dunmoor.Kelvaro")]
    [InlineData("googleplay", "https://play.google.com/store/apps/details?id=ir.Dunmoor.Kelvaro")]
    [InlineData("elsewhere", "support")]
    public void The_market_buttons_open_the_market_page_store_the_version_and_report_the_rating(string market, string expected)
    {
        var (f, r, opened) = Panel();
        using var _f = f;
        ClientState.State.Market = market;
        ClientState.State.SupportPageUrl = "https://support.example";
        r.Select(5);
        r.SubmitCommentMarkets();
        f.Run(0.2);
        var page = Assert.Single(opened);
        // A market with no store page of its own falls back to the support page. Only the start of
        // that address is compared, as a code follows it.
        if (expected == "support") Assert.StartsWith("https://support.example/?code=", page);
        else Assert.Equal(expected, page);
        // The version is stored once a page has opened; the test with the failing browser checks
        // the opposite case.
        Assert.Equal(ReviewController.State.ApplicationVersion, StoredSettings.GetString("Review"));
        Assert.Contains(f.Client.Http.Requests, q => q.Url.EndsWith("/users/comment", StringComparison.Ordinal) && q.Body.Contains("rate=5") && q.Body.Contains("kind=comment"));
    }

    [Theory]
    [InlineData("refuses")]  // the platform's browser opens nothing (no opener, not a web page)
    [InlineData("throws")]   // the opener itself fails
    public void Whatever_the_browser_does_the_rating_is_posted_and_the_player_goes_home(string browser)
    {
        var (f, r, _) = Panel();
        using var _f = f;
        ClientState.State.Market = "googleplay";
        // Both failures go through one delegate: it throws for "throws" and returns false, meaning
        // nothing was opened, for "refuses".
        f.Client.Platform.Browser = new ScriptedBrowser(_ => browser == "throws" ? throw new InvalidOperationException("no opener") : false);
        r.Select(5);
        r.SubmitCommentMarkets();
        f.Engine.Step(3);
        Assert.Equal("home", f.Engine.Scenes.ActiveName);
        Assert.Contains(f.Client.Http.Requests, q => q.Url.EndsWith("/users/comment", StringComparison.Ordinal) && q.Body.Contains("rate=5"));
        // Posting the rating and going home do not depend on the browser, but the version stays
        // unstored, so this version does not count as reviewed.
        Assert.NotEqual(ReviewController.State.ApplicationVersion, StoredSettings.GetString("Review"));
    }

    [Fact]
    public void A_low_rating_comment_goes_to_the_server_and_later_prompts_count_to_ReReview()
    {
        var (f, r, _) = Panel();
        using var _f = f;
        r.Select(2);
        var input = f.Find("Comment_Input")!.GetComponent<InputField>()!;
        input.Value = "کارت‌ها کوچک‌اند";
        r.SendCommentToServer(input);
        f.Engine.Step(2);
        Assert.Equal("home", f.Engine.Scenes.ActiveName);
        Assert.Equal(2, StoredSettings.GetInt("Before_voted"));
        Assert.Contains(f.Client.Http.Requests, q => q.Url.EndsWith("/users/comment", StringComparison.Ordinal) && q.Body.Contains("rate=2"));
        ClientState.CommentConfig.State.ReReview = 20;
        // One rejection takes the counter from 19 to 20, which reaches ReReview, so it starts
        // again at 0.
        StoredSettings.SetInt("Review_NoVote_Counter", 19);
        r.RejectReview();
        Assert.Equal(0, StoredSettings.GetInt("Review_NoVote_Counter"));
        // Zero is no limit to reach: the next rejection simply counts from 0 to 1 and nothing is
        // reset.
        ClientState.CommentConfig.State.ReReview = 0;
        r.RejectReview();
        Assert.Equal(1, StoredSettings.GetInt("Review_NoVote_Counter"));
    }

    [Fact]
    public void The_video_stand_in_answers_by_its_fill_rate_and_reports_opened_rewarded_closed_after_the_break()
    {
        using var f = new MatchFixture(withServer: false);
        f.Engine.Scenes.Load("home");
        var events = new List<string>();
        var ads = f.Client.Platform.Ads;
        // A rate of 0 makes the request fail and a rate of 1 makes it succeed, so no chance is
        // involved. The answer comes through a callback, for which one frame is run.
        ads.FillRate = 0;
        ads.Request("zone-1", id => events.Add("id"), e => events.Add("error:" + e));
        f.Engine.Step(1);
        Assert.Equal(["error:no fill"], events);
        ads.FillRate = 1;
        string? response = null;
        ads.Request("zone-1", id => response = id, e => events.Add("error:" + e));
        f.Engine.Step(1);
        Assert.NotNull(response);
        ads.Show(response!, () => events.Add("opened"), () => events.Add("rewarded"), () => events.Add("closed"), e => events.Add("error:" + e));
        Assert.NotNull(f.Find("SponsoredBreak"));
        // The break speaks the player's language: the game hands the platform its title.
        Assert.Equal(I18n.Fields["ad_break_title"], f.Find("SponsoredBreak")!.Find("Title")!.GetComponent<Text>()!.Value);
        // The two runs bracket the end of the break: at 4.5 seconds only "opened" has come, and by
        // 5.2 the reward and the close have followed, in that order.
        f.Run(4.5);
        Assert.Equal(["error:no fill", "opened"], events);
        f.Run(0.7);
        Assert.Equal(["error:no fill", "opened", "rewarded", "closed"], events);
        Assert.Null(f.Find("SponsoredBreak"));
        // A response id is good for one show.
        ads.Show(response!, () => events.Add("opened"), () => { }, () => { }, e => events.Add("error:" + e));
        f.Engine.Step(1);
        Assert.Equal("error:unknown response id", events[^1]);
    }
}
