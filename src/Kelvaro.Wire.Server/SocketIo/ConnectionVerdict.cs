using System.Text.Json.Nodes;

namespace Kelvaro.Wire.SocketIo;

/// <summary>What connection middleware decides: accept, or refuse with a CONNECT_ERROR message and data.</summary>
public readonly struct ConnectionVerdict
{
    private ConnectionVerdict(bool accepted, string? message, JsonNode? data)
    {
        Accepted = accepted;
        Message = message;
        Data = data;
    }

    public static ConnectionVerdict Accept => new(true, null, null);

    public static ConnectionVerdict Refuse(string message, JsonNode? data = null) => new(false, message, data);

    public bool Accepted { get; }
    public string? Message { get; }
    public JsonNode? Data { get; }
}
