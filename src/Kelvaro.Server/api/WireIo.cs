using System.Text;
using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;
using Microsoft.AspNetCore.Http;
using Endpoint = Kelvaro.Wire.Sealing.Endpoint;

namespace Kelvaro.Server.Api;

/// <summary>A request that cannot be read: answered with a status and a plain refusal document.</summary>
public sealed class BadRequestException(int status, string reason) : Exception(reason)
{
    public int Status { get; } = status;
}

/// <summary>Reads request bodies (forms, JSON, sealed envelopes) and writes reply documents, sealed or plain.</summary>
public static class WireIo
{
    public const string JsonMediaType = "application/json; charset=utf-8";

    /// <summary>Reads the body as UTF-8 text within a size limit.</summary>
    public static async Task<string> ReadBodyAsync(HttpRequest request, int maxBytes, CancellationToken ct)
    {
        if (request.ContentLength > maxBytes)
            throw new BadRequestException(StatusCodes.Status413PayloadTooLarge, "body too large");
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, ct)) > 0)
        {
            if (buffer.Length + read > maxBytes)
                throw new BadRequestException(StatusCodes.Status413PayloadTooLarge, "body too large");
            buffer.Write(chunk, 0, read);
        }
        try
        {
            return new UTF8Encoding(false, true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (DecoderFallbackException)
        {
            throw new BadRequestException(StatusCodes.Status400BadRequest, "body is not UTF-8");
        }
    }

    /// <summary>The fields of a body: a JSON object when sent as JSON (or when it plainly is one), else a URL-encoded form.</summary>
    public static RequestFields ParseFields(string body, string? contentType)
    {
        var trimmed = body.TrimStart();
        var isJson = contentType?.Contains("json", StringComparison.OrdinalIgnoreCase) == true || trimmed.StartsWith('{');
        if (isJson && trimmed.Length > 0)
        {
            if (!WireJson.TryParse(body, out var node) || node is not JsonObject obj)
                throw new BadRequestException(StatusCodes.Status400BadRequest, "body is not a JSON object");
            return new RequestFields(Checked(obj));
        }
        try
        {
            var form = RequestFields.FromForm(FormEncoding.ParseBody(body));
            Checked(form.AsObject());
            return form;
        }
        catch (FormatException)
        {
            throw new BadRequestException(StatusCodes.Status400BadRequest, "malformed form");
        }
    }

    /// <summary>Opens the single "code" field of a sealed request into its fields.</summary>
    public static RequestFields OpenSealed(RequestFields envelope, Cipher cipher, string password)
    {
        // Base64 has no spaces: a "+" sent without percent-encoding arrives as one.
        var code = envelope.String("code")?.Replace(' ', '+');
        if (string.IsNullOrEmpty(code) || !cipher.TryOpen(code, password, out var doc) || doc is not JsonObject obj)
            throw new BadRequestException(StatusCodes.Status400BadRequest, "the seal does not open");
        return new RequestFields(Checked(obj));
    }

    private static JsonObject Checked(JsonObject fields)
        => TextCheck.HasBrokenText(fields) ? throw new BadRequestException(StatusCodes.Status400BadRequest, "a field holds broken text") : fields;

    public static async Task<RequestFields> ReadAsync(HttpContext http, Endpoint endpoint, string password, Cipher cipher, int maxBytes)
    {
        var body = await ReadBodyAsync(http.Request, maxBytes, http.RequestAborted);
        var fields = ParseFields(body, http.Request.ContentType);
        return endpoint.Sealed ? OpenSealed(fields, cipher, password) : fields;
    }

    public static IResult Reply(ReplyDocument reply, Endpoint endpoint, string password, Cipher cipher, int status = StatusCodes.Status200OK)
    {
        JsonNode doc = reply.ToJson();
        if (endpoint.Sealed)
            doc = cipher.Seal(doc, password);
        return Results.Text(WireJson.Print(doc), JsonMediaType, Encoding.UTF8, status);
    }

    /// <summary>A request path fit for the log: the session token of "/api/…" and "/user/…" paths left out.</summary>
    public static string PathWithoutToken(PathString path)
    {
        var segments = (path.Value ?? "").Split('/');
        if (segments.Length > 2 && segments[1] is "api" or "user")
            segments[2] = "…";
        var text = string.Join('/', segments);
        return text.Length <= 200 ? text : text[..200] + "…";
    }

    /// <summary>A plain refusal document for a request that could not be read or was not allowed.</summary>
    public static IResult Refusal(int status, string message, JsonObject? data = null)
        => Results.Text(WireJson.Print(ReplyDocument.Fail(status, message, data).ToJson()), JsonMediaType, Encoding.UTF8, status);
}
