using System.Text;
using System.Text.Json;

namespace Kelvaro.Wire.SocketIo;

/// <summary>
/// Engine.IO 4 text packets: a type digit followed by the data. A polling payload joins several packets
/// with the record separator (0x1E); a binary packet in a polling payload is "b" followed by Base64.
/// Everything works on UTF-8 bytes: the separator byte never occurs inside a multi-byte sequence, and
/// JSON escapes it inside strings.
/// </summary>
public static class EngineIoCodec
{
    public const byte RecordSeparator = 0x1E;
    public const int ProtocolVersion = 4;

    public static readonly byte[] PingFrame = "2"u8.ToArray();
    public static readonly byte[] PongFrame = "3"u8.ToArray();
    public static readonly byte[] ProbePingFrame = "2probe"u8.ToArray();
    public static readonly byte[] ProbePongFrame = "3probe"u8.ToArray();
    public static readonly byte[] CloseFrame = "1"u8.ToArray();
    public static readonly byte[] UpgradeFrame = "5"u8.ToArray();
    public static readonly byte[] NoopFrame = "6"u8.ToArray();

    /// <summary>Reads the type of a text packet; data is what follows the type digit.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> packet, out EnginePacketType type, out ReadOnlySpan<byte> data)
    {
        data = default;
        type = default;
        if (packet.IsEmpty)
            return false;
        var digit = packet[0] - (byte)'0';
        if (digit is < 0 or > (int)EnginePacketType.Noop)
            return false;
        type = (EnginePacketType)digit;
        data = packet[1..];
        return true;
    }

    /// <summary>True for a polling payload's Base64 binary packet ("b…").</summary>
    public static bool IsBase64Binary(ReadOnlySpan<byte> packet) => !packet.IsEmpty && packet[0] == (byte)'b';

    public static byte[] Encode(EnginePacketType type, ReadOnlySpan<byte> data)
    {
        var bytes = new byte[data.Length + 1];
        bytes[0] = (byte)('0' + (int)type);
        data.CopyTo(bytes.AsSpan(1));
        return bytes;
    }

    public static byte[] Encode(EnginePacketType type, string data)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(data) + 1];
        bytes[0] = (byte)('0' + (int)type);
        Encoding.UTF8.GetBytes(data, bytes.AsSpan(1));
        return bytes;
    }

    /// <summary>Splits a polling payload into its packets (as ranges of <paramref name="payload"/>).</summary>
    public static void SplitPayload(ReadOnlySpan<byte> payload, List<Range> packets)
    {
        var start = 0;
        while (true)
        {
            var at = payload[start..].IndexOf(RecordSeparator);
            if (at < 0)
            {
                packets.Add(start..payload.Length);
                return;
            }
            packets.Add(start..(start + at));
            start += at + 1;
        }
    }

    /// <summary>Joins packets into one polling payload.</summary>
    public static byte[] JoinPayload(IReadOnlyList<byte[]> packets)
    {
        var length = packets.Count - 1;
        foreach (var p in packets)
            length += p.Length;
        var bytes = new byte[Math.Max(length, 0)];
        var at = 0;
        for (var i = 0; i < packets.Count; i++)
        {
            if (i > 0)
                bytes[at++] = RecordSeparator;
            packets[i].CopyTo(bytes, at);
            at += packets[i].Length;
        }
        return bytes;
    }

    /// <summary>The server's open packet: "0" followed by the handshake document.</summary>
    public static byte[] EncodeOpen(EngineHandshake handshake)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(160);
        buffer.GetSpan(1)[0] = (byte)'0';
        buffer.Advance(1);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("sid", handshake.Sid);
            writer.WriteStartArray("upgrades");
            foreach (var u in handshake.Upgrades)
                writer.WriteStringValue(u);
            writer.WriteEndArray();
            writer.WriteNumber("pingInterval", handshake.PingIntervalMs);
            writer.WriteNumber("pingTimeout", handshake.PingTimeoutMs);
            writer.WriteNumber("maxPayload", handshake.MaxPayload);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads the data of an open packet; false when the document lacks a usable "sid".</summary>
    public static bool TryParseOpen(ReadOnlySpan<byte> data, out EngineHandshake handshake)
    {
        handshake = default!;
        try
        {
            using var doc = JsonDocument.Parse(data.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("sid", out var sid) || sid.ValueKind != JsonValueKind.String
                || string.IsNullOrEmpty(sid.GetString()))
                return false;
            var upgrades = new List<string>();
            if (root.TryGetProperty("upgrades", out var ups) && ups.ValueKind == JsonValueKind.Array)
                foreach (var u in ups.EnumerateArray())
                    if (u.ValueKind == JsonValueKind.String)
                        upgrades.Add(u.GetString()!);
            handshake = new EngineHandshake(
                sid.GetString()!,
                upgrades,
                ReadInt(root, "pingInterval", 25000),
                ReadInt(root, "pingTimeout", 20000),
                ReadInt(root, "maxPayload", 1_000_000));
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static int ReadInt(JsonElement root, string name, int fallback) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= 0
            ? n
            : fallback;
}

/// <summary>The open packet's document.</summary>
public sealed record EngineHandshake(
    string Sid, IReadOnlyList<string> Upgrades, int PingIntervalMs, int PingTimeoutMs, int MaxPayload);
