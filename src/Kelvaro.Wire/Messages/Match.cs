using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Wire.Messages;

/// <summary>
/// The usual document of a match message: {"result", "data"}. The data is read as <typeparamref name="T"/>
/// when it is an object (absent otherwise); a refusal's data is a message of its own kind, so a sender
/// may put any message in <see cref="Sent"/>.
/// </summary>
public sealed record MatchReply<T> : IWireMessage<MatchReply<T>> where T : class, IWireMessage<T>
{
    public bool? Result { get; init; }
    public T? Data { get; init; }
    /// <summary>What a sender put in "data" when it is not a <typeparamref name="T"/> (a refusal).</summary>
    public IWireMessage? Sent { get; init; }

    public static MatchReply<T> Ok(T data) => new() { Result = true, Data = data };

    public static MatchReply<T> Refused(IWireMessage data) => new() { Result = false, Sent = data };

    public static MatchReply<T> Read(RequestFields f) => new()
    {
        Result = JsonRead.Bool(f["result"]),
        Data = f["data"] is JsonObject o ? T.Read(new RequestFields(o)) : null,
    };

    public JsonNode ToJson() => new JsonObject { ["result"] = Result, ["data"] = (Sent ?? Data)?.ToJson() };
}

/// <summary>Why a message of a player was refused ("move", "readQuestion"): nothing in the match changed.</summary>
public sealed record Refusal(string UserId, string Reason, int? QuestionId = null, int? Answer = null) : IWireMessage<Refusal>
{
    public static Refusal Read(RequestFields f) =>
        new(JsonRead.Str(f["user_id"]) ?? "", JsonRead.Str(f["reason"]) ?? "", JsonRead.Int(f["question_id"]), JsonRead.Int(f["answer"]));

    public JsonNode ToJson()
    {
        var o = new JsonObject { ["user_id"] = UserId, ["reason"] = Reason };
        if (QuestionId is { } q)
            o["question_id"] = q;
        if (Answer is { } a)
            o["answer"] = a;
        return o;
    }
}

/// <summary>Why a search was refused ("stage", "level", "coin", "request", "league", "tickets", …).</summary>
public sealed record SearchRefusal(string Reason) : IWireMessage<SearchRefusal>
{
    public static SearchRefusal Read(RequestFields f) => new(JsonRead.Str(f["reason"]) ?? "");
    public JsonNode ToJson() => new JsonObject { ["reason"] = Reason };
}

/// <summary>Why a power was refused, and which.</summary>
public sealed record PowerRefusal(string? Name, string Reason) : IWireMessage<PowerRefusal>
{
    public static PowerRefusal Read(RequestFields f) => new(JsonRead.Str(f["name"]), JsonRead.Str(f["reason"]) ?? "");
    public JsonNode ToJson() => new JsonObject { ["name"] = Name, ["reason"] = Reason };
}

/// <summary>A stage as the login reply lists it ("level_game"): what entering asks and what a win gives.</summary>
public sealed record StageRule(int Level, double Fee, int UserLevel, int WinCoin, int WinXp, int WinPoint) : IWireMessage<StageRule>
{
    public static StageRule Read(RequestFields f) => new(
        JsonRead.Int(f["level"]) ?? 0, JsonRead.Num(f["fee"]) ?? 0, JsonRead.Int(f["user_level"]) ?? 0,
        JsonRead.Int(f["win_coin"]) ?? 0, JsonRead.Int(f["win_xp"]) ?? 0, JsonRead.Int(f["win_point"]) ?? 0);

    /// <summary>A stage entry of the session's list (an entry that is not an object reads as a free stage open to all).</summary>
    public static StageRule Of(JsonNode? entry) => WireMessage.Read<StageRule>(entry);

    public JsonNode ToJson() => new JsonObject
    {
        ["level"] = Level, ["fee"] = (int)Fee, ["user_level"] = UserLevel, ["win_coin"] = WinCoin, ["win_xp"] = WinXp, ["win_point"] = WinPoint,
    };
}

/// <summary>The sealed "code" of a match connection's address: the session token and the stage.</summary>
public sealed record MatchEntry(string? Token, int? GameLevel) : IWireMessage<MatchEntry>
{
    public static MatchEntry Read(RequestFields f) => new(SocketRead.Str(f, "token"), SocketRead.Int(f, "game_level"));
    public JsonNode ToJson() => new JsonObject { ["token"] = Token, ["game_level"] = GameLevel };
}

/// <summary>"connectGame": the match socket took the connection, or why not.</summary>
public sealed record ConnectGame(bool? Result, string? Message) : IWireMessage<ConnectGame>
{
    public static ConnectGame Read(RequestFields f) => new(JsonRead.Bool(f["result"]), JsonRead.Str(f["message"]));
    public JsonNode ToJson() => new JsonObject { ["result"] = Result, ["message"] = Message };
}

/// <summary>"userSearch" to the server: search an opponent on a stage, for a friend challenge or a league.</summary>
public sealed record SearchRequest(int? RoomLevel, string? RequestId = null, string? LeaguesSpecialId = null) : IWireMessage<SearchRequest>
{
    public static SearchRequest Read(RequestFields f) =>
        new(SocketRead.Int(f, "room_level"), SocketRead.Str(f, "request_id"), SocketRead.Str(f, "leagues_special_id"));

    public JsonNode ToJson()
    {
        var o = new JsonObject { ["room_level"] = RoomLevel };
        if (RequestId is not null)
            o["request_id"] = RequestId;
        if (LeaguesSpecialId is not null)
            o["leagues_special_id"] = LeaguesSpecialId;
        return o;
    }
}

/// <summary>A question: its text, id, right answer and the answers on its cards.</summary>
public sealed record QuestionCard(string Question, int QuestionId, int Answer, IReadOnlyList<int> Answers) : IWireMessage<QuestionCard>
{
    /// <summary>The id as sent, which a client keeps as a number of any size.</summary>
    public double? IdValue { get; init; }
    /// <summary>The right answer as sent.</summary>
    public double? AnswerValue { get; init; }

    public static QuestionCard Read(RequestFields f) => new(
        JsonRead.Str(f["question"]) ?? "", JsonRead.Int(f["question_id"]) ?? 0, JsonRead.Int(f["answer"]) ?? 0, JsonRead.Ints(f["answers"]))
    {
        IdValue = JsonRead.Num(f["question_id"]),
        AnswerValue = JsonRead.Num(f["answer"]),
    };

    /// <summary>Whether the document carried the answers as an array (a question without them cannot be played).</summary>
    public bool HasAnswers { get; init; } = true;

    public static QuestionCard? ReadOrNull(JsonNode? node) =>
        node is JsonObject o ? Read(new RequestFields(o)) with { HasAnswers = o["answers"] is JsonArray } : null;

    public JsonNode ToJson() => new JsonObject
    {
        ["question"] = Question,
        ["question_id"] = QuestionId,
        ["answer"] = Answer,
        ["answers"] = new JsonArray(Answers.Select(o => (JsonNode)o).ToArray()),
    };
}

/// <summary>A power card of a player's hand in a match.</summary>
public sealed record HandPower(string Name, int LevelNum, int Count) : IWireMessage<HandPower>
{
    public static HandPower Read(RequestFields f) =>
        new(JsonRead.Str(f["name"]) ?? "", JsonRead.Int(f["level_num"]) ?? 0, JsonRead.Int(f["count"]) ?? 0);

    public JsonNode ToJson() => new JsonObject { ["name"] = Name, ["level_num"] = LevelNum, ["count"] = Count };
}

/// <summary>A player as the match record shows one: name, level, character, worn items and the hand of powers.</summary>
public sealed record MatchPlayerCard : IWireMessage<MatchPlayerCard>
{
    public string? Username { get; init; }
    public int? Level { get; init; }
    public string? Character { get; init; }
    /// <summary>The worn items as the look reads them.</summary>
    public JsonNode? ItemsSelect { get; init; }
    /// <summary>The hand of powers as sent (null when absent).</summary>
    public JsonArray? PowersJson { get; init; }
    public IReadOnlyList<HandPower> Powers { get; init; } = [];

    public static MatchPlayerCard Read(RequestFields f) => new()
    {
        Username = JsonRead.Str(f["username"]),
        Level = JsonRead.Int(f["level"]),
        Character = JsonRead.Str(f["character"]),
        ItemsSelect = f["items_select"],
        PowersJson = f["powers"] as JsonArray,
        Powers = WireMessage.List<HandPower>(f["powers"]),
    };

    public JsonNode ToJson() => new JsonObject
    {
        ["username"] = Username,
        ["level"] = Level,
        ["character"] = Character,
        ["items_select"] = ItemsSelect?.DeepClone(),
        ["powers"] = WireMessage.Array(Powers),
    };
}

/// <summary>The match record a player receives when the match is made (or on coming back to it).</summary>
public sealed record MatchRecord : IWireMessage<MatchRecord>
{
    public string? RoomId { get; init; }
    public QuestionCard? Question { get; init; }
    /// <summary>The two players by user id, in the order sent.</summary>
    public IReadOnlyList<KeyValuePair<string, MatchPlayerCard>>? Users { get; init; }
    public JsonNode? GameBackground { get; init; }

    public MatchPlayerCard? User(string userId) => Users?.FirstOrDefault(u => u.Key == userId).Value;

    public static MatchRecord Read(RequestFields f) => new()
    {
        RoomId = JsonRead.Str(f["room_id"]),
        Question = QuestionCard.ReadOrNull(f["question"]),
        Users = f["users"] is JsonObject users
            ? users.Select(p => new KeyValuePair<string, MatchPlayerCard>(p.Key, p.Value is JsonObject u ? MatchPlayerCard.Read(new RequestFields(u)) : new MatchPlayerCard())).ToList()
            : null,
        GameBackground = f["game_background"],
    };

    public JsonNode ToJson()
    {
        var users = new JsonObject();
        foreach (var (id, card) in Users ?? [])
            users[id] = card.ToJson();
        var o = new JsonObject { ["room_id"] = RoomId, ["question"] = Question?.ToJson(), ["users"] = users };
        if (GameBackground is not null)
            o["game_background"] = GameBackground.DeepClone();
        return o;
    }
}

/// <summary>"readQuestion" to the server: the client is ready for the question.</summary>
public sealed record ReadQuestion(int? QuestionId, string? RoomId) : IWireMessage<ReadQuestion>
{
    public static ReadQuestion Read(RequestFields f) => new(SocketRead.Int(f, "question_id"), SocketRead.Str(f, "room_id"));
    public JsonNode ToJson() => new JsonObject { ["question_id"] = QuestionId, ["room_id"] = RoomId };
}

/// <summary>"showQuestion": the question's cards are shown after the countdown.</summary>
public sealed record ShowQuestion(string? RoomId, int? QuestionId) : IWireMessage<ShowQuestion>
{
    public double? IdValue { get; init; }
    public static ShowQuestion Read(RequestFields f) => new(JsonRead.Str(f["room_id"]), JsonRead.Int(f["question_id"])) { IdValue = JsonRead.Num(f["question_id"]) };
    public JsonNode ToJson() => new JsonObject { ["room_id"] = RoomId, ["question_id"] = QuestionId };
}

/// <summary>"answer" to the server: the card picked and the walk the client proposes (milliseconds).</summary>
public sealed record AnswerPick(string? RoomId, int? QuestionId, long? EndTime, int? Answer) : IWireMessage<AnswerPick>
{
    public static AnswerPick Read(RequestFields f) =>
        new(SocketRead.Str(f, "room_id"), SocketRead.Int(f, "question_id"), SocketRead.Long(f, "end_time"), SocketRead.Int(f, "answer"));

    public JsonNode ToJson() => new JsonObject { ["room_id"] = RoomId, ["question_id"] = QuestionId, ["end_time"] = EndTime, ["answer"] = Answer };
}

/// <summary>"move": a player's pick confirmed: the walk's length, its end and the server's time (as texts), the card.</summary>
public sealed record Move : IWireMessage<Move>
{
    public string? UserId { get; init; }
    public double? EndTime { get; init; }
    public string? EndDate { get; init; }
    public string? Now { get; init; }
    public double? Answer { get; init; }
    public string? PingCode { get; init; }

    public static Move Read(RequestFields f) => new()
    {
        UserId = JsonRead.Str(f["user_id"]),
        EndTime = JsonRead.Num(f["end_time"]),
        EndDate = JsonRead.Str(f["end_date"]),
        Now = JsonRead.Str(f["now"]),
        Answer = JsonRead.Num(f["answer"]),
        PingCode = JsonRead.Str(f["ping_code"]),
    };

    public JsonNode ToJson() => new JsonObject
    {
        ["user_id"] = UserId,
        ["end_time"] = EndTime is { } e ? (long)e : null,
        ["end_date"] = EndDate,
        ["now"] = Now,
        ["answer"] = Answer is { } a ? (int)a : null,
        ["ping_code"] = PingCode,
    };
}

/// <summary>A player's points.</summary>
public sealed record PlayerPoints(string UserId, int? Point) : IWireMessage<PlayerPoints>
{
    public static PlayerPoints Read(RequestFields f) => new(JsonRead.Str(f["user_id"]) ?? "", JsonRead.Int(f["point"]));
    public JsonNode ToJson() => new JsonObject { ["user_id"] = UserId, ["point"] = Point };
}

/// <summary>"gameUpdate": the points after a wrong card.</summary>
public sealed record GameUpdate(string? RoomId, IReadOnlyList<PlayerPoints>? Users) : IWireMessage<GameUpdate>
{
    public static GameUpdate Read(RequestFields f) => new(JsonRead.Str(f["room_id"]), WireMessage.ListOrNull<PlayerPoints>(f["users"]));
    public JsonNode ToJson() => new JsonObject { ["room_id"] = RoomId, ["users"] = WireMessage.Array(Users ?? []) };
}

/// <summary>"endQuestion": the question is over: the points and the next question.</summary>
public sealed record EndQuestion : IWireMessage<EndQuestion>
{
    public string? RoomId { get; init; }
    public IReadOnlyList<PlayerPoints>? Users { get; init; }
    public QuestionCard? Question { get; init; }
    public string? PingCode { get; init; }

    public static EndQuestion Read(RequestFields f) => new()
    {
        RoomId = JsonRead.Str(f["room_id"]),
        Users = WireMessage.ListOrNull<PlayerPoints>(f["users"]),
        Question = QuestionCard.ReadOrNull(f["question"]),
        PingCode = JsonRead.Str(f["ping_code"]),
    };

    public JsonNode ToJson() => new JsonObject
    {
        ["room_id"] = RoomId,
        ["users"] = WireMessage.Array(Users ?? []),
        ["question"] = Question?.ToJson(),
        ["ping_code"] = PingCode,
    };
}

/// <summary>"sendPower" to the server: play a power of the hand on the current question.</summary>
public sealed record PowerPlay(string? Name, int? QuestionId) : IWireMessage<PowerPlay>
{
    public static PowerPlay Read(RequestFields f) => new(SocketRead.Str(f, "name"), SocketRead.Int(f, "question_id"));
    public JsonNode ToJson() => new JsonObject { ["name"] = Name, ["question_id"] = QuestionId };
}

/// <summary>
/// "sendPower" from the server: a power was played: by whom, on whom, the target's remaining walk and
/// speed where it changed, and the power's level (as the catalogue describes it).
/// </summary>
public sealed record PowerPlayed : IWireMessage<PowerPlayed>
{
    public string? Name { get; init; }
    public string? SendUserId { get; init; }
    public string? ForUserId { get; init; }
    public string? PingCode { get; init; }
    public double? EndTime { get; init; }
    public double? Speed { get; init; }
    /// <summary>The level record of the power ("power_info"."level").</summary>
    public JsonObject? Level { get; init; }

    /// <summary>What the power's level does: milliseconds of a freeze, a lock or a hiding, options deleted, speed and size factors.</summary>
    public PowerEffects Effects => Level is { } l ? PowerEffects.Read(new RequestFields(l)) : new PowerEffects(null, null, null, null, null, null);

    public static PowerPlayed Read(RequestFields f) => new()
    {
        Name = JsonRead.Str(f["name"]),
        SendUserId = JsonRead.Str(f["send_user_id"]),
        ForUserId = JsonRead.Str(f["for_user_id"]),
        PingCode = JsonRead.Str(f["ping_code"]),
        EndTime = JsonRead.Num(f["endTime"]),
        Speed = JsonRead.Num(f["speed"]),
        Level = f["power_info"] is JsonObject info ? info["level"] as JsonObject : null,
    };

    public JsonNode ToJson()
    {
        var o = new JsonObject { ["name"] = Name, ["send_user_id"] = SendUserId, ["for_user_id"] = ForUserId, ["ping_code"] = PingCode };
        if (EndTime is { } e)
            o["endTime"] = (long)e;
        if (Speed is { } s)
            o["speed"] = s;
        o["power_info"] = new JsonObject { ["level"] = Level?.DeepClone() };
        return o;
    }
}

/// <summary>The effect figures of a power level as a match reads them (each absent when the level lacks it).</summary>
public sealed record PowerEffects(double? Stop, double? Lock, double? Hide, double? Delete, double? Speed, double? Size) : IWireMessage<PowerEffects>
{
    public static PowerEffects Read(RequestFields f) => new(
        JsonRead.Num(f["stop"]), JsonRead.Num(f["lock"]), JsonRead.Num(f["hide"]), JsonRead.Num(f["delete"]), JsonRead.Num(f["speed"]), JsonRead.Num(f["size"]));

    public JsonNode ToJson() => new JsonObject { ["stop"] = Stop, ["lock"] = Lock, ["hide"] = Hide, ["delete"] = Delete, ["speed"] = Speed, ["size"] = Size };
}

/// <summary>
/// "pingCheck": the server's measure of the connection, a code to echo. The client echoes it as it came
/// (the document itself, or under "data"), or seals a code of another message back.
/// </summary>
public sealed record PingCheck(string? PingCode) : IWireMessage<PingCheck>
{
    public static PingCheck Read(RequestFields f) =>
        new(SocketRead.Str(f, "ping_code") ?? (f["data"] is JsonObject d ? JsonRead.Str(d["ping_code"]) : null));

    public JsonNode ToJson() => new JsonObject { ["ping_code"] = PingCode };
}

/// <summary>"pauseResume": the match paused for a dropped player, resumed, or a player's connection is low or normal again.</summary>
public sealed record PauseResume(string? Kind, string? UserId) : IWireMessage<PauseResume>
{
    public static PauseResume Read(RequestFields f) => new(JsonRead.Str(f["kind"]), JsonRead.Str(f["user_id"]));
    public JsonNode ToJson() => new JsonObject { ["kind"] = Kind, ["user_id"] = UserId };
}

/// <summary>One side's rewards of a finished match.</summary>
public sealed record SideRewards(string UserId, int Coin, int Xp, int Point) : IWireMessage<SideRewards>
{
    public static SideRewards Read(RequestFields f) =>
        new(JsonRead.Str(f["user_id"]) ?? "", JsonRead.Int(f["coin"]) ?? 0, JsonRead.Int(f["xp"]) ?? 0, JsonRead.Int(f["point"]) ?? 0);

    public JsonNode ToJson() => new JsonObject { ["user_id"] = UserId, ["coin"] = Coin, ["xp"] = Xp, ["point"] = Point };

    /// <summary>The reward of one kind ("coin", "xp", "point", as a doubling names it); 0 for another kind.</summary>
    public int Amount(string kind) => kind switch { "coin" => Coin, "xp" => Xp, "point" => Point, _ => 0 };
}

/// <summary>The totals of a player's updated account that the match end shows and keeps.</summary>
public sealed record AccountTotals(double? Level, double? Point, double? Xp, double? XpNext, double? Coin) : IWireMessage<AccountTotals>
{
    public static AccountTotals Read(RequestFields f) =>
        new(JsonRead.Num(f["level"]), JsonRead.Num(f["point"]), JsonRead.Num(f["xp"]), JsonRead.Num(f["xp_next"]), JsonRead.Num(f["coin"]));

    public JsonNode ToJson() => new JsonObject { ["level"] = Level, ["point"] = Point, ["xp"] = Xp, ["xp_next"] = XpNext, ["coin"] = Coin };

    /// <summary>Copies the level and the points of an account record into another (the session's user record).</summary>
    public static void CopyLevelAndPoint(JsonObject from, JsonObject into)
    {
        into["level"] = from["level"]?.DeepClone();
        into["point"] = from["point"]?.DeepClone();
    }
}

/// <summary>
/// "endGame": the match is over: winner and loser, the points, each side's rewards and each player's
/// updated account (the account records as the login reply writes them, each with its "user_id").
/// </summary>
public sealed record GameEnd : IWireMessage<GameEnd>
{
    public const string AccountUserId = "user_id";

    public string? GameId { get; init; }
    public string? WinUserId { get; init; }
    public string? LoseUserId { get; init; }
    public bool? FriendsGame { get; init; }
    public IReadOnlyList<PlayerPoints>? Users { get; init; }
    public IReadOnlyList<SideRewards>? Rewards { get; init; }
    public IReadOnlyList<JsonObject>? UsersMain { get; init; }

    /// <summary>The updated account of a player, or null.</summary>
    public JsonObject? Account(string userId) => UsersMain?.FirstOrDefault(u => JsonRead.Str(u[AccountUserId]) == userId);

    public static GameEnd Read(RequestFields f) => new()
    {
        GameId = JsonRead.Str(f["game_id"]),
        WinUserId = JsonRead.Str(f["win_user_id"]),
        LoseUserId = JsonRead.Str(f["lose_user_id"]),
        FriendsGame = JsonRead.Bool(f["friends_game"]),
        Users = WireMessage.ListOrNull<PlayerPoints>(f["users"]),
        Rewards = WireMessage.ListOrNull<SideRewards>(f["rewards"]),
        UsersMain = f["users_main"] is JsonArray a ? a.OfType<JsonObject>().ToList() : null,
    };

    public JsonNode ToJson()
    {
        var o = new JsonObject { ["game_id"] = GameId, ["win_user_id"] = WinUserId, ["lose_user_id"] = LoseUserId, ["friends_game"] = FriendsGame };
        if (Users is not null)
            o["users"] = WireMessage.Array(Users);
        if (Rewards is not null)
            o["rewards"] = WireMessage.Array(Rewards);
        if (UsersMain is not null)
            o["users_main"] = new JsonArray(UsersMain.Select(u => (JsonNode)u.DeepClone()).ToArray());
        return o;
    }
}

/// <summary>"timeCheck" to the server: the last measured round trip (milliseconds).</summary>
public sealed record TimeCheckAsk(double Ping) : IWireMessage<TimeCheckAsk>
{
    public static TimeCheckAsk Read(RequestFields f) => new(JsonRead.Num(f["ping"]) ?? 0);
    public JsonNode ToJson() => new JsonObject { ["ping"] = Ping };
}

/// <summary>One band of the round-trip display: up to its milliseconds, its text key and colour.</summary>
public sealed record PingBand(double? Ping, string? Text, JsonArray? Color) : IWireMessage<PingBand>
{
    public static PingBand Read(RequestFields f) => new(JsonRead.Num(f["ping"]), JsonRead.Str(f["text"]), f["color"] as JsonArray);
    public JsonNode ToJson() => new JsonObject { ["ping"] = Ping, ["text"] = Text, ["color"] = Color?.DeepClone() };
}

/// <summary>"timeCheck" from the server: when to measure next, the server's time and the three bands.</summary>
public sealed record TimeCheck : IWireMessage<TimeCheck>
{
    public int? PingCheckRepeat { get; init; }
    public string? Time { get; init; }
    public PingBand? Low { get; init; }
    public PingBand? Medium { get; init; }
    public PingBand? High { get; init; }

    private static PingBand? Band(JsonNode? n) => n is JsonObject o ? PingBand.Read(new RequestFields(o)) : null;

    public static TimeCheck Read(RequestFields f)
    {
        var bands = f["ping_check"] as JsonObject;
        return new()
        {
            PingCheckRepeat = JsonRead.Int(f["ping_check_repeat"]),
            Time = JsonRead.Str(f["time"]),
            Low = Band(bands?["low"]),
            Medium = Band(bands?["medium"]),
            High = Band(bands?["high"]),
        };
    }

    public JsonNode ToJson() => new JsonObject
    {
        ["ping_check_repeat"] = PingCheckRepeat,
        ["time"] = Time,
        ["ping_check"] = new JsonObject { ["low"] = Low?.ToJson(), ["medium"] = Medium?.ToJson(), ["high"] = High?.ToJson() },
    };
}

/// <summary>"nameChange" to the server: the display name to show in matches.</summary>
public sealed record NameChange(string? Name) : IWireMessage<NameChange>
{
    public static NameChange Read(RequestFields f) => new(SocketRead.Str(f, "name"));
    public JsonNode ToJson() => new JsonObject { ["name"] = Name };
}

/// <summary>"nameChange" from the server: whether the name was taken, and the name now shown.</summary>
public sealed record NameChanged(bool? Result, string? Name) : IWireMessage<NameChanged>
{
    public static NameChanged Read(RequestFields f) => new(JsonRead.Bool(f["result"]), JsonRead.Str(f["name"]));
    public JsonNode ToJson() => new JsonObject { ["result"] = Result, ["name"] = Name };
}

/// <summary>
/// The events of a match socket. Every message is sealed (the token followed by the connection's sid)
/// except "connectGame" (sealed with the sid alone), "timeCheck", "nameChange" and the echo of the
/// server's "pingCheck".
/// </summary>
public static class MatchEvents
{
    /// <summary>The query field of the connection address that carries the sealed <see cref="MatchEntry"/>.</summary>
    public const string EntryQuery = "code";

    public static readonly WireEvent<ConnectGame> ConnectGame = new("connectGame");
    public static readonly WireEvent<SearchRequest> Search = new("userSearch");
    public static readonly WireEvent<MatchReply<MatchRecord>> Found = new("userSearch");
    public static readonly WireEvent<NoFields> GameBack = new("gameBack");
    public static readonly WireEvent<ReadQuestion> ReadQuestion = new("readQuestion");
    public static readonly WireEvent<MatchReply<ShowQuestion>> ShowQuestion = new("showQuestion");
    public static readonly WireEvent<AnswerPick> Answer = new("answer");
    public static readonly WireEvent<MatchReply<Move>> Move = new("move");
    public static readonly WireEvent<MatchReply<GameUpdate>> GameUpdate = new("gameUpdate");
    public static readonly WireEvent<MatchReply<EndQuestion>> EndQuestion = new("endQuestion");
    public static readonly WireEvent<PowerPlay> SendPower = new("sendPower");
    public static readonly WireEvent<MatchReply<PowerPlayed>> PowerPlayed = new("sendPower");
    public static readonly WireEvent<PingCheck> PingCheck = new("pingCheck");
    public static readonly WireEvent<MatchReply<PauseResume>> PauseResume = new("pauseResume");
    public static readonly WireEvent<MatchReply<GameEnd>> EndGame = new("endGame");
    public static readonly WireEvent<TimeCheckAsk> TimeCheckAsk = new("timeCheck");
    public static readonly WireEvent<MatchReply<TimeCheck>> TimeCheck = new("timeCheck");
    public static readonly WireEvent<NameChange> NameChange = new("nameChange");
    public static readonly WireEvent<NameChanged> NameChanged = new("nameChange");

    private static KeyValuePair<string, Func<JsonNode?, IWireMessage>> From<T>(WireEvent<T> e) where T : IWireMessage<T> =>
        new(e.Name, n => WireMessage.Read<T>(n));

    private static readonly Dictionary<string, Func<JsonNode?, IWireMessage>> FromServer = new(
    [
        From(ConnectGame), From(Found), From(ShowQuestion), From(Move), From(GameUpdate), From(EndQuestion),
        From(PowerPlayed), From(PingCheck), From(PauseResume), From(EndGame), From(TimeCheck), From(NameChanged),
    ], StringComparer.Ordinal);

    /// <summary>A message the server sent (its opened document) read as the message of its event; null for an event the server does not send.</summary>
    public static IWireMessage? ReadFromServer(string eventName, JsonNode? document) =>
        FromServer.TryGetValue(eventName, out var read) ? read(document) : null;
}
