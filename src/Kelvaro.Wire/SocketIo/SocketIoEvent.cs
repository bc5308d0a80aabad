using System.Text.Json.Nodes;

namespace Kelvaro.Wire.SocketIo;

/// <summary>An event as a handler sees it: its name and its argument list.</summary>
public readonly struct SocketIoEvent
{
    private readonly AckReply? _reply;

    public SocketIoEvent(string name, IReadOnlyList<JsonNode?> args, long? ackId = null)
    {
        Name = name;
        Args = args;
        AckId = ackId;
    }

    internal SocketIoEvent(string name, IReadOnlyList<JsonNode?> args, long? ackId, AckReply? reply)
        : this(name, args, ackId) => _reply = reply;

    public string Name { get; }
    public IReadOnlyList<JsonNode?> Args { get; }
    /// <summary>The acknowledgement the sender asked for, if any.</summary>
    public long? AckId { get; }
    /// <summary>False for an event sent without argument; true for one whose argument is JSON null.</summary>
    public bool HasArgument => Args.Count > 0;
    /// <summary>The first argument (null when absent or JSON null).</summary>
    public JsonNode? Arg => Args.Count > 0 ? Args[0] : null;

    /// <summary>
    /// Answers the sender's acknowledgement with these arguments (any number, binary ones included). It may
    /// be called later, from any thread; only the first answer goes out. False when the sender asked for no
    /// acknowledgement, when it was answered already, or when the connection is gone.
    /// </summary>
    public bool Ack(IReadOnlyList<JsonNode?> args) => _reply is not null && _reply.Send(args);

    /// <summary>Answers the acknowledgement without argument.</summary>
    public bool Ack() => Ack(SocketIoPacket.NoArgs);

    /// <summary>Answers the acknowledgement with one argument, which may be JSON null.</summary>
    public bool Ack(JsonNode? arg) => Ack([arg]);
}
