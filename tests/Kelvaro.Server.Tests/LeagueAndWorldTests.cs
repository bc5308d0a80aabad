/*
 * Covers the seeded world as a player meets it: leagues, notices, friends, pictures, the sign-up
 * pages, tickets and a restart on existing data. Most tests create a player with NewPlayer, take
 * ids and addresses from the login reply, call the HTTP endpoints or LeagueService with them, and
 * confirm the effect through a new login or SQL. The reply kept in p.Login is a snapshot, so
 * changes made later show up only after logging in again. RestartTests manages its own server,
 * while the other classes share one per class.
 */
using System.Net;
using System.Text.Json.Nodes;
using Kelvaro.Server.Social;
using Kelvaro.Wire.Sealing;
using Microsoft.Extensions.DependencyInjection;

namespace Kelvaro.Server.Tests;

/// <summary>
/// xunit builds one TestServer for this class and hands it to each test, so database changes
/// outlive the test that made them. Tests stay independent by working on a player of their own and
/// filtering by its id.
/// </summary>
public class LeagueAndWorldTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public async Task A_fresh_world_has_players_leagues_a_notice_a_friend_and_a_request()
    {
        var p = await server.NewPlayer();
        var data = p.Login;
        var leagues = data["leagues_special"]!.AsArray();
        Assert.Contains(leagues, l => l!["time"]!.GetValue<long>() > 0);   // running
        Assert.Contains(leagues, l => l!["time"]!.GetValue<long>() < 0);   // starting later
        var running = leagues.First(l => l!["time"]!.GetValue<long>() > 0)!;
        Assert.NotEmpty(running["level_games_index"]!.AsArray());
        Assert.True(running["ticket"]!.GetValue<int>() > 0);
        Assert.Equal(0, running["ticket_user"]!.GetValue<int>());
        Assert.StartsWith(server.Host.BaseUrl, running["image_url"]!.GetValue<string>());

        var notices = data["message_home"]!.AsArray();
        Assert.NotEmpty(notices);
        Assert.NotEmpty(notices[0]!["buttons"]!.AsArray());
        Assert.Equal(1, data["friends_request_count"]!.GetValue<int>());
        var friends = await p.Ok(Endpoints.FriendsList);
        Assert.NotEmpty(friends.DataArray!);
        var ranking = (await p.Ok(Endpoints.Ranking)).Data["ranking"]!.AsArray();
        Assert.True(ranking.Count >= 8);
        Assert.True(ranking[0]!["point"]!.GetValue<int>() > 0);
        // Follows the route a client takes to a profile: the ranking gives a username, the search
        // turns it into an "_id", and the profile is asked for by that id.
        var someone = ranking[0]!["username"]!.GetValue<string>();
        var found = await p.Ok(Endpoints.FriendsSearch, new JsonObject { ["user"] = someone });
        var profile = await p.Ok(Endpoints.UsersProfile, new JsonObject { ["user_id"] = found.Data["_id"]!.GetValue<string>() });
        Assert.True(profile.Data["games"]!.GetValue<long>() > 0);
        Assert.True(server.Sql(s => s.Long("SELECT COUNT(*) FROM users WHERE is_bot = 1 AND online = 1")) >= 2);
        Assert.Equal(10, (await server.Login(someone, "")).Code); // seeded players cannot be logged into
        Assert.Equal(10, (await server.Login(someone, "!")).Code);
    }

    [Fact]
    public async Task Every_picture_the_login_reply_names_is_served_with_caching_headers()
    {
        var data = (await server.NewPlayer()).Login;
        var paths = new List<string>();
        foreach (var c in data["characters"]!.AsArray())
        {
            paths.Add(c!["image_url"]!.GetValue<string>());
            // The type test skips characters whose "image_character" is missing or null; for the
            // others each property value is one more picture path.
            if (c["image_character"] is JsonObject parts)
                paths.AddRange(parts.Select(x => x.Value!.GetValue<string>()));
        }
        foreach (var group in new[] { "hair", "beard" })
            foreach (var item in data["items"]![group]!.AsArray())
            {
                paths.Add(item!["image_url"]!.GetValue<string>());
                // The reply gives only the item's name for this second picture, so the path is
                // composed here: group "hair" and name "x" give "/server/items/hair/items/x.png".
                paths.Add("/server/items/" + group + "/items/" + item["name"]!.GetValue<string>() + ".png");
            }
        paths.AddRange(data["powers"]!.AsArray().Select(x => x!["image_url"]!.GetValue<string>()));
        // Notice images are absolute addresses. Cutting off as many characters as BaseUrl has
        // leaves the path, the form the rest of the list uses and server.Url is given below.
        foreach (var n in data["message_home"]!.AsArray())
            paths.Add(n!["image"]!.GetValue<string>()[server.Host.BaseUrl.Length..]);

        string? etag = null;
        foreach (var path in paths.Distinct())
        {
            using var response = await server.Http.GetAsync(server.Url(path));
            // The path is passed as the failure message, since the loop would otherwise not tell
            // which picture was missing.
            Assert.True(response.StatusCode == HttpStatusCode.OK, path);
            Assert.Equal("image/png", response.Content.Headers.ContentType!.MediaType);
            Assert.Contains("max-age", response.Headers.CacheControl!.ToString());
            var bytes = await response.Content.ReadAsByteArrayAsync();
            Assert.Equal(0x89, bytes[0]);
            // Keeps the tag of the first response only. That response belongs to paths[0], the
            // picture asked for again below; a tag from another picture would not have to match,
            // and the 304 would not be certain.
            etag ??= response.Headers.ETag!.Tag;
        }
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Url(paths[0]));
        request.Headers.TryAddWithoutValidation("If-None-Match", etag);
        using var cached = await server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.NotModified, cached.StatusCode);
    }

    /// <summary>
    /// Each case breaks the address in one way: encoded slashes that climb out of the folder, a
    /// name in upper case, an unlisted group, an unlisted character part, and the database file
    /// itself.
    /// </summary>
    [Theory]
    [InlineData("/server/items/hair/items/..%2F..%2Fkelvaro.db")]
    [InlineData("/server/items/hair/items/HAIR_SHORT_BLACK.png")]
    [InlineData("/server/items/shoes/items/hair_short_black.png")]
    [InlineData("/server/characters/boy/tail.png")]
    [InlineData("/server/kelvaro.db")]
    public async Task Addresses_that_are_not_pictures_are_not_found(string path)
    {
        using var response = await server.Http.GetAsync(server.Url(path));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task The_sign_up_page_signs_the_player_up_and_the_next_login_shows_it()
    {
        var p = await server.NewPlayer();
        var league = p.Login["leagues_special"]!.AsArray().First()!;
        var id = league["id"]!.GetValue<string>();
        var url = server.Url("/user/" + p.Token + "/leagues/signup/" + id);
        using (var page = await server.Http.GetAsync(url))
        {
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            var html = await page.Content.ReadAsStringAsync();
            Assert.Contains("<form", html);
            Assert.Contains(league["name"]!.GetValue<string>(), html);
        }
        using (var bad = await server.Http.GetAsync(server.Url("/user/not-a-token/leagues/signup/" + id)))
            Assert.Equal(HttpStatusCode.Unauthorized, bad.StatusCode);

        // Markup in the name tests two things at once: the page must show it encoded, as
        // "&lt;b&gt;", while the login reply must return it exactly as typed. Encoding it before
        // storing would pass the first check and fail the second.
        var name = "<b>علی</b>";
        using var form = new FormUrlEncodedContent([new("name", name), new("family", "رضایی")]);
        using var posted = await server.Http.PostAsync(url, form);
        var done = await posted.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        Assert.DoesNotContain("<b>", done);
        Assert.Contains("&lt;b&gt;", done);

        var login = await server.Login(p.Username, p.Password);
        var signup = login.Data["league_signup"]!;
        Assert.Equal(name, signup["name"]!.GetValue<string>());
        Assert.Equal("رضایی", signup["family"]!.GetValue<string>());
        // Relies on the first listed league being one whose sign-up is active at once; a league
        // that waits for activation, as velmoran does in LeagueSignupTests, would fail the
        // "active" part.
        Assert.Contains(signup["leagues"]!.AsArray(), l => l!["league_id"]!.GetValue<string>() == id && l["active"]!.GetValue<bool>());
    }

    [Fact]
    public async Task The_group_page_offers_the_groups_leagues_and_refuses_empty_names()
    {
        var p = await server.NewPlayer();
        var league = p.Login["leagues_special"]!.AsArray().First(l => l!["group"] is not null)!;
        var url = server.Url("/user/" + p.Token + "/leagues/signup-group/" + league["group"]!.GetValue<string>());
        Assert.Contains("<form", await server.Http.GetStringAsync(url));
        // League and family are valid here, so the name of two spaces is the only reason for the
        // BadRequest.
        using var empty = new FormUrlEncodedContent([new("league_id", league["id"]!.GetValue<string>()), new("name", "  "), new("family", "x")]);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.Http.PostAsync(url, empty)).StatusCode);
        using var ok = new FormUrlEncodedContent([new("league_id", league["id"]!.GetValue<string>()), new("name", "Sam"), new("family", "Lee")]);
        Assert.Equal(HttpStatusCode.OK, (await server.Http.PostAsync(url, ok)).StatusCode);
    }

    [Fact]
    public async Task League_tickets_are_spent_only_by_signed_up_players_and_only_as_many_as_the_league_has()
    {
        var p = await server.NewPlayer();
        var leagues = server.Host.Services.GetRequiredService<LeagueService>();
        var running = p.Login["leagues_special"]!.AsArray().First(l => l!["time"]!.GetValue<long>() > 0)!;
        var id = running["id"]!.GetValue<string>();
        // A new player of the seeded world comes signed up to it: start from no sign-up.
        server.Sql(s => s.Exec("DELETE FROM league_signups WHERE user_id = $1", p.Id));
        Assert.False(leagues.UseTicket(p.Id, id));
        Assert.True(leagues.SignUp(p.Id, id, "Sam", "Lee"));
        // The limit comes from the league itself. With "ticket" at 3, for example, three calls
        // succeed, the fourth returns false, and the new login must report "ticket_user" 3, so the
        // refused call was not counted.
        var tickets = running["ticket"]!.GetValue<int>();
        for (var i = 0; i < tickets; i++)
            Assert.True(leagues.UseTicket(p.Id, id));
        Assert.False(leagues.UseTicket(p.Id, id));
        var login = await server.Login(p.Username, p.Password);
        Assert.Equal(tickets, login.Data["leagues_special"]!.AsArray().First(l => l!["id"]!.GetValue<string>() == id)!["ticket_user"]!.GetValue<int>());
    }
}

public class LeagueSignupTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public async Task A_groups_form_accepts_only_a_league_of_that_group()
    {
        var p = await server.NewPlayer();
        var leagues = p.Login["leagues_special"]!.AsArray();
        // The lambda dereferences "group" without a null check, so a seeded league without a
        // group, listed before the match, would throw here rather than be skipped.
        var winter = leagues.First(l => l!["group"]!.GetValue<string>() == "winter")!["id"]!.GetValue<string>();
        var velmoran = leagues.First(l => l!["group"]!.GetValue<string>() == "velmoran")!["id"]!.GetValue<string>();
        server.Sql(s => s.Exec("DELETE FROM league_signups WHERE user_id = $1", p.Id));

        async Task<HttpStatusCode> Post(string group, string? league)
        {
            var fields = new List<KeyValuePair<string, string>> { new("name", "Sam"), new("family", "Lee") };
            if (league != null) fields.Add(new("league_id", league));
            using var form = new FormUrlEncodedContent(fields);
            using var r = await server.Http.PostAsync(server.Url("/user/" + p.Token + "/leagues/signup-group/" + group), form);
            return r.StatusCode;
        }

        // The first post pairs a real group with another group's league, the second an unknown
        // group with a real league. Both must give NotFound, and the count of zero below shows
        // that neither left a row behind.
        Assert.Equal(HttpStatusCode.NotFound, await Post("winter", velmoran));
        Assert.Equal(HttpStatusCode.NotFound, await Post("no_such_group", winter));
        Assert.Equal(0, server.Sql(s => s.Long("SELECT COUNT(*) FROM league_signups WHERE user_id = $1", p.Id)));
        // A group of one league: its page names the league itself.
        var page = await server.Http.GetStringAsync(server.Url("/user/" + p.Token + "/leagues/signup-group/velmoran"));
        Assert.Contains("name=\"league_id\" value=\"" + velmoran + "\"", page);
        Assert.Equal(HttpStatusCode.OK, await Post("velmoran", velmoran));
        Assert.Equal(HttpStatusCode.OK, await Post("winter", winter));
        // The sequences are compared in order, so ORDER BY makes the result stable; the expected
        // list depends on velmoran's id sorting before winter's.
        var signups = server.Sql(s => s.Query("SELECT league_id, active FROM league_signups WHERE user_id = $1 ORDER BY league_id",
            r => (r.GetString(0), r.GetInt64(1)), p.Id));
        // The league that waits for the operator's activation keeps its sign-up inactive.
        Assert.Equal([(velmoran, 0L), (winter, 1L)], signups);
    }

    [Fact]
    public async Task A_new_player_of_the_seeded_world_is_signed_up_to_its_running_league_with_no_ticket_used()
    {
        var p = await server.NewPlayer();
        var signup = p.Login["league_signup"]!["leagues"]!.AsArray();
        var entry = Assert.Single(signup)!;
        Assert.Equal(Kelvaro.Server.World.WorldSeeder.WelcomeLeague, entry["league_id"]!.GetValue<string>());
        Assert.True(entry["active"]!.GetValue<bool>());
        var league = p.Login["leagues_special"]!.AsArray().First(l => l!["id"]!.GetValue<string>() == Kelvaro.Server.World.WorldSeeder.WelcomeLeague)!;
        Assert.Equal(0, league["ticket_user"]!.GetValue<int>());
        Assert.Contains("1000", league["text"]!.GetValue<string>());
        // Every button kind is seeded: on the login notices and on the leagues' own.
        var kinds = p.Login["message_home"]!.AsArray().Concat(p.Login["leagues_special"]!.AsArray())
            .SelectMany(n => n!["buttons"]!.AsArray()).Select(b => b!["kind"]!.GetValue<string>()).ToHashSet();
        // Superset takes the required kinds first and lets the seed contain others, so adding a
        // button kind does not break the test.
        Assert.Superset(new HashSet<string> { "web", "inGameBtn", "GamePlayLeague" }, kinds);
        var web = p.Login["message_home"]!.AsArray().SelectMany(n => n!["buttons"]!.AsArray()).First(b => b!["kind"]!.GetValue<string>() == "web")!;
        // The slash after BaseUrl matters: without it, an address on a port that merely begins
        // with the same digits would pass too.
        Assert.StartsWith(server.Host.BaseUrl + "/", web["url"]!.GetValue<string>());
    }
}

public class RestartTests
{
    [Fact]
    public async Task A_second_start_on_the_same_data_keeps_the_world_and_the_accounts()
    {
        var server = new TestServer();
        await server.InitializeAsync();
        try
        {
            var p = await server.NewPlayer();
            var users = server.Sql(s => s.Long("SELECT COUNT(*) FROM users"));
            // The first host is shut down before the second start, so both never hold the same
            // data directory at once.
            await server.Host.DisposeAsync();
            var again = await server.Start();
            // Read through again.Context, because server.Host is still the disposed host. Seeding
            // the world twice or losing accounts would change the count.
            Assert.Equal(users, again.Context.Db.Read(s => s.Long("SELECT COUNT(*) FROM users")));
            Assert.Equal(Kelvaro.Server.Store.Migrations.Steps.Count, again.Context.Db.Read(s => s.Long("SELECT MAX(version) FROM schema_version")));
            // Hands the running host to the TestServer before it is used again for the login. The
            // old password working shows that the account itself survived, not just the number of
            // rows.
            server.Host = again;
            Assert.True((await server.Login(p.Username, p.Password)).Result);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
