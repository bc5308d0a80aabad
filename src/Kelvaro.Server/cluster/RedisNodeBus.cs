using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;
using StackExchange.Redis;

namespace Kelvaro.Server.Cluster;

/// <summary>How a node joins the others through Redis.</summary>
public sealed class RedisBusOptions
{
    /// <summary>HOST:PORT, with StackExchange.Redis options after commas (e.g. <c>127.0.0.1:6379,password=…</c>).</summary>
    public required string Configuration { get; init; }

    /// <summary>Prefix of every key and channel, so that several games (or tests) can share one Redis.</summary>
    public string KeyPrefix { get; init; } = "kelvaro:";

    /// <summary>
    /// How long a node counts as alive after its last sign of life; it renews it three times as often.
    /// Short, so that a node that dies leaves the login replies' address lists within a few seconds.
    /// </summary>
    public TimeSpan NodeLife { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>This node's id; by default the machine, the process and a random part.</summary>
    public string? NodeId { get; init; }
}

/// <summary>
/// The nodes' bus over Redis. Keys: <c>node:{id}</c> (the address a node's clients reach it at, kept
/// while the node lives), <c>home:{user}</c> (the node holding the player's home socket), the queues
/// (<c>q:{name}</c> ordered ids, <c>qd:{name}</c> the entries), counters <c>c:{key}</c> and the set
/// <c>nodes</c> of the nodes that joined, <c>kept:{key}</c> values kept for a while (a running match's state), with <c>homes:{node}</c> the players each holds (so that the
/// players of a node that stops without saying so are taken off by whichever node notices first). Channels:
/// <c>to:{node}</c> and <c>all</c>. When Redis is lost the node keeps running; when it comes back the
/// node announces itself and its players' home sockets again.
/// </summary>
public sealed class RedisNodeBus : INodeBus
{
    // Takes the oldest entry of the queue (KEYS[1] its order, KEYS[2] the entries) that is not the
    // asking player's (ARGV[1]) and whose node is alive (ARGV[2] the prefix of the nodes' life keys),
    // dropping the entries of dead nodes on its way.
    private const string TakeLoop = """
        local ids = redis.call('ZRANGE', KEYS[1], 0, 63)
        for _, id in ipairs(ids) do
          local v = redis.call('HGET', KEYS[2], id)
          if not v then
            redis.call('ZREM', KEYS[1], id)
          else
            local user, node = string.match(v, '^([^\n]*)\n([^\n]*)\n')
            if redis.call('EXISTS', ARGV[2] .. node) == 0 then
              redis.call('ZREM', KEYS[1], id)
              redis.call('HDEL', KEYS[2], id)
            elseif user ~= ARGV[1] then
              redis.call('ZREM', KEYS[1], id)
              redis.call('HDEL', KEYS[2], id)
              return {id, v}
            end
          end
        end
        """;

    private const string TakeScript = TakeLoop + "\nreturn false";

    // The take above, then (nothing taken) the entry added: KEYS[3] the sequence, ARGV[3] the entry's id, ARGV[4] its text.
    private const string TakeOrAddScript = TakeLoop + "\n" + """
        local seq = redis.call('INCR', KEYS[3])
        redis.call('HSET', KEYS[2], ARGV[3], ARGV[4])
        redis.call('ZADD', KEYS[1], seq, ARGV[3])
        return false
        """;

    /// <summary>
    /// Compares and deletes in one step; with separate commands another node could write its id
    /// between the two and lose it. The result is 1 only when the key still named the given node.
    /// </summary>
    private const string ClearIfMineScript = """
        if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('DEL', KEYS[1]) end
        return 0
        """;

    /// <summary>
    /// The expiry is set only by the first event, so later events do not prolong the window. It
    /// therefore starts at a key's first event and ends when Redis drops the key, which makes the
    /// next count 1 again.
    /// </summary>
    private const string CountScript = """
        local n = redis.call('INCR', KEYS[1])
        if n == 1 then redis.call('PEXPIRE', KEYS[1], ARGV[1]) end
        return n
        """;

    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly RedisBusOptions _options;
    private readonly string _p;
    private readonly Subscriptions _subscriptions = new();
    private readonly Lock _lock = new();
    /// <summary>
    /// The players whose home socket this node holds, kept apart from Redis so that RejoinAsync can
    /// announce them again and DisposeAsync can take them off.
    /// </summary>
    private readonly HashSet<string> _home = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private string? _address;
    private Task? _heartbeat;
    private volatile bool _connected = true;

    public string NodeId { get; }

    /// <summary>
    /// Both parts are needed: the flag stays false after the link returns until RejoinAsync has
    /// restored presence, while the client's own state shows a break even before its event has been
    /// handled.
    /// </summary>
    public bool Connected => _connected && _redis.IsConnected;

    public event Action<bool>? ConnectionChanged;

    public event Action<IReadOnlyList<string>>? HomesLost;

    /// <summary>The connection, for what else runs over the same Redis (the rate limiters).</summary>
    public IConnectionMultiplexer Connection => _redis;

    /// <summary>Told of a message handler that threw.</summary>
    public Action<NodeMessage, Exception>? HandlerFailed { set => _subscriptions.Failed = value; }

    private RedisNodeBus(ConnectionMultiplexer redis, RedisBusOptions options)
    {
        _redis = redis;
        _db = redis.GetDatabase();
        _options = options;
        _p = options.KeyPrefix;
        NodeId = options.NodeId ?? $"{Environment.MachineName}-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..6]}";
        _redis.ConnectionFailed += (_, e) =>
        {
            // The client reports its command and subscription connections separately; only the
            // command one counts here. The flag check keeps repeated failures from raising the
            // event again.
            if (e.ConnectionType != ConnectionType.Interactive || !_connected) return;
            _connected = false;
            ConnectionChanged?.Invoke(false);
        };
        _redis.ConnectionRestored += (_, e) =>
        {
            if (e.ConnectionType != ConnectionType.Interactive) return;
            // Nothing awaits this task, so RejoinAsync deals with Redis faults itself and sets the
            // connected flag only at its end.
            _ = RejoinAsync();
        };
    }

    /// <summary>Connects to Redis now; throws <see cref="BusUnavailableException"/> saying why when it cannot.</summary>
    public static async Task<RedisNodeBus> ConnectAsync(RedisBusOptions options)
    {
        ConfigurationOptions config;
        try
        {
            config = ConfigurationOptions.Parse(options.Configuration);
        }
        catch (ArgumentException e)
        {
            throw new ArgumentException("--redis needs HOST:PORT (options may follow after commas): " + e.Message);
        }
        // Makes ConnectAsync throw when Redis cannot be reached, instead of returning a client
        // that keeps trying in the background.
        config.AbortOnConnectFail = true;
        config.ConnectTimeout = 5000;
        config.ClientName = "kelvaro";
        // Built from the parsed endpoints and not the configuration string, which may also hold a
        // password.
        var where = string.Join(", ", config.EndPoints.Select(e => e.ToString()));
        ConnectionMultiplexer redis;
        try
        {
            redis = await ConnectionMultiplexer.ConnectAsync(config);
            await redis.GetDatabase().PingAsync();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new BusUnavailableException($"cannot reach Redis at {where}: {FirstSentence(e.Message)}", e);
        }
        var bus = new RedisNodeBus(redis, options);
        var sub = redis.GetSubscriber();
        // Both channels are open before the caller gets the bus, so messages can arrive from here
        // on; those of a kind without a subscriber yet are dropped.
        await sub.SubscribeAsync(RedisChannel.Literal(bus._p + "to:" + bus.NodeId), (_, v) => bus.Receive(v));
        await sub.SubscribeAsync(RedisChannel.Literal(bus._p + "all"), (_, v) => bus.Receive(v));
        return bus;
    }

    /// <summary>
    /// Cuts the client's long messages down: "No route. Check the host." becomes "No route".
    /// </summary>
    private static string FirstSentence(string s) => s.Split('\n')[0].Split(". ")[0].Trim().TrimEnd('.');

    private string NodeKey(string nodeId) => _p + "node:" + nodeId;
    private string HomeKey(string userId) => _p + "home:" + userId;

    private string NodesKey => _p + "nodes";

    public async Task JoinAsync(string address)
    {
        _address = address;
        // The address key is written before the id joins the set. In the other order, another node
        // could see an id without a key and treat this node as gone.
        await _db.StringSetAsync(NodeKey(NodeId), address, _options.NodeLife);
        await _db.SetAddAsync(NodesKey, NodeId);
        // Joining again changes the address but keeps the heartbeat already running, which reads
        // the new address on its next tick.
        _heartbeat ??= Task.Run(HeartbeatAsync);
    }

    private async Task HeartbeatAsync()
    {
        // With the default life of 15 seconds this ticks every 5, so a single late or failed
        // renewal does not let the key expire.
        using var timer = new PeriodicTimer(_options.NodeLife / 3);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                try
                {
                    await _db.StringSetAsync(NodeKey(NodeId), _address, _options.NodeLife);
                    // Repeated on each tick because another node removes the id from the set if it
                    // ever finds the key expired.
                    await _db.SetAddAsync(NodesKey, NodeId);
                    // Notices the nodes that stopped without saying so.
                    await NodesAsync();
                }
                catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
                {
                    // Redis is away; the restore announces the node again.
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task RejoinAsync()
    {
        try
        {
            // The address is null when the link drops before JoinAsync; the node then has nothing
            // to announce.
            if (_address is not null)
            {
                await _db.StringSetAsync(NodeKey(NodeId), _address, _options.NodeLife);
                await _db.SetAddAsync(NodesKey, NodeId);
            }
            string[] home;
            // Copied because the lock cannot be held across the awaits below.
            lock (_lock) home = _home.ToArray();
            // Keeps single commands to a bounded size: 1,200 players go out as 500, 500 and 200.
            foreach (var chunk in home.Chunk(500))
            {
                await _db.StringSetAsync(chunk.Select(u => new KeyValuePair<RedisKey, RedisValue>(HomeKey(u), NodeId)).ToArray());
                await _db.SetAddAsync(HomesKey(NodeId), chunk.Select(u => (RedisValue)u).ToArray());
            }
            // Set only after the writes, so anyone who sees Connected turn true, or gets the
            // event, finds this node's presence restored.
            _connected = true;
            ConnectionChanged?.Invoke(true);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // Lost again before the rejoin finished; the next restore tries again.
        }
    }

    public async Task<string?> NodeAddressAsync(string nodeId) => await _db.StringGetAsync(NodeKey(nodeId)) is { HasValue: true } v ? v.ToString() : null;

    public async Task<IReadOnlyDictionary<string, string>> NodesAsync()
    {
        var ids = (await _db.SetMembersAsync(NodesKey)).Select(v => v.ToString()).ToArray();
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (ids.Length == 0)
            return result;
        // The values come back in the order of the keys, so index i below means the same node in
        // both arrays.
        var addresses = await _db.StringGetAsync(ids.Select(id => (RedisKey)NodeKey(id)).ToArray());
        var gone = new List<RedisValue>();
        for (var i = 0; i < ids.Length; i++)
            if (addresses[i].HasValue)
                result[ids[i]] = addresses[i].ToString();
            else
                gone.Add(ids[i]);
        if (gone.Count > 0)
        {
            await _db.SetRemoveAsync(NodesKey, gone.ToArray());
            // Started without waiting, so the caller gets the list of nodes without the delay of
            // clearing up. The dead id has left the set by now, so later calls do not find it.
            foreach (var id in gone)
                _ = ReapAsync(id.ToString());
        }
        return result;
    }

    private string HomesKey(string nodeId) => _p + "homes:" + nodeId;

    /// <summary>Takes the players of a node that is gone off the presence, once over all nodes, and tells of them.</summary>
    private async Task ReapAsync(string nodeId)
    {
        try
        {
            // Works as a claim: the write succeeds only if the key does not exist, so of several
            // nodes noticing the same loss one goes on. The claim lapses after ten minutes.
            if (!await _db.StringSetAsync(_p + "reaped:" + nodeId, NodeId, TimeSpan.FromMinutes(10), When.NotExists))
                return;
            var lost = new List<string>();
            foreach (var user in await _db.SetMembersAsync(HomesKey(nodeId)))
                if ((int)await _db.ScriptEvaluateAsync(ClearIfMineScript, [HomeKey(user.ToString())], [nodeId]) == 1)
                    lost.Add(user.ToString());
            await _db.KeyDeleteAsync(HomesKey(nodeId));
            if (lost.Count > 0)
                HomesLost?.Invoke(lost);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // Redis is away; the node's entries still count as gone, since their node is.
        }
    }

    public async Task SetHomeAsync(string userId)
    {
        // Recorded in memory before Redis is asked, so if the writes fail the next rejoin still
        // announces the player.
        lock (_lock) _home.Add(userId);
        await _db.StringSetAsync(HomeKey(userId), NodeId);
        await _db.SetAddAsync(HomesKey(NodeId), userId);
    }

    public async Task ClearHomeAsync(string userId)
    {
        // Forgotten in memory first, so a rejoin after a failed write does not bring the player
        // back. The script then leaves the home key alone if it names another node by now.
        lock (_lock) _home.Remove(userId);
        await _db.ScriptEvaluateAsync(ClearIfMineScript, [HomeKey(userId)], [NodeId]);
        await _db.SetRemoveAsync(HomesKey(NodeId), userId);
    }

    public async Task<IReadOnlyDictionary<string, string>> HomeNodesAsync(IReadOnlyCollection<string> userIds)
    {
        var users = userIds.Distinct(StringComparer.Ordinal).ToArray();
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (users.Length == 0)
            return result;
        var nodes = await _db.StringGetAsync(users.Select(u => (RedisKey)HomeKey(u)).ToArray());
        var named = nodes.Where(n => n.HasValue).Select(n => n.ToString()).Distinct(StringComparer.Ordinal).ToArray();
        // Home keys do not expire, so one may still name a node that has stopped. Each named node
        // is looked up once, and players of those without a live key are left out of the result.
        var alive = named.Length == 0 ? [] : await _db.StringGetAsync(named.Select(n => (RedisKey)NodeKey(n)).ToArray());
        var live = named.Where((_, i) => alive[i].HasValue).ToHashSet(StringComparer.Ordinal);
        for (var i = 0; i < users.Length; i++)
            if (nodes[i].HasValue && live.Contains(nodes[i].ToString()))
                result[users[i]] = nodes[i].ToString();
        return result;
    }

    public Task SendAsync(string nodeId, NodeMessage message)
        => _redis.GetSubscriber().PublishAsync(RedisChannel.Literal(_p + "to:" + nodeId), Encode(message));

    public Task BroadcastAsync(NodeMessage message)
        => _redis.GetSubscriber().PublishAsync(RedisChannel.Literal(_p + "all"), Encode(message));

    public IDisposable Subscribe(string kind, Action<NodeMessage> handler) => _subscriptions.Add(kind, handler);

    /// <summary>
    /// The body is cloned because a JSON node can have only one parent, and the caller's object may
    /// already have one or be sent again.
    /// </summary>
    private static string Encode(NodeMessage m) => WireJson.Print(new JsonObject { ["kind"] = m.Kind, ["from"] = m.FromNode, ["body"] = m.Body.DeepClone() });

    private void Receive(RedisValue value)
    {
        NodeMessage message;
        try
        {
            // A message without a text kind and sender and an object body is dropped, as is
            // unreadable JSON in the catch below; a wrongly typed field throws
            // InvalidOperationException and ends there too.
            if (WireJson.Parse(value.ToString()) is not JsonObject o
                || o["kind"]?.GetValue<string>() is not { } kind || o["from"]?.GetValue<string>() is not { } from || o["body"] is not JsonObject body)
                return;
            message = new NodeMessage(kind, from, (JsonObject)body.DeepClone());
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            return;
        }
        _subscriptions.Deliver(message);
    }

    public async Task EnqueueAsync(string queue, QueueEntry entry)
    {
        // The newline separates the stored fields, so one in the user or node would shift those
        // after it. The data comes last and may contain newlines.
        if (entry.UserId.Contains('\n') || entry.NodeId.Contains('\n'))
            throw new ArgumentException("a queue entry's user and node are single lines", nameof(entry));
        // One counter serves all the queues. Only the order of its numbers matters, so the gaps
        // this leaves within a queue do no harm.
        var seq = await _db.StringIncrementAsync(_p + "qseq");
        var tx = _db.CreateTransaction();
        // The details and the id are written together, so TakeScript cannot meet an id whose
        // details are still to come. Commands in a transaction complete only after ExecuteAsync,
        // so awaiting one here would hang.
        _ = tx.HashSetAsync(_p + "qd:" + queue, entry.Id, $"{entry.UserId}\n{entry.NodeId}\n{entry.Data}");
        _ = tx.SortedSetAddAsync(_p + "q:" + queue, entry.Id, seq);
        await tx.ExecuteAsync();
    }

    public async Task<QueueEntry?> TakeOtherAsync(string queue, string userId)
    {
        var r = await _db.ScriptEvaluateAsync(TakeScript, [_p + "q:" + queue, _p + "qd:" + queue], [userId, _p + "node:"]);
        if (r.IsNull || r.Resp2Type != ResultType.Array)
            return null;
        var parts = (RedisResult[])r!;
        var text = parts[1].ToString()!;
        // Splits at the first two newlines only: in "u7\nn2\n{}" they are at 2 and 5, giving user
        // "u7", node "n2" and data "{}".
        var first = text.IndexOf('\n');
        var second = text.IndexOf('\n', first + 1);
        return new QueueEntry(parts[0].ToString()!, text[..first], text[(first + 1)..second], text[(second + 1)..]);
    }

    public async Task<QueueEntry?> TakeOtherOrEnqueueAsync(string queue, QueueEntry entry)
    {
        if (entry.UserId.Contains('\n') || entry.NodeId.Contains('\n'))
            throw new ArgumentException("a queue entry's user and node are single lines", nameof(entry));
        var r = await _db.ScriptEvaluateAsync(TakeOrAddScript, [_p + "q:" + queue, _p + "qd:" + queue, _p + "qseq"],
            [entry.UserId, _p + "node:", entry.Id, $"{entry.UserId}\n{entry.NodeId}\n{entry.Data}"]);
        return Taken(r);
    }

    private static QueueEntry? Taken(RedisResult r)
    {
        if (r.IsNull || r.Resp2Type != ResultType.Array)
            return null;
        var parts = (RedisResult[])r!;
        var text = parts[1].ToString()!;
        var first = text.IndexOf('\n');
        var second = text.IndexOf('\n', first + 1);
        return new QueueEntry(parts[0].ToString()!, text[..first], text[(first + 1)..second], text[(second + 1)..]);
    }

    public async Task<bool> RemoveAsync(string queue, string entryId)
    {
        var tx = _db.CreateTransaction();
        var removed = tx.SortedSetRemoveAsync(_p + "q:" + queue, entryId);
        _ = tx.HashDeleteAsync(_p + "qd:" + queue, entryId);
        await tx.ExecuteAsync();
        // The answer comes from the ordered set, so it is false when another node took the entry
        // first. Awaiting is possible only now that the transaction has run.
        return await removed;
    }

    public async Task<long> CountAsync(string key, TimeSpan window)
        => (long)await _db.ScriptEvaluateAsync(CountScript, [_p + "c:" + key], [Math.Max(1, (long)window.TotalMilliseconds)]);

    public async Task<long> CountSoFarAsync(string key, TimeSpan window)
        => await _db.StringGetAsync(_p + "c:" + key) is { HasValue: true } v && long.TryParse(v.ToString(), out var n) ? n : 0;

    public async Task KeepAsync(string key, string? value, TimeSpan life)
    {
        if (value is null)
            await _db.KeyDeleteAsync(_p + "kept:" + key);
        else
            await _db.StringSetAsync(_p + "kept:" + key, value, life);
    }

    public async Task<string?> KeptAsync(string key) => await _db.StringGetAsync(_p + "kept:" + key) is { HasValue: true } v ? v.ToString() : null;

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        // Waits for the heartbeat to end before the keys are deleted; a tick still under way could
        // otherwise write the node back as alive.
        if (_heartbeat is not null)
            await _heartbeat;
        try
        {
            // A clean exit takes its players off directly. When Redis is away this is skipped, and
            // the node key then expires, which leads another node to clear them.
            if (_redis.IsConnected)
            {
                string[] home;
                lock (_lock) home = _home.ToArray();
                foreach (var u in home)
                    await _db.ScriptEvaluateAsync(ClearIfMineScript, [HomeKey(u)], [NodeId]);
                await _db.KeyDeleteAsync([NodeKey(NodeId), HomesKey(NodeId)]);
                await _db.SetRemoveAsync(NodesKey, NodeId);
            }
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
        }
        await _redis.CloseAsync();
        _redis.Dispose();
    }
}
