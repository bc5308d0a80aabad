using System.IO.Hashing;
using System.Text;

namespace Kelvaro.Server.Cluster;

/// <summary>
/// Which node holds the matches of each stage. Every node ranks the live nodes for a stage the same
/// way (the highest hash of stage and node id first), so the login replies of all nodes list the
/// stage's node first and the others after it as the fallbacks the client tries in turn: players of
/// one stage, whichever node they logged in on, search on one node and are matched there. A node
/// alone, or one that has lost the bus, lists itself.
/// </summary>
public sealed class StageNodes(INodeBus bus, TimeProvider? clock = null)
{
    private static readonly TimeSpan Fresh = TimeSpan.FromSeconds(1);
    private readonly TimeProvider _clock = clock ?? TimeProvider.System;
    private readonly Lock _lock = new();
    private IReadOnlyDictionary<string, string> _nodes = new Dictionary<string, string>();
    private DateTimeOffset _readAt = DateTimeOffset.MinValue;

    /// <summary>The base addresses to list for a stage, its node first; <paramref name="selfBase"/> stands for this node.</summary>
    public IReadOnlyList<string> BasesFor(int stage, string selfBase)
    {
        var nodes = Live();
        if (nodes.Count <= 1)
            return [selfBase];
        return nodes
            .OrderByDescending(n => Rank(stage, n.Key))
            .ThenBy(n => n.Key, StringComparer.Ordinal)
            .Select(n => n.Key == bus.NodeId ? selfBase : n.Value)
            .ToList();
    }

    /// <summary>The node that holds a stage's matches now.</summary>
    public string? NodeOf(int stage) => Live().Keys.OrderByDescending(id => Rank(stage, id)).ThenBy(id => id, StringComparer.Ordinal).FirstOrDefault();

    private static ulong Rank(int stage, string nodeId) => XxHash64.HashToUInt64(Encoding.UTF8.GetBytes(stage + "/" + nodeId));

    private IReadOnlyDictionary<string, string> Live()
    {
        var now = _clock.GetUtcNow();
        lock (_lock)
            if (now - _readAt < Fresh)
                return _nodes;
        IReadOnlyDictionary<string, string> nodes;
        try
        {
            nodes = bus.Connected ? bus.NodesAsync().GetAwaiter().GetResult() : new Dictionary<string, string>();
        }
        catch (Exception e) when (BusFaults.Passing(e))
        {
            nodes = new Dictionary<string, string>();
        }
        lock (_lock)
        {
            _nodes = nodes;
            _readAt = now;
            return nodes;
        }
    }
}
