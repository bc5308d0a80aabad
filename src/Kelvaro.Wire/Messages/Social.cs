using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Wire.Messages;

/// <summary>
/// The public face of a player: identity and look. Most replies name the id "_id"; the request
/// list names it "id" (<see cref="ReadShortId"/>, <see cref="ToJsonShortId"/>).
/// </summary>
public sealed record PublicPlayer(string Id, string Username, int Level, string Character, JsonNode? ItemsSelect) : IWireMessage<PublicPlayer>
{
    private const string IdField = "_id";
    private const string ShortIdField = "id";

    public static PublicPlayer Read(RequestFields fields) => Read(fields, IdField);

    public static PublicPlayer ReadShortId(RequestFields f) => Read(f, ShortIdField);

    private static PublicPlayer Read(RequestFields f, string idField) => new(
        JsonRead.Str(f[idField]) ?? "", JsonRead.Str(f["username"]) ?? "", JsonRead.Int(f["level"]) ?? 0,
        JsonRead.Str(f["character"]) ?? "", f["items_select"]?.DeepClone());

    public JsonNode ToJson() => ToJson(IdField);

    public JsonObject ToJsonShortId() => ToJson(ShortIdField);

    private JsonObject ToJson(string idField) => new()
    {
        [idField] = Id,
        ["username"] = Username,
        ["level"] = Level,
        ["character"] = Character,
        ["items_select"] = ItemsSelect?.DeepClone(),
    };
}

/// <summary>"/friends/search": a player by user name.</summary>
public sealed record FriendsSearchRequest(string? User) : IWireMessage<FriendsSearchRequest>
{
    public static FriendsSearchRequest Read(RequestFields fields) => new(fields.String("user"));
    public JsonNode ToJson() => new JsonObject { ["user"] = User };
}

/// <summary>The reply of "/friends/search": the player found and how the asker stands with them.</summary>
public sealed record FriendsSearchReply : IWireMessage<FriendsSearchReply>
{
    /// <summary>The friendship or block record between the two; "" for none.</summary>
    public string RequestId { get; init; } = "";
    public PublicPlayer? Player { get; init; }
    public bool Request { get; init; }
    public bool Friend { get; init; }
    public bool Block { get; init; }

    public static FriendsSearchReply Read(RequestFields fields) => new()
    {
        RequestId = JsonRead.Str(fields["request_id"]) ?? "",
        Player = PublicPlayer.Read(fields),
        Request = JsonRead.Bool(fields["request"]) ?? false,
        Friend = JsonRead.Bool(fields["friend"]) ?? false,
        Block = JsonRead.Bool(fields["block"]) ?? false,
    };

    public JsonNode ToJson()
    {
        var o = new JsonObject { ["request_id"] = RequestId };
        if (Player is not null)
            foreach (var (key, value) in (JsonObject)Player.ToJson())
                o[key] = value?.DeepClone();
        o["request"] = Request;
        o["friend"] = Friend;
        o["block"] = Block;
        return o;
    }
}

/// <summary>One friend of "/friends/list": the friendship record and the friend.</summary>
public sealed record FriendEntry(string RequestId, PublicPlayer? Friend) : IWireMessage<FriendEntry>
{
    public static FriendEntry Read(RequestFields fields) =>
        new(JsonRead.Str(fields["request_id"]) ?? "", fields["friend"] is JsonObject p ? WireMessage.Read<PublicPlayer>(p) : null);

    public JsonNode ToJson() => new JsonObject { ["request_id"] = RequestId, ["friend"] = Friend?.ToJson() };
}

/// <summary>A reply whose "data" is an array of messages (the friend and request lists).</summary>
public sealed record ListReply<T>(IReadOnlyList<T> Items) : IWireMessage<ListReply<T>> where T : IWireMessage<T>
{
    public static ListReply<T> Read(RequestFields fields) => new(WireMessage.List<T>(fields.Root));
    public JsonNode ToJson() => WireMessage.Array(Items.Cast<IWireMessage>());
}

/// <summary>"/friends/request-list": one page of the received requests and the player's blocks.</summary>
public sealed record FriendsRequestListRequest(string? Kind, long? Skip) : IWireMessage<FriendsRequestListRequest>
{
    /// <summary>The kind the friends panel asks for.</summary>
    public const string Received = "recive";
    /// <summary>The kind the hub's request control asks for.</summary>
    public const string Friends = "friend";

    public static FriendsRequestListRequest Read(RequestFields fields) => new(fields.String("kind"), fields.Long("skip"));
    public JsonNode ToJson() => new JsonObject { ["kind"] = Kind, ["skip"] = Skip };
}

/// <summary>One record of "/friends/request-list": an open friend request to the player, or a block the player made.</summary>
public sealed record FriendRequestRecord : IWireMessage<FriendRequestRecord>
{
    public const string StatusPending = "pending";
    public const string StatusAccepted = "accepted";
    public const string StatusBlocked = "blocked";

    public string Id { get; init; } = "";
    /// <summary>1 for a block, 0 for a friend request.</summary>
    public int Code { get; init; }
    /// <summary>The other party (the server sends one); entries without an id or a name are left out.</summary>
    public IReadOnlyList<PublicPlayer> Friend { get; init; } = [];
    /// <summary>ISO 8601, UTC.</summary>
    public string? DateRequest { get; init; }
    /// <summary>ISO 8601, UTC; null when not answered (sent as null).</summary>
    public string? DateResponse { get; init; }
    public bool Block { get; init; }
    public string Status { get; init; } = "";

    public static FriendRequestRecord Read(RequestFields fields) => new()
    {
        Id = JsonRead.Str(fields["_id"]) ?? "",
        Code = JsonRead.Int(fields["code"]) ?? 0,
        Friend = fields["friend"] is JsonArray people
            ? people.OfType<JsonObject>().Select(p => PublicPlayer.ReadShortId(new RequestFields(p)))
                .Where(p => p.Id != "" && p.Username != "").ToList()
            : [],
        DateRequest = JsonRead.Str(fields["date_request"]),
        DateResponse = JsonRead.Str(fields["date_response"]),
        Block = JsonRead.Bool(fields["block"]) ?? false,
        Status = JsonRead.Str(fields["status"]) ?? "",
    };

    public JsonNode ToJson() => new JsonObject
    {
        ["_id"] = Id,
        ["code"] = Code,
        ["friend"] = new JsonArray(Friend.Select(p => (JsonNode)p.ToJsonShortId()).ToArray()),
        ["date_request"] = DateRequest,
        ["date_response"] = DateResponse,
        ["block"] = Block,
        ["status"] = Status,
    };
}

/// <summary>"/friends/request-send": ask a player (by id) to be friends.</summary>
public sealed record FriendsRequestSendRequest(string? UserId) : IWireMessage<FriendsRequestSendRequest>
{
    public static FriendsRequestSendRequest Read(RequestFields fields) => new(fields.String("user_id"));
    public JsonNode ToJson() => new JsonObject { ["user_id"] = UserId };
}

/// <summary>The reply of "/friends/request-send": the record, and whether it made a friendship at once.</summary>
public sealed record FriendsRequestSendReply(string? RequestId, bool Friend) : IWireMessage<FriendsRequestSendReply>
{
    public static FriendsRequestSendReply Read(RequestFields fields) => new(JsonRead.Str(fields["request_id"]), JsonRead.Bool(fields["friend"]) ?? false);
    public JsonNode ToJson() => new JsonObject { ["request_id"] = RequestId, ["friend"] = Friend };
}

/// <summary>"/friends/request-management" (request and reply): an action on a friendship or block record.</summary>
public sealed record FriendsManagement(string? Id, string? Request) : IWireMessage<FriendsManagement>
{
    public const string Accept = "accept";
    public const string Reject = "reject";
    public const string BlockAction = "block";
    public const string Unblock = "unblock";
    public const string Cancel = "cancel";

    public static FriendsManagement Read(RequestFields fields) => new(fields.String("id"), fields.String("request"));
    public JsonNode ToJson() => new JsonObject { ["id"] = Id, ["request"] = Request };
}

/// <summary>"/users/profile": a player's statistics (the asker's own without a user id).</summary>
public sealed record ProfileRequest(string? UserId) : IWireMessage<ProfileRequest>
{
    public static ProfileRequest Read(RequestFields fields) => new(fields.String("user_id"));
    public JsonNode ToJson() => new JsonObject { ["user_id"] = UserId };
}

/// <summary>The reply of "/users/profile". Shares are fractions of 1; speed is answers per minute.</summary>
public sealed record ProfileReply : IWireMessage<ProfileReply>
{
    public string? Id { get; init; }
    public string Username { get; init; } = "";
    public int Level { get; init; }
    public double WinPercent { get; init; }
    public double Speed { get; init; }
    public double SpeedPercent { get; init; }
    public double Accuracy { get; init; }
    public long RankGlobal { get; init; }
    public long Games { get; init; }
    public string Character { get; init; } = "";
    public JsonNode? ItemsSelect { get; init; }
    /// <summary>The skill rating (Glicko-2), its deviation, and the rated matches behind it.</summary>
    public double Rating { get; init; }
    public double RatingDeviation { get; init; }
    public long RatedGames { get; init; }

    public static ProfileReply Read(RequestFields fields) => new()
    {
        Id = JsonRead.Str(fields["id"]),
        Username = JsonRead.Str(fields["username"]) ?? "",
        Level = JsonRead.Int(fields["level"]) ?? 0,
        WinPercent = JsonRead.Num(fields["win_percent"]) ?? 0,
        Speed = JsonRead.Num(fields["speed"]) ?? 0,
        SpeedPercent = JsonRead.Num(fields["speed_percent"]) ?? 0,
        Accuracy = JsonRead.Num(fields["accuracy"]) ?? 0,
        RankGlobal = JsonRead.Int(fields["rank_global"]) ?? 0,
        Games = (long)(JsonRead.Num(fields["games"]) ?? 0),
        Character = JsonRead.Str(fields["character"]) ?? "",
        ItemsSelect = fields["items_select"]?.DeepClone(),
        Rating = JsonRead.Num(fields["rating"]) ?? 0,
        RatingDeviation = JsonRead.Num(fields["rating_deviation"]) ?? 0,
        RatedGames = (long)(JsonRead.Num(fields["rated_games"]) ?? 0),
    };

    public JsonNode ToJson() => new JsonObject
    {
        ["id"] = Id,
        ["username"] = Username,
        ["level"] = Level,
        ["win_percent"] = WinPercent,
        ["speed"] = Speed,
        ["speed_percent"] = SpeedPercent,
        ["accuracy"] = Accuracy,
        ["rank_global"] = RankGlobal,
        ["games"] = Games,
        ["character"] = Character,
        ["items_select"] = ItemsSelect?.DeepClone(),
        ["rating"] = Math.Round(Rating, 1),
        ["rating_deviation"] = Math.Round(RatingDeviation, 1),
        ["rated_games"] = RatedGames,
    };
}

/// <summary>One row of the global ranking.</summary>
public sealed record RankingRow(int Level, string Username, long Point, long Xp) : IWireMessage<RankingRow>
{
    public static RankingRow Read(RequestFields fields) => new(
        JsonRead.Int(fields["level"]) ?? 0, JsonRead.Str(fields["username"]) ?? "", (long)(JsonRead.Num(fields["point"]) ?? 0), (long)(JsonRead.Num(fields["xp"]) ?? 0));

    public JsonNode ToJson() => new JsonObject { ["level"] = Level, ["username"] = Username, ["point"] = Point, ["xp"] = Xp };
}

/// <summary>The reply of "/ranking": the global ranking and the player's place.</summary>
public sealed record RankingReply(IReadOnlyList<RankingRow>? Ranking, long? UserRank) : IWireMessage<RankingReply>
{
    public static RankingReply Read(RequestFields fields) => new(WireMessage.ListOrNull<RankingRow>(fields["ranking"]), JsonRead.Int(fields["user_rank"]));

    public JsonNode ToJson() => new JsonObject
    {
        ["ranking"] = Ranking is null ? null : WireMessage.Array(Ranking),
        ["user_rank"] = UserRank,
    };
}

/// <summary>A coin reward ({"coin": n}); used by league places and results.</summary>
public sealed record CoinReward(int? Coin) : IWireMessage<CoinReward>
{
    public static CoinReward Read(RequestFields fields) => new(JsonRead.Int(fields["coin"]));
    public JsonNode ToJson() => new JsonObject { ["coin"] = Coin };

    /// <summary>The coins of a stored reward list's entry, or null.</summary>
    public static int? CoinOf(JsonNode? entry) => Inner.Field(entry, "coin") is JsonValue v && v.TryGetValue<int>(out var c) ? c : null;

    /// <summary>A reward list of coins per place.</summary>
    public static JsonArray List(IEnumerable<int> coins) => new(coins.Select(c => new CoinReward(c).ToJson()).ToArray());
}

/// <summary>One place of a ranking league's standings.</summary>
public sealed record LeaguePlace(int Level, string Username, long Point, long Xp) : IWireMessage<LeaguePlace>
{
    public static LeaguePlace Read(RequestFields fields) => new(
        JsonRead.Int(Inner.Field(fields["user"], "level")) ?? 0, JsonRead.Str(Inner.Field(fields["user"], "username")) ?? "",
        (long)(JsonRead.Num(fields["point"]) ?? 0), (long)(JsonRead.Num(fields["xp"]) ?? 0));

    public JsonNode ToJson() => new JsonObject
    {
        ["user"] = new JsonObject { ["level"] = Level, ["username"] = Username },
        ["point"] = Point,
        ["xp"] = Xp,
    };
}

/// <summary>One ranking league of "/ranking/leagues": its period, the time left, the player's place and the standings.</summary>
public sealed record RankingLeague : IWireMessage<RankingLeague>
{
    public string? Id { get; init; }
    public string? Name { get; init; }
    public bool? Active { get; init; }
    public int Period { get; init; }
    /// <summary>Rewards per place (an entry's "coin"); null when the league has none.</summary>
    public JsonArray? Rewards { get; init; }
    /// <summary>ISO 8601, UTC.</summary>
    public string? DateEnd { get; init; }
    /// <summary>Seconds left of the period; null when the reply has none.</summary>
    public double? RemainingTime { get; init; }
    /// <summary>The player's place (-1 without a score), points and experience.</summary>
    public int Rank { get; init; } = -1;
    public long Point { get; init; }
    public long Xp { get; init; }
    public IReadOnlyList<LeaguePlace> Users { get; init; } = [];

    public static RankingLeague Read(RequestFields fields)
    {
        var league = Inner.Field(fields["league"], "league");
        return new()
        {
            Id = JsonRead.Str(Inner.Field(league, "id")),
            Name = JsonRead.Str(Inner.Field(league, "name")),
            Active = JsonRead.Bool(Inner.Field(league, "active")),
            Period = JsonRead.Int(Inner.Field(league, "period")) ?? 0,
            Rewards = Inner.Field(league, "rewards") as JsonArray is { } r ? (JsonArray)r.DeepClone() : null,
            DateEnd = JsonRead.Str(Inner.Field(fields["league"], "date_end")),
            RemainingTime = JsonRead.Num(fields["remaining_time"]),
            Rank = JsonRead.Int(Inner.Field(fields["user"], "rank")) ?? -1,
            Point = (long)(JsonRead.Num(Inner.Field(fields["user"], "point")) ?? 0),
            Xp = (long)(JsonRead.Num(Inner.Field(fields["user"], "xp")) ?? 0),
            Users = WireMessage.List<LeaguePlace>(fields["users"]),
        };
    }

    /// <summary>The coins of place <paramref name="index"/> + 1, or null.</summary>
    public int? RewardCoin(int index) => Rewards is not null && index >= 0 && index < Rewards.Count ? JsonRead.Int(Inner.Field(Rewards[index], "coin")) : null;

    public JsonNode ToJson() => new JsonObject
    {
        ["league"] = new JsonObject
        {
            ["league"] = new JsonObject
            {
                ["id"] = Id,
                ["name"] = Name,
                ["active"] = Active,
                ["period"] = Period,
                ["rewards"] = Rewards?.DeepClone(),
            },
            ["date_end"] = DateEnd,
        },
        ["remaining_time"] = RemainingTime,
        ["user"] = new JsonObject { ["rank"] = Rank, ["point"] = Point, ["xp"] = Xp },
        ["users"] = WireMessage.Array(Users),
    };
}

/// <summary>A finished league period's result for the player, shown once.</summary>
public sealed record LeagueResult : IWireMessage<LeagueResult>
{
    public string? LeagueTitle { get; init; }
    public int LeaguePeriod { get; init; }
    public int UserRank { get; init; }
    public string? LeagueImage { get; init; }
    /// <summary>The reward paid; null for none.</summary>
    public CoinReward? Rewards { get; init; }
    /// <summary>"rewards" held fields (an empty object reads as no reward).</summary>
    public bool HasRewards { get; init; }

    public static LeagueResult Read(RequestFields fields) => new()
    {
        LeagueTitle = JsonRead.Str(fields["league_title"]),
        LeaguePeriod = JsonRead.Int(fields["league_period"]) ?? 0,
        UserRank = JsonRead.Int(fields["user_rank"]) ?? 0,
        LeagueImage = JsonRead.Str(fields["league_image"]),
        Rewards = fields["rewards"] is JsonObject r ? WireMessage.Read<CoinReward>(r) : null,
        HasRewards = fields["rewards"] is JsonObject { Count: > 0 },
    };

    public JsonNode ToJson() => new JsonObject
    {
        ["league_title"] = LeagueTitle,
        ["league_period"] = LeaguePeriod,
        ["user_rank"] = UserRank,
        ["league_image"] = LeagueImage,
        ["rewards"] = Rewards?.ToJson(),
    };
}

/// <summary>The reply of "/ranking/leagues": every ranking league, the global ranking, and results not yet shown.</summary>
public sealed record RankingLeaguesReply : IWireMessage<RankingLeaguesReply>
{
    /// <summary>Null when the reply has no list.</summary>
    public IReadOnlyList<RankingLeague>? Leagues { get; init; }
    public IReadOnlyList<RankingRow>? Ranking { get; init; }
    public long? UserRank { get; init; }
    /// <summary>Null (as sent) when there is none.</summary>
    public IReadOnlyList<LeagueResult>? UserLeaguesBefore { get; init; }

    public static RankingLeaguesReply Read(RequestFields fields) => new()
    {
        Leagues = WireMessage.ListOrNull<RankingLeague>(fields["leagues"]),
        Ranking = WireMessage.ListOrNull<RankingRow>(fields["ranking"]),
        UserRank = JsonRead.Int(fields["user_rank"]),
        UserLeaguesBefore = WireMessage.ListOrNull<LeagueResult>(fields["user_leagues_before"]),
    };

    public JsonNode ToJson() => new JsonObject
    {
        ["leagues"] = Leagues is null ? null : WireMessage.Array(Leagues),
        ["ranking"] = Ranking is null ? null : WireMessage.Array(Ranking),
        ["user_rank"] = UserRank,
        ["user_leagues_before"] = UserLeaguesBefore is null or { Count: 0 } ? null : WireMessage.Array(UserLeaguesBefore),
    };
}

/// <summary>A button of a notice or a league: a web page, a place in the game, or the league's match.</summary>
public sealed record NoticeButton : IWireMessage<NoticeButton>
{
    public const string KindWeb = "web";
    public const string KindInGame = "inGameBtn";
    public const string KindLeaguePlay = "GamePlayLeague";

    public string? Kind { get; init; }
    public string? Text { get; init; }
    /// <summary>The web page ("web").</summary>
    public string? Url { get; init; }
    /// <summary>The notice closes when the page opens ("web").</summary>
    public bool? Close { get; init; }
    /// <summary>The place in the game ("inGameBtn").</summary>
    public string? Name { get; init; }

    public static NoticeButton Read(RequestFields fields) => new()
    {
        Kind = JsonRead.Str(fields["kind"]),
        Text = JsonRead.Str(fields["text"]),
        Url = JsonRead.Str(fields["url"]),
        Close = JsonRead.Bool(fields["close"]),
        Name = JsonRead.Str(fields["name"]),
    };

    public JsonNode ToJson()
    {
        var o = new JsonObject { ["kind"] = Kind, ["text"] = Text };
        if (Url is not null) o["url"] = Url;
        if (Close is not null) o["close"] = Close;
        if (Name is not null) o["name"] = Name;
        return o;
    }
}

/// <summary>A notice of the login reply's "message_home".</summary>
public sealed record HomeNotice : IWireMessage<HomeNotice>
{
    public string Text { get; init; } = "";
    /// <summary>The picture's address; null for none.</summary>
    public string? Image { get; init; }
    /// <summary>Null when the notice has no list.</summary>
    public IReadOnlyList<NoticeButton>? Buttons { get; init; }
    /// <summary>Seconds of the countdown; null for none.</summary>
    public int? TimeEnd { get; init; }

    public static HomeNotice Read(RequestFields fields) => new()
    {
        Text = JsonRead.Str(fields["text"]) ?? "",
        Image = JsonRead.Str(fields["image"]),
        Buttons = WireMessage.ListOrNull<NoticeButton>(fields["buttons"]),
        TimeEnd = JsonRead.Int(fields["time_end"]),
    };

    public JsonNode ToJson()
    {
        var o = new JsonObject { ["text"] = Text };
        if (Image is not null) o["image"] = Image;
        o["buttons"] = Buttons is null ? null : WireMessage.Array(Buttons);
        if (TimeEnd is not null) o["time_end"] = TimeEnd;
        return o;
    }
}

/// <summary>A special league of the login reply's "leagues_special". A reader needs "id", "name" and "time".</summary>
public sealed record SpecialLeagueInfo : IWireMessage<SpecialLeagueInfo>
{
    public string? Id { get; init; }
    public string? Name { get; init; }
    public string? Kind { get; init; }
    public string? Group { get; init; }
    public string? GroupName { get; init; }
    public IReadOnlyList<string> AdsDisable { get; init; } = [];
    /// <summary>Negative: minus the seconds until the start; else the seconds of play left.</summary>
    public int? Time { get; init; }
    public IReadOnlyList<int> LevelGamesIndex { get; init; } = [];
    public int Ticket { get; init; }
    public int TicketUser { get; init; }
    public IReadOnlyList<string> Characters { get; init; } = [];
    public string Text { get; init; } = "";
    public string? ImageUrl { get; init; }
    public IReadOnlyList<NoticeButton>? Buttons { get; init; }
    /// <summary>Milliseconds of matchmaking wait; null for the normal one.</summary>
    public int? ClientSearchTime { get; init; }
    public string? UserNameView { get; init; }

    public static SpecialLeagueInfo Read(RequestFields fields) => new()
    {
        Id = JsonRead.Str(fields["id"]),
        Name = JsonRead.Str(fields["name"]),
        Kind = JsonRead.Str(fields["kind"]),
        Group = JsonRead.Str(fields["group"]),
        GroupName = JsonRead.Str(fields["group_name"]),
        AdsDisable = JsonRead.Strings(fields["ads_disable"]),
        Time = JsonRead.Int(fields["time"]),
        LevelGamesIndex = JsonRead.Ints(fields["level_games_index"]),
        Ticket = JsonRead.Int(fields["ticket"]) ?? 0,
        TicketUser = JsonRead.Int(fields["ticket_user"]) ?? 0,
        Characters = JsonRead.Strings(fields["characters"]),
        Text = JsonRead.Str(fields["text"]) ?? "",
        ImageUrl = JsonRead.Str(fields["image_url"]),
        Buttons = WireMessage.ListOrNull<NoticeButton>(fields["buttons"]),
        ClientSearchTime = JsonRead.Int(fields["client_search_time"]),
        UserNameView = JsonRead.Str(fields["user_name_view"]),
    };

    /// <summary>Optional texts are left out rather than sent as null.</summary>
    public JsonNode ToJson()
    {
        var o = new JsonObject { ["id"] = Id, ["name"] = Name };
        if (Kind is not null) o["kind"] = Kind;
        if (Group is not null) o["group"] = Group;
        if (GroupName is not null) o["group_name"] = GroupName;
        o["ads_disable"] = new JsonArray(AdsDisable.Select(a => (JsonNode)a).ToArray());
        o["time"] = Time;
        o["level_games_index"] = new JsonArray(LevelGamesIndex.Select(i => (JsonNode)i).ToArray());
        o["ticket"] = Ticket;
        o["ticket_user"] = TicketUser;
        o["characters"] = new JsonArray(Characters.Select(c => (JsonNode)c).ToArray());
        o["text"] = Text;
        o["image_url"] = ImageUrl;
        o["buttons"] = Buttons is null ? null : WireMessage.Array(Buttons);
        if (ClientSearchTime is { } t) o["client_search_time"] = t;
        if (UserNameView is { } v) o["user_name_view"] = v;
        return o;
    }
}

/// <summary>A league the player signed up to, and whether the sign-up is active.</summary>
public sealed record LeagueSignupEntry(string? LeagueId, bool? Active) : IWireMessage<LeagueSignupEntry>
{
    public static LeagueSignupEntry Read(RequestFields fields) => new(JsonRead.Str(fields["league_id"]), JsonRead.Bool(fields["active"]));
    public JsonNode ToJson() => new JsonObject { ["league_id"] = LeagueId, ["active"] = Active };
}

/// <summary>The login reply's "league_signup": the name given at the last sign-up and every league signed up to.</summary>
public sealed record LeagueSignup : IWireMessage<LeagueSignup>
{
    public string Name { get; init; } = "";
    public string Family { get; init; } = "";
    /// <summary>Null when the reply has no list.</summary>
    public IReadOnlyList<LeagueSignupEntry>? Leagues { get; init; }

    public static LeagueSignup Read(RequestFields fields) => new()
    {
        Name = JsonRead.Str(fields["name"]) ?? "",
        Family = JsonRead.Str(fields["family"]) ?? "",
        Leagues = WireMessage.ListOrNull<LeagueSignupEntry>(fields["leagues"]),
    };

    public JsonNode ToJson() => new JsonObject
    {
        ["name"] = Name,
        ["family"] = Family,
        ["leagues"] = Leagues is null ? null : WireMessage.Array(Leagues),
    };
}

/// <summary>Reads inside nested documents.</summary>
internal static class Inner
{
    /// <summary>A field of a node that is an object; null for any other node (an array, a value, none).</summary>
    public static JsonNode? Field(JsonNode? node, string name) => node is JsonObject o ? o[name] : null;
}
