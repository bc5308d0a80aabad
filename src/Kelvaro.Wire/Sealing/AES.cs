using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Kelvaro.Wire.Sealing;

/// <summary>
/// The payload cipher of the sealed envelope {"code": Base64 ciphertext}: AES-128-CBC with a key
/// made from the first 16 characters of Base64(UTF-8(password + KEY)), the fixed IV text, and zero
/// bytes padding the compact JSON text to whole 16-byte blocks.
/// </summary>
public static class AES
{
    public const int BlockSize = 16;
    public const int KeyBytes = 16;

    /// <summary>Seals a document: returns a new envelope whose "code" holds its ciphertext.</summary>
    public static JsonObject Encrypt(JsonNode document, string password, string iv, string key)
        => new() { ["code"] = EncryptDocument(document, password, iv, key) };

    /// <summary>Opens the "code" text of an envelope and parses the inner document.</summary>
    /// <exception cref="SealException">the text is not a sealed JSON document under this password</exception>
    public static JsonNode Decrypt(string code, string password, string iv, string key)
    {
        // Straight from the ciphertext's bytes to the parsed document: no text copy in between.
        var maxBytes = code.Length / 4 * 3 + 3;
        var rented = ArrayPool<byte>.Shared.Rent(maxBytes * 2);
        try
        {
            var cipher = rented.AsSpan(0, maxBytes);
            if (!Convert.TryFromBase64String(code, cipher, out var n))
                throw new SealException("the sealed text is not Base64");
            if (n == 0 || n % BlockSize != 0)
                throw new SealException("the sealed text is not whole cipher blocks");
            var plain = rented.AsSpan(maxBytes, n);
            Keys.For(password, key).DecryptCbc(cipher[..n], Keys.Iv(iv), plain, PaddingMode.None);
            var end = Unpadded(plain);
            if (!Utf8.IsValid(plain[..end]))
                throw new SealException("the sealed text does not decrypt to UTF-8 under this password");
            try
            {
                return WireJson.Parse(plain[..end]) ?? throw new SealException("the sealed document is JSON null");
            }
            catch (JsonException e)
            {
                throw new SealException("the sealed text is not JSON", e);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// The "code" text of a document: printed compactly as UTF-8, zero-padded to whole blocks (none
    /// added when already whole), encrypted, Base64. Only printed JSON is sealed: zero padding cannot
    /// tell a text's own trailing NUL characters from padding, and printed JSON never has any.
    /// </summary>
    internal static string EncryptDocument(JsonNode document, string password, string iv, string key)
    {
        var buffer = Keys.PrintBuffer;
        buffer.ResetWrittenCount();
        using (var writer = new Utf8JsonWriter(buffer, WireJson.WriterOptions))
            document.WriteTo(writer);
        var length = buffer.WrittenCount;
        var padded = (length + BlockSize - 1) / BlockSize * BlockSize;
        var rented = ArrayPool<byte>.Shared.Rent(padded * 2);
        try
        {
            var plain = rented.AsSpan(0, padded);
            buffer.WrittenSpan.CopyTo(plain);
            plain[length..].Clear();
            var cipher = rented.AsSpan(padded, padded);
            Keys.For(password, key).EncryptCbc(plain, Keys.Iv(iv), cipher, PaddingMode.None);
            return Convert.ToBase64String(cipher);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>The length without the zero padding: at most 15 trailing zero bytes of the last block.</summary>
    private static int Unpadded(ReadOnlySpan<byte> plain)
    {
        var end = plain.Length;
        while (end > 0 && plain.Length - end < BlockSize - 1 && plain[end - 1] == 0)
            end--;
        return end;
    }

    /// <summary>
    /// Per-thread caches: the last channel's ready cipher (deriving a key and expanding it costs
    /// more than sealing a small document) and the print buffer.
    /// </summary>
    private static class Keys
    {
        [ThreadStatic] private static string? _lastPassword, _lastKey, _lastIvText;
        [ThreadStatic] private static Aes? _lastAes;
        [ThreadStatic] private static byte[]? _lastIv;
        [ThreadStatic] private static ArrayBufferWriter<byte>? _printBuffer;

        public static ArrayBufferWriter<byte> PrintBuffer => _printBuffer ??= new ArrayBufferWriter<byte>(1024);

        public static Aes For(string password, string key)
        {
            if (_lastAes != null && password == _lastPassword && key == _lastKey)
                return _lastAes;
            _lastAes?.Dispose();
            _lastAes = Aes.Create();
            _lastAes.Key = DeriveKey(password, key);
            _lastPassword = password;
            _lastKey = key;
            return _lastAes;
        }

        public static byte[] Iv(string iv)
        {
            if (_lastIv == null || iv != _lastIvText)
            {
                _lastIv = IvBytes(iv);
                _lastIvText = iv;
            }
            return _lastIv;
        }
    }

    /// <summary>
    /// Turns a key text into a key of <paramref name="keyLength"/> bytes: its UTF-8 bytes when their
    /// count is the key length, else a zero-filled array holding as many of those bytes as fit.
    /// </summary>
    public static byte[] ConvertToKeyBytes(int keyLength, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length == keyLength)
            return bytes;
        var key = new byte[keyLength];
        Array.Copy(bytes, key, Math.Min(bytes.Length, keyLength));
        return key;
    }

    /// <summary>The cipher key of a channel password: the first 16 characters of Base64(UTF-8(password + KEY)).</summary>
    public static byte[] DeriveKey(string password, string key)
    {
        var b64 = Convert.ToBase64String(Encoding.UTF8.GetBytes(password + key));
        return ConvertToKeyBytes(KeyBytes, b64[..Math.Min(KeyBytes, b64.Length)]);
    }

    public static byte[] IvBytes(string iv) => ConvertToKeyBytes(BlockSize, iv);
}
