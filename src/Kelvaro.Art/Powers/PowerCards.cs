namespace Kelvaro.Art.Powers;

internal static class PowerCards
{
    public static readonly string[] Names = { };

    public static byte[]? Png(string name) => null;
}
