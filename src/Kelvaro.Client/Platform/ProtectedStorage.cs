/*
 * Turns named strings into encrypted files and back, one file per name in a single folder. Set and
 * Get both derive the path through FileOf and take the key from Key, which loads or creates it on
 * first need and then keeps it in memory. Both must agree on the byte layout and on the name bound
 * into the encryption, so a change to one needs the same change in the other.
 */
using System.Security.Cryptography;
using System.Text;
using Kelvaro.Engine;

namespace Kelvaro.Client.Platform;

/// <summary>
/// Secrets at rest: each value is encrypted (AES-256-GCM) under a random key made once per
/// install, and kept in its own file; the key file and the value files are readable and writable
/// by the owner only. A value that does not open (a damaged file, a lost key) is set aside with
/// a log line and reads as absent.
/// </summary>
public sealed class ProtectedStorage
{
    private const byte Version = 1;
    private const int NonceBytes = 12, TagBytes = 16;
    private readonly string _folder;
    private readonly string _keyFile;
    private byte[]? _key;

    public ProtectedStorage(string folder)
    {
        this._folder = folder;
        _keyFile = Path.Combine(folder, "install.key");
    }

    public string Folder => _folder;

    /// <summary>
    /// The strict character set keeps a name from holding separators or dots, so the path stays
    /// directly inside the folder. An empty name throws too, and Has, Get, Set and Delete inherit
    /// this check.
    /// </summary>
    public string FileOf(string name)
    {
        if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            throw new ArgumentException("a protected value's name is letters, digits, '_' and '-'", nameof(name));
        return Path.Combine(_folder, name + ".protected");
    }

    public bool Has(string name) => File.Exists(FileOf(name));

    public string? Get(string name)
    {
        var path = FileOf(name);
        if (!File.Exists(path)) return null;
        try
        {
            var blob = File.ReadAllBytes(path);
            // The shortest valid file is 1 + 12 + 16 = 29 bytes, which is an encrypted empty
            // string.
            if (blob.Length < 1 + NonceBytes + TagBytes || blob[0] != Version)
                throw new CryptographicException("not a protected value file");
            // Checked before Key() is called, because that would create a fresh key, which cannot
            // open this value.
            if (!File.Exists(_keyFile))
                throw new CryptographicException("the install key is missing");
            var nonce = blob.AsSpan(1, NonceBytes);
            var tag = blob.AsSpan(1 + NonceBytes, TagBytes);
            var cipher = blob.AsSpan(1 + NonceBytes + TagBytes);
            var plain = new byte[cipher.Length];
            using var gcm = new AesGcm(Key(), TagBytes);
            // The name is authenticated along with the data, so a file renamed to another value's
            // name fails here and is set aside.
            gcm.Decrypt(nonce, cipher, tag, plain, Encoding.UTF8.GetBytes(name));
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            var aside = AtomicFile.SetAside(path);
            Log.Warning($"protected value \"{name}\" could not be read ({e.Message}); set aside{(aside != null ? " as " + Path.GetFileName(aside) : "")}");
            return null;
        }
    }

    public void Set(string name, string value)
    {
        var path = FileOf(name);
        var plain = Encoding.UTF8.GetBytes(value);
        // Layout is version, nonce, tag, ciphertext: "hi" takes 1 + 12 + 16 + 2 = 31 bytes, with
        // the ciphertext starting at offset 29.
        var blob = new byte[1 + NonceBytes + TagBytes + plain.Length];
        blob[0] = Version;
        var nonce = blob.AsSpan(1, NonceBytes);
        // GCM needs a different nonce for each encryption under one key, so every write draws a
        // new one.
        RandomNumberGenerator.Fill(nonce);
        using (var gcm = new AesGcm(Key(), TagBytes))
            gcm.Encrypt(nonce, plain, blob.AsSpan(1 + NonceBytes + TagBytes), blob.AsSpan(1 + NonceBytes, TagBytes), Encoding.UTF8.GetBytes(name));
        AtomicFile.WriteAllBytes(path, blob, ownerOnly: true);
    }

    public void Delete(string name)
    {
        var path = FileOf(name);
        if (File.Exists(path)) File.Delete(path);
    }

    private byte[] Key()
    {
        if (_key != null) return _key;
        Directory.CreateDirectory(_folder);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (File.Exists(_keyFile))
        {
            var k = File.ReadAllBytes(_keyFile);
            // A key of any other length is replaced, after which values written under the old key
            // no longer decrypt and Get sets them aside.
            if (k.Length == 32) return _key = k;
            var aside = AtomicFile.SetAside(_keyFile);
            Log.Warning($"install key is damaged; set aside{(aside != null ? " as " + Path.GetFileName(aside) : "")}, a new one is made");
        }
        var fresh = RandomNumberGenerator.GetBytes(32);
        AtomicFile.WriteAllBytes(_keyFile, fresh, ownerOnly: true);
        return _key = fresh;
    }
}
