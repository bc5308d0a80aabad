namespace Kelvaro.Art.Stars;

internal static class StarArt
{
    public static readonly string[] Names = { };

    public static byte[]? Png(string name) => null;
}
