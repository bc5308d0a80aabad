using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Wire.SocketIo;

/// <summary>
/// Binary arguments. A value made by <see cref="Create"/> may stand anywhere in an event's or an
/// acknowledgement's arguments (at the top or deep inside objects and arrays); it travels as a binary
/// attachment: a placeholder {"_placeholder":true,"num":n} in the JSON and the bytes in a WebSocket binary
/// frame (Base64 "b…" packets over long-polling). Received attachments arrive as such values.
/// A plain <c>JsonValue.Create(byte[])</c> is not an attachment: it is written as System.Text.Json writes
/// bytes, a Base64 string.
/// </summary>
public static class SocketIoBinary
{
    /// <summary>Most attachments in one packet; a peer that announces more is disconnected.</summary>
    public const int MaxAttachments = 10;

    private static readonly JsonTypeInfo<byte[]> TypeInfo =
        JsonMetadataServices.CreateValueInfo<byte[]>(WireJson.Options, new AttachmentConverter());

    [ThreadStatic] private static List<byte[]>? _collected;
    [ThreadStatic] private static bool _collecting;

    /// <summary>A binary argument holding <paramref name="bytes"/> (not copied).</summary>
    public static JsonValue Create(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return JsonValue.Create(bytes, TypeInfo)!;
    }

    /// <summary>The bytes of a binary argument (also of a plain JsonValue holding a byte array).</summary>
    public static bool TryGetBytes(JsonNode? node, out byte[] bytes)
    {
        if (node is JsonValue v && v.TryGetValue(out byte[]? b) && b is not null)
        {
            bytes = b;
            return true;
        }
        bytes = [];
        return false;
    }

    /// <summary>Whether <paramref name="node"/> is a binary argument made by <see cref="Create"/>.</summary>
    internal static bool IsAttachment(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue(out byte[]? _) && !v.TryGetValue(out JsonElement _);

    /// <summary>From now on this thread's attachments are written as placeholders and collected.</summary>
    internal static void BeginCollect()
    {
        (_collected ??= []).Clear();
        _collecting = true;
    }

    /// <summary>Stops collecting; the attachments written since <see cref="BeginCollect"/>, or null for none.</summary>
    internal static byte[][]? EndCollect()
    {
        _collecting = false;
        var list = _collected!;
        if (list.Count == 0)
            return null;
        var result = list.ToArray();
        list.Clear();
        return result;
    }

    /// <summary>
    /// Puts the attachments in place of the placeholders of a received binary packet's arguments.
    /// False when a placeholder names an attachment that is not there.
    /// </summary>
    internal static bool Reconstruct(List<JsonNode?> args, IReadOnlyList<byte[]> attachments)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (!Replace(args[i], attachments, 0, out var replacement))
                return false;
            if (replacement is not null)
                args[i] = replacement;
        }
        return true;
    }

    // replacement: the node to put instead of this one (null: keep it)
    private static bool Replace(JsonNode? node, IReadOnlyList<byte[]> attachments, int depth, out JsonNode? replacement)
    {
        replacement = null;
        if (depth > 100)
            return false;
        switch (node)
        {
            case JsonObject o:
                if (o.TryGetPropertyValue("_placeholder", out var flag) && flag is JsonValue f
                    && f.GetValueKind() == JsonValueKind.True)
                {
                    if (o["num"] is not JsonValue n || n.GetValueKind() != JsonValueKind.Number
                        || !n.TryGetValue(out int num) || num < 0 || num >= attachments.Count)
                        return false;
                    replacement = Create(attachments[num]);
                    return true;
                }
                List<(string, JsonNode)>? changes = null;
                foreach (var (key, child) in o)
                {
                    if (!Replace(child, attachments, depth + 1, out var r))
                        return false;
                    if (r is not null)
                        (changes ??= []).Add((key, r));
                }
                if (changes is not null)
                    foreach (var (key, r) in changes)
                        o[key] = r;
                return true;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++)
                {
                    if (!Replace(a[i], attachments, depth + 1, out var r))
                        return false;
                    if (r is not null)
                        a[i] = r;
                }
                return true;
            default:
                return true;
        }
    }

    private sealed class AttachmentConverter : JsonConverter<byte[]>
    {
        public override byte[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.GetBytesFromBase64();

        public override void Write(Utf8JsonWriter writer, byte[] value, JsonSerializerOptions options)
        {
            if (!_collecting)
            {
                writer.WriteBase64StringValue(value);
                return;
            }
            var list = _collected!;
            writer.WriteStartObject();
            writer.WriteBoolean("_placeholder", true);
            writer.WriteNumber("num", list.Count);
            writer.WriteEndObject();
            list.Add(value);
        }
    }
}
