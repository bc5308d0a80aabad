using System.Text.Json.Nodes;
using Kelvaro.Server.Match;
using Kelvaro.Wire.Messages;
using Kelvaro.Wire.Sealing;
using Kelvaro.Wire.SocketIo;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Server.Sockets;

/// <summary>
/// What every socket connection checks before a message reaches the rules: a flood limit per second,
/// the seal under the connection's password, and a sealed text seen before on this connection (a replay).
/// Refused messages are counted by why; the first of each kind on a connection is also logged (with
/// the account, never the payload or the token), the rest only counted, so a flood cannot flood the log.
/// </summary>
public sealed class SocketGuard
{
    private readonly int _perSecond;
    private readonly MatchMetrics _metrics;
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private long _window;
    private int _count;

    private readonly ILogger? _log;
    private readonly string? _who;
    private readonly HashSet<string> _logged = new(StringComparer.Ordinal);

    public SocketGuard(int perSecond, MatchMetrics metrics, ILogger? log = null, string? who = null)
    {
        _perSecond = perSecond;
        _metrics = metrics;
        _log = log;
        _who = who;
    }

    /// <summary>Counts a refused message by why; logs the first of its kind on this connection.</summary>
    public void Refuse(string reason)
    {
        _metrics.Ignored(reason);
        if (_log is null)
            return;
        bool first;
        lock (_logged)
            first = _logged.Add(reason);
        if (first)
            _log.LogInformation("socket message refused ({Reason}) from {UserId}; more of this kind on the connection are only counted", reason, _who);
    }

    /// <summary>False (and counted) when the connection has sent too much this second.</summary>
    public bool Admit()
    {
        _metrics.In();
        var second = Environment.TickCount64 / 1000;
        lock (_seen)
        {
            if (second != _window)
            {
                _window = second;
                _count = 0;
            }
            if (++_count <= _perSecond)
                return true;
        }
        Refuse("flood");
        return false;
    }

    /// <summary>Opens a sealed payload; null (and counted) when it is not one, does not open, or was sent before.</summary>
    public JsonObject? Open(Cipher cipher, JsonNode? arg, string password, bool replayCheck = true)
    {
        if (arg is not JsonObject obj || obj[Cipher.EnvelopeField] is not JsonValue v || !v.TryGetValue<string>(out var code) || code.Length > 16_384)
        {
            Refuse("not_sealed");
            return null;
        }
        if (!cipher.TryOpen(code, password, out var doc) || doc is not JsonObject opened)
        {
            Refuse("bad_seal");
            return null;
        }
        if (replayCheck)
        {
            lock (_seen)
            {
                if (_seen.Count > 512)
                    _seen.Clear();
                if (!_seen.Add(code))
                {
                    Refuse("replayed");
                    return null;
                }
            }
        }
        return opened;
    }
}

/// <summary>A socket connection as a match sees it: every message sealed with the connection's password.</summary>
public sealed class SealedSink : IMatchSink
{
    private readonly SocketIoSocket _socket;
    private readonly Cipher _cipher;
    private readonly string _password;

    public SealedSink(SocketIoSocket socket, Cipher cipher, string password)
    {
        _socket = socket;
        _cipher = cipher;
        _password = password;
    }

    public bool Send(string ev, IWireMessage message) => _socket.Emit(ev, _cipher.Seal(message.ToObject(), _password));

    /// <summary>Cuts the connection (the client comes back on its own).</summary>
    public void Disconnect() => _socket.Disconnect();
}
