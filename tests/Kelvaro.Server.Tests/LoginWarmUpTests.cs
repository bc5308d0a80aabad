using System.Data.Common;
using Kelvaro.Server.Admin;
using Microsoft.Extensions.DependencyInjection;

namespace Kelvaro.Server.Tests;

/// <summary>The embedded server's run of the login paths at its start: it runs through and leaves the store as it was.</summary>
public class LoginWarmUpTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public async Task The_login_warm_up_changes_no_record_and_leaves_the_next_login_its_work()
    {
        // A league that ended by time and waits for the next login to pay its winner: the one write
        // a login reply makes, which the warm-up must leave alone.
        var ops = OperatorService.Open(server.DataDir, server.Clock, server.Postgres);
        var winner = await server.NewPlayer();
        var other = await server.NewPlayer();
        ops.AddLeague(new LeagueDraft { Id = "warm_cup", Name = "warm_cup", End = "+2h", Text = "t", Prizes = [300] });
        server.Sql(s => s.Exec("INSERT INTO league_signups (user_id, league_id, name, family, active, created_at) VALUES ($1, 'warm_cup', 'n', 'f', 1, 0)", winner.Id));
        server.Host.Services.GetRequiredService<Kelvaro.Server.Match.MatchRecords>()
            .RecordFinished("warm1", 1, false, new(winner.Id, 50, 5, 5, 5000), new(other.Id, 10, 5, 1, 5000), leagueId: "warm_cup");
        server.Clock.Advance(TimeSpan.FromHours(3));
        var coin = winner.Coin;
        var before = Everything();

        server.Host.WarmUpLogin();

        Assert.Equal(before, Everything());
        await server.Login(other.Username, other.Password);
        Assert.Equal(coin + 300, winner.Coin);
    }

    /// <summary>Every row of every table of the store, as text, in a fixed order.</summary>
    private List<string> Everything() => server.Sql(s =>
    {
        var tables = TestServer.OnPostgres
            ? s.Query("SELECT table_name FROM information_schema.tables WHERE table_schema = current_schema() ORDER BY table_name", r => r.GetString(0))
            : s.Query("SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name", r => r.GetString(0));
        var rows = new List<string>();
        foreach (var table in tables)
            rows.AddRange(s.Query($"SELECT * FROM {table}", r => table + ": " + Row(r)).Order(StringComparer.Ordinal));
        return rows;
    });

    private static string Row(DbDataReader r) =>
        string.Join(" | ", Enumerable.Range(0, r.FieldCount).Select(i => r.IsDBNull(i) ? "null" : Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)));
}
