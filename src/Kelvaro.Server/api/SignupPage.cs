/*
 * Serves the browser pages on which a player signs up for a league. The two GET routes check the
 * token in the path, look up one league or the leagues of a group, and render a form; the two POST
 * routes share Submit, which checks the token again, reads the form and hands the entry to
 * LeagueService. Every answer, errors included, is built by Page and sent by HtmlResult. Nothing
 * is kept between requests, so each one must carry the token in its path.
 */
using System.Net;
using System.Text;
using Kelvaro.Server.Accounts;
using Kelvaro.Server.Social;
using Kelvaro.Wire.Sealing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kelvaro.Server.Api;

/// <summary>
/// The league sign-up web page the client opens in the browser: "/user/{token}/leagues/signup/{league}"
/// for one league and "/user/{token}/leagues/signup-group/{group}" for a group. A small form of name
/// and family name; the sign-up shows in the player's next login reply.
/// </summary>
public static class SignupPage
{
    /// <summary>
    /// Counts UTF-16 units. Clean enforces it after trimming, and the inputs' maxlength and the
    /// error text quote the same constant.
    /// </summary>
    public const int MaxName = 40;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/user/{token}/leagues/signup/{league}", (string token, string league, AccountService accounts, LeagueService leagues) =>
        {
            if (accounts.Authenticate(token) is null)
                return Page(StatusCodes.Status401Unauthorized, "نشست معتبر نیست", "<p>لطفا بازی را دوباره باز کنید و از همان‌جا وارد این صفحه شوید.</p>");
            var l = leagues.Find(league);
            if (l is null)
                return Page(StatusCodes.Status404NotFound, "مسابقه پیدا نشد", "<p>این مسابقه وجود ندارد یا به پایان رسیده است.</p>");
            // The league's name goes in raw because Page encodes the title; encoding it here would
            // show entities to the player.
            return Page(200, "ثبت نام در " + l.Name, Form([(l.Id, l.Name)]));
        });

        app.MapGet("/user/{token}/leagues/signup-group/{group}", (string token, string group, AccountService accounts, LeagueService leagues) =>
        {
            if (accounts.Authenticate(token) is null)
                return Page(StatusCodes.Status401Unauthorized, "نشست معتبر نیست", "<p>لطفا بازی را دوباره باز کنید و از همان‌جا وارد این صفحه شوید.</p>");
            var list = leagues.InGroup(group);
            if (list.Count == 0)
                return Page(StatusCodes.Status404NotFound, "مسابقه‌ای پیدا نشد", "<p>در این گروه مسابقه‌ای در جریان نیست.</p>");
            // The list is not empty here, so the first league can supply the title; without a
            // GroupName, the group from the path stands in.
            return Page(200, "ثبت نام در " + (list[0].GroupName ?? group), Form(list.Select(l => (l.Id, l.Name)).ToList()));
        });

        // Each POST route passes either a league or a group and null for the other, which is how
        // Submit tells them apart.
        app.MapPost("/user/{token}/leagues/signup/{league}", (HttpContext http, string token, string league, AccountService accounts, LeagueService leagues, ServerContext ctx)
            => Submit(http, token, league, null, accounts, leagues, ctx));
        app.MapPost("/user/{token}/leagues/signup-group/{group}", (HttpContext http, string token, string group, AccountService accounts, LeagueService leagues, ServerContext ctx)
            => Submit(http, token, null, group, accounts, leagues, ctx));
    }

    // A group's form names its league in the body; only a league of that group is accepted.
    private static async Task<IResult> Submit(HttpContext http, string token, string? league, string? group, AccountService accounts, LeagueService leagues, ServerContext ctx)
    {
        var userId = accounts.Authenticate(token);
        if (userId is null)
            return Page(StatusCodes.Status401Unauthorized, "نشست معتبر نیست", "<p>لطفا بازی را دوباره باز کنید.</p>");
        // Stays outside the try: an oversized or non-UTF-8 body raises BadRequestException, which
        // is not caught here, while the catch below covers only a malformed form.
        var body = await WireIo.ReadBodyAsync(http.Request, ctx.Settings.MaxBodyBytes, http.RequestAborted);
        RequestFields fields;
        try
        {
            // Grouping keeps the first value of a repeated field, since a JsonObject cannot hold a
            // key twice: "name=a&name=b" gives "a".
            fields = new RequestFields(new System.Text.Json.Nodes.JsonObject(FormEncoding.ParseBody(body)
                .GroupBy(f => f.Key).Select(g => new KeyValuePair<string, System.Text.Json.Nodes.JsonNode?>(g.Key, g.First().Value))));
        }
        catch (FormatException)
        {
            return Page(400, "فرم نادرست است", "<p>اطلاعات فرم خوانده نشد.</p>");
        }
        // The league in the path wins, so the hidden league_id a single-league form also posts is
        // ignored on that route.
        var leagueId = league ?? fields.String("league_id");
        var name = Clean(fields.String("name"));
        var family = Clean(fields.String("family"));
        if (name is null || family is null)
            return Page(400, "اطلاعات ناقص است", "<p>نام و نام خانوادگی را (حداکثر " + MaxName + " حرف) وارد کنید.</p>");
        if (string.IsNullOrEmpty(leagueId) || !leagues.SignUp(userId, leagueId, name, family, group))
            return Page(StatusCodes.Status404NotFound, "مسابقه پیدا نشد", "<p>این مسابقه وجود ندارد یا به پایان رسیده است.</p>");
        // The name is encoded here because Page inserts the body as it is. A league no longer
        // found compares as null, not false, and so gets the second message.
        return Page(200, "ثبت نام انجام شد", "<p>" + Html(name) + " عزیز، ثبت نام شما انجام شد. "
            + (leagues.Find(leagueId)?.SignupActive == false ? "ثبت نام شما پس از تایید فعال می‌شود." : "برای شروع مسابقه به بازی برگردید و دوباره وارد شوید.") + "</p>");
    }

    /// <summary>
    /// Drops control characters before trimming, so the length is that of the text kept: "\tAli \n"
    /// becomes "Ali". Blank text, or 41 characters, gives null; a long name is refused, not cut.
    /// </summary>
    private static string? Clean(string? text)
    {
        if (text is null)
            return null;
        var cleaned = new string(text.Where(c => !char.IsControl(c)).ToArray()).Trim();
        return cleaned.Length is >= 1 and <= MaxName ? cleaned : null;
    }

    /// <summary>
    /// Encodes double quotes too, so the result also fits the quoted attribute values in Form.
    /// </summary>
    private static string Html(string text) => WebUtility.HtmlEncode(text);

    private static string Form(IReadOnlyList<(string Id, string Name)> leagues)
    {
        // With no action attribute the browser posts to the page's own address, so each POST route
        // must keep the same pattern as its GET.
        var sb = new StringBuilder("<form method=\"post\">");
        if (leagues.Count > 1)
        {
            sb.Append("<fieldset><legend>مسابقه</legend>");
            // The first radio starts checked, so a group form submits a league even if the player
            // touches nothing.
            for (var i = 0; i < leagues.Count; i++)
                sb.Append("<label><input type=\"radio\" name=\"league_id\" value=\"").Append(Html(leagues[i].Id)).Append('"')
                  .Append(i == 0 ? " checked" : "").Append("> ").Append(Html(leagues[i].Name)).Append("</label><br>");
            sb.Append("</fieldset>");
        }
        else if (leagues.Count == 1)
            sb.Append("<input type=\"hidden\" name=\"league_id\" value=\"").Append(Html(leagues[0].Id)).Append("\">");
        sb.Append("<label>نام<br><input name=\"name\" maxlength=\"").Append(MaxName).Append("\" required></label><br>");
        sb.Append("<label>نام خانوادگی<br><input name=\"family\" maxlength=\"").Append(MaxName).Append("\" required></label><br>");
        sb.Append("<button type=\"submit\">ثبت نام</button></form>");
        return sb.ToString();
    }

    /// <summary>
    /// Encodes the title for both places it appears, but not bodyHtml: callers must encode any
    /// outside text they put there.
    /// </summary>
    private static IResult Page(int status, string title, string bodyHtml)
    {
        var html = "<!doctype html><html lang=\"fa\" dir=\"rtl\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">"
            + "<title>" + Html(title) + "</title><style>body{font-family:Vazirmatn,'Noto Sans Arabic',sans-serif;max-width:32em;margin:2em auto;padding:0 1em;background:#f4f1ff}"
            + "input{font:inherit;padding:.3em;width:100%}button{font:inherit;margin-top:1em;padding:.4em 2em}</style></head><body><h1>"
            + Html(title) + "</h1>" + bodyHtml + "</body></html>";
        return new HtmlResult(status, html);
    }

    private sealed class HtmlResult(int status, string html) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            // Status and headers must be set before the write, which starts the response and fixes
            // them.
            http.Response.StatusCode = status;
            http.Response.ContentType = "text/html; charset=utf-8";
            // The inline style block in Page needs 'unsafe-inline'. Posting is limited by
            // form-action, which does not fall back to default-src.
            http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'";
            http.Response.Headers.CacheControl = "no-store";
            // The page's address contains the session token, so the browser is told not to pass it
            // on as a referrer.
            http.Response.Headers["Referrer-Policy"] = "no-referrer";
            return http.Response.WriteAsync(html);
        }
    }
}
