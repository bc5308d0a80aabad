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
    /// <summary>
    /// Whether the middleware and the connection, event and "disconnect" handlers may block (synchronous
    /// database work, say). While they may, in a process that takes its socket completions inline
    /// (DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS=1), a packet that arrives on an I/O thread (outside
    /// the thread pool: Kestrel's inline scheduling runs the connection there) is handled on the
    /// thread pool, each connection's packets still one at a time and in order, so that no handler holds
    /// up the other connections of that I/O thread. Set it off when every handler only computes and
    /// sends: they then run on the receiving thread, without the hand-over.
    /// </summary>
    public bool HandlersMayBlock { get; set; } = true;
}
