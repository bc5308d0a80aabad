using System.Buffers.Binary;

namespace Kelvaro.Engine;

/// <summary>
/// Where a stream's samples go: two pieces of <see cref="PieceFrames"/> frames each, played in turn;
/// a piece played out asks to be filled again. Samples are 16-bit, interleaved by channel.
/// </summary>
public interface IStreamSink : IDisposable
{
    int PieceFrames { get; }
    /// <summary>Whether a piece has been played out (or never filled) and takes new samples.</summary>
    bool WantsPiece { get; }
    /// <summary>Fills the next piece wanted with exactly <see cref="PieceFrames"/> frames.</summary>
    void Push(ReadOnlySpan<short> piece);
    void Start();
    /// <summary>Stops at once; both pieces are then wanted again.</summary>
    void Halt();
    void SetVolume(float volume);
}

/// <summary>The shape of a 16-bit PCM WAV's samples and where they lie in its bytes.</summary>
public readonly record struct WavLayout(int SampleRate, int Channels, long DataOffset, long DataBytes)
{
    public int FrameBytes => Channels * 2;
    public long Frames => DataBytes / FrameBytes;

    /// <summary>
    /// Reads the header of a WAV held in <paramref name="source"/> (from its start); null unless it is
    /// 16-bit PCM in one or two channels with at least one frame. A data chunk that claims more than
    /// the bytes there are is cut to what is there.
    /// </summary>
    public static WavLayout? Read(Stream source)
    {
        Span<byte> head = stackalloc byte[12];
        source.Position = 0;
        if (source.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12) return null;
        if (!head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8)) return null;
        int rate = 0, channels = 0;
        var pcm16 = false;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (source.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var body = source.Position;
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || source.ReadAtLeast(fmt, 16, throwOnEndOfStream: false) < 16) return null;
                var tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                var bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                pcm16 = tag is 1 or 0xFFFE && bits == 16 && channels is 1 or 2 && rate > 0;
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (!pcm16) return null;
                var there = Math.Max(0, source.Length - body);
                var bytes = Math.Min(size, there);
                bytes -= bytes % (channels * 2);
                return bytes > 0 ? new WavLayout(rate, channels, body, bytes) : null;
            }
            // Chunks are padded to an even length.
            source.Position = body + size + (size & 1);
        }
        return null;
    }
}

/// <summary>
/// A long sound played from its WAV bytes a piece at a time instead of held whole: the file (or the
/// bytes) stays where it is and only two short pieces of samples are queued for the device. Each
/// <see cref="Update"/> fills the pieces played out; a looping stream runs from its last frame
/// straight into its first within one piece, so the loop has no seam. A stream that does not loop
/// queues its last frames, then one piece of silence, and stops once the last frames are heard.
/// </summary>
public sealed unsafe class SoundStream : ISoundHandle
{
    private enum Phase { Idle, Playing, LastQueued, SilenceQueued }

    private Stream _source;
    private WavLayout _layout;
    private readonly IStreamSink _sink;
    // The piece is filled outside the managed heap: a managed array of its size would be a large
    // object, and one that lives on keeps the memory of the large objects freed before it resident.
    private readonly short* _piece;
    private readonly int _pieceLength;
    private Phase _phase;
    private long _frame;

    private SoundStream(Stream source, WavLayout layout, IStreamSink sink)
    {
        _source = source;
        _layout = layout;
        _sink = sink;
        _pieceLength = sink.PieceFrames * layout.Channels;
        _piece = (short*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)_pieceLength, sizeof(short));
    }

    ~SoundStream() => System.Runtime.InteropServices.NativeMemory.Free(_piece);

    private Span<short> Piece => new(_piece, _pieceLength);

    /// <summary>
    /// A stream over the WAV in <paramref name="source"/> (which it then owns), its samples sent to
    /// the sink that <paramref name="makeSink"/> makes for the sound's rate and channels; null (and
    /// the source closed) when the bytes are not a 16-bit PCM WAV.
    /// </summary>
    public static SoundStream? Open(Stream source, Func<int, int, IStreamSink?> makeSink)
    {
        WavLayout? layout;
        try { layout = WavLayout.Read(source); }
        catch (IOException) { layout = null; }
        if (layout is not { } l || makeSink(l.SampleRate, l.Channels) is not { } sink)
        {
            source.Dispose();
            return null;
        }
        if (sink.PieceFrames <= 0)
        {
            sink.Dispose();
            source.Dispose();
            return null;
        }
        return new SoundStream(source, l, sink);
    }

    public WavLayout Layout => _layout;

    /// <summary>
    /// Stops and plays another WAV of the same rate and channels from now on (the stream then owns
    /// it; the one before is closed); false, with <paramref name="source"/> closed and the stream as
    /// it was, when it is not a 16-bit WAV of that shape.
    /// </summary>
    public bool Reload(Stream source)
    {
        WavLayout? layout;
        try { layout = Disposed ? null : WavLayout.Read(source); }
        catch (IOException) { layout = null; }
        if (layout is not { } l || l.SampleRate != _layout.SampleRate || l.Channels != _layout.Channels)
        {
            source.Dispose();
            return false;
        }
        Stop();
        _source.Dispose();
        _source = source;
        _layout = l;
        return true;
    }
    public bool Loop { get; private set; }
    public bool IsPlaying => _phase != Phase.Idle;
    public bool Disposed { get; private set; }
    /// <summary>The next frame to be queued, counted from the sound's start.</summary>
    public long NextFrame => _frame;

    /// <summary>Plays from the start (again, if it was playing).</summary>
    public void Play(bool loop)
    {
        if (Disposed) return;
        _sink.Halt();
        Loop = loop;
        _frame = 0;
        _phase = Phase.Playing;
        Fill();
        if (_phase != Phase.Idle) _sink.Start();
    }

    public void Stop()
    {
        if (Disposed || _phase == Phase.Idle) return;
        _sink.Halt();
        _phase = Phase.Idle;
        _frame = 0;
    }

    public void SetVolume(float volume)
    {
        if (!Disposed) _sink.SetVolume(volume);
    }

    /// <summary>Fills whatever pieces have been played out (once a frame).</summary>
    public void Update()
    {
        if (!Disposed && _phase != Phase.Idle) Fill();
    }

    private void Fill()
    {
        // Two pieces at most can be wanted at once; a sink that keeps asking is not fed forever.
        for (var n = 0; n < 2 && _sink.WantsPiece; n++)
        {
            switch (_phase)
            {
                case Phase.Playing:
                    if (!Read()) return;
                    _sink.Push(Piece);
                    break;
                case Phase.LastQueued:
                    Piece.Clear();
                    _sink.Push(Piece);
                    _phase = Phase.SilenceQueued;
                    break;
                case Phase.SilenceQueued:
                    // The piece with the last frames has been played out.
                    _sink.Halt();
                    _phase = Phase.Idle;
                    _frame = 0;
                    return;
                default:
                    return;
            }
        }
    }

    // One piece from the current frame on: past the last frame a loop goes on from the first, and
    // a sound that does not loop is padded with silence. False (and stopped) when the source fails.
    private bool Read()
    {
        var channels = _layout.Channels;
        var frames = _pieceLength / channels;
        var piece = Piece;
        var done = 0;
        try
        {
            while (done < frames)
            {
                if (_frame >= _layout.Frames)
                {
                    if (!Loop)
                    {
                        piece[(done * channels)..].Clear();
                        _phase = Phase.LastQueued;
                        break;
                    }
                    _frame = 0;
                }
                var take = (int)Math.Min(frames - done, _layout.Frames - _frame);
                // The samples are read straight into the piece: 16-bit little-endian, as queued.
                var into = System.Runtime.InteropServices.MemoryMarshal.AsBytes(piece.Slice(done * channels, take * channels));
                _source.Position = _layout.DataOffset + _frame * _layout.FrameBytes;
                if (_source.ReadAtLeast(into, into.Length, throwOnEndOfStream: false) < into.Length) throw new IOException("the sound's bytes ended early");
                if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(piece.Slice(done * channels, take * channels), piece.Slice(done * channels, take * channels));
                done += take;
                _frame += take;
            }
            if (Loop && _frame >= _layout.Frames) _frame = 0;
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            Log.Warning("a streamed sound stopped: " + e.Message);
            _sink.Halt();
            _phase = Phase.Idle;
            _frame = 0;
            return false;
        }
    }

    public void Dispose()
    {
        if (Disposed) return;
        Disposed = true;
        _phase = Phase.Idle;
        _sink.Dispose();
        _source.Dispose();
        System.Runtime.InteropServices.NativeMemory.Free(_piece);
        GC.SuppressFinalize(this);
    }
}
