/*
 * Builds the review prompt under one root at zero scale, with a ReviewController on that root.
 * Three cards share the same centre: the question, the stars and the comment box. Button presses
 * call the controller, which opens and closes the cards through their "IsOpen" flag. It finds the
 * cards and "BTNS" by name, so a rename here must be repeated there.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Review;

/// <summary>The store-review panel of the results screen: the question, the stars, the comment box.</summary>
public static class ReviewPanel
{
    public static ReviewController Build(GameObject canvas, ClientPlatform platform)
    {
        var root = Ui.Fill(canvas, "Review");
        root.Transform.LocalScale = Vec3.Zero;
        var dim = root.AddComponent<Image>();
        dim.Color = new Color(0.02f, 0.03f, 0.1f, 0.6f);
        // Added before the cards because their buttons bind to its methods. It belongs on the
        // root, since Ask shows the prompt by scaling the controller's own object to one.
        var review = root.AddComponent(new ReviewController { Platform = platform });

        var vote = Card(root, "VoteCard", "review_like");
        ScreenParts.ArtButton(vote, "Vote_Yes", "review_yes", new Vec2(0.5f, 0.22f), new Vec2(110, 0), new Vec2(180, 64)).OnClick.AddListener(review.OpenVoteReview);
        ScreenParts.ArtButton(vote, "Vote_No", "review_no", new Vec2(0.5f, 0.22f), new Vec2(-110, 0), new Vec2(180, 64), "ui/button_red").OnClick.AddListener(review.CloseReview);

        var starCard = Card(root, "StarCard", "review_rate");
        // Set before the loop, which gives this sprite to the new stars.
        review.EmptyeStar = MatchArt.Sprite("star/empty");
        review.BlinkStar = [MatchArt.Sprite("star/mine"), MatchArt.Sprite("star/final"), MatchArt.Sprite("star/final_won")];
        for (var i = 0; i < 5; i++)
        {
            // Centres run -150, -75, 0, 75, 150; at 66 wide, neighbours are 9 apart.
            var s = Ui.Image(starCard, "Star_" + (i + 1), new Vec2(0.5f, 0.5f), new Vec2(-150 + i * 75, 10), new Vec2(66, 66), review.EmptyeStar);
            // A for loop's closures share one i, which would be 5 by the time a star is pressed;
            // the copy keeps each star's own mark, 1 to 5.
            var value = i + 1;
            s.GameObject.AddComponent<Button>().OnClick.AddListener(() => review.Select(value));
            // Order matters: the controller treats indexes below SelectedStar as lit, so the
            // leftmost star must be added first.
            review.Star.Add(s);
        }
        // A wrapper that Select scales to zero or one, so the market button appears only for a
        // mark of GoodStar or more.
        var btns = Ui.Node(starCard, "BTNS", new Vec2(0.5f, 0.18f), Vec2.Zero, new Vec2(300, 70));
        ScreenParts.ArtButton(btns, "Market", "review_market", Vec2.Half, Vec2.Zero, new Vec2(260, 64)).OnClick.AddListener(review.SubmitCommentMarkets);

        var comment = Card(root, "VoteComment", "review_improve");
        var input = Ui.Input(comment, "Comment_Input", I18n.Fields["review_placeholder"], new Vec2(0.5f, 0.5f), new Vec2(0, 0), new Vec2(440, 64));
        ScreenParts.ArtButton(comment, "Comment_Send", "review_send", new Vec2(0.5f, 0.18f), Vec2.Zero, new Vec2(180, 60)).OnClick.AddListener(() => review.SendCommentToServer(input));

        var decline = ScreenParts.ArtButton(root, "Review_Later", "review_later", new Vec2(0.5f, 0.08f), Vec2.Zero, new Vec2(160, 56), "ui/button_blue", 24);
        // The skip is counted in stored settings before the player is sent home.
        decline.OnClick.AddListener(() => { review.RejectReview(); ClientState.GoToLevel("home"); });
        ScreenParts.ArtButton(root, "Review_Support", "review_support", new Vec2(0.85f, 0.08f), Vec2.Zero, new Vec2(160, 56), "ui/button_blue", 24).OnClick.AddListener(() => review.OpenContactUs());
        return review;
    }

    private static GameObject Card(GameObject root, string name, string titleKey)
    {
        // The float literal matters: 900 / 560f * 100 is about 160.7, while whole-number division
        // would give 100.
        var card = Ui.Image(root, name, Vec2.Half, Vec2.Zero, new Vec2(560, 300), MatchArt.Sprite("ui/popup", 900 / 560f * 100)).GameObject;
        ScreenParts.OpenClose(card);
        ScreenParts.Tr(Ui.Label(card, "Title", "", 32, new Vec2(0.5f, 0.8f), Vec2.Zero, new Vec2(520, 60), Color.Hex(0x1e2a44)), titleKey).Bold = true;
        return card;
    }
}
