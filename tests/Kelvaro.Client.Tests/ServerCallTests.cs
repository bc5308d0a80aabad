/*
 * Checks what a server call does with each kind of answer: a good reply, a status other than 200,
 * a malformed body or no response at all. Most tests open the home scene through OnHome, script
 * the answer on the fixture's Http, start a call and step frames until it ends, then look at the
 * scene, the toast, the log and the overlay. One test swaps in the real transport against a
 * loopback listener. The rest cover address rules for HTTP and sockets, picture downloads and the
 * table of status rules.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests;

public class ServerCallTests : GameTest
{
    /// <summary>
    /// The token has to be set before the load, because a scene entered without one is replaced by
    /// "connect".
    /// </summary>
    private static ClientFixture OnHome()
    {
        var f = new ClientFixture();
        ClientState.State.Token = "tok";
        f.Engine.Scenes.Load("home");
        f.Engine.Step(1);
        return f;
    }

    /// <summary>
    /// Runs one session call to its end and returns the reply, or null when the call ended without
    /// handing one over. It waits on three conditions since a call may reply, report through the
    /// other callback, or just stop. The owner is the "Main" object, so a scene must be loaded
    /// first.
    /// </summary>
    private static ServerReply? Call(ClientFixture f, string path, JsonObject? request = null, bool waiting = false)
    {
        ServerReply? got = null;
        var done = false;
        var owner = GameObject.Find("Main")!.GetComponent<ClientState>()!;
        var routine = ServerCall.Start(owner, Endpoints.FindSession(path)!, request, r => got = r, waiting, _ => done = true);
        f.RunUntil(() => got != null || done || !routine.Running);
        // The extra frames let a scene change asked for by the ending call take place before the
        // caller checks the active scene.
        f.Engine.Step(2);
        return got;
    }

    [Theory]
    [InlineData("/friends/list", "connect")]
    [InlineData("/powers/buy", "connect")]
    [InlineData("/ads/2x", "home")]
    [InlineData("/ads/ads-boxes", "home")]
    [InlineData("/daily/gift-daily", "home")]
    [InlineData("/users/mobile", "home")]
    public void A_status_other_than_200_follows_the_rule_of_the_endpoint(string path, string sceneAfter)
    {
        using var f = OnHome();
        // The body is a well-formed success on purpose: the call must still yield null, so the
        // status decides before the body counts.
        f.Http.Reply = (_, _) => ScriptedHttp.Status(500, "{\"result\":true,\"data\":{}}");
        Assert.Null(Call(f, path));
        Assert.Equal(sceneAfter, f.Engine.Scenes.ActiveName);
        if (path == "/daily/gift-daily") Assert.Equal("Connection failed. Please try again.", ToastBanner.State.Current?.Showing);
        if (path == "/users/mobile") Assert.Contains("/users/mobile: status 500", ClientState.LoadFile());
    }

    /// <summary>
    /// The same "/friends/list" that goes back to "connect" on status 500 stays on "home" here, so
    /// 429 has to be handled ahead of the endpoint's own status rule.
    /// </summary>
    [Theory]
    [InlineData("/friends/list")]
    [InlineData("/powers/buy")]
    [InlineData("/users/mobile")]
    public void A_refusal_for_too_many_requests_asks_the_player_to_try_later_and_stays(string path)
    {
        using var f = OnHome();
        f.Http.Reply = (_, _) => ScriptedHttp.Status(429, "{\"result\":false,\"data\":{\"code\":429,\"retry_after\":30},\"message\":\"busy\"}");
        CallFailure? failure = null;
        var owner = GameObject.Find("Main")!.GetComponent<ClientState>()!;
        // Started directly because the Call helper does not pass on which CallFailure was
        // reported.
        var routine = ServerCall.Start(owner, Endpoints.FindSession(path)!, null, _ => { }, onFailure: x => failure = x);
        f.RunUntil(() => failure != null || !routine.Running);
        f.Engine.Step(2);
        Assert.Equal(CallFailure.TryLater, failure);
        Assert.Equal("home", f.Engine.Scenes.ActiveName);
        Assert.Equal(I18n.Fields["try_again_later"], ToastBanner.State.Current?.Showing);
        // If the text table held the key as its own value the check above would still pass; this
        // one makes sure a real sentence is shown.
        Assert.NotEqual("try_again_later", ToastBanner.State.Current?.Showing);
    }

    [Fact]
    public void A_session_ended_by_a_restore_elsewhere_says_so_on_its_way_back_to_start_up()
    {
        using var f = OnHome();
        // The status and the reason in the data together select the message, so both are part of
        // the scripted answer.
        f.Http.Reply = (_, _) => ScriptedHttp.Status(401, "{\"result\":false,\"data\":{\"code\":401,\"reason\":\"restored\"},\"message\":\"x\"}");
        Assert.Null(Call(f, "/friends/list"));
        Assert.Equal("connect", f.Engine.Scenes.ActiveName);
        // The toast is read after the scene has changed to "connect", so it has to survive that
        // load.
        Assert.Equal(I18n.Fields["account_restored_elsewhere"], ToastBanner.State.Current?.Showing);
        Assert.NotEqual("account_restored_elsewhere", ToastBanner.State.Current?.Showing);
    }

    [Fact]
    public void An_account_call_refused_for_too_many_requests_reports_try_later()
    {
        using var f = OnHome();
        f.Http.Reply = (_, _) => ScriptedHttp.Status(429, "{\"result\":false,\"data\":{\"code\":429,\"retry_after\":30},\"message\":\"busy\"}");
        CallFailure? failure = null;
        ServerReply<LoginData>? reply = null;
        var owner = GameObject.Find("Main")!.GetComponent<ClientState>()!;
        // Account calls take the server address and give a typed reply, and the caller starts the
        // routine itself, so the Call helper does not fit.
        var routine = owner.StartRoutine(ServerCall.Account(ClientState.State.ServerUrl, Endpoints.UsersLogin, new LoginRequest(), r => reply = r, x => failure = x));
        f.RunUntil(() => failure != null || !routine.Running);
        Assert.Null(reply);
        Assert.Equal(CallFailure.TryLater, failure);
    }

    [Fact]
    public void A_plain_call_posts_to_the_session_path_and_hands_over_the_reply()
    {
        using var f = OnHome();
        // A 200 with "result" false is still a reply and not a failure: it reaches the caller with
        // its code, read from the data, and its message.
        f.Http.Reply = (_, _) => ScriptedHttp.Status(200, "{\"result\":false,\"data\":{\"code\":10},\"message\":\"no\"}");
        var reply = Call(f, "/friends/search", new JsonObject { ["username"] = "ali" });
        Assert.NotNull(reply);
        Assert.False(reply!.Result);
        Assert.Equal(10, reply.Code);
        Assert.Equal("no", reply.Message);
        // Single also proves that opening the home scene sent no request of its own, as the
        // recording covers the fixture's whole life.
        var (method, url, body) = Assert.Single(f.Http.Requests);
        Assert.Equal("POST", method);
        Assert.Equal(ClientState.State.ServerUrl + "/api/tok/friends/search", url);
        Assert.Equal("username=ali", body);
    }

    [Fact]
    public void A_sealed_reply_is_opened_with_the_token_and_the_waiting_overlay_shows_while_the_call_runs()
    {
        using var f = OnHome();
        // The gate holds the answer back until SetResult, which keeps the call running long enough
        // to look at the overlay.
        f.Http.Gate = new TaskCompletionSource();
        f.Http.Reply = (_, _) => ScriptedHttp.Status(200, WireJson.Print(
            AesEnvelope.Encrypt(new JsonObject { ["result"] = true, ["data"] = new JsonObject { ["user_coin"] = 90 } }, "tok", ClientState.State.IV)));
        ServerReply? got = null;
        var owner = GameObject.Find("Main")!.GetComponent<ClientState>()!;
        ServerCall.Start(owner, Endpoints.PowersBuy, new JsonObject { ["name"] = "lock" }, r => got = r, waiting: true);
        var overlay = GameObject.Find("Blur_Waiting")!;
        // The overlay is animated, so its scale is only compared after 90 frames, both when it
        // opens here and when it closes below.
        f.Engine.Step(90);
        Assert.Equal(1, overlay.Transform.LocalScale.X, 3);
        f.Http.Gate.SetResult();
        f.RunUntil(() => got != null);
        f.Engine.Step(90);
        Assert.Equal(90, got!.DataObject["user_coin"]!.GetValue<int>());
        Assert.Equal(0, overlay.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// Each row names the step that must fail. A plain endpoint needs JSON and then "result"; a
    /// sealed one needs "code", then a text that opens, then "result" inside it. The 32-byte row is
    /// valid Base64 of two whole blocks, so neither decoding nor length rejects it. The two SEALED
    /// names are markers that the test replaces with real envelopes.
    /// </summary>
    public static TheoryData<string, string, string> BadReplies => new()
    {
        { "/friends/list", "<html>oops</html>", "not JSON" },
        { "/friends/list", "{\"data\":{}}", "no \"result\"" },
        { "/powers/buy", "{\"result\":true}", "no \"code\"" },
        { "/powers/buy", "{\"code\":\"%%%not base64\"}", "does not open" },
        { "/powers/buy", "{\"code\":\"" + Convert.ToBase64String(new byte[32]) + "\"}", "does not open" },
        { "/powers/buy", "SEALED-WRONG-PASSWORD", "does not open" },
        { "/powers/buy", "SEALED-NO-RESULT", "no \"result\"" },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_reply_that_is_not_a_reply_document_ends_the_call_with_one_log_line(string path, string body, string problem)
    {
        using var f = OnHome();
        // The envelopes are built here because they need the session's IV. The first is sealed
        // with a password other than the token, the second opens correctly but holds only "data".
        body = body switch
        {
            "SEALED-WRONG-PASSWORD" => WireJson.Print(AesEnvelope.Encrypt(new JsonObject { ["result"] = true }, "other", ClientState.State.IV)),
            "SEALED-NO-RESULT" => WireJson.Print(AesEnvelope.Encrypt(new JsonObject { ["data"] = new JsonObject() }, "tok", ClientState.State.IV)),
            _ => body,
        };
        f.Http.Reply = (_, _) => ScriptedHttp.Status(200, body);
        // Taken before the call so the test can show that a bad reply leaves the wallet alone.
        var coin = KelvaroGame.Current.Wallet.Coins;
        Assert.Null(Call(f, path, waiting: true));
        // The console's line says what happened without the endpoint; the log file's names it.
        var line = Assert.Single(f.Lines(LogLevel.Warning));
        Assert.Contains(problem, line);
        Assert.DoesNotContain(path, line);
        Assert.Contains(f.Lines(LogLevel.Debug), l => l.StartsWith("server call " + path, StringComparison.Ordinal));
        Assert.Equal("home", f.Engine.Scenes.ActiveName);
        Assert.Equal(coin, KelvaroGame.Current.Wallet.Coins);
        // The overlay was asked for with waiting, and it has to close after a failed call as well,
        // or it would stay over the screen.
        f.Engine.Step(90);
        Assert.Equal(0, GameObject.Find("Blur_Waiting")!.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// No response is a different case from a bad status: the same endpoint leaves for "connect" on
    /// 500 but stays on "home" here. The single recorded request shows there was no second try.
    /// </summary>
    [Fact]
    public void A_transfer_without_a_response_is_logged_and_not_retried()
    {
        using var f = OnHome();
        f.Http.Reply = (_, _) => HttpResult.Failed("Connection refused");
        Assert.Null(Call(f, "/friends/list"));
        Assert.Contains("no answer from the server: Connection refused", f.Lines(LogLevel.Warning));
        Assert.Single(f.Http.Requests);
        Assert.Equal("home", f.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void Against_a_real_loopback_server_status_500_on_a_session_call_goes_back_to_start_up()
    {
        // Home is opened while the scripted transport is still in place, so the listener sees only
        // the call under test.
        using var f = OnHome();
        var port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // Carries the request from the listener's task to the test thread.
        var seen = new TaskCompletionSource<(string Path, string ContentType, string Body)>();
        // The listener answers on another thread because the test thread is busy stepping frames
        // inside Call; served in line, the two would wait for each other.
        _ = Task.Run(async () =>
        {
            var ctx = await listener.GetContextAsync();
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            // The request is read in full and published before the response goes out, so it is
            // there by the time the call ends.
            seen.TrySetResult((ctx.Request.Url!.AbsolutePath, ctx.Request.ContentType ?? "", await reader.ReadToEndAsync()));
            ctx.Response.StatusCode = 500;
            ctx.Response.Close();
        });
        ClientPlatform.Current.Http = new HttpClientTransport();
        ClientState.State.ServerUrl = $"http://127.0.0.1:{port}";

        Call(f, "/characters/main", new JsonObject { ["name"] = "Ali" });

        Assert.True(seen.Task.IsCompleted);
        // Reading Result cannot block, as the line above has established that the task is
        // complete.
        var (path, contentType, body) = seen.Task.Result;
        Assert.Equal("/api/tok/characters/main", path);
        Assert.StartsWith("application/x-www-form-urlencoded", contentType);
        var code = Assert.Single(FormEncoding.ParseBody(body));
        Assert.Equal("{\"name\":\"Ali\"}", WireJson.Print(AesEnvelope.Decrypt(code.Value, "tok", ClientState.State.IV)));
        Assert.Equal("connect", f.Engine.Scenes.ActiveName);
    }

    /// <summary>
    /// Loopback counts by IPv4, IPv6 or name. A private network address is still another host and
    /// is refused, ftp is refused even on loopback, and a word that is no absolute address is
    /// refused too.
    /// </summary>
    [Theory]
    [InlineData("https://game.example.org/api", true)]
    [InlineData("http://127.0.0.1:8080/x", true)]
    [InlineData("http://[::1]:8080/x", true)]
    [InlineData("http://localhost:8080/x", true)]
    [InlineData("http://game.example.org/api", false)]
    [InlineData("http://10.0.0.5/api", false)]
    [InlineData("ftp://127.0.0.1/x", false)]
    [InlineData("embedded", false)]
    public void Plain_http_is_only_for_loopback(string url, bool allowed)
    {
        Assert.Equal(allowed, UrlPolicy.IsAllowed(url, out _));
    }

    /// <summary>
    /// A path that starts with a slash replaces the server's whole path, so "/kelvaro" disappears
    /// in the second row. An address that is already absolute comes back unchanged, whatever its
    /// host or scheme.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000", "/server/art/background/versus.png", "http://127.0.0.1:5000/server/art/background/versus.png")]
    [InlineData("https://game.example.org/kelvaro", "/server/items/hat.png", "https://game.example.org/server/items/hat.png")]
    [InlineData("http://127.0.0.1:5000", "https://cdn.example.org/a.png", "https://cdn.example.org/a.png")]
    [InlineData("http://127.0.0.1:5000", "http://game.example.org/a.png", "http://game.example.org/a.png")] // left to the transport to refuse
    public void A_picture_path_is_resolved_on_the_game_servers_address(string server, string address, string expected)
    {
        ClientState.State.ServerUrl = server;
        var resolved = ClientState.ResolveAddress(address);
        Assert.Equal(expected, resolved);
        // Only the last row expects a plain http address on a named host, so it is the one the
        // policy must refuse.
        Assert.Equal(!expected.StartsWith("http://game.", StringComparison.Ordinal), UrlPolicy.IsAllowed(resolved, out _));
    }

    [Fact]
    public void A_failed_picture_download_is_logged_and_throws_nothing()
    {
        using var f = new ClientFixture();
        // The transport throws here instead of returning a failed result, which tests that the
        // download routine catches the exception itself.
        f.Http.Reply = (_, _) => throw new HttpRequestException("connection refused");
        f.Engine.Scenes.Load("connect");
        var target = new Kelvaro.Engine.GameObject("Pic").AddComponent<Kelvaro.Engine.Image>();
        var main = Kelvaro.Engine.GameObject.Find("Main")!.GetComponent<ClientState>()!;
        var download = main.DownloadBundle("https://game.example.org/p.png", ClientState.CachePath("Items", "p.png"), target.GameObject);
        // The pattern does not match null, so this also requires that a download was really
        // started.
        Assert.True(f.RunUntil(() => download is { Running: false }));
        Assert.Contains(f.Lines(Kelvaro.Engine.LogLevel.Warning), l => l.Contains("connection refused"));
        Assert.Empty(f.Lines(Kelvaro.Engine.LogLevel.Error));
    }

    /// <summary>
    /// The socket policy takes ws and wss as well as http and https, with the same rule: the
    /// unencrypted forms are allowed on loopback only.
    /// </summary>
    [Theory]
    [InlineData("wss://game.example.org/socket.io/?token=t", true)]
    [InlineData("ws://127.0.0.1:8080/socket.io/?token=t", true)]
    [InlineData("ws://localhost:8080/socket.io/?token=t", true)]
    [InlineData("ws://game.example.org/socket.io/?token=t", false)]
    [InlineData("ws://10.0.0.5:80/socket.io/?token=t", false)]
    [InlineData("https://game.example.org/home/socket.io/", true)]
    [InlineData("http://127.0.0.1:8080/home/socket.io/", true)]
    [InlineData("http://game.example.org/home/socket.io/", false)]
    [InlineData("ftp://127.0.0.1/x", false)]
    public void Plain_ws_is_only_for_loopback(string url, bool allowed)
    {
        Assert.Equal(allowed, UrlPolicy.IsAllowedSocket(url, out _));
    }

    [Fact]
    public void The_home_socket_sends_no_token_over_plain_ws_to_another_host()
    {
        using var f = new ClientFixture();
        var s = new Kelvaro.Engine.GameObject("SocketIORequest").AddComponent<HomeSocket>();
        // The host is from a range reserved for documentation, so it is no real game server.
        s.Url = "ws://192.0.2.1/socket.io/?EIO=4&transport=websocket&token=secret";
        s.Connect();
        // No frame is stepped after Connect, so the refusal has to be decided within the call
        // itself.
        Assert.True(s.Refused);
        Assert.False(s.IsOpening);
    }

    /// <summary>
    /// The refusal comes back as a result without a response, not as an exception, so callers
    /// handle it like any failed transfer.
    /// </summary>
    [Fact]
    public async Task The_transport_refuses_plain_http_to_another_host_without_sending()
    {
        var result = await new HttpClientTransport().PostFormAsync("http://192.0.2.1/api/x", "");
        Assert.False(result.HasResponse);
        Assert.Contains("loopback", result.Error);
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port. It is read before Stop, while the socket is
    /// still bound; nothing holds it afterwards, so the caller should listen on it at once.
    /// </summary>
    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Both lists are sorted and compared whole, so an endpoint with no rule shows up as missing
    /// and one under two rules as a duplicate. Adding an endpoint therefore means adding it to
    /// StatusRules.ByRule too.
    /// </summary>
    [Fact]
    public void Every_call_has_one_status_rule_and_the_ads_calls_ignore_a_failure()
    {
        var named = StatusRules.ByRule.Values.SelectMany(e => e).Select(e => e.Path).ToList();
        Assert.Equal(Endpoints.All.Select(e => e.Path).Order(StringComparer.Ordinal), named.Order(StringComparer.Ordinal));
        Assert.Equal(StatusRule.Ignored, StatusRules.For(Endpoints.Ads2x));
        Assert.Equal(StatusRule.BackToStartUp, StatusRules.For(Endpoints.FriendsList));
        Assert.Equal(StatusRule.NotExamined, StatusRules.For(Endpoints.UsersLogin));
    }
}
