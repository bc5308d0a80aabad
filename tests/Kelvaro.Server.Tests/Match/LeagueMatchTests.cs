using System.Text.Json.Nodes;

namespace Kelvaro.Server.Tests.Match;

/// <summary>Special-league matches: league players meet each other, and a ticket is spent per match until none is left.</summary>
public sealed class LeagueMatchTests : IClassFixture<MatchServer>
{
    private const string League = "winter_cup"; // seeded: running, 5 tickets, stages 0 to 2
    private readonly MatchServer _m;

    public LeagueMatchTests(MatchServer m) => _m = m;

    // New players of the seeded world come signed up to the league: each test sets the sign-up it needs.
    private void SignUp(Player p, int used) => _m.Server.Sql(s => s.Exec("""
        INSERT INTO league_signups (user_id, league_id, name, family, active, tickets_used, created_at) VALUES ($1, $2, 'n', 'f', 1, $3, 0)
        ON CONFLICT (user_id, league_id) DO UPDATE SET tickets_used = excluded.tickets_used, active = 1
        """, p.Id, League, used));

    private void NotSignedUp(Player p) => _m.Server.Sql(s => s.Exec("DELETE FROM league_signups WHERE user_id = $1", p.Id));

    private int Used(Player p) => (int)_m.Server.Sql(s => s.Long("SELECT tickets_used FROM league_signups WHERE user_id = $1 AND league_id = $2", p.Id, League));

    [Fact]
    public async Task League_players_are_paired_with_each_other_and_pay_a_ticket_until_they_are_used_up()
    {
        var a = await _m.Server.NewPlayer();
        var b = await _m.Server.NewPlayer();
        var outsider = await _m.Server.NewPlayer();
        var unsigned = await _m.Server.NewPlayer();
        SignUp(a, 4);
        SignUp(b, 0);
        NotSignedUp(outsider);
        NotSignedUp(unsigned);
        await using var co = await _m.Connect(outsider, 1);
        await co.Next("connectGame");
        co.Emit("userSearch", new JsonObject { ["room_level"] = 1 });
        await using var ca = await _m.Connect(a, 1);
        await using var cb = await _m.Connect(b, 1);
        var ta = ca.Search(1, league: League);
        var tb = cb.Search(1, league: League);
        var ra = await ta;
        await tb;
        Assert.True(ra.Result);
        Assert.True(ra.Data["users"]!.AsObject().ContainsKey(b.Id));
        Assert.Equal(5, Used(a));
        Assert.Equal(1, Used(b));
        ca.Emit("gameBack", new JsonObject());
        await cb.Next("endGame");

        // No ticket left, not signed up, or a stage the league does not open: refused.
        foreach (var (player, stage) in new[] { (a, 1), (unsigned, 1), (b, 3) })
        {
            await using var c = await _m.Connect(player, stage);
            var refused = await c.Search(stage, league: League);
            Assert.False(refused.Result);
        }
        Assert.Equal(1, Used(b));
    }
}
