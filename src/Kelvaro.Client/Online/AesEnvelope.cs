using System.Security.Cryptography;
using System.Text.Json.Nodes;
using WireAes = Kelvaro.Wire.Sealing.AES;

namespace Kelvaro.Client.Online;

/// <summary>The sealed envelope under this build's KEY (the cipher itself is the wire library's).</summary>
public static class AesEnvelope
{
    /// <summary>A new envelope {"code": …} holding the document sealed with the password.</summary>
    public static JsonObject Encrypt(JsonNode document, string password, string iv) =>
        WireAes.Encrypt(document, password, iv, ClientState.State.Key);

    /// <summary>The document inside a "code" text; throws <see cref="Kelvaro.Wire.Sealing.SealException"/> when it does not open.</summary>
    public static JsonNode Decrypt(string code, string password, string iv) =>
        WireAes.Decrypt(code, password, iv, ClientState.State.Key);

    /// <summary>The key text as a key of the algorithm's key length (its UTF-8 bytes, or zero-filled to fit).</summary>
    public static byte[] ConvertToKeyBytes(SymmetricAlgorithm algorithm, string text) =>
        WireAes.ConvertToKeyBytes(algorithm.KeySize / 8, text);
}
