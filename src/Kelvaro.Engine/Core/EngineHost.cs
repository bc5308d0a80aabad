using System.Diagnostics;

namespace Kelvaro.Engine;

/// <summary>Counters for benchmarks, tests and the log.</summary>
public sealed class EngineStats
{
    public long TextRasterisations;
    public long DrawCalls;
    /// <summary>Frames that drew (the others showed what was on screen already).</summary>
    public long FramesDrawn;
    /// <summary>Frames of those drawn that drew only the part of the window that changed.</summary>
    public long PartialFrames;
    /// <summary>Times the underlay beneath a changing part of the screen was drawn.</summary>
    public long UnderlaysDrawn;
    /// <summary>Frames not drawn because all that changed in them lies beneath opaque drawings.</summary>
    public long FramesHidden;
    public long SoundsPlayed;
}

/// <summary>
/// One running game: backend, scenes, time, routines, input and drawing. All of it lives on the
/// thread that created it (the UI thread); other threads reach it through <see cref="Dispatcher"/>.
/// Frame order: input → posted work → update → routines → fixed steps → late update and
/// animations → layout → draw → end-of-frame routines.
/// </summary>
public sealed class EngineHost : IDisposable
{
    // The engine of the calling flow: set where an engine is made and at the start of each of its
    // frames, and carried along with awaits and the work the flow starts. Code resumed on another
    // thread after an await, or an I/O completion on the pool, finds the engine it belongs to — a
    // thread's own slot would hold whichever engine last ran there, another game's in a process with
    // several (parallel tests, two clients side by side).
    private static readonly AsyncLocal<EngineHost?> FlowEngine = new();
    private readonly List<GameObject> _destroyQueue = [];
    private readonly List<Component> _frameComponents = [];
    private readonly InputFrame _input = new();
    private double _lastNow = double.NaN;
    private Texture? _white;
    // The flow this engine was made in (with the engine current in it): its frames run in it, so what
    // the game keeps for that flow (see the game's own notes) is what its components see, whichever
    // thread or flow pumps the frames.
    private readonly ExecutionContext? _context;
    private bool _inContext;

    public EngineHost(IBackend backend, Vec2? canvas = null)
    {
        Backend = backend;
        Canvas = canvas ?? new Vec2(1280, 720);
        FlowEngine.Value = this;
        _context = ExecutionContext.Capture();
        Dispatcher = new UiDispatcher();
        Dispatcher.BindToCurrentThread();
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler();
        Events = new EventSystem(this);
        Renderer = new Renderer(this);
        Focus = new FocusNavigator(this);
    }

    /// <summary>The engine of the calling flow: the one made in it (or in a flow it came from), or whose frame is running.</summary>
    public static EngineHost Current => FlowEngine.Value ?? throw new InvalidOperationException("no engine in this flow");
    public static EngineHost? CurrentOrNull => FlowEngine.Value;

    public IBackend Backend { get; }
    /// <summary>The reference canvas size; the window letterboxes it to 16:9.</summary>
    public Vec2 Canvas { get; }
    public GameTime Time { get; } = new();
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public UiDispatcher Dispatcher { get; }
    public EventSystem Events { get; }
    public Renderer Renderer { get; }
    /// <summary>Keyboard and gamepad focus over the buttons on screen.</summary>
    public FocusNavigator Focus { get; }
    /// <summary>For players who need it: one-shot animations play four times as fast, and effects that shake stay still.</summary>
    public bool ReducedMotion { get; set; }
    /// <summary>
    /// For players who need larger text: every text is drawn this many times its set size (1, 1.25,
    /// 1.5) as far as its rectangle holds it, and never smaller than its set size would be drawn.
    /// </summary>
    public float TextScale { get; set; } = 1;
    /// <summary>
    /// Lay every scene out mirrored left to right, for a language that reads the other way from
    /// the one its screens were built in: rectangles are placed reflected (<see cref="RectTransform.Mirrored"/>),
    /// so layout groups run the other way, horizontal fills and sliders grow from the other side and
    /// texts align to the other edge; pictures and the text itself are not reflected. A subtree keeps
    /// its built layout with <see cref="Mirroring.AsBuilt"/>.
    /// </summary>
    public bool MirrorLayout { get; set; }
    public AudioMixer Mixer { get; } = new();
    /// <summary>Clips every <see cref="Animation"/> of this engine can play by name (the game registers its own).</summary>
    public AnimationClipSet Clips { get; } = new();
    public EngineStats Stats { get; } = new();
    /// <summary>The sprites the game keeps by name for this engine.</summary>
    public SpriteStore Sprites { get; } = new();
    /// <summary>Input made by code, merged into each frame after the backend's own.</summary>
    public SyntheticInput Synthetic { get; } = new();
    public Color ClearColor { get; set; } = Color.Hex(0x1b2440);
    /// <summary>Most frames a second while the window is in front (0: as many as the machine runs).</summary>
    public int FrameCap { get; set; } = 60;
    /// <summary>Most frames a second while the window is hidden, minimised or has lost the focus
    /// (network replies and timers are still handled, at this rate).</summary>
    public int BackgroundFrameCap { get; set; } = 10;
    public bool InFrame { get; private set; }
    /// <summary>When (the backend's clock) the frame running now should end, by the frame cap in force.</summary>
    public double FrameDue { get; private set; }
    public bool QuitRequested { get; private set; }
    public Texture WhiteTexture => _white ??= Texture.White(this);

    public string Clipboard { get => Backend.Clipboard; set => Backend.Clipboard = value; }

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Make this engine the current one of the calling flow and its UI thread the calling thread (an
    /// engine made inside an awaited helper is current only there, as any flow's value is).
    /// </summary>
    public void MakeCurrent()
    {
        FlowEngine.Value = this;
        Dispatcher.BindToCurrentThread();
    }

    internal void Register(Component c) { }
    internal void Unregister(Component c) { }
    internal void DestroyLater(GameObject obj) => _destroyQueue.Add(obj);

    /// <summary>Run one frame. <paramref name="delta"/> gives the real seconds to advance (headless);
    /// without it the backend's clock is used.</summary>
    public void Frame(double? delta = null)
    {
        if (_context != null && !_inContext)
        {
            _inContext = true;
            try { ExecutionContext.Run(_context.CreateCopy(), static state => { var (engine, d) = ((EngineHost, double?))state!; engine.Frame(d); }, (this, delta)); }
            finally { _inContext = false; }
            return;
        }
        if (FlowEngine.Value != this || !Dispatcher.IsUiThread) MakeCurrent();
        var now = Backend.Now;
        var real = delta ?? (double.IsNaN(_lastNow) ? 1.0 / 60 : now - _lastNow);
        _lastNow = now;
        var cap = Backend.InBackground ? Math.Min(BackgroundFrameCap, FrameCap > 0 ? FrameCap : int.MaxValue) : FrameCap;
        FrameDue = cap > 0 ? now + 1.0 / cap : now;
        real = Math.Clamp(real, 0, 0.25);
        Time.UnscaledDeltaTime = (float)real;
        Time.DeltaTime = (float)(real * Time.TimeScale);
        Time.RealTime += real;
        Time.Time += Time.DeltaTime;
        Time.FrameCount++;

        InFrame = true;
        try
        {
            _input.Clear();
            Backend.PollInput(_input);
            Synthetic.Apply(_input);
            Events.Process(_input);
            Focus.Process(_input);
            Dispatcher.Pump();

            CollectComponents();
            foreach (var c in _frameComponents)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (!c.Started) { c.Started = true; Safe(c, c.Start); }
            }
            foreach (var c in _frameComponents)
                if (c.IsActiveAndEnabled) Safe(c, c.Update);

            Routines.RunFrame(Time.DeltaTime, real);

            Time.FixedAccumulator += Time.DeltaTime;
            var steps = 0;
            while (Time.FixedAccumulator >= Time.FixedDeltaTime && steps < Time.MaxFixedStepsPerFrame)
            {
                Time.FixedAccumulator -= Time.FixedDeltaTime;
                steps++;
                foreach (var c in _frameComponents)
                    if (c.IsActiveAndEnabled) Safe(c, c.FixedUpdate);
                Routines.RunPhase<WaitFixedStep>();
            }
            if (steps == Time.MaxFixedStepsPerFrame) Time.FixedAccumulator = 0;

            foreach (var c in _frameComponents)
                if (c.IsActiveAndEnabled) Safe(c, c.LateUpdate);

            Layout.Run(Scenes);
            Renderer.Draw();
            Backend.Audio.Update();
            Routines.RunPhase<WaitEndOfFrame>();
        }
        finally
        {
            InFrame = false;
            foreach (var o in _destroyQueue) o.DestroyNow();
            _destroyQueue.Clear();
            Scenes.FlushPendingLoad();
        }
    }

    /// <summary>Advance several frames of <paramref name="delta"/> seconds each (headless tests).</summary>
    public void Step(int frames, double delta = 1.0 / 60)
    {
        for (var i = 0; i < frames; i++) Frame(delta);
    }

    /// <summary>Run frames of <paramref name="delta"/> seconds until the condition holds; false once
    /// <paramref name="realSeconds"/> of real time have passed without it.</summary>
    public bool RunUntil(Func<bool> condition, double realSeconds, double delta = 1.0 / 60)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > realSeconds) return false;
            Frame(delta);
            // Let I/O threads post their completions.
            if (Dispatcher.Pending == 0) Thread.Sleep(1);
        }
        return true;
    }

    private void CollectComponents()
    {
        _frameComponents.Clear();
        foreach (var root in Scenes.Active.Roots) Collect(root);
        foreach (var root in Scenes.Persistent.Roots) Collect(root);
    }

    private void Collect(GameObject o)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.Components) _frameComponents.Add(c);
        foreach (var child in o.Children) Collect(child);
    }

    private static void Safe(Component c, Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Error($"{c.GetType().Name} on \"{c.GameObject.Name}\" failed: {ex}"); }
    }

    public void Dispose()
    {
        foreach (var root in Scenes.Active.Roots.ToArray()) root.DestroyNow();
        foreach (var root in Scenes.Persistent.Roots.ToArray()) root.DestroyNow();
        Renderer.Dispose();
        Backend.Dispose();
        if (FlowEngine.Value == this) FlowEngine.Value = null;
        // Nothing pumps the UI queue any more: awaits after this must not post to it.
        if (SynchronizationContext.Current == Dispatcher) SynchronizationContext.SetSynchronizationContext(null);
    }
}
