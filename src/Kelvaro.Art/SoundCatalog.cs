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
        return Cache.GetOrAdd(name, n => new Lazy<byte[]?>(() => ArtDiskCache.GetOrMake("sound." + n + ".wav", () => Make(n)), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    /// <summary>Every sound name: the music first, then the effects.</summary>
    public static IReadOnlyList<string> KnownNames { get; } = Effects.All.Keys.Prepend(MusicName).ToArray();

    /// <summary>Synthesises a sound afresh, bypassing the cache.</summary>
    internal static byte[]? Make(string name)
    {
        if (name == MusicName) return Sound.Wav.Encode(Music.Loop(), 0.7f);
        return Effects.All.TryGetValue(name, out var make) ? Sound.Wav.Encode(make()) : null;
    }
}
