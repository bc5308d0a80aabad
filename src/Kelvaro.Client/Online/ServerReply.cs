using System.Text.Json.Nodes;

namespace Kelvaro.Client.Online;

/// <summary>A reply document {"result", "data", "message"} as a call hands it to its screen.</summary>
public sealed class ServerReply
{
    public ServerReply(JsonObject document, bool result)
    {
        Document = document;
        Result = result;
    }

    /// <summary>The whole document (opened, for a sealed call).</summary>
    public JsonObject Document { get; }
    public bool Result { get; }
    public JsonNode? Data => Document[ReplyDocument.DataField];
    /// <summary>"data" when it is an object, else an empty object.</summary>
    public JsonObject DataObject => Data as JsonObject ?? new JsonObject();
    public string Message => JsonRead.Str(Document[ReplyDocument.MessageField]) ?? "";
    /// <summary>"data"."code", the call's error code on failure.</summary>
    public int? Code => JsonRead.Int((Data as JsonObject)?[ReplyDocument.CodeField]);

    /// <summary>"data"."retry_after": seconds the server asks a refused caller to wait.</summary>
    public int? RetryAfterSeconds => Read<RetryAfter>().Seconds;

    /// <summary>"data" read as a message (its defaults where "data" lacks a field).</summary>
    public T Read<T>() where T : IWireMessage<T> => WireMessage.Read<T>(Data);

    /// <summary>An unsealed reply document (a refusal the server sends plain on every endpoint), or null.</summary>
    public static ServerReply? Plain(byte[] body)
    {
        try
        {
            return Kelvaro.Wire.Sealing.WireJson.Parse(new System.Text.UTF8Encoding(false, true).GetString(body)) is JsonObject doc
                && JsonRead.Bool(doc[ReplyDocument.ResultField]) is { } ok ? new ServerReply(doc, ok) : null;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or System.Text.DecoderFallbackException)
        {
            return null;
        }
    }
}

/// <summary>A reply document whose "data" is read as the call's reply message.</summary>
public sealed class ServerReply<T> where T : IWireMessage<T>
{
    public ServerReply(ServerReply reply)
    {
        Raw = reply;
        Data = reply.Read<T>();
    }

    /// <summary>The document as it came.</summary>
    public ServerReply Raw { get; }
    public bool Result => Raw.Result;
    public T Data { get; }
    public string Message => Raw.Message;
    /// <summary>"data"."code", the call's error code on failure.</summary>
    public int? Code => Raw.Code;
}
