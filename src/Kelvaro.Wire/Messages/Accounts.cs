using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Wire.Messages;

/// <summary>The device a client runs on, as the account calls carry it in "device_info".</summary>
public sealed record ClientDevice(string? Mac, string? Os, int? AppVersionCode, string? AppVersion) : IWireMessage<ClientDevice>
{
    /// <summary>Read strictly, as the server always has: the id only from a text, the version code only from a whole number.</summary>
    public static ClientDevice Read(RequestFields fields) => new(
        JsonRead.Str(fields["mac"]), JsonRead.Str(fields["os"]),
        fields["app_version_code"] is JsonValue v && v.TryGetValue<int>(out var code) ? code : null,
        JsonRead.Str(fields["app_version"]));

    public JsonNode ToJson() => new JsonObject
    {
        ["mac"] = Mac,
        ["os"] = Os,
        ["app_version_code"] = AppVersionCode,
        ["app_version"] = AppVersion,
    };
}

/// <summary>
/// The signature every account call carries: "code", a local time stamp, and "token", its hash
/// with the shared key.
/// </summary>
public readonly record struct AccountSignature(string? Code, string? Token)
{
    public static AccountSignature Read(RequestFields f) => new(f.String("code"), f.String("token"));
}

/// <summary>"/users/login": the stored credentials, the device, the signature and the push token.</summary>
public sealed record LoginRequest : IWireMessage<LoginRequest>
{
    public ClientDevice? Device { get; init; }
    public string? Username { get; init; }
    public string? Password { get; init; }
    public AccountSignature Signature { get; init; }
    public string? Market { get; init; }
    public string? FirebaseToken { get; init; }
    public string? ServerUrl { get; init; }

    public static LoginRequest Read(RequestFields fields) => new()
    {
        Device = fields["device_info"] is JsonObject d ? WireMessage.Read<ClientDevice>(d) : null,
        Username = fields.String("username"),
        Password = fields.String("password"),
        Signature = AccountSignature.Read(fields),
        Market = fields.String("market"),
        FirebaseToken = fields.String("firebaseToken"),
        ServerUrl = fields.String("server_url"),
    };

    public JsonNode ToJson() => new JsonObject
    {
        ["device_info"] = Device?.ToJson(),
        ["username"] = Username,
        ["password"] = Password,
        ["code"] = Signature.Code,
        ["token"] = Signature.Token,
        ["market"] = Market,
        ["firebaseToken"] = FirebaseToken,
        ["server_url"] = ServerUrl,
    };
}

/// <summary>"/users/create": a new account, or with <see cref="Restore"/> the account this device already has.</summary>
public sealed record CreateRequest : IWireMessage<CreateRequest>
{
    public bool Restore { get; init; }
    /// <summary>
    /// "restore_user_id": the account of the restore offer the player chose. Without it a restore
    /// request only asks what the device has (<see cref="CreateReply.Restored"/> with the account's
    /// name, no credentials), and changes nothing.
    /// </summary>
    public string? RestoreUserId { get; init; }
    public ClientDevice? Device { get; init; }
    public AccountSignature Signature { get; init; }
    public string? Market { get; init; }
    public string? ServerUrl { get; init; }

    public static CreateRequest Read(RequestFields fields) => new()
    {
        Restore = fields.Bool("user_restore") == true,
        RestoreUserId = fields.String("restore_user_id"),
        Device = fields["device_info"] is JsonObject d ? WireMessage.Read<ClientDevice>(d) : null,
        Signature = AccountSignature.Read(fields),
        Market = fields.String("market"),
        ServerUrl = fields.String("ServerURl"),
    };

    public JsonNode ToJson()
    {
        var o = new JsonObject
        {
            ["user_restore"] = Restore,
            ["device_info"] = Device?.ToJson(),
            ["code"] = Signature.Code,
            ["token"] = Signature.Token,
            ["market"] = Market,
            ["ServerURl"] = ServerUrl,
        };
        if (RestoreUserId is not null)
            o["restore_user_id"] = RestoreUserId;
        return o;
    }
}

/// <summary>The account a "/users/create" made or restored, with its one-time password and a session token.</summary>
public sealed record CreatedAccount(string Id, string Username, string Password, string Token, double Point) : IWireMessage<CreatedAccount>
{
    public static CreatedAccount Read(RequestFields fields) => new(
        JsonRead.Str(fields["_id"]) ?? "", JsonRead.Str(fields["username"]) ?? "", JsonRead.Str(fields["password"]) ?? "",
        JsonRead.Str(fields["token"]) ?? "", JsonRead.Num(fields["point"]) ?? 0);

    public JsonNode ToJson() => new JsonObject
    {
        ["_id"] = Id,
        ["username"] = Username,
        ["password"] = Password,
        ["token"] = Token,
        ["point"] = Point,
    };
}

/// <summary>The reply of "/users/create". A refusal repeats its message in a top-level "error" (see <see cref="WithError"/>).</summary>
public sealed record CreateReply(bool Restored, CreatedAccount? User) : IWireMessage<CreateReply>
{
    private const string ErrorField = "error";

    public static CreateReply Read(RequestFields fields) =>
        new(JsonRead.Bool(fields["user_restore"]) == true, fields["user"] is JsonObject u ? WireMessage.Read<CreatedAccount>(u) : null);

    public JsonNode ToJson()
    {
        var o = new JsonObject { ["user_restore"] = Restored };
        if (User is not null) o["user"] = User.ToJson();
        return o;
    }

    /// <summary>A refusal of the call, its message repeated in "error" beside the standard fields.</summary>
    public static CallRefusal WithError(CallRefusal refusal)
    {
        refusal.Document.Extra[ErrorField] = refusal.Document.Message;
        return refusal;
    }

    /// <summary>The "error" text of a reply document, or null.</summary>
    public static string? ErrorOf(JsonObject document) => JsonRead.Str(document[ErrorField]);
}

/// <summary>The reason a refused session call gives beside its 401 (an account restored on another device).</summary>
public sealed record SessionEnded(string? Reason) : IWireMessage<SessionEnded>
{
    /// <summary>The account was restored on another device.</summary>
    public const string Restored = "restored";

    public static SessionEnded Read(RequestFields fields) => new(JsonRead.Str(fields["reason"]));
    public JsonNode ToJson() => new JsonObject { ["reason"] = Reason };
}

/// <summary>The rate limiter's refusal: how many seconds the caller is asked to wait.</summary>
public sealed record RetryAfter(int? Seconds) : IWireMessage<RetryAfter>
{
    public static RetryAfter Read(RequestFields fields) => new(JsonRead.Int(fields["retry_after"]));
    public JsonNode ToJson() => new JsonObject { ["retry_after"] = Seconds };
}

/// <summary>A verified mobile number on the user record.</summary>
public sealed record VerifiedMobile(string? Number) : IWireMessage<VerifiedMobile>
{
    public static VerifiedMobile Read(RequestFields fields) => new(JsonRead.Str(fields["number"]));
    public JsonNode ToJson() => new JsonObject { ["number"] = Number, ["verified"] = true };
}

/// <summary>
/// The user record of the login reply, which the client keeps as its session copy. The owned
/// items, selected items, characters and powers travel as their own documents.
/// </summary>
public sealed record UserRecord : IWireMessage<UserRecord>
{
    public string Id { get; init; } = "";
    public string Username { get; init; } = "";
    /// <summary>The session token (a text); absent from the match's account updates.</summary>
    public string? Token { get; init; }
    public double Point { get; init; }
    public double Level { get; init; }
    public double Xp { get; init; }
    public double XpNext { get; init; }
    public double Coin { get; init; }
    public int UsernameChange { get; init; }
    public string? Character { get; init; }
    public JsonNode? Items { get; init; }
    public JsonNode? ItemsSelect { get; init; }
    public JsonNode? Characters { get; init; }
    public JsonNode? Powers { get; init; }
    public VerifiedMobile? Mobile { get; init; }

    /// <summary>The name the player chose to be shown by (null: none chosen, the user name is shown).</summary>
    public string? DisplayName { get; init; }

    /// <summary>
    /// The id and the name read bare from whatever value stands there (the quotes of a text
    /// dropped), numbers as numbers or their text, the parts as they came.
    /// </summary>
    public static UserRecord Read(RequestFields fields) => new()
    {
        Id = Bare(fields["_id"]),
        Username = Bare(fields["username"]),
        Token = JsonRead.Str(fields["token"]),
        Point = JsonRead.Num(fields["point"]) ?? 0,
        Level = JsonRead.Num(fields["level"]) ?? 0,
        Xp = JsonRead.Num(fields["xp"]) ?? 0,
        XpNext = JsonRead.Num(fields["xp_next"]) ?? 0,
        Coin = JsonRead.Num(fields["coin"]) ?? 0,
        UsernameChange = JsonRead.Int(fields["username_change"]) ?? 0,
        Character = JsonRead.Str(fields["character"]),
        Items = fields["items"]?.DeepClone(),
        ItemsSelect = fields["items_select"]?.DeepClone(),
        Characters = fields["characters"]?.DeepClone(),
        Powers = fields["powers"]?.DeepClone(),
        Mobile = fields["mobile"] is { } m ? WireMessage.Read<VerifiedMobile>(m) : null,
        DisplayName = JsonRead.Str(fields["display_name"]),
    };

    /// <summary>A value's JSON text without its first and last character (the quotes of a text); "" for none.</summary>
    private static string Bare(JsonNode? node)
    {
        if (node is null) return "";
        var text = WireJson.Print(node);
        return text.Length >= 2 ? text[1..^1] : "";
    }

    public JsonNode ToJson()
    {
        var o = new JsonObject { ["_id"] = Id, ["username"] = Username };
        if (Token is not null) o["token"] = Token;
        o["point"] = Point;
        o["level"] = Level;
        o["xp"] = Xp;
        o["xp_next"] = XpNext;
        o["coin"] = Coin;
        o["username_change"] = UsernameChange;
        o["character"] = Character;
        o["items"] = Items?.DeepClone();
        o["items_select"] = ItemsSelect?.DeepClone();
        o["characters"] = Characters?.DeepClone();
        o["powers"] = Powers?.DeepClone();
        if (Mobile is not null) o["mobile"] = Mobile.ToJson();
        if (DisplayName is not null) o["display_name"] = DisplayName;
        return o;
    }
}

/// <summary>The game settings of the login reply; times in milliseconds.</summary>
public sealed record GameConfig : IWireMessage<GameConfig>
{
    public int PingWait { get; init; }
    public int SearchUserWait { get; init; }
    public double PingInterval { get; init; }
    public double ClientPingTimeout { get; init; }
    public int MaxPowersUse { get; init; }
    public int MaxSpeed { get; init; }
    public int MaxSize { get; init; }
    /// <summary>The stages (entry fee, least level, …), as the catalogue describes them.</summary>
    public JsonNode? LevelGame { get; init; }

    public static GameConfig Read(RequestFields fields) => new()
    {
        PingWait = JsonRead.Int(fields["ping_wait"]) ?? 0,
        SearchUserWait = JsonRead.Int(fields["search_user_wait"]) ?? 0,
        PingInterval = JsonRead.Num(fields["ping_interval"]) ?? 0,
        ClientPingTimeout = JsonRead.Num(fields["client_ping_timeout"]) ?? 0,
        MaxPowersUse = JsonRead.Int(fields["max_powers_use"]) ?? 0,
        MaxSpeed = JsonRead.Int(fields["max_speed"]) ?? 0,
        MaxSize = JsonRead.Int(fields["max_size"]) ?? 0,
        LevelGame = fields["level_game"]?.DeepClone(),
    };

    public JsonNode ToJson() => new JsonObject
    {
        ["ping_wait"] = PingWait,
        ["search_user_wait"] = SearchUserWait,
        ["ping_interval"] = PingInterval,
        ["client_ping_timeout"] = ClientPingTimeout,
        ["max_powers_use"] = MaxPowersUse,
        ["max_speed"] = MaxSpeed,
        ["max_size"] = MaxSize,
        ["level_game"] = LevelGame?.DeepClone(),
    };
}

/// <summary>The store-review settings of the login reply. A reader needs all four; a missing one reads null.</summary>
public sealed record CommentConfig(bool? TwoStep, int? Star, int? CancelCount, int? LowRateCount) : IWireMessage<CommentConfig>
{
    public static CommentConfig Read(RequestFields fields) =>
        new(JsonRead.Bool(fields["two_step"]), JsonRead.Int(fields["star"]), JsonRead.Int(fields["cancel_count"]), JsonRead.Int(fields["low_rate_count"]));

    public JsonNode ToJson() => new JsonObject
    {
        ["two_step"] = TwoStep,
        ["star"] = Star,
        ["cancel_count"] = CancelCount,
        ["low_rate_count"] = LowRateCount,
    };
}

/// <summary>A popup the login reply may carry: "game_update" (an update to install) or "message" (a note, which may keep the player at start-up).</summary>
public sealed record ServerPopup : IWireMessage<ServerPopup>
{
    public const string LocationLogin = "login";

    public string? Text { get; init; }
    public string? Link { get; init; }
    public bool? Force { get; init; }
    /// <summary>The button's label ("message" only).</summary>
    public string? Button { get; init; }
    /// <summary>"login" keeps the player on the start-up screen ("message" only).</summary>
    public string? Location { get; init; }

    public static ServerPopup Read(RequestFields fields) => new()
    {
        Text = JsonRead.Str(fields["text"]),
        Link = JsonRead.Str(fields["link"]),
        Force = JsonRead.Bool(fields["force"]),
        Button = JsonRead.Str(fields["button"]),
        Location = JsonRead.Str(fields["location"]),
    };

    public JsonNode ToJson()
    {
        var o = new JsonObject();
        if (Text is not null) o["text"] = Text;
        if (Link is not null) o["link"] = Link;
        if (Force is not null) o["force"] = Force;
        if (Button is not null) o["button"] = Button;
        if (Location is not null) o["location"] = Location;
        return o;
    }
}

/// <summary>
/// The "data" of a successful "/users/login": the account, the catalogues, the game settings,
/// the socket addresses, and the world around the player. The catalogues and the card mode's
/// rooms travel as their own documents.
/// </summary>
public sealed record LoginData : IWireMessage<LoginData>
{
    public UserRecord? User { get; init; }
    public JsonNode? Powers { get; init; }
    public JsonNode? Characters { get; init; }
    public JsonNode? HairItems { get; init; }
    public JsonNode? BeardItems { get; init; }
    public GameConfig? GameConfig { get; init; }
    public StageServers? Servers { get; init; }
    public string? ServerRequest { get; init; }
    public JsonNode? Legacy { get; init; }
    public bool? AdsBoxesActive { get; init; }
    public bool? GiftDailyFirst { get; init; }
    public CommentConfig? CommentConfig { get; init; }
    public int FriendsRequestCount { get; init; }
    /// <summary>The running and coming special leagues (null for an element that is not an object); null when the reply has none.</summary>
    public IReadOnlyList<SpecialLeagueInfo?>? LeaguesSpecial { get; init; }
    public LeagueSignup? LeagueSignup { get; init; }
    /// <summary>The notices to show on the hub; null when the reply has no "message_home".</summary>
    public IReadOnlyList<HomeNotice>? MessageHome { get; init; }
    public ServerPopup? GameUpdate { get; init; }
    public ServerPopup? Message { get; init; }

    public static LoginData Read(RequestFields fields) => new()
    {
        User = fields["user"] is { } u ? WireMessage.Read<UserRecord>(u) : null,
        Powers = fields["powers"]?.DeepClone(),
        Characters = fields["characters"]?.DeepClone(),
        HairItems = Inner.Field(fields["items"], "hair")?.DeepClone(),
        BeardItems = Inner.Field(fields["items"], "beard")?.DeepClone(),
        GameConfig = fields["game_config"] is { } c ? WireMessage.Read<GameConfig>(c) : null,
        Servers = fields["servers"] is { } servers ? StageServers.From(servers) : null,
        ServerRequest = JsonRead.Str(fields["server_request"]),
        Legacy = fields["legacy"]?.DeepClone(),
        AdsBoxesActive = fields.AsObject().ContainsKey("ads_boxes_active") ? JsonRead.Bool(fields["ads_boxes_active"]) ?? true : null,
        GiftDailyFirst = fields.AsObject().ContainsKey("gift_daily_first") ? JsonRead.Bool(fields["gift_daily_first"]) ?? false : null,
        CommentConfig = WireMessage.Read<CommentConfig>(fields["comment_config"]),
        FriendsRequestCount = JsonRead.Int(fields["friends_request_count"]) ?? 0,
        LeaguesSpecial = fields["leagues_special"] is JsonArray l ? l.Select(e => e is JsonObject o ? WireMessage.Read<SpecialLeagueInfo>(o) : null).ToList() : null,
        LeagueSignup = fields["league_signup"] is JsonObject signup ? WireMessage.Read<LeagueSignup>(signup) : null,
        MessageHome = fields.AsObject().ContainsKey("message_home") ? WireMessage.List<HomeNotice>(fields["message_home"]) : null,
        GameUpdate = fields["game_update"] is JsonObject g ? WireMessage.Read<ServerPopup>(g) : null,
        Message = fields["message"] is JsonObject msg ? WireMessage.Read<ServerPopup>(msg) : null,
    };

    public JsonNode ToJson()
    {
        var o = new JsonObject
        {
            ["user"] = User?.ToJson(),
            ["powers"] = Powers?.DeepClone(),
            ["characters"] = Characters?.DeepClone(),
            ["items"] = new JsonObject { ["hair"] = HairItems?.DeepClone(), ["beard"] = BeardItems?.DeepClone() },
            ["game_config"] = GameConfig?.ToJson(),
            ["servers"] = Servers?.ToJson(),
            ["server_request"] = ServerRequest,
            ["legacy"] = Legacy?.DeepClone(),
            ["ads_boxes_active"] = AdsBoxesActive,
            ["gift_daily_first"] = GiftDailyFirst,
            ["comment_config"] = CommentConfig?.ToJson(),
            ["friends_request_count"] = FriendsRequestCount,
            ["leagues_special"] = LeaguesSpecial is null ? null : new JsonArray(LeaguesSpecial.Select(l => l?.ToJson()).ToArray()),
        };
        if (LeagueSignup is not null) o["league_signup"] = LeagueSignup.ToJson();
        if (MessageHome is not null) o["message_home"] = WireMessage.Array(MessageHome);
        if (GameUpdate is not null) o["game_update"] = GameUpdate.ToJson();
        if (Message is not null) o["message"] = Message.ToJson();
        return o;
    }
}

/// <summary>
/// The match socket addresses of each stage: an object keyed by the stage number, each an array
/// of addresses. An array indexed by stage reads too.
/// </summary>
public sealed record StageServers(IReadOnlyDictionary<int, IReadOnlyList<string>> ByStage) : IWireMessage<StageServers>
{
    public static StageServers Read(RequestFields fields) => From(fields.Root ?? fields.AsObject());

    public static StageServers From(JsonNode? node)
    {
        var byStage = new SortedDictionary<int, IReadOnlyList<string>>();
        if (node is JsonObject o)
        {
            foreach (var (key, value) in o)
                if (int.TryParse(key, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var stage)
                    && stage.ToString(System.Globalization.CultureInfo.InvariantCulture) == key)
                    byStage[stage] = JsonRead.Strings(value);
        }
        else if (node is JsonArray a)
        {
            for (var i = 0; i < a.Count; i++)
                byStage[i] = JsonRead.Strings(a[i]);
        }
        return new StageServers(byStage);
    }

    /// <summary>The addresses of a stage; empty when it has none.</summary>
    public IReadOnlyList<string> For(int stage) => ByStage.TryGetValue(stage, out var list) ? list : [];

    public JsonNode ToJson()
    {
        var o = new JsonObject();
        foreach (var (stage, addresses) in ByStage.OrderBy(p => p.Key))
            o[stage.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new JsonArray(addresses.Select(a => (JsonNode)a).ToArray());
        return o;
    }
}

/// <summary>"/users/user-change": the new user name.</summary>
public sealed record UsernameChangeRequest(string? Username) : IWireMessage<UsernameChangeRequest>
{
    public static UsernameChangeRequest Read(RequestFields fields) => new(fields.String("username"));
    public JsonNode ToJson() => new JsonObject { ["username"] = Username };
}

/// <summary>The reply of "/users/user-change": the name and the changes left; a refusal repeats its code in "error_code".</summary>
public sealed record UsernameChangeReply : IWireMessage<UsernameChangeReply>
{
    public string? Username { get; init; }
    public int? UsernameChange { get; init; }
    public int? ErrorCode { get; init; }

    public static UsernameChangeReply Read(RequestFields fields) => new()
    {
        Username = JsonRead.Str(fields["username"]),
        UsernameChange = JsonRead.Int(fields["username_change"]),
        ErrorCode = JsonRead.Int(fields["error_code"]),
    };

    public JsonNode ToJson()
    {
        var o = new JsonObject();
        if (Username is not null) o["username"] = Username;
        if (UsernameChange is not null) o["username_change"] = UsernameChange;
        if (ErrorCode is not null) o["error_code"] = ErrorCode;
        return o;
    }

    /// <summary>A refusal with the code in "data"."code" and again in "error_code".</summary>
    public static CallRefusal Refusal(int code, string message)
    {
        var refusal = Reply.Fail(code, message);
        refusal.Document.Data["error_code"] = code;
        return refusal;
    }
}

/// <summary>"/users/mobile": ask for a code for a number, or (<see cref="Verify"/>) check the code that came.</summary>
public sealed record MobileRequest(string? Mobile, bool Verify, string? VerificationCode) : IWireMessage<MobileRequest>
{
    public static MobileRequest Read(RequestFields fields) => new(fields.String("mobile"), fields.Bool("verify") == true, fields.String("verification_code"));

    public JsonNode ToJson()
    {
        var o = new JsonObject { ["verify"] = Verify, ["mobile"] = Mobile };
        if (Verify) o["verification_code"] = VerificationCode;
        return o;
    }
}

/// <summary>The reply of "/users/mobile": the number, and the code's life in seconds (sent) or that it is verified.</summary>
public sealed record MobileReply : IWireMessage<MobileReply>
{
    public string? Mobile { get; init; }
    public int? CodeExpired { get; init; }
    public bool? MobileValidate { get; init; }

    public static MobileReply Read(RequestFields fields) => new()
    {
        Mobile = JsonRead.Str(fields["mobile"]),
        CodeExpired = JsonRead.Int(fields["code_expired"]),
        MobileValidate = JsonRead.Bool(fields["mobile_validate"]),
    };

    public JsonNode ToJson()
    {
        var o = new JsonObject { ["mobile"] = Mobile };
        if (CodeExpired is not null) o["code_expired"] = CodeExpired;
        if (MobileValidate is not null) o["mobile_validate"] = MobileValidate;
        return o;
    }
}

/// <summary>"/users/comment": a rating and an optional comment from the review prompt.</summary>
public sealed record CommentRequest(string? Kind, long? Rate, string? Text, string? Mobile, string? Email) : IWireMessage<CommentRequest>
{
    public static CommentRequest Read(RequestFields fields) =>
        new(fields.String("kind"), fields.Long("rate"), fields.String("text"), fields.String("mobile"), fields.String("email"));

    public JsonNode ToJson() => new JsonObject
    {
        ["kind"] = Kind,
        ["rate"] = Rate,
        ["text"] = Text,
        ["mobile"] = Mobile,
        ["email"] = Email,
    };
}

/// <summary>The reply of "/users/comment": the kind kept.</summary>
public sealed record CommentReply(string? Kind) : IWireMessage<CommentReply>
{
    public static CommentReply Read(RequestFields fields) => new(JsonRead.Str(fields["kind"]));
    public JsonNode ToJson() => new JsonObject { ["kind"] = Kind };
}

/// <summary>Who is asking, as the support page's address carries it (base64 of this document).</summary>
public sealed record SupportContact(string Id, string Player, string Version) : IWireMessage<SupportContact>
{
    public static SupportContact Read(RequestFields fields) =>
        new(JsonRead.Str(fields["id"]) ?? "", JsonRead.Str(fields["player"]) ?? "", JsonRead.Str(fields["version"]) ?? "");

    public JsonNode ToJson() => new JsonObject { ["id"] = Id, ["player"] = Player, ["version"] = Version };
}
