using System.Net;
using System.Security.Cryptography.X509Certificates;
using Kelvaro.Server.Accounts;
using Kelvaro.Server.Api;
using Kelvaro.Server.Content;
using Kelvaro.Server.Economy;
using Kelvaro.Server.Match;
using Kelvaro.Server.Social;
using Kelvaro.Server.Store;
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
        var listen = options.Listen ?? settings.Listen;
        var certificatePath = options.CertificatePath ?? settings.Certificate;
        var certificatePassword = options.CertificatePassword ?? settings.CertificatePassword;
        IPAddress? listenAddress = null;
        if (listen is not null)
        {
            if (!IPAddress.TryParse(listen, out listenAddress))
                throw new ArgumentException($"--listen needs an IP address, not \"{listen}\"");
            if (certificatePath is null && !IPAddress.IsLoopback(listenAddress))
                throw new ArgumentException("serving other machines needs a certificate (HTTPS): set \"server\".\"certificate\" or --certificate");
        }
        var certificate = certificatePath is null ? null : X509CertificateLoader.LoadPkcs12FromFile(certificatePath, certificatePassword);

        Directory.CreateDirectory(options.DataDir);
        var db = options.Postgres is { } postgres ? Db.Postgres(postgres) : new Db(Path.Combine(options.DataDir, DatabaseFile));
        var clock = options.Clock;
        using (db.StartupLock())
        {
            Migrations.Apply(db);
            if (options.SeedWorld)
                WorldSeeder.SeedIfFresh(db, clock.GetUtcNow().ToUnixTimeMilliseconds());
        }
        Cluster.INodeBus bus;
        try
        {
            bus = options.Redis is { } redis
                ? await ConnectRedis(redis, options.RedisKeyPrefix)
                : new Cluster.LocalNodeBus(clock);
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
            Clock = clock,
            Settings = settings,
            Images = options.Images ?? ArtLibraryImageSource.Default(),
            Bus = bus,
        };
        var outbox = new SmsOutbox(SmsOutbox.JournalIn(options.DataDir));

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = options.DataDir });
        builder.Logging.ClearProviders();
        if (options.LoggerFactory is { } factory)
            builder.Logging.AddProvider(new ForwardingLoggerProvider(factory));
        else
        {
            // Log lines go to standard error; standard output carries only what the caller prints (the base URL).
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Services.Configure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
        }
        // Request lines carry the session token in their path: the hosting and routing logs stay off.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting", LogLevel.Warning);
        // A failure to start is reported to the caller as an exception; the host's own report is noise.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.Critical);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            var address = listenAddress ?? IPAddress.Loopback;
            if (certificate is null)
                k.Listen(address, options.Port);
            else
                k.Listen(address, options.Port, o => o.UseHttps(certificate));
        });
        // A connection's reads, writes and handlers run on the thread that completed its socket operation
        // instead of being handed to another thread at each layer (a socket.io round trip costs two fewer
        // hand-overs). Socket completions come on thread-pool threads, which hand the rest of their
        // socket events on before running a handler, so a handler that blocks holds up only its own
        // connection, as before. Do not ask the runtime for inline socket completions in this process
        // (DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS): the HTTP handlers would then run on I/O threads.
        builder.WebHost.UseSockets(s => s.UnsafePreferInlineScheduling = true);

        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.AddSingleton(ctx);
        builder.Services.AddSingleton(outbox);
        builder.Services.AddSingleton<ISmsGateway>(options.SmsGateway ?? outbox);
        builder.Services.AddSingleton<AccountService>();
        builder.Services.AddSingleton<MobileService>();
        builder.Services.AddSingleton<CommentService>();
        builder.Services.AddSingleton<EconomyService>();
        builder.Services.AddSingleton<DailyWheelService>();
        builder.Services.AddSingleton<AdsBoxesService>();
        builder.Services.AddSingleton<RewardTokens>();
        builder.Services.AddSingleton<FriendsService>();
        builder.Services.AddSingleton<ProfileService>();
        builder.Services.AddSingleton<RankingService>();
        builder.Services.AddSingleton<LeagueService>();
        builder.Services.AddSingleton<NoticeService>();
        builder.Services.AddSingleton<MatchRecords>();
        builder.Services.AddSingleton(new PendingWrites(PendingWrites.JournalIn(options.DataDir)));
        builder.Services.AddSingleton<LoginReply>();
        Sockets.Realtime.AddServices(builder.Services, options.Match);
        if (bus is Cluster.LocalNodeBus) RateLimits.AddServices(builder.Services, settings.Limits);
        else AddSharedRateLimits(builder.Services, settings.Limits, bus, options.RedisKeyPrefix);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Kelvaro.Server");
        app.Use(async (http, next) =>
        {
            try
            {
                await next(http);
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
            catch (Exception e) when (!http.Response.HasStarted)
            {
                log.LogError(e, "request failed");
                await WireIo.Refusal(StatusCodes.Status500InternalServerError, "server error").ExecuteAsync(http);
            }
        });
        app.UseWebSockets();
        app.UseRateLimiter();

        GameServerHost? host = null;
        string BaseUrlFor(HttpContext http)
        {
            if (settings.PublicBaseUrl is { } configured)
                return configured.TrimEnd('/');
            if (listen is null)
                return host!.BaseUrl;
            return http.Request.Scheme + "://" + http.Request.Host.Value;
        }

        ApiRoutes.Map(app, BaseUrlFor);
        ImageEndpoints.Map(app);
        SignupPage.Map(app);
        SitePages.Map(app);
        Sockets.Realtime.Map(app);
        options.MapExtra?.Invoke(app);

        app.Services.GetRequiredService<RankingService>().SettleEndedPeriods();
        await SettleLeftovers(app.Services.GetRequiredService<MatchSettlement>(), bus, log);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            await bus.DisposeAsync();
            db.Dispose();
            Db.ReleaseAll();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        host = new GameServerHost(app, ctx, outbox, address.TrimEnd('/'));
        await bus.JoinAsync(settings.PublicBaseUrl?.TrimEnd('/') ?? host.BaseUrl);
        log.LogInformation("game server listening on {BaseUrl}", host.BaseUrl);
        return host;
    }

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
    private static void AddSharedRateLimits(IServiceCollection services, RateLimitSettings limits, Cluster.INodeBus bus, string keyPrefix) =>
        RateLimits.AddServices(services, limits, (bus as Cluster.RedisNodeBus)?.Connection, keyPrefix, () => bus.Connected);
}

/// <summary>A running game server.</summary>
public sealed class GameServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    internal GameServerHost(WebApplication app, ServerContext context, SmsOutbox outbox, string baseUrl)
    {
        _app = app;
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
        await Context.Bus.DisposeAsync();
        Context.Db.Dispose();
        Db.ReleaseAll();
    }
}
