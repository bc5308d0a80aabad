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
    private static readonly Dictionary<string, Handler> Handlers = new()
    {
        [Endpoints.PowersBuy.Path] = (sp, u, f) => sp.GetRequiredService<EconomyService>().BuyPower(u, PowersBuyRequest.Read(f)),
        [Endpoints.PowersPosition.Path] = (sp, u, f) => sp.GetRequiredService<EconomyService>().MovePower(u, PowersPositionRequest.Read(f)),
        [Endpoints.CharactersBuyUpdate.Path] = (sp, u, f) => sp.GetRequiredService<EconomyService>().BuyOrUpgradeCharacter(u, CharacterRequest.Read(f)),
        [Endpoints.CharactersMain.Path] = (sp, u, f) => sp.GetRequiredService<EconomyService>().SelectMainCharacter(u, CharacterRequest.Read(f)),
        [Endpoints.ItemsBuySelect.Path] = (sp, u, f) => sp.GetRequiredService<EconomyService>().BuyOrSelectItem(u, ItemRequest.Read(f)),
        [Endpoints.ItemsDelete.Path] = (sp, u, f) => sp.GetRequiredService<EconomyService>().TakeOffItem(u, ItemRequest.Read(f)),
        [Endpoints.UsersUserChange.Path] = (sp, u, f) => sp.GetRequiredService<AccountService>().ChangeUsername(u, UsernameChangeRequest.Read(f)),
        [Endpoints.FriendsSearch.Path] = (sp, u, f) => sp.GetRequiredService<FriendsService>().Search(u, FriendsSearchRequest.Read(f)),
        [Endpoints.FriendsList.Path] = (sp, u, _) => sp.GetRequiredService<FriendsService>().List(u),
        [Endpoints.FriendsRequestList.Path] = (sp, u, f) => sp.GetRequiredService<FriendsService>().RequestList(u, FriendsRequestListRequest.Read(f)),
        [Endpoints.FriendsRequestSend.Path] = (sp, u, f) => sp.GetRequiredService<FriendsService>().Send(u, FriendsRequestSendRequest.Read(f)),
        [Endpoints.FriendsRequestManagement.Path] = (sp, u, f) => sp.GetRequiredService<FriendsService>().Manage(u, FriendsManagement.Read(f)),
        [Endpoints.UsersProfile.Path] = (sp, u, f) => sp.GetRequiredService<ProfileService>().Profile(u, ProfileRequest.Read(f)),
        [Endpoints.Ranking.Path] = (sp, u, _) => sp.GetRequiredService<RankingService>().Ranking(u),
        [Endpoints.RankingLeagues.Path] = (sp, u, _) => sp.GetRequiredService<RankingService>().Leagues(u),
        [Endpoints.DailyGiftDaily.Path] = (sp, u, f) => sp.GetRequiredService<DailyWheelService>().Spin(u, DailyGiftRequest.Read(f)),
        [Endpoints.UsersMobile.Path] = (sp, u, f) => sp.GetRequiredService<MobileService>().Handle(u, MobileRequest.Read(f)),
        [Endpoints.Ads2x.Path] = (sp, u, f) => sp.GetRequiredService<EconomyService>().DoubleReward(u, Ads2xRequest.Read(f)),
        [Endpoints.AdsBoxes.Path] = (sp, u, f) => sp.GetRequiredService<AdsBoxesService>().Handle(u, AdsBoxesRequest.Read(f)),
        [Endpoints.AdsVideoStart.Path] = (sp, u, f) => sp.GetRequiredService<RewardTokens>().Start(u, VideoStartRequest.Read(f)),
        [Endpoints.AdsVideoEnd.Path] = (sp, u, f) => sp.GetRequiredService<RewardTokens>().End(u, VideoEndRequest.Read(f)),
        [Endpoints.UsersComment.Path] = (sp, u, f) => sp.GetRequiredService<CommentService>().Add(u, CommentRequest.Read(f)),
    };

    private const string NoSession = "نشست معتبر نیست؛ دوباره وارد شوید";

    private delegate ReplyDocument Handler(IServiceProvider services, string userId, RequestFields fields);

    static ApiRoutes()
    {
        var missing = Endpoints.Session.Select(e => e.Path).Except(Handlers.Keys).ToList();
        if (missing.Count > 0)
            throw new InvalidOperationException("session calls without a handler: " + string.Join(", ", missing));
    }

    public static void Map(IEndpointRouteBuilder app, Func<HttpContext, string> baseUrl)
    {
        app.MapPost(Endpoints.UsersCreate.Path, async (HttpContext http, ServerContext ctx, AccountService accounts) =>
        {
            var fields = await WireIo.ReadAsync(http, Endpoints.UsersCreate, "", ctx.Cipher, ctx.Settings.MaxBodyBytes);
            var address = RateLimits.AddressKey(http.Connection.RemoteIpAddress);
            return WireIo.Reply(accounts.Create(CreateRequest.Read(fields), address), Endpoints.UsersCreate, "", ctx.Cipher);
        }).RequireRateLimiting(RateLimits.Create);

        app.MapPost(Endpoints.UsersLogin.Path, async (HttpContext http, ServerContext ctx, AccountService accounts, LoginReply login) =>
        {
            var fields = await WireIo.ReadAsync(http, Endpoints.UsersLogin, "", ctx.Cipher, ctx.Settings.MaxBodyBytes);
            var (refusal, user, token) = accounts.Login(LoginRequest.Read(fields), RateLimits.AddressKey(http.Connection.RemoteIpAddress));
            if (refusal?.Code == RateLimits.RefusalCode)
                return RateLimits.Refusal(TimeSpan.FromSeconds(WireMessage.Read<RetryAfter>(refusal.Data).Seconds ?? 60));
            var reply = refusal ?? login.Build(user!, token!, baseUrl(http));
            return WireIo.Reply(reply, Endpoints.UsersLogin, "", ctx.Cipher);
        }).RequireRateLimiting(RateLimits.Login);

        // "/api//…" (no token at all) is refused like an unknown one.
        app.MapPost("/api/{**rest}", () => WireIo.Refusal(StatusCodes.Status401Unauthorized, NoSession));

        app.MapPost("/api/{token}/{**path}", (HttpContext http, string token, string path) => SessionCall(http, token, "/" + path));
        // A limited call has a route of its own, so that the limiter knows its policy before the body is read.
        foreach (var (path, policy) in RateLimits.SessionPaths)
            app.MapPost("/api/{token}" + path, (HttpContext http, string token) => SessionCall(http, token, path)).RequireRateLimiting(policy);
    }

    private static async Task<IResult> SessionCall(HttpContext http, string token, string path)
    {
        var ctx = http.RequestServices.GetRequiredService<ServerContext>();
        var accounts = http.RequestServices.GetRequiredService<AccountService>();
        var userId = accounts.Authenticate(token);
        if (userId is null)
        {
            if (accounts.EndedReason(token) is { } reason)
                return WireIo.Refusal(StatusCodes.Status401Unauthorized, AccountService.EndedByRestoreMessage, new SessionEnded(reason).ToObject());
            return WireIo.Refusal(StatusCodes.Status401Unauthorized, NoSession);
        }
        var endpoint = Endpoints.FindSession(path);
        if (endpoint is null || !Handlers.TryGetValue(endpoint.Path, out var handler))
            return WireIo.Refusal(StatusCodes.Status404NotFound, "not found");
        var password = endpoint.Password(token);
        var fields = await WireIo.ReadAsync(http, endpoint, password, ctx.Cipher, ctx.Settings.MaxBodyBytes);
        return WireIo.Reply(handler(http.RequestServices, userId, fields), endpoint, password, ctx.Cipher);
    }
}
