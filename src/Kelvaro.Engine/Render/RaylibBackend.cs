using Raylib_cs;

namespace Kelvaro.Engine;

/// <summary>A real window through raylib: OpenGL drawing, mouse and keyboard, clipboard, sound.</summary>
public sealed unsafe class RaylibBackend : IBackend, IWindowControl
{
    private readonly RaylibAudio _audio;
    private string? _screenshotPath;
    private Vec2 _lastMouse;
    private readonly HashSet<KeyboardKey> _tapped = [];
    private WindowPlacement? _windowed;

    private sealed class Tex(Texture2D t) : ITextureHandle
    {
        public Texture2D T = t;
        public bool Disposed;

        // Textures can be released from any thread (a finalising owner); unload on the UI thread.
        public static readonly System.Collections.Concurrent.ConcurrentQueue<Texture2D> Pending = new();

        public int Width => T.Width;
        public int Height => T.Height;
        public void Dispose()
        {
            if (Disposed) return;
            Disposed = true;
            Pending.Enqueue(T);
        }
    }

    private RaylibBackend(RaylibAudio audio) => this._audio = audio;

    /// <summary>Open the window; null with a reason when there is no display. The engine paces the
    /// frames (its <see cref="EngineHost.FrameCap"/>, set to <paramref name="frameCap"/> by whoever
    /// opens the window for one); raylib itself does not wait.</summary>
    public static RaylibBackend? Open(string title, int width, int height, int frameCap, out string? error)
    {
        error = null;
        _ = frameCap;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error = "no display: set DISPLAY (for example run under Xvfb: xvfb-run ./kelvaro) or use --headless";
            return null;
        }
        if (!DisplayReachable(out var why))
        {
            error = why + "; run under Xvfb (xvfb-run ./kelvaro) or use --headless";
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampled framebuffer: what is drawn is pictures whose own pixels carry soft edges
        // (bilinear filtering keeps them soft when turned or scaled) and plain rectangles standing
        // square, so four samples a pixel change nothing on screen; they would hold four times the
        // window's colour and depth buffers (some 21 MB at 1280 × 720, more in a larger window).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            error = "the window could not be opened (no usable display or OpenGL); try --headless or run under Xvfb";
            return null;
        }
        // Mirrored objects (a negative scale) turn their triangles around; draw both faces.
        Rlgl.DisableBackfaceCulling();
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        var audioReady = false;
        if (SoundDevicePresent())
        {
            Raylib.InitAudioDevice();
            audioReady = Raylib.IsAudioDeviceReady();
            Log.Info(audioReady ? "sound device open" : "the sound device could not be opened: playing silently");
        }
        else Log.Info("no sound device: playing silently");
        return new RaylibBackend(new RaylibAudio(audioReady));
    }

    // raylib ends the process when GLFW cannot open the display, so look before leaping:
    // a local X display (":N") must have a listening socket.
    private static bool DisplayReachable(out string why)
    {
        why = "";
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return true; // Wayland only
        if (!display.StartsWith(':')) return true;
        var number = display[1..].Split('.')[0];
        var socket = $"/tmp/.X11-unix/X{number}";
        try
        {
            using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            s.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(socket));
            return true;
        }
        catch (Exception)
        {
            why = $"cannot open display {display}";
            return false;
        }
    }

    // Without a sound card or a sound server, ALSA only fills the console with errors.
    private static bool SoundDevicePresent()
    {
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public bool IsHeadless => false;
    public int Width => Raylib.GetRenderWidth();
    public int Height => Raylib.GetRenderHeight();
    public bool CloseRequested => Raylib.WindowShouldClose();

    private bool _focusedOnce;

    /// <summary>
    /// Hidden or minimised, or without the focus it once had: a window that never had it (an X
    /// server without a window manager gives none) counts as in front.
    /// </summary>
    public bool InBackground
    {
        get
        {
            if (Raylib.IsWindowHidden() || Raylib.IsWindowMinimized()) return true;
            var focused = Raylib.IsWindowFocused();
            _focusedOnce |= focused;
            return _focusedOnce && !focused;
        }
    }

    public bool WantsFrame => _screenshotPath != null;

    public void WaitUntil(double due)
    {
        // A sleep to the next whole millisecond, never a spin: a frame may end up to a millisecond
        // late, and no core is kept busy waiting (raylib's own wait spins its last part).
        var left = due - Raylib.GetTime();
        if (left > 0) Thread.Sleep((int)Math.Ceiling(left * 1000));
    }

    public void SkipFrame()
    {
        while (Tex.Pending.TryDequeue(out var t)) Raylib.UnloadTexture(t);
        Raylib.PollInputEvents();
    }
    public double Now => Raylib.GetTime();
    public IAudioBackend Audio => _audio;

    public string Clipboard
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value ?? "");
    }

    public ITextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> premultipliedRgba)
    {
        fixed (byte* p = premultipliedRgba)
        {
            var img = new Raylib_cs.Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var t = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
            return new Tex(t);
        }
    }

    public void BeginFrame(Color clear)
    {
        while (Tex.Pending.TryDequeue(out var t)) Raylib.UnloadTexture(t);
        // Drawn straight to the window: the kept picture no longer holds what is shown.
        _keptCurrent = false;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(clear));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    // The picture kept for frames that draw only what changed: a colour texture the size of the
    // drawable, without a depth buffer (nothing here is drawn by depth).
    private RenderTexture2D _kept;
    private bool _keptMade, _keptCurrent, _drawingKept;

    // Where the window system can be given part of a picture, a frame that changed in part is drawn
    // straight into the back buffer in its changed areas alone (each cleared and drawn again whole)
    // and just those areas are given to the window, without a swap: the window keeps the rest of
    // the last frame, and no picture of the window's size is kept beside it. The back buffer's
    // other pixels are stale then, but nothing shows them: a frame drawn whole draws all of it again.
    private readonly List<(int X0, int Y0, int X1, int Y1)> _present = [];
    private PartialPresent? _partialPresent;
    private bool _partialPresentLooked, _drawingPart, _windowCurrent;

    /// <summary>Whether a frame that changed in part is given to the window in part, where the window
    /// system can take part of a picture (false: drawn into a kept picture of the window's size, then
    /// copied to the window whole).</summary>
    public bool PresentInPart { get; set; } = true;

    private bool DrawsInPart() => PresentInPart && PartialPresenter() != null;

    private bool BeginPartFrame(Color clear, ReadOnlySpan<Rect> changed, out bool whole)
    {
        // A screenshot reads the back buffer: that frame is drawn whole.
        whole = !_windowCurrent || _screenshotPath != null;
        if (whole)
        {
            BeginFrame(clear);
            return true;
        }
        while (Tex.Pending.TryDequeue(out var t)) Raylib.UnloadTexture(t);
        int w = Width, h = Height;
        _present.Clear();
        Raylib.BeginDrawing();
        foreach (var c in changed)
        {
            int x0 = Math.Max(0, (int)c.X), x1 = Math.Min(w, (int)MathF.Ceiling(c.XMax));
            int y0 = Math.Max(0, (int)c.Y), y1 = Math.Min(h, (int)MathF.Ceiling(c.YMax));
            if (x1 <= x0 || y1 <= y0) continue;
            Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
            Raylib.ClearBackground(ToRl(clear));
            Raylib.EndScissorMode();
            // The window's rows count from the bottom.
            _present.Add((x0, h - y1, x1, h - y0));
        }
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _drawingPart = true;
        return true;
    }

    public bool BeginKeptFrame(Color clear, ReadOnlySpan<Rect> changed, bool fromUnderlay, out bool whole)
    {
        whole = true;
        int w = Width, h = Height;
        if (w <= 0 || h <= 0) return false;
        if (DrawsInPart()) return BeginPartFrame(clear, changed, out whole);
        if (!Fit(ref _kept, ref _keptMade, w, h, out var remade)) return false;
        if (remade) _keptCurrent = false;
        while (Tex.Pending.TryDequeue(out var t)) Raylib.UnloadTexture(t);
        whole = !_keptCurrent;
        fromUnderlay &= _underMade && !whole;
        Raylib.BeginDrawing();
        if (fromUnderlay)
        {
            // The changed areas get what lies beneath them again, straight from the underlay
            // (framebuffer rows count from the bottom).
            GlFramebuffers.Bind(GlFramebuffers.Read, _under.Id);
            GlFramebuffers.Bind(GlFramebuffers.Draw, _kept.Id);
            foreach (var c in changed)
            {
                int x0 = (int)c.X, x1 = (int)MathF.Ceiling(c.XMax), y0 = h - (int)MathF.Ceiling(c.YMax), y1 = h - (int)c.Y;
                GlFramebuffers.Blit(x0, y0, x1, y1, x0, y0, x1, y1, GlFramebuffers.ColourBit);
            }
            GlFramebuffers.Bind(GlFramebuffers.Both, 0);
        }
        Raylib.BeginTextureMode(_kept);
        if (whole) Raylib.ClearBackground(ToRl(clear));
        else if (!fromUnderlay)
            foreach (var c in changed)
            {
                Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                Raylib.ClearBackground(ToRl(clear));
                Raylib.EndScissorMode();
            }
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _drawingKept = true;
        return true;
    }

    public void ReleaseKept()
    {
        Forget(ref _kept, ref _keptMade);
        Forget(ref _under, ref _underMade);
        _keptCurrent = false;
    }

    // What lies beneath a moving part of the screen, for the kept frames to copy from.
    private RenderTexture2D _under;
    private bool _underMade;

    public bool BeginUnderlay(Color clear)
    {
        // Drawn in part, the areas are drawn again whole: there is no kept picture to copy into.
        if (DrawsInPart()) return false;
        if (!Fit(ref _under, ref _underMade, Width, Height, out _)) return false;
        Raylib.BeginTextureMode(_under);
        Raylib.ClearBackground(ToRl(clear));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        return true;
    }

    public void EndUnderlay()
    {
        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Makes (or makes again, for a new size) one of the kept pictures; false when it cannot be made.</summary>
    private static bool Fit(ref RenderTexture2D target, ref bool made, int w, int h, out bool remade)
    {
        remade = false;
        if (made && target.Texture.Width == w && target.Texture.Height == h) return true;
        Forget(ref target, ref made);
        if (MakeKept(w, h) is not { } t) return false;
        target = t;
        made = remade = true;
        return true;
    }

    private static RenderTexture2D? MakeKept(int w, int h)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return null;
        Rlgl.EnableFramebuffer(fbo);
        var tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            if (tex != 0) Rlgl.UnloadTexture(tex);
            return null;
        }
        return new RenderTexture2D { Id = fbo, Texture = new Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 } };
    }

    private static void Forget(ref RenderTexture2D target, ref bool made)
    {
        if (!made) return;
        Rlgl.UnloadFramebuffer(target.Id);
        Rlgl.UnloadTexture(target.Texture.Id);
        made = false;
    }

    public void DrawTriangles(ITextureHandle? texture, ReadOnlySpan<Vertex> vertices, Color premultipliedTint)
    {
        var id = texture is Tex t && !t.Disposed ? t.T.Id : Rlgl.GetTextureIdDefault();
        // rlgl batches by texture in quad mode (a mode change resets the batch's texture), so each
        // triangle goes out as a quad whose last corner repeats.
        Rlgl.CheckRenderBatchLimit(vertices.Length / 3 * 4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4f(premultipliedTint.R, premultipliedTint.G, premultipliedTint.B, premultipliedTint.A);
        for (var i = 0; i + 2 < vertices.Length; i += 3)
        {
            Put(vertices[i]);
            Put(vertices[i + 1]);
            Put(vertices[i + 2]);
            Put(vertices[i + 2]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Put(in Vertex x)
        {
            Rlgl.TexCoord2f(x.U, x.V);
            Rlgl.Vertex2f(x.X, x.Y);
        }
    }

    public void SetClip(Rect? screenRect)
    {
        Raylib.EndScissorMode();
        if (screenRect is { } c) Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
    }

    public void EndFrame()
    {
        Raylib.EndBlendMode();
        if (_drawingKept)
        {
            // The kept picture, whole, copied onto the window: a framebuffer blit of the same size
            // and format, which a software renderer does as a plain copy of rows (drawing it as a
            // texture would shade every pixel).
            Raylib.EndScissorMode();
            Raylib.EndTextureMode();
            _drawingKept = false;
            _keptCurrent = true;
            int w = _kept.Texture.Width, h = _kept.Texture.Height;
            GlFramebuffers.Bind(GlFramebuffers.Read, _kept.Id);
            GlFramebuffers.Bind(GlFramebuffers.Draw, 0);
            GlFramebuffers.Blit(0, 0, w, h, 0, 0, w, h, GlFramebuffers.ColourBit);
            GlFramebuffers.Bind(GlFramebuffers.Both, 0);
        }
        _windowCurrent = true;
        if (_drawingPart && _partialPresent is { } partial)
        {
            // The changed areas alone go to the window, rectangle by rectangle, without a swap.
            _drawingPart = false;
            Raylib.EndScissorMode();
            Rlgl.DrawRenderBatchActive();
            foreach (var (x0, y0, x1, y1) in _present) partial.Copy(x0, y0, x1 - x0, y1 - y0);
            Raylib.PollInputEvents();
            return;
        }
        if (_screenshotPath != null)
        {
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(img, _screenshotPath);
            Raylib.UnloadImage(img);
            if (!ok) Log.Warning($"screenshot could not be written to {_screenshotPath}");
            _screenshotPath = null;
        }
        Raylib.EndDrawing();
    }

    private PartialPresent? PartialPresenter()
    {
        if (_partialPresentLooked) return _partialPresent;
        _partialPresentLooked = true;
        _partialPresent = PartialPresent.Find();
        Log.Info(_partialPresent != null
            ? "frames that change in part are given to the window in part (GLX_MESA_copy_sub_buffer)"
            : "the window system takes whole frames only: a frame that changes in part is copied to the window whole");
        return _partialPresent;
    }

    /// <summary>Capture the next drawn frame to a PNG file.</summary>
    public bool SaveScreenshot(string path)
    {
        _screenshotPath = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(_screenshotPath)!);
        return true;
    }

    public void PollInput(InputFrame into)
    {
        var m = Raylib.GetMousePosition();
        // The mouse position is in window coordinates; the drawable may be larger (high-DPI).
        var sx = Raylib.GetScreenWidth() > 0 ? (float)Width / Raylib.GetScreenWidth() : 1;
        var sy = Raylib.GetScreenHeight() > 0 ? (float)Height / Raylib.GetScreenHeight() : 1;
        into.PointerScreen = new Vec2(m.X * sx, m.Y * sy);
        into.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        into.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        into.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (Raylib.GetTouchPointCount() > 0 && !into.PointerHeld)
        {
            var t = Raylib.GetTouchPosition(0);
            into.PointerScreen = new Vec2(t.X * sx, t.Y * sy);
            into.PointerHeld = true;
        }
        into.Wheel = Raylib.GetMouseWheelMove();
        into.PointerUsed = into.PointerPressed || into.PointerReleased || into.Wheel != 0 || Vec2.Distance(into.PointerScreen, _lastMouse) > 2;
        _lastMouse = into.PointerScreen;
        into.Alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) into.TypedChars.Add(c);
        into.Ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        // raylib's queue keeps a press that was released before this frame looked (a quick tap on a slow frame).
        _tapped.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _tapped.Add((KeyboardKey)k);
        Map(KeyboardKey.Escape, Key.Escape);
        Map(KeyboardKey.Enter, Key.Enter);
        Map(KeyboardKey.KpEnter, Key.Enter);
        Map(KeyboardKey.Backspace, Key.Backspace);
        Map(KeyboardKey.Delete, Key.Delete);
        Map(KeyboardKey.Left, Key.Left);
        Map(KeyboardKey.Right, Key.Right);
        Map(KeyboardKey.Home, Key.Home);
        Map(KeyboardKey.End, Key.End);
        Map(KeyboardKey.Tab, Key.Tab);
        Map(KeyboardKey.V, Key.V);
        Map(KeyboardKey.C, Key.C);
        Map(KeyboardKey.X, Key.X);
        Map(KeyboardKey.A, Key.A);
        Map(KeyboardKey.S, Key.S);
        Map(KeyboardKey.R, Key.R);
        Map(KeyboardKey.One, Key.Digit1);
        Map(KeyboardKey.Two, Key.Digit2);
        Map(KeyboardKey.Three, Key.Digit3);
        Map(KeyboardKey.Four, Key.Digit4);
        Map(KeyboardKey.Kp1, Key.Digit1);
        Map(KeyboardKey.Kp2, Key.Digit2);
        Map(KeyboardKey.Kp3, Key.Digit3);
        Map(KeyboardKey.Kp4, Key.Digit4);
        Map(KeyboardKey.F1, Key.F1);
        Map(KeyboardKey.F2, Key.F2);
        Map(KeyboardKey.F3, Key.F3);
        Map(KeyboardKey.F4, Key.F4);
        Map(KeyboardKey.F5, Key.F5);
        Map(KeyboardKey.F6, Key.F6);
        Map(KeyboardKey.F7, Key.F7);
        Map(KeyboardKey.Up, Key.Up);
        Map(KeyboardKey.Down, Key.Down);
        Map(KeyboardKey.F11, Key.F11);
        Map(KeyboardKey.F12, Key.F12);
        if (Raylib.IsGamepadAvailable(0))
        {
            Pad(GamepadButton.RightFaceDown, Key.PadSouth);
            Pad(GamepadButton.RightFaceRight, Key.PadEast);
            Pad(GamepadButton.RightFaceLeft, Key.PadWest);
            Pad(GamepadButton.RightFaceUp, Key.PadNorth);
            Pad(GamepadButton.LeftTrigger1, Key.PadLeftShoulder);
            Pad(GamepadButton.RightTrigger1, Key.PadRightShoulder);
            Pad(GamepadButton.LeftFaceUp, Key.PadUp);
            Pad(GamepadButton.LeftFaceDown, Key.PadDown);
            Pad(GamepadButton.LeftFaceLeft, Key.PadLeft);
            Pad(GamepadButton.LeftFaceRight, Key.PadRight);
            Pad(GamepadButton.MiddleRight, Key.PadStart);
        }

        void Map(KeyboardKey k, Key key)
        {
            if (_tapped.Contains(k) || Raylib.IsKeyPressed(k) || Raylib.IsKeyPressedRepeat(k)) into.KeysPressed.Add(key);
        }

        void Pad(GamepadButton b, Key key)
        {
            if (Raylib.IsGamepadButtonPressed(0, b)) into.KeysPressed.Add(key);
        }
    }

    // ---- the window: fullscreen, place and size ----

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public WindowPlacement Placement
    {
        get
        {
            if (IsFullscreen && _windowed is { } w) return w with { Fullscreen = true };
            var p = Raylib.GetWindowPosition();
            var m = Raylib.GetCurrentMonitor();
            return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), IsFullscreen, m, MonitorName(m));
        }
    }

    public IReadOnlyList<string> Monitors => Enumerable.Range(0, Raylib.GetMonitorCount()).Select(MonitorName).ToList();

    private static string MonitorName(int i) => Raylib.GetMonitorName_(i) ?? "";

    public void ToggleFullscreen()
    {
        // Borderless: the window grows to cover its monitor; raylib restores the old place after.
        if (!IsFullscreen) _windowed = Placement;
        Raylib.ToggleBorderlessWindowed();
    }

    public void Apply(WindowPlacement placement)
    {
        if (IsFullscreen) Raylib.ToggleBorderlessWindowed();
        var count = Raylib.GetMonitorCount();
        if (placement.Monitor >= 0 && placement.Monitor < count && placement.Monitor != Raylib.GetCurrentMonitor()) Raylib.SetWindowMonitor(placement.Monitor);
        Raylib.SetWindowSize(Math.Max(320, placement.Width), Math.Max(180, placement.Height));
        Raylib.SetWindowPosition(placement.X, placement.Y);
        if (placement.Fullscreen)
        {
            _windowed = placement with { Fullscreen = false };
            Raylib.ToggleBorderlessWindowed();
        }
    }

    private static Raylib_cs.Color ToRl(Color c) =>
        new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));

    public void Dispose()
    {
        while (Tex.Pending.TryDequeue(out var t)) Raylib.UnloadTexture(t);
        Forget(ref _kept, ref _keptMade);
        Forget(ref _under, ref _underMade);
        _audio.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>
/// raylib sound through audio streams of 16-bit samples: short sounds kept as their WAV bytes and
/// played through a few shared voices (<see cref="VoicePool"/>), long ones streamed from their file
/// or bytes (<see cref="SoundStream"/>). Nothing is held converted to the device's format whole.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    // A long sound's pieces are half a second: a frame may take that long (a scene being built)
    // before the stream runs dry, and two pieces of 16-bit stereo are some 180 KB. An effect's are
    // a quarter: it holds its voice until its last piece has been played out.
    private const double StreamPieceSeconds = 0.5, EffectPieceSeconds = 0.25;

    private readonly List<SoundStream> _streams = [];
    private readonly VoicePool _effects;

    public RaylibAudio(bool available)
    {
        Available = available;
        _effects = new VoicePool((rate, channels) => new Sink(rate, channels, (int)(rate * EffectPieceSeconds)));
    }

    /// <summary>A raylib audio stream of 16-bit samples whose two buffers are the stream's pieces.</summary>
    private sealed class Sink : IStreamSink
    {
        private AudioStream _s;
        private bool _gone;

        public Sink(int rate, int channels, int pieceFrames)
        {
            // The size a new stream's buffers take is raylib's setting at the time it is made.
            Raylib.SetAudioStreamBufferSizeDefault(pieceFrames);
            _s = Raylib.LoadAudioStream((uint)rate, 16, (uint)channels);
            Raylib.SetAudioStreamBufferSizeDefault(0);
            PieceFrames = Raylib.IsAudioStreamValid(_s) ? pieceFrames : 0;
        }

        public int PieceFrames { get; }
        public bool WantsPiece => !_gone && Raylib.IsAudioStreamProcessed(_s);

        public void Push(ReadOnlySpan<short> piece)
        {
            if (_gone) return;
            fixed (short* p = piece) Raylib.UpdateAudioStream(_s, p, PieceFrames);
        }

        public void Start()
        {
            if (!_gone) Raylib.PlayAudioStream(_s);
        }

        public void Halt()
        {
            if (!_gone) Raylib.StopAudioStream(_s);
        }

        public void SetVolume(float volume)
        {
            if (!_gone) Raylib.SetAudioStreamVolume(_s, volume);
        }

        public void Dispose()
        {
            if (_gone) return;
            _gone = true;
            Raylib.UnloadAudioStream(_s);
        }
    }

    public bool Available { get; }

    public ISoundHandle? Load(byte[] wav) => Available ? _effects.Load(wav) : null;

    public ISoundHandle? OpenStream(string path)
    {
        if (!Available) return null;
        FileStream file;
        try { file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 14); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"a sound could not be opened: {e.Message}");
            return null;
        }
        return Keep(SoundStream.Open(file, MakeSink));
    }

    public ISoundHandle? OpenStream(byte[] wav) =>
        Available ? Keep(SoundStream.Open(new MemoryStream(wav, writable: false), MakeSink)) : null;

    private static IStreamSink MakeSink(int rate, int channels) => new Sink(rate, channels, (int)(rate * StreamPieceSeconds));

    private SoundStream? Keep(SoundStream? stream)
    {
        if (stream != null) _streams.Add(stream);
        return stream;
    }

    public void Play(ISoundHandle sound, float volume, bool loop)
    {
        if (sound is VoicePool.Sound effect)
        {
            _effects.Play(effect, volume, loop);
            return;
        }
        if (sound is not SoundStream stream) return;
        stream.SetVolume(volume);
        stream.Play(loop);
        var l = stream.Layout;
        Log.Info($"sound streamed: {l.Frames / (double)l.SampleRate:0.0} s at {l.SampleRate} Hz, {l.Channels} channel(s){(loop ? ", looping" : "")}");
    }

    public void Stop(ISoundHandle sound)
    {
        if (sound is VoicePool.Sound effect) _effects.Stop(effect);
        else if (sound is SoundStream stream) stream.Stop();
    }

    public void SetVolume(ISoundHandle sound, float volume)
    {
        if (sound is VoicePool.Sound effect) _effects.SetVolume(effect, volume);
        else if (sound is SoundStream stream) stream.SetVolume(volume);
    }

    public bool IsPlaying(ISoundHandle sound) => sound switch
    {
        VoicePool.Sound effect => _effects.IsPlaying(effect),
        SoundStream stream => stream.IsPlaying,
        _ => false,
    };

    public void Update()
    {
        _effects.Update();
        _streams.RemoveAll(s => s.Disposed);
        foreach (var s in _streams) s.Update();
    }

    public void Dispose()
    {
        // The streams let go of their raylib buffers while the device is still open.
        _effects.Dispose();
        foreach (var s in _streams) s.Dispose();
        _streams.Clear();
        if (Available) Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// Gives a rectangle of the window's back buffer to the window without a swap, where the window
/// system offers it: GLX with GLX_MESA_copy_sub_buffer (Mesa's drivers, among them the software
/// renderer, whose swap copies every pixel of the window). Null elsewhere (EGL, Wayland, other GL).
/// </summary>
internal sealed unsafe partial class PartialPresent
{
    private readonly nint _display, _drawable;
    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> _copy;

    private PartialPresent(nint display, nint drawable, delegate* unmanaged<nint, nint, int, int, int, int, void> copy)
    {
        _display = display;
        _drawable = drawable;
        _copy = copy;
    }

    /// <summary>Copies a rectangle (from the bottom left, in pixels) of the back buffer to the window.</summary>
    public void Copy(int x, int y, int width, int height) => _copy(_display, _drawable, x, y, width, height);

    public static PartialPresent? Find()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = GetCurrentDisplay();
            var drawable = GetCurrentDrawable();
            if (display == 0 || drawable == 0) return null;
            var names = System.Runtime.InteropServices.Marshal.PtrToStringUTF8(QueryExtensionsString(display, DefaultScreen(display))) ?? "";
            if (!names.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            var copy = GetProcAddress("glXCopySubBufferMESA");
            return copy == 0 ? null : new PartialPresent(display, drawable, (delegate* unmanaged<nint, nint, int, int, int, int, void>)copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static partial nint GetCurrentDisplay();

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDrawable")]
    private static partial nint GetCurrentDrawable();

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glXQueryExtensionsString")]
    private static partial nint QueryExtensionsString(nint display, int screen);

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial nint GetProcAddress(string name);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6", EntryPoint = "XDefaultScreen")]
    private static partial int DefaultScreen(nint display);
}

/// <summary>rlgl's framebuffer binding and blit, declared here with their whole signatures.</summary>
internal static partial class GlFramebuffers
{
    public const uint Read = 0x8CA8, Draw = 0x8CA9, Both = 0x8D40;
    public const int ColourBit = 0x4000;

    [System.Runtime.InteropServices.LibraryImport("raylib", EntryPoint = "rlBindFramebuffer")]
    public static partial void Bind(uint target, uint framebuffer);

    /// <summary>Copies the read framebuffer's rectangle to the draw framebuffer's (corners, nearest pixels).</summary>
    [System.Runtime.InteropServices.LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    public static partial void Blit(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);
}
