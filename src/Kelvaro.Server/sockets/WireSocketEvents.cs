using Kelvaro.Wire.Messages;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Server.Sockets;

/// <summary>Typed events on the server's sockets: a handler gets the event's message, a sender gives one.</summary>
public static class WireSocketEvents
{
    /// <summary>
    /// Handles an event; its payload is read as the message (a payload that is not an object, or one
    /// holding broken text, reads as no fields, which the handler refuses as it refuses a message without them).
    /// </summary>
    public static void On<T>(this SocketIoSocket socket, WireEvent<T> e, Action<T> handler) where T : IWireMessage<T> =>
        socket.On(e.Name, arg => handler(WireMessage.Read<T>(Api.TextCheck.HasBrokenText(arg) ? null : arg)));

    public static void On(this SocketIoSocket socket, WireEvent e, Action handler) => socket.On(e.Name, handler);

    public static bool Emit<T>(this SocketIoSocket socket, WireEvent<T> e, T message) where T : IWireMessage<T> =>
        socket.Emit(e.Name, message.ToJson());

    public static int Emit<T>(this SocketIoBroadcast to, WireEvent<T> e, T message) where T : IWireMessage<T> =>
        to.Emit(e.Name, message.ToJson());
}
