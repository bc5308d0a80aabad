/*
 * Hash writes its iteration count and salt into the stored text, and Verify reads both back to
 * derive bytes from the offered password and compare them.
 */
using System.Security.Cryptography;
using System.Text;

namespace Kelvaro.Server.Accounts;

/// <summary>Passwords are kept as PBKDF2-SHA256 hashes with a per-password salt: "pbkdf2$iterations$salt$hash".</summary>
public static class PasswordHasher
{
    /// <summary>
    /// Used for new hashes only: Verify takes the count from the stored text, so changing this
    /// keeps older hashes verifiable.
    /// </summary>
    private const int Iterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"pbkdf2${Iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        // Base64 has no '$', so a value made by Hash splits into exactly four parts.
        if (parts.Length != 4 || parts[0] != "pbkdf2" || !int.TryParse(parts[1], out var iterations) || iterations < 1)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        // The comparison time does not reveal how many leading bytes matched.
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
