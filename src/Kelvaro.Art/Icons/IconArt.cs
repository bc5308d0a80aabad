namespace Kelvaro.Art.Icons;

internal static class IconArt
{
    public static readonly string[] Names = { };

    public static byte[]? Png(string name) => null;
}
