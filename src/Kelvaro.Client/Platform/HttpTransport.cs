using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Kelvaro.Client.Platform;

/// <summary>The end of one HTTP exchange: a status and body, or the transfer error when there was no response.</summary>
public sealed record HttpResult(int? Status, byte[] Body, string? Error)
{
    public bool HasResponse => Status != null;
    public static HttpResult Failed(string error) => new(null, [], error);
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>How the client reaches HTTP servers; scripted in tests.</summary>
public interface IHttpTransport
{
    /// <summary>POST a URL-encoded form (an empty body for no fields).</summary>
    Task<HttpResult> PostFormAsync(string url, string body);
    /// <summary>POST a JSON text with the media type application/json.</summary>
    Task<HttpResult> PostJsonAsync(string url, string json);
    Task<HttpResult> GetAsync(string url);
}

/// <summary>
/// Which addresses the client talks to: HTTPS anywhere (checked against the system trust store),
/// plain HTTP only on the loopback interface.
/// </summary>
public static class UrlPolicy
{
    public static bool IsAllowed(string url, out string reason)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            reason = "not an absolute address";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            reason = "";
            return true;
        }
        if (uri.Scheme == Uri.UriSchemeHttp)
        {
            if (uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip)))
            {
                reason = "";
                return true;
            }
            reason = "plain http is only used on the loopback interface";
            return false;
        }
        reason = $"the scheme \"{uri.Scheme}\" is not http(s)";
        return false;
    }

    /// <summary>
    /// The same rule for a socket address (ws:// and wss://, or the http(s):// form the socket client
    /// turns into them): secure anywhere, plain only on the loopback interface (the connection
    /// address carries the session token).
    /// </summary>
    public static bool IsAllowedSocket(string url, out string reason)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            reason = "not an absolute address";
            return false;
        }
        var asHttp = uri.Scheme switch
        {
            "wss" or "https" => Uri.UriSchemeHttps,
            "ws" or "http" => Uri.UriSchemeHttp,
            _ => null,
        };
        if (asHttp == null)
        {
            reason = $"the scheme \"{uri.Scheme}\" is not ws(s) or http(s)";
            return false;
        }
        var ok = IsAllowed(new UriBuilder(uri) { Scheme = asHttp, Port = uri.Port }.Uri.ToString(), out reason);
        if (!ok && asHttp == Uri.UriSchemeHttp) reason = "plain ws/http is only used on the loopback interface";
        return ok;
    }

    /// <summary>The address with its path, query and user part cut off, fit for a log line.</summary>
    public static string ForLog(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? $"{u.Scheme}://{u.Authority}/…" : "(not an address)";
}

/// <summary>The transport over <see cref="HttpClient"/>: no cookies, no headers of its own.</summary>
public sealed class HttpClientTransport : IHttpTransport
{
    private readonly HttpClient _client;

    public HttpClientTransport(HttpMessageHandler? handler = null)
    {
        _client = new HttpClient(handler ?? new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false });
    }

    public Task<HttpResult> PostFormAsync(string url, string body) =>
        Send(url, () => new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"),
        });

    public Task<HttpResult> PostJsonAsync(string url, string json) =>
        Send(url, () =>
        {
            var content = new StringContent(json, Encoding.UTF8);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            return new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        });

    public Task<HttpResult> GetAsync(string url) => Send(url, () => new HttpRequestMessage(HttpMethod.Get, url));

    private async Task<HttpResult> Send(string url, Func<HttpRequestMessage> make)
    {
        if (!UrlPolicy.IsAllowed(url, out var reason))
            return HttpResult.Failed($"refused {UrlPolicy.ForLog(url)}: {reason}");
        try
        {
            using var request = make();
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            return new HttpResult((int)response.StatusCode, body, null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            return HttpResult.Failed(e.Message);
        }
    }
}
