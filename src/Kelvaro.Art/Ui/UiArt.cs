namespace Kelvaro.Art.Ui;

internal static class UiArt
{
    public static readonly string[] Names = { };

    public static byte[]? Png(string name) => null;
}
