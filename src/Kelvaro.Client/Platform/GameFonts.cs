using Kelvaro.Engine;

namespace Kelvaro.Client.Platform;

/// <summary>
/// The game's fonts: Vazirmatn from KELVARO_FONT_DIR or from the node packages the setup installs
/// (tools/node_modules beside the program or above it in a source tree), then fontconfig's
/// Vazirmatn or Noto Sans/Naskh Arabic.
/// </summary>
public static class GameFonts
{
    public const string InstallHint =
        "No Persian font found. Run ./kelvaro setup (installs Vazirmatn from npm and Debian's fonts-noto-core), " +
        "or install a font with Persian coverage (apt-get install fonts-noto-core) or set KELVARO_FONT_DIR to a folder holding Vazirmatn-Regular.ttf.";

    /// <summary>The search the app hands the text engine before the first text is drawn.</summary>
    public static FontSearch Search() =>
        new([.. Folders()], "Vazirmatn-Regular.ttf", "Vazirmatn-Bold.ttf", ["Vazirmatn", "Noto Sans Arabic", "Noto Naskh Arabic"], InstallHint);

    private static IEnumerable<string> Folders()
    {
        if (Environment.GetEnvironmentVariable("KELVARO_FONT_DIR") is { Length: > 0 } env) yield return env;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            yield return Path.Combine(dir.FullName, "tools", "node_modules", "vazirmatn", "fonts", "ttf");
            yield return Path.Combine(dir.FullName, "fonts");
        }
    }
}
