using System.Buffers.Binary;

namespace Kelvaro.Art.Sound;

/// <summary>16-bit PCM WAV encoding of a mono or stereo sample buffer.</summary>
internal static class Wav
{
    public const int Rate = 44100;

    /// <summary>Encodes samples scaled so the loudest reaches <paramref name="peak"/> (full scale is 1).</summary>
    public static byte[] Encode(float[] samples, float peak = 0.8f) => Encode(new[] { samples }, peak);

    /// <summary>Encodes one buffer per channel (all of one length), interleaved.</summary>
    public static byte[] Encode(float[][] channels, float peak = 0.8f)
    {
        var bytes = new byte[44 + channels[0].Length * channels.Length * 2];
        var gain = Gain(channels, peak);
        Header(bytes, channels.Length, channels[0].Length);
        Samples(channels, gain, 0, channels[0].Length, bytes.AsSpan(44));
        return bytes;
    }

    /// <summary>The same bytes as <see cref="Encode(float[][], float)"/>, written to <paramref name="stream"/> a piece at a time.</summary>
    public static void Write(Stream stream, float[][] channels, float peak = 0.8f)
    {
        var count = channels.Length;
        var frames = channels[0].Length;
        var gain = Gain(channels, peak);
        const int PieceFrames = 8192;
        var piece = new byte[Math.Max(44, PieceFrames * count * 2)];
        Header(piece, count, frames);
        stream.Write(piece, 0, 44);
        for (var at = 0; at < frames; at += PieceFrames)
        {
            var n = Math.Min(PieceFrames, frames - at);
            Samples(channels, gain, at, n, piece);
            stream.Write(piece, 0, n * count * 2);
        }
    }

    private static float Gain(float[][] channels, float peak)
    {
        var max = 0f;
        foreach (var channel in channels)
            foreach (var s in channel) max = MathF.Max(max, MathF.Abs(s));
        return max > 0 ? peak / max : 0f;
    }

    private static void Header(Span<byte> span, int count, int frames)
    {
        var data = frames * count * 2;
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + data);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);      // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)count);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], Rate * 2 * count);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(2 * count));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data);
    }

    /// <summary>Frames [<paramref name="from"/>, +<paramref name="frames"/>) as interleaved 16-bit samples into <paramref name="into"/>.</summary>
    private static void Samples(float[][] channels, float gain, int from, int frames, Span<byte> into)
    {
        var count = channels.Length;
        for (var f = 0; f < frames; f++)
            for (var ch = 0; ch < count; ch++)
            {
                var v = (int)MathF.Round(Math.Clamp(channels[ch][from + f] * gain, -1f, 1f) * 32767f);
                BinaryPrimitives.WriteInt16LittleEndian(into[(2 * (f * count + ch))..], (short)v);
            }
    }
}
