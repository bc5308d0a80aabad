using System.Buffers;

namespace Kelvaro.Wire.SocketIo;

/// <summary>
/// What a transport sends as one unit: an Engine.IO text packet and, for a binary socket.io packet, its
/// attachments, which follow it at once (WebSocket binary frames, or Base64 "b…" packets when polling).
/// A frame meant for one connection may hold its text in an array rented from the shared pool; the
/// WebSocket sender gives it back once sent (<see cref="Release"/>). A frame queued for several
/// connections (a broadcast) never does.
/// </summary>
internal readonly struct OutboundFrame
{
    private readonly byte[] _text;
    private readonly int _length;
    private readonly bool _rented;

    public OutboundFrame(byte[] text, byte[][]? attachments = null)
    {
        _text = text;
        _length = text.Length;
        Attachments = attachments;
    }

    private OutboundFrame(byte[] rented, int length)
    {
        _text = rented;
        _length = length;
        _rented = true;
    }

    /// <summary>A frame for one connection whose text is a copy of <paramref name="text"/> in a rented array.</summary>
    public static OutboundFrame Rent(ReadOnlySpan<byte> text)
    {
        var array = ArrayPool<byte>.Shared.Rent(text.Length);
        text.CopyTo(array);
        return new OutboundFrame(array, text.Length);
    }

    public ReadOnlySpan<byte> Text => _text.AsSpan(0, _length);

    public ReadOnlyMemory<byte> TextMemory => _text.AsMemory(0, _length);

    public byte[][]? Attachments { get; }

    /// <summary>The text as an array of its own length (the frame's own when not rented, else a copy).</summary>
    public byte[] TextArray() => _rented ? Text.ToArray() : _text;

    /// <summary>Gives a rented text back to the pool; the frame is not used after. Only the one sender of the frame calls it.</summary>
    public void Release()
    {
        if (_rented)
            ArrayPool<byte>.Shared.Return(_text);
    }

    public static implicit operator OutboundFrame(byte[] text) => new(text);
}
