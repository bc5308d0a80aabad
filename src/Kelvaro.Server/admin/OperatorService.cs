using System.Globalization;
using System.Text.Json.Nodes;
using Kelvaro.Server.Content;
using Kelvaro.Server.Social;
using Kelvaro.Server.Store;
using Kelvaro.Wire.Messages;

namespace Kelvaro.Server.Admin;

/// <summary>A request of the operator that cannot be carried out, with the reason in words.</summary>
public sealed class OperatorException(string message) : Exception(message);

/// <summary>A special league as the operator describes it; texts as typed, checked by <see cref="OperatorService.AddLeague"/>.</summary>
public sealed record LeagueDraft
{
    public required string Id { get; init; }
    public required string Name { get; init; }
    public string? Kind { get; init; }
    public string? Group { get; init; }
    public string? GroupName { get; init; }
    /// <summary>Stage numbers the league is played on; empty for every stage.</summary>
    public IReadOnlyList<int> Stages { get; init; } = [];
    /// <summary>Characters allowed; empty for any.</summary>
    public IReadOnlyList<string> Characters { get; init; } = [];
    public int Tickets { get; init; } = 5;
    /// <summary>"now", "+90m", "+3h", "+2d" or an ISO 8601 date-time (UTC when no offset is given).</summary>
    public string Start { get; init; } = "now";
    public required string End { get; init; }
    /// <summary>Coins of place 1, 2, ….</summary>
    public IReadOnlyList<int> Prizes { get; init; } = [];
    public required string Text { get; init; }
    /// <summary>A picture name of the server ("league_spring" → /server/notices/league_spring.png).</summary>
    public string? Image { get; init; }
    public int? SearchSeconds { get; init; }
    public string? UserNameView { get; init; }
    public IReadOnlyList<string> AdsDisable { get; init; } = [];
    /// <summary>Whether sign-ups wait for the operator's activation.</summary>
    public bool ApproveSignups { get; init; }
}

/// <summary>A notice as the operator describes it.</summary>
public sealed record NoticeDraft
{
    public string? Id { get; init; }
    public required string Text { get; init; }
    public string? Image { get; init; }
    /// <summary>Button descriptions "kind|text|…" (see <see cref="OperatorService.ParseButton"/>), in order.</summary>
    public IReadOnlyList<string> Buttons { get; init; } = [];
    /// <summary>When the notice stops being offered (and what its countdown counts to); null for never.</summary>
    public string? End { get; init; }
    public int? Sort { get; init; }
}

/// <summary>One special league with its sign-ups, for the operator's list.</summary>
public sealed record LeagueStanding(SpecialLeague League, string State, int SignedUp, int Active, int TicketsUsed,
    IReadOnlyList<(string Username, int Point, int Matches, int Prize)> Places);

/// <summary>
/// The operator's hand on the world: special leagues (list, add, end, activate sign-ups) and
/// notices (list, add, withdraw), straight on the store of a data folder. It works whether the
/// server is running or not: the server reads leagues and notices from the store at each login,
/// and the store serialises writers of both processes.
/// </summary>
public sealed class OperatorService
{
    private static readonly string[] AdsKinds = ["coin", "xp", "point"];
    private static readonly string[] ButtonKinds = [NoticeButton.KindWeb, NoticeButton.KindInGame, NoticeButton.KindLeaguePlay];

    private readonly Db _db;
    private readonly TimeProvider _clock;

    private OperatorService(Db db, TimeProvider clock)
    {
        _db = db;
        _clock = clock;
    }

    public string DatabasePath => _db.Path;

    private long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The store of a server's data folder, or the PostgreSQL store of <paramref name="postgres"/>. A folder given to "play --data-dir" is accepted too
    /// (its embedded server keeps its store in data/server). Refuses a folder with no store rather
    /// than making an empty world there.
    /// </summary>
    public static OperatorService Open(string dataDir, TimeProvider? clock = null, string? postgres = null)
    {
        if (postgres is not null)
        {
            var shared = Db.Postgres(postgres);
            Migrations.Apply(shared);
            return new OperatorService(shared, clock ?? TimeProvider.System);
        }
        var candidates = new[] { dataDir, Path.Combine(dataDir, "data", "server") };
        var folder = candidates.FirstOrDefault(d => File.Exists(Path.Combine(d, GameServer.DatabaseFile)))
            ?? throw new OperatorException($"no game server store ({GameServer.DatabaseFile}) in \"{dataDir}\"; start the server on it once first");
        var db = new Db(Path.Combine(folder, GameServer.DatabaseFile));
        Migrations.Apply(db);
        return new OperatorService(db, clock ?? TimeProvider.System);
    }

    // ---- special leagues ----

    /// <summary>Every league with its sign-ups and standings (leagues that have ended are paid their prizes first).</summary>
    public IReadOnlyList<LeagueStanding> Leagues() => _db.Write(s =>
    {
        var now = NowMs;
        LeagueService.PayEndedLeagues(s, now);
        return LeagueStore.All(s).Select(l =>
        {
            var counts = LeagueStore.SignupCounts(s, l.Id);
            var state = now < l.StartsAt ? "upcoming" : now < l.EndsAt ? "running" : "ended";
            var places = LeagueStore.Standings(s, l.Id).Select(p => (p.Username, p.Point, p.Matches, p.Prize)).ToList();
            return new LeagueStanding(l, state, counts.Item1, counts.Item2, counts.Item3, places);
        }).ToList();
    });

    public SpecialLeague AddLeague(LeagueDraft d)
    {
        var now = NowMs;
        var id = Name(d.Id, "league id");
        var name = Required(d.Name, "name");
        var start = ParseTime(d.Start, now, "start");
        var end = ParseTime(d.End, now, "end");
        if (end <= start)
            throw new OperatorException("the end must come after the start");
        if (end <= now)
            throw new OperatorException("the end is already past");
        if (d.Tickets < 1)
            throw new OperatorException("a league needs at least one ticket");
        foreach (var stage in d.Stages)
            if (!Catalog.Stages.Any(x => x.Index == stage))
                throw new OperatorException($"there is no stage {stage} (stages are {string.Join(", ", Catalog.Stages.Select(x => x.Index))})");
        foreach (var c in d.Characters)
            if (Catalog.Character(c) is null)
                throw new OperatorException($"there is no character \"{c}\" (characters are {string.Join(", ", Catalog.Characters.Select(x => x.Name))})");
        foreach (var a in d.AdsDisable)
            if (!AdsKinds.Contains(a))
                throw new OperatorException($"\"{a}\" is no video offer (they are {string.Join(", ", AdsKinds)})");
        if (d.Prizes.Any(p => p < 0))
            throw new OperatorException("a prize cannot be negative");
        if (d.SearchSeconds is < 1 or > 600)
            throw new OperatorException("the search time is from 1 to 600 seconds");
        var league = new SpecialLeague(id, name, Optional(d.Kind), Optional(d.Group), Optional(d.GroupName), start, end, d.Tickets,
            new JsonArray(d.Stages.Distinct().Order().Select(x => (JsonNode)x).ToArray()),
            new JsonArray(d.Characters.Distinct().Select(x => (JsonNode)x).ToArray()),
            new JsonArray(d.AdsDisable.Distinct().Select(x => (JsonNode)x).ToArray()),
            d.SearchSeconds * 1000, Optional(d.UserNameView), Required(d.Text, "text"), ImagePath(d.Image ?? "league"),
            !d.ApproveSignups, CoinReward.List(d.Prizes));
        _db.Write(s =>
        {
            if (LeagueStore.Find(s, id) is not null)
                throw new OperatorException($"a league \"{id}\" exists already");
            LeagueStore.Insert(s, league);
        });
        return league;
    }

    /// <summary>Ends a league now (it leaves the next login replies) and pays its prizes by its standings; false when it had ended already.</summary>
    public bool EndLeague(string id)
    {
        var now = NowMs;
        return _db.Write(s =>
        {
            var league = LeagueStore.Find(s, id) ?? throw new OperatorException($"there is no league \"{id}\"");
            if (league.EndsAt <= now)
                return false;
            // A league that has not started yet ends before it starts.
            LeagueStore.EndAt(s, id, now);
            LeagueService.PayEndedLeagues(s, now);
            return true;
        });
    }

    /// <summary>Activates the league's waiting sign-ups (of one player when a username is given); the number activated.</summary>
    public int ActivateSignups(string leagueId, string? username = null) => _db.Write(s =>
    {
        if (LeagueStore.Find(s, leagueId) is null)
            throw new OperatorException($"there is no league \"{leagueId}\"");
        if (username is null)
            return LeagueStore.Activate(s, leagueId);
        var user = UserStore.ByUsername(s, username)?.Id
            ?? throw new OperatorException($"there is no player \"{username}\"");
        if (!LeagueStore.IsSignedUp(s, leagueId, user))
            throw new OperatorException($"\"{username}\" has not signed up to \"{leagueId}\"");
        return LeagueStore.Activate(s, leagueId, user);
    });

    // ---- notices ----

    public IReadOnlyList<(Notice Notice, bool Active)> Notices() => _db.Read(NoticeStore.All);

    public Notice AddNotice(NoticeDraft d)
    {
        var now = NowMs;
        var text = Required(d.Text, "text");
        var buttons = new JsonArray(d.Buttons.Select(b => (JsonNode)ParseButton(b)).ToArray());
        long? end = d.End is null ? null : ParseTime(d.End, now, "end");
        if (end <= now)
            throw new OperatorException("the end is already past");
        return _db.Write(s =>
        {
            var id = d.Id is null ? FreeNoticeId(s) : Name(d.Id, "notice id");
            if (NoticeStore.Exists(s, id))
                throw new OperatorException($"a notice \"{id}\" exists already");
            var sort = d.Sort ?? NoticeStore.NextSort(s);
            var notice = new Notice(id, text, d.Image is null ? null : ImagePath(d.Image), buttons, end, sort);
            NoticeStore.Insert(s, notice);
            return notice;
        });
    }

    /// <summary>Stops offering a notice; false when it was withdrawn already.</summary>
    public bool WithdrawNotice(string id) => _db.Write(s =>
    {
        if (!NoticeStore.Exists(s, id))
            throw new OperatorException($"there is no notice \"{id}\"");
        return NoticeStore.Withdraw(s, id);
    });

    private static string FreeNoticeId(DbSession s)
    {
        for (var n = 1; ; n++)
            if (!NoticeStore.Exists(s, "notice" + n))
                return "notice" + n;
    }

    // ---- reading what the operator typed ----

    /// <summary>
    /// A notice button from "kind|text|…": "web|TEXT|URL" or "web|TEXT|URL|close" (an http(s) address,
    /// or a path of this server such as "/site"), "inGameBtn|TEXT|NAME" (a hub button's name),
    /// "GamePlayLeague|TEXT" (play the league whose notice it is).
    /// </summary>
    public static JsonObject ParseButton(string spec)
    {
        var parts = spec.Split('|');
        var kind = parts[0].Trim();
        if (!ButtonKinds.Contains(kind))
            throw new OperatorException($"button \"{spec}\": the kind is one of {string.Join(", ", ButtonKinds)}");
        if (parts.Length < 2 || parts[1].Trim().Length == 0)
            throw new OperatorException($"button \"{spec}\": it needs a text (\"{kind}|TEXT…\")");
        var button = new NoticeButton { Kind = kind, Text = parts[1].Trim() };
        switch (kind)
        {
            case NoticeButton.KindWeb:
                if (parts.Length is < 3 or > 4)
                    throw new OperatorException($"button \"{spec}\": a web button is \"web|TEXT|URL\" or \"web|TEXT|URL|close\"");
                var url = parts[2].Trim();
                var onServer = url.StartsWith('/') && !url.StartsWith("//", StringComparison.Ordinal);
                if (!onServer && !(Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)))
                    throw new OperatorException($"button \"{spec}\": the address must be http(s) or a path of this server");
                button = button with { Url = url };
                if (parts.Length == 4)
                {
                    if (parts[3].Trim() != "close")
                        throw new OperatorException($"button \"{spec}\": the fourth part can only be \"close\"");
                    button = button with { Close = true };
                }
                break;
            case NoticeButton.KindInGame:
                if (parts.Length != 3 || !IsName(parts[2].Trim()))
                    throw new OperatorException($"button \"{spec}\": a hub button is \"inGameBtn|TEXT|NAME\" with a name of letters, digits and _");
                button = button with { Name = parts[2].Trim() };
                break;
            default:
                if (parts.Length != 2)
                    throw new OperatorException($"button \"{spec}\": a league-play button is \"GamePlayLeague|TEXT\"");
                break;
        }
        return button.ToObject();
    }

    /// <summary>A moment in Unix milliseconds: "now", "+N" with m, h or d, or an ISO 8601 date-time (UTC unless it says otherwise).</summary>
    public static long ParseTime(string text, long nowMs, string what)
    {
        var t = text.Trim();
        if (t == "now")
            return nowMs;
        if (t.Length >= 3 && t[0] == '+' && long.TryParse(t[1..^1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 100_000)
        {
            var unit = t[^1] switch { 'm' => 60_000L, 'h' => 3_600_000L, 'd' => 86_400_000L, _ => 0L };
            if (unit > 0)
                return nowMs + n * unit;
        }
        if (DateTimeOffset.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var at))
            return at.ToUnixTimeMilliseconds();
        throw new OperatorException($"the {what} \"{text}\" is no time: give \"now\", \"+90m\", \"+3h\", \"+2d\" or a date such as 2027-01-05T18:00Z");
    }

    private static bool IsName(string s) => s.Length is >= 1 and <= 40 && s.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-');

    private static string Name(string text, string what)
    {
        var t = text.Trim();
        return IsName(t) ? t : throw new OperatorException($"the {what} \"{text}\" must be 1 to 40 letters, digits, _ or -");
    }

    private static string ImagePath(string name)
    {
        var t = name.Trim();
        if (t.Length == 0 || t.Length > 64 || !t.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '-'))
            throw new OperatorException($"the picture \"{name}\" must be a picture name of lower-case letters, digits, _ or - (drawn at /server/notices/NAME.png)");
        return Catalog.NoticeImagePath(t);
    }

    private static string Required(string? text, string what)
    {
        var t = text?.Trim();
        return string.IsNullOrEmpty(t) ? throw new OperatorException($"the {what} cannot be empty") : t;
    }

    private static string? Optional(string? text) => string.IsNullOrWhiteSpace(text) ? null : text.Trim();
}
