namespace Kelvaro.Client.Platform;

/// <summary>The application's version text (build 300079).</summary>
public static class AppInfo
{
    public const string Version = "3.0.79";
}
