using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Localization;

namespace Kelvaro.Server.Content;

/// <summary>The languages the server's own texts come in: Persian, the default, and English.</summary>
public enum ContentLanguage
{
    Persian,
    English,
}

/// <summary>
/// Which language a reply's texts are in. The client names the language it shows in the
/// request's Accept-Language header; the request localisation reads it into the request's UI
/// culture (Persian when it names neither language). A text without an English version is sent in
/// Persian.
/// </summary>
public static class ContentLanguages
{
    /// <summary>The language of the request being answered (Persian outside a request's localisation).</summary>
    public static ContentLanguage Current => Of(CultureInfo.CurrentUICulture.Name);

    /// <summary>English for a language tag of English ("en", "en-GB"), Persian for any other.</summary>
    public static ContentLanguage Of(string? tag) =>
        tag is { } t && (t.Equals("en", StringComparison.OrdinalIgnoreCase) || t.StartsWith("en-", StringComparison.OrdinalIgnoreCase))
            ? ContentLanguage.English : ContentLanguage.Persian;

    /// <summary>The text for <paramref name="language"/>: the English one when asked for and present, else the Persian.</summary>
    public static string Pick(this ContentLanguage language, string persian, string? english) =>
        language == ContentLanguage.English && !string.IsNullOrWhiteSpace(english) ? english : persian;

    /// <summary>
    /// Reads each request's Accept-Language into its UI culture (fa or en; fa by default). Numbers
    /// and dates are formatted with the invariant culture whatever the request says.
    /// </summary>
    public static void UseContentLanguage(this IApplicationBuilder app)
    {
        var options = new RequestLocalizationOptions
        {
            DefaultRequestCulture = new RequestCulture(CultureInfo.InvariantCulture, new CultureInfo("fa")),
            SupportedCultures = [CultureInfo.InvariantCulture],
            SupportedUICultures = [new CultureInfo("fa"), new CultureInfo("en")],
            FallBackToParentUICultures = true,
        };
        options.RequestCultureProviders = [new AcceptLanguageHeaderRequestCultureProvider()];
        app.UseRequestLocalization(options);
    }
}
