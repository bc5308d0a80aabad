/*
 * Exercises the server's request limits over HTTP, along with the address key and the settings
 * they rest on. Each HTTP test starts its own server with one policy lowered, sends requests until
 * that policy refuses, and checks that unrelated requests or callers still get through. Counts
 * live in the server, so sharing one between tests would let them use up each other's permits. The
 * helpers build the sealed or plain forms the endpoints expect and can send from a chosen loopback
 * address.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Kelvaro.Server.Accounts;
using Kelvaro.Server.Api;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Tests;

/// <summary>The limits on costly requests: each policy holds its own requests to its count per address.</summary>
public class RateLimitTests
{
    /// <summary>
    /// Starts a server with one policy changed and the others at their defaults. The limit is set
    /// before InitializeAsync so that the server starts with it, and the hour-long window keeps
    /// permits from coming back during a test. The caller must dispose of the server.
    /// </summary>
    private static async Task<TestServer> StartWith(string policy, int permits)
    {
        var server = new TestServer();
        server.Settings.Limits.Limits[policy] = new RateLimit(permits, 3600);
        await server.InitializeAsync();
        return server;
    }

    /// <summary>
    /// The await matters: returning the task directly would dispose of the content while it may
    /// still be being sent.
    /// </summary>
    private static async Task<HttpResponseMessage> Post(TestServer server, string url, string form)
    {
        using var content = new StringContent(form, Encoding.UTF8, FormEncoding.MediaType);
        return await server.Http.PostAsync(url, content);
    }

    /// <summary>
    /// The token goes into the URL. The fields are sealed under a password derived from that token
    /// when the endpoint is a sealed one, and are sent as they are otherwise.
    /// </summary>
    private static Task<HttpResponseMessage> Session(TestServer server, Player p, Endpoint endpoint, JsonObject fields)
        => Post(server, endpoint.Url(server.Host.BaseUrl, p.Token), FormEncoding.Body(endpoint.Sealed ? server.Cipher.Seal(fields, endpoint.Password(p.Token)) : fields));

    /// <summary>One request of the kind each policy limits.</summary>
    private static Func<Task<HttpResponseMessage>> RequestOf(string policy, TestServer server, Player? p) => policy switch
    {
        RateLimits.Create => () =>
        {
            // Built inside the lambda, so each call signs anew and names a new device. Repeated
            // calls are then separate account requests, not one request replayed.
            var (code, token) = server.Signature();
            var request = new JsonObject
            {
                ["user_restore"] = false, ["device_info"] = TestServer.DeviceInfo(Guid.NewGuid().ToString("N")),
                ["code"] = code, ["token"] = token, ["market"] = "myket", ["ServerURl"] = server.Host.BaseUrl,
            };
            return Post(server, server.Url(Endpoints.UsersCreate.Path), FormEncoding.Body(server.Cipher.Seal(request, "")));
        },
        RateLimits.Login => () => Post(server, server.Url(Endpoints.UsersLogin.Path),
            FormEncoding.Body(server.Cipher.Seal(server.LoginRequest("user_" + Guid.NewGuid().ToString("N")[..8], "x"), ""))),
        RateLimits.Comment => () => Session(server, p!, Endpoints.UsersComment, new JsonObject { ["rate"] = 5, ["text"] = "خوب" }),
        RateLimits.FriendRequest => () => Session(server, p!, Endpoints.FriendsRequestSend, new JsonObject { ["user_id"] = "nobody" }),
        RateLimits.Search => () => Session(server, p!, Endpoints.FriendsSearch, new JsonObject { ["user"] = "someone" }),
        RateLimits.Code => () => Session(server, p!, Endpoints.UsersMobile, new JsonObject { ["mobile"] = "09120000000" }),
        RateLimits.Socket => () => server.Http.GetAsync(server.Url("/home/socket.io/?EIO=4&transport=polling")),
        _ => throw new ArgumentException(policy),
    };

    /// <summary>
    /// LoginAccount is left out because it counts failed logins per account and not requests per
    /// address; it has its own tests below.
    /// </summary>
    public static TheoryData<string> Policies =>
        [RateLimits.Create, RateLimits.Login, RateLimits.Comment, RateLimits.FriendRequest, RateLimits.Search, RateLimits.Code, RateLimits.Socket];

    [Theory]
    [MemberData(nameof(Policies))]
    public async Task A_request_over_its_limit_is_refused_with_429_and_a_reply_document(string policy)
    {
        var server = await StartWith(policy, 2);
        try
        {
            // Create and login run without a player, since making one first could spend the very
            // permits being counted. The session requests need a player for the token.
            var player = policy is RateLimits.Create or RateLimits.Login ? null : await server.NewPlayer();
            var send = RequestOf(policy, server, player);
            for (var i = 0; i < 2; i++)
            {
                using var allowed = await send();
                // Only the absence of 429 matters here. An allowed request may still fail for its
                // own reasons, as the login for a made-up user does.
                Assert.NotEqual(HttpStatusCode.TooManyRequests, allowed.StatusCode);
            }
            using var refused = await send();
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero, "Retry-After");
            // The refusal is parsed as plain JSON, with no cipher, even for endpoints whose normal
            // replies are sealed.
            var doc = ReplyDocument.From(WireJson.Parse(await refused.Content.ReadAsStringAsync()))!;
            Assert.False(doc.Result);
            Assert.Equal(429, doc.Code);
            // The wait is given twice, in the Retry-After header and in the document, and both
            // must be positive.
            Assert.True(doc.Data["retry_after"]!.GetValue<int>() > 0);
            Assert.NotEmpty(doc.Message);

            // other kinds of request are not held back by this one
            if (player is not null)
                Assert.Equal(HttpStatusCode.OK, (await server.Call(player.Token, Endpoints.Ranking)).Status);
            else
                Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync(server.Url("/health"))).StatusCode);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task Failed_logins_are_limited_per_account_and_then_even_the_right_password_waits()
    {
        var server = await StartWith(RateLimits.LoginAccount, 3);
        try
        {
            var victim = await server.NewPlayer();
            var other = await server.NewPlayer();
            for (var i = 0; i < 3; i++)
                Assert.Equal(AccountService.CodeBadCredentials, (await server.Login(victim.Username, "guess" + i)).Code);
            // The upper-case name must hit the same count as the three failures, so changing
            // letter case gives no new tries. The request goes through PostForm because the test
            // needs the HTTP status.
            var (status, _) = await server.PostForm(server.Url(Endpoints.UsersLogin.Path),
                FormEncoding.Body(server.Cipher.Seal(server.LoginRequest(victim.Username.ToUpperInvariant(), victim.Password), "")));
            Assert.Equal(HttpStatusCode.TooManyRequests, status);
            // the account next door logs in as before
            Assert.True((await server.Login(other.Username, other.Password)).Result);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>An HTTP client whose connections leave from another loopback address.</summary>
    private static HttpClient From(string localAddress) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            // Binding before connecting fixes the source address the server sees; port 0 lets the
            // system pick a free port.
            socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
            await socket.ConnectAsync(context.DnsEndPoint, ct);
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        },
    });

    /// <summary>
    /// Logs in through the given client and reduces the reply to three values. Code is 0 on
    /// success, the document's own code on a refused login, and null when the status is not 200.
    /// </summary>
    private static async Task<(HttpStatusCode Status, TimeSpan? RetryAfter, int? Code)> LoginFrom(HttpClient http, TestServer server, string username, string password)
    {
        using var content = new StringContent(FormEncoding.Body(server.Cipher.Seal(server.LoginRequest(username, password), "")), Encoding.UTF8, FormEncoding.MediaType);
        using var response = await http.PostAsync(server.Url(Endpoints.UsersLogin.Path), content);
        var body = await response.Content.ReadAsStringAsync();
        // Only a 200 reply is opened as a sealed envelope. Its password is empty because a login
        // has no session token yet.
        var doc = response.StatusCode == HttpStatusCode.OK ? ReplyDocument.From(server.Cipher.OpenEnvelope(WireJson.Parse(body), "")) : null;
        return (response.StatusCode, response.Headers.RetryAfter?.Delta, doc?.Result == true ? 0 : doc?.Code);
    }

    [Fact]
    public async Task Wrong_passwords_from_one_address_make_it_wait_longer_each_time_while_the_owner_elsewhere_logs_in()
    {
        // the account limit as shipped: ten failures in five minutes
        var server = await StartWith(RateLimits.LoginAccount, 10);
        try
        {
            var victim = await server.NewPlayer();
            // Both addresses reach the same server over loopback but are counted as two callers.
            using var attacker = From("127.0.0.2");
            using var owner = From("127.0.0.1");
            // Holds the waits in the order they were imposed. The fourth must be over four times
            // the first: waits that double from 1 second pass, at 8 against 4, while a fixed delay
            // fails.
            var waits = new List<TimeSpan>();
            for (var i = 0; i < 20; i++)
            {
                var (status, retry, code) = await LoginFrom(attacker, server, victim.Username, "guess" + i);
                // Anything but 429 means the password was really checked, so it must come back as
                // bad credentials.
                if (status != HttpStatusCode.TooManyRequests)
                {
                    Assert.Equal(AccountService.CodeBadCredentials, code);
                    continue;
                }
                waits.Add(retry!.Value);
                // the attacker waits out the delay and tries again
                server.Clock.Advance(retry.Value);
            }
            // free tries first, then a wait that grows
            Assert.True(waits.Count >= 4 && waits[3] > waits[0] * 4, string.Join(", ", waits));
            // the right password from the attacker's address waits too; the owner on their own address gets in at once
            Assert.Equal(HttpStatusCode.TooManyRequests, (await LoginFrom(attacker, server, victim.Username, victim.Password)).Status);
            // The owner's login uses the same account at the same clock time, so the address alone
            // makes the difference. Code 0 is LoginFrom's mark for success.
            var (ownStatus, _, ownCode) = await LoginFrom(owner, server, victim.Username, victim.Password);
            Assert.Equal((HttpStatusCode.OK, 0), (ownStatus, ownCode));
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>
    /// The rows are a sid with an empty value, one with no value, and one the server never issued.
    /// None may pass for a request of an existing connection and so escape the limit.
    /// </summary>
    [Theory]
    [InlineData("&sid=")]
    [InlineData("&sid")]
    [InlineData("&sid=made-up")]
    public async Task A_connection_attempt_with_an_empty_or_unknown_sid_counts_like_any_other(string sid)
    {
        var server = await StartWith(RateLimits.Socket, 2);
        try
        {
            var statuses = new List<HttpStatusCode>();
            for (var i = 0; i < 4; i++)
            {
                using var response = await server.Http.GetAsync(server.Url("/home/socket.io/?EIO=4&transport=polling" + sid));
                statuses.Add(response.StatusCode);
            }
            // With two permits the first two attempts must not be limited, though they may fail
            // otherwise. Of the rest, only the fourth is checked.
            Assert.DoesNotContain(HttpStatusCode.TooManyRequests, statuses.Take(2));
            Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>
    /// An IPv4 address written in IPv6 form shares the key of the plain one. For IPv6 the first 64
    /// bits count, so the last two rows, with different host parts, get one key and share one
    /// allowance.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::9", "2001:db8:1:2::/64")]
    public void Callers_are_counted_by_address_and_an_ipv6_caller_by_its_network(string address, string key)
        => Assert.Equal(key, RateLimits.AddressKey(IPAddress.Parse(address)));

    [Fact]
    public void Every_limit_can_be_set_from_the_settings_file()
    {
        var settings = ServerSettings.FromJson(WireJson.Parse("""
            {"server":{"rate_limits":{"search":{"permits":7,"window_seconds":30},"socket":{"permits":0},"nonsense":{"permits":3}}}}
            """));
        Assert.Equal(new RateLimit(7, 30), settings.Limits[RateLimits.Search]);
        // a non-positive count keeps the default
        Assert.Equal(new RateLimitSettings()[RateLimits.Socket], settings.Limits[RateLimits.Socket]);
        // A policy name the server does not know is dropped, not stored as a new limit.
        Assert.DoesNotContain("nonsense", settings.Limits.Limits.Keys);
    }
}
