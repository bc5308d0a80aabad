/*
 * Checks the text and binary forms of Socket.IO and Engine.IO packets, and the building of the
 * WebSocket address, without any connection. The two layers nest: SocketIoCodec.TryDecode takes a
 * packet without the Engine.IO type, while the Encode and Frame methods put the message type "4"
 * in front. A received event therefore passes through EngineIoCodec.TryDecode, then
 * SocketIoCodec.TryDecode, and, when it has attachments, SocketIoBinary.Reconstruct. Most tests
 * compare exact strings, so key order, spacing and escaping are part of what they fix.
 */
using System.Text;
using System.Text.Json.Nodes;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Wire.Tests.SocketIo;

public sealed class CodecTests
{
    /// <summary>
    /// The relaxed encoder leaves Persian letters and characters such as &lt; unescaped, so results
    /// can be compared with the literals in the test data. A null node is JSON null and is written
    /// out as such.
    /// </summary>
    private static string Text(JsonNode? n) => n is null ? "null" : n.ToJsonString(new System.Text.Json.JsonSerializerOptions
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });

    // packet, type, namespace, ack id, event name, arguments (or document) as compact JSON
    [Theory]
    [InlineData("""2["ev"]""", SocketIoPacketType.Event, "/", null, "ev", "[]")]
    [InlineData("""2["ev",null]""", SocketIoPacketType.Event, "/", null, "ev", "[null]")]
    [InlineData("""2["ev",{"b":1,"a":[2,{"d":3,"c":4}]},"x"]""", SocketIoPacketType.Event, "/", null, "ev", """[{"b":1,"a":[2,{"d":3,"c":4}]},"x"]""")]
    [InlineData("""2["سلام",{"متن":"دنیا"}]""", SocketIoPacketType.Event, "/", null, "سلام", """[{"متن":"دنیا"}]""")]
    [InlineData("""212["ev"]""", SocketIoPacketType.Event, "/", 12L, "ev", "[]")]
    [InlineData("""2/chat,7["ev",1]""", SocketIoPacketType.Event, "/chat", 7L, "ev", "[1]")]
    [InlineData("""35[1,"a"]""", SocketIoPacketType.Ack, "/", 5L, null, """[1,"a"]""")]
    [InlineData("""51-["ev",{"_placeholder":true,"num":0}]""", SocketIoPacketType.BinaryEvent, "/", null, "ev", """[{"_placeholder":true,"num":0}]""")]
    [InlineData("0", SocketIoPacketType.Connect, "/", null, null, "null")]
    [InlineData("""0{"token":"t"}""", SocketIoPacketType.Connect, "/", null, null, """{"token":"t"}""")]
    [InlineData("""0/admin,{"token":"t"}""", SocketIoPacketType.Connect, "/admin", null, null, """{"token":"t"}""")]
    [InlineData("1", SocketIoPacketType.Disconnect, "/", null, null, "null")]
    [InlineData("1/admin,", SocketIoPacketType.Disconnect, "/admin", null, null, "null")]
    [InlineData("""4{"message":"no","data":{"code":1}}""", SocketIoPacketType.ConnectError, "/", null, null, """{"message":"no","data":{"code":1}}""")]
    [InlineData("4\"no\"", SocketIoPacketType.ConnectError, "/", null, null, "\"no\"")]
    public void Decodes_packets(string text, SocketIoPacketType type, string nsp, long? ack, string? name, string json)
    {
        // "2/chat,7["ev",1]" reads as type 2, namespace "/chat" up to the comma, ack id 7, then
        // the array, whose first item is the event name. Without a namespace it is "/", so
        // "212["ev"]" is type 2 with ack id 12.
        Assert.True(SocketIoCodec.TryDecode(Encoding.UTF8.GetBytes(text), out var p, out var error), error);
        Assert.Equal(type, p.Type);
        Assert.Equal(nsp, p.Namespace);
        Assert.Equal(ack, p.AckId);
        Assert.Equal(name, p.EventName);
        // Events and acks carry a list of arguments, other packets a single document in Data. The
        // arguments are cloned because a JsonNode can have only one parent, and putting the
        // originals into this array would give them one before the check below.
        var actual = type is SocketIoPacketType.Event or SocketIoPacketType.Ack or SocketIoPacketType.BinaryEvent
            ? Text(new JsonArray([.. p.Args.Select(a => a?.DeepClone())]))
            : Text(p.Data);
        Assert.Equal(json, actual);
        foreach (var arg in p.Args)
            Assert.Null(arg?.Parent); // handlers may put them into other documents
    }

    /// <summary>
    /// Besides broken JSON, these cases cover an event without a string name, the reserved names
    /// "connect" and "disconnect", text after the array, and data of the wrong kind for the packet
    /// type. The last ones are counts: a binary event with no count, with 0 or with 11 attachments,
    /// and an ack id of 16 digits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("9")]
    [InlineData("x")]
    [InlineData("2")]
    [InlineData("""2{"a":1}""")]
    [InlineData("2[]")]
    [InlineData("2[1]")]
    [InlineData("""2["disconnect"]""")]
    [InlineData("""2["connect",1]""")]
    [InlineData("2[\"ev")]
    [InlineData("""2["ev",]""")]
    [InlineData("""2["ev"]x""")]
    [InlineData("""2["ev"][1]""")]
    [InlineData("0[1]")]
    [InlineData("0\"a\"")]
    [InlineData("1{}")]
    [InlineData("4[1]")]
    [InlineData("""5-["ev"]""")]
    [InlineData("""50-["ev"]""")]
    [InlineData("""511-["ev"]""")]
    [InlineData("""21234567890123456["ev"]""")]
    public void Refuses_malformed_packets(string text) =>
        Assert.False(SocketIoCodec.TryDecode(Encoding.UTF8.GetBytes(text), out _, out _));

    [Fact]
    public void Refuses_an_event_with_too_many_arguments()
    {
        // Well-formed apart from the number of values after the name, which is one over the limit,
        // so only the count can cause the refusal.
        var text = "2[\"ev\"" + string.Concat(Enumerable.Repeat(",1", SocketIoCodec.MaxArguments + 1)) + "]";
        Assert.False(SocketIoCodec.TryDecode(Encoding.UTF8.GetBytes(text), out _, out _));
    }

    [Fact]
    public void Encodes_packets_as_the_node_peers_do()
    {
        // The first digit is the Engine.IO message type and the second the Socket.IO type:
        // "433["ok"]" is message 4, ack 3, id 3. Whitespace in the parsed input is dropped, and
        // only the quotes in the text are escaped.
        var cases = new (byte[] Actual, string Expected)[]
        {
            (SocketIoCodec.EncodeEvent("ev"), """42["ev"]"""),
            (SocketIoCodec.EncodeEvent("ev", null), """42["ev",null]"""),
            (SocketIoCodec.EncodeEvent("ev", JsonNode.Parse("""{ "b" : 1, "a" : [ true , "x" ] }""")), """42["ev",{"b":1,"a":[true,"x"]}]"""),
            (SocketIoCodec.EncodeEvent("ev", new JsonObject { ["t"] = "سلام \"دنیا\" <b>&" }), """42["ev",{"t":"سلام \"دنیا\" <b>&"}]"""),
            (SocketIoCodec.EncodeEvent("/chat", 7, "ev", [JsonValue.Create(1), null]), """42/chat,7["ev",1,null]"""),
            (SocketIoCodec.EncodeAck("/", 3, [JsonValue.Create("ok")]), """433["ok"]"""),
            (SocketIoCodec.EncodeConnect(), "40"),
            (SocketIoCodec.EncodeConnect("/", new JsonObject { ["token"] = "t" }), """40{"token":"t"}"""),
            (SocketIoCodec.EncodeConnectAccepted("/", "abc"), """40{"sid":"abc"}"""),
            (SocketIoCodec.EncodeConnectError("/", "no", new JsonObject { ["code"] = 1 }), """44{"message":"no","data":{"code":1}}"""),
            (SocketIoCodec.EncodeConnectError("/x", "Invalid namespace"), """44/x,{"message":"Invalid namespace"}"""),
            (SocketIoCodec.EncodeDisconnect(), "41"),
        };
        foreach (var (actual, expected) in cases)
            Assert.Equal(expected, Encoding.UTF8.GetString(actual));
    }

    [Fact]
    public void Binary_arguments_become_placeholders_and_attachments_in_order()
    {
        byte[] a = [1, 2], b = [3], c = [];
        // Null attachments mean a plain text packet. Placeholders are numbered in the order the
        // values are met, going into objects and arrays: a, b, c become 0, 1, 2, and the empty c
        // still counts as one. Bytes wrapped by JsonValue.Create instead of SocketIoBinary.Create
        // stay in the text as base64 and add no attachment.
        var cases = new (OutboundFrame Frame, string Text, byte[][]? Attachments)[]
        {
            (SocketIoCodec.EventFrame("ev", SocketIoBinary.Create(a)), """451-["ev",{"_placeholder":true,"num":0}]""", [a]),
            (SocketIoCodec.EventFrame("/x", 3, "ev", [new JsonObject { ["f"] = SocketIoBinary.Create(a), ["g"] = new JsonArray(1, SocketIoBinary.Create(b)) }, SocketIoBinary.Create(c)]),
                """453-/x,3["ev",{"f":{"_placeholder":true,"num":0},"g":[1,{"_placeholder":true,"num":1}]},{"_placeholder":true,"num":2}]""", [a, b, c]),
            (SocketIoCodec.AckFrame("/", 12, [JsonValue.Create("ok"), SocketIoBinary.Create(b)]), """461-12["ok",{"_placeholder":true,"num":0}]""", [b]),
            (SocketIoCodec.EventFrame("ev", new JsonObject { ["plain"] = JsonValue.Create(a) }), """42["ev",{"plain":"AQI="}]""", null),
            (SocketIoCodec.AckFrame("/", 0, []), "430[]", null),
        };
        foreach (var (frame, text, attachments) in cases)
        {
            Assert.Equal(text, Encoding.UTF8.GetString(frame.Text));
            // Both sides are null when no attachments are expected, so this also fails if an empty
            // array is returned in place of null.
            Assert.Equal(attachments?.Length, frame.Attachments?.Length);
            // Compares references: the frame holds the caller's own arrays and not copies, so a
            // caller that changes an array after building the frame changes the attachment too.
            for (var i = 0; i < (attachments?.Length ?? 0); i++)
                Assert.Same(attachments![i], frame.Attachments![i]);
        }
        // outside an encoder a binary value is plain JSON text, and nothing is collected on the way
        Assert.Equal("\"AQI=\"", SocketIoBinary.Create(a).ToJsonString());
        Assert.Equal("42[\"ev\",1]", Encoding.UTF8.GetString(SocketIoCodec.EventFrame("ev", JsonValue.Create(1)).Text));
    }

    [Fact]
    public void Refuses_to_send_more_attachments_than_a_peer_accepts()
    {
        // One value over the limit; the cast to byte only supplies some content, which does not
        // matter here.
        var args = Enumerable.Range(0, SocketIoBinary.MaxAttachments + 1).Select(i => (JsonNode?)SocketIoBinary.Create([(byte)i])).ToList();
        Assert.Throws<ArgumentException>(() => SocketIoCodec.EventFrame("/", null, "ev", args));
        // the next packet on this thread is not affected
        Assert.Null(SocketIoCodec.EventFrame("ev", JsonValue.Create(1)).Attachments);
    }

    [Fact]
    public void Received_placeholders_are_replaced_by_their_attachments()
    {
        // "52-" announces two attachments. The placeholders use number 1 before 0 and use 0 twice,
        // so the number must pick the attachment, not the order of appearance.
        var text = """52-["ev",{"a":{"_placeholder":true,"num":1},"b":[{"_placeholder":true,"num":0}]},{"_placeholder":true,"num":0},{"_placeholder":false,"num":0}]""";
        Assert.True(SocketIoCodec.TryDecode(Encoding.UTF8.GetBytes(text), out var p, out var error), error);
        Assert.Equal(2, p.Attachments);
        // Reconstruct changes the list it is given. The second argument is itself a placeholder,
        // so the entry in the list has to be replaced and not just something inside it.
        var args = p.Args.ToList();
        byte[] zero = [0], one = [1, 1];
        Assert.True(SocketIoBinary.Reconstruct(args, [zero, one]));
        Assert.True(SocketIoBinary.TryGetBytes(args[0]!["a"], out var x) && x.SequenceEqual(one));
        Assert.True(SocketIoBinary.TryGetBytes(args[0]!["b"]![0], out var y) && y.SequenceEqual(zero));
        Assert.True(SocketIoBinary.TryGetBytes(args[1], out var z) && z.SequenceEqual(zero));
        // With "_placeholder" set to false the object is ordinary data and stays as it was.
        Assert.False(SocketIoBinary.TryGetBytes(args[2], out _));

        // With two attachments the valid numbers are 0 and 1. A number past the end, a negative
        // one, a string and a missing one must each make Reconstruct return false.
        foreach (var bad in new[] { """{"_placeholder":true,"num":2}""", """{"_placeholder":true,"num":-1}""", """{"_placeholder":true,"num":"0"}""", """{"_placeholder":true}""" })
            Assert.False(SocketIoBinary.Reconstruct([JsonNode.Parse(bad)], [zero, one]), bad);
    }

    [Fact]
    public void Encoded_events_decode_to_the_same_arguments()
    {
        var arg = JsonNode.Parse("""{"z":[1,{"y":null}],"a":"۱۲۳"}""");
        var frame = SocketIoCodec.EncodeEvent("move", arg);
        // Takes off the leading "4" first, because SocketIoCodec.TryDecode expects the packet to
        // begin with its own type digit.
        Assert.True(EngineIoCodec.TryDecode(frame, out var type, out var data));
        Assert.Equal(EnginePacketType.Message, type);
        Assert.True(SocketIoCodec.TryDecode(data, out var p, out _));
        Assert.Equal("move", p.EventName);
        Assert.Equal(Text(arg), Text(Assert.Single(p.Args)));
    }

    [Fact]
    public void Polling_payloads_split_and_join_on_the_record_separator()
    {
        // Three packets in one polling body: a ping, an event and a noop. The non-ASCII text makes
        // byte and character positions differ, so ranges counted in characters would cut in the
        // wrong place.
        var payload = Encoding.UTF8.GetBytes("2\u001e42[\"ev\",\"سلام\"]\u001e6");
        var ranges = new List<Range>();
        // Fills the list with ranges into the payload's bytes; the packets are then sliced out of
        // the same array.
        EngineIoCodec.SplitPayload(payload, ranges);
        var parts = ranges.Select(r => Encoding.UTF8.GetString(payload.AsSpan()[r])).ToArray();
        Assert.Equal(["2", "42[\"ev\",\"سلام\"]", "6"], parts);
        Assert.Equal(payload, EngineIoCodec.JoinPayload([.. parts.Select(Encoding.UTF8.GetBytes)]));
    }

    [Theory]
    [InlineData("0{\"sid\":\"abc\",\"upgrades\":[\"websocket\"],\"pingInterval\":300,\"pingTimeout\":200,\"maxPayload\":1000}", true)]
    [InlineData("0{\"upgrades\":[],\"pingInterval\":300}", false)]
    [InlineData("0{\"sid\":\"\"}", false)]
    [InlineData("0[1]", false)]
    [InlineData("0{bad", false)]
    public void Reads_the_open_packet(string text, bool ok)
    {
        // Succeeds for the bad cases too, even "0{bad", because this layer only splits off the
        // type. The JSON is judged by TryParseOpen, which also refuses a missing or empty sid.
        Assert.True(EngineIoCodec.TryDecode(Encoding.UTF8.GetBytes(text), out var type, out var data));
        Assert.Equal(EnginePacketType.Open, type);
        Assert.Equal(ok, EngineIoCodec.TryParseOpen(data, out var handshake));
        if (ok)
        {
            // The expected value borrows the parsed Upgrades, so this line says nothing about the
            // list's contents; the next one checks them.
            Assert.Equal(new EngineHandshake("abc", handshake.Upgrades, 300, 200, 1000), handshake);
            Assert.Equal(["websocket"], handshake.Upgrades);
            // Encoding must give back the same text, which also fixes the order of the keys.
            Assert.Equal(text, Encoding.UTF8.GetString(EngineIoCodec.EncodeOpen(handshake)));
        }
    }

    /// <summary>
    /// An address without a path gets "/socket.io/", while a given path is kept. EIO and transport
    /// are set to 4 and websocket whatever the address says, so "EIO=3&amp;transport=polling" is
    /// replaced. Other parameters keep their order and escapes, as in "a%2Bb%2F%3D", and an empty
    /// value stays; an empty parameter between two "&amp;" and the fragment are dropped.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:3000", "ws://127.0.0.1:3000/socket.io/?EIO=4&transport=websocket")]
    [InlineData("https://game.example/socket.io/?EIO=4&transport=websocket&token=T1",
        "wss://game.example/socket.io/?EIO=4&transport=websocket&token=T1")]
    [InlineData("http://h:1/stage2/?EIO=3&transport=polling&code=a%2Bb%2F%3D&x=",
        "ws://h:1/stage2/?EIO=4&transport=websocket&code=a%2Bb%2F%3D&x=")]
    [InlineData("ws://h:1/?a=1&&b=2#frag", "ws://h:1/socket.io/?EIO=4&transport=websocket&a=1&b=2")]
    public void Builds_the_websocket_address(string address, string expected) =>
        Assert.Equal(expected, ClientUrl.ToWebSocketUri(address).AbsoluteUri);

    [Fact]
    public void Refuses_an_address_that_is_not_http_or_ws() =>
        Assert.Throws<ArgumentException>(() => ClientUrl.ToWebSocketUri("ftp://h/x"));
}
