using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Kelvaro.Server.Accounts;
using Kelvaro.Server.Bots;
using Kelvaro.Server.Content;
using Kelvaro.Server.Match;
using Kelvaro.Wire.SocketIo;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Server.Sockets;

/// <summary>
/// The legacy card mode on its own address ("/legacy/socket.io/", the session token in the "token"
/// query): "startGame" finds an opponent (a bot after the bot wait), then "answer", "back_game".
/// </summary>
public sealed class LegacySocket
{
    private sealed class Room
    {
        public required LegacyCardMatch Game { get; init; }
        public readonly Lock Gate = new();
        public readonly Dictionary<string, SocketIoSocket> Sockets = new(StringComparer.Ordinal);
        public string? BotId;
        public long BotAt = long.MaxValue;
        public int BotQuestion;
        public Random Rng = new();
    }

    private sealed record Waiting(string UserId, int Stage, SocketIoSocket Socket, long Since);

    private readonly ServerContext _ctx;
    private readonly AccountService _accounts;
    private readonly MatchRuntime _runtime;
    private readonly BotRoster _bots;
    private readonly ILogger _log;
    private readonly List<Waiting> _waiting = [];
    private readonly ConcurrentDictionary<string, Room> _byUser = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Room, byte> _rooms = new();
    private long _roomSeq; // the client sends the room id back as a JSON number

    public LegacySocket(ServerContext ctx, AccountService accounts, MatchRuntime runtime, BotRoster bots, ILogger<LegacySocket> log)
    {
        _ctx = ctx;
        _accounts = accounts;
        _runtime = runtime;
        _bots = bots;
        _log = log;
        Server = new SocketIoServer(runtime.Options.SocketServer("/legacy/socket.io/", 16 * 1024));
        Server.Use(socket =>
        {
            var userId = _accounts.Authenticate(socket.Query["token"].ToString());
            if (userId is null)
                return ConnectionVerdict.Refuse("Authentication error");
            socket.Items["user"] = userId;
            return ConnectionVerdict.Accept;
        });
        Server.OnConnection(Connected);
        runtime.OnTick(Tick);
    }

    public SocketIoServer Server { get; }
    public int LiveCount => _rooms.Count;

    private static int PointGet(int stage) => Catalog.Stages[Math.Clamp(stage, 0, Catalog.Stages.Count - 1)].WinPoint;

    private void Connected(SocketIoSocket socket)
    {
        var userId = (string)socket.Items["user"]!;
        var guard = new SocketGuard(_runtime.Options.MessagesPerSecond, _runtime.Metrics, _log, userId);
        _runtime.Metrics.LegacyConnected(1);
        socket.On("startGame", arg =>
        {
            if (!guard.Admit() || _byUser.ContainsKey(userId))
                return;
            var stage = arg is JsonObject m ? SocketGuard.Int(m, "room_level") ?? 0 : 0;
            stage = Math.Clamp(stage, 0, Catalog.Stages.Count - 1);
            Waiting? partner;
            lock (_waiting)
            {
                _waiting.RemoveAll(w => w.UserId == userId);
                partner = _waiting.FirstOrDefault(w => w.Stage == stage);
                if (partner is not null)
                    _waiting.Remove(partner);
                else
                    _waiting.Add(new Waiting(userId, stage, socket, _runtime.Now));
            }
            if (partner is not null)
                Start(stage, partner.UserId, partner.Socket, userId, socket);
        });
        socket.On("answer", arg =>
        {
            if (!guard.Admit() || arg is not JsonObject m || !_byUser.TryGetValue(userId, out var room))
                return;
            var q = SocketGuard.Int(m, "question_id");
            var a = SocketGuard.Int(m, "answer");
            var roomId = m["room_id"] is JsonValue v ? v.ToString() : null;
            if (q is null || a is null)
            {
                guard.Refuse("legacy_bad_answer");
                return;
            }
            Answer(room, userId, roomId, q.Value, a.Value);
        });
        socket.On("back_game", () => Leave(userId));
        socket.On("disconnect", _ =>
        {
            _runtime.Metrics.LegacyConnected(-1);
            lock (_waiting)
                _waiting.RemoveAll(w => w.UserId == userId && w.Socket == socket);
            Leave(userId);
        });
    }

    private (string, string, string) Face(string userId)
    {
        var u = _ctx.Db.Read(s => UserStore.Get(s, userId));
        return (userId, u?.Username ?? "", u?.Username ?? "");
    }

    private void Start(int stage, string a, SocketIoSocket? sa, string b, SocketIoSocket? sb, string? botId = null)
    {
        var rng = _runtime.NewRandom();
        var room = new Room { Game = new LegacyCardMatch(Interlocked.Increment(ref _roomSeq).ToString(System.Globalization.CultureInfo.InvariantCulture), stage, Face(a), Face(b), _runtime.Options.PointsToWin, rng), BotId = botId, Rng = rng };
        if (sa is not null) room.Sockets[a] = sa;
        if (sb is not null) room.Sockets[b] = sb;
        _byUser[a] = room;
        _byUser[b] = room;
        _rooms[room] = 0;
        lock (room.Gate)
        {
            Broadcast(room, "question", room.Game.StartJson());
            ScheduleBot(room);
        }
        _log.LogInformation("legacy match {RoomId} started: stage {Stage}, {A} vs {B}", room.Game.RoomId, stage, a, b);
    }

    private void Broadcast(Room room, string ev, JsonObject payload)
    {
        foreach (var s in room.Sockets.Values)
            s.Emit(ev, payload.DeepClone());
    }

    private void ScheduleBot(Room room)
    {
        if (room.BotId is null)
            return;
        room.BotQuestion = room.Game.Current.Id;
        room.BotAt = _runtime.Now + (long)((1500 + room.Rng.Next(2500)) * _runtime.Options.BotSpeedFactor);
    }

    private void Answer(Room room, string userId, string? roomId, int questionId, int answer)
    {
        lock (room.Gate)
        {
            var result = room.Game.Answer(userId, roomId, questionId, answer, PointGet(room.Game.Stage));
            if (result is not { } r)
            {
                _runtime.Metrics.Ignored("legacy_not_live");
                return;
            }
            Broadcast(room, r.Event, r.Payload);
            if (r.Event == "userAnswerWithQuestion")
                ScheduleBot(room);
        }
        if (room.Game.Ended)
            Finish(room);
    }

    private void Leave(string userId)
    {
        if (!_byUser.TryGetValue(userId, out var room))
            return;
        lock (room.Gate)
        {
            var record = room.Game.Leave(userId, PointGet(room.Game.Stage));
            room.Sockets.Remove(userId);
            if (record is not null)
                Broadcast(room, "endGame", record);
        }
        Finish(room);
    }

    private void Finish(Room room)
    {
        if (!_rooms.TryRemove(room, out _))
            return;
        foreach (var id in room.Game.PlayerIds)
            _byUser.TryRemove(new KeyValuePair<string, Room>(id, room));
        if (room.BotId is not null)
            _bots.Release(room.BotId);
        if (room.Game.WinnerId is { } winner)
            _ctx.Db.Write(s => Rewards.Grant(s, winner, 0, 0, PointGet(room.Game.Stage)));
        _log.LogInformation("legacy match {RoomId} ended: winner {Winner}", room.Game.RoomId, room.Game.WinnerId ?? "-");
    }

    private void Tick(long now)
    {
        var wait = (long)_runtime.Options.BotWait.TotalMilliseconds;
        List<Waiting> lonely = [];
        lock (_waiting)
        {
            lonely.AddRange(_waiting.Where(w => now - w.Since >= wait));
            _waiting.RemoveAll(lonely.Contains);
        }
        foreach (var w in lonely)
        {
            var level = _ctx.Db.Read(s => UserStore.Get(s, w.UserId))?.Level ?? 1;
            var bot = _bots.Take(level, w.Stage, _runtime.NewRandom());
            Start(w.Stage, w.UserId, w.Socket, bot.UserId, null, bot.UserId);
        }
        foreach (var room in _rooms.Keys)
        {
            if (room.BotId is null || now < room.BotAt)
                continue;
            int pick;
            lock (room.Gate)
            {
                if (now < room.BotAt || room.Game.Ended)
                    continue;
                room.BotAt = long.MaxValue;
                var q = room.Game.Current;
                pick = room.Rng.NextDouble() < 0.7 ? q.Answer : q.Options[room.Rng.Next(q.Options.Length)];
            }
            Answer(room, room.BotId, room.Game.RoomId, room.BotQuestion, pick);
            lock (room.Gate)
            {
                // A wrong pick: try again a little later on the same question.
                if (!room.Game.Ended && room.BotAt == long.MaxValue && room.Game.Current.Id == room.BotQuestion)
                    room.BotAt = now + (long)((1200 + room.Rng.Next(1500)) * _runtime.Options.BotSpeedFactor);
            }
        }
    }
}
