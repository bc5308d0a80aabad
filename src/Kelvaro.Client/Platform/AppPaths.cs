namespace Kelvaro.Client.Platform;

/// <summary>
/// Where the app keeps its files: settings under the XDG config folder, data (stored settings,
/// image cache, logs) under the XDG data folder, or everything under one folder when given.
/// </summary>
public sealed class AppPaths
{
    public AppPaths(string? dataDir)
    {
        if (!string.IsNullOrEmpty(dataDir))
        {
            var root = Path.GetFullPath(dataDir);
            Config = Path.Combine(root, "config");
            Data = Path.Combine(root, "data");
        }
        else
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Config = Path.Combine(Xdg("XDG_CONFIG_HOME", Path.Combine(home, ".config")), "kelvaro");
            Data = Path.Combine(Xdg("XDG_DATA_HOME", Path.Combine(home, ".local", "share")), "kelvaro");
        }
        Logs = Path.Combine(Data, "logs");
    }

    /// <summary>The user's settings file and other configuration.</summary>
    public string Config { get; }
    /// <summary>The persistent data folder.</summary>
    public string Data { get; }
    public string Logs { get; }

    public void Create()
    {
        Directory.CreateDirectory(Config);
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Logs);
    }

    private static string Xdg(string variable, string fallback) =>
        Environment.GetEnvironmentVariable(variable) is { Length: > 0 } v && Path.IsPathRooted(v) ? v : fallback;
}
