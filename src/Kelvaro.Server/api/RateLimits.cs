using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.RateLimiting;
using Kelvaro.Wire.Sealing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using System.Collections.Concurrent;

namespace Kelvaro.Server.Api;

/// <summary>One limit: at most <see cref="Permits"/> requests in each window of <see cref="WindowSeconds"/>.</summary>
public sealed record RateLimit(int Permits, int WindowSeconds)
{
    public TimeSpan Window => TimeSpan.FromSeconds(WindowSeconds);
}

/// <summary>
/// The limits on what costs the server, by policy name; every one can be set in the "server"."rate_limits"
/// object of the settings file as {"name": {"permits": N, "window_seconds": S}}.
/// </summary>
public sealed class RateLimitSettings
{
    public Dictionary<string, RateLimit> Limits { get; } = new(StringComparer.Ordinal)
    {
        [RateLimits.Create] = new(10, 600),
        [RateLimits.Login] = new(30, 60),
        [RateLimits.LoginAccount] = new(10, 300),
        [RateLimits.Comment] = new(5, 600),
        [RateLimits.FriendRequest] = new(20, 600),
        [RateLimits.Search] = new(30, 60),
        [RateLimits.Code] = new(10, 600),
        [RateLimits.Socket] = new(60, 60),
    };

    public RateLimit this[string policy] => Limits[policy];

    /// <summary>Every limit multiplied (tests and benchmarks play many players from one address).</summary>
    public RateLimitSettings Scaled(int factor)
    {
        var scaled = new RateLimitSettings();
        foreach (var (name, limit) in Limits)
            scaled.Limits[name] = limit with { Permits = limit.Permits * factor };
        return scaled;
    }

    public void Read(JsonNode? node)
    {
        if (node is not JsonObject o)
            return;
        foreach (var (name, value) in o)
        {
            if (!Limits.TryGetValue(name, out var current) || value is not JsonObject l)
                continue;
            var permits = l["permits"] is JsonValue p && p.TryGetValue<int>(out var n) && n > 0 ? n : current.Permits;
            var window = l["window_seconds"] is JsonValue w && w.TryGetValue<int>(out var sec) && sec > 0 ? sec : current.WindowSeconds;
            Limits[name] = new RateLimit(permits, window);
        }
    }
}

/// <summary>
/// The server's rate limits: ASP.NET Core's rate limiter with one named policy per kind of costly
/// request, each partitioned by the caller's address (an IPv6 caller by its /64). An endpoint takes a
/// limit with <c>.RequireRateLimiting(RateLimits.Search)</c>; a session call path takes one through
/// <see cref="SessionPaths"/>. A refused request is answered 429 with a Retry-After header and a
/// plain reply document whose "data"."code" is 429.
/// </summary>
public static class RateLimits
{
    public const string Create = "create";
    public const string Login = "login";
    /// <summary>Failed logins per account; applied by the account service, which knows the account.</summary>
    public const string LoginAccount = "login_account";
    public const string Comment = "comment";
    public const string FriendRequest = "friend_request";
    public const string Search = "search";
    public const string Code = "code";
    public const string Socket = "socket";

    public const int RefusalCode = StatusCodes.Status429TooManyRequests;
    public const string RefusalMessage = "درخواست‌ها بیش از اندازه است؛ کمی بعد دوباره تلاش کنید";

    /// <summary>Session call paths and the policy each is held to.</summary>
    public static readonly Dictionary<string, string> SessionPaths = new(StringComparer.Ordinal)
    {
        [Endpoints.UsersComment.Path] = Comment,
        [Endpoints.FriendsRequestSend.Path] = FriendRequest,
        [Endpoints.FriendsSearch.Path] = Search,
        [Endpoints.UsersMobile.Path] = Code,
    };

    private static readonly string[] AddressPolicies = [Create, Login, Comment, FriendRequest, Search, Code, Socket];

    /// <summary>The policies, each node counting on its own.</summary>
    public static void AddServices(IServiceCollection services, RateLimitSettings settings) => Add(services, settings, null);

    /// <summary>
    /// The policies; with <paramref name="redis"/> their windows are counted in Redis (keys under
    /// <paramref name="keyPrefix"/>), so every node that shares it holds a caller to one limit. While
    /// Redis is away (<paramref name="shared"/> false) each node counts on its own.
    /// </summary>
    public static void AddServices(IServiceCollection services, RateLimitSettings settings, StackExchange.Redis.IConnectionMultiplexer? redis,
        string keyPrefix = "kelvaro:", Func<bool>? shared = null) =>
        Add(services, settings, redis is null ? null : Counted(redis, keyPrefix, shared));

    /// <summary>
    /// The partition a policy's window is counted in elsewhere (name, caller's address key, limit),
    /// or null to count it here.
    /// </summary>
    private delegate RateLimitPartition<string>? SharedPartition(string policy, string address, RateLimit limit);

    // The Redis limiter's types stay in these two, so that a node counting on its own never loads
    // the Redis assemblies.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static SharedPartition Counted(StackExchange.Redis.IConnectionMultiplexer redis, string keyPrefix, Func<bool>? shared) =>
        (policy, address, limit) => shared?.Invoke() == false ? null : RedisPartition($"{keyPrefix}rl:{policy}:{address}", limit, redis);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static RateLimitPartition<string> RedisPartition(string key, RateLimit limit, StackExchange.Redis.IConnectionMultiplexer redis) =>
        RedisRateLimiting.RedisRateLimitPartition.GetFixedWindowRateLimiter(key,
            _ => new RedisRateLimiting.RedisFixedWindowRateLimiterOptions { ConnectionMultiplexerFactory = () => redis, PermitLimit = limit.Permits, Window = limit.Window });

    private static void Add(IServiceCollection services, RateLimitSettings settings, SharedPartition? shared)
    {
        services.AddSingleton<RefusalLog>();
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = RefusalCode;
            o.OnRejected = (context, ct) =>
            {
                var retry = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromSeconds(60);
                context.HttpContext.RequestServices.GetRequiredService<RefusalLog>().Refused(context.HttpContext, settings);
                return new ValueTask(WriteRefusalAsync(context.HttpContext, retry));
            };
            foreach (var name in AddressPolicies)
            {
                var limit = settings[name];
                o.AddPolicy(name, http => name == Socket && http.RequestServices.GetService<Sockets.SocketSessions>()?.IsLive(http.Request.Query["sid"]) == true
                    // only a connection attempt counts, not the later requests of a live session (polls,
                    // upgrade); an empty or unknown sid starts a new connection and counts as one
                    ? RateLimitPartition.GetNoLimiter("session")
                    : shared?.Invoke(name, AddressKey(http.Connection.RemoteIpAddress), limit)
                        ?? RateLimitPartition.GetFixedWindowLimiter(AddressKey(http.Connection.RemoteIpAddress), _ => Options(limit)));
            }
        });
    }

    /// <summary>The last refusal logged per policy and address: one line per window, however many are refused.</summary>
    private sealed class RefusalLog(ILoggerFactory loggers)
    {
        private readonly ConcurrentDictionary<string, long> _lastLogged = new(StringComparer.Ordinal);
        private readonly ILogger _log = loggers.CreateLogger("Kelvaro.Server.RateLimits");

        public void Refused(HttpContext http, RateLimitSettings settings)
        {
            var policy = http.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName ?? "?";
            var address = AddressKey(http.Connection.RemoteIpAddress);
            var key = policy + " " + address;
            var now = Environment.TickCount64;
            var window = settings.Limits.TryGetValue(policy, out var limit) ? (long)limit.Window.TotalMilliseconds : 60_000;
            if (_lastLogged.TryGetValue(key, out var at) && now - at < window)
                return;
            if (_lastLogged.Count > 10_000)
                _lastLogged.Clear();
            _lastLogged[key] = now;
            _log.LogInformation("rate limit {Policy} reached by {Address}; further refusals in this window are not logged", policy, address);
        }
    }

    public static FixedWindowRateLimiterOptions Options(RateLimit limit) => new()
    {
        PermitLimit = limit.Permits,
        Window = limit.Window,
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    /// <summary>The partition of a caller: its IPv4 address, or the /64 network of an IPv6 one.</summary>
    public static string AddressKey(IPAddress? address)
    {
        if (address is null)
            return "unknown";
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    public static ReplyDocument RefusalDocument(TimeSpan retryAfter) => ReplyDocument.Fail(RefusalCode, RefusalMessage,
        new JsonObject { ["retry_after"] = RetrySeconds(retryAfter) });

    private static int RetrySeconds(TimeSpan retryAfter) => Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds));

    /// <summary>The 429 answer: Retry-After and the plain refusal document.</summary>
    public static IResult Refusal(TimeSpan retryAfter) => new RefusalResult(retryAfter);

    public static Task WriteRefusalAsync(HttpContext http, TimeSpan retryAfter)
    {
        http.Response.StatusCode = RefusalCode;
        http.Response.Headers.RetryAfter = RetrySeconds(retryAfter).ToString(CultureInfo.InvariantCulture);
        http.Response.ContentType = WireIo.JsonMediaType;
        return http.Response.WriteAsync(WireJson.Print(RefusalDocument(retryAfter).ToJson()), Encoding.UTF8);
    }

    private sealed class RefusalResult(TimeSpan retryAfter) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext) => WriteRefusalAsync(httpContext, retryAfter);
    }

    /// <summary>Limiters keyed by a name the request carries inside its body (an account), for the services that read it.</summary>
    public static PartitionedRateLimiter<string> Keyed(RateLimit limit) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => Options(limit)), StringComparer.Ordinal);

    /// <summary>As <see cref="Keyed(RateLimit)"/>, counted on the nodes' bus when there are several nodes.</summary>
    public static PartitionedRateLimiter<string> Keyed(string policy, RateLimit limit, Cluster.INodeBus bus) =>
        bus is Cluster.LocalNodeBus ? Keyed(limit) : new Cluster.BusRateLimiter(bus, policy, limit.Permits, limit.Window);
}
