namespace Kelvaro.Wire.SocketIo;

/// <summary>
/// What a transport sends as one unit: an Engine.IO text packet and, for a binary socket.io packet, its
/// attachments, which follow it at once (WebSocket binary frames, or Base64 "b…" packets when polling).
/// </summary>
internal readonly struct OutboundFrame
{
    public OutboundFrame(byte[] text, byte[][]? attachments = null)
    {
        Text = text;
        Attachments = attachments;
    }

    public byte[] Text { get; }
    public byte[][]? Attachments { get; }

    public static implicit operator OutboundFrame(byte[] text) => new(text);
}
