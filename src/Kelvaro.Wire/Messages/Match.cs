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

    public static MatchReply<T> Read(RequestFields fields) => new()
    {
        Result = JsonRead.Bool(fields["result"]),
        Data = fields["data"] is JsonObject o ? T.Read(new RequestFields(o)) : null,
    };

    public JsonNode ToJson() => new JsonObject { ["result"] = Result, ["data"] = (Sent ?? Data)?.ToJson() };
}

/// <summary>Why a message of a player was refused ("move", "readQuestion"): nothing in the match changed.</summary>
public sealed record Refusal(string UserId, string Reason, int? QuestionId = null, int? Answer = null) : IWireMessage<Refusal>
{
    public static Refusal Read(RequestFields fields) =>
        new(JsonRead.Str(fields["user_id"]) ?? "", JsonRead.Str(fields["reason"]) ?? "", JsonRead.Int(fields["question_id"]), JsonRead.Int(fields["answer"]));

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
    public static SearchRefusal Read(RequestFields fields) => new(JsonRead.Str(fields["reason"]) ?? "");
    public JsonNode ToJson() => new JsonObject { ["reason"] = Reason };
}

/// <summary>Why a power was refused, and which.</summary>
public sealed record PowerRefusal(string? Name, string Reason) : IWireMessage<PowerRefusal>
{
    public static PowerRefusal Read(RequestFields fields) => new(JsonRead.Str(fields["name"]), JsonRead.Str(fields["reason"]) ?? "");
    public JsonNode ToJson() => new JsonObject { ["name"] = Name, ["reason"] = Reason };
}

/// <summary>A stage as the login reply lists it ("level_game"): what entering asks and what a win gives.</summary>
public sealed record StageRule(int Level, double Fee, int UserLevel, int WinCoin, int WinXp, int WinPoint) : IWireMessage<StageRule>
{
    public static StageRule Read(RequestFields fields) => new(
        JsonRead.Int(fields["level"]) ?? 0, JsonRead.Num(fields["fee"]) ?? 0, JsonRead.Int(fields["user_level"]) ?? 0,
        JsonRead.Int(fields["win_coin"]) ?? 0, JsonRead.Int(fields["win_xp"]) ?? 0, JsonRead.Int(fields["win_point"]) ?? 0);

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
    public static MatchEntry Read(RequestFields fields) => new(SocketRead.Str(fields, "token"), SocketRead.Int(fields, "game_level"));
    public JsonNode ToJson() => new JsonObject { ["token"] = Token, ["game_level"] = GameLevel };
}

/// <summary>"connectGame": the match socket took the connection, or why not.</summary>
public sealed record ConnectGame(bool? Result, string? Message) : IWireMessage<ConnectGame>
{
    public static ConnectGame Read(RequestFields fields) => new(JsonRead.Bool(fields["result"]), JsonRead.Str(fields["message"]));
    public JsonNode ToJson() => new JsonObject { ["result"] = Result, ["message"] = Message };
}

/// <summary>"userSearch" to the server: search an opponent on a stage, for a friend challenge or a league.</summary>
public sealed record SearchRequest(int? RoomLevel, string? RequestId = null, string? LeaguesSpecialId = null) : IWireMessage<SearchRequest>
{
    public static SearchRequest Read(RequestFields fields) =>
        new(SocketRead.Int(fields, "room_level"), SocketRead.Str(fields, "request_id"), SocketRead.Str(fields, "leagues_special_id"));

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

    public static QuestionCard Read(RequestFields fields) => new(
        JsonRead.Str(fields["question"]) ?? "", JsonRead.Int(fields["question_id"]) ?? 0, JsonRead.Int(fields["answer"]) ?? 0, JsonRead.Ints(fields["answers"]))
    {
        IdValue = JsonRead.Num(fields["question_id"]),
        AnswerValue = JsonRead.Num(fields["answer"]),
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
    public static HandPower Read(RequestFields fields) =>
        new(JsonRead.Str(fields["name"]) ?? "", JsonRead.Int(fields["level_num"]) ?? 0, JsonRead.Int(fields["count"]) ?? 0);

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

    public static MatchPlayerCard Read(RequestFields fields) => new()
    {
        Username = JsonRead.Str(fields["username"]),
        Level = JsonRead.Int(fields["level"]),
        Character = JsonRead.Str(fields["character"]),
        ItemsSelect = fields["items_select"],
        PowersJson = fields["powers"] as JsonArray,
        Powers = WireMessage.List<HandPower>(fields["powers"]),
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

    public static MatchRecord Read(RequestFields fields) => new()
    {
        RoomId = JsonRead.Str(fields["room_id"]),
        Question = QuestionCard.ReadOrNull(fields["question"]),
        Users = fields["users"] is JsonObject users
            ? users.Select(p => new KeyValuePair<string, MatchPlayerCard>(p.Key, p.Value is JsonObject u ? MatchPlayerCard.Read(new RequestFields(u)) : new MatchPlayerCard())).ToList()
            : null,
        GameBackground = fields["game_background"],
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
    public static ReadQuestion Read(RequestFields fields) => new(SocketRead.Int(fields, "question_id"), SocketRead.Str(fields, "room_id"));
    public JsonNode ToJson() => new JsonObject { ["question_id"] = QuestionId, ["room_id"] = RoomId };
}

/// <summary>"showQuestion": the question's cards are shown after the countdown.</summary>
public sealed record ShowQuestion(string? RoomId, int? QuestionId) : IWireMessage<ShowQuestion>
{
    public double? IdValue { get; init; }
    public static ShowQuestion Read(RequestFields fields) => new(JsonRead.Str(fields["room_id"]), JsonRead.Int(fields["question_id"])) { IdValue = JsonRead.Num(fields["question_id"]) };
    public JsonNode ToJson() => new JsonObject { ["room_id"] = RoomId, ["question_id"] = QuestionId };
}

/// <summary>"answer" to the server: the card picked and the walk the client proposes (milliseconds).</summary>
public sealed record AnswerPick(string? RoomId, int? QuestionId, long? EndTime, int? Answer) : IWireMessage<AnswerPick>
{
    public static AnswerPick Read(RequestFields fields) =>
        new(SocketRead.Str(fields, "room_id"), SocketRead.Int(fields, "question_id"), SocketRead.Long(fields, "end_time"), SocketRead.Int(fields, "answer"));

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

    public static Move Read(RequestFields fields) => new()
    {
        UserId = JsonRead.Str(fields["user_id"]),
        EndTime = JsonRead.Num(fields["end_time"]),
        EndDate = JsonRead.Str(fields["end_date"]),
        Now = JsonRead.Str(fields["now"]),
        Answer = JsonRead.Num(fields["answer"]),
        PingCode = JsonRead.Str(fields["ping_code"]),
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
    public static PlayerPoints Read(RequestFields fields) => new(JsonRead.Str(fields["user_id"]) ?? "", JsonRead.Int(fields["point"]));
    public JsonNode ToJson() => new JsonObject { ["user_id"] = UserId, ["point"] = Point };
}

/// <summary>"gameUpdate": the points after a wrong card.</summary>
public sealed record GameUpdate(string? RoomId, IReadOnlyList<PlayerPoints>? Users) : IWireMessage<GameUpdate>
{
    public static GameUpdate Read(RequestFields fields) => new(JsonRead.Str(fields["room_id"]), WireMessage.ListOrNull<PlayerPoints>(fields["users"]));
    public JsonNode ToJson() => new JsonObject { ["room_id"] = RoomId, ["users"] = WireMessage.Array(Users ?? []) };
}

/// <summary>"endQuestion": the question is over: the points and the next question.</summary>
public sealed record EndQuestion : IWireMessage<EndQuestion>
{
    public string? RoomId { get; init; }
    public IReadOnlyList<PlayerPoints>? Users { get; init; }
    public QuestionCard? Question { get; init; }
    public string? PingCode { get; init; }

    public static EndQuestion Read(RequestFields fields) => new()
    {
        RoomId = JsonRead.Str(fields["room_id"]),
        Users = WireMessage.ListOrNull<PlayerPoints>(fields["users"]),
        Question = QuestionCard.ReadOrNull(fields["question"]),
        PingCode = JsonRead.Str(fields["ping_code"]),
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
    public static PowerPlay Read(RequestFields fields) => new(SocketRead.Str(fields, "name"), SocketRead.Int(fields, "question_id"));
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

    public static PowerPlayed Read(RequestFields fields) => new()
    {
        Name = JsonRead.Str(fields["name"]),
        SendUserId = JsonRead.Str(fields["send_user_id"]),
        ForUserId = JsonRead.Str(fields["for_user_id"]),
        PingCode = JsonRead.Str(fields["ping_code"]),
        EndTime = JsonRead.Num(fields["endTime"]),
        Speed = JsonRead.Num(fields["speed"]),
        Level = fields["power_info"] is JsonObject info ? info["level"] as JsonObject : null,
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
    public static PowerEffects Read(RequestFields fields) => new(
        JsonRead.Num(fields["stop"]), JsonRead.Num(fields["lock"]), JsonRead.Num(fields["hide"]), JsonRead.Num(fields["delete"]), JsonRead.Num(fields["speed"]), JsonRead.Num(fields["size"]));

    public JsonNode ToJson() => new JsonObject { ["stop"] = Stop, ["lock"] = Lock, ["hide"] = Hide, ["delete"] = Delete, ["speed"] = Speed, ["size"] = Size };
}

/// <summary>
/// "pingCheck": the server's measure of the connection, a code to echo. The client echoes it as it came
/// (the document itself, or under "data"), or seals a code of another message back.
/// </summary>
public sealed record PingCheck(string? PingCode) : IWireMessage<PingCheck>
{
    public static PingCheck Read(RequestFields fields) =>
        new(SocketRead.Str(fields, "ping_code") ?? (fields["data"] is JsonObject d ? JsonRead.Str(d["ping_code"]) : null));

    public JsonNode ToJson() => new JsonObject { ["ping_code"] = PingCode };
}

/// <summary>"pauseResume": the match paused for a dropped player, resumed, or a player's connection is low or normal again.</summary>
public sealed record PauseResume(string? Kind, string? UserId) : IWireMessage<PauseResume>
{
    public static PauseResume Read(RequestFields fields) => new(JsonRead.Str(fields["kind"]), JsonRead.Str(fields["user_id"]));
    public JsonNode ToJson() => new JsonObject { ["kind"] = Kind, ["user_id"] = UserId };
}

/// <summary>One side's rewards of a finished match.</summary>
public sealed record SideRewards(string UserId, int Coin, int Xp, int Point) : IWireMessage<SideRewards>
{
    public static SideRewards Read(RequestFields fields) =>
        new(JsonRead.Str(fields["user_id"]) ?? "", JsonRead.Int(fields["coin"]) ?? 0, JsonRead.Int(fields["xp"]) ?? 0, JsonRead.Int(fields["point"]) ?? 0);

    public JsonNode ToJson() => new JsonObject { ["user_id"] = UserId, ["coin"] = Coin, ["xp"] = Xp, ["point"] = Point };

    /// <summary>The reward of one kind ("coin", "xp", "point", as a doubling names it); 0 for another kind.</summary>
    public int Amount(string kind) => kind switch { "coin" => Coin, "xp" => Xp, "point" => Point, _ => 0 };
}

/// <summary>The totals of a player's updated account that the match end shows and keeps.</summary>
public sealed record AccountTotals(double? Level, double? Point, double? Xp, double? XpNext, double? Coin) : IWireMessage<AccountTotals>
{
    public static AccountTotals Read(RequestFields fields) =>
        new(JsonRead.Num(fields["level"]), JsonRead.Num(fields["point"]), JsonRead.Num(fields["xp"]), JsonRead.Num(fields["xp_next"]), JsonRead.Num(fields["coin"]));

    public JsonNode ToJson() => new JsonObject { ["level"] = Level, ["point"] = Point, ["xp"] = Xp, ["xp_next"] = XpNext, ["coin"] = Coin };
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
    /// <summary>"no_contest": the match did not take place (its server stopped, or it ended before anyone answered); nobody won, the fees are back.</summary>
    public bool? NoContest { get; init; }
    /// <summary>"rewards_pending": the result is kept but not recorded yet; the rewards are granted when it is.</summary>
    public bool? RewardsPending { get; init; }

    /// <summary>The updated account of a player, or null.</summary>
    public JsonObject? Account(string userId) => UsersMain?.FirstOrDefault(u => JsonRead.Str(u[AccountUserId]) == userId);

    public static GameEnd Read(RequestFields fields) => new()
    {
        GameId = JsonRead.Str(fields["game_id"]),
        WinUserId = JsonRead.Str(fields["win_user_id"]),
        LoseUserId = JsonRead.Str(fields["lose_user_id"]),
        FriendsGame = JsonRead.Bool(fields["friends_game"]),
        Users = WireMessage.ListOrNull<PlayerPoints>(fields["users"]),
        Rewards = WireMessage.ListOrNull<SideRewards>(fields["rewards"]),
        UsersMain = fields["users_main"] is JsonArray a ? a.OfType<JsonObject>().ToList() : null,
        NoContest = JsonRead.Bool(fields["no_contest"]),
        RewardsPending = JsonRead.Bool(fields["rewards_pending"]),
    };

    public JsonNode ToJson()
    {
        var o = new JsonObject { ["game_id"] = GameId, ["win_user_id"] = WinUserId, ["lose_user_id"] = LoseUserId, ["friends_game"] = FriendsGame };
        if (Users is not null)
            o["users"] = WireMessage.Array(Users);
        if (Rewards is not null)
            o["rewards"] = WireMessage.Array(Rewards);
        if (UsersMain is not null)
            o["users_main"] = new JsonArray(UsersMain.Select(u => u.DeepClone()).ToArray());
        if (NoContest is { } noContest)
            o["no_contest"] = noContest;
        if (RewardsPending is { } pending)
            o["rewards_pending"] = pending;
        return o;
    }
}

/// <summary>"timeCheck" to the server: the last measured round trip (milliseconds).</summary>
public sealed record TimeCheckAsk(double Ping) : IWireMessage<TimeCheckAsk>
{
    public static TimeCheckAsk Read(RequestFields fields) => new(JsonRead.Num(fields["ping"]) ?? 0);
    public JsonNode ToJson() => new JsonObject { ["ping"] = Ping };
}

/// <summary>One band of the round-trip display: up to its milliseconds, its text key and colour.</summary>
public sealed record PingBand(double? Ping, string? Text, JsonArray? Color) : IWireMessage<PingBand>
{
    public static PingBand Read(RequestFields fields) => new(JsonRead.Num(fields["ping"]), JsonRead.Str(fields["text"]), fields["color"] as JsonArray);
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

    public static TimeCheck Read(RequestFields fields)
    {
        var bands = fields["ping_check"] as JsonObject;
        return new()
        {
            PingCheckRepeat = JsonRead.Int(fields["ping_check_repeat"]),
            Time = JsonRead.Str(fields["time"]),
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
    public static NameChange Read(RequestFields fields) => new(SocketRead.Str(fields, "name"));
    public JsonNode ToJson() => new JsonObject { ["name"] = Name };
}

/// <summary>"nameChange" from the server: whether the name was taken, and the name now shown.</summary>
public sealed record NameChanged(bool? Result, string? Name) : IWireMessage<NameChanged>
{
    public static NameChanged Read(RequestFields fields) => new(JsonRead.Bool(fields["result"]), JsonRead.Str(fields["name"]));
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

    private static readonly Dictionary<string, Func<JsonNode?, IWireMessage>> FromServer = new(
    [
        From(ConnectGame), From(Found), From(ShowQuestion), From(Move), From(GameUpdate), From(EndQuestion),
        From(PowerPlayed), From(PingCheck), From(PauseResume), From(EndGame), From(TimeCheck), From(NameChanged),
    ], StringComparer.Ordinal);

    private static KeyValuePair<string, Func<JsonNode?, IWireMessage>> From<T>(WireEvent<T> e) where T : IWireMessage<T> =>
        new(e.Name, n => WireMessage.Read<T>(n));

    /// <summary>A message the server sent (its opened document) read as the message of its event; null for an event the server does not send.</summary>
    public static IWireMessage? ReadFromServer(string eventName, JsonNode? document) =>
        FromServer.TryGetValue(eventName, out var read) ? read(document) : null;
}
