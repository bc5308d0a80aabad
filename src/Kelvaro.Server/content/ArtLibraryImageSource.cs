using Kelvaro.Art;

namespace Kelvaro.Server.Content;

/// <summary>Pictures drawn by the art library, by art name, the latest used kept in memory up to a number of bytes.</summary>
public sealed class ArtLibraryImageSource : IImageSource
{
    private readonly PngCache _cache;

    public ArtLibraryImageSource(long cacheBytes) => _cache = new PngCache(cacheBytes);

    /// <summary>The bytes of the pictures held now.</summary>
    public long CachedBytes => _cache.Bytes;

    // Inside the app, whose art library keeps its drawings on disk, the disk serves (the names
    // reaching here are the catalogue's, so it holds a known few); otherwise the memory cache does.
    public byte[]? Png(string artName) => ArtDiskCache.Folder != null ? ArtCatalog.Png(artName) : _cache.GetOrAdd(artName, ArtCatalog.Render);

    public static IImageSource Default(ServerSettings settings) => new ArtLibraryImageSource(settings.Guards.ImageCacheMb * 1024L * 1024);
}
