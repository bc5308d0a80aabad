using Kelvaro.Art;

namespace Kelvaro.Server.Content;

/// <summary>Pictures drawn by the art library, by art name, the latest used kept in memory up to a number of bytes.</summary>
public sealed class ArtLibraryImageSource : IImageSource
{
    private readonly PngCache _cache;

    public ArtLibraryImageSource(long cacheBytes) => _cache = new PngCache(cacheBytes);

    /// <summary>The bytes of the pictures held now.</summary>
    public long CachedBytes => _cache.Bytes;

    public byte[]? Png(string artName) => _cache.GetOrAdd(artName, ArtCatalog.Render);

    public static IImageSource Default(ServerSettings settings) => new ArtLibraryImageSource(settings.Guards.ImageCacheMb * 1024L * 1024);
}
