using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Replay;

public sealed class ReplayTimelineTests : GameTest
{
    private static SummaryPick Pick(string user, int answer, long ms, bool right, long walk = 1000) => new(user, answer, ms, right) { Walk = walk };

    private static MatchReplay Match(params SummaryQuestion[] questions) => new()
    {
        GameId = "g",
        Players = [new ReplayPlayer("them", 0, new MatchPlayerCard { Username = "Them" }), new ReplayPlayer("me", 0, new MatchPlayerCard { Username = "Me" })],
        Summary = new MatchSummary { GameId = "g", Questions = questions },
    };

    [Fact]
    public void Points_follow_the_arrivals_a_wrong_card_costs_one_and_the_verdict_goes_to_the_winner()
    {
        var replay = Match(
            // Q1: I walk to a wrong card, then the right one; they are right later but I arrive first.
            new SummaryQuestion { Id = 1, Text = "2 + 2", Answer = 4, Options = [3, 4, 5, 6], WinnerId = "me",
                Picks = [Pick("me", 5, 100, false), Pick("me", 4, 1300, true), Pick("them", 4, 900, true, walk: 2000)] },
            // Q2: they win; my wrong arrival before theirs takes my point away.
            new SummaryQuestion { Id = 2, Text = "3 + 3", Answer = 6, Options = [6, 7, 8, 9], WinnerId = "them",
                Picks = [Pick("me", 7, 0, false, walk: 500), Pick("them", 6, 200, true)] },
            // Q3: nobody.
            new SummaryQuestion { Id = 3, Text = "1 + 1", Answer = 2, Options = [1, 2, 3, 4] });
        var t = new ReplayTimeline(replay, "me");
        Assert.Equal(("me", "them"), (t.MineId, t.TheirsId));
        var (q1, q2, q3) = (t.Questions[0], t.Questions[1], t.Questions[2]);
        Assert.Equal((2300L, true), (q1.EndMs, q1.MineWon));
        Assert.Equal((0, 0), q1.PointsAt(1200)); // the wrong arrival at 1100 costs nothing from zero
        Assert.Equal((1, 0), q1.PointsAfter);
        Assert.Equal((1200L, false), (q2.EndMs, q2.MineWon));
        Assert.Equal((0, 0), q2.PointsAt(600));
        Assert.Equal((0, 1), q2.PointsAfter);
        Assert.Equal((ReplayTimeline.EmptyMs, (bool?)null, (0, 1)), (q3.EndMs, q3.MineWon, q3.PointsAfter));
        Assert.Equal((0, 1), q3.PointsBefore);
    }

    [Fact]
    public void A_second_walk_starts_where_the_first_one_had_got_to()
    {
        var cards = new Dictionary<int, Vec2> { [1] = new(100, 0), [2] = new(0, 100) };
        List<ReplayWalk> walks = [new(true, 1, 0, 1000, false), new(true, 2, 500, 1500, true)];
        Assert.Equal((new Vec2(0, 0), false), ReplayTimeline.Position(walks, Vec2.Zero, a => cards[a], -10));
        Assert.Equal((new Vec2(25, 0), true), ReplayTimeline.Position(walks, Vec2.Zero, a => cards[a], 250));
        // Halfway to card 1 at 500 ms, then on to card 2: halfway there at 1000 ms, on it at 1500.
        Assert.Equal((new Vec2(25, 50), true), ReplayTimeline.Position(walks, Vec2.Zero, a => cards[a], 1000));
        Assert.Equal((new Vec2(0, 100), false), ReplayTimeline.Position(walks, Vec2.Zero, a => cards[a], 1500));
    }
}
