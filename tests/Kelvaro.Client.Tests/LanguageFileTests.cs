/*
 * Guards the client's texts by reading the repository's files instead of running the game. One
 * check parses the client's C# sources with Roslyn and lists the string tokens that hold
 * Arabic-script letters; the other reads the I18n files into one key table per language and
 * compares the two both ways. Both find the tree by climbing from the test's output folder, so
 * they need the checkout around the binaries. The finder has its own test on a small source text,
 * because a finder that sees nothing would pass the client check just as well.
 */
using System.Globalization;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Kelvaro.Client.Tests;

/// <summary>
/// Every text the player reads is in both language files: no Persian string in the client's code
/// (where the English player would read it untranslated), no key that one language lacks.
/// </summary>
public class LanguageFileTests
{
    /// <summary>The only Persian the code may carry: a language's name written in that language, as the choosers show it.</summary>
    private static readonly HashSet<string> OwnNames = ["فارسی"];

    private static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kelvaro.slnx"))) dir = dir.Parent;
        // The climb ends with null once it passes the top folder, so a run outside the checkout
        // stops here and not at some later path.
        Assert.NotNull(dir);
        return dir!.FullName;
    }

    private static string ClientFolder => Path.Combine(Root(), "src", "Kelvaro.Client");

    /// <summary>Arabic-script letters (Persian among them); Persian and Arabic-Indic digits alone are numbers, not texts.</summary>
    private static bool HasPersianText(string text) => text.Any(c =>
        (c is >= '\u0600' and <= '\u06FF' or >= '\u0750' and <= '\u077F' or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF')
        && CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.DecimalDigitNumber);

    /// <summary>"file:line: literal" for each string in <paramref name="source"/> that carries Persian text.</summary>
    public static IEnumerable<string> PersianLiterals(string path, string source)
    {
        var tree = CSharpSyntaxTree.ParseText(source, path: path);
        // Comments are trivia, not tokens, so Persian in them is never visited.
        foreach (var token in tree.GetRoot().DescendantTokens())
        {
            // An interpolated string arrives in pieces: $"{1} روز" gives only the text token "
            // روز". Character literals have another kind and are passed over.
            if (!token.IsKind(SyntaxKind.StringLiteralToken) && !token.IsKind(SyntaxKind.InterpolatedStringTextToken)
                && !token.IsKind(SyntaxKind.SingleLineRawStringLiteralToken) && !token.IsKind(SyntaxKind.MultiLineRawStringLiteralToken)
                && !token.IsKind(SyntaxKind.Utf8StringLiteralToken))
                continue;
            var value = token.ValueText;
            // The exemption needs the whole literal to equal the name; a longer text that contains
            // it is still reported.
            if (!HasPersianText(value) || OwnNames.Contains(value)) continue;
            var line = token.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
            yield return $"{path}:{line}: \"{value.ReplaceLineEndings(" ")}\"";
        }
    }

    [Fact]
    public void No_Persian_text_is_written_in_the_client_code()
    {
        // The separators on both sides make only whole folder names match, so a folder such as
        // "cabin" is still searched.
        var found = Directory.EnumerateFiles(ClientFolder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .SelectMany(f => PersianLiterals(Path.GetRelativePath(Root(), f), File.ReadAllText(f)))
            .ToList();
        Assert.True(found.Count == 0, "Persian text in client code (give it a key in both language files):\n" + string.Join("\n", found));
    }

    [Fact]
    public void The_finder_reports_strings_with_their_line_and_skips_comments_digits_and_a_language_name()
    {
        const string source = """
            // "یک توضیح" in a comment
            class C
            {
                string a = "سلام";
                string b = $"{1} روز";
                char d = '۵';
                string e = "۱۲۳";
                string f = "فارسی";
                string g = ""
                    + "خط";
            }
            """;
        // Lines count from the comment as 1, so "خط" is reported at 10, where its literal stands,
        // not at 9, where its statement begins.
        Assert.Equal(["C.cs:4: \"سلام\"", "C.cs:5: \" روز\"", "C.cs:10: \"خط\""], PersianLiterals("C.cs", source));
    }

    /// <summary>(key, "file:line") of every entry of a language's files.</summary>
    private static Dictionary<string, string> Entries(string code)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        var folder = Path.Combine(ClientFolder, "I18n");
        // The dot before the code matters: "shop.en.txt" belongs to "en", but a name that merely
        // ends in the same letters does not.
        var files = Directory.EnumerateFiles(folder, "*.txt").Where(f => Path.GetFileName(f) == code + ".txt" || f.EndsWith("." + code + ".txt", StringComparison.Ordinal));
        foreach (var file in files.Order(StringComparer.Ordinal))
        {
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                var line = lines[i];
                // The pattern rejects -1 and binds the index in one go. The first equals sign
                // splits, so "a=b=c" has the key "a".
                if (line.StartsWith('#') || line.IndexOf('=', StringComparison.Ordinal) is not (var eq and >= 0)) continue;
                // A repeated key keeps its first place, which is the one a failure message names.
                entries.TryAdd(line[..eq], $"{Path.GetRelativePath(Root(), file)}:{i + 1}");
            }
        }
        return entries;
    }

    [Fact]
    public void Every_key_is_in_both_languages()
    {
        var fa = Entries("fa");
        var en = Entries("en");
        // Two empty tables would agree with each other, so a folder without entries has to fail
        // here.
        Assert.NotEmpty(fa);
        var missing = fa.Where(e => !en.ContainsKey(e.Key)).Select(e => $"{e.Value}: \"{e.Key}\" has no English")
            .Concat(en.Where(e => !fa.ContainsKey(e.Key)).Select(e => $"{e.Value}: \"{e.Key}\" has no Persian"))
            .ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }
}
