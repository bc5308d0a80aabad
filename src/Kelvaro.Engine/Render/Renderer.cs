namespace Kelvaro.Engine;

/// <summary>Per-object drawing state: the world transform, opacity and clip.</summary>
internal sealed class DrawContext
{
    private readonly Vertex[] _quad = new Vertex[6];
    private readonly List<Vertex> _fan = [];
    public EngineHost Engine = null!;
    public FrameList Frame = null!;
    /// <summary>The object being drawn.</summary>
    public GameObject? Owner;
    public Affine World;
    public float Alpha = 1;
    public Color StateTint = Color.White;
    public float Scale;
    public float OffsetX, OffsetY, CanvasHeight;

    public (float X, float Y) ToScreen(Vec2 canvasPoint)
    {
        // World takes local points to canvas space; subtracting from CanvasHeight then flips y,
        // and the offsets skip the letterbox bars.
        var w = World.Apply(canvasPoint);
        return (OffsetX + w.X * Scale, OffsetY + (CanvasHeight - w.Y) * Scale);
    }

    private Color Tint(Color c)
    {
        // Gives the premultiplied colour DrawTriangles expects: a colour alpha of 0.5 under an
        // object Alpha of 0.5, with a white StateTint, gives a = 0.25, and red, green and blue are
        // scaled by the same 0.25.
        c *= StateTint;
        var a = c.A * Alpha;
        return new Color(c.R * a, c.G * a, c.B * a, a);
    }

    /// <summary>A textured rectangle (local coordinates); uv is y-up (v = 0 is the picture's bottom).</summary>
    public void DrawQuad(Texture tex, Rect r, Rect uv, Color color)
    {
        if (color.A * Alpha <= 0.001f) return;
        var (x0, y0) = ToScreen(new Vec2(r.X, r.Y));
        var (x1, y1) = ToScreen(new Vec2(r.XMax, r.Y));
        var (x2, y2) = ToScreen(new Vec2(r.XMax, r.YMax));
        var (x3, y3) = ToScreen(new Vec2(r.X, r.YMax));
        float u0 = uv.X, u1 = uv.XMax, vb = 1 - uv.Y, vt = 1 - uv.YMax;
        _quad[0] = new(x0, y0, u0, vb); _quad[1] = new(x1, y1, u1, vb); _quad[2] = new(x2, y2, u1, vt);
        _quad[3] = new(x0, y0, u0, vb); _quad[4] = new(x2, y2, u1, vt); _quad[5] = new(x3, y3, u0, vt);
        if (tex.Handle is not { } handle) return;
        var tint = Tint(color);
        Frame.Draw(handle, _quad, tint, Owner, Cover(tex, uv, tint, x0, y0, x1, y1, x2, y2, x3, y3));
        Engine.Stats.DrawCalls++;
    }

    // What a quad hides of what lies beneath it: where it stands square on the screen (not turned)
    // and fully opaque by its tint, the parts of its picture's opaque cores (OpacityMap.Cores) that
    // it draws — in whole pixels, those whose centres it covers, as the triangles are filled; none
    // for any other quad.
    private static Covers Cover(Texture tex, Rect uv, Color tint, float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3)
    {
        if (tint.A < 0.999f || tex.Opacity is not { } opacity) return default;
        if (!(y0 == y1 && x1 == x2 && y2 == y3 && x3 == x0) || x0 == x2 || y0 == y2) return default;
        // The drawn part of the picture in its pixels (rows from the top); corner 0 shows its bottom left.
        float w = tex.Width, h = tex.Height;
        float tx0 = uv.X * w, tx1 = uv.XMax * w, ty0 = (1 - uv.YMax) * h, ty1 = (1 - uv.Y) * h;
        if (tx1 <= tx0 || ty1 <= ty0) return default;
        Rect? first = null, second = null;
        foreach (var core in opacity.Cores)
        {
            float cx0 = MathF.Max(tx0, core.X0), cx1 = MathF.Min(tx1, core.X1), cy0 = MathF.Max(ty0, core.Y0), cy1 = MathF.Min(ty1, core.Y1);
            if (cx1 <= cx0 || cy1 <= cy0) continue;
            float sx0 = x0 + (cx0 - tx0) / (tx1 - tx0) * (x2 - x0), sx1 = x0 + (cx1 - tx0) / (tx1 - tx0) * (x2 - x0);
            float sy0 = y0 + (ty1 - cy0) / (ty1 - ty0) * (y2 - y0), sy1 = y0 + (ty1 - cy1) / (ty1 - ty0) * (y2 - y0);
            // The whole pixels whose centres fall inside: those the quad's triangles fill.
            float left = MathF.Ceiling(MathF.Min(sx0, sx1) - 0.5f), right = MathF.Floor(MathF.Max(sx0, sx1) - 0.5f) + 1;
            float top = MathF.Ceiling(MathF.Min(sy0, sy1) - 0.5f), bottom = MathF.Floor(MathF.Max(sy0, sy1) - 0.5f) + 1;
            if (right <= left || bottom <= top) continue;
            var r = new Rect(left, top, right - left, bottom - top);
            if (first == null) first = r;
            else second = r;
        }
        return new Covers(first, second);
    }

    /// <summary>A radial fill starting at the top, covering <paramref name="amount"/> of the turn.</summary>
    public void DrawRadial(Texture tex, Rect r, float amount, bool clockwise, Color color)
    {
        if (color.A * Alpha <= 0.001f || tex.Handle is not { } handle) return;
        _fan.Clear();
        var c = r.Center;
        var segments = Math.Max(2, (int)MathF.Ceiling(48 * amount));
        var total = amount * MathF.PI * 2;
        Vec2 Point(float angle)
        {
            // Angle from the top; the point on the rectangle's inscribed ellipse, pushed out to the border.
            var dx = MathF.Sin(angle) * (clockwise ? 1 : -1);
            var dy = MathF.Cos(angle);
            var k = 1 / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
            return new Vec2(c.X + dx * k * r.Width / 2, c.Y + dy * k * r.Height / 2);
        }
        var (cx, cy) = ToScreen(c);
        float cu = 0.5f, cv = 0.5f;
        var prev = Point(0);
        for (var i = 1; i <= segments; i++)
        {
            var next = Point(total * i / segments);
            Add(c, cx, cy, cu, cv);
            AddPoint(prev);
            AddPoint(next);
            prev = next;
        }
        Frame.Draw(handle, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_fan), Tint(color), Owner);
        Engine.Stats.DrawCalls++;

        void AddPoint(Vec2 p)
        {
            var (sx, sy) = ToScreen(p);
            Add(p, sx, sy, (p.X - r.X) / r.Width, 1 - (p.Y - r.Y) / r.Height);
        }
        void Add(Vec2 _, float sx, float sy, float u, float v) => _fan.Add(new Vertex(sx, sy, u, v));
    }

    /// <summary>A nine-slice picture: corners keep their size, edges and middle stretch.</summary>
    public void DrawNineSlice(Sprite sprite, Rect r, Color color)
    {
        var (l, b, rr, t) = sprite.Border;
        // k turns border pixels into local units: at 200 pixels per unit it is 0.5, so a 20 pixel
        // border is 10 units wide.
        float tw = sprite.Texture.Width, th = sprite.Texture.Height, k = 100f / sprite.PixelsPerUnit;
        float[] xs = [r.X, r.X + l * k, r.XMax - rr * k, r.XMax];
        float[] ys = [r.Y, r.Y + b * k, r.YMax - t * k, r.YMax];
        float[] us = [0, l / tw, 1 - rr / tw, 1];
        float[] vs = [0, b / th, 1 - t / th, 1];
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                var w = xs[i + 1] - xs[i];
                var h = ys[j + 1] - ys[j];
                // When the borders meet or overlap, the middle has no positive size and is left
                // out: borders of 20 on a width of 30 give a middle of -10, and only the outer
                // columns are drawn.
                if (w <= 0 || h <= 0) continue;
                DrawQuad(sprite.Texture, new Rect(xs[i], ys[j], w, h), new Rect(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]), color);
            }
    }
}

/// <summary>Draws the loaded scenes in tree order, letterboxed into the window.</summary>
public sealed class Renderer : IDisposable
{
    private readonly EngineHost _engine;
    private readonly DrawContext _ctx = new();
    private readonly Stack<Rect?> _clips = new();
    // This frame's drawing and the last one drawn: a frame that draws the same is not drawn again.
    private FrameList _frame = new(), _shown = new();
    private double _lastDrawn = double.NegativeInfinity;
    private bool _redraw = true;

    internal Renderer(EngineHost engine)
    {
        this._engine = engine;
        _ctx.Engine = engine;
        _ctx.Frame = _frame;
        // A window shows what it was last given; a headless backend counts what each frame draws.
        SkipUnchanged = !engine.Backend.IsHeadless;
    }

    /// <summary>
    /// Whether a frame that would draw exactly what is on screen already is left undrawn (the
    /// backend only reads the window's events then). Every change to what is drawn — a tween, an
    /// animation's frame, a text, the window's size — makes a frame differ and be drawn.
    /// </summary>
    public bool SkipUnchanged { get; set; }

    /// <summary>Seconds after which a frame is drawn even when nothing changed (what a window
    /// system lost of the window's picture comes back then).</summary>
    public double RefreshSeconds { get; set; } = 1;

    /// <summary>The largest share of the window a frame may redraw in part; a larger change is drawn whole.</summary>
    public float PartialShare { get; set; } = 0.5f;

    /// <summary>Draw the next frame whatever it holds.</summary>
    public void RequestRedraw() => _redraw = true;

    /// <summary>Whether the last frame drew (false: it showed what was on screen already).</summary>
    public bool LastFrameDrawn { get; private set; }

    private void ReleaseKeptIfIdle(IBackend backend, double now)
    {
        if (!_keptInUse || now - _lastSmall <= ReleaseKeptSeconds) return;
        backend.ReleaseKept();
        _keptInUse = false;
        _underlayUntil = -1;
    }

    private void DrawWhole(IBackend backend)
    {
        backend.BeginFrame(_engine.ClearColor);
        _frame.Replay(backend);
        LastChangedArea = null;
        // Whatever changed may have been beneath the underlay's top.
        _underlayUntil = -1;
    }

    // The drawings (by place in the frame) the backend's underlay holds: those before this one; −1: none.
    private int _underlayUntil = -1, _underlayWidth, _underlayHeight;

    /// <summary>Frames in a row whose change is small before they are drawn in part (a single small change is drawn whole).</summary>
    public int KeptAfterFrames { get; set; } = 15;
    /// <summary>Seconds without a small change after which the backend gives its kept pictures back.</summary>
    public double ReleaseKeptSeconds { get; set; } = 5;
    private int _smallRun;
    private double _lastSmall;
    private bool _keptInUse;

    /// <summary>Whether frames drawn in part copy what lies beneath their change from an underlay (when the backend keeps one).</summary>
    public bool UseUnderlay { get; set; } = true;

    /// <summary>The pixels the last frame drew again (null: all of the window).</summary>
    public float? LastChangedArea { get; private set; }

    private readonly List<Rect> _changed = [];

    private static float Area(List<Rect> rects)
    {
        var sum = 0f;
        foreach (var r in rects) sum += r.Width * r.Height;
        return sum;
    }

    /// <summary>With <see cref="TrackChanges"/>: the object whose drawing changed first in the last frame drawn.</summary>
    public GameObject? LastChange { get; private set; }
    /// <summary>Whether each drawn frame finds <see cref="LastChange"/> (a diagnostic: it costs a second comparison).</summary>
    public bool TrackChanges { get; set; }

    /// <summary>Sends drawing of the frame being built (the focus ring, drawn over the scenes).</summary>
    internal void Submit(ITextureHandle? texture, ReadOnlySpan<Vertex> vertices, Color tint) => _frame.Draw(texture, vertices, tint, null);

    /// <summary>Pixels per canvas unit in the window now.</summary>
    public float Scale { get; private set; } = 1;
    public float OffsetX { get; private set; }
    public float OffsetY { get; private set; }

    /// <summary>Drawing was turned off (a benchmark measuring logic alone).</summary>
    public bool Enabled { get; set; } = true;

    internal void UpdateViewport()
    {
        var b = _engine.Backend;
        // The smaller ratio makes the whole canvas fit: a 1280 × 720 canvas in a 1600 × 720 window
        // gets Scale 1 and OffsetX 160, a bar on each side.
        Scale = MathF.Min(b.Width / _engine.Canvas.X, b.Height / _engine.Canvas.Y);
        // A window of zero size would give zero here, and ScreenToCanvas divides by Scale.
        if (Scale <= 0) Scale = 1;
        OffsetX = (b.Width - _engine.Canvas.X * Scale) / 2;
        OffsetY = (b.Height - _engine.Canvas.Y * Scale) / 2;
    }

    /// <summary>Window pixels to canvas coordinates (y up).</summary>
    public Vec2 ScreenToCanvas(Vec2 screen) =>
        new((screen.X - OffsetX) / Scale, _engine.Canvas.Y - (screen.Y - OffsetY) / Scale);

    /// <summary>Canvas coordinates (y up) to window pixels (y down).</summary>
    public Vec2 CanvasToScreen(Vec2 p)
    {
        UpdateViewport();
        return new Vec2(OffsetX + p.X * Scale, OffsetY + (_engine.Canvas.Y - p.Y) * Scale);
    }

    /// <summary>
    /// The top edge, YMax in canvas space, becomes the screen rectangle's y. This overload uses the
    /// mapping last computed, while the point overload refreshes it first.
    /// </summary>
    public Rect CanvasToScreen(Rect r) =>
        new(OffsetX + r.X * Scale, OffsetY + (_engine.Canvas.Y - r.YMax) * Scale, r.Width * Scale, r.Height * Scale);

    internal void Draw()
    {
        UpdateViewport();
        var backend = _engine.Backend;
        if (!Enabled)
        {
            LastFrameDrawn = false;
            return;
        }
        _ctx.Scale = Scale;
        _ctx.OffsetX = OffsetX;
        _ctx.OffsetY = OffsetY;
        _ctx.CanvasHeight = _engine.Canvas.Y;
        _frame.Begin(_engine.ClearColor, backend.Width, backend.Height);
        // Bars outside the 16:9 canvas stay the clear colour; the canvas itself is clipped.
        var canvasClip = new Rect(OffsetX, OffsetY, _engine.Canvas.X * Scale, _engine.Canvas.Y * Scale);
        _clips.Clear();
        _clips.Push(canvasClip);
        _frame.SetClip(canvasClip);
        foreach (var root in _engine.Scenes.Active.Roots) DrawTree(root, Affine.Identity, 1);
        foreach (var root in _engine.Scenes.Persistent.Roots) DrawTree(root, Affine.Identity, 1);
        _engine.Focus.Draw(this);
        _frame.SetClip(null);

        var now = backend.Now;
        // A frame asked for, or due again, is drawn whole; one a screenshot waits for is drawn as any other.
        var forced = _redraw || now - _lastDrawn >= RefreshSeconds;
        var draw = !SkipUnchanged || forced || backend.WantsFrame || !_frame.SameAs(_shown);
        // Where the frame differs from the one shown, in places (null: in more than that).
        var changed = draw && SkipUnchanged && !forced && _frame.ChangedAreas(_shown, _changed);
        // A change hidden beneath opaque drawings (a figure breathing behind an open panel) shows
        // nothing new: the frame is not drawn, and the next is compared with the one shown still.
        if (changed && !backend.WantsFrame && _frame.Hides(_changed))
        {
            draw = false;
            _engine.Stats.FramesHidden++;
        }
        LastFrameDrawn = draw;
        if (!draw)
        {
            ReleaseKeptIfIdle(backend, now);
            backend.WaitUntil(_engine.FrameDue);
            backend.SkipFrame();
            return;
        }
        if (TrackChanges) LastChange = _frame.FirstChange(_shown);
        _redraw = false;
        _lastDrawn = now;
        // A small change (an animated figure on a still screen) is drawn again where it is and was,
        // into the picture the backend keeps; anything larger, or of another kind, is drawn whole.
        var small = changed && Area(_changed) <= PartialShare * backend.Width * backend.Height;
        // The kept pictures cost memory (two of the window's size): they are taken up only for a
        // change that goes on (an animation), and given back a while after the last one.
        _smallRun = small ? _smallRun + 1 : 0;
        if (small) _lastSmall = now;
        else ReleaseKeptIfIdle(backend, now);
        if (small && _smallRun > KeptAfterFrames)
        {
            _keptInUse = true;
            // What lies beneath the first drawing that changed is kept as an underlay, made again
            // only when something under it changes: the changed areas are copied from it and only
            // the drawings from there up are drawn over them.
            var first = _frame.FirstDifference(_shown);
            if (_underlayUntil < 0 || first < _underlayUntil || backend.Width != _underlayWidth || backend.Height != _underlayHeight)
            {
                _underlayUntil = -1;
                if (UseUnderlay && _frame.DrawsBefore(first) && backend.BeginUnderlay(_engine.ClearColor))
                {
                    _frame.Replay(backend, until: first);
                    backend.EndUnderlay();
                    (_underlayUntil, _underlayWidth, _underlayHeight) = (first, backend.Width, backend.Height);
                    _engine.Stats.UnderlaysDrawn++;
                }
            }
            var fromUnderlay = _underlayUntil > 0;
            if (backend.BeginKeptFrame(_engine.ClearColor, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_changed), fromUnderlay, out var whole))
            {
                if (whole) _frame.Replay(backend);
                else foreach (var area in _changed) _frame.Replay(backend, area, fromUnderlay ? _underlayUntil : 0);
                _engine.Stats.PartialFrames++;
                LastChangedArea = whole ? null : Area(_changed);
            }
            else DrawWhole(backend);
        }
        else DrawWhole(backend);
        backend.WaitUntil(_engine.FrameDue);
        backend.EndFrame();
        _engine.Stats.FramesDrawn++;
        // What was drawn is what the next frame is compared with.
        (_frame, _shown) = (_shown, _frame);
        _ctx.Frame = _frame;
    }

    private void DrawTree(GameObject o, Affine parentWorld, float alpha)
    {
        if (!o.ActiveSelf || o.Destroyed) return;
        var t = o.Transform;
        if (t.LocalScale.X == 0 || t.LocalScale.Y == 0) return;
        var world = t.LocalMatrix.Then(parentWorld);
        var pushedClips = 0;
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case CanvasGroup g when g.Enabled:
                    alpha *= g.Alpha;
                    break;
                case RectMask m when m.Enabled:
                    var r = t.LocalRect;
                    var p0 = world.Apply(new Vec2(r.X, r.Y));
                    var p1 = world.Apply(new Vec2(r.XMax, r.YMax));
                    var canvasRect = new Rect(MathF.Min(p0.X, p1.X), MathF.Min(p0.Y, p1.Y), MathF.Abs(p1.X - p0.X), MathF.Abs(p1.Y - p0.Y));
                    var screen = CanvasToScreen(canvasRect);
                    var clip = _clips.Peek() is { } outer ? outer.Intersect(screen) : screen;
                    _clips.Push(clip);
                    _frame.SetClip(clip);
                    pushedClips++;
                    break;
            }
        }
        if (alpha > 0.001f)
        {
            _ctx.World = world;
            _ctx.Alpha = alpha;
            _ctx.Owner = o;
            foreach (var c in o.Components)
                if (c is Graphic g && g.Enabled)
                {
                    _ctx.StateTint = g.StateTint;
                    g.Draw(_ctx);
                }
            foreach (var child in o.Children) DrawTree(child, world, alpha);
        }
        if (pushedClips > 0)
        {
            // Every mask on the object pushed its clip: take them all off again.
            for (var i = 0; i < pushedClips; i++) _clips.Pop();
            _frame.SetClip(_clips.Count > 0 ? _clips.Peek() : null);
        }
    }

    public void Dispose()
    {
        _frame.Forget();
        _shown.Forget();
    }
}
