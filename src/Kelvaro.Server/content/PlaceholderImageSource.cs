/*
 * Draws a 64 by 64 PNG for any name and remembers it. Png asks the cache, which calls Draw on a
 * miss; Draw fills the pixels, then writes the PNG signature and the chunks IHDR, IDAT and IEND
 * through Chunk, which adds the checksum from Crc.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Kelvaro.Server.Content;

/// <summary>
/// A stand-in picture source until the art library is linked in: a small flat tile per name,
/// its colour taken from a stable hash of the name, so each address has a distinct, deterministic image.
/// </summary>
public sealed class PlaceholderImageSource : IImageSource
{
    /// <summary>
    /// Entries stay for the life of the object, and callers receive the cached array itself, so
    /// they must not write to it.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> _cache = new();

    public byte[]? Png(string artName) => _cache.GetOrAdd(artName, Draw);

    private static byte[] Draw(string name)
    {
        const int size = 64;
        var h = SHA256.HashData(Encoding.UTF8.GetBytes(name));
        // Each row is one filter byte plus four bytes per pixel: 64 * 257 = 16448 bytes.
        var raw = new byte[size * (1 + size * 4)];
        for (var y = 0; y < size; y++)
        {
            var row = y * (1 + size * 4);
            raw[row] = 0;
            for (var x = 0; x < size; x++)
            {
                var o = row + 1 + x * 4;
                // The half shifts to pixel centres, from -31.5 to 31.5, which keeps the disc
                // symmetric.
                var dx = x - size / 2 + 0.5;
                var dy = y - size / 2 + 0.5;
                var inside = dx * dx + dy * dy < (size / 2 - 2) * (size / 2 - 2);
                // The disc has radius 30; the dark ring lies between 26 and 30.
                var edge = inside && dx * dx + dy * dy > (size / 2 - 6) * (size / 2 - 6);
                raw[o] = edge ? (byte)40 : h[0];
                raw[o + 1] = edge ? (byte)40 : h[1];
                raw[o + 2] = edge ? (byte)40 : h[2];
                raw[o + 3] = inside ? (byte)255 : (byte)0;
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0: standard compression, standard filtering, no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, size);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), size);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        Chunk(png, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // Must be disposed before ToArray, as closing writes the final block and checksum.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
                zs.Write(raw);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers type and data.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++)
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>
    /// Takes and returns the running value without the final inversion, so calls can be chained.
    /// </summary>
    private static uint Crc(uint crc, byte[] bytes)
    {
        foreach (var b in bytes)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
