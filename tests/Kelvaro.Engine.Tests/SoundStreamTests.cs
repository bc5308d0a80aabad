/*
 * Checks streamed playback of 16-bit WAV data and a pool of effect voices against a fake audio
 * device. Wav builds a file whose samples count up, Open or Pool passes in a factory that makes
 * FakeSink devices, and Run or RunAll alternates one played piece with one Update. What was heard
 * is then compared sample by sample, so a gap, a repeat or a swapped channel shows up as a wrong
 * number. Playback moves on only through these helpers, so no test here waits on a clock.
 */
using System.Buffers.Binary;

namespace Kelvaro.Engine.Tests;

public class SoundStreamTests
{
    /// <summary>
    /// A device's double buffer: two pieces, each filled once it has been played out. <see cref="PlayPiece"/>
    /// plays the current piece and keeps what was heard.
    /// </summary>
    private sealed class FakeSink(int pieceFrames, int channels) : IStreamSink
    {
        /// <summary>
        /// A null slot is free to fill and a filled one waits to be played. _fill and _play each
        /// flip between 0 and 1, so pieces are played in the order they were pushed.
        /// </summary>
        private readonly short[]?[] _pieces = new short[]?[2];
        private int _fill, _play;
        public readonly List<short> Heard = [];
        public bool Running, Disposed;
        /// <summary>
        /// -1 stands for "no volume was set", which lets the disposal test show that a late
        /// SetVolume did not get through.
        /// </summary>
        public float Volume = -1;
        public int Pushes;

        public int PieceFrames => pieceFrames;
        public bool WantsPiece => _pieces[_fill] == null;

        public void Push(ReadOnlySpan<short> piece)
        {
            Assert.False(Disposed);
            Assert.Equal(pieceFrames * channels, piece.Length);
            Assert.True(WantsPiece, "a piece was pushed that the device had not asked for");
            // Copied, because the span belongs to the caller, who may fill the same buffer again
            // for the next piece.
            _pieces[_fill] = piece.ToArray();
            _fill ^= 1;
            Pushes++;
        }

        public void Start() => Running = true;
        public void Halt()
        {
            Running = false;
            // Queued pieces are dropped and both indexes go back to slot 0. Otherwise a restart
            // would first play what was left from before.
            _pieces[0] = _pieces[1] = null;
            _fill = _play = 0;
        }
        public void SetVolume(float volume) => Volume = volume;
        public void Dispose() => Disposed = true;

        /// <summary>The device plays one piece (silence if it ran dry) and hands it back.</summary>
        public void PlayPiece()
        {
            if (!Running) return;
            // An empty slot is heard as a whole piece of zeros. Wav's samples start at 1, so a
            // zero in Heard is silence and not sound.
            Heard.AddRange(_pieces[_play] ?? new short[pieceFrames * channels]);
            _pieces[_play] = null;
            _play ^= 1;
        }
    }

    /// <summary>A 16-bit WAV of <paramref name="frames"/> frames whose samples count up from 1 (channel c adds 1000·c).</summary>
    private static byte[] Wav(int frames, int channels = 1, int rate = 8000, byte[]? extraChunk = null)
    {
        var extra = extraChunk ?? [];
        var data = frames * channels * 2;
        // 44 bytes are the headers: 12 for RIFF and WAVE, 24 for the fmt chunk, 8 for the data
        // chunk's id and size.
        var b = new byte[44 + extra.Length + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size does not count its own id and size field, hence the 8 less.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2 * channels);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(2 * channels));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        // Sits between fmt and data and moves the data chunk back by its length. The caller must
        // supply a whole chunk, with its id, size and any padding.
        extra.CopyTo(b, 36);
        "data"u8.CopyTo(b.AsSpan(36 + extra.Length));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40 + extra.Length), data);
        // Samples are interleaved frame by frame. In stereo, frame index 2 holds 3 and 1003 and
        // starts 2 * 2 * 2 = 8 bytes into the data.
        for (var f = 0; f < frames; f++)
            for (var c = 0; c < channels; c++)
                BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + extra.Length + (f * channels + c) * 2), (short)(f + 1 + 1000 * c));
        return b;
    }

    /// <summary>
    /// The sink exists only because SoundStream.Open calls the factory before it returns, and its
    /// channel count is the one read from the WAV header.
    /// </summary>
    private static (SoundStream Stream, FakeSink Sink) Open(byte[] wav, int pieceFrames, int channels = 1)
    {
        FakeSink? sink = null;
        var stream = SoundStream.Open(new MemoryStream(wav), (_, ch) => sink = new FakeSink(pieceFrames, ch));
        Assert.NotNull(stream);
        return (stream, sink!);
    }

    /// <summary>
    /// Each round plays first and updates after, so the first piece heard must have been queued by
    /// Play itself. After n rounds a running sink has heard n pieces, with silence wherever Update
    /// fell behind.
    /// </summary>
    private static void Run(SoundStream stream, FakeSink sink, int pieces)
    {
        for (var i = 0; i < pieces; i++)
        {
            sink.PlayPiece();
            stream.Update();
        }
    }

    [Fact]
    public void A_loop_runs_from_its_last_frame_straight_into_its_first_with_nothing_between()
    {
        // 10 frames in pieces of 4: the pieces cross the loop's end in the middle.
        var (stream, sink) = Open(Wav(10), pieceFrames: 4);
        stream.Play(loop: true);
        Run(stream, sink, 8);
        Assert.True(stream.IsPlaying);
        // 8 pieces of 4 frames make 32 samples. The third piece is 9, 10, 1, 2, so a stream that
        // padded the end of the file would show zeros there.
        var expected = Enumerable.Range(0, 32).Select(i => (short)(i % 10 + 1));
        Assert.Equal(expected, sink.Heard);
    }

    [Fact]
    public void A_stereo_loop_keeps_its_channels_in_step_across_the_loop()
    {
        var (stream, sink) = Open(Wav(3, channels: 2), pieceFrames: 2, channels: 2);
        stream.Play(loop: true);
        Run(stream, sink, 4);
        short[] frame(int f) => [(short)(f + 1), (short)(f + 1001)];
        // 4 pieces of 2 frames are 8 frames over a 3-frame loop. Each expands to a pair such as 3
        // and 1003, so a slip of one sample at the loop would swap the channels.
        Assert.Equal(new[] { 0, 1, 2, 0, 1, 2, 0, 1 }.SelectMany(frame), sink.Heard);
    }

    [Fact]
    public void A_sound_that_does_not_loop_is_heard_to_its_end_then_stops()
    {
        var (stream, sink) = Open(Wav(6), pieceFrames: 4);
        stream.Play(loop: false);
        Run(stream, sink, 1);
        // Its last frames are queued but not heard yet: it still plays.
        Assert.True(stream.IsPlaying);
        Run(stream, sink, 1);
        // The second piece has only frames 5 and 6 left and is filled up with silence, since the
        // device takes whole pieces only.
        Assert.Equal([1, 2, 3, 4, 5, 6, 0, 0], sink.Heard);
        Assert.False(stream.IsPlaying);
        Assert.False(sink.Running);
        Run(stream, sink, 3);
        Assert.Equal(8, sink.Heard.Count); // nothing more once it stopped
    }

    [Fact]
    public void A_sound_shorter_than_one_piece_plays_once_and_stops()
    {
        var (stream, sink) = Open(Wav(2), pieceFrames: 4);
        stream.Play(loop: false);
        Run(stream, sink, 1);
        // Checked before the second round, so that only the single padded piece is compared.
        Assert.Equal([1, 2, 0, 0], sink.Heard);
        Run(stream, sink, 1);
        Assert.False(stream.IsPlaying);
    }

    [Fact]
    public void Stop_halts_at_once_and_play_starts_again_from_the_first_frame()
    {
        var (stream, sink) = Open(Wav(10), pieceFrames: 4);
        stream.Play(loop: true);
        Run(stream, sink, 1);
        stream.Stop();
        Assert.False(stream.IsPlaying);
        Assert.False(sink.Running);
        var pushes = sink.Pushes;
        // The halted sink plays nothing here, so these rounds test Update alone: both slots are
        // free, yet it must not fill them.
        Run(stream, sink, 3);
        Assert.Equal(pushes, sink.Pushes); // a stopped stream queues nothing
        sink.Heard.Clear();
        stream.Play(loop: true);
        Run(stream, sink, 2);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], sink.Heard);

        // Playing while it plays also starts it over.
        sink.Heard.Clear();
        // The piece waiting at this point is 9, 10, 1, 2. Hearing 1 to 4 next proves that the
        // restart threw the queue away.
        stream.Play(loop: true);
        Run(stream, sink, 1);
        Assert.Equal([1, 2, 3, 4], sink.Heard);
    }

    [Fact]
    public void A_disposed_stream_lets_go_of_its_device_and_source_and_ignores_every_later_call()
    {
        var source = new MemoryStream(Wav(10));
        FakeSink? sink = null;
        var stream = SoundStream.Open(source, (_, _) => sink = new FakeSink(4, 1))!;
        stream.Play(loop: true);
        stream.Dispose();
        // A second Dispose must do no harm.
        stream.Dispose();
        Assert.True(sink!.Disposed);
        // The stream owns the source it was opened on: a closed MemoryStream reports CanRead as
        // false.
        Assert.False(source.CanRead);
        Assert.False(stream.IsPlaying);
        // Nothing reaches the released device (the fake fails a push after disposal).
        stream.Update();
        stream.Play(loop: true);
        stream.SetVolume(0.5f);
        stream.Stop();
        Assert.Equal(-1, sink.Volume);
    }

    [Fact]
    public void A_source_that_fails_while_playing_stops_the_stream_instead_of_throwing_each_frame()
    {
        var source = new MemoryStream(Wav(10));
        FakeSink? sink = null;
        var stream = SoundStream.Open(source, (_, _) => sink = new FakeSink(4, 1))!;
        stream.Play(loop: true);
        // Reads from the closed source now throw. Pieces queued by Play can still be heard, and
        // the failure comes when Update needs more; if it escaped, Run would fail the test.
        source.Dispose();
        Run(stream, sink!, 3);
        Assert.False(stream.IsPlaying);
        Assert.False(sink!.Running);
    }

    public static TheoryData<string, byte[]> NotStreamable()
    {
        // Each case starts from a valid file and spoils one thing. Offset 34 holds the bits per
        // sample and offset 20 the format tag, where 1 is PCM and 3 is float.
        var eightBit = Wav(4);
        BinaryPrimitives.WriteInt16LittleEndian(eightBit.AsSpan(34), 8);
        var float32 = Wav(4);
        BinaryPrimitives.WriteInt16LittleEndian(float32.AsSpan(20), 3);
        var noData = Wav(0);
        var notRiff = Wav(4);
        "RIFX"u8.CopyTo(notRiff);
        return new()
        {
            { "8-bit samples", eightBit },
            { "float samples", float32 },
            { "no frames", noData },
            { "not RIFF", notRiff },
            { "cut short in its header", Wav(4)[..30] },
        };
    }

    [Theory]
    [MemberData(nameof(NotStreamable))]
    public void Bytes_that_are_not_a_16_bit_wav_open_no_stream_and_are_closed(string what, byte[] wav)
    {
        var source = new MemoryStream(wav);
        var made = false;
        Assert.Null(SoundStream.Open(source, (_, _) => { made = true; return new FakeSink(4, 1); }));
        // The header must be judged before the factory is called, so that a bad file never takes
        // up a device. The source is closed all the same, as the caller gets no stream to dispose.
        Assert.False(made, what);
        Assert.False(source.CanRead);
    }

    [Fact]
    public void The_header_skips_other_chunks_and_a_data_size_past_the_end_is_cut_to_what_is_there()
    {
        // A "LIST" chunk of odd length (padded) before the data, and the data cut short by 3 bytes.
        byte[] list = [.. "LIST"u8, 3, 0, 0, 0, 1, 2, 3, 0];
        var wav = Wav(5, extraChunk: list);
        var layout = WavLayout.Read(new MemoryStream(wav[..^3]));
        Assert.NotNull(layout);
        Assert.Equal(44 + list.Length, layout.Value.DataOffset);
        Assert.Equal(3, layout.Value.Frames); // 7 of the 10 data bytes are there: three whole frames
    }

    /// <summary>
    /// Sinks are listed in the order the pool makes them, so sinks[0] belongs to the first voice
    /// made.
    /// </summary>
    private static (VoicePool Pool, List<FakeSink> Sinks) Pool(int bound)
    {
        var sinks = new List<FakeSink>();
        var pool = new VoicePool((_, ch) => { var k = new FakeSink(4, ch); sinks.Add(k); return k; }, bound);
        return (pool, sinks);
    }

    private static void RunAll(VoicePool pool, List<FakeSink> sinks, int pieces)
    {
        for (var i = 0; i < pieces; i++)
        {
            foreach (var k in sinks) k.PlayPiece();
            pool.Update();
        }
    }

    [Fact]
    public void Effects_overlap_on_voices_of_their_own_and_a_voice_whose_sound_ended_is_used_again()
    {
        var (pool, sinks) = Pool(bound: 4);
        var a = pool.Load(Wav(3))!;
        var b = pool.Load(Wav(6))!;
        pool.Play(a, 1, loop: false);
        pool.Play(a, 1, loop: false); // the same sound again overlaps itself
        pool.Play(b, 1, loop: false);
        Assert.Equal(3, pool.Voices);
        Assert.True(pool.IsPlaying(a) && pool.IsPlaying(b));
        RunAll(pool, sinks, 1);
        Assert.False(pool.IsPlaying(a)); // three frames: heard in the first piece
        Assert.True(pool.IsPlaying(b));
        // The voices were made in order of the Play calls: 0 and 1 for a, 2 for b.
        Assert.Equal([1, 2, 3, 0], sinks[0].Heard);
        Assert.Equal([1, 2, 3, 4], sinks[2].Heard);
        pool.Play(b, 1, loop: false);
        Assert.Equal(3, pool.Voices); // a free voice was taken, none made
        RunAll(pool, sinks, 2);
        Assert.False(pool.IsPlaying(b));
        // The second b went to a voice freed by a, so this sink holds the first b alone, whole and
        // followed by padding.
        Assert.Equal([1, 2, 3, 4, 5, 6, 0, 0], sinks[2].Heard);
    }

    [Fact]
    public void Past_the_bound_the_voice_that_started_longest_ago_is_taken_over()
    {
        var (pool, sinks) = Pool(bound: 2);
        var loops = Enumerable.Range(0, 3).Select(_ => pool.Load(Wav(10))!).ToArray();
        foreach (var l in loops) pool.Play(l, 1, loop: true);
        Assert.Equal(2, pool.Voices);
        // With both voices busy, the third Play takes the one that loops[0] started on, which ends
        // that sound.
        Assert.False(pool.IsPlaying(loops[0]));
        Assert.True(pool.IsPlaying(loops[1]) && pool.IsPlaying(loops[2]));

        // Stop and dispose reach only that sound's voices; a disposed sound plays no more.
        pool.Stop(loops[1]);
        Assert.True(pool.IsPlaying(loops[2]));
        loops[2].Dispose();
        Assert.False(pool.IsPlaying(loops[2]));
        pool.Play(loops[2], 1, loop: true);
        Assert.False(pool.IsPlaying(loops[2]));
        RunAll(pool, sinks, 2);
        Assert.All(sinks, k => Assert.False(k.Running));

        pool.Dispose();
        Assert.All(sinks, k => Assert.True(k.Disposed));
        // loops[0] was not disposed itself, so it is the disposed pool that ignores this call.
        pool.Play(loops[0], 1, loop: false);
        Assert.False(pool.IsPlaying(loops[0]));
    }

    [Fact]
    public void Sounds_of_another_rate_or_channel_count_get_voices_of_their_own_and_volume_reaches_the_playing_voice()
    {
        var (pool, sinks) = Pool(bound: 1);
        var mono = pool.Load(Wav(10))!;
        var stereo = pool.Load(Wav(10, channels: 2))!;
        var slower = pool.Load(Wav(10, rate: 4000))!;
        pool.Play(mono, 0.5f, loop: true);
        pool.Play(stereo, 1, loop: true);
        pool.Play(slower, 1, loop: true);
        // The bound is 1, yet three voices exist: it counts voices of one rate and channel count,
        // not the whole pool. A device is opened for one format, so these sounds cannot share one.
        Assert.Equal(3, pool.Voices);
        Assert.True(pool.IsPlaying(mono) && pool.IsPlaying(stereo) && pool.IsPlaying(slower));
        Assert.Equal(0.5f, sinks[0].Volume);
        pool.SetVolume(mono, 0.25f);
        Assert.Equal(0.25f, sinks[0].Volume);
        Assert.Equal(1f, sinks[1].Volume);
        Assert.Null(pool.Load([1, 2, 3]));
    }
}
