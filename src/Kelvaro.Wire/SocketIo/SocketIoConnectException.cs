using System.Text.Json.Nodes;

namespace Kelvaro.Wire.SocketIo;

/// <summary>A connection the server refused or that could not be made.</summary>
public sealed class SocketIoConnectException : Exception
{
    public SocketIoConnectException(string message, JsonNode? refusal = null) : base(message) => Refusal = refusal;

    /// <summary>The CONNECT_ERROR document, when the server refused.</summary>
    public JsonNode? Refusal { get; }
}
