/*
 * Plays two connected clients, Ana and Bob, against one or two nodes and times what passes between
 * them. RunAsync makes them friends in the store, keeps Bob's home socket open throughout and
 * reconnects Ana's each round; Bob's handlers stamp arrivals under keys holding the round number,
 * and Arrival polls for them. SearchWaits then takes a fresh pair of players through repeated
 * searches on two lasting match sockets, each wrapped in a Seat. A Seat opens the sealed events,
 * answers pings and completes the task that Next handed out. In both parts a handler or waiter
 * must be in place before the message that triggers it is sent.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Kelvaro.Server;
using Kelvaro.Server.Accounts;
using Kelvaro.Server.Store;
using Kelvaro.Wire.Sealing;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Bench;

/// <summary>
/// What crosses between two players' clients, timed from one client's socket to the other's (not at
/// the relay): a friend coming online (from the start of their home socket's connection to the
/// friend's "users_online"), a challenge (from its "friends_gameRequest" sent to its arrival), and a
/// search meeting another (from the second player's "userSearch" to both holding the match). The
/// first player is on one node, the second on the same node or on another.
/// </summary>
internal static class ClusterCrossings
{
    /// <summary>
    /// All three are in milliseconds, one entry per round.
    /// </summary>
    internal sealed record Figures(double[] Presence, double[] Challenge, double[] SearchWait);

    /// <summary>
    /// The two hosts may be the same one, which gives the single-node baseline. Any wait that
    /// exceeds 10 seconds throws and ends the measurement.
    /// </summary>
    public static async Task<Figures> RunAsync(GameServerHost from, GameServerHost to, int samples)
    {
        var cipher = new Cipher(MatchBench.Wire);
        // Both players are written through the first node alone; when the second is another node,
        // it knows them through the PostgreSQL store the two share.
        var (ana, bob) = Players(from);
        // Stored as already accepted and before either socket connects, so the friendship exists
        // from the first round on.
        from.Context.Db.Write(s => s.Exec("INSERT INTO relations (id, kind, from_user, to_user, status, date_request, date_response) VALUES ($1, 'friend', $2, $3, 'accepted', 0, 0)",
            Guid.NewGuid().ToString("N"), ana.Id, bob.Id));
        var arrived = new ConcurrentDictionary<string, long>(StringComparer.Ordinal);

        // Bob's home socket on the other node hears Ana come online and her challenges.
        using var bobHome = new SocketIoClient(Kelvaro.Server.Api.SocketAddresses.Home(to.BaseUrl) + "/socket.io/?EIO=4&transport=websocket&token=" + Uri.EscapeDataString(bob.Token),
            new SocketIoClientOptions { AutoConnect = false });
        // Set by the loop and read in Bob's handlers, which may run on another thread, hence the
        // Volatile access on both sides.
        var round = 0;
        bobHome.On("users_online", arg =>
        {
            // A list without Ana does not count as her arrival. TryAdd keeps the first stamp, so a
            // second list naming her in the same round cannot move it later.
            if (arg?["data"] is JsonArray users && users.Any(u => u?["user_id"]?.GetValue<string>() == ana.Id))
                arrived.TryAdd("online:" + Volatile.Read(ref round), Stopwatch.GetTimestamp());
        });
        bobHome.On("friends_gameRequest", arg =>
        {
            // The event also carries challenges in other states; those are neither timed nor
            // answered.
            if (arg?["status"]?.GetValue<string>() != "pending")
                return;
            arrived.TryAdd("challenge:" + Volatile.Read(ref round), Stopwatch.GetTimestamp());
            // Turned down, so the next round's challenge is a new one.
            bobHome.Emit("friends_gameAccept", new JsonObject { ["id"] = arg["id"]?.GetValue<string>(), ["accept"] = false });
        });
        // Bob must be listening before round 0, or Ana's first arrival would go unheard.
        await bobHome.ConnectAsync().WaitAsync(TimeSpan.FromSeconds(10));

        var presence = new List<double>();
        var challenge = new List<double>();
        for (var i = 0; i < samples; i++)
        {
            // Moved on before Ana connects, so whatever she causes is filed under this round: in
            // round 7 the keys are "online:7" and "challenge:7".
            Volatile.Write(ref round, i);
            // Taken before the client is even built, so the presence figure includes opening the
            // connection.
            var sent = Stopwatch.GetTimestamp();
            using var anaHome = new SocketIoClient(Kelvaro.Server.Api.SocketAddresses.Home(from.BaseUrl) + "/socket.io/?EIO=4&transport=websocket&token=" + Uri.EscapeDataString(ana.Token),
                new SocketIoClientOptions { AutoConnect = false });
            // Both handlers are attached before ConnectAsync, and AutoConnect is off, so neither
            // event can slip past before it is listened for.
            var connected = new TaskCompletionSource();
            var answered = new TaskCompletionSource();
            anaHome.On("connectUser", _ => connected.TrySetResult());
            anaHome.On("friends_gameAccept", _ => answered.TrySetResult());
            await anaHome.ConnectAsync().WaitAsync(TimeSpan.FromSeconds(10));
            presence.Add(await Arrival(arrived, "online:" + i, sent));
            // Ana's own session must be confirmed before she sends a challenge. This wait falls
            // between the two timed spans, since sent is taken anew after it.
            await connected.Task.WaitAsync(TimeSpan.FromSeconds(10));
            sent = Stopwatch.GetTimestamp();
            anaHome.Emit("friends_gameRequest", new JsonObject { ["user_id"] = bob.Id, ["game_level"] = 0 });
            challenge.Add(await Arrival(arrived, "challenge:" + i, sent));
            // Bob's refusal has to come back before Ana disconnects; otherwise the challenge could
            // still be open when the next round raises another.
            await answered.Task.WaitAsync(TimeSpan.FromSeconds(10));
            // Closed here and not left to the end of the scope, so that the pause below runs after
            // she has disconnected.
            anaHome.Dispose();
            // Ana offline again (as Bob hears it) before the next round.
            await Task.Delay(20);
        }
        // The searches run after every presence and challenge round, with players of their own.
        return new Figures(presence.ToArray(), challenge.ToArray(), await SearchWaits(from, to, cipher, samples));
    }

    /// <summary>Ana waits on one node; Bob searches on the other: from his search to both holding the match, then both leave it.</summary>
    private static async Task<double[]> SearchWaits(GameServerHost from, GameServerHost to, Cipher cipher, int samples)
    {
        var (ana, bob) = Players(from);
        var waits = new List<double>();
        // The match sockets last for all samples, so connecting is not part of any search time.
        await using var anaMatch = await Seat.Connect(from, ana, cipher);
        await using var bobMatch = await Seat.Connect(to, bob, cipher);
        for (var i = 0; i < samples; i++)
        {
            // Asked for before the search is sent: an event that finds no waiter is dropped, and
            // the wait would then run into its timeout.
            var anaFound = anaMatch.Next("userSearch");
            anaMatch.Emit("userSearch", new JsonObject { ["room_level"] = 0 });
            // Ana's search is in the queue before Bob's starts.
            await Task.Delay(5);
            var bobFound = bobMatch.Next("userSearch");
            var sent = Stopwatch.GetTimestamp();
            bobMatch.Emit("userSearch", new JsonObject { ["room_level"] = 0 });
            var (a, b) = (await anaFound.WaitAsync(TimeSpan.FromSeconds(10)), await bobFound.WaitAsync(TimeSpan.FromSeconds(10)));
            // Each player must have found a match and both the same room; anything else would be a
            // time for something other than the two meeting.
            if (a["result"]?.GetValue<bool>() != true || b["result"]?.GetValue<bool>() != true || a["data"]?["room_id"]?.GetValue<string>() != b["data"]?["room_id"]?.GetValue<string>())
                throw new InvalidOperationException("the two searches did not meet: " + a.ToJsonString() + " / " + b.ToJsonString());
            // The later of the two arrivals counts: with Ana told after 3 ms and Bob after 4, the
            // sample is 4. It is read before the endGame waiters exist, because those would
            // overwrite LastAt.
            waits.Add(Stopwatch.GetElapsedTime(sent, Math.Max(anaMatch.LastAt, bobMatch.LastAt)).TotalMilliseconds);
            // Ana alone leaves, yet the match ends for both. Waiting for both endings keeps either
            // player from searching again while still in the old match.
            var ended = (anaMatch.Next("endGame"), bobMatch.Next("endGame"));
            anaMatch.Emit("gameBack", new JsonObject());
            await ended.Item1.WaitAsync(TimeSpan.FromSeconds(10));
            await ended.Item2.WaitAsync(TimeSpan.FromSeconds(10));
        }
        return waits.ToArray();
    }

    /// <summary>
    /// Creates two users, each with a session, in a single Write, and returns the plain tokens the
    /// clients present.
    /// </summary>
    private static ((string Id, string Token) Ana, (string Id, string Token) Bob) Players(GameServerHost host) => host.Context.Db.Write(s =>
    {
        (string, string) One()
        {
            var id = Ids.NewId();
            var token = Ids.NewToken();
            UserStore.Insert(s, id, "cross" + id[..10], "!", null, 0);
            // The store gets the token's hash while the caller gets the token itself. The largest
            // possible expiry keeps the session valid for the whole run.
            s.Exec("INSERT INTO sessions (token_hash, user_id, created_at, expires_at) VALUES ($1, $2, 0, $3)", Ids.Sha256(token), id, long.MaxValue);
            return (id, token);
        }
        return (One(), One());
    });

    /// <summary>
    /// Polls for a key stamped by one of Bob's handlers; as the stamp is taken on arrival, the
    /// polling interval does not add to the result.
    /// </summary>
    private static async Task<double> Arrival(ConcurrentDictionary<string, long> arrived, string key, long sent)
    {
        var spin = Stopwatch.StartNew();
        long at;
        while (!arrived.TryGetValue(key, out at))
        {
            if (spin.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException("never arrived: " + key);
            if (spin.ElapsedMilliseconds > 2)
                await Task.Delay(1);
            else
                Thread.SpinWait(50);
        }
        return Stopwatch.GetElapsedTime(sent, at).TotalMilliseconds;
    }

    /// <summary>A match socket of stage 0 that answers the match's pings and hands on the events awaited.</summary>
    private sealed class Seat : IAsyncDisposable
    {
        private readonly SocketIoClient _client;
        private readonly Cipher _cipher;
        private readonly string _token;
        /// <summary>
        /// Holds at most one waiter per event name, removed when its event arrives, so each wait
        /// needs a new call to Next.
        /// </summary>
        private readonly ConcurrentDictionary<string, TaskCompletionSource<JsonObject>> _waiting = new(StringComparer.Ordinal);

        private Seat(SocketIoClient client, Cipher cipher, string token)
        {
            _client = client;
            _cipher = cipher;
            _token = token;
        }

        /// <summary>
        /// The Stopwatch timestamp of the last event handed to a waiter; pings and events nobody
        /// awaited leave it unchanged.
        /// </summary>
        public long LastAt { get; private set; }

        /// <summary>
        /// Worked out at each use, because the engine id is assigned by the server during the
        /// connection's handshake and does not exist when the Seat is built.
        /// </summary>
        private string Password => _token + _client.EngineId;

        /// <summary>
        /// The one way to get a Seat: it returns after the server's connectGame has arrived, so
        /// callers can emit straight away.
        /// </summary>
        public static async Task<Seat> Connect(GameServerHost host, (string Id, string Token) player, Cipher cipher)
        {
            var code = cipher.SealToCode(new JsonObject { ["token"] = player.Token, ["game_level"] = 0 }, "");
            var client = new SocketIoClient(Kelvaro.Server.Api.SocketAddresses.Match(host.BaseUrl, 0) + "&code=" + Uri.EscapeDataString(code), new SocketIoClientOptions { AutoConnect = false });
            var seat = new Seat(client, cipher, player.Token);
            var connected = new TaskCompletionSource();
            client.On("connectGame", _ => connected.TrySetResult());
            foreach (var ev in new[] { "userSearch", "endGame", "showQuestion", "pingCheck", "endQuestion", "gameUpdate" })
            {
                var name = ev;
                client.On(name, arg =>
                {
                    // Stamped before decryption, so the cost of opening the payload stays out of
                    // the timings.
                    var at = Stopwatch.GetTimestamp();
                    // A payload that is no object or does not open with this seat's password is
                    // ignored, and a waiter for it stays pending.
                    if (arg is not JsonObject o || !cipher.TryOpen(o["code"]?.GetValue<string>(), seat.Password, out var doc) || doc is not JsonObject opened)
                        return;
                    // A ping event is answered with its opened payload as it came, sent straight
                    // through the client and not sealed by Emit.
                    if (name == "pingCheck")
                    {
                        client.Emit("pingCheck", opened);
                        return;
                    }
                    // Other events can carry a ping code inside their data. It is answered,
                    // sealed, whether or not anyone awaits the event.
                    if (opened["data"]?["ping_code"] is JsonValue pc)
                        seat.Emit("pingCheck", new JsonObject { ["ping_code"] = pc.GetValue<string>() });
                    if (seat._waiting.TryRemove(name, out var waiter))
                    {
                        // Set before the task completes, so a caller that has awaited the event
                        // reads the matching timestamp.
                        seat.LastAt = at;
                        waiter.TrySetResult(opened);
                    }
                });
            }
            await client.ConnectAsync().WaitAsync(TimeSpan.FromSeconds(10));
            await connected.Task.WaitAsync(TimeSpan.FromSeconds(10));
            return seat;
        }

        /// <summary>
        /// Two calls before the event share one task. Continuations run asynchronously, so the
        /// benchmark's code does not run inside the socket's handler and delay its next event.
        /// </summary>
        public Task<JsonObject> Next(string ev) => _waiting.GetOrAdd(ev, _ => new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously)).Task;

        public void Emit(string ev, JsonObject payload) => _client.Emit(ev, _cipher.Seal(payload, Password));

        public ValueTask DisposeAsync()
        {
            _client.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
