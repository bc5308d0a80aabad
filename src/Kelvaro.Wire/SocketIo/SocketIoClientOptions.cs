using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Kelvaro.Wire.SocketIo;

public sealed class SocketIoClientOptions
{
    /// <summary>When on, a lost or failed connection is tried again with back-off until the client is closed.</summary>
    public bool AutoConnect { get; set; } = true;

    /// <summary>
    /// Where handlers run. Null: the context current when the client is made; when there is none (or
    /// <see cref="HandlersOnIoThread"/> is set) handlers run on the I/O thread.
    /// </summary>
    public SynchronizationContext? Context { get; set; }

    public bool HandlersOnIoThread { get; set; }

    /// <summary>
    /// Whether each connection reads on a thread of its own, which the kernel wakes directly when the
    /// server's data comes (on by default: the lowest latency for a client with one connection). Off, the
    /// connection reads through the runtime's socket event loop and the thread pool, which serves a
    /// process holding very many connections with fewer threads.
    /// </summary>
    public bool ReceiveOnOwnThread { get; set; } = true;

    /// <summary>Time allowed for the WebSocket, the Engine.IO open and the socket.io CONNECT reply.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(20);

    public TimeSpan ReconnectionDelay { get; set; } = TimeSpan.FromSeconds(1);
    public TimeSpan ReconnectionDelayMax { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>Spread of each back-off delay, 0 to 1.</summary>
    public double RandomizationFactor { get; set; } = 0.5;

    /// <summary>Expected gap between the server's pings; null: the server's own figure.</summary>
    public TimeSpan? PingInterval { get; set; }
    /// <summary>How long past the expected ping the client waits before it calls the connection dead; null: the server's figure.</summary>
    public TimeSpan? PingTimeout { get; set; }

    /// <summary>The namespace the client joins ("/" or "/something"); the address's path is the Engine.IO path, not the namespace.</summary>
    public string Namespace { get; set; } = "/";

    /// <summary>The CONNECT document (socket.io "auth"), if any.</summary>
    public JsonObject? Auth { get; set; }

    public ILogger? Logger { get; set; }
}
