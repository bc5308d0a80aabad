/*
 * Writes the drawn pictures, generated sounds and review sheets out as files under a folder the
 * caller names, and reports counts and timings on the console. The main action works through
 * pictures, then sounds, then contact sheets, writing each item as soon as it is made instead of
 * holding a whole set. The icon subcommand is a separate path with its own folder option. Both
 * paths end in the same write helper, which makes missing folders, so a slash in a catalogue name
 * becomes a subfolder. A file already there under the same name is replaced.
 */
using System.CommandLine;
using Kelvaro.Art;
using Kelvaro.Art.Icons;
using Kelvaro.Art.Preview;

namespace Kelvaro.Commands;

/// <summary>"art --out DIR": writes every picture and sound of the art library, plus review contact sheets.</summary>
public static class ArtCommand
{
    public static Command Create()
    {
        var outDir = new Option<DirectoryInfo>("--out") { Description = "Folder to write the pictures, sounds and sheets into.", Required = true };
        var command = new Command("art", "Write every picture, every sound and the review contact sheets of the art library.") { outDir };
        command.SetAction(parse => Run(parse.GetValue(outDir)!));
        command.Subcommands.Add(IconCommand());
        return command;
    }

    /// <summary>"art icon --out DIR": the game's icon at the icon theme's sizes, and the Windows and macOS icon files.</summary>
    private static Command IconCommand()
    {
        // A subcommand does not inherit its parent's option unless that option is marked
        // recursive, so the icon command declares an --out of its own.
        var outDir = new Option<DirectoryInfo>("--out") { Description = "Folder to write kelvaro-SIZE.png, kelvaro.ico and kelvaro.icns into.", Required = true };
        var command = new Command("icon", "Write the game's icon: a PNG per icon-theme size (16 to 512 pixels), kelvaro.ico and kelvaro.icns.") { outDir };
        command.SetAction(parse =>
        {
            var root = parse.GetValue(outDir)!.FullName;
            foreach (var size in AppIcon.ThemeSizes)
                Write(Path.Combine(root, $"kelvaro-{size}.png"), AppIcon.Png(size));
            Write(Path.Combine(root, "kelvaro.ico"), AppIcon.Ico());
            Write(Path.Combine(root, "kelvaro.icns"), AppIcon.Icns());
            Console.WriteLine($"icon: {AppIcon.ThemeSizes.Count} sizes, kelvaro.ico and kelvaro.icns written to {root}");
            return 0;
        });
        return command;
    }

    private static int Run(DirectoryInfo dir)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        var root = dir.FullName;
        var pictures = 0;
        var times = new Dictionary<string, List<double>>();
        foreach (var name in ArtCatalog.KnownNames)
        {
            // Started afresh for each name and read before the file is written, so the family
            // figures leave disk time out.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var png = ArtCatalog.Png(name);
            // Timings are grouped by the text before the first slash: "a/b" counts under "a". A
            // name without a slash would give -1 and make the range throw, so picture names need
            // one.
            var family = name[..name.IndexOf('/')];
            (times.TryGetValue(family, out var list) ? list : times[family] = new List<double>()).Add(clock.Elapsed.TotalMilliseconds);
            // A null picture is reported and skipped without ending the run. Its time is already
            // in the family's list, but it does not raise the picture count.
            if (png is null) { Console.Error.WriteLine($"not drawn: {name}"); continue; }
            Write(Path.Combine(root, "png", name + ".png"), png);
            pictures++;
        }
        var drawing = times.Values.Sum(l => l.Sum());
        Console.WriteLine($"drew {pictures} pictures in {drawing / 1000:0.00} s; per picture by family (median / max ms):");
        foreach (var (family, list) in times)
        {
            // Sorting puts the largest time last and the median in the middle; with four entries,
            // index 2 picks the upper of the two middle ones. A list is created together with its
            // first entry, so neither index can miss.
            list.Sort();
            Console.WriteLine($"  {family,-11} {list.Count,4}  {list[list.Count / 2],7:0.0} / {list[^1]:0.0}");
        }
        var sounds = 0;
        // This clock spans the whole loop, so the sound figure includes writing the files.
        var soundClock = System.Diagnostics.Stopwatch.StartNew();
        foreach (var name in SoundCatalog.KnownNames)
        {
            var wav = SoundCatalog.Wav(name);
            if (wav is null) { Console.Error.WriteLine($"not made: {name}"); continue; }
            Write(Path.Combine(root, "sound", name + ".wav"), wav);
            sounds++;
        }
        Console.WriteLine($"made {sounds} sounds in {soundClock.Elapsed.TotalSeconds:0.00} s");
        var sheets = 0;
        foreach (var (name, png) in ContactSheets.All())
        {
            Write(Path.Combine(root, "sheets", name + ".png"), png);
            sheets++;
        }
        Console.WriteLine($"{pictures} pictures, {sounds} sounds, {sheets} sheets written to {root} in {started.Elapsed.TotalSeconds:0.0} s");
        return 0;
    }

    private static void Write(string path, byte[] bytes)
    {
        // Creating a folder that already exists does nothing, so callers need not prepare one.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
