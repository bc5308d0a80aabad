using System.Text.Json.Nodes;

namespace Kelvaro.Wire.SocketIo;

/// <summary>The answer to one event that asked for an acknowledgement; it goes out at most once.</summary>
internal sealed class AckReply
{
    private readonly Func<OutboundFrame, bool> _send;
    private readonly string _nsp;
    private readonly long _id;
    private int _sent;

    public AckReply(Func<OutboundFrame, bool> send, string nsp, long id)
    {
        _send = send;
        _nsp = nsp;
        _id = id;
    }

    public bool Send(IReadOnlyList<JsonNode?> args)
    {
        if (Interlocked.Exchange(ref _sent, 1) != 0)
            return false;
        return _send(SocketIoCodec.AckFrame(_nsp, _id, args));
    }
}
