using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Wire.Messages;

/// <summary>
/// A document of the protocol: the request of an HTTP call, the "data" of its reply, or the
/// payload of a socket event. Each message type is the one place where its field names are
/// spelt; both ends read and write it through that type.
/// </summary>
public interface IWireMessage
{
    /// <summary>The document as it travels (an object for most messages, an array for list replies).</summary>
    JsonNode ToJson();
}

/// <summary>A message that can also be read back.</summary>
/// <remarks>
/// Reading is tolerant, the way both ends have always read each other: a missing field or a field
/// of the wrong type reads as the field's default (a text field also accepts a number, a number
/// field its text, as forms carry them). What a missing value means is the reader's business, so a
/// message keeps "absent" apart from "zero" (a nullable field) where a reader needs to tell.
/// Reading never throws.
/// </remarks>
public interface IWireMessage<TSelf> : IWireMessage where TSelf : IWireMessage<TSelf>
{
    /// <summary>Reads the message from the fields of a request, a reply's "data" or an event's payload.</summary>
    static abstract TSelf Read(RequestFields fields);
}

/// <summary>A call or an event that carries no fields.</summary>
public sealed record NoFields : IWireMessage<NoFields>
{
    public static readonly NoFields Value = new();
    public static NoFields Read(RequestFields fields) => Value;
    public JsonNode ToJson() => new JsonObject();
}

/// <summary>Reading and writing messages.</summary>
public static class WireMessage
{
    /// <summary>Reads a message from any JSON node (an object's fields; anything else reads as no fields).</summary>
    public static T Read<T>(JsonNode? node) where T : IWireMessage<T> => T.Read(RequestFields.Of(node));

    /// <summary>The objects of an array read as messages (other elements skipped); null when the node is not an array.</summary>
    public static List<T>? ListOrNull<T>(JsonNode? node) where T : IWireMessage<T> =>
        node is JsonArray a ? a.OfType<JsonObject>().Select(o => T.Read(new RequestFields(o))).ToList() : null;

    /// <summary>The objects of an array read as messages; empty when the node is not an array.</summary>
    public static List<T> List<T>(JsonNode? node) where T : IWireMessage<T> => ListOrNull<T>(node) ?? [];

    /// <summary>Messages written as a JSON array.</summary>
    public static JsonArray Array(IEnumerable<IWireMessage> messages) => new(messages.Select(m => m.ToJson()).ToArray());

    /// <summary>The message's document as an object (an empty object for a message that writes an array).</summary>
    public static JsonObject ToObject(this IWireMessage message) => message.ToJson() as JsonObject ?? new JsonObject();
}
