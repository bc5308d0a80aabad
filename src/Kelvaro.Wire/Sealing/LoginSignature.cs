using System.Globalization;

namespace Kelvaro.Wire.Sealing;

/// <summary>
/// The request signature of the account calls: "code" is a time stamp, an OLE Automation date
/// (days since 30 December 1899, time of day as the fraction) in general decimal form, and
/// "token" is the MD5 of that same text followed by KEY.
/// </summary>
public static class LoginSignature
{
    /// <summary>The "code" text for a moment (the caller passes local time).</summary>
    public static string Stamp(DateTime moment) => moment.ToOADate().ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The "token" field for a "code" text.</summary>
    public static string Token(string code, string key) => TextDigest.Md5(code + key);

    /// <summary>Whether "token" is the signature of "code" (compared in constant time).</summary>
    public static bool Verify(string code, string token, string key)
    {
        var expected = System.Text.Encoding.ASCII.GetBytes(Token(code, key));
        var given = System.Text.Encoding.UTF8.GetBytes(token.ToLowerInvariant());
        return System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(expected, given);
    }

    /// <summary>Reads a "code" text back as a moment, or null when it is not a number in the OLE date range.</summary>
    public static DateTime? ParseStamp(string code)
    {
        if (!double.TryParse(code, NumberStyles.Float, CultureInfo.InvariantCulture, out var days))
            return null;
        if (double.IsNaN(days) || days <= -657435.0 || days >= 2958466.0)
            return null;
        return DateTime.FromOADate(days);
    }
}
