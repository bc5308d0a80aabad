namespace Kelvaro.Engine;

/// <summary>
/// A backend without a display: textures are sizes only, drawing is counted, input is scripted,
/// and time is whatever the caller steps. Tests and servers-side tools use it.
/// </summary>
public sealed class HeadlessBackend : IBackend, IWindowControl
{
    private readonly Queue<Action<InputFrame>> _script = new();
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private Vec2 _pointer;
    private bool _held;

    // A pretend window for tests of window handling: one or more named monitors of 1920 × 1080.
    private WindowPlacement _placement = new(100, 100, 1280, 720, false, 0, "HEADLESS-0");

    private sealed class Tex(int w, int h) : ITextureHandle
    {
        public int Width { get; } = w;
        public int Height { get; } = h;
        public void Dispose() { }
    }

    private sealed class SilentAudio : IAudioBackend
    {
        private sealed class Snd : ISoundHandle { public bool Playing; public void Dispose() { } }
        public bool Available => false;
        public ISoundHandle? Load(byte[] wav) => wav.Length >= 44 ? new Snd() : null;
        public ISoundHandle? OpenStream(string path) => File.Exists(path) ? new Snd() : null;
        public ISoundHandle? OpenStream(byte[] wav) => wav.Length >= 44 ? new Snd() : null;
        public void Play(ISoundHandle s, float v, bool loop) => ((Snd)s).Playing = loop;
        public void Stop(ISoundHandle s) => ((Snd)s).Playing = false;
        public void SetVolume(ISoundHandle s, float v) { }
        public bool IsPlaying(ISoundHandle s) => ((Snd)s).Playing;
        public void Update() { }
    }

    public HeadlessBackend(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public bool IsHeadless => true;
    public int Width { get; }
    public int Height { get; }
    public bool CloseRequested { get; set; }
    public double Now => _clock.Elapsed.TotalSeconds;
    public string Clipboard { get; set; } = "";
    public IAudioBackend Audio { get; } = new SilentAudio();
    public long Triangles { get; private set; }
    public long TextureCount { get; private set; }

    public ITextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> premultipliedRgba)
    {
        TextureCount++;
        return new Tex(width, height);
    }

    public void BeginFrame(Color clear)
    {
        _keptCurrent = false;
        KeptAreas = null;
    }

    private bool _keptCurrent;

    /// <summary>Whether frames may be drawn in part into a kept picture, as a window's are (off by default).</summary>
    public bool KeepsPicture { get; set; }
    /// <summary>The areas the last frame drawn in part drew again (null: all of it, or drawn the ordinary way).</summary>
    public Rect[]? KeptAreas { get; private set; }

    /// <summary>Underlays drawn so far (with <see cref="KeepsPicture"/>).</summary>
    public int Underlays { get; private set; }

    /// <summary>Times the kept pictures were given back.</summary>
    public int Releases { get; private set; }

    public void ReleaseKept()
    {
        Releases++;
        _keptCurrent = false;
    }

    public bool BeginUnderlay(Color clear)
    {
        if (!KeepsPicture) return false;
        Underlays++;
        return true;
    }

    public bool BeginKeptFrame(Color clear, ReadOnlySpan<Rect> changed, bool fromUnderlay, out bool whole)
    {
        whole = !_keptCurrent;
        KeptAreas = null;
        if (!KeepsPicture) return false;
        if (!whole) KeptAreas = changed.ToArray();
        _keptCurrent = true;
        return true;
    }
    public void DrawTriangles(ITextureHandle? texture, ReadOnlySpan<Vertex> vertices, Color premultipliedTint)
    {
        Triangles += vertices.Length / 3;
        if (RecordClips) ClipPerDraw.Add(Clip);
        if (RecordAreas && vertices.Length > 0)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var v in vertices) (x0, y0, x1, y1) = (MathF.Min(x0, v.X), MathF.Min(y0, v.Y), MathF.Max(x1, v.X), MathF.Max(y1, v.Y));
            AreaPerDraw.Add(new Rect(x0, y0, x1 - x0, y1 - y0));
        }
    }

    /// <summary>Keep <see cref="AreaPerDraw"/>, the screen rectangle each draw covers (off by default, as the clips).</summary>
    public bool RecordAreas { get; set; }
    public List<Rect> AreaPerDraw { get; } = [];

    /// <summary>Keep <see cref="ClipPerDraw"/> (off by default: a long run would grow it).</summary>
    public bool RecordClips { get; set; }
    /// <summary>The clip in force now (null: none), for tests of drawing order.</summary>
    public Rect? Clip { get; private set; }
    /// <summary>The clip in force when each textured drawing was made, in order.</summary>
    public List<Rect?> ClipPerDraw { get; } = [];
    public void SetClip(Rect? screenRect) => Clip = screenRect;
    public void EndFrame() { }
    public bool SaveScreenshot(string path) => false;

    public void PollInput(InputFrame into)
    {
        into.PointerScreen = _pointer;
        into.PointerHeld = _held;
        if (_script.Count > 0) _script.Dequeue()(into);
    }

    // Scripted input: each call is delivered on its own frame, in order. Points are screen pixels
    // (the top-left is 0, 0); CanvasToScreen converts canvas points.

    public Vec2 CanvasToScreen(Vec2 canvas) => new(canvas.X * Width / 1280f, (720 - canvas.Y) * Height / 720f);

    public void MovePointer(Vec2 screen) => _script.Enqueue(f => { _pointer = screen; f.PointerScreen = screen; f.PointerHeld = _held; f.PointerUsed = true; });
    public void PressPointer(Vec2 screen) => _script.Enqueue(f => { _pointer = screen; _held = true; f.PointerScreen = screen; f.PointerPressed = true; f.PointerHeld = true; f.PointerUsed = true; });
    public void ReleasePointer(Vec2 screen) => _script.Enqueue(f => { _pointer = screen; _held = false; f.PointerScreen = screen; f.PointerReleased = true; f.PointerHeld = false; f.PointerUsed = true; });
    public void Wheel(Vec2 screen, float amount) => _script.Enqueue(f => { _pointer = screen; f.PointerScreen = screen; f.Wheel = amount; f.PointerUsed = true; });
    public void TypeText(string text) => _script.Enqueue(f => { foreach (var r in text.EnumerateRunes()) f.TypedChars.Add(r.Value); });
    public void PressKey(Key key, bool ctrl = false, bool alt = false) => _script.Enqueue(f => { f.KeysPressed.Add(key); f.Ctrl = ctrl; f.Alt = alt; });
    public int PendingInput => _script.Count;

    public List<string> MonitorNames { get; } = ["HEADLESS-0"];
    public bool IsFullscreen => _placement.Fullscreen;
    public void ToggleFullscreen() => _placement = _placement with { Fullscreen = !_placement.Fullscreen };
    public WindowPlacement Placement => _placement;
    public IReadOnlyList<string> Monitors => MonitorNames;
    public void Apply(WindowPlacement placement)
    {
        var monitor = Math.Clamp(placement.Monitor, 0, MonitorNames.Count - 1);
        _placement = placement with { Monitor = monitor, MonitorName = MonitorNames[monitor] };
    }

    public void Dispose() { }
}
