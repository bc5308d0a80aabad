using System.Reflection;

namespace Kelvaro.Client.Platform;

/// <summary>The application's version text: the build's version (Directory.Build.props), e.g. "3.0.79".</summary>
public static class AppInfo
{
    public static readonly string Version =
        typeof(AppInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
}
