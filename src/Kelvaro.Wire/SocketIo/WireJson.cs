using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

namespace Kelvaro.Wire.SocketIo;

/// <summary>
/// Compact JSON as the Node peers print it: no white space, key order kept, non-ASCII text written as
/// UTF-8 rather than \u escapes.
/// </summary>
internal static class WireJson
{
    public static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
        SkipValidation = true,
    };

    public static readonly JsonSerializerOptions SerializerOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
        // set here (it is what would be filled in anyway) so that binary arguments can carry their own converter
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    /// <summary>A per-thread buffer and a writer over it, both reset. Not re-entrant.</summary>
    public static (ArrayBufferWriter<byte> Buffer, Utf8JsonWriter Writer) Rent()
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        if (buffer.Capacity > 1 << 20)
            t_buffer = buffer = new ArrayBufferWriter<byte>(1024);
        var writer = t_writer ??= new Utf8JsonWriter(buffer, WriterOptions);
        writer.Reset(buffer);
        return (buffer, writer);
    }

    public static void Write(Utf8JsonWriter writer, JsonNode? node)
    {
        if (node is null)
            writer.WriteNullValue();
        else
            node.WriteTo(writer, SerializerOptions);
    }

    /// <summary>Compact text of a JSON value ("null" for null).</summary>
    public static string ToText(JsonNode? node) => node is null ? "null" : node.ToJsonString(SerializerOptions);
}
