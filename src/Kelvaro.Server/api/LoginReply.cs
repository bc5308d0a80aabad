using Kelvaro.Server.Store;
using Kelvaro.Server.Accounts;
using Kelvaro.Server.Content;
using Kelvaro.Server.Economy;
using Kelvaro.Server.Social;
using Kelvaro.Wire.Messages;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Api;

/// <summary>
/// The socket addresses the login reply hands out, on the same host as the HTTP API:
/// the home socket at {ws base}/home (the client appends "/socket.io/?EIO=4&amp;transport=websocket&amp;token=…"),
/// and the match socket of stage N at {ws base}/match/N/socket.io/?EIO=4&amp;transport=websocket (the client appends "&amp;code=…").
/// The ws base is the HTTP base with http→ws and https→wss.
/// </summary>
public static class SocketAddresses
{
    public static string WsBase(string httpBase)
        => httpBase.StartsWith("https://", StringComparison.OrdinalIgnoreCase) ? "wss://" + httpBase[8..]
         : httpBase.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ? "ws://" + httpBase[7..]
         : httpBase;

    public static string Home(string httpBase) => WsBase(httpBase) + "/home";

    public static string Legacy(string httpBase) => WsBase(httpBase) + "/legacy";

    public static string Match(string httpBase, int stage) => WsBase(httpBase) + "/match/" + stage + "/socket.io/?EIO=4&transport=websocket";

    /// <summary>
    /// The login reply's "servers": the match socket addresses of each stage; with several nodes, the
    /// stage's own node first (<see cref="Cluster.StageNodes"/>).
    /// </summary>
    public static StageServers Servers(string httpBase, Cluster.StageNodes? nodes = null) =>
        new(Catalog.Stages.ToDictionary(stage => stage.Index,
            stage => (IReadOnlyList<string>)(nodes?.BasesFor(stage.Index, httpBase) ?? [httpBase]).Select(b => Match(b, stage.Index)).ToList()));
}

/// <summary>Builds the reply of a successful login: the account, the catalogues, the game settings and the world around it.</summary>
public sealed class LoginReply
{
    private readonly ServerContext _ctx;
    private readonly FriendsService _friends;
    private readonly LeagueService _leagues;
    private readonly NoticeService _notices;
    private readonly DailyWheelService _wheel;
    private readonly AdsBoxesService _boxes;

    /// <summary>The store-review settings every player gets.</summary>
    public static readonly CommentConfig Comments = new(TwoStep: true, Star: 4, CancelCount: 5, LowRateCount: 20);

    public LoginReply(ServerContext ctx, FriendsService friends, LeagueService leagues, NoticeService notices, DailyWheelService wheel, AdsBoxesService boxes)
    {
        _ctx = ctx;
        _friends = friends;
        _leagues = leagues;
        _notices = notices;
        _wheel = wheel;
        _boxes = boxes;
    }

    public static GameConfig GameConfig() => new()
    {
        PingWait = 5000,
        SearchUserWait = 20000,
        PingInterval = 25000,
        ClientPingTimeout = 20000,
        MaxPowersUse = Catalog.MaxPowersUse,
        MaxSpeed = Catalog.MaxSpeed,
        MaxSize = Catalog.MaxSize,
        LevelGame = Catalog.LevelGameJson(),
    };

    public ReplyDocument Build(UserRow user, string token, string baseUrl) =>
        ReplyDocument.Ok(Data(user.Id, baseUrl, s => UserStore.Record(s, UserStore.Get(s, user.Id)!, token), payEndedLeagues: true).ToObject(), "ورود موفق");

    /// <summary>The reply's data, its parts in this order (the user record is read before ended leagues are paid).</summary>
    private LoginData Data(string userId, string baseUrl, Func<Store.DbSession, UserRecord> user, bool payEndedLeagues) => new()
    {
        User = _ctx.Db.Read(user),
        Powers = Catalog.PowersJson(),
        Characters = Catalog.CharactersJson(),
        HairItems = Catalog.ItemsJson(Catalog.Hair),
        BeardItems = Catalog.ItemsJson(Catalog.Beards),
        GameConfig = GameConfig(),
        Servers = SocketAddresses.Servers(baseUrl, _ctx.Stages),
        ServerRequest = SocketAddresses.Home(baseUrl),
        Legacy = Match.LegacyRooms.LoginJson(SocketAddresses.Legacy(baseUrl)),
        AdsBoxesActive = _boxes.Active(userId),
        GiftDailyFirst = _wheel.FreeSpinAvailable(userId),
        CommentConfig = Comments,
        FriendsRequestCount = _friends.PendingCount(userId),
        LeaguesSpecial = payEndedLeagues ? _leagues.LoginLeagues(userId, baseUrl) : [],
        LeagueSignup = _leagues.LoginSignup(userId),
        MessageHome = _notices.MessageHome(baseUrl),
        GameUpdate = _ctx.Settings.GameUpdate,
        Message = _ctx.Settings.Message,
    };

    /// <summary>
    /// Runs once what the first login runs, on no account and changing nothing: a login form sealed
    /// and read back, the account and password look-ups (an empty name, which no account has, and a
    /// hash of its own), and a reply built for an empty account id, serialised and sealed, without
    /// the leagues' payout (a write). The game's embedded server calls it as it starts, so that its
    /// player's login a second later does not wait for these paths' first run: type loading, the
    /// first queries, the crypto library's set-up.
    /// </summary>
    public void WarmUp(string baseUrl)
    {
        var cipher = _ctx.Cipher;
        var endpoint = Endpoints.UsersLogin;
        var request = new LoginRequest
        {
            Device = new ClientDevice("", "", 0, ""), Username = "", Password = "", Signature = new AccountSignature("", ""),
            Market = "", FirebaseToken = "", ServerUrl = baseUrl,
        };
        var form = FormEncoding.Body(endpoint.Sealed ? cipher.Seal(request.ToJson(), "") : (System.Text.Json.Nodes.JsonObject)request.ToJson());
        var fields = WireIo.ParseFields(form, "application/x-www-form-urlencoded");
        _ = LoginRequest.Read(endpoint.Sealed ? WireIo.OpenSealed(fields, cipher, "") : fields);
        _ = _ctx.Db.Read(s => UserStore.ByUsername(s, ""));
        _ = PasswordHasher.Verify("", "pbkdf2$1$" + Convert.ToBase64String(new byte[16]) + "$" + Convert.ToBase64String(new byte[32]));
        var none = new UserRow("", "", "", null, 0, 0, 1, 0, 0, 0, "", null, false, false);
        var reply = ReplyDocument.Ok(Data("", baseUrl, s => UserStore.Record(s, none, null), payEndedLeagues: false).ToObject());
        _ = WireJson.Print(endpoint.Sealed ? cipher.Seal(reply.ToJson(), "") : reply.ToJson());
    }
}
