namespace Kelvaro.Server.Accounts;

/// <summary>
/// Device ids as account restore sees them. A restore hands the account of a device to whoever
/// names the device, so the id is a credential: it is stored only as a hash, and only ids shaped
/// like the random 128-bit values clients make (32 to 64 hexadecimal digits, dashes allowed) can
/// restore anything. Short ids, MAC addresses, counters, runs, repeating and mirrored patterns are refused:
/// a random id of 32 digits has about 29 distinct digit pairs, a pattern a handful.
/// </summary>
public static class DeviceIds
{
    public const int MinDigits = 32;
    public const int MaxDigits = 64;

    /// <summary>Whether the id may restore an account.</summary>
    public static bool IsRestorable(string? id)
    {
        if (id is null || id.Length > MaxDigits + 8)
            return false;
        Span<char> digits = stackalloc char[id.Length];
        var n = 0;
        foreach (var c in id)
        {
            if (c == '-')
                continue;
            if (!char.IsAsciiHexDigit(c))
                return false;
            digits[n++] = char.ToLowerInvariant(c);
        }
        if (n is < MinDigits or > MaxDigits)
            return false;
        Span<bool> seenDigit = stackalloc bool[16];
        Span<bool> seenPair = stackalloc bool[256];
        int distinctDigits = 0, distinctPairs = 0;
        for (var i = 0; i < n; i++)
        {
            var d = HexValue(digits[i]);
            if (!seenDigit[d])
            {
                seenDigit[d] = true;
                distinctDigits++;
            }
            if (i == 0)
                continue;
            var pair = HexValue(digits[i - 1]) * 16 + d;
            if (!seenPair[pair])
            {
                seenPair[pair] = true;
                distinctPairs++;
            }
        }
        // Random ids of 32 digits show about 14 distinct digits and 29 distinct pairs; these floors
        // refuse a random id less than once in a hundred million, and every pattern of period 16 or less.
        return distinctDigits >= 6 && distinctPairs * 16 >= (n - 1) * 9 && !IsMirrored(digits[..n]);
    }

    /// <summary>
    /// Whether the digits are made of themselves: read backwards (a palindrome), their second half
    /// the first's complement or the first moved by a constant, or one step repeated between
    /// neighbours. A random id matches any of these in about one place in sixteen; these refuse three in four.
    /// </summary>
    private static bool IsMirrored(ReadOnlySpan<char> digits)
    {
        var n = digits.Length;
        var half = n / 2;
        int backwards = 0, backwardsComplement = 0, complementHalf = 0;
        Span<int> shifts = stackalloc int[16];
        Span<int> steps = stackalloc int[16];
        for (var i = 0; i < half; i++)
        {
            int a = HexValue(digits[i]), b = HexValue(digits[n - 1 - i]), c = HexValue(digits[i + half]);
            if (a == b)
                backwards++;
            if (a + b == 15)
                backwardsComplement++;
            if (a + c == 15)
                complementHalf++;
            shifts[(c - a + 16) % 16]++;
        }
        for (var i = 1; i < n; i++)
            steps[(HexValue(digits[i]) - HexValue(digits[i - 1]) + 16) % 16]++;
        var most = Math.Max(Math.Max(backwards, backwardsComplement), Math.Max(complementHalf, Max(shifts)));
        return most * 4 >= half * 3 || Max(steps) * 4 >= (n - 1) * 3;
    }

    private static int Max(ReadOnlySpan<int> counts)
    {
        var max = 0;
        foreach (var c in counts)
            max = Math.Max(max, c);
        return max;
    }

    private static int HexValue(char c) => c <= '9' ? c - '0' : c - 'a' + 10;

    /// <summary>What the store keeps of a device id: a hash of a restorable one, else null (nothing to find it by).</summary>
    public static string? Hash(string? id) => IsRestorable(id) ? "d1:" + Ids.Sha256("kelvaro-device:" + id!.Replace("-", "").ToLowerInvariant()) : null;
}
