using System.Text.Json.Nodes;

namespace Kelvaro.Wire.SocketIo;

/// <summary>An event as a handler sees it: its name and its argument list.</summary>
public readonly struct SocketIoEvent
{
    public SocketIoEvent(string name, IReadOnlyList<JsonNode?> args, long? ackId = null)
    {
        Name = name;
        Args = args;
        AckId = ackId;
    }

    public string Name { get; }
    public IReadOnlyList<JsonNode?> Args { get; }
    /// <summary>The acknowledgement the sender asked for, if any.</summary>
    public long? AckId { get; }
    /// <summary>False for an event sent without argument; true for one whose argument is JSON null.</summary>
    public bool HasArgument => Args.Count > 0;
    /// <summary>The first argument (null when absent or JSON null).</summary>
    public JsonNode? Arg => Args.Count > 0 ? Args[0] : null;
}
