/*
 * Checks the Glicko-2 arithmetic: rating updates after several results, one result or none, and
 * the chance of a win. The expected numbers come from a published example or from the formula, and
 * the other checks compare outcomes with each other.
 */
using Kelvaro.Server.Rating;

namespace Kelvaro.Server.Tests.Rating;

public sealed class GlickoTests
{
    [Fact]
    public void The_papers_worked_example_gives_its_rating_deviation_and_volatility()
    {
        // Glickman, "Example of the Glicko-2 system": τ = 0.5; a win and two losses.
        var player = new SkillRating(1500, 200, 0.06);
        var after = Glicko.Update(player,
        [
            new RatedResult(new SkillRating(1400, 30, 0.06), 1),
            new RatedResult(new SkillRating(1550, 100, 0.06), 0),
            new RatedResult(new SkillRating(1700, 300, 0.06), 0),
        ], tau: 0.5);
        Assert.Equal(1464.06, after.Rating, 0.01);
        Assert.Equal(151.52, after.Deviation, 0.01);
        Assert.Equal(0.05999, after.Volatility, 0.00001);
    }

    [Fact]
    public void A_period_without_matches_widens_the_deviation_up_to_a_newcomers()
    {
        var idle = Glicko.Update(new SkillRating(1700, 50, 0.06), []);
        Assert.Equal(1700, idle.Rating);
        Assert.Equal(51.07, idle.Deviation, 0.01); // √(50² + (0.06 × 173.7178)²)
        // Uncapped, this would be √(349.9² + (0.5 × 173.7178)²) ≈ 360.5, so the result shows the
        // cap at work.
        Assert.Equal(Glicko.MaxDeviation, Glicko.Update(new SkillRating(1500, 349.9, 0.5), []).Deviation);
    }

    [Fact]
    public void An_upset_moves_both_sides_further_than_an_expected_result()
    {
        var strong = new SkillRating(1800, 80, 0.06);
        var weak = new SkillRating(1400, 80, 0.06);
        var expected = Glicko.Update(strong, weak, 1).Rating - strong.Rating;
        // Subtracted the other way round from the line above, so that a loss is also a positive
        // number and the two sizes compare directly.
        var upset = strong.Rating - Glicko.Update(strong, weak, 0).Rating;
        Assert.True(expected > 0 && upset > 4 * expected, $"expected +{expected:F1}, upset −{upset:F1}");
        // A played match narrows the deviation, where an idle period widens it.
        Assert.True(Glicko.Update(weak, strong, 1).Deviation < weak.Deviation);
    }

    /// <summary>
    /// The last two rows have the same 200-point gap. With small deviations the chance is near the
    /// 0.760 of plain Elo; with large ones it is pulled towards even, to 0.650.
    /// </summary>
    [Theory]
    [InlineData(1500, 1500, 350, 0.5)]
    [InlineData(1700, 1500, 30, 0.758)]
    [InlineData(1700, 1500, 350, 0.650)]
    public void The_win_chance_counts_both_deviations(double a, double b, double deviation, double chance)
    {
        var ra = new SkillRating(a, deviation, 0.06);
        var rb = new SkillRating(b, deviation, 0.06);
        Assert.Equal(chance, Glicko.WinChance(ra, rb), 0.002);
        // Swapping the players must give the complementary chance, so neither side gains from
        // being named first.
        Assert.Equal(1, Glicko.WinChance(ra, rb) + Glicko.WinChance(rb, ra), 1e-9);
    }
}
