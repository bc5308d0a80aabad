using System.Diagnostics;
using SkiaSharp;

namespace Kelvaro.Engine;

/// <summary>
/// Finds a font with full Persian coverage: Vazirmatn from the project's node packages (or
/// KELVARO_FONT_DIR), then fontconfig's Vazirmatn or Noto Sans Arabic.
/// </summary>
public static class FontLocator
{
    public const string InstallHint =
        "No Persian font found. Run ./kelvaro setup (installs Vazirmatn from npm and Debian's fonts-noto-core), " +
        "or install a font with Persian coverage (apt-get install fonts-noto-core) or set KELVARO_FONT_DIR to a folder holding Vazirmatn-Regular.ttf.";

    public sealed record FontFiles(string Regular, string Bold, string Source);

    private static FontFiles? found;
    private static bool searched;
    private static readonly object Gate = new();

    public static FontFiles? Find()
    {
        lock (Gate)
        {
            if (!searched) { found = Search(); searched = true; }
            return found;
        }
    }

    private static FontFiles? Search()
    {
        foreach (var dir in CandidateDirs())
        {
            var regular = Path.Combine(dir, "Vazirmatn-Regular.ttf");
            if (!File.Exists(regular)) continue;
            var bold = Path.Combine(dir, "Vazirmatn-Bold.ttf");
            if (HasPersian(regular)) return new FontFiles(regular, File.Exists(bold) ? bold : regular, dir);
        }
        foreach (var family in new[] { "Vazirmatn", "Noto Sans Arabic", "Noto Naskh Arabic" })
        {
            var regular = FcMatch($"{family}:lang=fa");
            if (regular == null || !HasPersian(regular)) continue;
            var bold = FcMatch($"{family}:lang=fa:weight=bold") ?? regular;
            return new FontFiles(regular, HasPersian(bold) ? bold : regular, "fontconfig " + family);
        }
        return null;
    }

    private static IEnumerable<string> CandidateDirs()
    {
        if (Environment.GetEnvironmentVariable("KELVARO_FONT_DIR") is { Length: > 0 } env) yield return env;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            yield return Path.Combine(dir.FullName, "tools", "node_modules", "vazirmatn", "fonts", "ttf");
            yield return Path.Combine(dir.FullName, "fonts");
        }
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            return File.Exists(file) ? file : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static bool HasPersian(string file)
    {
        using var tf = SKTypeface.FromFile(file);
        if (tf == null) return false;
        using var font = new SKFont(tf);
        // Persian letters that Arabic-only fonts may lack: peh, tcheh, jeh, gaf, farsi yeh.
        foreach (var ch in "پچژگی")
            if (font.GetGlyph(ch) == 0) return false;
        return true;
    }
}
