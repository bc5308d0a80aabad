using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Kelvaro.Server.Accounts;
using Kelvaro.Server.Match;
using Kelvaro.Server.Social;
using Kelvaro.Wire.SocketIo;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Server.Sockets;

/// <summary>
/// The home socket ("server_request"): presence among friends, the keep-alive and friend challenges.
/// Its payloads are plain JSON. A connection needs a live session token in its "token" query.
/// </summary>
public sealed class HomeSocket
{
    private readonly ServerContext _ctx;
    private readonly AccountService _accounts;
    private readonly FriendsService _friends;
    private readonly FriendChallenges _challenges;
    private readonly MatchRuntime _runtime;
    private readonly MatchMetrics _metrics;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<string, int> _online = new(StringComparer.Ordinal);

    public HomeSocket(ServerContext ctx, AccountService accounts, FriendsService friends, FriendChallenges challenges, MatchRuntime runtime, ILogger<HomeSocket> log)
    {
        _ctx = ctx;
        _accounts = accounts;
        _friends = friends;
        _challenges = challenges;
        _runtime = runtime;
        _metrics = runtime.Metrics;
        _log = log;
        Server = new SocketIoServer(runtime.Options.SocketServer("/home/socket.io/", 16 * 1024));
        Server.Use(socket =>
        {
            var userId = _accounts.Authenticate(socket.Query["token"].ToString());
            if (userId is null)
            {
                _metrics.Ignored("bad_login");
                return ConnectionVerdict.Refuse("Authentication error");
            }
            socket.Items["user"] = userId;
            return ConnectionVerdict.Accept;
        });
        Server.OnConnection(Connected);
        // a restore on another device ends this account's session: its home sockets hear why, then are sent away
        accounts.SessionsEnded += (userId, reason) =>
        {
            foreach (var socket in Server.Sockets.Where(x => x.Items.TryGetValue("user", out var u) && (string?)u == userId).ToList())
            {
                socket.Emit("error", new JsonObject { ["reason"] = reason, ["message"] = AccountService.EndedByRestoreMessage });
                socket.Disconnect();
            }
        };
        challenges.IsOnline = IsOnline;
        challenges.Changed += (ev, c, code) =>
        {
            var payload = c.Json(code);
            ToUser(c.FromId, ev, payload);
            ToUser(c.ToId, ev, (JsonObject)payload.DeepClone());
        };
    }

    public SocketIoServer Server { get; }

    public bool IsOnline(string userId) => _online.TryGetValue(userId, out var n) && n > 0;

    private static string Room(string userId) => "u:" + userId;

    private void ToUser(string userId, string ev, JsonObject payload) => Server.To(Room(userId)).Emit(ev, payload);

    /// <summary>Friends who are online now: on this socket, or bots that are always about.</summary>
    private List<string> OnlineFriends(string userId)
    {
        var friends = _friends.FriendIds(userId);
        var bots = _ctx.Db.Read(s => s.Query("SELECT id FROM users WHERE is_bot = 1 AND online = 1", r => r.GetString(0))).ToHashSet(StringComparer.Ordinal);
        return friends.Where(f => IsOnline(f) || bots.Contains(f)).ToList();
    }

    private void Connected(SocketIoSocket socket)
    {
        var userId = (string)socket.Items["user"]!;
        var guard = new SocketGuard(_runtime.Options.MessagesPerSecond, _metrics, _log, userId);
        _metrics.HomeConnected(1);
        socket.Join(Room(userId));
        var first = _online.AddOrUpdate(userId, 1, (_, n) => n + 1) == 1;
        socket.Emit("connectUser", new JsonObject { ["result"] = true });
        if (first)
        {
            _ctx.Db.Write(s => s.Exec("UPDATE users SET online = 1 WHERE id = $1 AND is_bot = 0", userId));
            foreach (var f in _friends.FriendIds(userId).Where(IsOnline))
                ToUser(f, "users_online", new JsonObject { ["data"] = new JsonArray(new JsonObject { ["user_id"] = userId }) });
        }

        socket.On("friends_online", () =>
        {
            if (!guard.Admit())
                return;
            var online = OnlineFriends(userId);
            socket.Emit("friends_online", new JsonObject { ["data"] = new JsonArray(online.Select(x => (JsonNode)x).ToArray()) });
            socket.Emit("users_online", new JsonObject { ["data"] = new JsonArray(online.Select(x => (JsonNode)new JsonObject { ["user_id"] = x }).ToArray()) });
        });
        socket.On("requestPing", () =>
        {
            if (guard.Admit())
                socket.Emit("requestPong", new JsonObject { ["time"] = _runtime.Now });
        });
        socket.On("friends_gameRequest", arg =>
        {
            if (!guard.Admit())
                return;
            if (arg is not JsonObject m || SocketGuard.Str(m, "user_id") is not { } to || SocketGuard.Int(m, "game_level") is not { } stage)
            {
                guard.Refuse("bad_request");
                return;
            }
            var (_, refusal) = _challenges.Create(userId, to, stage, _runtime.Now);
            if (refusal is { } code)
            {
                _log.LogInformation("challenge from {UserId} to {Friend} refused: {Code}", userId, to, code);
                var name = _ctx.Db.Read(s => UserStore.Get(s, userId))?.Username ?? "";
                socket.Emit("friends_gameRequest", new JsonObject
                {
                    ["id"] = "", ["code"] = code, ["user_id"] = userId, ["username"] = name, ["friend_user_id"] = to, ["game_level"] = stage, ["status"] = "reject",
                });
            }
        });
        socket.On("friends_gameAccept", arg =>
        {
            if (!guard.Admit())
                return;
            if (arg is not JsonObject m || SocketGuard.Str(m, "id") is not { } id || m["accept"] is not JsonValue a || !a.TryGetValue<bool>(out var accept))
            {
                guard.Refuse("bad_request");
                return;
            }
            if (!_challenges.Answer(id, userId, accept, _runtime.Now))
                guard.Refuse("no_challenge");
        });
        socket.On("disconnect", _ =>
        {
            _metrics.HomeConnected(-1);
            if (_online.AddOrUpdate(userId, 0, (_, n) => n - 1) > 0)
                return;
            _online.TryRemove(new KeyValuePair<string, int>(userId, 0));
            _ctx.Db.Write(s => s.Exec("UPDATE users SET online = 0 WHERE id = $1 AND is_bot = 0", userId));
            foreach (var f in _friends.FriendIds(userId).Where(IsOnline))
                ToUser(f, "user_offline", new JsonObject { ["data"] = new JsonObject { ["user_id"] = userId } });
        });
    }
}
