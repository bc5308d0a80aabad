/*
 * Runs server nodes as separate processes and checks that two of them on one PostgreSQL and one
 * Redis act as one server. NodeProcess owns a process from its start to its end and learns its
 * address from the first line it prints. NodeCalls makes the account requests against such an
 * address, sealing each request and opening the reply. The tests start two nodes, put one player
 * on each, and follow presence, a challenge and whole matches across them. The last test covers a
 * node that cannot reach its store and has to say so and exit.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Kelvaro.Server.Store;
using Kelvaro.Server.Tests.Match;
using Kelvaro.Server.Tests.Store;
using Kelvaro.Tests.Shared;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Tests.Cluster;

/// <summary>One "kelvaro server" process, as the server's README starts a node.</summary>
public sealed class NodeProcess : IAsyncDisposable
{
    private readonly Process _process;
    /// <summary>
    /// The same builder the error handler in Start appends to; it also serves as the lock between
    /// that handler and readers.
    /// </summary>
    private readonly StringBuilder _log;

    public string BaseUrl { get; }

    /// <summary>
    /// Private, so a NodeProcess exists only once Start has seen the node print its address.
    /// </summary>
    private NodeProcess(Process process, string baseUrl, StringBuilder log)
    {
        _process = process;
        BaseUrl = baseUrl;
        _log = log;
    }

    public string Log
    {
        // Error lines arrive on another thread, and StringBuilder does not allow reading while it
        // is appended to.
        get { lock (_log) return _log.ToString(); }
    }

    /// <summary>
    /// Returns when the node is ready to be called, or throws with its exit code and error output
    /// when it gives up first. The caller owns the result and must dispose it.
    /// </summary>
    public static async Task<NodeProcess> Start(string dataDir, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system choose, so several nodes can start at once without clashing. The
        // caller's arguments come last.
        foreach (var a in (string[])[BuiltApp.Dll(), "server", "--port", "0", "--data-dir", dataDir, .. args])
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        var log = new StringBuilder();
        // Reading the error stream as it comes keeps its pipe from filling up. A null marks the
        // end of the stream and is not logged.
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        // The first line of standard output is the sign of readiness and holds the base address. A
        // node silent for 60 seconds ends in a TimeoutException.
        var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        if (line is null || !line.StartsWith("http://", StringComparison.Ordinal))
        {
            // No address means the node is giving up. Its exit must be awaited before ExitCode can
            // be read, and the wait also lets the redirected error output run to its end, so the
            // message below holds what the node said.
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
            throw new InvalidOperationException($"the node did not start (exit {process.ExitCode}): {log}");
        }
        return new NodeProcess(process, line.Trim(), log);
    }

    /// <summary>Kills the node as a crash would (SIGKILL): it has no chance to settle anything.</summary>
    public async Task Crash()
    {
        // Returns only after the process is gone, so the next node can be started on the same
        // directory at once.
        _process.Kill();
        await _process.WaitForExitAsync();
    }

    /// <summary>Stops the node as a service manager does (SIGTERM); its exit code, once it has exited within <paramref name="within"/>.</summary>
    public async Task<int> Terminate(TimeSpan within)
    {
        // Process.Kill sends SIGKILL on Unix, so SIGTERM goes through the system's kill command.
        // These tests therefore need a Unix-like system.
        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            await kill.WaitForExitAsync();
        // A node that is still running after the limit causes a TimeoutException here and is left
        // for DisposeAsync to kill.
        await _process.WaitForExitAsync().WaitAsync(within);
        return _process.ExitCode;
    }

    public async ValueTask DisposeAsync()
    {
        // After Crash or Terminate there is nothing left to kill, just the handle to release.
        // Otherwise child processes are killed too, so that a failed test leaves none behind.
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }
}

/// <summary>The account calls a client makes, against a node that reads the shipped settings.</summary>
public sealed class NodeCalls(string baseUrl)
{
    /// <summary>
    /// Has to use the same settings as the node, or neither side could open what the other sealed.
    /// </summary>
    public static readonly Cipher Cipher = new(WireSettings.LoadDefault());
    /// <summary>
    /// Static, so the count runs on across the many NodeCalls objects the tests create.
    /// </summary>
    private static int _stamps;
    private readonly HttpClient _http = new();

    private static (string Code, string Token) Signature()
    {
        // Each signature is dated a little further ahead than the clock, 1 ms for the first call,
        // 2 ms for the second and so on, so calls made in the same instant still get different
        // times. Interlocked keeps this true for parallel calls.
        var code = LoginSignature.Stamp(DateTime.Now.AddMilliseconds(Interlocked.Increment(ref _stamps)));
        // The token is worked out from the code and the key, so the pair must be sent together.
        return (code, LoginSignature.Token(code, Cipher.Settings.Key));
    }

    /// <summary>
    /// The one way both account calls go: seal the request, post it as a form, open the sealed
    /// reply. Anything but status 200 fails at once, so whether the request itself succeeded is for
    /// the caller to read from Result.
    /// </summary>
    private async Task<ReplyDocument> Account(Endpoint endpoint, JsonObject request)
    {
        using var content = new StringContent(FormEncoding.Body(Cipher.Seal(request, "")), Encoding.UTF8, FormEncoding.MediaType);
        using var response = await _http.PostAsync(baseUrl + endpoint.Path, content);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return ReplyDocument.From(Cipher.OpenEnvelope(WireJson.Parse(await response.Content.ReadAsStringAsync()), ""))!;
    }

    public Task<ReplyDocument> Create()
    {
        // Signed anew for each request. The device is new each time as well, so accounts made here
        // do not share one.
        var (code, token) = Signature();
        return Account(Endpoints.UsersCreate, new JsonObject
        {
            ["user_restore"] = false, ["device_info"] = TestServer.DeviceInfo(Guid.NewGuid().ToString()), ["code"] = code, ["token"] = token,
            ["market"] = "myket", ["ServerURl"] = baseUrl,
        });
    }

    public Task<ReplyDocument> Login(string username, string password)
    {
        var (code, token) = Signature();
        return Account(Endpoints.UsersLogin, new JsonObject
        {
            ["device_info"] = TestServer.DeviceInfo("test-device"), ["username"] = username, ["password"] = password, ["code"] = code, ["token"] = token,
            ["market"] = "myket", ["firebaseToken"] = "", ["server_url"] = baseUrl,
        });
    }

    /// <summary>A new account, logged in: its id, token and login reply.</summary>
    public async Task<(string Id, string Token, JsonObject Login)> NewPlayer()
    {
        // The server makes up the name and password and returns them once in this reply, so they
        // are taken from it for the login.
        var created = await Create();
        Assert.True(created.Result, created.ToString());
        var login = await Login(created.Data["user"]!["username"]!.GetValue<string>(), created.Data["user"]!["password"]!.GetValue<string>());
        Assert.True(login.Result, login.ToString());
        // The whole reply is handed on, since it also holds the match addresses and the home
        // address the tests connect to.
        return (login.Data["user"]!["_id"]!.GetValue<string>(), login.Data["user"]!["token"]!.GetValue<string>(), login.Data);
    }

    /// <summary>The node's metrics, as its operator on this machine scrapes them.</summary>
    public async Task<string> Metrics()
    {
        using var response = await _http.GetAsync(baseUrl + "/metrics");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    public async Task<string> Health()
    {
        // The status is not checked, so the text of a node that reports trouble can be read as
        // well.
        using var response = await _http.GetAsync(baseUrl + "/health");
        return await response.Content.ReadAsStringAsync();
    }
}

/// <summary>Two server processes on one PostgreSQL and one Redis, all on loopback.</summary>
public sealed class TwoProcessTests
{
    [ClusterFact]
    public async Task Two_nodes_started_from_the_command_line_share_their_players()
    {
        using var store = new TestDatabase(DbEngine.Postgres, migrate: false);
        var prefix = "kt:" + Guid.NewGuid().ToString("N")[..10] + ":";
        var dirs = new[] { "a", "b" }.Select(n => Path.Combine(Path.GetTempPath(), $"kelvaro-node-{n}-{Guid.NewGuid():N}")).ToArray();
        string[] Args() => ["--postgres", store.ConnectionString!, "--redis", RealEngines.RequireRedis(), "--redis-prefix", prefix];
        try
        {
            // ToArray runs the Select at once, so both nodes start together on the same new
            // database. Left lazy, indexing would not give two running tasks to await in turn.
            var starting = dirs.Select(d => NodeProcess.Start(d, Args())).ToArray();
            await using var a = await starting[0];
            await using var b = await starting[1];

            var created = await new NodeCalls(a.BaseUrl).Create();
            Assert.True(created.Result, created.ToString());
            var user = created.Data["user"]!;
            // Created on one node and logged in on the other, which can only work if both read the
            // same accounts.
            var login = await new NodeCalls(b.BaseUrl).Login(user["username"]!.GetValue<string>(), user["password"]!.GetValue<string>());
            Assert.True(login.Result, login.ToString());
            Assert.Equal(user["username"]!.GetValue<string>(), login.Data["user"]!["username"]!.GetValue<string>());
            Assert.Contains("\"ok\"", await new NodeCalls(a.BaseUrl).Health());

            // Friends on the two nodes: presence and a challenge cross from A to B.
            var ana = await new NodeCalls(a.BaseUrl).NewPlayer();
            var bob = await new NodeCalls(b.BaseUrl).NewPlayer();
            // The friendship is written straight to the database, already accepted, and before the
            // home sockets connect, so that presence finds it.
            store.Db.Write(s => s.Exec("INSERT INTO relations (id, kind, from_user, to_user, status, date_request, date_response) VALUES ($1, 'friend', $2, $3, 'accepted', 0, 0)",
                Guid.NewGuid().ToString("N"), ana.Id, bob.Id));
            await using var homeAna = await HomeClient.Connect(ana.Login["server_request"]!.GetValue<string>(), ana.Token);
            await homeAna.Next("connectUser");
            await using var homeBob = await HomeClient.Connect(bob.Login["server_request"]!.GetValue<string>(), bob.Token);
            await homeBob.Next("connectUser");
            // Ana is connected first and hears of Bob when he connects to the other node. The
            // filter passes over a users_online whose first entry is someone else.
            await homeAna.Next("users_online", r => r.Payload!["data"]![0]!["user_id"]!.GetValue<string>() == bob.Id);
            homeAna.Client.Emit("friends_gameRequest", new JsonObject { ["user_id"] = bob.Id, ["game_level"] = 0 });
            var challenge = await homeBob.Next("friends_gameRequest");
            Assert.Equal(ana.Id, challenge.Payload!["user_id"]!.GetValue<string>());

            // Two players searching from different nodes play one match, on the node of their stage.
            var first = ana.Login["servers"]!["0"]![0]!.GetValue<string>();
            // The two replies come from different nodes, yet both must name the same node first
            // for stage 0, or the players would search in different places.
            Assert.Equal(first, bob.Login["servers"]!["0"]![0]!.GetValue<string>());
            await using var matchAna = await MatchClient.Connect(first, ana.Token, 0, NodeCalls.Cipher);
            await using var matchBob = await MatchClient.Connect(bob.Login["servers"]!["0"]![0]!.GetValue<string>(), bob.Token, 0, NodeCalls.Cipher);
            // Both searches are under way before either is awaited; waiting for the first alone
            // would wait for an opponent who has not searched yet.
            var (fa, fb) = (matchAna.Search(0), matchBob.Search(0));
            var (ra, rb) = (await fa, await fb);
            Assert.True(ra.Result && rb.Result);
            Assert.Equal(ra.Data["room_id"]!.GetValue<string>(), rb.Data["room_id"]!.GetValue<string>());
            Assert.True(ra.Data["users"]!.AsObject().ContainsKey(bob.Id));
        }
        finally
        {
            foreach (var d in dirs)
                try { Directory.Delete(d, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Unlike the test above, the two players connect to different nodes for the same stage, so one
    /// of them plays through a node that does not hold the match.
    /// </summary>
    [ClusterFact]
    public async Task A_player_on_the_stage_node_and_one_on_the_other_node_play_one_match_with_every_message_crossing()
    {
        using var store = new TestDatabase(DbEngine.Postgres, migrate: false);
        var prefix = "kt:" + Guid.NewGuid().ToString("N")[..10] + ":";
        var dirs = new[] { "a", "b" }.Select(n => Path.Combine(Path.GetTempPath(), $"kelvaro-node-{n}-{Guid.NewGuid():N}")).ToArray();
        string[] Args() => ["--postgres", store.ConnectionString!, "--redis", RealEngines.RequireRedis(), "--redis-prefix", prefix];
        try
        {
            var starting = dirs.Select(d => NodeProcess.Start(d, Args())).ToArray();
            await using var a = await starting[0];
            await using var b = await starting[1];
            var ana = await new NodeCalls(a.BaseUrl).NewPlayer();
            var bob = await new NodeCalls(b.BaseUrl).NewPlayer();
            // Ana on the stage's node, Bob on the other one (as a client that fell back to it).
            var servers = ana.Login["servers"]!["2"]!.AsArray().Select(x => x!.GetValue<string>()).ToList();
            // The second address is needed for Bob, so a reply that lists one node fails here and
            // not later at the index.
            Assert.Equal(2, servers.Count);
            store.Db.Write(s => s.Exec("UPDATE users SET coin = 100, level = 2 WHERE id IN ($1, $2)", ana.Id, bob.Id));
            await using var matchAna = await MatchClient.Connect(servers[0], ana.Token, 2, NodeCalls.Cipher);
            await using var matchBob = await MatchClient.Connect(servers[1], bob.Token, 2, NodeCalls.Cipher);
            var (fa, fb) = (matchAna.Search(2), matchBob.Search(2));
            var (ra, rb) = (await fa, await fb);
            Assert.True(ra.Result && rb.Result, ra.Payload + " / " + rb.Payload);
            var room = ra.Data["room_id"]!.GetValue<string>();
            Assert.Equal(room, rb.Data["room_id"]!.GetValue<string>());
            Assert.True(ra.Data["users"]!.AsObject().ContainsKey(bob.Id));

            // What the operator scrapes now: the match on one node, its relayed player on the other.
            var scrapes = await Task.WhenAll(new[] { a, b }.Select(n => new NodeCalls(n.BaseUrl).Metrics()));
            // Adds up the samples of one metric. The name must be followed by a brace or a space,
            // which leaves out comment lines and longer names with the same beginning; the value
            // is what follows the last space. A line "kelvaro_matches_live 1" counts 1, and a
            // metric with no line counts 0.
            double Gauge(string scrape, string name) => scrape.Split('\n').Where(l => l.StartsWith(name + "{", StringComparison.Ordinal) || l.StartsWith(name + " ", StringComparison.Ordinal))
                .Sum(l => double.Parse(l[(l.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(1, scrapes.Sum(x => Gauge(x, "kelvaro_matches_live")));
            Assert.Equal(1, scrapes.Sum(x => Gauge(x, "kelvaro_matches_relayed")));
            // With both sums at 1, a node that shows one live match and none relayed leaves the
            // relayed one to the other node.
            Assert.Single(scrapes, x => Gauge(x, "kelvaro_matches_live") == 1 && Gauge(x, "kelvaro_matches_relayed") == 0);

            // The question, a right answer from the far side seen on both, then Bob leaves: both hear the end.
            var question = ra.Data["question"]!.AsObject();
            var qid = question["question_id"]!.GetValue<int>();
            matchAna.Read(room, qid);
            matchBob.Read(room, qid);
            await matchAna.Next("showQuestion");
            await matchBob.Next("showQuestion");
            // Bob answers from the far node, so the move has to travel to the stage's node and
            // back out to both clients.
            matchBob.Answer(room, qid, question["answer"]!.GetValue<int>());
            await matchAna.Next("move", r => r.Data["user_id"]?.GetValue<string>() == bob.Id);
            await matchBob.Next("move", r => r.Data["user_id"]?.GetValue<string>() == bob.Id);
            matchBob.Emit("gameBack", new JsonObject());
            await matchAna.Next("endGame");
            await matchBob.Next("endGame");
            // One match, recorded once for each, and both fees (stage 2: 20 coins each) in the ledger.
            Assert.Equal(2, store.Db.Read(s => s.Long("SELECT COUNT(*) FROM match_results WHERE game_id = $1", room)));
            // Two fees of -20 make -40. The query picks the fees alone, so whatever the winner was
            // paid does not enter the sum.
            Assert.Equal(-40, store.Db.Read(s => s.Long("SELECT SUM(amount) FROM coin_ledger WHERE reason = 'match_fee' AND user_id IN ($1, $2)", ana.Id, bob.Id)));

            // Once the match is over Bob's searches are his node's own again, and meet the other node's again.
            await using var again = await MatchClient.Connect(servers[1], bob.Token, 2, NodeCalls.Cipher);
            await using var anaAgain = await MatchClient.Connect(servers[0], ana.Token, 2, NodeCalls.Cipher);
            // The sockets of the finished match are still open at this point; the new search goes
            // over new ones, and again both searches start before either is awaited.
            var (ga, gb) = (anaAgain.Search(2), again.Search(2));
            Assert.Equal((await ga).Data["room_id"]!.GetValue<string>(), (await gb).Data["room_id"]!.GetValue<string>());
        }
        finally
        {
            foreach (var d in dirs)
                try { Directory.Delete(d, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Relies on Start throwing when no address is printed: its message carries the exit code and
    /// the error output that are checked here.
    /// </summary>
    [Fact]
    public async Task A_node_whose_store_does_not_answer_says_so_and_exits()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kelvaro-node-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Nothing is expected to listen on port 1, so the connection fails soon, and Timeout=2
            // bounds the attempt. The password is a marker to search for in the output.
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => NodeProcess.Start(dir, "--postgres", "Host=127.0.0.1;Port=1;Database=k;Username=k;Password=secret-pw-1;Timeout=2"));
            Assert.Contains("cannot reach PostgreSQL at 127.0.0.1:1/k", e.Message);
            Assert.Contains("exit 3", e.Message);
            Assert.DoesNotContain("secret-pw-1", e.Message);
        }
        finally
        {
            // The node may give up before it has made its directory, so a missing one is accepted;
            // another failure to delete would surface.
            try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
        }
    }
}
