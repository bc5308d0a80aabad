using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Kelvaro.Server.Match;

/// <summary>Live counters of the real-time side, read by the health endpoint.</summary>
public sealed class MatchMetrics
{
    private readonly ConcurrentDictionary<string, long> _ignored = new(StringComparer.Ordinal);
    private long _homeConnections, _matchConnections, _legacyConnections, _started, _finished, _botMatches, _messagesIn, _messagesOut;

    public long HomeConnections => Interlocked.Read(ref _homeConnections);
    public long MatchConnections => Interlocked.Read(ref _matchConnections);
    public long LegacyConnections => Interlocked.Read(ref _legacyConnections);
    public long MatchesStarted => Interlocked.Read(ref _started);
    public long MatchesFinished => Interlocked.Read(ref _finished);
    public long MessagesIn => Interlocked.Read(ref _messagesIn);

    public void HomeConnected(int delta) => Interlocked.Add(ref _homeConnections, delta);
    public void MatchConnected(int delta) => Interlocked.Add(ref _matchConnections, delta);
    public void LegacyConnected(int delta) => Interlocked.Add(ref _legacyConnections, delta);
    public void Started(bool bot)
    {
        Interlocked.Increment(ref _started);
        if (bot)
            Interlocked.Increment(ref _botMatches);
    }
    public void Finished() => Interlocked.Increment(ref _finished);
    public void In() => Interlocked.Increment(ref _messagesIn);
    public void Out() => Interlocked.Increment(ref _messagesOut);

    /// <summary>A message that was not applied, by why ("bad_seal", "NotLive", "flood", …).</summary>
    public void Ignored(string reason) => _ignored.AddOrUpdate(reason, 1, (_, n) => n + 1);

    public long IgnoredCount(string reason) => _ignored.GetValueOrDefault(reason);

    public JsonObject Json(int liveMatches, int searching, int legacyRooms)
    {
        var ignored = new JsonObject();
        foreach (var (k, v) in _ignored.OrderBy(x => x.Key, StringComparer.Ordinal))
            ignored[k] = v;
        return new JsonObject
        {
            ["status"] = "ok",
            ["connections"] = new JsonObject { ["home"] = HomeConnections, ["match"] = MatchConnections, ["legacy"] = LegacyConnections },
            ["matches"] = new JsonObject
            {
                ["live"] = liveMatches,
                ["searching"] = searching,
                ["legacy_live"] = legacyRooms,
                ["started"] = MatchesStarted,
                ["finished"] = MatchesFinished,
                ["with_bot"] = Interlocked.Read(ref _botMatches),
            },
            ["messages"] = new JsonObject { ["in"] = MessagesIn, ["out"] = Interlocked.Read(ref _messagesOut) },
            ["ignored"] = ignored,
        };
    }
}
