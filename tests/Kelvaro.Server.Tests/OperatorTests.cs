/*
 * Runs the operator's commands against the store of a live test server and checks the effect from
 * the player's side, mostly in the login reply. A command goes through a newly opened operator
 * service, while players talk to the server itself, so the store is what links the two. The tests
 * cover leagues with their sign-ups and prizes, home notices with their buttons, and drafts that
 * must be refused with a reason. One server serves the first class, so ids and names differ
 * between tests; the second class stops and restarts a server of its own.
 */
using System.Net;
using System.Text.Json.Nodes;
using Kelvaro.Server.Admin;
using Microsoft.Extensions.DependencyInjection;

namespace Kelvaro.Server.Tests;

/// <summary>The operator's commands on the store of a running server; players see them at their next login.</summary>
public class OperatorTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// Passes the server's own clock, so that times such as "+2h" and a clock moved by a test mean
    /// the same to the operator and the server.
    /// </summary>
    private OperatorService Ops() => OperatorService.Open(server.DataDir, server.Clock, server.Postgres);

    /// <summary>
    /// Gives null when the login reply does not list the league, which the tests use to check that
    /// it is absent.
    /// </summary>
    private static JsonObject? LeagueIn(JsonObject login, string id) =>
        login["leagues_special"]!.AsArray().FirstOrDefault(l => l!["id"]!.GetValue<string>() == id) as JsonObject;

    [Fact]
    public async Task A_league_added_shows_at_the_next_login_and_an_ended_one_is_gone()
    {
        var p = await server.NewPlayer();
        Assert.Null(LeagueIn(p.Login, "spring"));
        Ops().AddLeague(new LeagueDraft
        {
            Id = "spring", Name = "Spring cup", Group = "spring", GroupName = "Spring", Stages = [2, 1], Characters = ["girl"],
            Tickets = 3, Start = "+2h", End = "+3d", Prizes = [700, 300], Text = "Play in spring", Image = "league_spring",
            SearchSeconds = 30, AdsDisable = ["xp"],
        });
        var league = LeagueIn((await server.Login(p.Username, p.Password)).Data, "spring")!;
        // The time is counted from the start in seconds, so a league that opens in two hours shows
        // -7200.
        Assert.Equal(-7200, league["time"]!.GetValue<long>());
        // The stages were drafted as 2, 1 and come back in rising order.
        Assert.Equal([1, 2], league["level_games_index"]!.AsArray().Select(x => x!.GetValue<int>()));
        Assert.Equal(["girl"], league["characters"]!.AsArray().Select(x => x!.GetValue<string>()));
        Assert.Equal(3, league["ticket"]!.GetValue<int>());
        // The draft gives seconds and the client gets milliseconds: 30 becomes 30000.
        Assert.Equal(30000, league["client_search_time"]!.GetValue<int>());
        // The login text is the drafted text followed by one line per prize, in order of place.
        Assert.Equal("Play in spring\nجایزه نفر 1: 700 سکه\nجایزه نفر 2: 300 سکه", league["text"]!.GetValue<string>());
        Assert.Equal(server.Host.BaseUrl + "/server/notices/league_spring.png", league["image_url"]!.GetValue<string>());
        var listed = Ops().Leagues().Single(l => l.League.Id == "spring");
        Assert.Equal("upcoming", listed.State);

        // A league can be ended before it has started. The second call returns false because there
        // is nothing left to end.
        Assert.True(Ops().EndLeague("spring"));
        Assert.False(Ops().EndLeague("spring"));
        Assert.Null(LeagueIn((await server.Login(p.Username, p.Password)).Data, "spring"));
        Assert.Equal("ended", Ops().Leagues().Single(l => l.League.Id == "spring").State);
    }

    [Fact]
    public async Task Sign_ups_of_a_league_that_asks_for_approval_wait_until_the_operator_activates_them()
    {
        Ops().AddLeague(new LeagueDraft { Id = "approved", Name = "Approved", End = "+1d", Text = "t", ApproveSignups = true });
        var a = await server.NewPlayer();
        var b = await server.NewPlayer();
        foreach (var p in new[] { a, b })
        {
            using var form = new FormUrlEncodedContent([new("name", "Sam"), new("family", "Lee")]);
            using var r = await server.Http.PostAsync(server.Url("/user/" + p.Token + "/leagues/signup/approved"), form);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        // Null means no sign-up row at all, so the check for false also proves that the form was
        // stored.
        bool? Active(Player p) => server.Sql(s => s.Scalar("SELECT active FROM league_signups WHERE user_id = $1 AND league_id = 'approved'", p.Id)) is long v ? v != 0 : null;
        Assert.Equal((false, false), (Active(a), Active(b)));

        // The result is the number of sign-ups changed: one for the named player, then one for the
        // player still waiting when no name is given, then none.
        Assert.Equal(1, Ops().ActivateSignups("approved", a.Username));
        Assert.Equal((true, false), (Active(a), Active(b)));
        var login = (await server.Login(a.Username, a.Password)).Data;
        Assert.Contains(login["league_signup"]!["leagues"]!.AsArray(), l => l!["league_id"]!.GetValue<string>() == "approved" && l["active"]!.GetValue<bool>());
        Assert.Equal(1, Ops().ActivateSignups("approved"));
        Assert.Equal(0, Ops().ActivateSignups("approved"));
        Assert.Throws<OperatorException>(() => Ops().ActivateSignups("no_such_league"));
        // An unknown player is an error even in a league that exists, rather than a count of zero.
        Assert.Throws<OperatorException>(() => Ops().ActivateSignups("winter_cup", "nobody_at_all"));
    }

    [Fact]
    public async Task A_notice_added_is_offered_with_its_buttons_and_countdown_until_it_is_withdrawn()
    {
        // A button is written as kind, text, target and an optional "close", parted by bars. The
        // returned notice is kept because withdrawing needs its id.
        var notice = Ops().AddNotice(new NoticeDraft
        {
            Text = "Big news", Image = "news", End = "+2h",
            Buttons = ["web|Read|/site/news|close", "inGameBtn|Play|play", "GamePlayLeague|Go"],
        });
        // The player is made after the notice, so the first login already carries it.
        var p = await server.NewPlayer();
        var shown = p.Login["message_home"]!.AsArray().Single(n => n!["text"]!.GetValue<string>() == "Big news")!;
        Assert.Equal(7200, shown["time_end"]!.GetValue<long>());
        Assert.Equal(server.Host.BaseUrl + "/server/notices/news.png", shown["image"]!.GetValue<string>());
        // Compares printed JSON, so the order of the fields counts as well. The site path must
        // have gained the server's address, which is swapped for BASE to keep the expected text
        // fixed.
        Assert.Equal(
            """[{"kind":"web","text":"Read","url":"BASE/site/news","close":true},{"kind":"inGameBtn","text":"Play","name":"play"},{"kind":"GamePlayLeague","text":"Go"}]""",
            Wire.Sealing.WireJson.Print(shown["buttons"]!).Replace(server.Host.BaseUrl, "BASE"));

        Assert.True(Ops().WithdrawNotice(notice.Id));
        Assert.False(Ops().WithdrawNotice(notice.Id));
        var again = (await server.Login(p.Username, p.Password)).Data;
        Assert.DoesNotContain(again["message_home"]!.AsArray(), n => n!["text"]!.GetValue<string>() == "Big news");
        // Withdrawing keeps the notice in the operator's list and only marks it inactive.
        Assert.Contains(Ops().Notices(), n => n.Notice.Id == notice.Id && !n.Active);
    }

    [Fact]
    public async Task Prizes_go_by_the_leagues_standings_once_when_it_ends_by_hand_or_by_time()
    {
        // Results are written straight to the match records, so standings can be set up without
        // playing.
        var records = server.Host.Services.GetRequiredService<Kelvaro.Server.Match.MatchRecords>();
        var (first, second, outsider) = (await server.NewPlayer(), await server.NewPlayer(), await server.NewPlayer());
        // Both leagues get the same players and scores and differ only in how they end, so the
        // payouts must match.
        foreach (var (id, end) in new[] { ("prize_hand", "+1d"), ("prize_time", "+2h") })
        {
            Ops().AddLeague(new LeagueDraft { Id = id, Name = id, End = end, Text = "t", Prizes = [500, 200, 100] });
            foreach (var p in new[] { first, second })
                server.Sql(s => s.Exec("INSERT INTO league_signups (user_id, league_id, name, family, active, created_at) VALUES ($1, $2, 'n', 'f', 1, 0)", p.Id, id));
            // Two matches for the first, one for the second; the outsider is not signed up and does not place.
            records.RecordFinished(id + "1", 1, false, new(first.Id, 50, 5, 5, 5000), new(outsider.Id, 90, 5, 5, 5000), leagueId: id);
            // The first player totals 50 + 40 = 90 over two matches and the second has 60 from
            // one. The outsider's 90 would tie for the lead if it counted.
            records.RecordFinished(id + "2", 1, false, new(first.Id, 40, 5, 4, 5000), new(second.Id, 60, 5, 5, 5000), leagueId: id);
        }
        var before = (first.Coin, second.Coin, outsider.Coin);

        Assert.True(Ops().EndLeague("prize_hand"));
        // Only two players place, so the third prize of 100 is paid to nobody.
        Assert.Equal((before.Item1 + 500, before.Item2 + 200, before.Item3), (first.Coin, second.Coin, outsider.Coin));
        var listed = Ops().Leagues().Single(l => l.League.Id == "prize_hand");
        // Each place lists the name, the points, the matches played and the prize.
        Assert.Equal([(first.Username, 90, 2, 500), (second.Username, 60, 1, 200)], listed.Places);

        // The other ends by time: the next login pays it, and nothing is paid twice.
        server.Clock.Advance(TimeSpan.FromHours(3));
        // A login by someone who wins nothing is enough to pay the winners.
        await server.Login(outsider.Username, outsider.Password);
        // Listing the leagues and ending the first one again are further chances to pay twice; the
        // totals below must still be one prize per league.
        Ops().Leagues();
        Assert.False(Ops().EndLeague("prize_hand"));
        Assert.Equal((before.Item1 + 1000, before.Item2 + 400, before.Item3), (first.Coin, second.Coin, outsider.Coin));
    }

    /// <summary>
    /// Each row spoils one part of a valid draft and names a piece of the message that must explain
    /// it.
    /// </summary>
    public static TheoryData<string, Func<LeagueDraft, LeagueDraft>> BadLeagues => new()
    {
        { "the end must come after the start", d => d with { Start = "+2d", End = "+1d" } },
        { "the end is already past", d => d with { Start = "2020-01-01T00:00Z", End = "2020-01-02T00:00Z" } },
        { "there is no stage 99", d => d with { Stages = [1, 99] } },
        { "there is no character \"dragon\"", d => d with { Characters = ["dragon"] } },
        { "at least one ticket", d => d with { Tickets = 0 } },
        { "is no time", d => d with { End = "next week" } },
        { "must be 1 to 40", d => d with { Id = "no spaces" } },
        { "must be a picture name", d => d with { Image = "../etc/passwd" } },
        { "is no video offer", d => d with { AdsDisable = ["coins"] } },
        { "exists already", d => d with { Id = "winter_cup" } },
    };

    [Theory]
    [MemberData(nameof(BadLeagues))]
    public void A_league_the_operator_got_wrong_is_refused_with_the_reason(string reason, Func<LeagueDraft, LeagueDraft> change)
    {
        // The unchanged draft is valid, so the row's change is what gets refused. The random id
        // keeps the draft clear of leagues already there.
        var draft = change(new LeagueDraft { Id = "fine_" + Guid.NewGuid().ToString("N")[..8], Name = "Fine", End = "+1d", Text = "t" });
        var e = Assert.Throws<OperatorException>(() => Ops().AddLeague(draft));
        Assert.Contains(reason, e.Message);
        // The name is compared too, because in the row with a taken id a league of that id is
        // rightly listed.
        Assert.DoesNotContain(Ops().Leagues(), l => l.League.Id == draft.Id && l.League.Name == "Fine");
    }

    /// <summary>
    /// A path like /site/news is accepted elsewhere, but one starting with two slashes leads to
    /// another host and is refused along with script links. The other rows have a wrong last part,
    /// a missing or malformed name, an empty text and an unknown kind.
    /// </summary>
    [Theory]
    [InlineData("web|Site|javascript:alert(1)", "http(s)")]
    [InlineData("web|Site|//evil.example/x", "http(s)")]
    [InlineData("web|Site|https://example.org|open", "can only be \"close\"")]
    [InlineData("inGameBtn|Play", "inGameBtn|TEXT|NAME")]
    [InlineData("inGameBtn|Play|a b", "inGameBtn|TEXT|NAME")]
    [InlineData("GamePlayLeague|", "needs a text")]
    [InlineData("teleport|Go", "the kind is one of")]
    public void A_button_the_operator_got_wrong_is_refused(string spec, string reason)
    {
        var e = Assert.Throws<OperatorException>(() => Ops().AddNotice(new NoticeDraft { Text = "x", Buttons = [spec] }));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_folder_without_a_store_is_refused_rather_than_given_an_empty_world()
    {
        var empty = Directory.CreateTempSubdirectory("kelvaro-operator-").FullName;
        try
        {
            Assert.Throws<OperatorException>(() => OperatorService.Open(empty));
            // The refusal must also leave no database file behind, or the next attempt would find
            // a store.
            Assert.False(File.Exists(Path.Combine(empty, GameServer.DatabaseFile)));
        }
        finally
        {
            Directory.Delete(empty, true);
        }
    }
}

/// <summary>
/// Uses its own server instead of a shared one, because stopping it would break other tests.
/// </summary>
public class StoppedServerOperatorTests
{
    [Fact]
    public async Task A_league_added_while_the_server_is_stopped_is_there_when_it_starts_again()
    {
        var server = new TestServer();
        await server.InitializeAsync();
        try
        {
            var p = await server.NewPlayer();
            // Stops only the host. The data folder, the clock and the database settings stay with
            // the test server, so the operator can open the same store.
            await server.Host.DisposeAsync();
            OperatorService.Open(server.DataDir, server.Clock, server.Postgres).AddLeague(new LeagueDraft { Id = "offline", Name = "Offline", End = "+1d", Text = "t" });
            // The new host must replace the old one, since the login and the final clean-up go
            // through it.
            server.Host = await server.Start();
            var login = (await server.Login(p.Username, p.Password)).Data;
            Assert.Contains(login["leagues_special"]!.AsArray(), l => l!["id"]!.GetValue<string>() == "offline");
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
