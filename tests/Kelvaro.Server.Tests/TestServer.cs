using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kelvaro.Server.Tests;

/// <summary>A clock the tests move by hand; local time is UTC.</summary>
public sealed class TestClock : TimeProvider
{
    private DateTimeOffset _now = new(2026, 12, 20, 10, 0, 0, TimeSpan.Zero);
    private readonly Lock _lock = new();
    private readonly global::System.Diagnostics.Stopwatch? _running;

    /// <summary>A clock that stands still until moved, or (running) one that also goes on at the wall clock's pace, as matches need.</summary>
    public TestClock(bool running = false) => _running = running ? global::System.Diagnostics.Stopwatch.StartNew() : null;

    public override DateTimeOffset GetUtcNow() { lock (_lock) return _running is null ? _now : _now + _running.Elapsed; }
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    public void Advance(TimeSpan by) { lock (_lock) _now += by; }
}

/// <summary>A real server on a free loopback port over a temporary data directory.</summary>
public sealed class TestServer : IAsyncLifetime
{
    public static readonly WireSettings Wire = new("TestKey_0123abcd", "TestIv__9876wxyz");

    private int _stamps;

    private Store.TestDatabase? _postgres;

    public TestClock Clock { get; private init; } = new();

    /// <summary>A server whose clock runs on its own (see <see cref="TestClock"/>).</summary>
    public static TestServer WithRunningClock() => new() { Clock = new TestClock(running: true) };
    public GameServerHost Host { get; set; } = null!;
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "kelvaro-server-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>The operator settings; the rate limits are raised, since every test player calls from one address.</summary>
    public ServerSettings Settings { get; } = new() { Limits = new Kelvaro.Server.Api.RateLimitSettings().Scaled(1000) };
    public HttpClient Http { get; } = new();
    public Cipher Cipher { get; } = new(Wire);

    public async Task InitializeAsync() => Host = await Start();

    /// <summary>
    /// With KELVARO_TEST_STORE=postgres the servers of the tests keep their store in a schema of their
    /// own in the test PostgreSQL database instead of a SQLite file, so the whole suite runs on either engine.
    /// </summary>
    public static bool OnPostgres => Environment.GetEnvironmentVariable("KELVARO_TEST_STORE") == "postgres";

    /// <summary>The connection string of this server's PostgreSQL store, or null on SQLite.</summary>
    public string? Postgres => OnPostgres && !SqliteOnly ? (_postgres ??= new Store.TestDatabase(Kelvaro.Server.Store.DbEngine.Postgres, migrate: false)).ConnectionString : null;

    /// <summary>Keeps the store in SQLite whatever KELVARO_TEST_STORE says (a fault only that engine's files can show).</summary>
    public bool SqliteOnly { get; init; }

    /// <summary>A PostgreSQL store shared with other servers (nodes) of the test, in place of this server's own.</summary>
    public string? SharedPostgres { get; init; }

    /// <summary>The Redis this server joins other nodes through, and the prefix of the test's keys there.</summary>
    public string? Redis { get; init; }
    public string RedisKeyPrefix { get; init; } = "kelvaro:";

    public Task<GameServerHost> Start() => GameServer.StartAsync(new GameServerOptions
    {
        Port = 0,
        DataDir = DataDir,
        Postgres = SharedPostgres ?? Postgres,
        Redis = Redis,
        RedisKeyPrefix = RedisKeyPrefix,
        Wire = Wire,
        Settings = Settings,
        Clock = Clock,
        LoggerFactory = LoggerFactory,
    });

    public Microsoft.Extensions.Logging.ILoggerFactory LoggerFactory { get; init; } = NullLoggerFactory.Instance;

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        Http.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
        _postgres?.Dispose();
    }

    public string Url(string path) => Host.BaseUrl + path;

    /// <summary>The "code" and "token" signature fields, stamped now (or at a given local moment).</summary>
    public (string Code, string Token) Signature(DateTime? at = null)
    {
        // A real clock moves between two requests; the test clock stands still, so each stamp moves on a little.
        var code = LoginSignature.Stamp((at ?? Clock.GetLocalNow().DateTime).AddMilliseconds(Interlocked.Increment(ref _stamps)));
        return (code, LoginSignature.Token(code, Wire.Key));
    }

    public static JsonObject DeviceInfo(string mac) => new()
    {
        ["mac"] = mac,
        ["os"] = "Linux / desktop / test / Desktop",
        ["app_version_code"] = 300079,
        ["app_version"] = "3.0.79",
    };

    /// <summary>Posts a form and returns the status and the raw body.</summary>
    public async Task<(HttpStatusCode Status, string Body)> PostForm(string url, string formBody)
    {
        using var content = new StringContent(formBody, Encoding.UTF8, FormEncoding.MediaType);
        using var response = await Http.PostAsync(url, content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>An account call: the request sealed with the empty password, the reply opened with it.</summary>
    public async Task<ReplyDocument> Account(Endpoint endpoint, JsonObject request)
    {
        var (_, body) = await PostForm(Url(endpoint.Path), FormEncoding.Body(Cipher.Seal(request, "")));
        return ReplyDocument.From(Cipher.OpenEnvelope(WireJson.Parse(body), ""))!;
    }

    public async Task<ReplyDocument> Create(bool restore, string mac, string? restoreUserId = null)
    {
        var (code, token) = Signature();
        var request = new JsonObject
        {
            ["user_restore"] = restore,
            ["device_info"] = DeviceInfo(mac),
            ["code"] = code,
            ["token"] = token,
            ["market"] = "myket",
            ["ServerURl"] = Host.BaseUrl,
        };
        if (restoreUserId is not null)
            request["restore_user_id"] = restoreUserId;
        return await Account(Endpoints.UsersCreate, request);
    }

    /// <summary>A restore as the game makes it when the player takes the offer: the offer, then the restore of the account offered.</summary>
    public async Task<ReplyDocument> Restore(string mac)
    {
        var offer = await Create(true, mac);
        if (!offer.Result || offer.Data["user_restore"]?.GetValue<bool>() != true)
            return offer;
        return await Create(true, mac, offer.Data["user"]!["_id"]!.GetValue<string>());
    }

    public JsonObject LoginRequest(string username, string password, (string Code, string Token)? signature = null, string mac = "test-device")
    {
        var (code, token) = signature ?? Signature();
        return new JsonObject
        {
            ["device_info"] = DeviceInfo(mac),
            ["username"] = username,
            ["password"] = password,
            ["code"] = code,
            ["token"] = token,
            ["market"] = "myket",
            ["firebaseToken"] = "",
            ["server_url"] = Host.BaseUrl,
        };
    }

    public Task<ReplyDocument> Login(string username, string password) => Account(Endpoints.UsersLogin, LoginRequest(username, password));

    /// <summary>A session call as the client makes it; the reply is null when the status is not 200.</summary>
    public async Task<(HttpStatusCode Status, ReplyDocument? Reply)> Call(string token, Endpoint endpoint, JsonObject? request = null)
    {
        request ??= new JsonObject();
        var password = endpoint.Password(token);
        var form = endpoint.Sealed ? Cipher.Seal(request, password) : request;
        var (status, body) = await PostForm(endpoint.Url(Host.BaseUrl, token), FormEncoding.Body(form));
        if (status != HttpStatusCode.OK)
            return (status, null);
        var doc = WireJson.Parse(body);
        if (endpoint.Sealed)
            doc = Cipher.OpenEnvelope(doc, password);
        return (status, ReplyDocument.From(doc));
    }

    /// <summary>A new player, created and logged in.</summary>
    public async Task<Player> NewPlayer(string? mac = null)
    {
        var created = await Create(false, mac ?? Guid.NewGuid().ToString());
        Assert.True(created.Result, created.ToString());
        var user = created.Data["user"]!;
        var login = await Login(user["username"]!.GetValue<string>(), user["password"]!.GetValue<string>());
        Assert.True(login.Result, login.ToString());
        return new Player(this, login.Data["user"]!["_id"]!.GetValue<string>(), login.Data["user"]!["username"]!.GetValue<string>(),
            user["password"]!.GetValue<string>(), login.Data["user"]!["token"]!.GetValue<string>(), login.Data);
    }

    /// <summary>Runs SQL against the server's store (to set up a case or look at what was written).</summary>
    public T Sql<T>(Func<Kelvaro.Server.Store.DbSession, T> work) => Host.Context.Db.Write(work);
}

public sealed record Player(TestServer Server, string Id, string Username, string Password, string Token, JsonObject Login)
{
    public async Task<ReplyDocument> Ok(Endpoint endpoint, JsonObject? request = null)
    {
        var (status, reply) = await Server.Call(Token, endpoint, request);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.NotNull(reply);
        return reply!;
    }

    public long Coin => Server.Sql(s => s.Long("SELECT coin FROM users WHERE id = $1", Id));

    public void SetCoinAndLevel(int coin, int level) => Server.Sql(s => s.Exec("UPDATE users SET coin = $2, level = $3 WHERE id = $1", Id, coin, level));
}
