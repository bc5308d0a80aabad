namespace Kelvaro.Wire.SocketIo;

public sealed class SocketIoServerOptions
{
    /// <summary>The path the server answers on when mapped without one.</summary>
    public string Path { get; set; } = "/socket.io/";
    public TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(25);
    public TimeSpan PingTimeout { get; set; } = TimeSpan.FromSeconds(20);
    /// <summary>Largest message or polling request body, in bytes; a peer that sends more is disconnected.</summary>
    public int MaxPayload { get; set; } = 1_000_000;
    /// <summary>Whether HTTP long-polling (and its upgrade to WebSocket) is offered besides plain WebSocket.</summary>
    public bool AllowPolling { get; set; } = true;
    /// <summary>Time a client has to join the namespace after the Engine.IO handshake.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(45);
    /// <summary>Time a polling client has to finish its upgrade to WebSocket.</summary>
    public TimeSpan UpgradeTimeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>Time a closing connection has to answer the close before it is cut.</summary>
    public TimeSpan CloseTimeout { get; set; } = TimeSpan.FromSeconds(3);
}
