using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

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
        => new() { ["code"] = EncryptText(WireJson.Print(document), password, iv, key) };

    /// <summary>Opens the "code" text of an envelope and parses the inner document.</summary>
    /// <exception cref="SealException">the text is not a sealed JSON document under this password</exception>
    public static JsonNode Decrypt(string code, string password, string iv, string key)
    {
        var text = DecryptText(code, password, iv, key);
        try
        {
            return WireJson.Parse(text) ?? throw new SealException("the sealed document is JSON null");
        }
        catch (JsonException e)
        {
            throw new SealException("the sealed text is not JSON", e);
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

    /// <summary>
    /// Encrypts a text: UTF-8, zero-padded to whole blocks (none added when already whole), Base64.
    /// Only printed JSON is sealed: zero padding cannot tell a text's own trailing NUL characters
    /// from padding, and printed JSON never has any.
    /// </summary>
    internal static string EncryptText(string plaintext, string password, string iv, string key)
    {
        var plain = Encoding.UTF8.GetBytes(plaintext);
        var padded = new byte[(plain.Length + BlockSize - 1) / BlockSize * BlockSize];
        plain.CopyTo(padded, 0);
        using var aes = Aes.Create();
        aes.Key = DeriveKey(password, key);
        var cipher = aes.EncryptCbc(padded, IvBytes(iv), PaddingMode.None);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>
    /// Decrypts a Base64 ciphertext and removes the zero padding. Only the padding can be removed:
    /// at most 15 trailing zero bytes of the last block. A printed JSON document never ends in a
    /// zero byte (the writer escapes U+0000 as \u0000), so nothing of the document is lost.
    /// </summary>
    internal static string DecryptText(string code, string password, string iv, string key)
    {
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(code);
        }
        catch (FormatException e)
        {
            throw new SealException("the sealed text is not Base64", e);
        }
        if (cipher.Length == 0 || cipher.Length % BlockSize != 0)
            throw new SealException("the sealed text is not whole cipher blocks");
        using var aes = Aes.Create();
        aes.Key = DeriveKey(password, key);
        var plain = aes.DecryptCbc(cipher, IvBytes(iv), PaddingMode.None);
        var end = plain.Length;
        while (end > 0 && plain.Length - end < BlockSize - 1 && plain[end - 1] == 0)
            end--;
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain, 0, end);
        }
        catch (DecoderFallbackException e)
        {
            throw new SealException("the sealed text does not decrypt to UTF-8 under this password", e);
        }
    }
}
