using System.Reflection;

namespace Kelvaro.Server.Content;

/// <summary>
/// Pictures drawn by the art library (Kelvaro.Art's <c>ArtCatalog.Png(name)</c>). The library is
/// bound when the server starts, so a build of the server without it still runs on the stand-in source.
/// </summary>
public sealed class ArtLibraryImageSource : IImageSource
{
    private readonly Func<string, byte[]?> _png;

    private ArtLibraryImageSource(Func<string, byte[]?> png) => _png = png;

    public byte[]? Png(string artName) => _png(artName);

    /// <summary>The art library's source, or null when this build does not carry the library.</summary>
    public static ArtLibraryImageSource? TryCreate()
    {
        var method = Type.GetType("Kelvaro.Art.ArtCatalog, Kelvaro.Art")?.GetMethod("Png", BindingFlags.Public | BindingFlags.Static, [typeof(string)]);
        if (method is null || method.ReturnType != typeof(byte[]))
            return null;
        return new ArtLibraryImageSource(method.CreateDelegate<Func<string, byte[]?>>());
    }

    /// <summary>The art library when present, else the stand-in.</summary>
    public static IImageSource Default() => (IImageSource?)TryCreate() ?? new PlaceholderImageSource();
}
