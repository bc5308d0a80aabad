/*
 * Keeps running totals for the real-time side as independent atomic numbers, so threads can report
 * events without a shared lock. MatchRuntime reports match starts, match ends and delivered
 * messages here, and Health gathers the totals into one reply. The totals live in memory and start
 * at zero with each instance.
 */
using System.Collections.Concurrent;
using Kelvaro.Wire.Messages;

namespace Kelvaro.Server.Match;

/// <summary>Live counters of the real-time side, read by the health endpoint and the metrics.</summary>
public sealed class MatchMetrics
{
    /// <summary>
    /// Keys compare by exact case, so "flood" and "Flood" would be counted apart.
    /// </summary>
    private readonly ConcurrentDictionary<string, long> _ignored = new(StringComparer.Ordinal);
    private long _homeConnections, _matchConnections, _legacyConnections, _started, _finished, _botMatches, _messagesIn, _messagesOut;

    public long HomeConnections => Interlocked.Read(ref _homeConnections);
    public long MatchConnections => Interlocked.Read(ref _matchConnections);
    public long LegacyConnections => Interlocked.Read(ref _legacyConnections);
    public long MatchesStarted => Interlocked.Read(ref _started);
    public long MatchesFinished => Interlocked.Read(ref _finished);
    public long MessagesIn => Interlocked.Read(ref _messagesIn);
    public long BotMatches => Interlocked.Read(ref _botMatches);

    /// <summary>
    /// The delta is signed and nothing stops the total at zero, so each rise needs exactly one
    /// matching fall.
    /// </summary>
    public void HomeConnected(int delta) => Interlocked.Add(ref _homeConnections, delta);
    public void MatchConnected(int delta) => Interlocked.Add(ref _matchConnections, delta);
    public void LegacyConnected(int delta) => Interlocked.Add(ref _legacyConnections, delta);
    /// <summary>
    /// MatchRuntime also calls this when it takes over another node's match, while a match handed
    /// over leaves without Finished; started minus finished is therefore not the live count.
    /// </summary>
    public void Started(bool bot)
    {
        Interlocked.Increment(ref _started);
        if (bot)
            Interlocked.Increment(ref _botMatches);
    }
    public void Finished() => Interlocked.Increment(ref _finished);
    public void In() => Interlocked.Increment(ref _messagesIn);
    /// <summary>
    /// MatchRuntime's Deliver calls this only when the sink's Send returns true; messages to bots
    /// are not counted.
    /// </summary>
    public void Out() => Interlocked.Increment(ref _messagesOut);

    /// <summary>A message that was not applied, by why ("bad_seal", "NotLive", "flood", …).</summary>
    public void Ignored(string reason) => _ignored.AddOrUpdate(reason, 1, (_, n) => n + 1);

    /// <summary>
    /// Gives 0 for a reason not seen yet.
    /// </summary>
    public long IgnoredCount(string reason) => _ignored.GetValueOrDefault(reason);

    /// <summary>Every reason a message was ignored for so far, with its count.</summary>
    public IEnumerable<KeyValuePair<string, long>> IgnoredCounts() => _ignored.ToArray();

    /// <summary>
    /// The caller supplies the live figures, which are not tracked here. Totals are read one after
    /// another, so a reply may mix slightly different moments.
    /// </summary>
    public ServerHealth Health(string status, int liveMatches, int searching, int legacyRooms) => new(status)
    {
        Connections = new SocketCounts(HomeConnections, MatchConnections, LegacyConnections),
        Matches = new MatchCounts(liveMatches, searching, legacyRooms, MatchesStarted, MatchesFinished, Interlocked.Read(ref _botMatches)),
        MessagesIn = MessagesIn,
        MessagesOut = Interlocked.Read(ref _messagesOut),
        Ignored = _ignored.OrderBy(x => x.Key, StringComparer.Ordinal).Select(x => new KeyValuePair<string, long>(x.Key, x.Value)).ToList(),
    };
}
