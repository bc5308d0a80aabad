using System.Net;
using System.Security.Cryptography.X509Certificates;
using Kelvaro.Server.Accounts;
using Kelvaro.Server.Api;
using Kelvaro.Server.Content;
using Kelvaro.Server.Economy;
using Kelvaro.Server.Match;
using Kelvaro.Server.Social;
using Kelvaro.Server.Store;
using Kelvaro.Server.Telemetry;
using Kelvaro.Server.World;
using Kelvaro.Wire.Sealing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Server;

/// <summary>
/// The reference game server: the HTTP API, the pictures and the league sign-up page over one
/// SQLite store. It runs inside the app (on a free loopback port) or alone (the "server" command).
/// </summary>
public static class GameServer
{
    public const string DatabaseFile = "kelvaro.db";

    /// <summary>Opens (or creates) the data directory, brings its schema up to date, seeds a fresh world and starts listening.</summary>
    public static async Task<GameServerHost> StartAsync(GameServerOptions options, CancellationToken ct = default)
    {
        var wire = options.Wire ?? WireSettings.LoadDefault();
        var settings = options.Settings ?? ServerSettings.LoadDefault();
        var listening = Listening.From(options, settings);
        var db = OpenStore(options);
        Cluster.INodeBus bus;
        try
        {
            bus = options.Redis is { } redis
                ? await ConnectRedis(redis, options.RedisKeyPrefix)
                : new Cluster.LocalNodeBus(options.Clock);
        }
        catch
        {
            db.Dispose();
            throw;
        }

        var ctx = new ServerContext
        {
            Db = db,
            Cipher = new Cipher(wire),
            Clock = options.Clock,
            Settings = settings,
            Images = options.Images ?? ArtLibraryImageSource.Default(),
            Bus = bus,
        };
        var outbox = new SmsOutbox(SmsOutbox.JournalIn(options.DataDir));

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = options.DataDir });
        AddLogging(builder.Logging, builder.Services, options, bus.NodeId);
        AddListener(builder.WebHost, settings, listening, options.Port);
        AddServices(builder.Services, options, ctx, outbox);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Kelvaro.Server");
        // Resolved now: it hooks the store's calls and ledger to the meters before the first request.
        app.Services.GetRequiredService<ServerMeters>();
        var watches = Watch(app.Services, ctx, log);
        UseRequestPipeline(app, ctx, log);
        GameServerHost? host = null;
        MapEndpoints(app, options, BaseUrlRule(settings, listening.Address is not null, () => host!.BaseUrl));

        app.Services.GetRequiredService<RankingService>().SettleEndedPeriods();
        await SettleLeftovers(app.Services.GetRequiredService<MatchSettlement>(), bus, log);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            await watches.DisposeAsync();
            await bus.DisposeAsync();
            db.Dispose();
            Db.ReleaseAll();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        host = new GameServerHost(app, ctx, outbox, address.TrimEnd('/'), watches);
        await bus.JoinAsync(settings.PublicBaseUrl?.TrimEnd('/') ?? host.BaseUrl);
        log.LogInformation("game server listening on {BaseUrl}", host.BaseUrl);
        return host;
    }

    /// <summary>Where the server listens: an address other than loopback only with a certificate.</summary>
    private sealed record Listening(IPAddress? Address, X509Certificate2? Certificate)
    {
        public static Listening From(GameServerOptions options, ServerSettings settings)
        {
            var listen = options.Listen ?? settings.Listen;
            var certificatePath = options.CertificatePath ?? settings.Certificate;
            var certificatePassword = options.CertificatePassword ?? settings.CertificatePassword;
            IPAddress? address = null;
            if (listen is not null)
            {
                if (!IPAddress.TryParse(listen, out address))
                    throw new ArgumentException($"--listen needs an IP address, not \"{listen}\"");
                if (certificatePath is null && !IPAddress.IsLoopback(address))
                    throw new ArgumentException("serving other machines needs a certificate (HTTPS): set \"server\".\"certificate\" or --certificate");
            }
            return new Listening(address, certificatePath is null ? null : X509CertificateLoader.LoadPkcs12FromFile(certificatePath, certificatePassword));
        }
    }

    /// <summary>The store (SQLite in the data folder, or PostgreSQL), its schema brought up to date and a fresh world seeded.</summary>
    private static Db OpenStore(GameServerOptions options)
    {
        Directory.CreateDirectory(options.DataDir);
        var db = options.Postgres is { } postgres ? Db.Postgres(postgres) : new Db(Path.Combine(options.DataDir, DatabaseFile));
        try
        {
            using (db.StartupLock())
            {
                Migrations.Apply(db);
                if (options.SeedWorld)
                    WorldSeeder.SeedIfFresh(db, options.Clock.GetUtcNow().ToUnixTimeMilliseconds());
            }
        }
        catch
        {
            db.Dispose();
            throw;
        }
        return db;
    }

    private static void AddLogging(ILoggingBuilder logging, IServiceCollection services, GameServerOptions options, string nodeId)
    {
        logging.ClearProviders();
        if (options.LoggerFactory is { } factory)
            logging.AddProvider(new ForwardingLoggerProvider(factory));
        else if (options.LogFormat == LogFormat.Json)
        {
            logging.AddConsole(o => o.FormatterName = JsonLineFormatter.FormatterName);
            logging.AddConsoleFormatter<JsonLineFormatter, JsonLineFormatterOptions>(o =>
            {
                o.Node = nodeId;
                o.IncludeScopes = true;
            });
            services.Configure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
        }
        else
        {
            // Log lines go to standard error; standard output carries only what the caller prints (the base URL).
            logging.AddSimpleConsole(o => o.SingleLine = true);
            services.Configure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
        }
        // Request lines carry the session token in their path: the hosting and routing logs stay off.
        logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        logging.AddFilter("Microsoft.Hosting", LogLevel.Warning);
        // A failure to start is reported to the caller as an exception; the host's own report is noise.
        logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.Critical);
    }

    private static void AddListener(IWebHostBuilder web, ServerSettings settings, Listening listening, int port)
    {
        web.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            var address = listening.Address ?? IPAddress.Loopback;
            if (listening.Certificate is null)
                k.Listen(address, port);
            else
                k.Listen(address, port, o => o.UseHttps(listening.Certificate));
        });
        // A connection's reads, writes and handlers run on the thread that completed its socket operation
        // instead of being handed to another thread at each layer (a socket.io round trip costs two fewer
        // hand-overs). Socket completions come on thread-pool threads, which hand the rest of their
        // socket events on before running a handler, so a handler that blocks holds up only its own
        // connection, as before. Do not ask the runtime for inline socket completions in this process
        // (DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS): the HTTP handlers would then run on I/O threads.
        web.UseSockets(s => s.UnsafePreferInlineScheduling = true);
    }

    private static void AddServices(IServiceCollection services, GameServerOptions options, ServerContext ctx, SmsOutbox outbox)
    {
        var settings = ctx.Settings;
        services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        services.AddSingleton(ctx);
        services.AddSingleton(outbox);
        services.AddSingleton<ISmsGateway>(options.SmsGateway ?? outbox);
        services.AddSingleton<AccountService>();
        services.AddSingleton<MobileService>();
        services.AddSingleton<CommentService>();
        services.AddSingleton<EconomyService>();
        services.AddSingleton<DailyWheelService>();
        services.AddSingleton<AdsBoxesService>();
        services.AddSingleton<RewardTokens>();
        services.AddSingleton<FriendsService>();
        services.AddSingleton<ProfileService>();
        services.AddSingleton<RankingService>();
        services.AddSingleton<LeagueService>();
        services.AddSingleton<NoticeService>();
        services.AddSingleton<MatchRecords>();
        services.AddSingleton<History.MatchHistory>();
        services.AddSingleton(new PendingWrites(PendingWrites.JournalIn(options.DataDir)));
        services.AddSingleton<LoginReply>();
        services.AddSingleton<ServerMeters>();
        Sockets.Realtime.AddServices(services, options.Match);
        var shared = ctx.Bus is not Cluster.LocalNodeBus;
        if (shared) AddSharedRateLimits(services, settings.Limits, ctx.Bus, options.RedisKeyPrefix);
        else RateLimits.AddServices(services, settings.Limits);
        Health.AddServices(services, shared);
        if (options.Metrics)
            AddMetrics(services, ctx.Bus.NodeId);
    }

    /// <summary>What watches the node from beside it: the bus's loss and return in the log, Redis's call times in the meters.</summary>
    private static ServerWatches Watch(IServiceProvider services, ServerContext ctx, ILogger log)
    {
        var bus = new BusWatch(ctx.Bus, log);
        var redis = ctx.Bus is Cluster.LocalNodeBus ? null : TimeRedis(ctx.Bus, services.GetRequiredService<ServerMeters>());
        return new ServerWatches(bus, redis);
    }

    /// <summary>
    /// Refusals of unreadable requests, and the store's outages, answered in the wire's own documents:
    /// a store that does not answer gets 503 with Retry-After and "server unavailable" (what the
    /// sockets say then), anything else a 500; each request's account goes into its log lines.
    /// </summary>
    private static void UseRequestPipeline(WebApplication app, ServerContext ctx, ILogger log)
    {
        var meters = app.Services.GetRequiredService<ServerMeters>();
        app.Use(async (http, next) =>
        {
            var account = new RequestAccount();
            http.Features.Set(account);
            using var scope = log.BeginScope(account);
            try
            {
                await next(http);
                if (http.Response.StatusCode == RateLimits.RefusalCode)
                    meters.Refused(RefusedPolicy(http));
            }
            catch (BadRequestException e) when (!http.Response.HasStarted)
            {
                log.LogInformation("request refused ({Status}, {Reason}) on {Path}", e.Status, e.Message, WireIo.PathWithoutToken(http.Request.Path));
                if (e.Status == StatusCodes.Status413PayloadTooLarge)
                    http.Response.Headers.Connection = "close"; // the rest of the body is not read
                await WireIo.Refusal(e.Status, e.Message).ExecuteAsync(http);
            }
            catch (BadHttpRequestException e) when (!http.Response.HasStarted)
            {
                http.Response.Headers.Connection = "close";
                await WireIo.Refusal(e.StatusCode, "bad request").ExecuteAsync(http);
            }
            catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
            {
                // The client went away.
            }
            catch (Exception e) when (!http.Response.HasStarted && ctx.Db.Dialect.IsOutage(e))
            {
                log.LogWarning("request refused, the store does not answer: {Reason} on {Path}", (e.InnerException ?? e).Message, WireIo.PathWithoutToken(http.Request.Path));
                http.Response.Headers.RetryAfter = StoreRetrySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await WireIo.Refusal(StatusCodes.Status503ServiceUnavailable, Sockets.MatchSockets.StoreUnavailable).ExecuteAsync(http);
            }
            catch (Exception e) when (!http.Response.HasStarted)
            {
                log.LogError(e, "request failed");
                await WireIo.Refusal(StatusCodes.Status500InternalServerError, "server error").ExecuteAsync(http);
            }
        });
        app.UseWebSockets();
        app.UseRateLimiter();
    }

    /// <summary>Seconds a caller is asked to wait after a store outage's 503.</summary>
    public const int StoreRetrySeconds = 5;

    // The policy of a 429: the endpoint's own, unless the handler refused by another (the failed logins of an account).
    private static string RefusedPolicy(HttpContext http) =>
        http.Items.TryGetValue(ServerMeters.RefusedPolicyItem, out var named) && named is string policy
            ? policy
            : http.GetEndpoint()?.Metadata.GetMetadata<Microsoft.AspNetCore.RateLimiting.EnableRateLimitingAttribute>()?.PolicyName ?? "other";

    /// <summary>The base URL a reply names: the configured public one, this host's own, or the address the request came to.</summary>
    private static Func<HttpContext, string> BaseUrlRule(ServerSettings settings, bool listensWide, Func<string> hostBase) => http =>
    {
        if (settings.PublicBaseUrl is { } configured)
            return configured.TrimEnd('/');
        if (!listensWide)
            return hostBase();
        return http.Request.Scheme + "://" + http.Request.Host.Value;
    };

    private static void MapEndpoints(WebApplication app, GameServerOptions options, Func<HttpContext, string> baseUrl)
    {
        ApiRoutes.Map(app, baseUrl);
        ImageEndpoints.Map(app);
        SignupPage.Map(app);
        SitePages.Map(app);
        Sockets.Realtime.Map(app);
        Health.Map(app);
        if (options.Metrics)
            MapMetrics(app);
        options.MapExtra?.Invoke(app);
    }

    // Apart, so that a node without metrics (the game's embedded server) never loads OpenTelemetry.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void AddMetrics(IServiceCollection services, string nodeId) => Metrics.AddServices(services, nodeId);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MapMetrics(WebApplication app) => Metrics.Map(app);

    /// <summary>
    /// What the last run left: the results waiting in the journal are recorded, then the matches a
    /// crash cut short (this node's, and those of nodes that are gone) are settled as no contest.
    /// </summary>
    private static async Task SettleLeftovers(MatchSettlement settlement, Cluster.INodeBus bus, ILogger log)
    {
        if (settlement.Pending.Count is > 0 and var count)
            log.LogInformation("{Landed} of {Count} pending match writes recorded at start", settlement.FlushPending(), count);
        IReadOnlyCollection<string> live;
        try
        {
            live = bus.Connected ? (await bus.NodesAsync()).Keys.ToHashSet(StringComparer.Ordinal) : [];
        }
        catch (Exception e) when (Cluster.BusFaults.Passing(e))
        {
            live = [];
        }
        var settled = settlement.SettleOrphans(live, ownNodeFresh: true);
        if (settled.Count > 0)
            log.LogWarning("{Count} matches the last run left were settled as no contest, their fees given back", settled.Count);
    }

    // The several-node pieces stand apart: a node alone (the game's embedded server among them)
    // never loads the Redis client's assemblies.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static async Task<Cluster.INodeBus> ConnectRedis(string configuration, string keyPrefix) =>
        await Cluster.RedisNodeBus.ConnectAsync(new Cluster.RedisBusOptions { Configuration = configuration, KeyPrefix = keyPrefix });

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static IAsyncDisposable? TimeRedis(Cluster.INodeBus bus, ServerMeters meters) =>
        bus is Cluster.RedisNodeBus redis ? new Cluster.RedisCallTimes(redis.Connection, meters.RedisCommand) : null;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void AddSharedRateLimits(IServiceCollection services, RateLimitSettings limits, Cluster.INodeBus bus, string keyPrefix) =>
        RateLimits.AddServices(services, limits, (bus as Cluster.RedisNodeBus)?.Connection, keyPrefix, () => bus.Connected);
}

/// <summary>A running game server.</summary>
public sealed class GameServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ServerWatches _watches;

    internal GameServerHost(WebApplication app, ServerContext context, SmsOutbox outbox, string baseUrl, ServerWatches watches)
    {
        _app = app;
        _watches = watches;
        Context = context;
        SmsOutbox = outbox;
        BaseUrl = baseUrl;
    }

    /// <summary>Scheme, host and port, without a trailing slash (e.g. "http://127.0.0.1:41234").</summary>
    public string BaseUrl { get; }

    public ServerContext Context { get; }

    /// <summary>The development SMS outbox (verification codes), for the client's SMS stand-in.</summary>
    public SmsOutbox SmsOutbox { get; }

    /// <summary>The server's services (accounts, friends, match records, …) for the socket servers mounted on it.</summary>
    public IServiceProvider Services => _app.Services;

    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    /// <summary>Runs the login's paths once on no account and changing no record (<see cref="Api.LoginReply.WarmUp"/>).</summary>
    public void WarmUpLogin() => _app.Services.GetRequiredService<Api.LoginReply>().WarmUp(BaseUrl);

    /// <summary>
    /// The node leaves in order (a stop by the service manager): no new search, the running matches
    /// finish within the settings' "stop_seconds", or are handed over to another node (their players
    /// come back there) or, with none, end as no contest with the fees back; the home sockets are sent
    /// to another node. Returns how many matches had not finished in time.
    /// </summary>
    public Task<int> LeaveAsync() => LeaveAsync(TimeSpan.FromSeconds(Context.Settings.StopSeconds));

    public async Task<int> LeaveAsync(TimeSpan limit)
    {
        var unfinished = await _app.Services.GetRequiredService<Match.MatchRuntime>().LeaveAsync(limit);
        await _app.Services.GetRequiredService<Sockets.HomeSocket>().LeaveAsync();
        return unfinished;
    }

    public async ValueTask DisposeAsync()
    {
        // A match still running when the server goes keeps no fee.
        _app.Services.GetRequiredService<Match.MatchRuntime>().SettleAll();
        _app.Services.GetRequiredService<Sockets.LegacySocket>().SettleAll();
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _watches.DisposeAsync();
        await Context.Bus.DisposeAsync();
        Context.Db.Dispose();
        Db.ReleaseAll();
    }
}

/// <summary>What watches a running node from beside it, stopped with it.</summary>
internal sealed class ServerWatches(BusWatch bus, IAsyncDisposable? redisTimes) : IAsyncDisposable
{
    public async ValueTask DisposeAsync()
    {
        bus.Dispose();
        if (redisTimes is not null)
            await redisTimes.DisposeAsync();
    }
}
