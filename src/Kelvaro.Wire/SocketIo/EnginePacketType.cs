namespace Kelvaro.Wire.SocketIo;

/// <summary>Engine.IO 4 packet types; the digit that starts every text packet.</summary>
public enum EnginePacketType : byte
{
    Open = 0,
    Close = 1,
    Ping = 2,
    Pong = 3,
    Message = 4,
    Upgrade = 5,
    Noop = 6,
}
