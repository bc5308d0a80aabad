using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Kelvaro.Server.Cluster;
using Kelvaro.Wire.Messages;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Server.Match;

/// <summary>A match message of a player whose socket is on another node, for the node that holds the match.</summary>
public sealed record RemoteInput(string UserId, IMatchSink Sink, string Event, JsonObject? Body);

/// <summary>
/// Players matched across nodes: the match runs on the node of the player who waited, the other
/// player's socket stays where it is. Each such pairing is a route with an id of its own. On the
/// player's node the route sends the player's match messages to the match's node and hands what
/// comes back to the player's socket; on the match's node a sink stands for the player and sends
/// the match's messages back over the bus. The bus may hand messages on out of order, so each
/// carries its number within its route and is applied in that order (a message lost on the way is
/// waited for a second at most).
/// </summary>
public sealed class RemotePlayers : IDisposable
{
    public const string OutputKind = "match.output", InputKind = "match.input";
    // Sent back in place of a match message the match's node has no match for: the player's node takes it.
    private const string ReturnedEvent = "route.returned";
    private static readonly TimeSpan GapWait = TimeSpan.FromSeconds(1);
    // A route nothing has crossed for this long is dropped (a match that ended without a word to a player cut off).
    private static readonly TimeSpan IdleLife = TimeSpan.FromMinutes(30);

    private readonly INodeBus _bus;
    private readonly ILogger _log;
    private readonly IDisposable[] _subscriptions;
    // on the player's node: the player's route, by player
    private readonly ConcurrentDictionary<string, Route> _routes = new(StringComparer.Ordinal);
    // on the match's node: the sink standing for each remote player, by route
    private readonly ConcurrentDictionary<string, RemoteSink> _sinks = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Ordered> _inboxes = new(StringComparer.Ordinal);
    private static readonly TimeSpan NodeCheck = TimeSpan.FromSeconds(2);
    private long _nodesCheckedAt = Stopwatch.GetTimestamp();
    private int _checkingNodes;

    public RemotePlayers(ServerContext ctx, ILogger<RemotePlayers> log)
    {
        _bus = ctx.Bus;
        _log = log;
        _subscriptions =
        [
            _bus.Subscribe(OutputKind, m => Arrived(m, Output)),
            _bus.Subscribe(InputKind, m => Arrived(m, InputArrived)),
        ];
    }

    /// <summary>A remote player's match message, in the order the player sent it.</summary>
    public event Action<RemoteInput>? Input;

    /// <summary>
    /// On the player's node: a message of the player that the match's node gave back (it holds no
    /// match of the player any more); the route is closed, and the message is this node's to handle.
    /// </summary>
    public event Action<RemoteInput>? Returned;

    /// <summary>
    /// On the player's node: the node holding a player's match is gone (stopped, or dead). The route
    /// is closed; the player's socket should be cut so that the client comes back and asks for the
    /// match again, wherever it was handed over.
    /// </summary>
    public event Action<string, IMatchSink>? MatchNodeGone;

    /// <summary>On the player's node: the match's node sent its first message on a route (the match, or a refusal).</summary>
    public event Action<string>? RouteAnswered;

    /// <summary>The node holding the match of a player of this node, while there is one elsewhere.</summary>
    public string? MatchNodeOf(string userId) => _routes.TryGetValue(userId, out var r) ? r.MatchNode : null;

    /// <summary>The players of this node whose match runs on another node now.</summary>
    public int RouteCount => _routes.Count;

    /// <summary>On the player's node: the player's match runs on <paramref name="matchNode"/> from now on; returns the route's id.</summary>
    public string Open(string userId, string matchNode, IMatchSink localSink)
    {
        var route = new Route(Accounts.Ids.NewId(), userId, matchNode) { LocalSink = localSink };
        if (_routes.TryGetValue(userId, out var old))
            _inboxes.TryRemove(old.Id, out _);
        _routes[userId] = route;
        return route.Id;
    }

    /// <summary>On the player's node: the player's messages are this node's own again (the pairing was refused, or the match ended).</summary>
    public void Close(string userId, string? routeId = null)
    {
        if (_routes.TryGetValue(userId, out var r) && (routeId is null || r.Id == routeId) && _routes.TryRemove(new KeyValuePair<string, Route>(userId, r)))
            _inboxes.TryRemove(r.Id, out _);
    }

    /// <summary>On the player's node: a new socket of the player takes the match's messages (a reconnect).</summary>
    public void Reattach(string userId, IMatchSink localSink)
    {
        if (_routes.TryGetValue(userId, out var r))
            r.LocalSink = localSink;
    }

    /// <summary>On the player's node: whether this socket's sink is the one the player's match messages go to.</summary>
    public bool IsAttached(string userId, IMatchSink localSink) =>
        _routes.TryGetValue(userId, out var r) && ReferenceEquals(r.LocalSink, localSink);

    /// <summary>On the player's node: sends a match message of the player to the match's node; false when the player has no route.</summary>
    public bool Forward(string userId, string ev, JsonObject? body)
    {
        if (!_routes.TryGetValue(userId, out var r))
            return false;
        r.Touch();
        Send(r.MatchNode, InputKind, r.Id, r.NextNumber(), userId, ev, body);
        return true;
    }

    /// <summary>On the match's node: the sink that stands for a player of <paramref name="playerNode"/> on route <paramref name="routeId"/>.</summary>
    public IMatchSink SinkFor(string routeId, string playerNode, string userId) =>
        _sinks.GetOrAdd(routeId, id => new RemoteSink(this, id, playerNode, userId));

    /// <summary>On the match's node: the match of the route is over (its end sent), or the pairing was refused.</summary>
    public void Forget(string routeId)
    {
        _sinks.TryRemove(routeId, out _);
        _inboxes.TryRemove(routeId, out _);
    }

    /// <summary>On the match's node: gives a remote player's message back to the player's node, which handles it itself.</summary>
    public void GiveBack(RemoteInput input)
    {
        if (input.Sink is not RemoteSink sink)
            return;
        sink.Send(ReturnedEvent, new Relayed(new JsonObject { ["event"] = input.Event, ["body"] = input.Body?.DeepClone() }));
        Forget(sink.RouteId);
    }

    /// <summary>
    /// Applies held messages whose predecessors did not come within a second, and drops routes nothing
    /// crossed for half an hour (called by the match loop).
    /// </summary>
    public void Tick()
    {
        foreach (var (id, inbox) in _inboxes)
        {
            inbox.Drain(force: false);
            if (inbox.Idle > IdleLife)
                _inboxes.TryRemove(id, out _);
        }
        foreach (var (id, sink) in _sinks)
            if (sink.Idle > IdleLife)
                _sinks.TryRemove(id, out _);
        foreach (var (user, route) in _routes)
            if (route.Idle > IdleLife)
                Close(user, route.Id);
        if (!_routes.IsEmpty && Stopwatch.GetElapsedTime(Volatile.Read(ref _nodesCheckedAt)) > NodeCheck && Interlocked.Exchange(ref _checkingNodes, 1) == 0)
            _ = CheckMatchNodesAsync();
    }

    /// <summary>Closes the routes to nodes that are no longer alive, and says which players they leave cut off.</summary>
    private async Task CheckMatchNodesAsync()
    {
        try
        {
            if (!_bus.Connected)
                return;
            var live = await _bus.NodesAsync();
            foreach (var (user, route) in _routes)
            {
                if (live.ContainsKey(route.MatchNode))
                    continue;
                Close(user, route.Id);
                _log.LogInformation("the node {Node} of {UserId}'s match is gone: the player is sent back to ask for it", route.MatchNode, user);
                if (route.LocalSink is { } sink)
                    MatchNodeGone?.Invoke(user, sink);
            }
        }
        catch (Exception e) when (BusFaults.Passing(e))
        {
        }
        finally
        {
            Volatile.Write(ref _nodesCheckedAt, Stopwatch.GetTimestamp());
            Volatile.Write(ref _checkingNodes, 0);
        }
    }

    private void Send(string node, string kind, string routeId, long number, string userId, string ev, JsonObject? body)
    {
        var message = new NodeMessage(kind, _bus.NodeId, new JsonObject
        {
            ["route"] = routeId, ["n"] = number, ["user_id"] = userId, ["event"] = ev, ["body"] = body?.DeepClone(),
        });
        _ = SendAsync(node, message);
    }

    private async Task SendAsync(string node, NodeMessage message)
    {
        try
        {
            await _bus.SendAsync(node, message);
        }
        catch (Exception e) when (BusFaults.Passing(e))
        {
            _log.LogWarning("a match message to node {Node} was lost: {Reason}", node, e.Message);
        }
    }

    private void Arrived(NodeMessage m, Action<string, string, string, JsonObject?, string> apply)
    {
        if (m.Body["route"]?.GetValue<string>() is not { } routeId || m.Body["n"] is not JsonValue nv || !nv.TryGetValue<long>(out var number)
            || m.Body["user_id"]?.GetValue<string>() is not { } userId || m.Body["event"]?.GetValue<string>() is not { } ev)
            return;
        var body = m.Body["body"] as JsonObject;
        _inboxes.GetOrAdd(routeId, _ => new Ordered()).Add(number, () => apply(routeId, userId, ev, body, m.FromNode));
    }

    private void Output(string routeId, string userId, string ev, JsonObject? body, string fromNode)
    {
        if (!_routes.TryGetValue(userId, out var r) || r.Id != routeId)
            return;
        r.Touch();
        if (ev == ReturnedEvent)
        {
            Close(userId, routeId);
            if (body?["event"]?.GetValue<string>() is { } original && r.LocalSink is { } local)
                Returned?.Invoke(new RemoteInput(userId, local, original, body["body"] as JsonObject));
            return;
        }
        if (!r.Answered)
        {
            r.Answered = true;
            RouteAnswered?.Invoke(routeId);
        }
        r.LocalSink?.Send(ev, new Relayed(body ?? new JsonObject()));
        // The match is over for this player (its end, or a refused search): its messages are this node's own again.
        if (ev == MatchEvents.EndGame.Name || (ev == MatchEvents.Found.Name && body?["result"]?.GetValue<bool>() == false))
            Close(userId, routeId);
    }

    private void InputArrived(string routeId, string userId, string ev, JsonObject? body, string fromNode)
    {
        var sink = _sinks.GetOrAdd(routeId, id => new RemoteSink(this, id, fromNode, userId));
        Input?.Invoke(new RemoteInput(userId, sink, ev, body));
    }

    public void Dispose()
    {
        foreach (var s in _subscriptions)
            s.Dispose();
    }

    private sealed class Route(string id, string userId, string matchNode)
    {
        private long _sent;
        private long _usedAt = Stopwatch.GetTimestamp();
        public TimeSpan Idle => Stopwatch.GetElapsedTime(Volatile.Read(ref _usedAt));
        public void Touch() => Volatile.Write(ref _usedAt, Stopwatch.GetTimestamp());
        public string Id { get; } = id;
        public string UserId { get; } = userId;
        public string MatchNode { get; } = matchNode;
        public IMatchSink? LocalSink { get; set; }
        public bool Answered { get; set; }
        public long NextNumber() => Interlocked.Increment(ref _sent);
    }

    /// <summary>Stands for a player of another node in a match of this one.</summary>
    private sealed class RemoteSink(RemotePlayers owner, string routeId, string playerNode, string userId) : IMatchSink
    {
        private long _sent;
        private long _usedAt = Stopwatch.GetTimestamp();

        public string RouteId => routeId;
        public TimeSpan Idle => Stopwatch.GetElapsedTime(Volatile.Read(ref _usedAt));

        public bool Send(string ev, IWireMessage message)
        {
            Volatile.Write(ref _usedAt, Stopwatch.GetTimestamp());
            owner.Send(playerNode, OutputKind, routeId, Interlocked.Increment(ref _sent), userId, ev, message.ToJson() as JsonObject);
            if (ev == MatchEvents.EndGame.Name)
                owner.Forget(routeId);
            return owner._bus.Connected;
        }
    }

    private sealed record Relayed(JsonObject Body) : IWireMessage
    {
        public JsonNode ToJson() => Body.DeepClone();
    }

    /// <summary>The messages of one route, applied in their numbers' order.</summary>
    private sealed class Ordered
    {
        private readonly Lock _lock = new();
        private readonly SortedDictionary<long, Action> _held = [];
        private long _next = 1;
        private long _heldSince;
        private long _usedAt = Stopwatch.GetTimestamp();

        public TimeSpan Idle => Stopwatch.GetElapsedTime(Volatile.Read(ref _usedAt));

        public void Add(long number, Action apply)
        {
            lock (_lock)
            {
                Volatile.Write(ref _usedAt, Stopwatch.GetTimestamp());
                if (number < _next)
                    return;
                if (_held.Count == 0)
                    _heldSince = Stopwatch.GetTimestamp();
                _held[number] = apply;
                Drain(force: false);
            }
        }

        public void Drain(bool force)
        {
            lock (_lock)
            {
                while (_held.Count > 0)
                {
                    var (first, apply) = _held.First();
                    if (first != _next && !force && Stopwatch.GetElapsedTime(_heldSince) < GapWait)
                        return;
                    // the one awaited, or (waited long enough) the next there is
                    _held.Remove(first);
                    _next = first + 1;
                    _heldSince = Stopwatch.GetTimestamp();
                    apply();
                }
            }
        }
    }
}
