/*
 * Provides the server and the scripted clients that the match tests share. MatchServer starts a
 * real host on a free port with shortened timings, and its helpers take the socket addresses from
 * a player's login reply. A client attaches its handlers, connects, and from then on the socket's
 * thread appends each listed event to a locked list, while the test walks through that list with
 * Next, which moves a cursor forward. MatchClient seals what it sends and opens what it receives;
 * HomeClient passes plain JSON. InitializeAsync must have finished before a test connects or reads
 * the metrics.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Kelvaro.Server.Match;
using Kelvaro.Wire.Sealing;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Server.Tests.Match;

/// <summary>A real server with short match timings; bots think fast and figures walk a full distance in half a second.</summary>
public sealed class MatchServer : IAsyncLifetime
{
    /// <summary>The server; its clock runs (matches move on their own) and a test may still move it on.</summary>
    public TestServer Server { get; init; } = TestServer.WithRunningClock();
    /// <summary>
    /// One instance for the fixture's whole life. Tests that read it see the changes made by Adjust
    /// only if Adjust edits this object and does not return another.
    /// </summary>
    public MatchOptions Options { get; } = Fast();

    public static MatchOptions Fast() => new()
    {
        BotWait = TimeSpan.FromMilliseconds(400),
        SearchTime = TimeSpan.FromSeconds(20),
        VersusDelay = TimeSpan.FromMilliseconds(50),
        Countdown = TimeSpan.FromMilliseconds(50),
        VerdictPause = TimeSpan.FromMilliseconds(50),
        QuestionTime = TimeSpan.FromSeconds(3),
        ReadWait = TimeSpan.FromSeconds(2),
        Grace = TimeSpan.FromMilliseconds(1500),
        StartSpeed = 200,
        BotSpeedFactor = 0.05,
        Tick = TimeSpan.FromMilliseconds(10),
        FriendRequestLife = TimeSpan.FromSeconds(2),
    };

    /// <summary>
    /// Runs at each start of the host, so again on Restart, with the same Options object: it should
    /// set values, not add to them. A null result falls back to Options.
    /// </summary>
    public Func<MatchOptions, MatchOptions>? Adjust { get; init; }

    /// <summary>
    /// Handed to the host and not disposed of here; the test that creates it disposes of it after
    /// the server has stopped.
    /// </summary>
    public Microsoft.Extensions.Logging.ILoggerFactory? LoggerFactory { get; init; }

    /// <summary>Serves the metrics at "/metrics".</summary>
    public bool ServeMetrics { get; init; }

    public Task InitializeAsync() => StartHost();

    /// <summary>Stops the server and starts it again over the same data folder and store.</summary>
    public async Task Restart()
    {
        // The old host must be gone before a new one opens the same data folder. Port 0 asks for
        // any free port, so addresses from an earlier login may no longer hold.
        await Server.Host.DisposeAsync();
        await StartHost();
    }

    private async Task StartHost()
    {
        var options = Adjust?.Invoke(Options) ?? Options;
        Server.Host = await GameServer.StartAsync(new GameServerOptions
        {
            Port = 0,
            DataDir = Server.DataDir,
            Postgres = Server.Postgres,
            Wire = TestServer.Wire,
            Settings = Server.Settings,
            Clock = Server.Clock,
            Match = options,
            LoggerFactory = LoggerFactory,
            Metrics = ServeMetrics,
        });
    }

    public Task DisposeAsync() => Server.DisposeAsync();

    /// <summary>
    /// Looked up on the current host at each read, so after Restart it no longer gives the old
    /// host's counters.
    /// </summary>
    public MatchMetrics Metrics => (MatchMetrics)Server.Host.Services.GetService(typeof(MatchMetrics))!;

    public static string MatchAddress(Player p, int stage) => p.Login["servers"]![stage.ToString(CultureInfo.InvariantCulture)]![0]!.GetValue<string>();

    public static string HomeAddress(Player p) => p.Login["server_request"]!.GetValue<string>();

    public Task<MatchClient> Connect(Player p, int stage, string? token = null) => MatchClient.Connect(MatchAddress(p, stage), token ?? p.Token, stage, Server.Cipher);

    /// <summary>
    /// Writes the accepted relation straight into the store, as one row from a to b, without going
    /// through a request and its answer.
    /// </summary>
    public void MakeFriends(Player a, Player b) => Server.Sql(s => s.Exec(
        "INSERT INTO relations (id, kind, from_user, to_user, status, date_request, date_response) VALUES ($1, 'friend', $2, $3, 'accepted', 0, 0)",
        Guid.NewGuid().ToString("N"), a.Id, b.Id));
}

/// <summary>What a client received: the event and its payload, opened when it came sealed.</summary>
public sealed record Received(string Event, JsonNode? Payload)
{
    public JsonObject Data => (JsonObject)Payload!["data"]!;
    /// <summary>
    /// False as well when the payload or its "result" is missing, so a refusal and a malformed
    /// reply look the same here.
    /// </summary>
    public bool Result => Payload?["result"]?.GetValue<bool>() == true;
}

/// <summary>A scripted client on a real socket: it records every event and waits for the ones a test expects.</summary>
public abstract class ScriptedClient : IAsyncDisposable
{
    private readonly List<Received> _received = [];
    /// <summary>
    /// Index just past the last event returned by Next.
    /// </summary>
    private int _cursor;

    protected ScriptedClient(SocketIoClient client) => Client = client;

    public SocketIoClient Client { get; }

    protected void Record(Received r)
    {
        lock (_received)
            _received.Add(r);
    }

    /// <summary>
    /// A copy, so a test can enumerate it while the socket's thread goes on recording.
    /// </summary>
    public IReadOnlyList<Received> All
    {
        get
        {
            lock (_received)
                return [.. _received];
        }
    }

    /// <summary>The next event of any of these names.</summary>
    public Task<Received> NextAny(params string[] events) => Next("", r => events.Contains(r.Event), 15, any: true);

    /// <summary>The next event of that name (after the last one waited for) that matches, within the time-out.</summary>
    public async Task<Received> Next(string ev, Func<Received, bool>? match = null, double seconds = 10, bool any = false)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            lock (_received)
            {
                // Events passed over on the way to a match are given up too. With connectGame,
                // userSearch and showQuestion recorded, waiting for showQuestion sets the cursor
                // to 3, and a later wait for userSearch needs a new one.
                for (var i = _cursor; i < _received.Count; i++)
                {
                    if ((any || _received[i].Event == ev) && (match is null || match(_received[i])))
                    {
                        _cursor = i + 1;
                        return _received[i];
                    }
                }
            }
            // Checked after the scan, so an event already recorded is found even with a time-out
            // of zero.
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"no \"{ev}\" within {seconds} s; got: {string.Join(", ", All.Select(r => r.Event))}");
            await Task.Delay(5);
        }
    }

    /// <summary>Whether an event of that name arrived after the last one waited for.</summary>
    public bool Has(string ev, Func<Received, bool>? match = null)
    {
        // Looks ahead without moving the cursor, so a later Next can still return the same event.
        lock (_received)
            return _received.Skip(_cursor).Any(r => r.Event == ev && (match is null || match(r)));
    }

    public ValueTask DisposeAsync()
    {
        Client.Dispose();
        return ValueTask.CompletedTask;
    }
}

/// <summary>A match socket client: seals with the token and its sid, opens what it receives, answers the server's checks.</summary>
public sealed class MatchClient : ScriptedClient
{
    /// <summary>
    /// An event missing from this list is never recorded, and waiting for it ends in a time-out.
    /// </summary>
    private static readonly string[] Events =
        ["connectGame", "userSearch", "showQuestion", "move", "gameUpdate", "endQuestion", "sendPower", "pingCheck", "pauseResume", "endGame", "timeCheck", "nameChange", "matchResume", "matchSummary"];

    private readonly Cipher _cipher;

    private MatchClient(SocketIoClient client, string token, Cipher cipher) : base(client)
    {
        Token = token;
        _cipher = cipher;
    }

    public string Token { get; }
    /// <summary>
    /// Computed on each read because the engine id is known only once the connection is open.
    /// </summary>
    public string Password => Token + Client.EngineId;
    /// <summary>Answers every ping code and the server's "pingCheck" as the game does.</summary>
    public bool AnswerPings { get; set; } = true;

    public static async Task<MatchClient> Connect(string address, string token, int stage, Cipher cipher)
    {
        var code = cipher.SealToCode(new JsonObject { ["token"] = token, ["game_level"] = stage }, "");
        var client = new SocketIoClient(address + "&code=" + Uri.EscapeDataString(code), new SocketIoClientOptions { AutoConnect = false, HandlersOnIoThread = true });
        var mc = new MatchClient(client, token, cipher);
        foreach (var ev in Events)
            client.On(ev, arg => mc.OnEvent(ev, arg));
        // Recorded directly, with no attempt to open it, so a test can wait for a disconnect like
        // for any other event.
        client.On("disconnect", arg => mc.Record(new Received("disconnect", arg)));
        await client.ConnectAsync();
        return mc;
    }

    private void OnEvent(string ev, JsonNode? arg)
    {
        var opened = arg;
        if (arg is JsonObject o && o["code"] is JsonValue)
        {
            // The "connectGame" reply is sealed with the sid alone, later events with token and
            // sid. What does not open is recorded with an "unopened" mark, so that the failure
            // shows up in the test and is not thrown on the socket's thread.
            var password = ev == "connectGame" ? Client.EngineId! : Password;
            opened = _cipher.TryOpen(o["code"]!.GetValue<string>(), password, out var doc) ? doc : new JsonObject { ["unopened"] = true };
        }
        Record(new Received(ev, opened));
        if (!AnswerPings)
            return;
        // A "pingCheck" goes back whole and unsealed, as a clone so that the recorded payload
        // stays apart from the one sent. A ping code inside another event's data is answered with
        // a sealed message holding just the code.
        if (ev == "pingCheck" && opened is JsonObject echo)
            Client.Emit("pingCheck", echo.DeepClone());
        else if (opened?["data"]?["ping_code"] is JsonValue pc)
            Emit("pingCheck", new JsonObject { ["ping_code"] = pc.GetValue<string>() });
    }

    public bool Emit(string ev, JsonObject payload) => Client.Emit(ev, _cipher.Seal(payload, Password));

    public void EmitRaw(string ev, JsonNode? payload) => Client.Emit(ev, payload);

    public JsonObject SealFor(JsonObject payload, string password) => _cipher.Seal(payload, password);

    /// <summary>
    /// Waits for "connectGame" itself, so a test that has already consumed that event must emit
    /// "userSearch" on its own or this times out. Optional ids are left out when null, and the
    /// reply may be a refusal.
    /// </summary>
    public async Task<Received> Search(int stage, string? requestId = null, string? league = null)
    {
        var connect = await Next("connectGame");
        Assert.True(connect.Result, connect.Payload?.ToJsonString());
        var m = new JsonObject { ["room_level"] = stage };
        if (requestId is not null)
            m["request_id"] = requestId;
        if (league is not null)
            m["leagues_special_id"] = league;
        Emit("userSearch", m);
        return await Next("userSearch");
    }

    public void Read(string roomId, int questionId) => Emit("readQuestion", new JsonObject { ["question_id"] = questionId, ["room_id"] = roomId });

    /// <summary>
    /// Returns without waiting for the verdict, which arrives as a later event.
    /// </summary>
    public void Answer(string roomId, int questionId, int answer, long endTime = 500)
        => Emit("answer", new JsonObject { ["room_id"] = roomId, ["question_id"] = questionId, ["end_time"] = endTime, ["answer"] = answer });
}

/// <summary>A home socket client (plain JSON).</summary>
public sealed class HomeClient : ScriptedClient
{
    private static readonly string[] Events =
        ["connectUser", "friends_online", "users_online", "user_offline", "requestPong", "friends_gameRequest", "friends_gameAccept", "error", "rematchOffer", "rematchAnswer", "server_moved"];

    private HomeClient(SocketIoClient client) : base(client) { }

    public static async Task<HomeClient> Connect(string address, string token)
    {
        var client = new SocketIoClient(address + "/socket.io/?EIO=4&transport=websocket&token=" + Uri.EscapeDataString(token),
            new SocketIoClientOptions { AutoConnect = false, HandlersOnIoThread = true });
        var hc = new HomeClient(client);
        foreach (var ev in Events)
            client.On(ev, arg => hc.Record(new Received(ev, arg)));
        await client.ConnectAsync();
        return hc;
    }
}
