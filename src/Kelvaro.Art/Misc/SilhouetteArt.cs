namespace Kelvaro.Art.Misc;

internal static class SilhouetteArt
{
    public static readonly string[] Names = { };

    public static byte[]? Png(string name) => null;
}
