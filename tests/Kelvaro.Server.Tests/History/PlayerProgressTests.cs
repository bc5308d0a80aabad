/*
 * Checks PlayerProgress on matches built in memory, with no server or store. One test feeds two
 * matches through Of and reads the figures per operation, per match and per kind; the other calls
 * Classify, which turns a question text into its operation and kind.
 */
using Kelvaro.Server.History;
using Kelvaro.Wire.Messages;

namespace Kelvaro.Server.Tests.History;

public sealed class PlayerProgressTests
{
    private static SummaryQuestion Q(string text, params SummaryPick[] picks) => new() { Text = text, Picks = picks };
    /// <summary>
    /// The id must equal the one given to Of, or the pick counts as another player's.
    /// </summary>
    private static SummaryPick Mine(long ms, bool right) => new("me", 0, ms, right);

    private static (ReplayEntry, MatchSummary) Match(string outcome, long at, params SummaryQuestion[] qs)
        => (new ReplayEntry { FinishedAt = at, Outcome = outcome }, new MatchSummary { Questions = qs });

    [Fact]
    public void Each_operation_counts_the_first_pick_of_the_player_and_the_kinds_rank_by_share_right()
    {
        var progress = PlayerProgress.Of("me",
        [
            Match("win", 1,
                Q("2 + 3", Mine(900, true)), Q("4 + 1", Mine(1100, true)), Q("12 + 30", Mine(3000, false), Mine(3900, true)),
                Q("6 × 7", Mine(2000, false)), Q("8 - 3", new SummaryPick("them", 0, 100, true))),
            Match("loss", 2,
                Q("5 + 2", Mine(700, true)), Q("3 × 4", Mine(1500, true)), Q("9 × 8", Mine(2500, false)), Q("40 + 25", Mine(2800, false))),
        ]);
        var add = progress.Operation("+")!;
        // The first picks on additions took 900, 1100 and 3000 ms, then 700 and 2800. Three of
        // five are right, so 0.6, and the middle of the sorted times is 1100. The later right pick
        // on 12 + 30 is left out.
        Assert.Equal((5, 0.6, 1100L), (add.Overall.Answered, add.Overall.ShareRight, add.Overall.MedianMs));
        Assert.Equal([(3, 2 / 3.0), (2, 0.5)], add.ByMatch.Select(m => (m.Answered, m.ShareRight)));
        // A question the player never picked on does not count; an operation never asked has nothing.
        Assert.Equal(0, progress.Operation("-")!.Overall.Answered);
        // An operation without questions still yields one entry per match, each at zero.
        Assert.Equal([0, 0], progress.Operation("÷")!.ByMatch.Select(m => m.Answered));
        Assert.Equal(["win", "loss"], progress.Outcomes.Select(o => o.Outcome));
        // add_small 3/3, multiply_small 1/3 (6 × 7 and 3 × 4 are small, 9 × 8 too): add_large has only two.
        Assert.Equal(("add_small", "multiply_small"), (progress.BestKind, progress.WorstKind));
    }

    /// <summary>
    /// A null op means Classify must return null, for plain words and an unknown operator alike.
    /// </summary>
    [Theory]
    [InlineData("7 + 12", "+", "add_large")]
    [InlineData("9 - 3", "-", "subtract_small")]
    [InlineData("56 ÷ 8", "÷", "divide_large")]
    [InlineData("hello", null, null)]
    [InlineData("3 ^ 4", null, null)]
    public void A_question_text_gives_its_operation_and_kind(string text, string? op, string? kind)
        => Assert.Equal(op is null ? null : (op, kind!), PlayerProgress.Classify(text));
}
