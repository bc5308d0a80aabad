using System.Diagnostics;
using SkiaSharp;

namespace Kelvaro.Engine;

/// <summary>
/// Where to look for the text's fonts: folders holding the regular and bold files by name, then
/// fontconfig's families; a font is taken only when it covers <see cref="Coverage"/>.
/// <see cref="InstallHint"/> is the message when none is found.
/// </summary>
public sealed record FontSearch(
    IReadOnlyList<string> Folders, string RegularFile, string BoldFile, IReadOnlyList<string> Families, string InstallHint)
{
    /// <summary>Letters a font must have to be used: those of Persian that Arabic-only fonts may lack (peh, tcheh, jeh, gaf, farsi yeh).</summary>
    public string Coverage { get; init; } = "پچژگی";

    /// <summary>Fontconfig's own choice for Persian, when the app named nothing.</summary>
    public static FontSearch System { get; } = new([], "", "", [""], "No font with Persian coverage was found (fontconfig knows none).");
}

/// <summary>Finds the fonts a <see cref="FontSearch"/> describes.</summary>
public static class FontLocator
{
    public sealed record FontFiles(string Regular, string Bold, string Source);

    public static FontFiles? Find(FontSearch search)
    {
        foreach (var dir in search.Folders)
        {
            if (search.RegularFile.Length == 0) break;
            var regular = Path.Combine(dir, search.RegularFile);
            if (!File.Exists(regular)) continue;
            var bold = Path.Combine(dir, search.BoldFile);
            if (Covers(regular, search.Coverage)) return new FontFiles(regular, File.Exists(bold) ? bold : regular, dir);
        }
        foreach (var family in search.Families)
        {
            var regular = FcMatch($"{family}:lang=fa");
            if (regular == null || !Covers(regular, search.Coverage)) continue;
            var bold = FcMatch($"{family}:lang=fa:weight=bold") ?? regular;
            return new FontFiles(regular, Covers(bold, search.Coverage) ? bold : regular, "fontconfig " + (family.Length > 0 ? family : "default"));
        }
        return null;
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

    private static bool Covers(string file, string letters)
    {
        using var tf = SKTypeface.FromFile(file);
        if (tf == null) return false;
        using var font = new SKFont(tf);
        foreach (var ch in letters)
            if (font.GetGlyph(ch) == 0) return false;
        return true;
    }
}
