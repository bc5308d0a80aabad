using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kelvaro.Server.Api;

/// <summary>
/// The small web site the shipped build points at when it plays on the embedded server: the home
/// page ("/site"), the support page ("/site/support") and the game's page on each market
/// ("/site/market/myket", "/site/market/bazaar"), so that the links of invitations, the about
/// panel and the review prompt lead somewhere on one machine.
/// </summary>
public static class SitePages
{
    /// <summary>The markets with a page, and the name each page shows.</summary>
    public static readonly IReadOnlyDictionary<string, string> Markets = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["myket"] = "مایکت",
        ["bazaar"] = "کافه بازار",
    };

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/site", () => Page(200, "کلوارو",
            "<p>کلوارو یک مسابقهٔ دونفرهٔ ریاضی است: هر دو بازیکن یک سؤال را می‌بینند و هر که زودتر به کارت درست برسد امتیاز می‌گیرد.</p>"
            + "<p><a href=\"/site/market/myket\">دانلود از مایکت</a> · <a href=\"/site/market/bazaar\">دانلود از کافه بازار</a> · <a href=\"/site/support\">پشتیبانی</a></p>"));
        app.MapGet("/site/support", () => Page(200, "پشتیبانی کلوارو",
            "<p>برای پشتیبانی از داخل بازی، در بخش «درباره ما» دکمهٔ پشتیبانی را بزنید تا نامه‌ای با شناسهٔ شما آماده شود.</p>"
            + "<p><a href=\"/site\">بازگشت</a></p>"));
        app.MapGet("/site/market/{market}", (string market) => Markets.TryGetValue(market, out var name)
            ? Page(200, "کلوارو در " + name,
                "<p>صفحهٔ بازی کلوارو در " + WebUtility.HtmlEncode(name) + ". برای نصب، برنامهٔ بازی را از همین صفحه دریافت کنید.</p>"
                + "<p><a href=\"/site\">دربارهٔ بازی</a></p>")
            : Page(404, "پیدا نشد", "<p>این فروشگاه شناخته نیست.</p><p><a href=\"/site\">بازگشت</a></p>"));
    }

    private static IResult Page(int status, string title, string bodyHtml)
    {
        var html = "<!doctype html><html lang=\"fa\" dir=\"rtl\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">"
            + "<title>" + WebUtility.HtmlEncode(title) + "</title><style>body{font-family:Vazirmatn,'Noto Sans Arabic',sans-serif;max-width:32em;margin:2em auto;padding:0 1em;background:#f4f1ff}</style></head><body><h1>"
            + WebUtility.HtmlEncode(title) + "</h1>" + bodyHtml + "</body></html>";
        return new HtmlResult(status, html);
    }

    private sealed class HtmlResult(int status, string html) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            http.Response.StatusCode = status;
            http.Response.ContentType = "text/html; charset=utf-8";
            http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
            http.Response.Headers["Referrer-Policy"] = "no-referrer";
            return http.Response.WriteAsync(html);
        }
    }
}
