namespace Kelvaro.Wire.SocketIo;

public enum SocketIoClientState
{
    /// <summary>No connection and none being attempted.</summary>
    Closed,
    /// <summary>A connection is being attempted, or will be again after a back-off.</summary>
    Opening,
    /// <summary>The server accepted the socket.io connection.</summary>
    Connected,
}
