using System.Globalization;
using System.Text.Json.Nodes;
using Kelvaro.Server.Accounts;
using Kelvaro.Server.Content;
using Kelvaro.Server.Match;
using Kelvaro.Wire.Messages;
using Kelvaro.Wire.Sealing;
using Kelvaro.Wire.SocketIo;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Server.Sockets;

/// <summary>
/// The match socket of each stage: it checks the sealed "code" of the connection address, then turns
/// each sealed message (password: the session token followed by the connection's Engine.IO sid) into
/// a call of the matchmaker or of the player's match, and nothing more.
/// </summary>
public sealed class MatchSockets
{
    public const string AuthenticationError = "Authentication error";
    /// <summary>The refusal of a connection while the store does not answer (the client goes back to the hub).</summary>
    public const string StoreUnavailable = "server unavailable";

    private readonly ServerContext _ctx;
    private readonly AccountService _accounts;
    private readonly MatchRuntime _runtime;
    private readonly Matchmaker _matchmaker;
    private readonly MatchMetrics _metrics;
    private readonly ILogger _log;

    public MatchSockets(ServerContext ctx, AccountService accounts, MatchRuntime runtime, Matchmaker matchmaker, ILogger<MatchSockets> log)
    {
        _ctx = ctx;
        _accounts = accounts;
        _runtime = runtime;
        _matchmaker = matchmaker;
        _metrics = runtime.Metrics;
        _log = log;
        Servers = Catalog.Stages.Select(s => new SocketIoServer(runtime.Options.SocketServer("/match/" + s.Index + "/socket.io/", 64 * 1024))).ToArray();
        for (var i = 0; i < Servers.Length; i++)
        {
            var stage = i;
            Servers[i].OnConnection(socket => Connected(socket, stage));
        }
    }

    /// <summary>One socket.io server per stage, at "/match/{stage}/socket.io/".</summary>
    public SocketIoServer[] Servers { get; }

    private Cipher Cipher => _ctx.Cipher;

    /// <summary>The round-trip bands and repeat interval of "timeCheck".</summary>
    public static MatchReply<TimeCheck> TimeCheck(long nowMs) => MatchReply<TimeCheck>.Ok(new TimeCheck
    {
        PingCheckRepeat = 3000,
        Time = nowMs.ToString(CultureInfo.InvariantCulture),
        Low = new PingBand(150, "ping_low", new JsonArray(0.2, 0.9, 0.3)),
        Medium = new PingBand(400, "ping_medium", new JsonArray(1.0, 0.8, 0.1)),
        High = new PingBand(400, "ping_high", new JsonArray(1.0, 0.2, 0.2)),
    });

    private void Emit<T>(SocketIoSocket socket, WireEvent<T> e, T message, string password) where T : IWireMessage<T> =>
        socket.Emit(e.Name, Cipher.Seal(message.ToObject(), password));

    private void Connected(SocketIoSocket socket, int stage)
    {
        var sid = socket.EngineId;
        string? token = null;
        int? level = null;
        var code = socket.Query[MatchEvents.EntryQuery].ToString();
        if (code.Length is > 0 and < 4096 && Cipher.TryOpen(code, "", out var doc) && doc is JsonObject opened)
            (token, level) = WireMessage.Read<MatchEntry>(opened);
        string? userId;
        try
        {
            userId = _accounts.Authenticate(token);
        }
        catch (System.Data.Common.DbException e)
        {
            // The store does not answer: no new match starts here until it does; the ones under way go on.
            _log.LogWarning("match connection refused, the store does not answer: {Reason}", e.Message);
            Emit(socket, MatchEvents.ConnectGame, new ConnectGame(false, StoreUnavailable), sid);
            _ = Task.Delay(TimeSpan.FromSeconds(2)).ContinueWith(_ => socket.Disconnect(), TaskScheduler.Default);
            return;
        }
        if (userId is null || level != stage)
        {
            _metrics.Ignored(userId is null ? "bad_login" : "wrong_stage");
            Emit(socket, MatchEvents.ConnectGame, new ConnectGame(false, userId is null ? AuthenticationError : "wrong stage"), sid);
            // The client leaves on its own once it reads the refusal; closing at once could reset
            // the connection before the refusal is read, so the server only closes what lingers.
            _ = Task.Delay(TimeSpan.FromSeconds(2)).ContinueWith(_ => socket.Disconnect(), TaskScheduler.Default);
            return;
        }
        if (_runtime.Leaving && !_runtime.InMatch(userId))
        {
            // A node that is leaving starts nothing new: the client tries the next address of its list.
            Emit(socket, MatchEvents.ConnectGame, new ConnectGame(false, StoreUnavailable), sid);
            _ = Task.Delay(TimeSpan.FromSeconds(2)).ContinueWith(_ => socket.Disconnect(), TaskScheduler.Default);
            return;
        }
        _metrics.MatchConnected(1);
        var password = token! + sid;
        var sink = new SealedSink(socket, Cipher, password);
        var guard = new SocketGuard(_runtime.Options.MessagesPerSecond, _metrics, _log, userId);
        var displayName = _accounts.DisplayName(userId);
        Emit(socket, MatchEvents.ConnectGame, new ConnectGame(true, "connected"), sid);

        // Sealing is deterministic (a fixed IV), so the same message sealed twice is the same text:
        // the text cannot tell a replay from an honest repeat (a power pressed again after a refusal,
        // the same answer once a question starts over). A replay is told by what the message is for:
        // the rules refuse a pick already under way, a read already counted and a power already
        // played (counted as "replayed"), and every refusal is answered to its sender.
        JsonObject? Open(JsonNode? arg) => guard.Admit() ? guard.Open(Cipher, arg, password, replayCheck: false) : null;
        // A sealed message of a player, opened and read; nothing when it does not open.
        void OnSealed<T>(WireEvent<T> e, Action<T> handler) where T : IWireMessage<T> =>
            socket.On(e.Name, arg =>
            {
                if (Open(arg) is { } m)
                    handler(WireMessage.Read<T>(m));
            });
        void Count(Verdict v)
        {
            if (v != Verdict.Applied)
                guard.Refuse(v is Verdict.Duplicate or Verdict.AlreadyPlayed ? "replayed" : v.ToString());
        }

        OnSealed(MatchEvents.Search, m =>
        {
            if (_runtime.Rejoin(userId, sink))
                return;
            if (m.RoomLevel != stage)
            {
                sink.Send(MatchEvents.Found, MatchReply<MatchRecord>.Refused(new SearchRefusal("stage")));
                return;
            }
            var refusal = _matchmaker.Search(new Seeker
            {
                UserId = userId,
                Stage = stage,
                RequestId = m.RequestId is { Length: > 0 } r ? r : null,
                LeagueId = m.LeaguesSpecialId is { Length: > 0 } l ? l : null,
                DisplayName = displayName,
                Sink = sink,
                Since = _runtime.Now,
            });
            if (refusal is not null)
            {
                _log.LogInformation("search refused for {UserId}: {Reason}", userId, refusal);
                sink.Send(MatchEvents.Found, MatchReply<MatchRecord>.Refused(new SearchRefusal(refusal)));
            }
        });
        OnSealed(MatchRecoveryEvents.RejoinMatch, m =>
        {
            if (!_runtime.RejoinRoom(userId, m.RoomId, sink) && !_runtime.ReturnToSettled(userId, m.RoomId, sink))
                sink.Send(MatchRecoveryEvents.Resumed, MatchReply<MatchResume>.Refused(new RejoinRefusal(_runtime.InMatch(userId) ? "other" : "none")));
        });
        OnSealed(MatchEvents.ReadQuestion, m =>
            Count(_runtime.Apply(userId, (g, now) => m.QuestionId is { } q ? g.ReadQuestion(userId, q, m.RoomId, now) : Verdict.NotLive)));
        OnSealed(MatchEvents.Answer, m =>
        {
            if (m is not { QuestionId: { } q, Answer: { } a })
            {
                Count(_runtime.Apply(userId, (g, _) => g.Player(userId) is { } p ? g.Refuse(p, MatchEvents.Move.Name, Verdict.NotAnOption, m.QuestionId, m.Answer) : Verdict.NotInMatch));
                return;
            }
            Count(_runtime.Apply(userId, (g, now) => g.Answer(userId, m.RoomId, q, m.EndTime ?? long.MaxValue, a, now)));
        });
        OnSealed(MatchEvents.SendPower, m =>
            Count(_runtime.Apply(userId, (g, now) => g.SendPower(userId, m.Name, m.QuestionId ?? -1, now))));
        socket.On(MatchEvents.PingCheck.Name, arg =>
        {
            if (!guard.Admit())
                return;
            // Sealed from the client's own watch; the echo of the server's check comes back unsealed.
            var m = Cipher.IsSealed(arg) ? guard.Open(Cipher, arg, password, replayCheck: false) : arg as JsonObject;
            if (m is null)
                return;
            var pingCode = WireMessage.Read<PingCheck>(m).PingCode;
            Count(_runtime.Apply(userId, (g, now) => g.PingAnswer(userId, pingCode, now)));
        });
        socket.On(MatchEvents.GameBack.Name, arg =>
        {
            if (Open(arg) is null)
                return;
            _matchmaker.Cancel(userId, sink);
            _runtime.Apply(userId, (g, now) =>
            {
                g.Leave(userId, now);
                return Verdict.Applied;
            });
        });
        socket.On(MatchEvents.TimeCheckAsk.Name, _ =>
        {
            if (guard.Admit())
                socket.Emit(MatchEvents.TimeCheck, TimeCheck(_runtime.Now));
        });
        socket.On(MatchEvents.NameChange.Name, arg =>
        {
            if (!guard.Admit())
                return;
            var m = Cipher.IsSealed(arg) ? guard.Open(Cipher, arg, password, replayCheck: false) : arg as JsonObject;
            var name = m is null ? null : WireMessage.Read<NameChange>(m).Name?.Trim();
            var ok = AccountService.IsValidDisplayName(name) && _accounts.SetDisplayName(userId, name!);
            if (ok)
                displayName = name;
            socket.Emit(MatchEvents.NameChanged, new NameChanged(ok, ok ? name : displayName ?? ""));
        });
        socket.On("disconnect", _ =>
        {
            _metrics.MatchConnected(-1);
            _matchmaker.Cancel(userId, sink);
            _runtime.Drop(userId, sink);
        });
    }
}
