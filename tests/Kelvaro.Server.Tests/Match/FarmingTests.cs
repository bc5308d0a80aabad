using System.Text.Json.Nodes;
using Kelvaro.Server.Content;

namespace Kelvaro.Server.Tests.Match;

/// <summary>
/// Two accounts of one player trading wins: walking out at once, or answering once and walking out,
/// again and again. What a walk-out pays and what the same pair earns over a day.
/// </summary>
public sealed class FarmingTests : IAsyncLifetime
{
    private const int Stage = 2; // fee 20
    private readonly MatchServer _m = new();

    public FarmingTests()
    {
        _m.Server.Settings.Guards.PairPaidMatchesDay = 2;
        // the pair's ratings part as one keeps winning: any two searching players meet here
        _m.Server.Settings.Rating.WindowStart = _m.Server.Settings.Rating.WindowMax = 10_000;
    }

    public Task InitializeAsync() => _m.InitializeAsync();
    public Task DisposeAsync() => _m.DisposeAsync();

    private static int Right(JsonObject q) => q["answer"]!.GetValue<int>();

    private long Point(Player p) => _m.Server.Sql(s => s.Long("SELECT point FROM users WHERE id = $1", p.Id));
    private long Ranked(Player p) => _m.Server.Sql(s => s.Long("SELECT COALESCE(SUM(point), 0) FROM ranking_scores WHERE user_id = $1", p.Id));

    /// <summary>One match of the pair: the winner answers <paramref name="answers"/> questions right first, then the loser walks out.</summary>
    private async Task<JsonObject> Trade(Player winner, Player loser, int answers)
    {
        await using var cw = await _m.Connect(winner, Stage);
        await using var cl = await _m.Connect(loser, Stage);
        var (found, _) = await MatchSocketTests.BothSearch(cw, cl, Stage);
        var room = found.Data["room_id"]!.GetValue<string>();
        var q = found.Data["question"]!.AsObject();
        for (var i = 0; i < answers; i++)
        {
            var id = q["question_id"]!.GetValue<int>();
            cw.Read(room, id);
            cl.Read(room, id);
            await cw.Next("showQuestion");
            cw.Answer(room, id, Right(q));
            q = (await cw.Next("endQuestion")).Data["question"]!.AsObject();
        }
        cl.Emit("gameBack", new JsonObject());
        var end = await cw.Next("endGame");
        await cl.Next("endGame");
        if (answers > 0)
            Assert.Equal(winner.Id, end.Data["win_user_id"]!.GetValue<string>());
        return end.Data;
    }

    private static int RewardOf(JsonObject end, Player p, string kind)
        => end["rewards"]!.AsArray().SingleOrDefault(r => r!["user_id"]!.GetValue<string>() == p.Id)?[kind]!.GetValue<int>() ?? 0;

    [Fact]
    public async Task Walking_out_before_any_answer_pays_neither_side_and_gives_both_fees_back()
    {
        var (w, l) = (await _m.Server.NewPlayer(), await _m.Server.NewPlayer());
        w.SetCoinAndLevel(100, 2);
        l.SetCoinAndLevel(100, 2);
        for (var i = 0; i < 3; i++)
        {
            var end = await Trade(w, l, answers: 0);
            // no winner: the match did not take place
            Assert.True(end["no_contest"]!.GetValue<bool>());
            Assert.Null(end["win_user_id"]);
            Assert.Equal((0, 0), (RewardOf(end, w, "coin"), RewardOf(end, w, "point")));
        }
        Assert.Equal((100, 100), (w.Coin, l.Coin));
        Assert.Equal((0, 0), (Point(w), Ranked(w)));
        // The fees went out and came back through the ledger.
        var refunds = _m.Server.Sql(s => s.Long("SELECT COUNT(*) FROM coin_ledger WHERE reason = 'refund' AND user_id IN ($1, $2)", w.Id, l.Id));
        Assert.Equal(6, refunds);
    }

    [Fact]
    public async Task A_pair_that_keeps_meeting_earns_the_stage_rewards_a_few_times_a_day_and_then_nothing_for_the_rankings()
    {
        var stage = Catalog.Stages[Stage];
        var (w, l) = (await _m.Server.NewPlayer(), await _m.Server.NewPlayer());
        w.SetCoinAndLevel(1000, 2);
        l.SetCoinAndLevel(1000, 2);
        // A match really played is paid even when the opponent walks out: twice (the setting) at the full rewards.
        for (var i = 0; i < 2; i++)
        {
            var end = await Trade(w, l, answers: 1);
            Assert.Equal((stage.WinCoin, stage.WinPoint), (RewardOf(end, w, "coin"), RewardOf(end, w, "point")));
        }
        Assert.Equal(1000 + 2 * (stage.WinCoin - stage.Fee), w.Coin);
        var (point, ranked) = (Point(w), Ranked(w));
        Assert.Equal(2 * stage.WinPoint, point);

        // The third of the day pays the fee back at most and no points anywhere.
        var third = await Trade(w, l, answers: 1);
        Assert.True(RewardOf(third, w, "coin") <= stage.Fee);
        Assert.Equal(0, RewardOf(third, w, "point"));
        Assert.Equal((point, ranked), (Point(w), Ranked(w)));
        Assert.Equal(1000 + 2 * (stage.WinCoin - stage.Fee), w.Coin);

        // Another opponent is not held back by this pair.
        var other = await _m.Server.NewPlayer();
        other.SetCoinAndLevel(1000, 2);
        var fresh = await Trade(w, other, answers: 1);
        Assert.Equal(stage.WinPoint, RewardOf(fresh, w, "point"));

        // A day later the pair is paid in full again (their matches moved a day back; sessions last less).
        _m.Server.Sql(s => s.Exec("UPDATE match_results SET finished_at = finished_at - 90000000 WHERE user_id IN ($1, $2)", w.Id, l.Id));
        Assert.Equal(stage.WinPoint, RewardOf(await Trade(w, l, answers: 1), w, "point"));
    }
}
