namespace Kelvaro.Engine;

/// <summary>
/// Short sounds kept as their own WAV bytes (16-bit, as they came; copied out of the managed heap) and played through a few shared
/// streams, "voices", instead of each being held by the device converted to its format (32-bit
/// stereo at the device's rate: four times a mono sound's bytes or more). A play takes a voice of the
/// sound's rate and channels that is free, makes one while there are fewer than the bound, or else
/// takes over the voice that started longest ago. The same sound played again while it plays
/// overlaps itself.
/// </summary>
public sealed class VoicePool(Func<int, int, IStreamSink?> makeSink, int voicesPerShape = 8) : IDisposable
{
    private readonly List<Voice> _voices = [];
    private long _plays;
    private bool _disposed;

    private sealed class Voice(SoundStream stream)
    {
        public readonly SoundStream Stream = stream;
        public Sound? Owner;
        public long Started;
    }

    /// <summary>
    /// A sound held by the pool: a copy of its bytes outside the managed heap (so that a long-lived
    /// sound is no large object pinning the collector's memory), freed when it is disposed.
    /// </summary>
    public sealed unsafe class Sound : ISoundHandle
    {
        private byte* _data;
        private readonly int _length;
        internal readonly WavLayout Layout;
        internal readonly VoicePool Pool;
        internal float Volume = 1;
        internal bool Disposed;

        internal Sound(VoicePool pool, byte[] wav, WavLayout layout)
        {
            Pool = pool;
            Layout = layout;
            _length = wav.Length;
            _data = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)Math.Max(1, wav.Length));
            wav.CopyTo(new Span<byte>(_data, wav.Length));
        }

        ~Sound() => System.Runtime.InteropServices.NativeMemory.Free(_data);

        internal Stream Open() => new UnmanagedMemoryStream(_data, _length);

        public void Dispose()
        {
            if (Disposed) return;
            Disposed = true;
            Pool.Stop(this);
            System.Runtime.InteropServices.NativeMemory.Free(_data);
            _data = null;
            GC.SuppressFinalize(this);
        }
    }

    /// <summary>The voices made so far (they are kept for later plays).</summary>
    public int Voices => _voices.Count;

    /// <summary>A sound over <paramref name="wav"/>; null unless it is a 16-bit PCM WAV.</summary>
    public Sound? Load(byte[] wav)
    {
        WavLayout? layout;
        try { layout = WavLayout.Read(new MemoryStream(wav, writable: false)); }
        catch (IOException) { layout = null; }
        return layout is { } l ? new Sound(this, wav, l) : null;
    }

    public void Play(Sound sound, float volume, bool loop)
    {
        if (_disposed || sound.Disposed || sound.Pool != this) return;
        sound.Volume = volume;
        if (Take(sound.Layout) is not { } voice) return;
        if (!voice.Stream.Reload(sound.Open())) return;
        voice.Owner = sound;
        voice.Started = ++_plays;
        voice.Stream.SetVolume(volume);
        voice.Stream.Play(loop);
    }

    private Voice? Take(WavLayout shape)
    {
        Voice? oldest = null;
        var count = 0;
        foreach (var v in _voices)
        {
            if (v.Stream.Layout.SampleRate != shape.SampleRate || v.Stream.Layout.Channels != shape.Channels) continue;
            count++;
            if (!v.Stream.IsPlaying) return v;
            if (oldest == null || v.Started < oldest.Started) oldest = v;
        }
        if (count < voicesPerShape)
        {
            // A voice is made over the sound that first needs it (reloaded with it at once, unchanged).
            var stream = SoundStream.Open(new MemoryStream(Header(shape), writable: false), makeSink);
            if (stream != null)
            {
                var made = new Voice(stream);
                _voices.Add(made);
                return made;
            }
        }
        return oldest;
    }

    // The smallest WAV of a shape: one silent frame.
    private static byte[] Header(WavLayout shape)
    {
        var frame = shape.FrameBytes;
        var b = new byte[44 + frame];
        "RIFF"u8.CopyTo(b);
        BitConverter.TryWriteBytes(b.AsSpan(4), 36 + frame);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BitConverter.TryWriteBytes(b.AsSpan(16), 16);
        BitConverter.TryWriteBytes(b.AsSpan(20), (short)1);
        BitConverter.TryWriteBytes(b.AsSpan(22), (short)shape.Channels);
        BitConverter.TryWriteBytes(b.AsSpan(24), shape.SampleRate);
        BitConverter.TryWriteBytes(b.AsSpan(28), shape.SampleRate * frame);
        BitConverter.TryWriteBytes(b.AsSpan(32), (short)frame);
        BitConverter.TryWriteBytes(b.AsSpan(34), (short)16);
        "data"u8.CopyTo(b.AsSpan(36));
        BitConverter.TryWriteBytes(b.AsSpan(40), frame);
        return b;
    }

    /// <summary>Stops every voice playing <paramref name="sound"/>.</summary>
    public void Stop(Sound sound)
    {
        foreach (var v in _voices)
            if (v.Owner == sound)
            {
                v.Stream.Stop();
                v.Owner = null;
            }
    }

    /// <summary>Sets the volume of the voices playing <paramref name="sound"/> (and of its later plays).</summary>
    public void SetVolume(Sound sound, float volume)
    {
        sound.Volume = volume;
        foreach (var v in _voices)
            if (v.Owner == sound && v.Stream.IsPlaying) v.Stream.SetVolume(volume);
    }

    public bool IsPlaying(Sound sound)
    {
        foreach (var v in _voices)
            if (v.Owner == sound && v.Stream.IsPlaying) return true;
        return false;
    }

    /// <summary>Fills the voices' played-out pieces (once a frame); a voice whose sound ended is free.</summary>
    public void Update()
    {
        foreach (var v in _voices)
        {
            v.Stream.Update();
            if (!v.Stream.IsPlaying) v.Owner = null;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices) v.Stream.Dispose();
        _voices.Clear();
    }
}
