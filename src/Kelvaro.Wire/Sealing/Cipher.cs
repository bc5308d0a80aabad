using System.Text.Json.Nodes;

namespace Kelvaro.Wire.Sealing;

/// <summary>The envelope cipher bound to one pair of build settings (KEY and IV).</summary>
public sealed class Cipher
{
    /// <summary>The field of an envelope that holds the ciphertext.</summary>
    public const string EnvelopeField = "code";

    public WireSettings Settings { get; }

    public Cipher(WireSettings settings) => Settings = settings;

    /// <summary>The envelope {"code": …} of a document sealed with a channel password.</summary>
    public JsonObject Seal(JsonNode document, string password) => AES.Encrypt(document, password, Settings.Iv, Settings.Key);

    /// <summary>The "code" text of a document sealed with a channel password.</summary>
    public string SealToCode(JsonNode document, string password) => AES.EncryptDocument(document, password, Settings.Iv, Settings.Key);

    /// <summary>Opens an envelope's "code" text; throws <see cref="SealException"/> when it does not open.</summary>
    public JsonNode Open(string code, string password) => AES.Decrypt(code, password, Settings.Iv, Settings.Key);

    /// <summary>Whether a payload is an envelope (an object with a "code" field), whatever it holds.</summary>
    public static bool IsSealed(JsonNode? payload) => payload is JsonObject o && o.ContainsKey(EnvelopeField);

    /// <summary>Opens an envelope object (its "code" field); throws <see cref="SealException"/> when it does not open.</summary>
    public JsonNode OpenEnvelope(JsonNode? envelope, string password)
    {
        if (envelope is not JsonObject obj || obj["code"] is not JsonValue value || !value.TryGetValue<string>(out var code))
            throw new SealException("not an envelope with a \"code\" text");
        return Open(code, password);
    }

    public bool TryOpen(string? code, string password, out JsonNode? document)
    {
        document = null;
        if (string.IsNullOrEmpty(code))
            return false;
        try
        {
            document = Open(code, password);
            return true;
        }
        catch (SealException)
        {
            return false;
        }
    }
}
