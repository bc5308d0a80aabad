/*
 * Checks the synthesised sounds by decoding their WAV bytes and measuring the samples. Read
 * asserts the header and returns the samples, and most tests build on it to judge length,
 * loudness, fades and the music's loop joint. The theories fed by Sounds run over KnownNames, so a
 * sound added to the catalogue is tested at once and must meet the same limits. The rest cover
 * required and unknown names, repeatable output and the encoder's gain.
 */
using System.Buffers.Binary;

namespace Kelvaro.Art.Tests;

public class SoundCatalogTests
{
    public static TheoryData<string> Sounds() => new(SoundCatalog.KnownNames);

    /// <summary>Reads a 16-bit PCM WAV, checking every header field.</summary>
    private static short[] Read(byte[] wav, out int channels)
    {
        var s = wav.AsSpan();
        Assert.Equal("RIFF"u8.ToArray(), s[..4].ToArray());
        // RIFF's size field leaves out its own 4 bytes and the 4 of the tag before it, hence 8
        // less than the file.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt "u8.ToArray(), s[8..16].ToArray());
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));
        channels = BinaryPrimitives.ReadInt16LittleEndian(s[22..]);
        Assert.InRange(channels, 1, 2);
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        // Bytes per second: rate times 2 bytes times channels, so 176400 for stereo.
        Assert.Equal(44100 * 2 * channels, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.Equal("data"u8.ToArray(), s[36..40].ToArray());
        var length = BinaryPrimitives.ReadInt32LittleEndian(s[40..]);
        // The data must start right at byte 44 and run to the end, so an extra chunk before or
        // after it fails.
        Assert.Equal(wav.Length - 44, length);
        var samples = new short[length / 2];
        // Channels stay interleaved in the result; callers must divide by the channel count or
        // pick out one channel.
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(44 + 2 * i)..]);
        return samples;
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Every_sound_is_a_valid_audible_wav_of_plausible_length(string name)
    {
        var samples = Read(SoundCatalog.Wav(name)!, out var channels);
        // The array counts the samples of all channels: 88200 samples in stereo are one second,
        // not two.
        var seconds = samples.Length / (double)channels / 44100;
        if (name == SoundCatalog.MusicName) Assert.InRange(seconds, 20, 40);
        else Assert.InRange(seconds, 0.02, 3.0);
        // Widened to int first, because Math.Abs on a short throws for -32768.
        var peak = samples.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, 16000, 32767);
        var rms = Math.Sqrt(samples.Average(v => (double)v * v));
        Assert.True(rms > 400, $"{name} is nearly silent (rms {rms:0})");
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Effects_fade_in_and_out_without_a_click(string name)
    {
        // The music is meant to loop, so its ends need not be silent; its joint has a test of its
        // own.
        if (name == SoundCatalog.MusicName) return;
        var samples = Read(SoundCatalog.Wav(name)!, out var channels);
        Assert.Equal(1, channels);
        Assert.InRange(Math.Abs((int)samples[0]), 0, 600);
        // the last few milliseconds are near silence: no tail cut off by the end of the buffer
        var tail = samples[^(44100 / 200)..];
        Assert.True(tail.Max(v => Math.Abs((int)v)) <= 1200, $"{name} is cut off while still sounding");
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void The_same_name_always_makes_the_same_bytes(string name)
    {
        var first = SoundCatalog.Make(name);
        Assert.NotNull(first);
        // Two separate makes must agree byte for byte, so synthesis may not depend on the clock or
        // on unseeded randomness.
        Assert.Equal(first, SoundCatalog.Make(name));
        Assert.Equal(first, SoundCatalog.Wav(name));
    }

    [Fact]
    public void The_music_loop_joins_its_end_to_its_start_smoothly_on_every_channel()
    {
        var all = Read(SoundCatalog.Wav(SoundCatalog.MusicName)!, out var channels);
        for (var ch = 0; ch < channels; ch++)
        {
            // Takes one channel out of the interleaved samples: in stereo, channel 1 is indexes 1,
            // 3, 5 and so on. Steps between neighbours only mean something within a channel.
            var s = all.Where((_, i) => i % channels == ch).ToArray();
            var steps = new int[s.Length - 1];
            for (var i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
            Array.Sort(steps);
            // After sorting, this is the 99th percentile: of 1000 steps, the one at index 990. The
            // rare sharp attacks above it therefore don't loosen the limit for the joint.
            var typical = steps[(int)(steps.Length * 0.99)];
            var wrap = Math.Abs(s[0] - s[^1]);
            Assert.True(wrap <= typical, $"channel {ch}: the loop joint jumps by {wrap}, more than 99 % of the music's own steps ({typical})");
            // no drop-out or burst at the joint: the loudness just before and just after it match
            double Rms(IEnumerable<short> part) => Math.Sqrt(part.Average(v => (double)v * v));
            var window = 44100 / 10;
            // Compares the first and last 4410 samples, a tenth of a second each. Either side may
            // be at most four times as loud as the other.
            Assert.InRange(Rms(s[..window]) / Rms(s[^window..]), 0.25, 4);
        }
    }

    [Fact]
    public void The_catalog_names_a_sound_for_each_effect_the_game_plays()
    {
        var names = SoundCatalog.KnownNames.ToHashSet();
        var required = new[] { "music", "press", "popup", "win", "lose", "coins_win", "coins_lose", "star_fly", "countdown_tick", "countdown_go", "gift", "my_delete" }
            .Concat(new[] { "freeze", "lock", "hide", "speed", "big", "small" }.SelectMany(p => new[] { "my_" + p, "enemy_" + p }));
        Assert.All(required, r => Assert.Contains(r, names));
    }

    [Theory]
    [InlineData("freeze")]
    [InlineData("lock")]
    [InlineData("hide")]
    [InlineData("delete")]
    [InlineData("speed")]
    [InlineData("big")]
    [InlineData("small")]
    public void A_power_sounds_different_on_the_player_and_on_the_opponent(string power) =>
        Assert.NotEqual(SoundCatalog.Wav("my_" + power), SoundCatalog.Wav("enemy_" + power));

    /// <summary>
    /// Each limit is in seconds and bounds the whole file, silence at its end included.
    /// </summary>
    [Theory]
    [InlineData("countdown_tick", 0.5)]  // one tick a second
    [InlineData("countdown_go", 1.0)]
    [InlineData("wheel_tick", 0.1)]      // the wheel's lamps step every 0.02 s at full speed
    [InlineData("press", 0.3)]
    public void Quick_repeating_sounds_are_short_enough_not_to_pile_up(string name, double maxSeconds)
    {
        var samples = Read(SoundCatalog.Wav(name)!, out var channels);
        Assert.True(samples.Length / (double)channels / 44100 <= maxSeconds);
    }

    /// <summary>
    /// "Music" is here because names are case-sensitive: "music" is a known sound.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("boom")]
    [InlineData("my_teleport")]
    [InlineData("Music")]
    public void Unknown_sounds_give_null(string name) => Assert.Null(SoundCatalog.Wav(name));

    [Fact]
    public void Channels_are_interleaved_frame_by_frame_at_one_gain_for_the_loudest_of_them()
    {
        var wav = Sound.Wav.Encode([[0.5f, -0.25f, 0f], [0.25f, 1f, -1f]], peak: 0.5f);
        // The loudest sample is 1 and the peak 0.5, so both channels are scaled by 0.5: the first
        // frame, 0.5 and 0.25, becomes 8192 and 4096. Scaling each channel by its own peak would
        // double the first one and change the balance between them.
        Assert.Equal(new short[] { 8192, 4096, -4096, 16384, 0, -16384 }, Read(wav, out var channels));
        Assert.Equal(2, channels);
    }
}
