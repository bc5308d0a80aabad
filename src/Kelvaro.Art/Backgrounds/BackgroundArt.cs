namespace Kelvaro.Art.Backgrounds;

internal static class BackgroundArt
{
    public static readonly string[] Names = { };

    public static byte[]? Png(string name) => null;
}
