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
        var count = channels.Length;
        var frames = channels[0].Length;
        // Interleaved as it is written: a copy of the whole sound in floats would be several
        // megabytes of garbage for the music.
        var max = 0f;
        foreach (var channel in channels)
            foreach (var s in channel) max = MathF.Max(max, MathF.Abs(s));
        var gain = max > 0 ? peak / max : 0f;
        var data = frames * count * 2;
        var bytes = new byte[44 + data];
        var span = bytes.AsSpan();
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
        for (var f = 0; f < frames; f++)
            for (var ch = 0; ch < count; ch++)
            {
                var v = (int)MathF.Round(Math.Clamp(channels[ch][f] * gain, -1f, 1f) * 32767f);
                BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * (f * count + ch))..], (short)v);
            }
        return bytes;
    }
}
