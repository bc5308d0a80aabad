/*
 * Connects endpoint paths to service methods in two stages: a static table built once, when the
 * class is first used, and routes registered by Map. Account creation and login have handlers of
 * their own, because no session token exists before them. Session routes, rate limited or not, all
 * end in SessionCall, which authenticates the token, finds the endpoint, reads the body, runs the
 * table's handler and writes the reply. The class keeps no state per request; services come from
 * the request's own provider.
 */
using Kelvaro.Wire.Messages;
using Kelvaro.Server.Accounts;
using Kelvaro.Server.Economy;
using Kelvaro.Server.Social;
using Kelvaro.Wire.Sealing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Kelvaro.Server.Api;

/// <summary>
/// The HTTP API: the two account calls on the base URL, and every session call under
/// "/api/{token}/…", read and answered as the endpoint table says (sealed with the token or plain).
/// Handlers only read the fields and hand them to the service that owns the rule.
/// </summary>
public static class ApiRoutes
{
    // Each session call, the service that answers it and its request: a handler gets the call's own
    // request message and must return the call's own reply type.
    private static readonly Dictionary<string, Handler> Handlers = Table(
        Handle(Endpoints.PowersBuy, (EconomyService e, string u, PowersBuyRequest r) => e.BuyPower(u, r)),
        Handle(Endpoints.PowersPosition, (EconomyService e, string u, PowersPositionRequest r) => e.MovePower(u, r)),
        Handle(Endpoints.CharactersBuyUpdate, (EconomyService e, string u, CharacterRequest r) => e.BuyOrUpgradeCharacter(u, r)),
        Handle(Endpoints.CharactersMain, (EconomyService e, string u, CharacterRequest r) => e.SelectMainCharacter(u, r)),
        Handle(Endpoints.ItemsBuySelect, (EconomyService e, string u, ItemRequest r) => e.BuyOrSelectItem(u, r)),
        Handle(Endpoints.ItemsDelete, (EconomyService e, string u, ItemRequest r) => e.TakeOffItem(u, r)),
        Handle(Endpoints.UsersUserChange, (AccountService a, string u, UsernameChangeRequest r) => a.ChangeUsername(u, r)),
        Handle(Endpoints.FriendsSearch, (FriendsService f, string u, FriendsSearchRequest r) => f.Search(u, r)),
        Handle(Endpoints.FriendsList, (FriendsService f, string u, NoFields _) => f.List(u)),
        Handle(Endpoints.FriendsRequestList, (FriendsService f, string u, FriendsRequestListRequest r) => f.RequestList(u, r)),
        Handle(Endpoints.FriendsRequestSend, (FriendsService f, string u, FriendsRequestSendRequest r) => f.Send(u, r)),
        Handle(Endpoints.FriendsRequestManagement, (FriendsService f, string u, FriendsManagement r) => f.Manage(u, r)),
        Handle(Endpoints.UsersProfile, (ProfileService p, string u, ProfileRequest r) => p.Profile(u, r)),
        Handle(Endpoints.Ranking, (RankingService k, string u, NoFields _) => k.Ranking(u)),
        Handle(Endpoints.RankingLeagues, (RankingService k, string u, NoFields _) => k.Leagues(u)),
        Handle(Endpoints.DailyGiftDaily, (DailyWheelService w, string u, DailyGiftRequest r) => w.Spin(u, r)),
        Handle(Endpoints.UsersMobile, (MobileService m, string u, MobileRequest r) => m.Handle(u, r)),
        Handle(Endpoints.Ads2x, (EconomyService e, string u, Ads2xRequest r) => e.DoubleReward(u, r)),
        Handle(Endpoints.AdsBoxes, (AdsBoxesService b, string u, AdsBoxesRequest r) => b.Handle(u, r)),
        Handle(Endpoints.AdsVideoStart, (RewardTokens t, string u, VideoStartRequest r) => t.Start(u, r)),
        Handle(Endpoints.AdsVideoEnd, (RewardTokens t, string u, VideoEndRequest r) => t.End(u, r)),
        Handle(Endpoints.UsersComment, (CommentService c, string u, CommentRequest r) => c.Add(u, r)),
        Handle(Endpoints.ReplaysList, (History.MatchHistory h, string u, NoFields _) => h.List(u)),
        Handle(Endpoints.ReplaysGet, (History.MatchHistory h, string u, ReplayRequest r) => h.Get(u, r)),
        Handle(Endpoints.ReplaysProgress, (History.MatchHistory h, string u, NoFields _) => h.Progress(u)));

    /// <summary>
    /// Ties an endpoint to its handler at compile time: both share TRequest and TReply, so a
    /// handler taking another call's message does not compile. The returned delegate hides those
    /// types, which lets handlers of different shapes sit in one table. TService is resolved at
    /// each call, so a service missing from the container shows up only when its call is made, not
    /// at start.
    /// </summary>
    private static KeyValuePair<string, Handler> Handle<TService, TRequest, TReply>(Endpoint<TRequest, TReply> endpoint, Func<TService, string, TRequest, Reply<TReply>> handler)
        where TService : notnull
        where TRequest : IWireMessage<TRequest>
        where TReply : IWireMessage<TReply>
        => new(endpoint.Path, (services, userId, fields) => handler(services.GetRequiredService<TService>(), userId, TRequest.Read(fields)).Document);

    /// <summary>
    /// The dictionary constructor throws on a repeated key, so registering two handlers for one
    /// path fails while the class initialises. Paths are compared ordinally, so case matters.
    /// </summary>
    private static Dictionary<string, Handler> Table(params KeyValuePair<string, Handler>[] handlers) => new(handlers, StringComparer.Ordinal);

    private const string NoSession = "نشست معتبر نیست؛ دوباره وارد شوید";

    private delegate ReplyDocument Handler(IServiceProvider services, string userId, RequestFields fields);

    /// <summary>
    /// Runs after the Handlers initialiser and before the first use of the class, so a session
    /// endpoint without a handler stops Map from running instead of failing at a player's call.
    /// </summary>
    static ApiRoutes()
    {
        // Checks one direction only: a handler whose path is not among the session endpoints is
        // not reported here.
        var missing = Endpoints.Session.Select(e => e.Path).Except(Handlers.Keys).ToList();
        if (missing.Count > 0)
            throw new InvalidOperationException("session calls without a handler: " + string.Join(", ", missing));
    }

    /// <summary>
    /// The baseUrl function is called for each login rather than once here, so its answer can
    /// depend on the request.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app, Func<HttpContext, string> baseUrl)
    {
        app.MapPost(Endpoints.UsersCreate.Path, async (HttpContext http, ServerContext ctx, AccountService accounts) =>
        {
            var fields = await WireIo.ReadAsync(http, Endpoints.UsersCreate, "", ctx.Cipher, ctx.Settings.MaxBodyBytes);
            var address = RateLimits.AddressKey(http.Connection.RemoteIpAddress);
            return WireIo.Reply(accounts.Create(CreateRequest.Read(fields), address).Document, Endpoints.UsersCreate, "", ctx.Cipher);
        }).RequireRateLimiting(RateLimits.Create);

        app.MapPost(Endpoints.UsersLogin.Path, async (HttpContext http, ServerContext ctx, AccountService accounts, LoginReply login) =>
        {
            var fields = await WireIo.ReadAsync(http, Endpoints.UsersLogin, "", ctx.Cipher, ctx.Settings.MaxBodyBytes);
            var (refusal, user, token) = accounts.Login(LoginRequest.Read(fields));
            // With no refusal the left side is null, which does not equal the code, and the login
            // goes on. Other refusals pass this test too and are answered below as ordinary reply
            // documents.
            if (refusal?.Document.Code == RateLimits.RefusalCode)
            {
                // This refusal comes from the login itself, after the route's limiter has let the
                // request through, so the policy's name is left on the request here.
                http.Items[Telemetry.ServerMeters.RefusedPolicyItem] = RateLimits.LoginAccount;
                // The wait travels in the refusal's data; when it carries no seconds, 60 is used.
                return RateLimits.Refusal(TimeSpan.FromSeconds(WireMessage.Read<RetryAfter>(refusal.Document.Data).Seconds ?? 60));
            }
            // Login must return both a user and a token whenever it returns no refusal; the
            // null-forgiving marks rely on that.
            var reply = refusal?.Document ?? login.Build(user!, token!, baseUrl(http));
            return WireIo.Reply(reply, Endpoints.UsersLogin, "", ctx.Cipher);
        }).RequireRateLimiting(RateLimits.Login);

        // "/api//…" (no token at all) is refused like an unknown one.
        app.MapPost("/api/{**rest}", () => WireIo.Refusal(StatusCodes.Status401Unauthorized, NoSession));

        // The catch-all value comes without its leading slash, so "/api/T/a/b" gives "a/b" and the
        // slash is put back for the endpoint lookup. Limited paths are used unchanged as both
        // route suffix and lookup key, so they must start with a slash. Their literal segments
        // make those routes win over this one.
        app.MapPost("/api/{token}/{**path}", (HttpContext http, string token, string path) => SessionCall(http, token, "/" + path));
        // A limited call has a route of its own, so that the limiter knows its policy before the body is read.
        foreach (var (path, policy) in RateLimits.SessionPaths)
            app.MapPost("/api/{token}" + path, (HttpContext http, string token) => SessionCall(http, token, path)).RequireRateLimiting(policy);
    }

    /// <summary>
    /// The token is checked before the path and the body, so a caller without a session gets 401
    /// even for an unknown path, and the body is not read.
    /// </summary>
    private static async Task<IResult> SessionCall(HttpContext http, string token, string path)
    {
        var ctx = http.RequestServices.GetRequiredService<ServerContext>();
        var accounts = http.RequestServices.GetRequiredService<AccountService>();
        var userId = accounts.Authenticate(token);
        // The feature may be absent, in which case nothing is recorded. It is filled before the
        // refusal below, so a failed authentication leaves a null account id.
        if (http.Features.Get<Telemetry.RequestAccount>() is { } account)
            account.AccountId = userId;
        if (userId is null)
        {
            // Asked only once authentication has failed, to tell a session ended for a known
            // reason from an unknown token; the reason goes along as data.
            if (accounts.EndedReason(token) is { } reason)
                return WireIo.Refusal(StatusCodes.Status401Unauthorized, AccountService.EndedByRestoreMessage, new SessionEnded(reason).ToObject());
            return WireIo.Refusal(StatusCodes.Status401Unauthorized, NoSession);
        }
        var endpoint = Endpoints.FindSession(path);
        if (endpoint is null || !Handlers.TryGetValue(endpoint.Path, out var handler))
            return WireIo.Refusal(StatusCodes.Status404NotFound, "not found");
        // One password serves both directions: the reply must be written with the same value the
        // request was read with.
        var password = endpoint.Password(token);
        var fields = await WireIo.ReadAsync(http, endpoint, password, ctx.Cipher, ctx.Settings.MaxBodyBytes);
        // A refusal by the service is also a reply document and takes this path, unlike the 401
        // and 404 answers above.
        return WireIo.Reply(handler(http.RequestServices, userId, fields), endpoint, password, ctx.Cipher);
    }
}
