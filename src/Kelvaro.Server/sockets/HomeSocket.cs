/*
 * Admits a connection once its token resolves to a user, joins it to that user's room and serves
 * its events until it disconnects. The constructor wires the admission step, the relay, the bus
 * subscriptions and the handlers on the account and challenge services. Challenge requests go to
 * the challenge service, whose Changed event brings the outcome back to both players through
 * ToUser. Presence rests on a count of this node's sockets per user, announced when it rises from
 * 0 to 1 or falls back to 0. Session ends, challenge answers and accepted challenges also travel
 * between nodes over the bus.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Kelvaro.Server.Accounts;
using Kelvaro.Server.Cluster;
using Kelvaro.Server.Match;
using Kelvaro.Server.Social;
using Kelvaro.Server.Store;
using Kelvaro.Wire.Messages;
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
    /// <summary>
    /// Open home sockets per user on this node only; a user with two devices here counts 2.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _online = new(StringComparer.Ordinal);
    private readonly HomeRelay _relay;

    /// <summary>
    /// These kinds are both broadcast and subscribed to below, so nodes must agree on the strings
    /// for messages to arrive.
    /// </summary>
    private const string SessionsEndedKind = "home.sessions_ended";
    private const string ChallengeAnswerKind = "home.challenge_answer";
    private const string ChallengeAcceptedKind = "home.challenge_accepted";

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
        // Runs before Connected. A store failure is refused with its own reason, so the client can
        // tell it from a token that was turned down.
        Server.Use(socket =>
        {
            string? userId;
            try
            {
                userId = _accounts.Authenticate(socket.Query[HomeEvents.TokenQuery].ToString());
            }
            catch (System.Data.Common.DbException e)
            {
                _log.LogWarning("home connection refused, the store does not answer: {Reason}", e.Message);
                return ConnectionVerdict.Refuse(MatchSockets.StoreUnavailable);
            }
            if (userId is null)
            {
                _metrics.Ignored("bad_login");
                return ConnectionVerdict.Refuse("Authentication error");
            }
            // Connected casts this value without a check, and EndSessions finds an account's
            // sockets by it.
            socket.Items["user"] = userId;
            return ConnectionVerdict.Accept;
        });
        Server.OnConnection(Connected);
        // Players whose home socket is on another node: their presence and the events for them go over the bus.
        _relay = new HomeRelay(ctx.Bus, (user, ev, payload) => Server.To(Room(user)).Emit(ev, payload), log);
        // Presence news from another node is passed only to friends connected here.
        _relay.RemotePresence += (user, online) =>
        {
            foreach (var f in _friends.FriendIds(user).Where(IsOnline))
                if (online)
                    ToUser(f, HomeEvents.UsersOnline, new UsersOnline([new PresentUser(user)]));
                else
                    ToUser(f, HomeEvents.UserOffline, new UserOffline(new PresentUser(user)));
        };
        // a restore on another device ends this account's session: its home sockets hear why, then are sent away
        void EndSessions(string userId, string reason)
        {
            // The list is fixed before the loop because disconnecting can change the server's set
            // of sockets. The error goes out ahead of the disconnect, while the socket can still
            // carry it.
            foreach (var socket in Server.Sockets.Where(x => x.Items.TryGetValue("user", out var u) && (string?)u == userId).ToList())
            {
                socket.Emit(HomeEvents.Error, new HomeSessionEnded(reason, AccountService.EndedByRestoreMessage));
                socket.Disconnect();
            }
        }
        // This node's sockets are ended directly, then the other nodes are told; the broadcast is
        // not awaited.
        accounts.SessionsEnded += (userId, reason) =>
        {
            EndSessions(userId, reason);
            _ = ctx.Bus.BroadcastAsync(new NodeMessage(SessionsEndedKind, ctx.Bus.NodeId, new JsonObject { ["user_id"] = userId, ["reason"] = reason }));
        };
        ctx.Bus.Subscribe(SessionsEndedKind, m =>
        {
            // The sender has already ended its own sockets, so its own message is skipped. A
            // missing reason becomes an empty string.
            if (m.FromNode != ctx.Bus.NodeId && m.Body["user_id"]?.GetValue<string>() is { } user)
                EndSessions(user, m.Body["reason"]?.GetValue<string>() ?? "");
        });
        // The answer to a challenge made on another node goes to every node; the one holding the challenge takes it.
        ctx.Bus.Subscribe(ChallengeAnswerKind, m =>
        {
            // A body lacking an id, a user or a true boolean "accept" is dropped. The result of
            // Answer is ignored, since a node that does not hold the challenge has nothing to
            // report.
            if (m.FromNode != ctx.Bus.NodeId && m.Body["id"]?.GetValue<string>() is { } id && m.Body["user_id"]?.GetValue<string>() is { } user
                && m.Body["accept"] is JsonValue a && a.TryGetValue<bool>(out var accept))
                _challenges.Answer(id, user, accept, _runtime.Now);
        });
        // Gives the challenge service a view of presence across nodes: a player connected
        // elsewhere counts as online too.
        challenges.IsOnline = u => IsOnline(u) || _relay.IsOnlineElsewhere(u);
        // An accepted challenge is known to every node: its players search on their stage's node, wherever that is.
        challenges.Changed += (ev, c, code) =>
        {
            // Challenges to bots, answers other than "accept" and a server running on the local
            // bus need no broadcast.
            if (ev == HomeEvents.ChallengeAnswered && c.Status == "accept" && !c.ToBot && ctx.Bus is not LocalNodeBus)
                _ = ctx.Bus.BroadcastAsync(new NodeMessage(ChallengeAcceptedKind, ctx.Bus.NodeId, (JsonObject)c.Notice().ToJson()));
        };
        ctx.Bus.Subscribe(ChallengeAcceptedKind, m =>
        {
            if (m.FromNode == ctx.Bus.NodeId)
                return;
            var n = ChallengeNotice.Read(new Kelvaro.Wire.Sealing.RequestFields(m.Body));
            // Rebuilt from the notice's fields. CreatedAt is this node's clock at arrival, not the
            // time of the first offer, and ToBot is false because the sender filters bot
            // challenges out.
            _challenges.Adopt(new Challenge
            {
                Id = n.Id, FromId = n.UserId, FromName = n.Username, ToId = n.FriendUserId, Stage = n.GameLevel, CreatedAt = _runtime.Now, ToBot = false,
            }, _runtime.Now);
        });
        // Both players hear every change, the one who caused it included. Rematches use their own
        // event names: ChallengeMade becomes Offered, and any other event becomes Answered.
        challenges.Changed += (ev, c, code) =>
        {
            if (c.Rematch)
            {
                var rematch = RematchNotice(c, code);
                var to = ev == HomeEvents.ChallengeMade ? RematchEvents.Offered : RematchEvents.Answered;
                ToUser(c.FromId, to, rematch);
                ToUser(c.ToId, to, rematch);
                return;
            }
            var notice = c.Notice(code);
            ToUser(c.FromId, ev, notice);
            ToUser(c.ToId, ev, notice);
        };
    }

    public SocketIoServer Server { get; }

    /// <summary>
    /// Seconds is the full configured lifetime of a request, not the time remaining, so an answer
    /// carries the same number as the offer.
    /// </summary>
    private RematchNotice RematchNotice(Challenge c, int? code) => new()
    {
        Id = c.Id, GameId = c.GameId, FromUserId = c.FromId, FromName = c.FromName, ToUserId = c.ToId, GameLevel = c.Stage, Status = c.Status, Code = code,
        Seconds = (int)_runtime.Options.FriendRequestLife.TotalSeconds,
    };

    /// <summary>
    /// The test for n &gt; 0 matters because a disconnect leaves a count of 0 for a moment before
    /// the entry is removed.
    /// </summary>
    public bool IsOnline(string userId) => _online.TryGetValue(userId, out var n) && n > 0;

    private static string Room(string userId) => "u:" + userId;

    /// <summary>
    /// Emits to all of the user's sockets here through their room; a user with none here is handed
    /// to the relay under the event's name.
    /// </summary>
    private void ToUser<T>(string userId, WireEvent<T> ev, T message) where T : IWireMessage<T>
    {
        if (IsOnline(userId))
            Server.To(Room(userId)).Emit(ev, message);
        else
            _relay.DeliverElsewhere(userId, ev.Name, message.ToJson());
    }

    /// <summary>Friends who are online now: on this socket, or bots that are always about.</summary>
    private List<string> OnlineFriends(string userId)
    {
        var friends = _friends.FriendIds(userId);
        var bots = _ctx.Db.Read(PresenceStore.OnlineBots).ToHashSet(StringComparer.Ordinal);
        // Only friends without a socket here are looked up in the relay. The final filter then
        // keeps the order of the friends list.
        var elsewhere = _relay.OnlineElsewhere(friends.Where(f => !IsOnline(f)).ToList());
        return friends.Where(f => IsOnline(f) || bots.Contains(f) || elsewhere.Contains(f)).ToList();
    }

    private void Connected(SocketIoSocket socket)
    {
        var userId = (string)socket.Items["user"]!;
        // One guard per socket, so each connection of the same user is measured on its own.
        var guard = new SocketGuard(_runtime.Options.MessagesPerSecond, _metrics, _log, userId);
        _metrics.HomeConnected(1);
        socket.Join(Room(userId));
        // AddOrUpdate returns the new count, so only the connection that makes it 1 announces the
        // user. A second device gets 2 and skips the store write and the news to friends.
        var first = _online.AddOrUpdate(userId, 1, (_, n) => n + 1) == 1;
        socket.Emit(HomeEvents.ConnectUser, new ConnectUser(true));
        if (first)
        {
            _ctx.Db.Write(s => PresenceStore.SetOnline(s, userId, true));
            _relay.Joined(userId);
            // Friends on this node are told directly; those elsewhere are left to the relay's
            // Joined call above.
            foreach (var f in _friends.FriendIds(userId).Where(IsOnline))
                ToUser(f, HomeEvents.UsersOnline, new UsersOnline([new PresentUser(userId)]));
        }

        socket.On(HomeEvents.FriendsOnlineAsk, () =>
        {
            if (!guard.Admit())
                return;
            var online = OnlineFriends(userId);
            socket.Emit(HomeEvents.FriendsOnline, new FriendsOnline(online));
            // The same list goes out twice, as plain ids and then as user objects, under two event
            // names.
            socket.Emit(HomeEvents.UsersOnline, new UsersOnline(online.Select(x => new PresentUser(x)).ToList()));
        });
        socket.On(HomeEvents.RequestPing, () =>
        {
            if (guard.Admit())
                socket.Emit(HomeEvents.RequestPong, new RequestPong(_runtime.Now));
        });
        socket.On(HomeEvents.ChallengeSend, m =>
        {
            if (!guard.Admit())
                return;
            // Matches only when both fields are present; an absent message or a null field is
            // counted as a bad request and gets no reply.
            if (m is not { UserId: { } to, GameLevel: { } stage })
            {
                guard.Refuse("bad_request");
                return;
            }
            var (_, refusal) = _challenges.Create(userId, to, stage, _runtime.Now);
            // Only a refusal is answered here, and only to the sender. News of a challenge that
            // was made comes from the Changed handler.
            if (refusal is { } code)
            {
                _log.LogInformation("challenge from {UserId} to {Friend} refused: {Code}", userId, to, code);
                var name = _ctx.Db.Read(s => UserStore.Get(s, userId))?.Username ?? "";
                socket.Emit(HomeEvents.ChallengeMade, new ChallengeNotice
                {
                    Id = "", Code = code, UserId = userId, Username = name, FriendUserId = to, GameLevel = stage, Status = "reject",
                });
            }
        });
        socket.On(RematchEvents.Offer, m =>
        {
            if (!guard.Admit())
                return;
            // Only a player of a match that has just ended can offer its opponent another.
            var last = _runtime.Finished(userId, m.GameId);
            // Opponent, stage and room come from the server's record of the finished match, not
            // from the message. Without a record the offer is refused as expired and CreateRematch
            // is not called.
            var (_, refusal) = last is null
                ? (null, FriendChallenges.CodeExpired)
                : _challenges.CreateRematch(userId, last.OpponentId, last.OpponentIsBot, last.Stage, last.RoomId, _runtime.Now);
            if (refusal is { } code)
            {
                _log.LogInformation("rematch offer from {UserId} refused: {Code}", userId, code);
                // With no finished match on record, the opponent is null and the level is -1.
                socket.Emit(RematchEvents.Answered, new RematchNotice
                {
                    GameId = m.GameId, FromUserId = userId, ToUserId = last?.OpponentId, GameLevel = last?.Stage ?? -1, Status = "reject", Code = code,
                });
            }
        });
        socket.On(RematchEvents.Answer, m =>
        {
            if (!guard.Admit())
                return;
            // The fields are checked first, so Answer runs only with both present. A missing field
            // and a failed answer are refused alike.
            if (m is not { Id: { } id, Accept: { } accept } || !_challenges.Answer(id, userId, accept, _runtime.Now))
                guard.Refuse("no_rematch");
        });
        socket.On(HomeEvents.ChallengeAnswer, m =>
        {
            if (!guard.Admit())
                return;
            if (m is not { Id: { } id, Accept: { } accept })
            {
                guard.Refuse("bad_request");
                return;
            }
            if (_challenges.Answer(id, userId, accept, _runtime.Now))
                return;
            // With the local bus no other node could hold the challenge, so the answer is refused.
            // Otherwise it is passed on, and this node sends the player no verdict.
            if (_ctx.Bus is LocalNodeBus)
                guard.Refuse("no_challenge");
            else
                _ = _ctx.Bus.BroadcastAsync(new NodeMessage(ChallengeAnswerKind, _ctx.Bus.NodeId, new JsonObject { ["id"] = id, ["user_id"] = userId, ["accept"] = accept }));
        });
        socket.On("disconnect", _ =>
        {
            _metrics.HomeConnected(-1);
            // The returned value is what remains: going from 2 to 1 stops here, going from 1 to 0
            // continues and takes the user offline.
            if (_online.AddOrUpdate(userId, 0, (_, n) => n - 1) > 0)
                return;
            // Removes the entry only while its count is still 0, so a connection counted in
            // between keeps its entry.
            _online.TryRemove(new KeyValuePair<string, int>(userId, 0));
            _ctx.Db.Write(s => PresenceStore.SetOnline(s, userId, false));
            _relay.Left(userId);
            foreach (var f in _friends.FriendIds(userId).Where(IsOnline))
                ToUser(f, HomeEvents.UserOffline, new UserOffline(new PresentUser(userId)));
        });
    }

    /// <summary>
    /// The node is leaving: every home socket is told the address of another live node to connect to
    /// from now on ("server_moved"), then closed. Nothing to tell on a node alone, or with no other node.
    /// </summary>
    public async Task<int> LeaveAsync()
    {
        string? other;
        try
        {
            // Picks the lowest address in ordinal order, leaving this node out, so the choice does
            // not depend on the order in which nodes are listed.
            other = _ctx.Bus.Connected
                ? (await _ctx.Bus.NodesAsync()).Where(n => n.Key != _ctx.Bus.NodeId).Select(n => n.Value).Order(StringComparer.Ordinal).FirstOrDefault()
                : null;
        }
        catch (Exception e) when (BusFaults.Passing(e))
        {
            // A passing bus fault is treated like having no other node: nobody is told and the
            // result is 0.
            other = null;
        }
        if (other is null)
            return 0;
        var message = new ServerMoved(Api.SocketAddresses.Home(other)).ToJson();
        // A snapshot, so the logged and returned count matches the sockets the message was sent
        // to.
        var sockets = Server.Sockets.ToList();
        foreach (var socket in sockets)
            socket.Emit(HomeEvents.ServerMoved.Name, message);
        _log.LogInformation("the node is leaving: {Count} home sockets sent to {Address}", sockets.Count, other);
        return sockets.Count;
    }
}
