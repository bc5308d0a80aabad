using System.Globalization;
using System.Text.Json.Nodes;
using Kelvaro.Server.Accounts;
using Kelvaro.Server.Content;
using Kelvaro.Server.Match;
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

    private static JsonObject Plain(bool result, JsonObject data) => new() { ["result"] = result, ["data"] = data };

    /// <summary>The round-trip bands and repeat interval of "timeCheck".</summary>
    public static JsonObject TimeCheck(long nowMs) => new()
    {
        ["result"] = true,
        ["data"] = new JsonObject
        {
            ["ping_check_repeat"] = 3000,
            ["time"] = nowMs.ToString(CultureInfo.InvariantCulture),
            ["ping_check"] = new JsonObject
            {
                ["low"] = new JsonObject { ["ping"] = 150, ["text"] = "ping_low", ["color"] = new JsonArray(0.2, 0.9, 0.3) },
                ["medium"] = new JsonObject { ["ping"] = 400, ["text"] = "ping_medium", ["color"] = new JsonArray(1.0, 0.8, 0.1) },
                ["high"] = new JsonObject { ["ping"] = 400, ["text"] = "ping_high", ["color"] = new JsonArray(1.0, 0.2, 0.2) },
            },
        },
    };

    private void Connected(SocketIoSocket socket, int stage)
    {
        var sid = socket.EngineId;
        string? token = null;
        int? level = null;
        var code = socket.Query["code"].ToString();
        if (code.Length is > 0 and < 4096 && Cipher.TryOpen(code, "", out var doc) && doc is JsonObject opened)
        {
            token = SocketGuard.Str(opened, "token");
            level = SocketGuard.Int(opened, "game_level");
        }
        string? userId;
        try
        {
            userId = _accounts.Authenticate(token);
        }
        catch (System.Data.Common.DbException e)
        {
            // The store does not answer: no new match starts here until it does; the ones under way go on.
            _log.LogWarning("match connection refused, the store does not answer: {Reason}", e.Message);
            socket.Emit("connectGame", Cipher.Seal(new JsonObject { ["result"] = false, ["message"] = StoreUnavailable }, sid));
            _ = Task.Delay(TimeSpan.FromSeconds(2)).ContinueWith(_ => socket.Disconnect(), TaskScheduler.Default);
            return;
        }
        if (userId is null || level != stage)
        {
            _metrics.Ignored(userId is null ? "bad_login" : "wrong_stage");
            socket.Emit("connectGame", Cipher.Seal(new JsonObject { ["result"] = false, ["message"] = userId is null ? AuthenticationError : "wrong stage" }, sid));
            // The client leaves on its own once it reads the refusal; closing at once could reset
            // the connection before the refusal is read, so the server only closes what lingers.
            _ = Task.Delay(TimeSpan.FromSeconds(2)).ContinueWith(_ => socket.Disconnect(), TaskScheduler.Default);
            return;
        }
        _metrics.MatchConnected(1);
        var password = token! + sid;
        var sink = new SealedSink(socket, Cipher, password);
        var guard = new SocketGuard(_runtime.Options.MessagesPerSecond, _metrics, _log, userId);
        var displayName = _accounts.DisplayName(userId);
        socket.Emit("connectGame", Cipher.Seal(new JsonObject { ["result"] = true, ["message"] = "connected" }, sid));

        // Sealing is deterministic (a fixed IV), so the same message sealed twice is the same text:
        // the text cannot tell a replay from an honest repeat (a power pressed again after a refusal,
        // the same answer once a question starts over). A replay is told by what the message is for:
        // the rules refuse a pick already under way, a read already counted and a power already
        // played (counted as "replayed"), and every refusal is answered to its sender.
        JsonObject? Open(JsonNode? arg) => guard.Admit() ? guard.Open(Cipher, arg, password, replayCheck: false) : null;
        void Count(Verdict v)
        {
            if (v != Verdict.Applied)
                guard.Refuse(v is Verdict.Duplicate or Verdict.AlreadyPlayed ? "replayed" : v.ToString());
        }

        socket.On("userSearch", arg =>
        {
            var m = Open(arg);
            if (m is null)
                return;
            if (_runtime.Rejoin(userId, sink))
                return;
            var room = SocketGuard.Int(m, "room_level");
            if (room != stage)
            {
                sink.Send("userSearch", Plain(false, new JsonObject { ["reason"] = "stage" }));
                return;
            }
            var refusal = _matchmaker.Search(new Seeker
            {
                UserId = userId,
                Stage = stage,
                RequestId = SocketGuard.Str(m, "request_id") is { Length: > 0 } r ? r : null,
                LeagueId = SocketGuard.Str(m, "leagues_special_id") is { Length: > 0 } l ? l : null,
                DisplayName = displayName,
                Sink = sink,
                Since = _runtime.Now,
            });
            if (refusal is not null)
            {
                _log.LogInformation("search refused for {UserId}: {Reason}", userId, refusal);
                sink.Send("userSearch", Plain(false, new JsonObject { ["reason"] = refusal }));
            }
        });
        socket.On("readQuestion", arg =>
        {
            if (Open(arg) is not { } m)
                return;
            Count(_runtime.Apply(userId, (g, now) => SocketGuard.Int(m, "question_id") is { } q ? g.ReadQuestion(userId, q, SocketGuard.Str(m, "room_id"), now) : Verdict.NotLive));
        });
        socket.On("answer", arg =>
        {
            if (Open(arg) is not { } m)
                return;
            var q = SocketGuard.Int(m, "question_id");
            var a = SocketGuard.Int(m, "answer");
            var end = SocketGuard.Long(m, "end_time") ?? long.MaxValue;
            if (q is null || a is null)
            {
                Count(_runtime.Apply(userId, (g, _) => g.Player(userId) is { } p ? g.Refuse(p, "move", Verdict.NotAnOption, q, a) : Verdict.NotInMatch));
                return;
            }
            Count(_runtime.Apply(userId, (g, now) => g.Answer(userId, SocketGuard.Str(m, "room_id"), q.Value, end, a.Value, now)));
        });
        socket.On("sendPower", arg =>
        {
            if (Open(arg) is not { } m)
                return;
            Count(_runtime.Apply(userId, (g, now) => g.SendPower(userId, SocketGuard.Str(m, "name"), SocketGuard.Int(m, "question_id") ?? -1, now)));
        });
        socket.On("pingCheck", arg =>
        {
            if (!guard.Admit())
                return;
            // Sealed from the client's own watch; the echo of the server's check comes back unsealed.
            JsonObject? m = arg is JsonObject o && o.ContainsKey("code") ? guard.Open(Cipher, arg, password, replayCheck: false) : arg as JsonObject;
            if (m is null)
                return;
            var pingCode = SocketGuard.Str(m, "ping_code") ?? (m["data"] as JsonObject is { } d ? SocketGuard.Str(d, "ping_code") : null);
            Count(_runtime.Apply(userId, (g, now) => g.PingAnswer(userId, pingCode, now)));
        });
        socket.On("gameBack", arg =>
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
        socket.On("timeCheck", _ =>
        {
            if (guard.Admit())
                socket.Emit("timeCheck", TimeCheck(_runtime.Now));
        });
        socket.On("nameChange", arg =>
        {
            if (!guard.Admit())
                return;
            var m = arg is JsonObject o && o.ContainsKey("code") ? guard.Open(Cipher, arg, password, replayCheck: false) : arg as JsonObject;
            var name = m is null ? null : SocketGuard.Str(m, "name")?.Trim();
            var ok = AccountService.IsValidDisplayName(name) && _accounts.SetDisplayName(userId, name!);
            if (ok)
                displayName = name;
            socket.Emit("nameChange", new JsonObject { ["result"] = ok, ["name"] = ok ? name : displayName ?? "" });
        });
        socket.On("disconnect", _ =>
        {
            _metrics.MatchConnected(-1);
            _matchmaker.Cancel(userId, sink);
            _runtime.Drop(userId, sink);
        });
    }
}
