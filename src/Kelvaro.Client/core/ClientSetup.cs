using Kelvaro.Client.Platform;
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>Puts the client's files and settings in place before the first scene loads.</summary>
public static class ClientSetup
{
    /// <summary>
    /// Uses <paramref name="paths"/> for every file of the client, opens the stored settings, and
    /// takes the build settings from the shipped file, the user's settings file and the
    /// command-line overrides ("Name=value"), in that order; "embedded" addresses become
    /// <paramref name="embeddedServerUrl"/> when the app runs the reference server in-process.
    /// </summary>
    public static BuildSettings Configure(AppPaths paths, IEnumerable<string>? settingOverrides = null, string? embeddedServerUrl = null)
    {
        paths.Create();
        AppPaths.Current = paths;
        StoredSettings.Open(paths.Data);
        var settings = BuildSettings.Load(BuildSettings.LocateShippedFile(), BuildSettings.UserFile(paths), settingOverrides);
        if (embeddedServerUrl != null) settings = settings.WithEmbeddedServer(embeddedServerUrl);
        scripts_main.ApplySettings(settings);
        I18n.Reset();
        Log.Info("client settings: " + settings);
        return settings;
    }
}
