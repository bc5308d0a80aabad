using System.Text.Json.Nodes;
using Kelvaro.Server.Accounts;
using Kelvaro.Server.Content;
using Kelvaro.Server.Economy;
using Kelvaro.Server.Social;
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
    /// The login reply's "servers": an object keyed by stage number, each an array of match socket
    /// addresses; with several nodes, the stage's own node first (<see cref="Cluster.StageNodes"/>).
    /// </summary>
    public static JsonObject Servers(string httpBase, Cluster.StageNodes? nodes = null)
    {
        var servers = new JsonObject();
        foreach (var stage in Catalog.Stages)
            servers[stage.Index.ToString()] = new JsonArray((nodes?.BasesFor(stage.Index, httpBase) ?? [httpBase])
                .Select(b => (JsonNode)Match(b, stage.Index)).ToArray());
        return servers;
    }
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

    public LoginReply(ServerContext ctx, FriendsService friends, LeagueService leagues, NoticeService notices, DailyWheelService wheel, AdsBoxesService boxes)
    {
        _ctx = ctx;
        _friends = friends;
        _leagues = leagues;
        _notices = notices;
        _wheel = wheel;
        _boxes = boxes;
    }

    public static JsonObject GameConfig() => new()
    {
        ["ping_wait"] = 5000,
        ["search_user_wait"] = 20000,
        ["ping_interval"] = 25000,
        ["client_ping_timeout"] = 20000,
        ["max_powers_use"] = Catalog.MaxPowersUse,
        ["max_speed"] = Catalog.MaxSpeed,
        ["max_size"] = Catalog.MaxSize,
        ["level_game"] = Catalog.LevelGameJson(),
    };

    public ReplyDocument Build(UserRow user, string token, string baseUrl)
    {
        var userJson = _ctx.Db.Read(s => UserStore.UserJson(s, UserStore.Get(s, user.Id)!, token));
        var data = new JsonObject
        {
            ["user"] = userJson,
            ["powers"] = Catalog.PowersJson(),
            ["characters"] = Catalog.CharactersJson(),
            ["items"] = new JsonObject { ["hair"] = Catalog.ItemsJson(Catalog.Hair), ["beard"] = Catalog.ItemsJson(Catalog.Beards) },
            ["game_config"] = GameConfig(),
            ["servers"] = SocketAddresses.Servers(baseUrl, _ctx.Stages),
            ["server_request"] = SocketAddresses.Home(baseUrl),
            ["legacy"] = Match.LegacyRooms.LoginJson(SocketAddresses.Legacy(baseUrl)),
            ["ads_boxes_active"] = _boxes.Active(user.Id),
            ["gift_daily_first"] = _wheel.FreeSpinAvailable(user.Id),
            ["comment_config"] = new JsonObject { ["two_step"] = true, ["star"] = 4, ["cancel_count"] = 5, ["low_rate_count"] = 20 },
            ["friends_request_count"] = _friends.PendingCount(user.Id),
            ["leagues_special"] = _leagues.LoginLeagues(user.Id, baseUrl),
        };
        if (_leagues.LoginSignup(user.Id) is { } signup)
            data["league_signup"] = signup;
        data["message_home"] = _notices.MessageHome(baseUrl);
        if (_ctx.Settings.GameUpdate is { } update)
            data["game_update"] = update.DeepClone();
        if (_ctx.Settings.Message is { } message)
            data["message"] = message.DeepClone();
        return ReplyDocument.Ok(data, "ورود موفق");
    }
}
