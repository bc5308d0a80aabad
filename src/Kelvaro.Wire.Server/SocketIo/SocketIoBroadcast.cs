using System.Text.Json.Nodes;

namespace Kelvaro.Wire.SocketIo;

/// <summary>
/// Sends one event to the members of some rooms of one namespace (all its sockets when none is named), minus the members of
/// excluded rooms. The packet is encoded once for all recipients.
/// </summary>
public readonly struct SocketIoBroadcast
{
    private readonly SocketIoNamespace _server;
    private readonly string[] _rooms;
    private readonly string[] _except;

    internal SocketIoBroadcast(SocketIoNamespace nsp) : this(nsp, [], []) { }

    private SocketIoBroadcast(SocketIoNamespace server, string[] rooms, string[] except)
    {
        _server = server;
        _rooms = rooms;
        _except = except;
    }

    public SocketIoBroadcast To(string room) => new(_server, [.. _rooms, room], _except);

    public SocketIoBroadcast Except(string room) => new(_server, _rooms, [.. _except, room]);

    public int Emit(string name) => _server.Name == "/"
        ? Send(SocketIoCodec.EncodeEvent(SocketIoServer.CheckName(name)))
        : Emit(name, SocketIoPacket.NoArgs);

    public int Emit(string name, JsonNode? arg) => _server.Name == "/"
        ? Send(SocketIoCodec.EventFrame(SocketIoServer.CheckName(name), arg))
        : Emit(name, [arg]);

    /// <summary>Sends an event with any number of arguments, binary ones included.</summary>
    public int Emit(string name, IReadOnlyList<JsonNode?> args) =>
        Send(SocketIoCodec.EventFrame(_server.Name, null, SocketIoServer.CheckName(name), args));

    /// <summary>Sends the frame; returns the number of sockets it was queued for.</summary>
    private int Send(OutboundFrame frame)
    {
        HashSet<SocketIoSocket>? excluded = null;
        foreach (var room in _except)
            if (_server.RoomMembers(room) is { } members)
                (excluded ??= []).UnionWith(members);

        var sent = 0;
        if (_rooms.Length == 0)
        {
            foreach (var s in _server.AllSockets)
                sent += Deliver(s, frame, excluded);
            return sent;
        }
        if (_rooms.Length == 1)
        {
            if (_server.RoomMembers(_rooms[0]) is { } members)
                foreach (var s in members)
                    sent += Deliver(s, frame, excluded);
            return sent;
        }
        var seen = new HashSet<SocketIoSocket>();
        foreach (var room in _rooms)
            if (_server.RoomMembers(room) is { } members)
                foreach (var s in members)
                    if (seen.Add(s))
                        sent += Deliver(s, frame, excluded);
        return sent;
    }

    private static int Deliver(SocketIoSocket socket, OutboundFrame frame, HashSet<SocketIoSocket>? excluded) =>
        excluded is not null && excluded.Contains(socket) ? 0 : socket.SendFrame(frame) ? 1 : 0;
}
