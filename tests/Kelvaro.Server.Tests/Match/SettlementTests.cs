using System.Text.Json.Nodes;
using Kelvaro.Server.Content;
using Kelvaro.Server.Match;
using Kelvaro.Server.Store;

namespace Kelvaro.Server.Tests.Match;

/// <summary>
/// Faults at the store while matches run: a result or a power use the store refuses is kept and
/// lands later, once; a match that cannot end (its node leaves) gives its fees and powers back.
/// </summary>
public sealed class SettlementTests : IAsyncLifetime
{
    private readonly MatchServer _m = new();
    private const int Stage = 2; // fee 20

    public Task InitializeAsync() => _m.InitializeAsync();
    public Task DisposeAsync() => _m.DisposeAsync();

    private static int Right(JsonObject q) => q["answer"]!.GetValue<int>();
    private static int Id(JsonObject q) => q["question_id"]!.GetValue<int>();

    /// <summary>Makes the store refuse every insert into a table, as a full disk or a lost database would.</summary>
    private void Refuse(string table, bool refuse)
    {
        var name = "refuse_" + table;
        if (_m.Server.Host.Context.Db.Engine == DbEngine.Postgres)
            _m.Server.Sql(s =>
            {
                if (refuse)
                {
                    s.ExecSchema($"CREATE OR REPLACE FUNCTION {name}() RETURNS trigger AS 'BEGIN RAISE EXCEPTION ''disk full''; END' LANGUAGE plpgsql");
                    s.ExecSchema($"CREATE TRIGGER {name} BEFORE INSERT ON {table} FOR EACH ROW EXECUTE FUNCTION {name}()");
                }
                else
                    s.ExecSchema($"DROP TRIGGER {name} ON {table}");
                return 0;
            });
        else
            _m.Server.Sql(s =>
            {
                s.ExecSchema(refuse
                    ? $"CREATE TRIGGER {name} BEFORE INSERT ON {table} BEGIN SELECT RAISE(ABORT, 'disk full'); END"
                    : $"DROP TRIGGER {name}");
                return 0;
            });
    }

    private async Task<(Player A, Player B, MatchClient CA, MatchClient CB, string Room, JsonObject Question)> Live()
    {
        var a = await _m.Server.NewPlayer(); // new players own 2 freeze and 2 speed
        var b = await _m.Server.NewPlayer();
        a.SetCoinAndLevel(100, 2);
        b.SetCoinAndLevel(100, 2);
        var ca = await _m.Connect(a, Stage);
        var cb = await _m.Connect(b, Stage);
        var (ra, _) = await MatchSocketTests.BothSearch(ca, cb, Stage);
        var room = ra.Data["room_id"]!.GetValue<string>();
        var q = ra.Data["question"]!.AsObject();
        await Show(ca, cb, room, q);
        return (a, b, ca, cb, room, q);
    }

    private static async Task Show(MatchClient ca, MatchClient cb, string room, JsonObject q)
    {
        ca.Read(room, Id(q));
        cb.Read(room, Id(q));
        await ca.Next("showQuestion");
        await cb.Next("showQuestion");
    }

    /// <summary>a takes every question until the match ends; returns a's "endGame".</summary>
    private static async Task<Received> WinAll(MatchClient ca, MatchClient cb, string room, JsonObject q)
    {
        while (true)
        {
            ca.Answer(room, Id(q), Right(q));
            var verdict = await ca.NextAny("endQuestion", "endGame");
            if (verdict.Event == "endGame")
                return verdict;
            await cb.Next("endQuestion");
            q = verdict.Data["question"]!.AsObject();
            await Show(ca, cb, room, q);
        }
    }

    private long Powers(Player p, string name) => _m.Server.Sql(s => s.Long("SELECT count FROM user_powers WHERE user_id = $1 AND name = $2", p.Id, name));

    /// <summary>The ledger accounts for every coin of the balance (set to 100 before the match).</summary>
    private void LedgerMatches(Player p) =>
        Assert.Equal(p.Coin - 100, _m.Server.Sql(s => s.Long("SELECT COALESCE(SUM(amount), 0) FROM coin_ledger WHERE user_id = $1", p.Id)));

    private string Settled(string room) => string.Join(",", _m.Server.Sql(s => s.Query("SELECT settled FROM match_entries WHERE room_id = $1 ORDER BY user_id", r => r.GetString(0) is { Length: > 0 } v ? v : "open", room)));

    [Fact]
    public async Task A_result_and_a_power_use_the_store_refuses_wait_in_the_journal_through_a_restart_and_land_once()
    {
        var (a, b, ca, cb, room, q) = await Live();
        await using var _a = ca;
        await using var _b = cb;
        Assert.Equal("open,open", Settled(room));
        Assert.Equal(80, a.Coin);

        Refuse("match_power_uses", true);
        Refuse("match_results", true);
        ca.Emit("sendPower", new JsonObject { ["name"] = "freeze", ["question_id"] = Id(q) });
        await cb.Next("sendPower", r => r.Result);
        var end = await WinAll(ca, cb, room, q);

        // The players hear the match ended, with their rewards on the way; nothing is granted yet.
        Assert.True(end.Result);
        Assert.Equal(a.Id, end.Data["win_user_id"]!.GetValue<string>());
        Assert.True(end.Data["rewards_pending"]!.GetValue<bool>());
        Assert.Empty(end.Data["rewards"]!.AsArray());
        Assert.True((await cb.Next("endGame")).Data["rewards_pending"]!.GetValue<bool>());
        Assert.Equal(80, a.Coin);
        Assert.Equal(2, Powers(a, "freeze"));
        var journal = PendingWrites.JournalIn(_m.Server.DataDir);
        Assert.Contains(room, await File.ReadAllTextAsync(journal));

        // The server stops with the writes pending; the store answers again; the next start records them.
        await _m.Restart();
        Assert.Equal(80, a.Coin); // still refused at start: nothing granted, nothing lost
        Refuse("match_power_uses", false);
        Refuse("match_results", false);
        var settlement = _m.Server.Host.Services.GetService(typeof(MatchSettlement)) as MatchSettlement;
        for (var i = 0; i < 100 && settlement!.Pending.Count > 0; i++)
            await Task.Delay(50);
        Assert.Equal(0, settlement!.Pending.Count);
        Assert.False(File.Exists(journal));

        var win = Catalog.Stages[Stage].WinCoin;
        Assert.Equal(80 + win, a.Coin);
        Assert.Equal(80, b.Coin);
        Assert.Equal(1, Powers(a, "freeze"));
        Assert.Equal(2, _m.Server.Sql(s => s.Long("SELECT COUNT(*) FROM match_results WHERE game_id = $1", room)));
        Assert.Equal("result,result", Settled(room));

        // Tried again (a crash after the write, before the journal heard of it): paid once.
        var again = settlement.Record(new PendingResult(room, Stage, false, new MatchSide(a.Id, 5, 5, 5, 0), new MatchSide(b.Id, 0, 0, 0, 0), a.Id, null, 0));
        Assert.Equal(SettleOutcome.Recorded, again.Outcome);
        Assert.Equal(win, again.Rewards.Single(r => r.UserId == a.Id).Coin);
        Assert.False(settlement.NoContest(room));
        Assert.Equal(80 + win, a.Coin);
        LedgerMatches(a);
        LedgerMatches(b);
    }

    [Fact]
    public async Task A_node_that_leaves_lets_a_match_finish_in_time_and_gives_back_the_fees_and_powers_of_one_that_cannot()
    {
        var (a, b, ca, cb, room, q) = await Live();
        await using var _a = ca;
        await using var _b = cb;
        ca.Emit("sendPower", new JsonObject { ["name"] = "freeze", ["question_id"] = Id(q) });
        await cb.Next("sendPower", r => r.Result);
        for (var i = 0; i < 100 && Powers(a, "freeze") != 1; i++)
            await Task.Delay(20);
        Assert.Equal(1, Powers(a, "freeze"));

        // A match that finishes within the time keeps its result.
        var c = await _m.Server.NewPlayer();
        var d = await _m.Server.NewPlayer();
        c.SetCoinAndLevel(100, 2);
        d.SetCoinAndLevel(100, 2);
        await using var cc = await _m.Connect(c, Stage);
        await using var cd = await _m.Connect(d, Stage);
        var (rc, _) = await MatchSocketTests.BothSearch(cc, cd, Stage);
        var room2 = rc.Data["room_id"]!.GetValue<string>();
        var q2 = rc.Data["question"]!.AsObject();
        await Show(cc, cd, room2, q2);

        // Time enough for the second match to be played to its end however loaded the machine (it
        // took over three seconds beside the other test projects); the first one is left running.
        var leaving = _m.Server.Host.LeaveAsync(TimeSpan.FromSeconds(10));
        await Task.Delay(100);
        // Nothing new starts on a leaving node.
        var late = await _m.Server.NewPlayer();
        await using var cl = await _m.Connect(late, Stage);
        var refused = await cl.Next("connectGame");
        Assert.False(refused.Result);
        Assert.Equal("server unavailable", refused.Payload!["message"]!.GetValue<string>());

        var finished = await WinAll(cc, cd, room2, q2);
        Assert.Null(finished.Data["no_contest"]);
        Assert.Equal(1, await leaving);

        // The match left running is no contest: both told, fees and the freeze back, no record written.
        var endA = await ca.Next("endGame");
        var endB = await cb.Next("endGame");
        foreach (var end in new[] { endA, endB })
        {
            Assert.True(end.Data["no_contest"]!.GetValue<bool>());
            Assert.Null(end.Data["win_user_id"]);
        }
        var mainA = endA.Data["users_main"]!.AsArray().First(u => u!["user_id"]!.GetValue<string>() == a.Id)!;
        Assert.Equal(100, mainA["coin"]!.GetValue<int>());
        Assert.Equal(100, a.Coin);
        Assert.Equal(100, b.Coin);
        Assert.Equal(2, Powers(a, "freeze"));
        Assert.Equal("no_contest,no_contest", Settled(room));
        Assert.Equal(0, _m.Server.Sql(s => s.Long("SELECT COUNT(*) FROM match_results WHERE game_id = $1", room)));
        Assert.Equal("result,result", Settled(room2));
        Assert.Equal(80 + Catalog.Stages[Stage].WinCoin, c.Coin);
        foreach (var p in new[] { a, b, c, d })
            LedgerMatches(p);
    }

    [Fact]
    public async Task A_card_mode_match_under_way_when_the_server_stops_gives_its_fee_back_once()
    {
        var p = await _m.Server.NewPlayer();
        _m.Server.Sql(s => s.Exec("UPDATE users SET level = 2, point = 60, coin = 100 WHERE id = $1", p.Id));
        var address = p.Login["legacy"]!["server"]!.GetValue<string>() + "/socket.io/?EIO=4&transport=websocket&token=" + Uri.EscapeDataString(p.Token);
        using var client = new Kelvaro.Wire.SocketIo.SocketIoClient(address, new Kelvaro.Wire.SocketIo.SocketIoClientOptions { AutoConnect = false, HandlersOnIoThread = true });
        var questions = 0;
        client.On("question", _ => Interlocked.Increment(ref questions));
        await client.ConnectAsync();
        client.Emit("startGame", new JsonObject { ["room_level"] = 3 }); // fee 20; a bot joins
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref questions) > 0, 5000), "no match");
        Assert.Equal(80, p.Coin);

        await _m.Restart();
        Assert.Equal(100, p.Coin);
        Assert.Equal("no_contest", Settled(_m.Server.Sql(s => s.Text("SELECT room_id FROM match_entries WHERE user_id = $1", p.Id)!)));
        await _m.Restart();
        Assert.Equal(100, p.Coin);
        LedgerMatches(p);
    }
}
