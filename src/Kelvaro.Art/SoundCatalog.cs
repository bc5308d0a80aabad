using System.Collections.Concurrent;
using Kelvaro.Art.Sound;

namespace Kelvaro.Art;

/// <summary>
/// Every sound of the game, synthesised by name: "music" (the background loop) and the effects
/// (see <see cref="KnownNames"/>). The same name always gives the same WAV bytes (16-bit PCM, 44.1 kHz; the music
/// in stereo, the effects in mono).
/// </summary>
public static class SoundCatalog
{
    private static readonly ConcurrentDictionary<string, Lazy<byte[]?>> Cache = new(StringComparer.Ordinal);

    public const string MusicName = "music";

    public static byte[]? Wav(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // As with pictures: with the disk cache open the bytes are read from disk, not kept here
        // beside the sound the player loads from them.
        if (ArtDiskCache.Folder != null) return ArtDiskCache.GetOrMake("sound." + name + ".wav", () => Make(name));
        return Cache.GetOrAdd(name, n => new Lazy<byte[]?>(() => Make(n), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    /// <summary>
    /// The file the sound is kept in on disk, made and stored first when it is not there yet; null
    /// with no disk cache in use, for an unknown name, or when the file could not be written.
    /// </summary>
    public static string? FilePath(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (ArtDiskCache.PathOf("sound." + name + ".wav") is not { } path) return null;
        if (File.Exists(path)) return path;
        // The music goes to its file as it is encoded: its bytes whole would be one more large
        // object for nothing, as the player streams it from the file.
        if (name == MusicName) return ArtDiskCache.Store("sound." + name + ".wav", stream => MakeMusic(stream)) ? path : null;
        return Wav(name) != null && File.Exists(path) ? path : null;
    }

    /// <summary>Every sound name: the music first, then the effects.</summary>
    public static IReadOnlyList<string> KnownNames { get; } = Effects.All.Keys.Prepend(MusicName).ToArray();

    /// <summary>Synthesises a sound afresh, bypassing the cache.</summary>
    internal static byte[]? Make(string name)
    {
        if (name == MusicName)
        {
            using var bytes = new MemoryStream(44 + Synth.Len(Music.Seconds) * 4);
            MakeMusic(bytes);
            return bytes.ToArray();
        }
        return Effects.All.TryGetValue(name, out var make) ? Sound.Wav.Encode(make()) : null;
    }

    private const float MusicPeak = 0.7f;

    /// <summary>Synthesises the music into <paramref name="wav"/>.</summary>
    private static void MakeMusic(Stream wav)
    {
        Sound.Wav.Write(wav, Music.Loop(), MusicPeak);
        // The loop's two channels and the notes it keeps are large objects the collector would
        // hold until its next full collection: they are handed back now. This happens once a
        // build (the music is kept on disk).
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }
}
