using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvaro.Wire.Sealing;

/// <summary>
/// The JSON conventions of the wire: objects keep their key order, text is printed compactly,
/// and characters outside ASCII (Persian text) stay characters instead of \u escapes.
/// Quotes, backslashes and control characters are still escaped, so a printed document
/// never holds a raw NUL byte (the zero padding of the cipher relies on that).
/// </summary>
public static class WireJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    public static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 64 };

    /// <summary>Compact text of a node; "null" for a null node.</summary>
    public static string Print(JsonNode? node) => node is null ? "null" : node.ToJsonString(Options);

    /// <summary>Parses JSON text; throws <see cref="JsonException"/> on malformed text.</summary>
    public static JsonNode? Parse(string text) => JsonNode.Parse(text, documentOptions: DocumentOptions);

    /// <summary>Parses UTF-8 JSON; throws <see cref="JsonException"/> on malformed text.</summary>
    public static JsonNode? Parse(ReadOnlySpan<byte> utf8) => JsonNode.Parse(utf8, documentOptions: DocumentOptions);

    /// <summary>Parses JSON text, or returns false for malformed text.</summary>
    public static bool TryParse(string text, out JsonNode? node)
    {
        try
        {
            node = Parse(text);
            return true;
        }
        catch (JsonException)
        {
            node = null;
            return false;
        }
    }

    /// <summary>The JSON text of a string value, with its enclosing quotes.</summary>
    public static string QuoteString(string value) => JsonSerializer.Serialize(value, Options);
}
