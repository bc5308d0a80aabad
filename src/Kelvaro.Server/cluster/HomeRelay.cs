using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Server.Cluster;

/// <summary>
/// The home sockets of all nodes as one: which players are online on another node, news of players
/// coming and going there, and home-socket events for a player delivered on whichever node holds
/// the player's socket. The home socket of each node tells it when a player's first socket opens and
/// the last one closes, and hands it the events for players it does not hold.
/// </summary>
public sealed class HomeRelay : IDisposable
{
    public const string PresenceKind = "home.presence";
    public const string DeliverKind = "home.deliver";

    private readonly INodeBus _bus;
    private readonly Action<string, string, JsonNode> _deliverHere;
    private readonly ILogger _log;
    private readonly IDisposable[] _subscriptions;

    private readonly Lock _chainLock = new();
    private Task _chain = Task.CompletedTask;

    /// <param name="deliverHere">Sends an event to a player's home sockets on this node (user, event, payload).</param>
    public HomeRelay(INodeBus bus, Action<string, string, JsonNode> deliverHere, ILogger log)
    {
        _bus = bus;
        _deliverHere = deliverHere;
        _log = log;
        bus.HomesLost += Lost;
        _subscriptions =
        [
            bus.Subscribe(PresenceKind, m =>
            {
                if (m.FromNode != bus.NodeId && m.Body["user_id"]?.GetValue<string>() is { } user && m.Body["online"] is JsonValue v && v.TryGetValue<bool>(out var online))
                    RemotePresence?.Invoke(user, online);
            }),
            bus.Subscribe(DeliverKind, m =>
            {
                if (m.Body["user_id"]?.GetValue<string>() is { } user && m.Body["event"]?.GetValue<string>() is { } ev && m.Body["payload"] is { } payload)
                    _deliverHere(user, ev, payload.DeepClone());
            }),
        ];
    }

    /// <summary>A player came online (true) or went away (false) on another node.</summary>
    public event Action<string, bool>? RemotePresence;

    /// <summary>The players of a node that stopped without saying so: gone for this node's friends and for the other nodes'.</summary>
    private void Lost(IReadOnlyList<string> users)
    {
        foreach (var user in users)
        {
            RemotePresence?.Invoke(user, false);
            Quietly("presence", () => _bus.BroadcastAsync(new NodeMessage(PresenceKind, _bus.NodeId, new JsonObject { ["user_id"] = user, ["online"] = false })));
        }
    }

    /// <summary>A player's first home socket on this node opened.</summary>
    public void Joined(string userId) => Quietly("presence", async () =>
    {
        await _bus.SetHomeAsync(userId);
        await _bus.BroadcastAsync(new NodeMessage(PresenceKind, _bus.NodeId, new JsonObject { ["user_id"] = userId, ["online"] = true }));
    });

    /// <summary>A player's last home socket on this node closed.</summary>
    public void Left(string userId) => Quietly("presence", async () =>
    {
        await _bus.ClearHomeAsync(userId);
        // Still online on another node (a newer socket there): the others need not hear of it.
        if ((await _bus.HomeNodesAsync([userId])).ContainsKey(userId))
            return;
        await _bus.BroadcastAsync(new NodeMessage(PresenceKind, _bus.NodeId, new JsonObject { ["user_id"] = userId, ["online"] = false }));
    });

    /// <summary>The players of <paramref name="userIds"/> whose home socket is on another live node.</summary>
    public IReadOnlySet<string> OnlineElsewhere(IReadOnlyCollection<string> userIds)
    {
        if (userIds.Count == 0 || !_bus.Connected)
            return new HashSet<string>();
        try
        {
            var nodes = _bus.HomeNodesAsync(userIds).GetAwaiter().GetResult();
            return nodes.Where(kv => kv.Value != _bus.NodeId).Select(kv => kv.Key).ToHashSet(StringComparer.Ordinal);
        }
        catch (Exception e) when (BusFaults.Passing(e))
        {
            _log.LogWarning("presence of other nodes unknown: {Reason}", e.Message);
            return new HashSet<string>();
        }
    }

    public bool IsOnlineElsewhere(string userId) => OnlineElsewhere([userId]).Contains(userId);

    /// <summary>Sends a home-socket event to a player held by another node; false when no live node holds the player.</summary>
    public bool DeliverElsewhere(string userId, string ev, JsonNode payload)
    {
        if (!_bus.Connected)
            return false;
        try
        {
            if (!_bus.HomeNodesAsync([userId]).GetAwaiter().GetResult().TryGetValue(userId, out var node) || node == _bus.NodeId)
                return false;
            _bus.SendAsync(node, new NodeMessage(DeliverKind, _bus.NodeId, new JsonObject { ["user_id"] = userId, ["event"] = ev, ["payload"] = payload.DeepClone() }))
                .GetAwaiter().GetResult();
            return true;
        }
        catch (Exception e) when (BusFaults.Passing(e))
        {
            _log.LogWarning("could not reach the node of {UserId}: {Reason}", userId, e.Message);
            return false;
        }
    }

    /// <summary>Runs bus work off the caller's thread, one piece after another (a join is never overtaken by its leave).</summary>
    private void Quietly(string what, Func<Task> work)
    {
        lock (_chainLock)
            _chain = _chain.ContinueWith(async _ =>
            {
                try
                {
                    await work();
                }
                catch (Exception e) when (BusFaults.Passing(e))
                {
                    // The bus is away: the node's players are announced again when it is back.
                    _log.LogWarning("{What} not shared with the other nodes: {Reason}", what, e.Message);
                }
            }, TaskScheduler.Default).Unwrap();
    }

    /// <summary>Completes once the bus work handed over so far is done.</summary>
    public Task Settled()
    {
        lock (_chainLock)
            return _chain;
    }

    public void Dispose()
    {
        _bus.HomesLost -= Lost;
        foreach (var s in _subscriptions)
            s.Dispose();
    }
}
