using System.Text.Json.Nodes;

namespace Kelvaro.Server.Cluster;

/// <summary>A message from one node to another (or to all): what it is about and its body.</summary>
public sealed record NodeMessage(string Kind, string FromNode, JsonObject Body);

/// <summary>
/// One entry of a shared waiting queue (a player searching a stage): who waits, on which node, and
/// what the node that takes the entry needs to know (the search's own details, as JSON text).
/// </summary>
public sealed record QueueEntry(string Id, string UserId, string NodeId, string Data);

/// <summary>Redis (or whatever joins the nodes) cannot be reached.</summary>
public sealed class BusUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// What the game server's nodes share besides the store: where each player's home socket is
/// (presence), messages to the node holding a player or to every node, shared waiting queues and
/// counters over a time window. One node alone uses <see cref="LocalNodeBus"/>; several join
/// through Redis with <see cref="RedisNodeBus"/>.
/// </summary>
public interface INodeBus : IAsyncDisposable
{
    /// <summary>This node's id, unique among the nodes that share the bus.</summary>
    string NodeId { get; }

    /// <summary>False while the bus cannot be reached; the node then keeps what runs and starts nothing shared.</summary>
    bool Connected { get; }

    /// <summary>Raised with the new state when the bus is lost or comes back (after this node's presence is restored).</summary>
    event Action<bool>? ConnectionChanged;

    /// <summary>Announces this node and the address its clients reach it at; the node counts as alive while it keeps running.</summary>
    Task JoinAsync(string address);

    /// <summary>The address a live node gave when it joined; null for a node that is gone.</summary>
    Task<string?> NodeAddressAsync(string nodeId);

    /// <summary>Every live node (this one included once it has joined) and its address.</summary>
    Task<IReadOnlyDictionary<string, string>> NodesAsync();

    /// <summary>
    /// Raised on one node (whichever notices first) with the players whose home socket was on a node
    /// that stopped without saying so; they are online nowhere now.
    /// </summary>
    event Action<IReadOnlyList<string>>? HomesLost;

    /// <summary>This node now holds the player's home socket.</summary>
    Task SetHomeAsync(string userId);

    /// <summary>The player's home socket on this node closed (a later one on another node is left alone).</summary>
    Task ClearHomeAsync(string userId);

    /// <summary>The live node holding each player's home socket, for those online anywhere.</summary>
    Task<IReadOnlyDictionary<string, string>> HomeNodesAsync(IReadOnlyCollection<string> userIds);

    /// <summary>Delivers a message to the subscribers of its kind on one node.</summary>
    Task SendAsync(string nodeId, NodeMessage message);

    /// <summary>Delivers a message to the subscribers of its kind on every node, this one included.</summary>
    Task BroadcastAsync(NodeMessage message);

    /// <summary>Calls <paramref name="handler"/> for each message of this kind that reaches this node, until disposed.</summary>
    IDisposable Subscribe(string kind, Action<NodeMessage> handler);

    /// <summary>Adds an entry at the end of a shared queue.</summary>
    Task EnqueueAsync(string queue, QueueEntry entry);

    /// <summary>
    /// Takes the oldest entry of a queue that is not <paramref name="userId"/>'s own and whose node is
    /// alive (the entries of nodes that are gone are dropped on the way); null when there is none. An
    /// entry is taken once, whichever node asks.
    /// </summary>
    Task<QueueEntry?> TakeOtherAsync(string queue, string userId);

    /// <summary>
    /// In one step, takes the oldest entry as <see cref="TakeOtherAsync"/> does or, when there is none,
    /// adds <paramref name="entry"/> at the end: two players searching at once on two nodes cannot
    /// both find the queue empty and both wait.
    /// </summary>
    Task<QueueEntry?> TakeOtherOrEnqueueAsync(string queue, QueueEntry entry);

    /// <summary>Removes an entry that has not been taken; false when it is gone already.</summary>
    Task<bool> RemoveAsync(string queue, string entryId);

    /// <summary>Counts one more event of <paramref name="key"/> in its fixed window; returns the count so far in this window.</summary>
    Task<long> CountAsync(string key, TimeSpan window);

    /// <summary>The count of <paramref name="key"/> in its current window, without counting one more.</summary>
    Task<long> CountSoFarAsync(string key, TimeSpan window);

    /// <summary>
    /// Keeps a value where every node can read it, for <paramref name="life"/> (replacing an earlier
    /// one); null removes it. A node alone keeps nothing: no other node could read it.
    /// </summary>
    Task KeepAsync(string key, string? value, TimeSpan life);

    /// <summary>The value kept under <paramref name="key"/>, or null.</summary>
    Task<string?> KeptAsync(string key);
}
