/*
 * Answers GET requests for PNG pictures by trying each art name the path yields, in order, and
 * sending the first that is both allowed and has bytes, with an ETag taken from those bytes so a
 * repeat request can end in a 304.
 */
using System.Security.Cryptography;
using Kelvaro.Server.Content;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kelvaro.Server.Api;

/// <summary>Serves the pictures of characters, items, powers and notices under "/server/…", cacheable by the client; names outside the catalogue are 404.</summary>
public static class ImageEndpoints
{
    /// <summary>
    /// A changed picture can stay unseen for a day (86400 seconds), as a client need not ask again
    /// before then.
    /// </summary>
    public const string CacheControl = "public, max-age=86400";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/server/{**path}", (HttpContext http, string path, ServerContext ctx) =>
        {
            if (!path.EndsWith(".png", StringComparison.Ordinal))
                return Results.NotFound();
            byte[]? png = null;
            foreach (var name in ImageRoutes.ArtNames(path[..^4]))
            {
                // A refused name only moves on to the next candidate; the 404 comes once none is
                // left.
                if (!PictureNames.IsServed(name, p => ctx.Db.Read(s => Store.NoticeStore.PictureInUse(s, p))))
                    continue;
                png = ctx.Images.Png(name);
                if (png is not null)
                    break;
            }
            if (png is null)
                return Results.NotFound();
            // 32 hex digits are the hash's first 16 bytes; the quotes belong to the tag, so the
            // comparison below needs them.
            var etag = "\"" + Convert.ToHexStringLower(SHA256.HashData(png))[..32] + "\"";
            http.Response.Headers.CacheControl = CacheControl;
            http.Response.Headers.ETag = etag;
            if (http.Request.Headers.IfNoneMatch.Contains(etag))
                return Results.StatusCode(StatusCodes.Status304NotModified);
            return Results.Bytes(png, "image/png");
        });
    }
}
