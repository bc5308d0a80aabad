using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvaro.Wire.Sealing;

/// <summary>
/// The document every server reply carries: {"result": bool, "data": object, "message": text}.
/// On failure "data"."code" holds the call's integer error code.
/// </summary>
public sealed class ReplyDocument
{
    /// <summary>The field names of the document.</summary>
    public const string ResultField = "result", DataField = "data", MessageField = "message", CodeField = "code";

    public bool Result { get; init; }
    public JsonObject Data { get; init; } = new();

    /// <summary>The payload when a call's "data" is an array (friend lists, request lists); null otherwise.</summary>
    public JsonArray? DataArray { get; init; }
    public string Message { get; init; } = "";

    /// <summary>Fields beside the three standard ones (kept in order, e.g. a top-level "error" or "code").</summary>
    public JsonObject Extra { get; init; } = new();

    public static ReplyDocument Ok(JsonObject? data = null, string message = "") => new() { Result = true, Data = data ?? new(), Message = message };

    /// <summary>A success whose "data" is an array.</summary>
    public static ReplyDocument OkList(JsonArray data, string message = "") => new() { Result = true, DataArray = data, Message = message };

    /// <summary>A refusal carrying "data"."code".</summary>
    public static ReplyDocument Fail(int code, string message = "", JsonObject? data = null)
    {
        data ??= new JsonObject();
        data["code"] = code;
        return new ReplyDocument { Result = false, Data = data, Message = message };
    }

    /// <summary>The document as a JSON object, in the order result, data, message, then the extra fields.</summary>
    public JsonObject ToJson()
    {
        var obj = new JsonObject
        {
            ["result"] = Result,
            ["data"] = DataArray is not null ? DataArray.DeepClone() : Data.DeepClone(),
            ["message"] = Message,
        };
        foreach (var p in Extra)
            obj[p.Key] = p.Value?.DeepClone();
        return obj;
    }

    public override string ToString() => WireJson.Print(ToJson());

    /// <summary>
    /// Reads a reply document; null when it is not an object or has no boolean "result".
    /// A missing or non-object "data" reads as an empty object; a missing "message" as "".
    /// </summary>
    public static ReplyDocument? From(JsonNode? node)
    {
        if (node is not JsonObject obj || obj["result"] is not JsonValue r)
            return null;
        var kind = r.GetValueKind();
        if (kind != JsonValueKind.True && kind != JsonValueKind.False)
            return null;
        var extra = new JsonObject();
        foreach (var p in obj)
            if (p.Key is not ("result" or "data" or "message"))
                extra[p.Key] = p.Value?.DeepClone();
        return new ReplyDocument
        {
            Result = kind == JsonValueKind.True,
            Data = obj["data"] as JsonObject is { } d ? (JsonObject)d.DeepClone() : new JsonObject(),
            DataArray = obj["data"] as JsonArray is { } a ? (JsonArray)a.DeepClone() : null,
            Message = obj["message"] is JsonValue m && m.GetValueKind() == JsonValueKind.String ? m.GetValue<string>() : "",
            Extra = extra,
        };
    }

    /// <summary>"data"."code" as an integer, or null.</summary>
    public int? Code => Data["code"] is JsonValue v && v.TryGetValue<int>(out var c) ? c : null;
}
