using System.Globalization;
using System.Text;

namespace Kelvaro.Client.Autopilot;

/// <summary>
/// Reads an arithmetic question as the question bar shows it ("12+5", "۱۲ × ۳", "8÷2=?") and works
/// out its answer. Digits may be Persian, Arabic-Indic or ASCII; the operators + − × ÷ or - * /.
/// </summary>
public static class QuestionReader
{
    /// <summary>The answer, or null when the text is not a question of two whole numbers.</summary>
    public static long? Answer(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var s = Normalise(text);
        // The operator is the first operator sign after the first number (a leading minus belongs to it).
        var i = 0;
        if (i < s.Length && s[i] == '-') i++;
        while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
        if (i == 0 || i >= s.Length) return null;
        var op = s[i];
        if (op is not ('+' or '-' or '*' or '/')) return null;
        var right = s[(i + 1)..];
        var end = right.IndexOfAny(['=', '?']);
        if (end >= 0) right = right[..end];
        if (!long.TryParse(s[..i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var a)) return null;
        if (!long.TryParse(right, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var b)) return null;
        return op switch
        {
            '+' => a + b,
            '-' => a - b,
            '*' => a * b,
            _ => b == 0 || a % b != 0 ? null : a / b,
        };
    }

    /// <summary>ASCII digits and operators, no spaces or direction marks.</summary>
    public static string Normalise(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c is >= '۰' and <= '۹') sb.Append((char)('0' + (c - '۰')));
            else if (c is >= '٠' and <= '٩') sb.Append((char)('0' + (c - '٠')));
            else if (c is '×' or 'x' or 'X' or '*' or '∙' or '·') sb.Append('*');
            else if (c is '÷' or '/' or ':') sb.Append('/');
            else if (c is '−' or '–' or '-') sb.Append('-');
            else if (c is '+' or '=' or '?' or '؟') sb.Append(c == '؟' ? '?' : c);
            else if (char.IsAsciiDigit(c)) sb.Append(c);
            // spaces, bidi marks and anything else are dropped
        }
        return sb.ToString();
    }

    /// <summary>A card's value as written on it (Persian or ASCII digits), or null.</summary>
    public static long? Number(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var s = Normalise(text);
        return long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;
    }
}
