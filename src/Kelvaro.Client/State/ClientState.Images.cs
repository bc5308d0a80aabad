using Kelvaro.Engine;

namespace Kelvaro.Client.State;

/// <summary>
/// The image cache: files under "MyBundels" in the persistent data folder ("Charecters/&lt;name&gt;/…",
/// "Items/&lt;item&gt;.png", "Powers/&lt;power&gt;.png") holding the bytes exactly as downloaded.
/// Names that come from the server never leave the cache folder: a name with "..", a path
/// separator, or an absolute path is refused with a log line.
/// </summary>
public sealed partial class ClientState
{
    /// <summary>The cache's folder of special characters' part images (the name on disk since the first release).</summary>
    public const string CharactersFolder = "Charecters";

    public static string CacheRoot => Path.Combine(PersistentDataPath, "MyBundels");

    /// <summary>
    /// A path in the cache from its parts (a subfolder such as "Items", then server-given names);
    /// null, with a log line, when a part could lead out of the cache folder.
    /// </summary>
    public static string? CachePath(params string[] parts)
    {
        foreach (var part in parts)
        {
            if (!IsSafeName(part))
            {
                Log.Warning($"image cache: the name \"{part}\" is refused (it could lead out of the cache folder)");
                return null;
            }
        }
        return Path.Combine([CacheRoot, .. parts]);
    }

    private static bool IsSafeName(string part) =>
        part.Length > 0 && part != "." && part != ".." && !part.Contains("..") && !Path.IsPathRooted(part)
        && part.IndexOfAny(['/', '\\', '\0']) < 0 && part.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>Whether a path lies inside the cache folder; logs a refusal when not.</summary>
    private static bool InCache(string path)
    {
        var root = Path.GetFullPath(CacheRoot) + Path.DirectorySeparatorChar;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { full = ""; }
        if (full.StartsWith(root, StringComparison.Ordinal)) return true;
        Log.Warning($"image cache: the path \"{path}\" is refused (outside the cache folder)");
        return false;
    }

    /// <summary>The cached image at <paramref name="path"/> put into <paramref name="obj"/>'s image; its bytes, or null on a miss.</summary>
    public static byte[]? LoadImage(string? path, GameObject? obj)
    {
        if (path == null || !InCache(path)) return null;
        var folder = Path.GetDirectoryName(path);
        if (folder == null || !ClientPlatform.Current.Files.DirectoryExists(folder))
        {
            Log.Debug("Directory does not exist");
            return null;
        }
        if (!ClientPlatform.Current.Files.Exists(path))
        {
            Log.Debug("File does not exist");
            return null;
        }
        try
        {
            var bytes = ClientPlatform.Current.Files.ReadAllBytes(path);
            Log.Debug("image cache: read " + path);
            var sprite = SpriteCache.File(path, bytes, out var error) ?? throw new InvalidDataException(error ?? "not an image");
            if (obj?.GetComponent<Image>() is { } image) image.Sprite = sprite;
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning("image cache: could not read " + path);
            Log.Warning("Error: " + e.Message);
            return null;
        }
    }

    /// <summary>Stores image bytes at a cache path (a file standing where the folder should be is removed).</summary>
    public static void CatchImage(string? path, byte[] imageBytes)
    {
        if (path == null || !InCache(path)) return;
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            var files = ClientPlatform.Current.Files;
            if (files.Exists(folder)) files.Delete(folder);
            files.CreateDirectory(folder);
            files.WriteAllBytes(path, imageBytes);
            Log.Debug("image cache: saved " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("image cache: could not save " + path);
            Log.Warning("Error: " + e.Message);
        }
    }

    /// <summary>
    /// The address of a picture the server names: an absolute address as it stands, a path ("/server/…")
    /// on the game server's base address <see cref="PerGame.ServerUrl"/>. Which hosts may be reached over
    /// plain http is the transport's rule, the same for both.
    /// </summary>
    public static string ResolveAddress(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var absolute) && absolute.Scheme is "http" or "https") return address;
        if (address.StartsWith("//", StringComparison.Ordinal)) return address; // a host of its own: left to the transport to refuse
        if (!Uri.TryCreate(State.ServerUrl, UriKind.Absolute, out var root)) return address;
        var basePath = root.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/";
        var relative = address.StartsWith('/') ? new Uri(root.GetLeftPart(UriPartial.Authority) + "/") : new Uri(basePath);
        return Uri.TryCreate(relative, address, out var resolved) ? resolved.ToString() : address;
    }

    /// <summary>
    /// Fetches an image into <paramref name="obj"/> and the cache, on a routine of this object; the
    /// image takes the picture's own size unless it is stretched over its parent (a background).
    /// </summary>
    public Routine? DownloadBundle(string url, string? path, GameObject? obj)
    {
        var address = ResolveAddress(url);
        Log.Debug("image download: " + UrlPolicy.ForLog(address));
        return StartRoutine(ImageFetch.Run(address, path, ImageFetch.Into(obj)));
    }

    /// <summary>The cached picture of a power ("Powers/" + name + ".png") into <paramref name="obj"/>; no download.</summary>
    public static byte[]? GetPowerImage(string name, GameObject? obj) =>
        CachePath("Powers", name + ".png") is { } path ? LoadImage(path, obj) : null;
}
