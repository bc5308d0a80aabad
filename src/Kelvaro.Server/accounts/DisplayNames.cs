using System.Globalization;
using System.Text;

namespace Kelvaro.Server.Accounts;

/// <summary>
/// What a display name may be. It is shown to opponents beside the user name, so it must not hide
/// (format characters that reorder or hide text, names of nothing visible) nor copy (another
/// account's user name, a bot's, a reserved word such as the game's support).
/// </summary>
public static class DisplayNames
{
    public const int MaxLength = 24;

    /// <summary>Combining marks one letter may carry by default (Persian needs two: a vowel sign over a shadda).</summary>
    public const int MaxMarksPerLetter = 2;

    private const char ZeroWidthNonJoiner = '\u200C';

    /// <summary>
    /// Whether the name's shape is allowed: 1–24 characters, no surrounding spaces, no control, format,
    /// separator or unpaired surrogate characters except the plain space and the zero-width non-joiner
    /// Persian needs, at least one letter, and no letter piled with more than <paramref name="marksPerLetter"/> combining marks.
    /// </summary>
    public static bool IsWellFormed(string? name, int marksPerLetter = MaxMarksPerLetter)
    {
        if (name is not { Length: >= 1 and <= MaxLength } || name.Trim().Length != name.Length)
            return false;
        var letters = 0;
        var marks = 0;
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (c is ' ' or ZeroWidthNonJoiner)
            {
                marks = 0;
                continue;
            }
            if (char.IsSurrogate(c) && !(char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])))
                return false;
            var category = CharUnicodeInfo.GetUnicodeCategory(name, i);
            switch (category)
            {
                case UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.SpaceSeparator
                    or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                    or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate:
                    return false;
                case UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark:
                    if (++marks > marksPerLetter)
                        return false;
                    break;
                default:
                    marks = 0;
                    if (char.IsLetter(name, i))
                        letters++;
                    break;
            }
            if (char.IsHighSurrogate(c))
                i++;
        }
        return letters > 0;
    }

    /// <summary>
    /// The name as names are compared: compatibility forms folded (full-width letters, ligatures),
    /// lower case, the Arabic forms of yeh and kaf as the Persian ones, without joiners or marks.
    /// </summary>
    public static string Fold(string name)
    {
        var decomposed = name.Normalize(NormalizationForm.FormKD);
        var b = new StringBuilder(decomposed.Length);
        foreach (var c in decomposed)
        {
            var category = CharUnicodeInfo.GetUnicodeCategory(c);
            if (category is UnicodeCategory.Format or UnicodeCategory.NonSpacingMark
                or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark)
                continue;
            b.Append(c switch
            {
                '\u064A' or '\u0649' => '\u06CC',
                '\u0643' => '\u06A9',
                _ => char.ToLowerInvariant(c),
            });
        }
        return b.ToString();
    }

    /// <summary>Whether the folded name contains one of the reserved words.</summary>
    public static bool IsReserved(string name, IEnumerable<string> reserved)
    {
        static string Bare(string text) => string.Concat(Fold(text).Where(c => !char.IsWhiteSpace(c) && c != '_'));
        var folded = Bare(name);
        return reserved.Select(Bare).Any(word => word.Length > 0 && folded.Contains(word, StringComparison.Ordinal));
    }
}
