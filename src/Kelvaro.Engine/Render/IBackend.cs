namespace Kelvaro.Engine;

/// <summary>A vertex of a textured triangle: screen position in pixels, texture coordinate 0–1.</summary>
public readonly record struct Vertex(float X, float Y, float U, float V);

/// <summary>The state of the pointer, keys and typed text since the previous frame.</summary>
public sealed class InputFrame
{
    public Vec2 PointerScreen;
    public bool PointerHeld;
    public bool PointerPressed;
    public bool PointerReleased;
    public float Wheel;
    public readonly List<int> TypedChars = [];
    public readonly HashSet<Key> KeysPressed = [];
    public bool Ctrl;
    public bool Alt;
    /// <summary>Whether the mouse moved, pressed or scrolled this frame (keyboard and gamepad focus hides then).</summary>
    public bool PointerUsed;

    public void Clear()
    {
        PointerPressed = PointerReleased = PointerUsed = false;
        Wheel = 0;
        TypedChars.Clear();
        KeysPressed.Clear();
    }
}

public enum Key
{
    Escape, Enter, Backspace, Delete, Left, Right, Home, End, Tab, V, C, X, A, Digit1, Digit2, Digit3, Digit4, F1, F2, F3, F4, F5, F6, F7,
    Up, Down, F11, F12,
    // The first gamepad, by position: the face buttons (south, east, west, north), shoulders, d-pad, start.
    PadSouth, PadEast, PadWest, PadNorth, PadLeftShoulder, PadRightShoulder, PadUp, PadDown, PadLeft, PadRight, PadStart,
    S, R,
}

/// <summary>Where a window stands: its place and size in screen pixels, the monitor, and whether it fills it.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen, int Monitor, string MonitorName);

/// <summary>A backend whose window can be moved, sized and made to fill its monitor.</summary>
public interface IWindowControl
{
    bool IsFullscreen { get; }
    /// <summary>Borderless fullscreen on the window's current monitor, or back to the window it was.</summary>
    void ToggleFullscreen();
    /// <summary>The window's place now (its windowed place while fullscreen).</summary>
    WindowPlacement Placement { get; }
    /// <summary>The monitors there are, by index: their names.</summary>
    IReadOnlyList<string> Monitors { get; }
    /// <summary>Moves and sizes the window (and fills its monitor when asked).</summary>
    void Apply(WindowPlacement placement);
}

/// <summary>What the engine needs from a window system: textures, drawing, input, clipboard, audio.</summary>
public interface IBackend : IDisposable
{
    bool IsHeadless { get; }
    /// <summary>Drawable size in pixels.</summary>
    int Width { get; }
    int Height { get; }
    bool CloseRequested { get; }
    /// <summary>Seconds since the backend started (real time).</summary>
    double Now { get; }

    ITextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> premultipliedRgba);
    void BeginFrame(Color clear);
    void DrawTriangles(ITextureHandle? texture, ReadOnlySpan<Vertex> vertices, Color premultipliedTint);
    /// <summary>Clip following drawing to a screen rectangle (x, y from the top left), or none.</summary>
    void SetClip(Rect? screenRect);
    void EndFrame();
    void PollInput(InputFrame into);

    /// <summary>
    /// Ends a frame that draws nothing new: the picture shown stays, the window's events are read
    /// as <see cref="EndFrame"/> reads them.
    /// </summary>
    void SkipFrame() { }
    /// <summary>Waits, before the frame ends (and the next frame's input is read), until <see cref="Now"/> reaches
    /// <paramref name="due"/>; a backend whose time the caller steps does not wait.</summary>
    void WaitUntil(double due) { }
    /// <summary>
    /// Begins a frame that draws only <paramref name="changed"/> (screen rectangles) again: into a
    /// picture the backend keeps, shown whole when the frame ends, or — where the window can be
    /// given part of a picture — straight into the window's buffer, of which just those areas are
    /// shown (an underlay is not kept then). Each area is cleared —
    /// or, <paramref name="fromUnderlay"/>, copied from the underlay (<see cref="BeginUnderlay"/>) —
    /// and what falls in it drawn. <paramref name="whole"/> says that the kept picture is new (made,
    /// or remade for a new size, or out of date after a frame drawn the ordinary way) and all of the
    /// frame is to be drawn. False when the backend keeps no picture (the frame is begun the ordinary
    /// way instead).
    /// </summary>
    bool BeginKeptFrame(Color clear, ReadOnlySpan<Rect> changed, bool fromUnderlay, out bool whole)
    {
        whole = true;
        return false;
    }
    /// <summary>
    /// Begins drawing the underlay: a second kept picture holding what lies beneath a moving part of
    /// the screen, from which a kept frame's changed areas are copied before the part is drawn over
    /// them. Ends with <see cref="EndUnderlay"/>. False when the backend keeps none.
    /// </summary>
    bool BeginUnderlay(Color clear) => false;
    void EndUnderlay() { }
    /// <summary>Gives back the kept picture and the underlay (the next kept frame makes them again, whole).</summary>
    void ReleaseKept() { }
    /// <summary>Whether the window is hidden, minimised or no longer has the focus it had.</summary>
    bool InBackground => false;
    /// <summary>Whether the next frame must be drawn even if it shows what the last one showed (a screenshot waits for it).</summary>
    bool WantsFrame => false;

    string Clipboard { get; set; }
    bool SaveScreenshot(string path);
    IAudioBackend Audio { get; }
}

public interface ITextureHandle : IDisposable
{
    int Width { get; }
    int Height { get; }
}
