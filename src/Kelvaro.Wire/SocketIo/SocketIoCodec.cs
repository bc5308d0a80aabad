/*
 * Turns socket.io packets into bytes and back. Reading runs from TryDecode, which maps parse
 * exceptions to an error text, through Decode, which cuts the prefix fields off in wire order, to
 * TryReadArray for events and acknowledgements. Writing takes a buffer and a JSON writer from
 * WireJson: WriteHeader puts the prefix in first, then the JSON follows and is flushed. The Encode
 * methods return plain bytes and start no attachment collection, while the Frame methods write
 * between SocketIoBinary.BeginCollect and EndCollect and let Finish change the header if
 * attachments turned up. Decoded arguments still hold their placeholders, which
 * SocketIoBinary.Reconstruct replaces once the bytes are there.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Wire.SocketIo;

/// <summary>
/// socket.io 5 packets in their text form: type digit, for binary packets the attachment count and "-",
/// a namespace other than "/" followed by ",", an optional acknowledgement id, then JSON.
/// Encoders return whole Engine.IO message packets ("4" + socket.io packet) ready for a transport.
/// </summary>
public static class SocketIoCodec
{
    /// <summary>
    /// Limit on received arguments, not counting the event name; the encoders do not check it.
    /// </summary>
    public const int MaxArguments = 100;

    /// <summary>Names no event may carry on the wire; the client library reports them itself.</summary>
    public static readonly IReadOnlySet<string> ReservedEvents = new HashSet<string>(StringComparer.Ordinal)
    {
        "connect", "connect_error", "disconnect", "disconnecting", "newListener", "removeListener",
    };

    private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };
    /// <summary>
    /// The depth includes the packet's own outer array, so an argument may nest 63 levels. Deeper
    /// input makes the reader throw a JsonException, which TryDecode reports as invalid JSON.
    /// </summary>
    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = 64 };

    /// <summary>
    /// One slot per thread, so it needs no lock; it is null until the thread has read its first
    /// event.
    /// </summary>
    [ThreadStatic] private static string? _lastEventName;

    /// <summary>Decodes a socket.io packet (the data of an Engine.IO message packet).</summary>
    public static bool TryDecode(ReadOnlySpan<byte> text, out SocketIoPacket packet, out string error)
    {
        packet = default;
        error = "";
        try
        {
            // Decode sets the packet to default first and fills it just before returning true, so
            // a parse that throws halfway leaves no partial packet behind.
            return Decode(text, out packet, out error);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            error = "invalid JSON: " + e.Message;
            return false;
        }
    }

    /// <summary>
    /// Moves the index i over the prefix in the order of the wire. Example:
    /// 51-/chat,7["pic",{"_placeholder":true,"num":0}] gives type 5, one attachment, namespace
    /// "/chat", acknowledgement id 7, event name "pic" and one argument, still the placeholder
    /// object.
    /// </summary>
    private static bool Decode(ReadOnlySpan<byte> text, out SocketIoPacket packet, out string error)
    {
        packet = default;
        if (text.IsEmpty)
        {
            error = "empty packet";
            return false;
        }
        // The subtraction is done in int, so a byte below '0' turns negative and fails the range
        // test instead of wrapping round.
        var digit = text[0] - (byte)'0';
        if (digit is < 0 or > (int)SocketIoPacketType.BinaryAck)
        {
            error = "unknown packet type";
            return false;
        }
        var type = (SocketIoPacketType)digit;
        var i = 1;

        var attachments = 0;
        if (type is SocketIoPacketType.BinaryEvent or SocketIoPacketType.BinaryAck)
        {
            // The dash position is relative to i and so equals the number of count digits. Zero
            // means the count is missing, and a dash found later inside the JSON fails the digit
            // or length test. For "51-[" the dash is 1, n is 1 and i moves from 1 to 3, the start
            // of the array.
            var dash = text[i..].IndexOf((byte)'-');
            if (dash <= 0 || dash > 6 || !TryReadDigits(text.Slice(i, dash), out var n) || n < 1)
            {
                error = "illegal attachments";
                return false;
            }
            if (n > SocketIoBinary.MaxAttachments)
            {
                error = "too many attachments";
                return false;
            }
            attachments = (int)n;
            i += dash + 1;
        }

        var nsp = "/";
        if (i < text.Length && text[i] == (byte)'/')
        {
            // Without a comma the rest of the text is the namespace and no payload is left:
            // "1/chat" is a disconnect from "/chat". With one, i steps past the comma, which is
            // not part of the name.
            var comma = text[i..].IndexOf((byte)',');
            var end = comma < 0 ? text.Length : i + comma;
            nsp = Encoding.UTF8.GetString(text[i..end]);
            i = comma < 0 ? end : end + 1;
        }

        long? ackId = null;
        var digits = 0;
        // An event or acknowledgement payload starts with '[', so leading digits can only be the
        // id.
        while (i + digits < text.Length && IsDigit(text[i + digits]))
            digits++;
        if (digits > 0)
        {
            // Fifteen digits always fit a long, and TryReadDigits relies on its callers for such a
            // bound.
            if (digits > 15)
            {
                error = "acknowledgement id too long";
                return false;
            }
            // The result can be ignored: the loop above has already established that the slice is
            // non-empty and all digits.
            TryReadDigits(text.Slice(i, digits), out var id);
            ackId = id;
            i += digits;
        }

        var json = text[i..];
        switch (type)
        {
            case SocketIoPacketType.Connect:
            {
                JsonNode? data = null;
                if (!json.IsEmpty)
                {
                    // A literal JSON null parses to a null node and is refused below like an array
                    // or a number; only an absent document leaves the data null.
                    data = JsonNode.Parse(json, NodeOptions);
                    if (data is not JsonObject)
                    {
                        error = "CONNECT data must be an object";
                        return false;
                    }
                }
                packet = new SocketIoPacket { Type = type, Namespace = nsp, Data = data };
                error = "";
                return true;
            }
            case SocketIoPacketType.Disconnect:
                if (!json.IsEmpty)
                {
                    error = "DISCONNECT carries no data";
                    return false;
                }
                packet = new SocketIoPacket { Type = type, Namespace = nsp };
                error = "";
                return true;
            case SocketIoPacketType.ConnectError:
            {
                // The document is required here: an empty payload becomes null, which fails both
                // type tests.
                var data = json.IsEmpty ? null : JsonNode.Parse(json, NodeOptions);
                if (data is not JsonObject && !(data is JsonValue v && v.GetValueKind() == JsonValueKind.String))
                {
                    error = "CONNECT_ERROR data must be an object or a string";
                    return false;
                }
                packet = new SocketIoPacket { Type = type, Namespace = nsp, Data = data };
                error = "";
                return true;
            }
            default:
            {
                var isEvent = type is SocketIoPacketType.Event or SocketIoPacketType.BinaryEvent;
                // For an acknowledgement the name comes back null. A missing id is no error for
                // either kind; AckId then stays null.
                if (!TryReadArray(json, isEvent, out var name, out var args, out error))
                    return false;
                packet = new SocketIoPacket
                {
                    Type = type, Namespace = nsp, AckId = ackId, Attachments = attachments,
                    EventName = name, Args = args,
                };
                return true;
            }
        }
    }

    /// <summary>Reads a JSON array; for an event the first element is the event name and is taken off.</summary>
    private static bool TryReadArray(
        ReadOnlySpan<byte> json, bool isEvent, out string? name, out IReadOnlyList<JsonNode?> args, out string error)
    {
        name = null;
        args = SocketIoPacket.NoArgs;
        // The reader takes the span as the complete text, so JSON that stops early makes Read
        // throw, and TryDecode turns that into a failure.
        var reader = new Utf8JsonReader(json, ReaderOptions);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
        {
            error = "payload must be an array";
            return false;
        }
        if (!reader.Read())
        {
            error = "truncated array";
            return false;
        }
        if (isEvent)
        {
            // An empty array fails here too, since the token is then the closing bracket.
            if (reader.TokenType != JsonTokenType.String)
            {
                error = "event name must be a string";
                return false;
            }
            // the same few names come again and again: the last one a thread read is kept and matched
            var last = _lastEventName;
            // The comparison works on the raw bytes, escapes included, and allocates no string. A
            // run of "move" events thus creates the name once; a different name replaces the kept
            // one.
            if (last is not null && reader.ValueTextEquals(last))
                name = last;
            else
                _lastEventName = name = reader.GetString()!;
            // The match is ordinal: "connect" is refused while "Connect" passes.
            if (ReservedEvents.Contains(name))
            {
                error = "reserved event name";
                return false;
            }
            if (!reader.Read())
            {
                error = "truncated array";
                return false;
            }
        }
        // one argument, the usual case, goes into an array of one; more into a list
        JsonNode? first = null;
        var count = 0;
        List<JsonNode?>? list = null;
        // At the top of each round the reader stands on the first token of an argument or on the
        // closing bracket. Parse stops on the argument's last token, so the Read after it is what
        // moves on.
        while (reader.TokenType != JsonTokenType.EndArray)
        {
            if (count >= MaxArguments)
            {
                error = "too many arguments";
                return false;
            }
            var arg = JsonNode.Parse(ref reader, NodeOptions);
            // For ["a",1,2] the 1 is held in first; the 2 then creates the list as [1] and is
            // added, giving [1,2].
            if (count == 0)
                first = arg;
            else
                (list ??= [first]).Add(arg);
            count++;
            if (!reader.Read())
            {
                error = "truncated array";
                return false;
            }
        }
        // Only white space may follow the closing bracket; Read then returns false.
        if (reader.Read())
        {
            error = "data after the array";
            return false;
        }
        if (list is not null)
            args = list;
        else if (count == 1)
            args = new[] { first };
        error = "";
        return true;
    }

    private static bool IsDigit(byte b) => b is >= (byte)'0' and <= (byte)'9';

    /// <summary>
    /// False for an empty span or a non-digit. There is no overflow check, so callers must limit
    /// the length first. "12" goes 0, 1, 12.
    /// </summary>
    private static bool TryReadDigits(ReadOnlySpan<byte> s, out long value)
    {
        value = 0;
        foreach (var b in s)
        {
            if (!IsDigit(b))
                return false;
            value = value * 10 + (b - '0');
        }
        return !s.IsEmpty;
    }

    // ---- encoding ----

    /// <summary>"42[name]" — an event without argument.</summary>
    public static byte[] EncodeEvent(string name) => EncodeEvent("/", null, name, SocketIoPacket.NoArgs);

    /// <summary>"42[name,arg]" — an event with one argument, which may be JSON null.</summary>
    public static byte[] EncodeEvent(string name, JsonNode? arg)
    {
        var (buffer, writer) = WireJson.Rent();
        // The header must be in the buffer before the writer's first token, because the JSON is
        // appended behind it.
        WriteHeader(buffer, SocketIoPacketType.Event, "/", null);
        writer.WriteStartArray();
        writer.WriteStringValue(name);
        WireJson.Write(writer, arg);
        writer.WriteEndArray();
        // Until the flush the JSON is not counted in WrittenSpan, and the copy below would miss
        // it.
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// A non-null id asks the peer for an acknowledgement: namespace "/chat", id 7 and name "hi"
    /// with argument 1 give 42/chat,7["hi",1]. No collection is started, so a binary argument is
    /// written as a Base64 string; use EventFrame to send it as an attachment.
    /// </summary>
    public static byte[] EncodeEvent(string nsp, long? ackId, string name, IReadOnlyList<JsonNode?> args)
    {
        var (buffer, writer) = WireJson.Rent();
        WriteHeader(buffer, SocketIoPacketType.Event, nsp, ackId);
        writer.WriteStartArray();
        writer.WriteStringValue(name);
        for (var i = 0; i < args.Count; i++)
            WireJson.Write(writer, args[i]);
        writer.WriteEndArray();
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>"43id[args]" — an acknowledgement.</summary>
    public static byte[] EncodeAck(string nsp, long ackId, IReadOnlyList<JsonNode?> args)
    {
        var (buffer, writer) = WireJson.Rent();
        WriteHeader(buffer, SocketIoPacketType.Ack, nsp, ackId);
        writer.WriteStartArray();
        for (var i = 0; i < args.Count; i++)
            WireJson.Write(writer, args[i]);
        writer.WriteEndArray();
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>"40" with an optional document: the client's auth, or the server's {"sid"}.</summary>
    public static byte[] EncodeConnect(string nsp = "/", JsonNode? data = null)
    {
        var (buffer, writer) = WireJson.Rent();
        WriteHeader(buffer, SocketIoPacketType.Connect, nsp, null);
        // Without a document the header is the whole packet, "40" or "40/chat,", and the writer
        // stays untouched.
        if (data is not null)
        {
            WireJson.Write(writer, data);
            writer.Flush();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The server's reply to a CONNECT it accepts: "40{"sid":…}".</summary>
    public static byte[] EncodeConnectAccepted(string nsp, string sid)
    {
        var (buffer, writer) = WireJson.Rent();
        WriteHeader(buffer, SocketIoPacketType.Connect, nsp, null);
        writer.WriteStartObject();
        writer.WriteString("sid", sid);
        writer.WriteEndObject();
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>"44{"message":…,"data":…}" — a refused connection.</summary>
    public static byte[] EncodeConnectError(string nsp, string message, JsonNode? data = null)
    {
        var (buffer, writer) = WireJson.Rent();
        WriteHeader(buffer, SocketIoPacketType.ConnectError, nsp, null);
        writer.WriteStartObject();
        writer.WriteString("message", message);
        // A null leaves the property out instead of writing "data":null.
        if (data is not null)
        {
            writer.WritePropertyName("data");
            WireJson.Write(writer, data);
        }
        writer.WriteEndObject();
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>"41" — leaving a namespace.</summary>
    public static byte[] EncodeDisconnect(string nsp = "/")
    {
        var (buffer, _) = WireJson.Rent();
        WriteHeader(buffer, SocketIoPacketType.Disconnect, nsp, null);
        return buffer.WrittenSpan.ToArray();
    }

    // ---- frames that may carry binary attachments ----

    /// <summary>
    /// An event for one namespace; a BINARY_EVENT with its attachments when an argument is binary. With
    /// <paramref name="rented"/>, a text frame for one connection is made in a rented array.
    /// </summary>
    internal static OutboundFrame EventFrame(string nsp, long? ackId, string name, IReadOnlyList<JsonNode?> args, bool rented = false)
    {
        var (buffer, writer) = WireJson.Rent();
        WriteHeader(buffer, SocketIoPacketType.Event, nsp, ackId);
        // Starts only after WriteHeader, which may throw on a bad namespace or id. Thrown in
        // between, outside the try, the exception would leave this thread collecting, and later
        // plain encodings on it would write placeholders.
        SocketIoBinary.BeginCollect();
        try
        {
            writer.WriteStartArray();
            writer.WriteStringValue(name);
            for (var i = 0; i < args.Count; i++)
                WireJson.Write(writer, args[i]);
            writer.WriteEndArray();
            writer.Flush();
        }
        catch
        {
            // Ends the thread's collecting and drops what was gathered, so a failed argument does
            // not affect the next packet.
            SocketIoBinary.EndCollect();
            throw;
        }
        return Finish(buffer, SocketIoPacketType.BinaryEvent, rented);
    }

    /// <summary>An event with one argument on the default namespace, without acknowledgement.</summary>
    internal static OutboundFrame EventFrame(string name, JsonNode? arg, bool rented = false)
    {
        var (buffer, writer) = WireJson.Rent();
        WriteHeader(buffer, SocketIoPacketType.Event, "/", null);
        SocketIoBinary.BeginCollect();
        try
        {
            writer.WriteStartArray();
            writer.WriteStringValue(name);
            WireJson.Write(writer, arg);
            writer.WriteEndArray();
            writer.Flush();
        }
        catch
        {
            SocketIoBinary.EndCollect();
            throw;
        }
        return Finish(buffer, SocketIoPacketType.BinaryEvent, rented);
    }

    /// <summary>An acknowledgement (for one connection, so its text is rented); a BINARY_ACK with its attachments when an argument is binary.</summary>
    internal static OutboundFrame AckFrame(string nsp, long ackId, IReadOnlyList<JsonNode?> args)
    {
        var (buffer, writer) = WireJson.Rent();
        WriteHeader(buffer, SocketIoPacketType.Ack, nsp, ackId);
        SocketIoBinary.BeginCollect();
        try
        {
            writer.WriteStartArray();
            for (var i = 0; i < args.Count; i++)
                WireJson.Write(writer, args[i]);
            writer.WriteEndArray();
            writer.Flush();
        }
        catch
        {
            SocketIoBinary.EndCollect();
            throw;
        }
        // The header above says plain acknowledgement; the binary type passed here replaces it
        // only if attachments were written.
        return Finish(buffer, SocketIoPacketType.BinaryAck, rented: true);
    }

    /// <summary>The written packet as it stands, or rewritten as the binary type with "count-" when attachments were written.</summary>
    private static OutboundFrame Finish(System.Buffers.ArrayBufferWriter<byte> buffer, SocketIoPacketType binaryType, bool rented)
    {
        // Collecting ends before anything here can throw, so the size check below leaves the
        // thread in its normal state.
        var attachments = SocketIoBinary.EndCollect();
        var written = buffer.WrittenSpan;
        if (attachments is null)
            return rented ? OutboundFrame.Rent(written) : new OutboundFrame(written.ToArray());
        // The number is known only after the arguments have been serialized, hence the check at
        // this late point.
        if (attachments.Length > SocketIoBinary.MaxAttachments)
            throw new ArgumentException($"A packet carries at most {SocketIoBinary.MaxAttachments} binary attachments.");
        Span<byte> count = stackalloc byte[4];
        attachments.Length.TryFormat(count, out var n, default, System.Globalization.CultureInfo.InvariantCulture);
        // Only the two leading digits are replaced; namespace, id and JSON are carried over from
        // index 2. With one attachment n is 1, so 42["pic",…] becomes 451-["pic",…], two bytes
        // longer; with ten, n is 2 and it grows by three.
        var text = new byte[written.Length + n + 1];
        text[0] = (byte)'4';
        text[1] = (byte)('0' + (int)binaryType);
        count[..n].CopyTo(text.AsSpan(2));
        text[2 + n] = (byte)'-';
        written[2..].CopyTo(text.AsSpan(3 + n));
        return new OutboundFrame(text, attachments);
    }

    private static void WriteHeader(System.Buffers.ArrayBufferWriter<byte> buffer, SocketIoPacketType type, string nsp, long? ackId)
    {
        // Upper bound for the reservation: two type digits, the namespace at its largest UTF-8
        // size plus a comma, and 20 bytes for the id, of which a non-negative long needs at most
        // 19.
        var max = 2 + (nsp == "/" ? 0 : Encoding.UTF8.GetMaxByteCount(nsp.Length) + 1) + 20;
        var span = buffer.GetSpan(max);
        span[0] = (byte)'4';
        span[1] = (byte)('0' + (int)type);
        var at = 2;
        if (nsp != "/")
        {
            // Decode finds a namespace by its leading '/' and ends it at the first comma, so
            // "/a,b" would be read back as "/a" with the rest taken for payload.
            if (nsp.Length == 0 || nsp[0] != '/' || nsp.Contains(','))
                throw new ArgumentException("A namespace starts with '/' and holds no ','.", nameof(nsp));
            at += Encoding.UTF8.GetBytes(nsp, span[at..]);
            span[at++] = (byte)',';
        }
        if (ackId is long id)
        {
            // Decode accepts digits only, so a minus sign could not be read back; zero is a valid
            // id.
            if (id < 0)
                throw new ArgumentOutOfRangeException(nameof(ackId));
            id.TryFormat(span[at..], out var written, default, System.Globalization.CultureInfo.InvariantCulture);
            at += written;
        }
        // Nothing counts as written until this call, so a header refused above adds no bytes to
        // the buffer.
        buffer.Advance(at);
    }
}
