using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Wire.Messages;

/// <summary>"connectUser": the home socket took the connection.</summary>
public sealed record ConnectUser(bool? Result) : IWireMessage<ConnectUser>
{
    public static ConnectUser Read(RequestFields fields) => new(JsonRead.Bool(fields["result"]));
    public JsonNode ToJson() => new JsonObject { ["result"] = Result };
}

/// <summary>One player named by id, as presence lists carry them.</summary>
public sealed record PresentUser(string? UserId) : IWireMessage<PresentUser>
{
    public static PresentUser Read(RequestFields fields) => new(JsonRead.Str(fields["user_id"]));
    public JsonNode ToJson() => new JsonObject { ["user_id"] = UserId };
}

/// <summary>"friends_online" from the server: the ids of the friends online now.</summary>
public sealed record FriendsOnline(IReadOnlyList<string> Data) : IWireMessage<FriendsOnline>
{
    public static FriendsOnline Read(RequestFields fields) => new(JsonRead.Strings(fields["data"]));
    public JsonNode ToJson() => new JsonObject { ["data"] = new JsonArray(Data.Select(x => (JsonNode)x).ToArray()) };
}

/// <summary>"users_online": friends who are (or have come) online.</summary>
public sealed record UsersOnline(IReadOnlyList<PresentUser>? Data) : IWireMessage<UsersOnline>
{
    public static UsersOnline Read(RequestFields fields) => new(WireMessage.ListOrNull<PresentUser>(fields["data"]));
    public JsonNode ToJson() => new JsonObject { ["data"] = WireMessage.Array(Data ?? []) };
}

/// <summary>"user_offline": a friend went away.</summary>
public sealed record UserOffline(PresentUser? Data) : IWireMessage<UserOffline>
{
    public static UserOffline Read(RequestFields fields) => new(fields["data"] is JsonObject o ? PresentUser.Read(new RequestFields(o)) : null);
    public JsonNode ToJson() => new JsonObject { ["data"] = Data?.ToJson() };
}

/// <summary>"requestPong": the answer to the keep-alive, with the server's time (milliseconds).</summary>
public sealed record RequestPong(long Time) : IWireMessage<RequestPong>
{
    public static RequestPong Read(RequestFields fields) => new((long)(JsonRead.Num(fields["time"]) ?? 0));
    public JsonNode ToJson() => new JsonObject { ["time"] = Time };
}

/// <summary>"error" from the home socket: the session ended (a restore on another device), and why.</summary>
public sealed record HomeSessionEnded(string? Reason, string? Message) : IWireMessage<HomeSessionEnded>
{
    public static HomeSessionEnded Read(RequestFields fields) => new(JsonRead.Str(fields["reason"]), JsonRead.Str(fields["message"]));
    public JsonNode ToJson() => new JsonObject { ["reason"] = Reason, ["message"] = Message };
}

/// <summary>"server_moved" from the home socket: this node is leaving; the home socket's address from now on ("server_request").</summary>
public sealed record ServerMoved(string? ServerRequest) : IWireMessage<ServerMoved>
{
    public static ServerMoved Read(RequestFields fields) => new(JsonRead.Str(fields["server_request"]));
    public JsonNode ToJson() => new JsonObject { ["server_request"] = ServerRequest };
}

/// <summary>"friends_gameRequest" to the server: challenge a friend on a stage.</summary>
public sealed record ChallengeSend(string? UserId, int? GameLevel) : IWireMessage<ChallengeSend>
{
    public static ChallengeSend Read(RequestFields fields) => new(SocketRead.Str(fields, "user_id"), SocketRead.Int(fields, "game_level"));
    public JsonNode ToJson() => new JsonObject { ["user_id"] = UserId, ["game_level"] = GameLevel };
}

/// <summary>"friends_gameAccept" to the server: the invited friend's answer.</summary>
public sealed record ChallengeAnswer(string? Id, bool? Accept) : IWireMessage<ChallengeAnswer>
{
    public static ChallengeAnswer Read(RequestFields fields) => new(SocketRead.Str(fields, "id"), SocketRead.Bool(fields, "accept"));
    public JsonNode ToJson() => new JsonObject { ["id"] = Id, ["accept"] = Accept };
}

/// <summary>
/// A friend challenge as both players hear of it ("friends_gameRequest" when it is made or refused,
/// "friends_gameAccept" when it is answered or expires): a refusal carries its code. Status is
/// "pending", "accept" or "reject".
/// </summary>
public sealed record ChallengeNotice : IWireMessage<ChallengeNotice>
{
    /// <summary>Why the server refused a challenge, or ended it.</summary>
    public const int CodeNotFriends = 10, CodeBlocked = 20, CodeOffline = 30, CodeStage = 40, CodePending = 50, CodeExpired = 60, CodeBusy = 70;

    public string Id { get; init; } = "";
    public int? Code { get; init; }
    public string UserId { get; init; } = "";
    public string Username { get; init; } = "";
    public string FriendUserId { get; init; } = "";
    public int GameLevel { get; init; } = -1;
    public string Status { get; init; } = "";

    public static ChallengeNotice Read(RequestFields fields) => new()
    {
        Id = JsonRead.Str(fields["id"]) ?? "",
        Code = JsonRead.Int(fields["code"]),
        UserId = JsonRead.Str(fields["user_id"]) ?? "",
        Username = JsonRead.Str(fields["username"]) ?? "",
        FriendUserId = JsonRead.Str(fields["friend_user_id"]) ?? "",
        GameLevel = JsonRead.Int(fields["game_level"]) ?? -1,
        Status = JsonRead.Str(fields["status"]) ?? "",
    };

    public JsonNode ToJson()
    {
        var o = new JsonObject { ["id"] = Id };
        if (Code is not null)
            o["code"] = Code;
        o["user_id"] = UserId;
        o["username"] = Username;
        o["friend_user_id"] = FriendUserId;
        o["game_level"] = GameLevel;
        o["status"] = Status;
        return o;
    }
}

/// <summary>The events of the home socket (plain JSON, never sealed).</summary>
public static class HomeEvents
{
    /// <summary>The query field of the connection address that carries the session token.</summary>
    public const string TokenQuery = "token";

    public static readonly WireEvent<ConnectUser> ConnectUser = new("connectUser");
    /// <summary>To the server: which friends are online (no payload); the server answers with both lists.</summary>
    public static readonly WireEvent FriendsOnlineAsk = new("friends_online");
    public static readonly WireEvent<FriendsOnline> FriendsOnline = new("friends_online");
    public static readonly WireEvent<UsersOnline> UsersOnline = new("users_online");
    public static readonly WireEvent<UserOffline> UserOffline = new("user_offline");
    public static readonly WireEvent RequestPing = new("requestPing");
    public static readonly WireEvent<RequestPong> RequestPong = new("requestPong");
    public static readonly WireEvent<HomeSessionEnded> Error = new("error");
    public static readonly WireEvent<ServerMoved> ServerMoved = new("server_moved");
    public static readonly WireEvent<ChallengeSend> ChallengeSend = new("friends_gameRequest");
    public static readonly WireEvent<ChallengeAnswer> ChallengeAnswer = new("friends_gameAccept");
    /// <summary>A challenge made, or refused by the server (with its code).</summary>
    public static readonly WireEvent<ChallengeNotice> ChallengeMade = new("friends_gameRequest");
    /// <summary>A challenge answered by the friend, or expired (code 60).</summary>
    public static readonly WireEvent<ChallengeNotice> ChallengeAnswered = new("friends_gameAccept");
}
