/*
 * Scans the server project's source text for SQL and fails when a file outside its store folder
 * contains any. The scan needs the source tree on disk, found by climbing from the test output
 * directory, and a regular expression decides what counts as SQL.
 */
using System.Text.RegularExpressions;

namespace Kelvaro.Server.Tests;

/// <summary>The server's rules about where code lives, read from its sources.</summary>
public sealed partial class ServerLayoutTests
{
    private static string ServerSources()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        // Parent becomes null above the drive's root, so the loop ends even without the solution
        // file and the assertion reports it.
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Kelvaro.slnx")))
            root = root.Parent;
        Assert.NotNull(root);
        return Path.Combine(root!.FullName, "src", "Kelvaro.Server");
    }

    // A statement's opening words inside a string: SELECT … FROM, INSERT INTO, UPDATE … SET, DELETE FROM.
    [GeneratedRegex(@"""[^""\n]*\b(SELECT\s.+\sFROM\s|SELECT\s+1\b|INSERT\s+(OR\s+\w+\s+)?INTO\s|UPDATE\s+\w+\s+SET\s|DELETE\s+FROM\s)|^\s*(SELECT|INSERT|UPDATE|DELETE)\s", RegexOptions.Multiline)]
    private static partial Regex Statement();

    [Fact]
    public void Sql_is_written_only_under_store()
    {
        var sources = ServerSources();
        // Path filters come first, so excluded files are not read. The store check uses the path
        // relative to the project, so a folder named store higher up exempts nothing.
        var offending = Directory.EnumerateFiles(sources, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .Where(f => !Path.GetRelativePath(sources, f).StartsWith("store" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Where(f => Statement().IsMatch(File.ReadAllText(f)))
            .Select(f => Path.GetRelativePath(sources, f))
            .ToList();
        Assert.Empty(offending);
    }
}
