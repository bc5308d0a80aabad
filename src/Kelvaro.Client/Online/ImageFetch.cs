using System.Collections;
using Kelvaro.Engine;

namespace Kelvaro.Client.Online;

/// <summary>
/// The one way a picture comes from the server: fetched, made a sprite, handed to whoever shows it,
/// and its bytes kept in the image cache (<see cref="ClientState.CatchImage"/>) for the next time.
/// A failed fetch or bytes that are not an image leave the picture as it was, with a log line.
/// </summary>
public static class ImageFetch
{
    /// <summary>
    /// A routine fetching <paramref name="url"/> into <paramref name="show"/> and then
    /// <paramref name="path"/> of the cache (none when null); <paramref name="what"/> names it in the log.
    /// </summary>
    public static IEnumerator Run(string url, string? path, Action<Sprite> show, string what = "image")
    {
        var fetch = ClientPlatform.Current.Http.GetAsync(url);
        yield return Wait.For(fetch);
        var result = fetch.IsCompletedSuccessfully ? fetch.Result : HttpResult.Failed(fetch.Exception?.GetBaseException().Message ?? "cancelled");
        if (!result.HasResponse || result.Status is < 200 or > 299)
        {
            Log.Warning(what + ": " + (result.Error ?? $"HTTP {result.Status}"));
            yield break;
        }
        Log.Debug(what + " download: done");
        var sprite = Decode(result.Body, out var error);
        if (sprite == null)
        {
            Log.Warning(what + ": " + (error ?? "not an image"));
            yield break;
        }
        show(sprite);
        ClientState.CatchImage(path, result.Body);
    }

    /// <summary>
    /// Puts a fetched picture into <paramref name="obj"/>'s image at the picture's own size, unless
    /// the image is stretched over its parent (a background) and <paramref name="always"/> is false.
    /// </summary>
    public static Action<Sprite> Into(GameObject? obj, bool always = false) => sprite =>
    {
        if (obj == null || obj.Destroyed || obj.GetComponent<Image>() is not { } image) return;
        image.Sprite = sprite;
        if (always || image.Transform.AnchorMin == image.Transform.AnchorMax) image.SetNativeSize();
    };

    /// <summary>A sprite from image bytes (cached files, downloads), or null when they are not an image.</summary>
    public static Sprite? Decode(byte[]? bytes, float pixelsPerUnit = 100)
    {
        var sprite = Decode(bytes, out var error, pixelsPerUnit);
        if (sprite == null && bytes is { Length: > 0 }) Log.Warning("image: " + error);
        return sprite;
    }

    private static Sprite? Decode(byte[]? bytes, out string? error, float pixelsPerUnit = 100)
    {
        error = "no bytes";
        if (bytes == null || bytes.Length == 0) return null;
        var t = Texture.Decode(EngineHost.Current, bytes, out error);
        return t == null ? null : new Sprite(t, pixelsPerUnit);
    }
}
