/*
 * Describes each release file and judges an opened archive against its description. Release.All
 * holds the descriptions; Problems takes the entries read from one archive and returns a message
 * for each rule broken, leaning on BinaryKind to tell which platform a file's first bytes are for.
 * Dist and PathOf locate the files on disk, and the two attributes use ReleaseFiles to skip tests
 * when files are missing outside CI. To add a release, add it to All: the content tests and the
 * skip check both go through that list.
 */
using System.Reflection;

namespace Kelvaro.Packaging.Tests;

/// <summary>
/// What one release file must hold: the folder its program lives in, the program, the native
/// libraries of its platform (each must be code for that platform), the font, and what must not be
/// there. Every file of code in it must run on its platform.
/// </summary>
public sealed record Release(
    string Name, Platform Platform, string Architecture, string ProgramFolder, string Program,
    string[] NativeLibraries, bool CarriesFont, string[] Forbidden, string[] Required, string ReadyToRunAssembly)
{
    public override string ToString() => Name;

    /// <summary>Everything wrong with <paramref name="entries"/> as this release; empty when it is right.</summary>
    public IReadOnlyList<string> Problems(IReadOnlyList<ArchiveEntry> entries)
    {
        var problems = new List<string>();
        // A path that occurs twice would make a plain ToDictionary throw; the last one counts, as
        // when unpacking over an earlier file. The loop at the end goes through the entries
        // themselves and so still examines both.
        var byPath = entries.GroupBy(e => e.Path).ToDictionary(g => g.Key, g => g.Last());
        var folder = ProgramFolder.Length == 0 ? "" : ProgramFolder + "/";

        if (!byPath.TryGetValue(folder + Program, out var program))
            problems.Add($"no program {folder + Program}");
        else
        {
            // Windows has no execute bit, so the mode is not judged there. It is reported in
            // octal, as in 644.
            if (!program.IsExecutable && Platform != Platform.Windows) problems.Add($"{program.Path} is not executable (mode {Convert.ToString(program.Mode, 8)})");
            // Code for any platform is refused here: an IL assembly needs a host to start it and
            // cannot be the program itself.
            if (BinaryKind.Of(program.Head) is not { } kind || !kind.Runs(Platform, Architecture) || kind.Platform == Platform.Any)
                problems.Add($"{program.Path} is not a program for {Platform} {Architecture} ({BinaryKind.Of(program.Head)?.ToString() ?? "not code"})");
            if (Platform == Platform.MacOS && Architecture == "arm64" && !BinaryKind.HasCodeSignature(program.Head))
                problems.Add($"{program.Path} carries no code signature (an arm64 Mac refuses to run it)");
        }
        foreach (var library in NativeLibraries)
        {
            // The platform must match exactly, so an IL assembly under a native library's name is
            // reported as well.
            if (!byPath.TryGetValue(folder + library, out var entry)) problems.Add($"no native library {folder + library}");
            else if (BinaryKind.Of(entry.Head) is not { } kind || kind.Platform != Platform || !kind.Runs(Platform, Architecture))
                problems.Add($"{entry.Path} is not a library for {Platform} {Architecture} ({BinaryKind.Of(entry.Head)?.ToString() ?? "not code"})");
        }
        if (CarriesFont)
        {
            foreach (var font in new[] { "fonts/Vazirmatn-Regular.ttf", "fonts/Vazirmatn-Bold.ttf", "fonts/OFL.txt" })
                if (!byPath.ContainsKey(folder + font)) problems.Add($"no {folder + font}");
            // The first four bytes are the TrueType version, 00 01 00 00. A missing font was
            // reported just above and is passed over here.
            if (byPath.TryGetValue(folder + "fonts/Vazirmatn-Regular.ttf", out var ttf) && !(ttf.Head is [0, 1, 0, 0, ..]))
                problems.Add($"{ttf.Path} is not a TrueType font");
        }
        if (!byPath.TryGetValue(folder + ReadyToRunAssembly, out var assembly))
            problems.Add($"no {folder + ReadyToRunAssembly}");
        else if (BinaryKind.Of(assembly.Head) is not { ReadyToRun: true } r2r || !r2r.Runs(Platform, Architecture))
            problems.Add($"{assembly.Path} carries no ReadyToRun code for {Platform} {Architecture} ({BinaryKind.Of(assembly.Head)})");
        // Required paths start at the archive's root, unlike the program and library names, which
        // are looked up inside ProgramFolder. Only their presence is checked.
        foreach (var path in Required)
            if (!byPath.ContainsKey(path)) problems.Add($"no {path}");

        foreach (var entry in entries)
        {
            // Folders and symbolic links hold no code of their own; a link's target is judged as
            // its own entry when it is in the archive.
            if (entry.IsDirectory || entry.LinkTarget != null) continue;
            if (BinaryKind.Of(entry.Head) is { } kind && !kind.Runs(Platform, Architecture))
                problems.Add($"{entry.Path} is of another platform: {kind}");
            // The name after the last slash, or the whole path when there is none (-1 + 1 = 0). A
            // forbidden file is therefore found in whichever folder it lies, and in any letter
            // case.
            var name = entry.Path[(entry.Path.LastIndexOf('/') + 1)..];
            if (Forbidden.Any(f => string.Equals(f, name, StringComparison.OrdinalIgnoreCase)))
                problems.Add($"{entry.Path} does not belong here");
        }
        return problems;
    }

    /// <summary>The build's version, the one the release files are named after.</summary>
    public static string Version { get; } =
        typeof(Release).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;

    /// <summary>
    /// Static initialisers run in the order they are written, and All reads Version and these
    /// arrays while it is built. They must stay above it, or it would be filled from nulls.
    /// </summary>
    private static readonly string[] OtherThanLinux = ["raylib.dll", "libraylib.dylib", "libSkiaSharp.dll", "libSkiaSharp.dylib", "coreclr.dll", "libcoreclr.dylib"];
    private static readonly string[] OtherThanWindows = ["libraylib.so", "libraylib.dylib", "libSkiaSharp.so", "libSkiaSharp.dylib", "libcoreclr.so", "libcoreclr.dylib"];
    private static readonly string[] OtherThanMac = ["libraylib.so", "raylib.dll", "libSkiaSharp.so", "libSkiaSharp.dll", "libcoreclr.so", "coreclr.dll"];
    /// <summary>
    /// One path per icon size, for instance usr/share/icons/hicolor/16x16/apps/kelvaro.png. The
    /// desktop entry test checks the same sizes, so change both together.
    /// </summary>
    private static readonly string[] DebianIcons = [.. new[] { 16, 22, 24, 32, 48, 64, 128, 256, 512 }.Select(s => $"usr/share/icons/hicolor/{s}x{s}/apps/kelvaro.png")];

    /// <summary>
    /// Tests pick releases out of this list with Single, by name, by platform for Windows, and by
    /// platform and architecture for macOS. A second Windows release would break such a lookup.
    /// </summary>
    public static IReadOnlyList<Release> All { get; } =
    [
        new($"kelvaro-{Version}-linux-x64.tar.gz", Platform.Linux, "x64", $"kelvaro-{Version}-linux-x64", "kelvaro",
            ["libraylib.so", "libSkiaSharp.so", "libHarfBuzzSharp.so", "libe_sqlite3.so", "libcoreclr.so"], CarriesFont: true,
            OtherThanLinux, [$"kelvaro-{Version}-linux-x64/config/settings.json", $"kelvaro-{Version}-linux-x64/licenses/THIRD-PARTY.txt"], "Kelvaro.Client.dll"),
        new($"kelvaro_{Version}_amd64.deb", Platform.Linux, "x64", "usr/lib/kelvaro", "kelvaro",
            ["libraylib.so", "libSkiaSharp.so", "libHarfBuzzSharp.so", "libe_sqlite3.so", "libcoreclr.so"], CarriesFont: true,
            OtherThanLinux,
            ["usr/bin/kelvaro", "usr/lib/kelvaro/config/settings.json", "usr/share/applications/kelvaro.desktop",
             "usr/share/metainfo/invalid.kelvaro.Kelvaro.metainfo.xml", "usr/share/doc/kelvaro/copyright",
             "usr/share/doc/kelvaro/licenses/THIRD-PARTY.txt", "usr/share/doc/kelvaro/licenses/Vazirmatn-OFL.txt", .. DebianIcons],
            "Kelvaro.Client.dll"),
        // The server alone: no window, sound or game code.
        new($"kelvaro-server_{Version}_amd64.deb", Platform.Linux, "x64", "usr/lib/kelvaro-server", "kelvaro-server",
            ["libSkiaSharp.so", "libe_sqlite3.so", "libcoreclr.so"], CarriesFont: false,
            [.. OtherThanLinux, "libraylib.so", "Raylib-cs.dll", "Kelvaro.Client.dll", "Kelvaro.Engine.dll", "Topten.RichTextKit.dll", "kelvaro.dll"],
            ["usr/bin/kelvaro-server", "usr/lib/kelvaro-server/config/settings.json", "usr/lib/systemd/system/kelvaro-server.service",
             "etc/kelvaro-server/settings.json", "etc/kelvaro-server/environment", "usr/share/doc/kelvaro-server/copyright"],
            "Kelvaro.Server.dll"),
        new($"kelvaro-{Version}-win-x64.zip", Platform.Windows, "x64", "Kelvaro", "kelvaro.exe",
            ["raylib.dll", "libSkiaSharp.dll", "libHarfBuzzSharp.dll", "e_sqlite3.dll", "coreclr.dll"], CarriesFont: true,
            OtherThanWindows, ["Kelvaro/config/settings.json", "Kelvaro/licenses/THIRD-PARTY.txt"], "Kelvaro.Client.dll"),
        MacRelease("arm64"),
        MacRelease("x64"),
    ];

    /// <summary>
    /// The two Mac releases differ in name and architecture only. Program and libraries share the
    /// bundle's MacOS folder, while the icon and licences are under Resources.
    /// </summary>
    private static Release MacRelease(string architecture) =>
        new($"kelvaro-{Version}-osx-{architecture}.zip", Platform.MacOS, architecture, "Kelvaro.app/Contents/MacOS", "kelvaro",
            ["libraylib.dylib", "libSkiaSharp.dylib", "libHarfBuzzSharp.dylib", "libe_sqlite3.dylib", "libcoreclr.dylib"], CarriesFont: true,
            OtherThanMac,
            ["Kelvaro.app/Contents/Info.plist", "Kelvaro.app/Contents/Resources/kelvaro.icns", "Kelvaro.app/Contents/MacOS/config/settings.json",
             "Kelvaro.app/Contents/Resources/licenses/THIRD-PARTY.txt"],
            "Kelvaro.Client.dll");

    /// <summary>dist/ of the source tree these tests were built in.</summary>
    public static string Dist
    {
        get
        {
            // Climbs from the folder of the test binaries to the first one that holds
            // Kelvaro.slnx; dir ends as null when none does.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kelvaro.slnx"))) dir = dir.Parent;
            // A non-empty KELVARO_DIST wins, and then no source tree is needed: the exception is
            // thrown only when the fallback has to use dir.
            return Environment.GetEnvironmentVariable("KELVARO_DIST") is { Length: > 0 } d ? d
                : Path.Combine(dir?.FullName ?? throw new InvalidOperationException("no source tree above " + AppContext.BaseDirectory), "dist");
        }
    }

    /// <summary>
    /// Joins the path without checking that the file exists; callers do that.
    /// </summary>
    public static string PathOf(string name) => Path.Combine(Dist, name);
}

/// <summary>
/// A test of the release files in dist/. Without them (./kelvaro package writes them) it is skipped on
/// a developer's machine and fails under CI (CI=true), where .ci/run writes them before the tests.
/// </summary>
public sealed class ReleaseTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// A null Skip lets the test run; other text skips it and is shown as the reason.
    /// </summary>
    public ReleaseTheoryAttribute() => Skip = ReleaseFiles.SkipReason();
}

public sealed class ReleaseFactAttribute : FactAttribute
{
    public ReleaseFactAttribute() => Skip = ReleaseFiles.SkipReason();
}

internal static class ReleaseFiles
{
    private static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Under CI this returns null without looking at the files, so a missing one fails its test
    /// instead of hiding it. Elsewhere a single missing release skips all tests with these
    /// attributes, even those whose own file is there.
    /// </summary>
    public static string? SkipReason() =>
        UnderCi || Release.All.All(r => File.Exists(Release.PathOf(r.Name))) ? null
            : $"the release files of {Release.Version} are not all in {Release.Dist}: run ./kelvaro package";
}
