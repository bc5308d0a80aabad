namespace Kelvaro.Wire.SocketIo;

/// <summary>socket.io 5 packet types; the digit after the Engine.IO message type.</summary>
public enum SocketIoPacketType : byte
{
    Connect = 0,
    Disconnect = 1,
    Event = 2,
    Ack = 3,
    ConnectError = 4,
    BinaryEvent = 5,
    BinaryAck = 6,
}
