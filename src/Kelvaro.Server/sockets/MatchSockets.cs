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
    private readonly Telemetry.ServerMeters _meters;
    private readonly RemotePlayers _remote;
    private readonly ILogger _log;

    public MatchSockets(ServerContext ctx, AccountService accounts, MatchRuntime runtime, Matchmaker matchmaker, RemotePlayers remote, Telemetry.ServerMeters meters, ILogger<MatchSockets> log)
    {
        _meters = meters;
        _remote = remote;
        remote.Input += RemoteArrived;
        remote.Returned += GivenBack;
        // The client of a player whose match's node went away comes back and asks for the match where it was handed over.
        remote.MatchNodeGone += (_, sink) => (sink as SealedSink)?.Disconnect();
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
        // A message of the match: applied here, or sent on to the node of a match that runs elsewhere.
        void Play(string ev, JsonObject? m)
        {
            // (a search for another stage than this socket's is refused here, wherever the match is)
            if (_remote.MatchNodeOf(userId) is not null && (ev != MatchEvents.Search.Name || WireMessage.Read<SearchRequest>(m ?? []).RoomLevel == stage))
            {
                if (ev == MatchEvents.Search.Name || ev == MatchRecoveryEvents.RejoinMatch.Name)
                    _remote.Reattach(userId, sink);
                if (_remote.Forward(userId, ev, m))
                    return;
            }
            var verdict = Command(userId, sink, stage, displayName, ev, m);
            if (verdict is { } v && v != Verdict.Applied)
                guard.Refuse(v is Verdict.Duplicate or Verdict.AlreadyPlayed ? "replayed" : v.ToString());
        }
        foreach (var e in (string[])[MatchEvents.Search.Name, MatchRecoveryEvents.RejoinMatch.Name, MatchEvents.ReadQuestion.Name, MatchEvents.Answer.Name, MatchEvents.SendPower.Name])
        {
            var ev = e;
            // Timed from its arrival to its handling done, the replies it caused sent.
            socket.On(ev, arg =>
            {
                var arrived = System.Diagnostics.Stopwatch.GetTimestamp();
                if (Open(arg) is not { } m)
                    return;
                Play(ev, m);
                _meters.MatchMessage(ev, System.Diagnostics.Stopwatch.GetElapsedTime(arrived).TotalSeconds);
            });
        }
        socket.On(MatchEvents.PingCheck.Name, arg =>
        {
            if (!guard.Admit())
                return;
            // Sealed from the client's own watch; the echo of the server's check comes back unsealed.
            var m = Cipher.IsSealed(arg) ? guard.Open(Cipher, arg, password, replayCheck: false) : arg as JsonObject;
            if (m is not null)
                Play(MatchEvents.PingCheck.Name, m);
        });
        socket.On(MatchEvents.GameBack.Name, arg =>
        {
            if (Open(arg) is not null)
            {
                _matchmaker.Cancel(userId, sink);
                Play(MatchEvents.GameBack.Name, null);
            }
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
            // A player relayed to a match elsewhere: that match hears of it, unless a newer socket took over.
            if (_remote.MatchNodeOf(userId) is null)
                _runtime.Drop(userId, sink);
            else if (_remote.IsAttached(userId, sink))
                _remote.Forward(userId, Disconnected, null);
        });
    }

    /// <summary>A message of a player of this node that the node of the player's last match gave back.</summary>
    private void GivenBack(RemoteInput input) =>
        Command(input.UserId, input.Sink, StageOf(input), _accounts.DisplayName(input.UserId), input.Event, input.Body);

    /// <summary>The socket of a player closed (sent on as a match message to a match on another node).</summary>
    private const string Disconnected = "disconnect";

    /// <summary>
    /// A match message of a player, applied to the matchmaker or the player's match, whether the
    /// player's socket is here or on another node (<paramref name="sink"/> then stands for it). The
    /// rules' verdict on a move, for the sender's socket to count a refusal by; null for the rest.
    /// </summary>
    private Verdict? Command(string userId, IMatchSink sink, int stage, string? displayName, string ev, JsonObject? m)
    {
        switch (ev)
        {
            case var _ when ev == MatchEvents.Search.Name:
            {
                var search = WireMessage.Read<SearchRequest>(m ?? []);
                if (_runtime.Rejoin(userId, sink))
                    return null;
                if (search.RoomLevel != stage)
                {
                    sink.Send(MatchEvents.Found, MatchReply<MatchRecord>.Refused(new SearchRefusal("stage")));
                    return null;
                }
                var refusal = _matchmaker.Search(new Seeker
                {
                    UserId = userId,
                    Stage = stage,
                    RequestId = search.RequestId is { Length: > 0 } r ? r : null,
                    LeagueId = search.LeaguesSpecialId is { Length: > 0 } l ? l : null,
                    DisplayName = displayName,
                    Sink = sink,
                    Since = _runtime.Now,
                });
                if (refusal is not null)
                {
                    _log.LogInformation("search refused for {UserId}: {Reason}", userId, refusal);
                    sink.Send(MatchEvents.Found, MatchReply<MatchRecord>.Refused(new SearchRefusal(refusal)));
                }
                return null;
            }
            case var _ when ev == MatchRecoveryEvents.RejoinMatch.Name:
            {
                var rejoin = WireMessage.Read<RejoinAsk>(m ?? []);
                if (!_runtime.RejoinRoom(userId, rejoin.RoomId, sink) && !_runtime.ReturnToSettled(userId, rejoin.RoomId, sink))
                    sink.Send(MatchRecoveryEvents.Resumed, MatchReply<MatchResume>.Refused(new RejoinRefusal(_runtime.InMatch(userId) ? "other" : "none")));
                return null;
            }
            case var _ when ev == MatchEvents.ReadQuestion.Name:
            {
                var read = WireMessage.Read<ReadQuestion>(m ?? []);
                return _runtime.Apply(userId, (g, now) => read.QuestionId is { } q ? g.ReadQuestion(userId, q, read.RoomId, now) : Verdict.NotLive);
            }
            case var _ when ev == MatchEvents.Answer.Name:
            {
                var pick = WireMessage.Read<AnswerPick>(m ?? []);
                if (pick is not { QuestionId: { } q, Answer: { } a })
                    return _runtime.Apply(userId, (g, _) => g.Player(userId) is { } p ? g.Refuse(p, MatchEvents.Move.Name, Verdict.NotAnOption, pick.QuestionId, pick.Answer) : Verdict.NotInMatch);
                return _runtime.Apply(userId, (g, now) => g.Answer(userId, pick.RoomId, q, pick.EndTime ?? long.MaxValue, a, now));
            }
            case var _ when ev == MatchEvents.SendPower.Name:
            {
                var power = WireMessage.Read<PowerPlay>(m ?? []);
                return _runtime.Apply(userId, (g, now) => g.SendPower(userId, power.Name, power.QuestionId ?? -1, now));
            }
            case var _ when ev == MatchEvents.PingCheck.Name:
            {
                var pingCode = WireMessage.Read<PingCheck>(m ?? []).PingCode;
                return _runtime.Apply(userId, (g, now) => g.PingAnswer(userId, pingCode, now));
            }
            case var _ when ev == MatchEvents.GameBack.Name:
                _runtime.Apply(userId, (g, now) =>
                {
                    g.Leave(userId, now);
                    return Verdict.Applied;
                });
                return null;
            case Disconnected:
                _matchmaker.Cancel(userId, sink);
                _runtime.Drop(userId, sink);
                return null;
            default:
                return null;
        }
    }

    private static int StageOf(RemoteInput input) =>
        input.Event == MatchEvents.Search.Name && input.Body?["room_level"] is JsonValue v && v.TryGetValue<int>(out var level) ? level : -1;

    /// <summary>A match message of a player whose socket is on another node, for a match (or a search) here.</summary>
    private void RemoteArrived(RemoteInput input)
    {
        if (input.Event == MatchEvents.GameBack.Name)
            _matchmaker.Cancel(input.UserId, input.Sink);
        // A new search from a player whose match here is over: searched for on the player's own node.
        if (input.Event == MatchEvents.Search.Name && !_runtime.InMatch(input.UserId))
        {
            _matchmaker.Cancel(input.UserId, input.Sink);
            _remote.GiveBack(input);
            return;
        }
        var verdict = Command(input.UserId, input.Sink, StageOf(input), _accounts.DisplayName(input.UserId), input.Event, input.Body);
        if (verdict is { } x && x != Verdict.Applied)
            _metrics.Ignored(x is Verdict.Duplicate or Verdict.AlreadyPlayed ? "replayed" : x.ToString());
    }
}
