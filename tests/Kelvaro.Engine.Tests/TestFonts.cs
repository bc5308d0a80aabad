using System.Runtime.CompilerServices;

namespace Kelvaro.Engine.Tests;

/// <summary>The fonts the text tests measure with: Vazirmatn from the setup's node packages, as the app hands it.</summary>
internal static class TestFonts
{
    /// <summary>The setup's Vazirmatn folder beside or above the tests.</summary>
    public static IReadOnlyList<string> Folders()
    {
        var folders = new List<string>();
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            folders.Add(Path.Combine(dir.FullName, "tools", "node_modules", "vazirmatn", "fonts", "ttf"));
        return folders;
    }

    [ModuleInitializer]
    internal static void Load() =>
        TextRasterizer.TryInitialise(new FontSearch(Folders(), "Vazirmatn-Regular.ttf", "Vazirmatn-Bold.ttf", ["Vazirmatn", "Noto Sans Arabic"], "no Persian font: run ./kelvaro setup"), out _);
}
