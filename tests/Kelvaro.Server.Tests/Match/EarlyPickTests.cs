
/*
 * Runs one match between two connected players on a server whose countdown is stretched to 1.5
 * seconds, which leaves time to send a pick while it still runs. The first player's correct but
 * early pick must come back as a refused "move". After the wait the second player's pick closes
 * the question, and the points in "endQuestion" show who got it. The host is started by the
 * lifetime calls, before the test connects anyone.
 */
namespace Kelvaro.Server.Tests.Match;

/// <summary>A scripted client that picks the right card as soon as "showQuestion" arrives, before the countdown has run.</summary>
public sealed class EarlyPickTests : IAsyncLifetime
{
    private static readonly TimeSpan Countdown = TimeSpan.FromMilliseconds(1500);
    private readonly MatchServer _m = new() { Adjust = o => { o.Countdown = Countdown; return o; } };

    public Task InitializeAsync() => _m.InitializeAsync();
    public Task DisposeAsync() => _m.DisposeAsync();

    [Fact]
    public async Task A_pick_during_the_countdown_is_refused_and_the_honest_pick_after_it_takes_the_point()
    {
        var (a, b) = (await _m.Server.NewPlayer(), await _m.Server.NewPlayer());
        await using var ca = await _m.Connect(a, 0);
        await using var cb = await _m.Connect(b, 0);
        var (found, _) = await MatchSocketTests.BothSearch(ca, cb, 0);
        var room = found.Data["room_id"]!.GetValue<string>();
        var q = found.Data["question"]!.AsObject();
        var id = q["question_id"]!.GetValue<int>();
        var right = q["answer"]!.GetValue<int>();
        ca.Read(room, id);
        cb.Read(room, id);
        await ca.Next("showQuestion");
        var shown = DateTime.UtcNow;
        ca.Answer(room, id, right, endTime: 1);
        var refused = await ca.Next("move");
        Assert.False(refused.Result);
        Assert.Equal("Early", refused.Data["reason"]!.GetValue<string>());

        // Counted from the arrival of "showQuestion": if the refusal took 100 ms, 1500 - 100 + 50
        // = 1450 ms are still to wait.
        var left = Countdown - (DateTime.UtcNow - shown) + TimeSpan.FromMilliseconds(50);
        if (left > TimeSpan.Zero)
            await Task.Delay(left);
        cb.Answer(room, id, right);
        var end = await ca.Next("endQuestion");
        Assert.Equal(1, end.Data["users"]!.AsArray().Single(u => u!["user_id"]!.GetValue<string>() == b.Id)!["point"]!.GetValue<int>());
        Assert.Equal(0, end.Data["users"]!.AsArray().Single(u => u!["user_id"]!.GetValue<string>() == a.Id)!["point"]!.GetValue<int>());
    }
}
