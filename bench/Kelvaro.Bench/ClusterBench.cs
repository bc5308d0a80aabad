/*
 * Runs a series of measurements one after another and prints their tables once the last has
 * finished. RunAsync drives it: each WithNodes call starts a fresh set of nodes, hands them to a
 * work delegate and tears them down before the next set starts. Match load goes to MatchBench and
 * client-to-client timing to ClusterCrossings, while Crossings and LocalCrossings time messages at
 * the relay and the bus. Those two share one pattern: take a start timestamp, let the receiving
 * callback store its own timestamp under a key unique to the sample, and have Arrival poll for
 * that key. Crossing times stay as arrays of milliseconds until the row printers reduce them to a
 * median and a p99.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Kelvaro.Server;
using Kelvaro.Server.Cluster;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace Kelvaro.Bench;

/// <summary>
/// Nodes on one PostgreSQL and one Redis: the same bot matches held by one node and then split over
/// two (both in this process, so the CPU is shared: this shows what the shared store and bus cost, not
/// how far more machines go), how long presence and a challenge take to cross from one node to the
/// other at the relay, beside the same within one node, and the same end to end from one client's
/// socket to the other's (with a search meeting another) within one node and across two and three. PostgreSQL and Redis come from --postgres/--redis or
/// KELVARO_TEST_POSTGRES/KELVARO_TEST_REDIS (tools/dev-services start; eval "$(tools/dev-services env)").
/// </summary>
public static class ClusterBench
{
    /// <summary>
    /// Returns 2 when either service is not configured, before anything is created, and 0 once the
    /// tables are printed. A malformed number in an option throws from its parse, also before any
    /// node starts.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        // The option wins over the environment variable, which is read when the option is absent
        // or has no value after it.
        var postgres = Option(args, "--postgres") ?? Environment.GetEnvironmentVariable("KELVARO_TEST_POSTGRES");
        var redis = Option(args, "--redis") ?? Environment.GetEnvironmentVariable("KELVARO_TEST_REDIS");
        if (string.IsNullOrEmpty(postgres) || string.IsNullOrEmpty(redis))
        {
            Console.Error.WriteLine("cluster: needs PostgreSQL and Redis: tools/dev-services start; eval \"$(tools/dev-services env)\" (or --postgres, --redis)");
            return 2;
        }
        // Each number is one load step: the default "200,1000" becomes [200, 1000], and both node
        // counts run the same steps so that they can be compared step by step.
        var steps = (Option(args, "--steps") ?? "200,1000").Split(',').Select(int.Parse).ToArray();
        var window = TimeSpan.FromSeconds(double.Parse(Option(args, "--seconds") ?? "10", CultureInfo.InvariantCulture));
        var samples = int.Parse(Option(args, "--samples") ?? "1000", CultureInfo.InvariantCulture);
        // Below its minimum the pool hands out threads at once; above it, it adds them slowly, and
        // that wait would show up as latency. With 8 cores the minimum is 64, with 32 cores 128.
        ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), Math.Max(64, Environment.ProcessorCount * 4));

        Console.WriteLine("one node (PostgreSQL store, Redis bus)");
        var one = await WithNodes(postgres, redis, 1, hosts => MatchBench.LoadAsync(hosts, steps, window));
        Console.WriteLine("two nodes (one PostgreSQL store, one Redis)");
        // The crossings use the same two nodes after the load has finished, so the load's traffic
        // is not running beside them.
        var (two, crossing) = await WithNodes(postgres, redis, 2, async hosts => (await MatchBench.LoadAsync(hosts, steps, window), await Crossings(hosts[0], hosts[1], samples)));
        var (presenceLocal, deliverLocal) = await LocalCrossings(samples);
        // End to end, client to client: within one node, and across two and three.
        var ends = Math.Max(20, samples / 5);
        Console.WriteLine("crossings end to end: one node, two nodes, three nodes");
        var endOne = await WithNodes(postgres, redis, 1, hosts => ClusterCrossings.RunAsync(hosts[0], hosts[0], ends));
        var endTwo = await WithNodes(postgres, redis, 2, hosts => ClusterCrossings.RunAsync(hosts[0], hosts[1], ends));
        // The clients sit on the first and third nodes; the second runs without a client of this
        // measurement, so what differs from the two-node run is the extra member.
        var endThree = await WithNodes(postgres, redis, 3, hosts => ClusterCrossings.RunAsync(hosts[0], hosts[2], ends));

        Console.WriteLine();
        Console.WriteLine($"bot matches, stage 0, loopback, {Environment.ProcessorCount} cores, window {window.TotalSeconds:F0} s per step; p99 ratio: two nodes against one at the same step");
        // The second argument is the baseline, so the one-node rows are set against themselves.
        MatchBench.Print(one, one, "one node  ");
        MatchBench.Print(two, one, "two nodes ");
        Console.WriteLine();
        Console.WriteLine($"crossings, {samples} each        {"p50 ms",8} {"p99 ms",8}");
        Row("presence, same node (bus)", presenceLocal);
        Row("presence, A → B (Redis)", crossing.Presence);
        Row("challenge, same node (bus)", deliverLocal);
        Row("challenge, B → A (Redis)", crossing.Deliver);
        Console.WriteLine();
        Console.WriteLine($"end to end, one client's socket to the other's, {ends} each; ratio: p50 against one node");
        Console.WriteLine($"{"",-34} {"one node",17} {"two nodes (A → B)",26} {"three nodes (A → C)",26}");
        Console.WriteLine($"{"",-34} {"p50",8} {"p99",8} {"p50",8} {"p99",8} {"ratio",8} {"p50",8} {"p99",8} {"ratio",8}");
        EndRow("presence (connect → users_online)", endOne.Presence, endTwo.Presence, endThree.Presence);
        EndRow("challenge (sent → received)", endOne.Challenge, endTwo.Challenge, endThree.Challenge);
        EndRow("search → both matched", endOne.SearchWait, endTwo.SearchWait, endThree.SearchWait);
        return 0;
    }

    /// <summary>
    /// Prints p50 and p99 for each node count, with the ratio of medians for two and three nodes.
    /// With medians of 2 ms on one node and 3 ms on two, the ratio reads 1.50x. It is padded to 7
    /// characters plus the "x", to fill the header's 8.
    /// </summary>
    private static void EndRow(string what, double[] one, double[] two, double[] three)
    {
        var baseline = Stats.Median(one);
        string Cell(double[] ms) => $"{Stats.Median(ms),8:F2} {Stats.Percentile(ms, 0.99),8:F2}";
        Console.WriteLine($"{what,-34} {Cell(one)} {Cell(two)} {Stats.Median(two) / baseline,7:F2}x {Cell(three)} {Stats.Median(three) / baseline,7:F2}x");
    }

    private static void Row(string what, double[] ms) => Console.WriteLine($"{what,-30} {Stats.Median(ms),8:F3} {Stats.Percentile(ms, 0.99),8:F3}");

    /// <summary>Starts the nodes on a schema of their own, runs the work, and removes all again.</summary>
    private static async Task<T> WithNodes<T>(string postgres, string redis, int count, Func<GameServerHost[], Task<T>> work)
    {
        // Twelve hex digits make the name unique to this call, and lower case keeps it the same
        // when PostgreSQL folds unquoted identifiers. It goes into the SQL text directly because
        // an identifier cannot be a parameter.
        var schema = "kb_" + Guid.NewGuid().ToString("N")[..12];
        var prefix = "kb:" + schema + ":";
        await Sql(postgres, $"CREATE SCHEMA {schema}");
        // With the search path set, unqualified table names on these connections resolve inside
        // this schema, so the nodes of one call share tables with each other and not with another
        // call's.
        var store = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ConnectionString;
        var dirs = Enumerable.Range(0, count).Select(i => Path.Combine(Path.GetTempPath(), $"kelvaro-clusterbench-{schema}-{i}")).ToArray();
        var hosts = new List<GameServerHost>();
        try
        {
            // Nodes start one at a time and are listed as soon as they are up, so if a later one
            // fails to start, the finally block still disposes the earlier ones.
            foreach (var dir in dirs)
                hosts.Add(await GameServer.StartAsync(MatchBench.NodeOptions(dir, store, redis, prefix)));
            return await work(hosts.ToArray());
        }
        finally
        {
            // The nodes stop first, because they hold connections to the schema and files in the
            // directories that are removed next.
            foreach (var h in hosts)
                await h.DisposeAsync();
            // CASCADE is needed since the schema is not empty: a plain DROP SCHEMA refuses while
            // tables remain in it.
            await Sql(postgres, $"DROP SCHEMA {schema} CASCADE");
            foreach (var dir in dirs)
                try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static async Task Sql(string connectionString, string sql)
    {
        await using var conn = new NpgsqlConnection(connectionString);
        await conn.OpenAsync();
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Milliseconds, one entry per sample in the order they were taken.
    /// </summary>
    private sealed record Crossing(double[] Presence, double[] Deliver);

    /// <summary>A player coming online on A as B hears it, and a challenge raised on B for a player on A as A gets it.</summary>
    private static async Task<Crossing> Crossings(GameServerHost a, GameServerHost b, int samples)
    {
        // Holds arrival timestamps for both kinds of message. Player ids ("bench-player-7") and
        // challenge ids ("c7") cannot collide, so one dictionary serves both.
        var arrived = new ConcurrentDictionary<string, long>(StringComparer.Ordinal);
        // This callback fires when a message is delivered to A, and files it under the id in the
        // payload, which is how a challenge is matched to its sample.
        using var relayA = new HomeRelay(a.Context.Bus, (user, _, p) => arrived[p["id"]!.GetValue<string>()] = Stopwatch.GetTimestamp(), NullLogger.Instance);
        using var relayB = new HomeRelay(b.Context.Bus, (_, _, _) => { }, NullLogger.Instance);
        // Going offline is ignored, so that an arrival time stands for a player coming online.
        relayB.RemotePresence += (user, online) => { if (online) arrived[user] = Stopwatch.GetTimestamp(); };

        var presence = new List<double>();
        var deliver = new List<double>();
        for (var i = 0; i < samples; i++)
        {
            // A new player for each sample: Arrival returns at once for a key already present, so
            // a reused name would yield the earlier sample's timestamp.
            var user = "bench-player-" + i;
            var sent = Stopwatch.GetTimestamp();
            relayA.Joined(user);
            // Waiting here also orders the steps: the challenge below is raised on B only after B
            // has heard that the player is on A.
            presence.Add(await Arrival(arrived, user, sent));
            var id = "c" + i;
            sent = Stopwatch.GetTimestamp();
            // The call gives nothing to await; the sample ends when relay A's callback stamps the
            // id.
            relayB.DeliverElsewhere(user, "friends_gameRequest", new JsonObject { ["id"] = id });
            deliver.Add(await Arrival(arrived, id, sent));
        }
        // The players leave after the timed loop, so their offline messages do not mix with the
        // samples.
        for (var i = 0; i < samples; i++)
            relayA.Left("bench-player-" + i);
        // Waits for relay A's outstanding work before the relays are disposed on return and the
        // nodes stopped after that.
        await relayA.Settled();
        return new Crossing(presence.ToArray(), deliver.ToArray());
    }

    /// <summary>The same two messages within one node: through the in-process bus.</summary>
    private static async Task<(double[] Presence, double[] Deliver)> LocalCrossings(int samples)
    {
        // A bus alone, with no node, store or Redis behind it, which gives the floor that the
        // crossings between nodes are read against.
        await using var bus = new LocalNodeBus();
        var arrived = new ConcurrentDictionary<string, long>(StringComparer.Ordinal);
        using var sub = bus.Subscribe("bench", m => arrived[m.Body["id"]!.GetValue<string>()] = Stopwatch.GetTimestamp());
        var presence = new List<double>();
        var deliver = new List<double>();
        for (var i = 0; i < samples; i++)
        {
            var sent = Stopwatch.GetTimestamp();
            // Recording the home falls inside the timed span, so the figure covers coming online
            // and not just the broadcast.
            await bus.SetHomeAsync("p" + i);
            await bus.BroadcastAsync(new NodeMessage("bench", bus.NodeId, new JsonObject { ["id"] = "p" + i }));
            presence.Add(await Arrival(arrived, "p" + i, sent));
            sent = Stopwatch.GetTimestamp();
            // The answer is dropped, but the lookup's time counts: finding where a player is
            // belongs to the cost of delivering a challenge. The message then goes to this bus's
            // own node.
            _ = await bus.HomeNodesAsync(["p" + i]);
            await bus.SendAsync(bus.NodeId, new NodeMessage("bench", bus.NodeId, new JsonObject { ["id"] = "c" + i }));
            deliver.Add(await Arrival(arrived, "c" + i, sent));
        }
        return (presence.ToArray(), deliver.ToArray());
    }

    /// <summary>
    /// Waits until a callback has stamped the key, then returns the milliseconds from sent to that
    /// stamp. After 10 seconds without it the exception ends the whole run, so a lost message
    /// cannot pass as a slow one.
    /// </summary>
    private static async Task<double> Arrival(ConcurrentDictionary<string, long> arrived, string key, long sent)
    {
        var spin = Stopwatch.StartNew();
        long at;
        while (!arrived.TryGetValue(key, out at))
        {
            if (spin.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException("never arrived: " + key);
            // Spinning for the first 2 ms notices quick arrivals promptly; after that the loop
            // yields its thread, so a long wait does not hold a core the nodes need.
            if (spin.ElapsedMilliseconds > 2)
                await Task.Delay(1);
            else
                Thread.SpinWait(50);
        }
        // Uses the receiver's timestamp, not the moment the poll noticed it: a message stamped
        // after 0.4 ms and seen after 1.5 ms counts as 0.4.
        return Stopwatch.GetElapsedTime(sent, at).TotalMilliseconds;
    }

    /// <summary>
    /// Gives the argument after the first occurrence of the name, or null when the name is absent
    /// or comes last, which lets callers supply a default with ??.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
