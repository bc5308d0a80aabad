using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Kelvaro.Server.Accounts;
using Kelvaro.Server.Bots;
using Kelvaro.Server.Content;
using Kelvaro.Server.Match;
using Kelvaro.Server.Store;
using Kelvaro.Wire.Messages;
using Kelvaro.Wire.SocketIo;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Server.Sockets;

/// <summary>
/// The legacy card mode on its own address ("/legacy/socket.io/", the session token in the "token"
/// query): "startGame" asks for a room by its level; a player who may not enter it (<see cref="LegacyRooms.Refusal"/>)
/// gets "startGameRefused" {"reason"}, the others pay the room's fee and wait for an opponent (a bot
/// after the bot wait); then "answer" (one per player and question) and "back_game". A fee is given
/// back when the search ends without a match; a finished match is recorded and paid like any other.
/// </summary>
public sealed class LegacySocket
{
    private readonly ServerContext _ctx;
    private readonly AccountService _accounts;
    private readonly MatchRuntime _runtime;
    private readonly BotRoster _bots;
    private readonly ILogger _log;
    private readonly List<Waiting> _waiting = [];
    private readonly ConcurrentDictionary<string, Room> _byUser = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Room, byte> _rooms = new();
    private long _roomSeq; // the client sends the room id back as a JSON number
    // The room numbers start again at every start, and every node has its own: the record of a match
    // is named by this run's own prefix and the number, so that no two matches share one.
    private readonly string _recordPrefix = "legacy-" + Ids.NewId() + "-";

    // What the client shows before a question's cards: its 3-2-1 before the first, and the verdict,
    // the hand's slide and a second's pause before each next one. The question time and the bot's
    // thinking start once the cards are out.
    private const int FirstCardsAfterMs = 3000;
    private const int NextCardsAfterMs = 1500;

    private sealed class Room
    {
        public readonly Lock Gate = new();
        public readonly Dictionary<string, SocketIoSocket> Sockets = new(StringComparer.Ordinal);
        public string? BotId;
        public long BotAt = long.MaxValue;
        public int BotQuestion;
        /// <summary>When the current question was sent (runtime clock).</summary>
        public long QuestionAt;
        public Random Rng = new();

        public required LegacyCardMatch Game { get; init; }
        /// <summary>The name of the match's record and of its players' entries (their fees).</summary>
        public required string RecordId { get; init; }
        public required LegacyRoom Level { get; init; }
    }

    /// <summary>A player searching; its fee, when the room has one, is written as an entry under <paramref name="EntryId"/>.</summary>
    private sealed record Waiting(string UserId, LegacyRoom Level, SocketIoSocket Socket, long Since, string? EntryId);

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
            var userId = _accounts.Authenticate(socket.Query[HomeEvents.TokenQuery].ToString());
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

    private static int PointGet(Room room) => room.Level.Def.WinPoint;

    private void Connected(SocketIoSocket socket)
    {
        var userId = (string)socket.Items["user"]!;
        var guard = new SocketGuard(_runtime.Options.MessagesPerSecond, _runtime.Metrics, _log, userId);
        _runtime.Metrics.LegacyConnected(1);
        socket.On(LegacyEvents.StartGame, m =>
        {
            if (!guard.Admit() || _byUser.ContainsKey(userId))
                return;
            lock (_waiting)
                if (_waiting.Any(w => w.UserId == userId))
                    return;
            var level = m.RoomLevel;
            var room = level is { } l ? LegacyRooms.Find(l) : null;
            var user = _ctx.Db.Read(s => UserStore.Get(s, userId));
            var refusal = LegacyRooms.Refusal(room, user);
            // The fee is taken when the search starts, in the same statement that checks the balance,
            // and written as the player's entry: the match that follows ends in a result or gives it back.
            string? entryId = null;
            if (refusal is null && room!.Def.Fee > 0)
            {
                var searchId = "legacy-search-" + Ids.NewId();
                var now = _ctx.NowMs;
                var taken = _ctx.Db.Write(s =>
                {
                    var fee = CoinLedger.Spend(s, userId, room.Def.Fee, CoinReason.LegacyFee, searchId, now);
                    if (fee is not null)
                        _runtime.Settlement.Open(s, searchId, userId, fee, room.Stage, now);
                    return fee is not null;
                });
                if (taken)
                    entryId = searchId;
                else
                    refusal = "coin";
            }
            if (refusal is not null)
            {
                _runtime.Metrics.Ignored("legacy_refused_" + refusal);
                _log.LogInformation("legacy search refused for {UserId}: room {Level}, {Reason}", userId, level, refusal);
                socket.Emit(LegacyEvents.StartGameRefused, new LegacyRefused(refusal, level));
                return;
            }
            Waiting? partner;
            lock (_waiting)
            {
                partner = _waiting.FirstOrDefault(w => w.Level == room && w.UserId != userId);
                if (partner is not null)
                    _waiting.Remove(partner);
                else
                    _waiting.Add(new Waiting(userId, room!, socket, _runtime.Now, entryId));
            }
            if (partner is not null)
                Start(room!, partner.UserId, partner.Socket, userId, socket, entries: [partner.EntryId, entryId]);
        });
        socket.On(LegacyEvents.Answer.Name, arg =>
        {
            if (!guard.Admit() || arg is not JsonObject o || !_byUser.TryGetValue(userId, out var room))
                return;
            var m = WireMessage.Read<LegacyAnswer>(o);
            if (m is not { QuestionId: { } q, Answer: { } a })
            {
                guard.Refuse("legacy_bad_answer");
                return;
            }
            Answer(room, userId, m.RoomId, q, a);
        });
        socket.On(LegacyEvents.BackGame, () =>
        {
            StopSearch(userId, socket);
            Leave(userId);
        });
        socket.On("disconnect", _ =>
        {
            _runtime.Metrics.LegacyConnected(-1);
            StopSearch(userId, socket);
            Leave(userId);
        });
    }

    /// <summary>A search given up before a match: out of the queue, the fee given back.</summary>
    private void StopSearch(string userId, SocketIoSocket socket)
    {
        List<Waiting> gone;
        lock (_waiting)
        {
            gone = _waiting.Where(w => w.UserId == userId && w.Socket == socket).ToList();
            _waiting.RemoveAll(gone.Contains);
        }
        foreach (var w in gone)
            if (w.EntryId is { } entry)
                _runtime.Settlement.NoContest(entry);
    }

    private (string, string, string) Face(string userId)
    {
        var u = _ctx.Db.Read(s => UserStore.Get(s, userId));
        // Accounts carry no display name apart from the username: "name" stays empty and clients show the username.
        return (userId, "", u?.Username ?? "");
    }

    private void Start(LegacyRoom level, string a, SocketIoSocket? sa, string b, SocketIoSocket? sb, string? botId = null, string?[]? entries = null)
    {
        var rng = _runtime.NewRandom();
        var stage = level.Stage;
        var number = Interlocked.Increment(ref _roomSeq).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var room = new Room { Game = new LegacyCardMatch(number, stage, Face(a), Face(b), _runtime.Options.PointsToWin, rng), Level = level, BotId = botId, Rng = rng, RecordId = _recordPrefix + number };
        // The players' entries become the match's: its result, or its end as no contest, settles them.
        if (entries?.OfType<string>().ToList() is { Count: > 0 } searches)
            _ctx.Db.Write(s => MatchEntryStore.Rename(s, searches, room.RecordId));
        if (sa is not null) room.Sockets[a] = sa;
        if (sb is not null) room.Sockets[b] = sb;
        _byUser[a] = room;
        _byUser[b] = room;
        _rooms[room] = 0;
        lock (room.Gate)
        {
            Broadcast(room, LegacyEvents.Question.Name, room.Game.Start());
            Shown(room, FirstCardsAfterMs);
        }
        _log.LogInformation("legacy match {RoomId} started: room {Level}, {A} vs {B}", room.Game.RoomId, level.Level, a, b);
    }

    private static void Broadcast(Room room, string ev, IWireMessage message)
    {
        foreach (var s in room.Sockets.Values)
            s.Emit(ev, message.ToJson());
    }

    /// <summary>A new question was sent; its cards are out after <paramref name="cardsAfterMs"/>.</summary>
    private void Shown(Room room, int cardsAfterMs)
    {
        room.QuestionAt = _runtime.Now + cardsAfterMs;
        if (room.BotId is null)
            return;
        room.BotQuestion = room.Game.Current.Id;
        room.BotAt = _runtime.Now + (long)((cardsAfterMs + 1500 + room.Rng.Next(2500)) * _runtime.Options.BotSpeedFactor);
    }

    private void Answer(Room room, string userId, string? roomId, int questionId, int answer)
    {
        LegacyAnswerRecord? end = null;
        lock (room.Gate)
        {
            var result = room.Game.Answer(userId, roomId, questionId, answer, PointGet(room), out var ignored);
            if (result is not { } r)
            {
                _runtime.Metrics.Ignored("legacy_answer_" + ignored);
                return;
            }
            if (r.Message is LegacyAnswerRecord record && r.Event == LegacyEvents.EndGame.Name)
                end = record;
            else
                Broadcast(room, r.Event, r.Message);
            if (r.Message is LegacyNext)
                Shown(room, NextCardsAfterMs);
        }
        if (end is not null)
            End(room, end);
    }

    private void Leave(string userId)
    {
        if (!_byUser.TryGetValue(userId, out var room))
            return;
        LegacyAnswerRecord? end;
        lock (room.Gate)
        {
            end = room.Game.Leave(userId, PointGet(room));
            room.Sockets.Remove(userId);
        }
        if (end is not null)
            End(room, end);
        else
            Finish(room);
    }

    /// <summary>
    /// The match is over: it is recorded and paid first, then "endGame" goes out with each player's
    /// account as it now stands ("accounts": user id → coin, point, level, xp, xp_next).
    /// </summary>
    private void End(Room room, LegacyAnswerRecord record)
    {
        Finish(room);
        var accounts = new List<KeyValuePair<string, LegacyAccount>>();
        foreach (var id in room.Game.PlayerIds)
        {
            if (_ctx.Db.Read(s => UserStore.Get(s, id)) is not { } u)
                continue;
            accounts.Add(new(id, new LegacyAccount(u.Coin, u.Point, u.Level, u.Xp, Catalog.XpNext(u.Level))));
        }
        lock (room.Gate)
            Broadcast(room, LegacyEvents.EndGame.Name, record with { Accounts = accounts });
    }

    private void Finish(Room room)
    {
        if (!_rooms.TryRemove(room, out _))
            return;
        foreach (var id in room.Game.PlayerIds)
            _byUser.TryRemove(new KeyValuePair<string, Room>(id, room));
        if (room.BotId is not null)
            _bots.Release(room.BotId);
        if (room.Game.Ended)
            _runtime.Settlement.Record(new PendingResult(room.RecordId, room.Game.Stage, false, room.Game.Side(0), room.Game.Side(1), room.Game.WinnerId, null, _ctx.NowMs));
        else
            _runtime.Settlement.NoContest(room.RecordId);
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
            var bot = _bots.Take(level, w.Level.Stage, _runtime.NewRandom());
            Start(w.Level, w.UserId, w.Socket, bot.UserId, null, bot.UserId, [w.EntryId]);
        }
        var questionTime = (long)_runtime.Options.QuestionTime.TotalMilliseconds;
        foreach (var room in _rooms.Keys)
        {
            if (now - room.QuestionAt >= questionTime)
            {
                lock (room.Gate)
                {
                    if (now - room.QuestionAt >= questionTime && room.Game.TimeOut() is { } next)
                    {
                        Broadcast(room, LegacyEvents.UserAnswerWithQuestion.Name, next);
                        Shown(room, NextCardsAfterMs);
                    }
                }
            }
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
            // One answer per question, as for any player.
            Answer(room, room.BotId, room.Game.RoomId, room.BotQuestion, pick);
        }
    }

    /// <summary>The server stops: every legacy match under way ends as no contest (its fees back), every search gives its fee back.</summary>
    public int SettleAll()
    {
        List<Waiting> waiting;
        lock (_waiting)
        {
            waiting = [.. _waiting];
            _waiting.Clear();
        }
        foreach (var w in waiting)
            if (w.EntryId is { } entry)
                Settle(entry);
        var rooms = _rooms.Keys.ToList();
        foreach (var room in rooms)
        {
            if (!_rooms.TryRemove(room, out _))
                continue;
            foreach (var id in room.Game.PlayerIds)
                _byUser.TryRemove(new KeyValuePair<string, Room>(id, room));
            Settle(room.RecordId);
        }
        return rooms.Count;
    }

    private void Settle(string entry)
    {
        try
        {
            _runtime.Settlement.NoContest(entry);
        }
        catch (Exception e)
        {
            // Its entries stay open: the node's next start gives the fee back.
            _log.LogError("legacy {Entry}: settling as no contest failed ({Reason})", entry, e.Message);
        }
    }
}
