using System.Security.Cryptography;

namespace Kelvaro.Server.Accounts;

/// <summary>Random identifiers and secrets.</summary>
public static class Ids
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>A record id: 24 lower-case hexadecimal digits (96 random bits).</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    /// <summary>A random text of letters and digits.</summary>
    public static string Random(int length) => RandomNumberGenerator.GetString(Alphabet, length);

    /// <summary>
    /// A session token: 32 letters and digits (about 190 random bits). The sealing key of a
    /// token channel is made from the token's first 12 characters only, and those alone carry
    /// about 71 random bits.
    /// </summary>
    public static string NewToken() => Random(32);

    public static string Sha256(string text) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));

    public static string Digits(int length) => RandomNumberGenerator.GetString("0123456789", length);
}
