using System.Reflection;

namespace Kelvaro.Client.Platform;

/// <summary>The application's version: the build's (Directory.Build.props), e.g. "3.0.79", build 300079.</summary>
public static class AppInfo
{
    public static readonly string Version =
        typeof(AppInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The build number the login reports: major × 100000 + minor × 1000 + patch (3.0.79 is 300079).</summary>
    public static readonly int Code = CodeOf(Version);

    public static int CodeOf(string version)
    {
        var parts = version.Split('.');
        int Part(int i) => i < parts.Length && int.TryParse(parts[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
        return Part(0) * 100000 + Part(1) * 1000 + Part(2);
    }
}
