using Kelvaro.Wire.Messages;

namespace Kelvaro.Wire.Sealing;

/// <summary>Which password seals a call's request and reply.</summary>
public enum SealPassword
{
    /// <summary>Not sealed: the form and the reply document travel as they are.</summary>
    None,
    /// <summary>Sealed with the empty password (the key comes from KEY alone): the account calls.</summary>
    Empty,
    /// <summary>Sealed with the session token.</summary>
    Token,
}

/// <summary>One HTTP call of the wire.</summary>
/// <param name="Path">the path after the base URL (account calls) or after "/api/" + token (session calls)</param>
/// <param name="Seal">the password that seals both the request and the reply</param>
/// <param name="IsAccountCall">an account call, made on the base URL without a token</param>
public record Endpoint(string Path, SealPassword Seal, bool IsAccountCall = false)
{
    public bool Sealed => Seal != SealPassword.None;

    /// <summary>The password of this call for a session token.</summary>
    public string Password(string token) => Seal == SealPassword.Token ? token : "";

    /// <summary>The URL of the call on a base URL (no trailing slash) for a session token.</summary>
    public string Url(string baseUrl, string token) => IsAccountCall ? baseUrl + Path : baseUrl + "/api/" + token + Path;
}

/// <summary>An HTTP call with the message its request carries and the message its reply's "data" holds.</summary>
public sealed record Endpoint<TRequest, TReply>(string Path, SealPassword Seal, bool IsAccountCall = false)
    : Endpoint(Path, Seal, IsAccountCall)
    where TRequest : IWireMessage<TRequest>
    where TReply : IWireMessage<TReply>;

/// <summary>Every HTTP call of the client and the reference server, with its sealing.</summary>
public static class Endpoints
{
    public static readonly Endpoint<LoginRequest, LoginData> UsersLogin = new("/users/login", SealPassword.Empty, IsAccountCall: true);
    public static readonly Endpoint<CreateRequest, CreateReply> UsersCreate = new("/users/create", SealPassword.Empty, IsAccountCall: true);

    public static readonly Endpoint<PowersBuyRequest, PowersBuyReply> PowersBuy = new("/powers/buy", SealPassword.Token);
    public static readonly Endpoint<PowersPositionRequest, PowersPositionReply> PowersPosition = new("/powers/position", SealPassword.Token);
    public static readonly Endpoint<CharacterRequest, CharacterBuyReply> CharactersBuyUpdate = new("/characters/buy-update", SealPassword.Token);
    public static readonly Endpoint<CharacterRequest, CharacterMainReply> CharactersMain = new("/characters/main", SealPassword.Token);
    public static readonly Endpoint<ItemRequest, ItemBuyReply> ItemsBuySelect = new("/items/buy-select", SealPassword.Token);
    public static readonly Endpoint<ItemRequest, ItemsDeleteReply> ItemsDelete = new("/items/delete", SealPassword.Token);
    public static readonly Endpoint<UsernameChangeRequest, UsernameChangeReply> UsersUserChange = new("/users/user-change", SealPassword.Token);
    public static readonly Endpoint<FriendsSearchRequest, FriendsSearchReply> FriendsSearch = new("/friends/search", SealPassword.None);
    public static readonly Endpoint<NoFields, ListReply<FriendEntry>> FriendsList = new("/friends/list", SealPassword.None);
    public static readonly Endpoint<FriendsRequestListRequest, ListReply<FriendRequestRecord>> FriendsRequestList = new("/friends/request-list", SealPassword.None);
    public static readonly Endpoint<FriendsRequestSendRequest, FriendsRequestSendReply> FriendsRequestSend = new("/friends/request-send", SealPassword.None);
    public static readonly Endpoint<FriendsManagement, FriendsManagement> FriendsRequestManagement = new("/friends/request-management", SealPassword.None);
    public static readonly Endpoint<ProfileRequest, ProfileReply> UsersProfile = new("/users/profile", SealPassword.None);
    public static readonly Endpoint<NoFields, RankingReply> Ranking = new("/ranking", SealPassword.None);
    public static readonly Endpoint<NoFields, RankingLeaguesReply> RankingLeagues = new("/ranking/leagues", SealPassword.None);
    public static readonly Endpoint<DailyGiftRequest, DailyGiftReply> DailyGiftDaily = new("/daily/gift-daily", SealPassword.None);
    public static readonly Endpoint<MobileRequest, MobileReply> UsersMobile = new("/users/mobile", SealPassword.None);
    public static readonly Endpoint<Ads2xRequest, Ads2xReply> Ads2x = new("/ads/2x", SealPassword.None);
    public static readonly Endpoint<AdsBoxesRequest, AdsBoxesReply> AdsBoxes = new("/ads/ads-boxes", SealPassword.None);
    public static readonly Endpoint<CommentRequest, CommentReply> UsersComment = new("/users/comment", SealPassword.None);
    public static readonly Endpoint<VideoStartRequest, VideoStartReply> AdsVideoStart = new("/ads/video-start", SealPassword.None);
    public static readonly Endpoint<VideoEndRequest, VideoEndReply> AdsVideoEnd = new("/ads/video-end", SealPassword.None);
    public static readonly Endpoint<NoFields, ListReply<ReplayEntry>> ReplaysList = new("/replays/list", SealPassword.None);
    public static readonly Endpoint<ReplayRequest, MatchReplay> ReplaysGet = new("/replays/get", SealPassword.None);
    public static readonly Endpoint<NoFields, ProgressReply> ReplaysProgress = new("/replays/progress", SealPassword.None);

    /// <summary>The two account calls, on the base URL, without a token.</summary>
    public static readonly IReadOnlyList<Endpoint> Account = [UsersLogin, UsersCreate];

    /// <summary>The session calls, on "/api/" + token.</summary>
    public static readonly IReadOnlyList<Endpoint> Session =
    [
        PowersBuy, PowersPosition, CharactersBuyUpdate, CharactersMain, ItemsBuySelect, ItemsDelete, UsersUserChange,
        FriendsSearch, FriendsList, FriendsRequestList, FriendsRequestSend, FriendsRequestManagement, UsersProfile,
        Ranking, RankingLeagues, DailyGiftDaily, UsersMobile, Ads2x, AdsBoxes, UsersComment,
        AdsVideoStart, AdsVideoEnd, ReplaysList, ReplaysGet, ReplaysProgress,
    ];

    public static readonly IReadOnlyList<Endpoint> All = [.. Account, .. Session];

    /// <summary>The session call of a path, or null.</summary>
    public static Endpoint? FindSession(string path) => Session.FirstOrDefault(e => e.Path == path);
}
