using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

namespace Kelvaro.Wire.Sealing;

/// <summary>
/// The JSON conventions of the wire, for the sealed documents and the socket.io packets alike: objects
/// keep their key order, text is printed compactly, and characters outside ASCII (Persian text) stay
/// characters instead of \u escapes, as the Node peers print them. Quotes, backslashes and control
/// characters are still escaped, so a printed document never holds a raw NUL byte (the zero padding
/// of the cipher relies on that).
/// </summary>
public static class WireJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
        // set here (it is what would be filled in anyway) so that binary socket.io arguments can carry their own converter
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    public static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    // the packet encoders write whole arrays and objects themselves: no need to check each token
    private static readonly JsonWriterOptions PacketWriterOptions = WriterOptions with { SkipValidation = true };

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 64 };

    [ThreadStatic] private static ArrayBufferWriter<byte>? _buffer;
    [ThreadStatic] private static Utf8JsonWriter? _writer;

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

    /// <summary>Writes a node (JSON null for null) with the wire's conventions.</summary>
    public static void Write(Utf8JsonWriter writer, JsonNode? node)
    {
        if (node is null)
            writer.WriteNullValue();
        else
            node.WriteTo(writer, Options);
    }

    /// <summary>A per-thread buffer and a writer over it, both reset, for encoding one packet. Not re-entrant.</summary>
    internal static (ArrayBufferWriter<byte> Buffer, Utf8JsonWriter Writer) Rent()
    {
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        if (buffer.Capacity > 1 << 20)
            _buffer = buffer = new ArrayBufferWriter<byte>(1024);
        var writer = _writer ??= new Utf8JsonWriter(buffer, PacketWriterOptions);
        writer.Reset(buffer);
        return (buffer, writer);
    }
}
