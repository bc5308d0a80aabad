/*
 * Binds event names to message types at compile time, leaving delivery to the client's untyped
 * calls.
 */
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Wire.Messages;

/// <summary>Typed events on the socket.io client: the handler gets the event's message, read tolerantly.</summary>
public static class SocketIoClientEvents
{
    /// <summary>
    /// A payload that is not a JSON object still reaches the handler, as a message read from no
    /// fields.
    /// </summary>
    public static void On<T>(this SocketIoClient client, WireEvent<T> e, Action<T> handler) where T : IWireMessage<T> =>
        client.On(e.Name, node => handler(WireMessage.Read<T>(node)));

    public static void On(this SocketIoClient client, WireEvent e, Action handler) => client.On(e.Name, handler);

    /// <summary>
    /// The message is serialised before the client's Emit runs, whatever that returns.
    /// </summary>
    public static bool Emit<T>(this SocketIoClient client, WireEvent<T> e, T message) where T : IWireMessage<T> =>
        client.Emit(e.Name, message.ToJson());

    public static bool Emit(this SocketIoClient client, WireEvent e) => client.Emit(e.Name);
}
