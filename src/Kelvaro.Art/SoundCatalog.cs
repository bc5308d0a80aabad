namespace Kelvaro.Art;

public static class SoundCatalog
{
    public static byte[]? Wav(string name) => null;
    public static IReadOnlyList<string> KnownNames { get; } = Array.Empty<string>();
}
