using System.Text.Json.Nodes;
using Kelvaro.Server.Store;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Social;

public sealed record SpecialLeague(
    string Id, string Name, string? Kind, string? Group, string? GroupName, long StartsAt, long EndsAt, int Ticket,
    JsonArray LevelGamesIndex, JsonArray Characters, JsonArray AdsDisable, int? ClientSearchTime, string? UserNameView,
    string Text, string Image, bool SignupActive = true, JsonArray? Prizes = null)
{
    /// <summary>Coins for place 1, 2, … ({"coin": n} each); empty for none.</summary>
    public JsonArray PrizeList => Prizes ?? [];
}

/// <summary>
/// Special leagues: time-boxed competitions with tickets, open stages and allowed characters.
/// A player signs up on the league's web page; the sign-up shows in the next login reply.
/// </summary>
public sealed class LeagueService
{
    private readonly ServerContext _ctx;

    public LeagueService(ServerContext ctx) => _ctx = ctx;

    private static SpecialLeague Map(System.Data.Common.DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3),
        r.IsDBNull(4) ? null : r.GetString(4), r.GetInt64(5), r.GetInt64(6), r.GetInt32(7),
        WireJson.Parse(r.GetString(8)) as JsonArray ?? [], WireJson.Parse(r.GetString(9)) as JsonArray ?? [],
        WireJson.Parse(r.GetString(10)) as JsonArray ?? [], r.IsDBNull(11) ? null : r.GetInt32(11), r.IsDBNull(12) ? null : r.GetString(12),
        r.GetString(13), r.GetString(14), r.GetInt64(15) != 0, WireJson.Parse(r.GetString(16)) as JsonArray ?? []);

    private const string Columns = "id, name, kind, grp, group_name, starts_at, ends_at, ticket, level_games_index, characters, ads_disable, client_search_time, user_name_view, text, image, signup_active, prizes";

    public static void Insert(DbSession s, SpecialLeague l) => s.Exec($"INSERT INTO special_leagues ({Columns}) VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12, $13, $14, $15, $16, $17)",
        l.Id, l.Name, l.Kind, l.Group, l.GroupName, l.StartsAt, l.EndsAt, l.Ticket, WireJson.Print(l.LevelGamesIndex), WireJson.Print(l.Characters),
        WireJson.Print(l.AdsDisable), l.ClientSearchTime, l.UserNameView, l.Text, l.Image, l.SignupActive ? 1 : 0, WireJson.Print(l.PrizeList));

    /// <summary>Every league, ended ones too, in start order.</summary>
    public static List<SpecialLeague> All(DbSession s) => s.Query($"SELECT {Columns} FROM special_leagues ORDER BY starts_at, id", Map);

    public static SpecialLeague? Find(DbSession s, string id) => s.One($"SELECT {Columns} FROM special_leagues WHERE id = $1", Map, id);

    /// <summary>The league's text as the player reads it: its own words, then one line per prize.</summary>
    public static string TextWithPrizes(SpecialLeague l)
    {
        var lines = new List<string> { l.Text };
        for (var i = 0; i < l.PrizeList.Count; i++)
            if (l.PrizeList[i]?["coin"] is JsonValue v && v.TryGetValue<int>(out var coin) && coin > 0)
                lines.Add("جایزه نفر " + (i + 1) + ": " + coin + " سکه");
        return string.Join("\n", lines);
    }

    /// <summary>Leagues that have not ended, in start order.</summary>
    public IReadOnlyList<SpecialLeague> Current() => _ctx.Db.Read(s => s.Query($"SELECT {Columns} FROM special_leagues WHERE ends_at > $1 ORDER BY starts_at, id", Map, _ctx.NowMs));

    public SpecialLeague? Find(string id) => _ctx.Db.Read(s => Find(s, id));

    public IReadOnlyList<SpecialLeague> InGroup(string group) => Current().Where(l => l.Group == group).ToList();

    /// <summary>The "leagues_special" array of the login reply.</summary>
    public JsonArray LoginLeagues(string userId, string baseUrl)
    {
        var now = _ctx.NowMs;
        // Leagues that have ended are paid here (at anyone's login) if the operator has not ended them by hand.
        _ctx.Db.Write(s => PayEndedLeagues(s, now));
        var used = _ctx.Db.Read(s => s.Query("SELECT league_id, tickets_used FROM league_signups WHERE user_id = $1", r => (r.GetString(0), r.GetInt32(1)), userId))
            .ToDictionary(x => x.Item1, x => x.Item2);
        var list = new JsonArray();
        foreach (var l in Current())
        {
            var obj = new JsonObject { ["id"] = l.Id, ["name"] = l.Name };
            // Optional texts are left out rather than sent as null.
            if (l.Kind is not null) obj["kind"] = l.Kind;
            if (l.Group is not null) obj["group"] = l.Group;
            if (l.GroupName is not null) obj["group_name"] = l.GroupName;
            foreach (var (key, value) in new (string, JsonNode?)[]
            {
                ("ads_disable", l.AdsDisable.DeepClone()),
                ("time", now < l.StartsAt ? -((l.StartsAt - now + 999) / 1000) : (l.EndsAt - now) / 1000),
                ("level_games_index", l.LevelGamesIndex.DeepClone()),
                ("ticket", l.Ticket),
                ("ticket_user", used.GetValueOrDefault(l.Id)),
                ("characters", l.Characters.DeepClone()),
                ("text", TextWithPrizes(l)),
                ("image_url", baseUrl + l.Image),
                ("buttons", new JsonArray(new JsonObject { ["kind"] = "GamePlayLeague", ["text"] = "شروع مسابقه" })),
            })
                obj[key] = value;
            if (l.ClientSearchTime is { } t) obj["client_search_time"] = t;
            if (l.UserNameView is { } v) obj["user_name_view"] = v;
            list.Add(obj);
        }
        return list;
    }

    /// <summary>The "league_signup" object of the login reply, or null when the player has signed up nowhere.</summary>
    public JsonObject? LoginSignup(string userId) => _ctx.Db.Read(s =>
    {
        var rows = s.Query("SELECT league_id, name, family, active FROM league_signups WHERE user_id = $1 ORDER BY created_at",
            r => (League: r.GetString(0), Name: r.GetString(1), Family: r.GetString(2), Active: r.GetInt64(3) != 0), userId);
        if (rows.Count == 0)
            return null;
        return new JsonObject
        {
            ["name"] = rows[^1].Name,
            ["family"] = rows[^1].Family,
            ["leagues"] = new JsonArray(rows.Select(r => (JsonNode)new JsonObject { ["league_id"] = r.League, ["active"] = r.Active }).ToArray()),
        };
    });

    /// <summary>
    /// Signs a player up to a league that has not ended; false when there is no such league, or,
    /// for a sign-up through a group's form (<paramref name="group"/> given), when the league is not
    /// one of that group's. The sign-up is active at once unless the league waits for the operator
    /// to activate its sign-ups; signing up again keeps the activation.
    /// </summary>
    public bool SignUp(string userId, string leagueId, string name, string family, string? group = null) => _ctx.Db.Write(s =>
    {
        var league = Find(s, leagueId);
        if (league is null || league.EndsAt <= _ctx.NowMs)
            return false;
        if (group is not null && league.Group != group)
            return false;
        s.Exec("""
            INSERT INTO league_signups (user_id, league_id, name, family, active, created_at) VALUES ($1, $2, $3, $4, $5, $6)
            ON CONFLICT (user_id, league_id) DO UPDATE SET name = excluded.name, family = excluded.family
            """, userId, leagueId, name, family, league.SignupActive ? 1 : 0, _ctx.NowMs);
        return true;
    });

    /// <summary>A league match's score for a signed-up player (a bot or an outsider is not in the standings).</summary>
    public static void Score(DbSession s, string leagueId, string userId, int point, int xp) => s.Exec("""
        INSERT INTO special_league_scores (league_id, user_id, point, xp, matches)
        SELECT $1, $2, MAX(0, $3), MAX(0, $4), 1 FROM league_signups WHERE league_id = $1 AND user_id = $2
        ON CONFLICT (league_id, user_id) DO UPDATE SET point = point + excluded.point, xp = xp + excluded.xp, matches = matches + 1
        """, leagueId, userId, point, xp);

    /// <summary>A league's standings, first place first: (user id, username, point, xp, matches, prize paid).</summary>
    public static List<(string UserId, string Username, int Point, int Xp, int Matches, int Prize)> Standings(DbSession s, string leagueId) => s.Query("""
        SELECT sc.user_id, u.username, sc.point, sc.xp, sc.matches, sc.prize_coin FROM special_league_scores sc JOIN users u ON u.id = sc.user_id
        WHERE sc.league_id = $1 ORDER BY sc.point DESC, sc.xp DESC, sc.user_id
        """, r => (r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5)), leagueId);

    /// <summary>
    /// Pays the prizes of every league that has ended and not been paid: place 1, 2, … of its
    /// standings get the coins of its prize list. Each league is paid once.
    /// </summary>
    public static void PayEndedLeagues(DbSession s, long now)
    {
        var ended = s.Query("SELECT id, prizes FROM special_leagues WHERE ends_at <= $1 AND prizes_paid = 0", r => (r.GetString(0), r.GetString(1)), now);
        foreach (var (id, prizesJson) in ended)
        {
            var prizes = WireJson.Parse(prizesJson) as JsonArray ?? [];
            var places = Standings(s, id);
            for (var i = 0; i < places.Count && i < prizes.Count; i++)
            {
                if (prizes[i]?["coin"] is not JsonValue v || !v.TryGetValue<int>(out var coin) || coin <= 0)
                    continue;
                CoinLedger.Credit(s, places[i].UserId, coin, CoinReason.LeaguePrize, id, now);
                s.Exec("UPDATE special_league_scores SET prize_coin = $3 WHERE league_id = $1 AND user_id = $2", id, places[i].UserId, coin);
            }
            s.Exec("UPDATE special_leagues SET prizes_paid = 1 WHERE id = $1", id);
        }
    }

    /// <summary>Spends one ticket of a running league for a signed-up, active player; false when none is left.</summary>
    public bool UseTicket(string userId, string leagueId) => _ctx.Db.Write(s => s.Exec("""
        UPDATE league_signups SET tickets_used = tickets_used + 1
        WHERE user_id = $1 AND league_id = $2 AND active = 1
          AND tickets_used < (SELECT ticket FROM special_leagues WHERE id = $2 AND starts_at <= $3 AND ends_at > $3)
        """, userId, leagueId, _ctx.NowMs) == 1);
}
