using System.Text.Json.Nodes;

namespace Kelvaro.Wire.SocketIo;

/// <summary>
/// A decoded socket.io packet. Every packet names its namespace and may carry an acknowledgement id;
/// events and acknowledgements carry an argument list (empty for an event sent without argument, one
/// null element for an event whose argument is JSON null); CONNECT and CONNECT_ERROR carry one document.
/// A value, so that decoding the packets of a busy connection makes no object of its own for each.
/// </summary>
public readonly struct SocketIoPacket
{
    public static readonly IReadOnlyList<JsonNode?> NoArgs = Array.Empty<JsonNode?>();

    public SocketIoPacket()
    {
    }

    public SocketIoPacketType Type { get; init; }
    public string Namespace { get; init; } = "/";
    public long? AckId { get; init; }
    /// <summary>Number of binary attachments announced by a binary event or acknowledgement.</summary>
    public int Attachments { get; init; }
    public string? EventName { get; init; }
    public IReadOnlyList<JsonNode?> Args { get; init; } = NoArgs;
    /// <summary>The CONNECT or CONNECT_ERROR document (null when absent).</summary>
    public JsonNode? Data { get; init; }
}
