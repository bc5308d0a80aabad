using Kelvaro.Art;

namespace Kelvaro.Server.Content;

/// <summary>Pictures drawn by the art library, by art name.</summary>
public sealed class ArtLibraryImageSource : IImageSource
{
    public byte[]? Png(string artName) => ArtCatalog.Png(artName);

    public static IImageSource Default() => new ArtLibraryImageSource();
}
