using System.Runtime.InteropServices;

namespace Kelvaro.Engine;

/// <summary>The screen rectangles (none, one or two) in which a drawing hides what lies beneath it.</summary>
internal readonly record struct Covers(Rect? First, Rect? Second);

/// <summary>
/// One frame's drawing as it goes to the backend — the triangles of each texture, their tints and
/// the clips between them — kept so that the next frame can be compared with it: a frame that
/// would draw the very same needs not be drawn at all.
/// </summary>
internal sealed class FrameList
{
    // Cover: the screen rectangles in which the drawing hides whatever lies beneath it (an opaque picture standing square).
    private readonly record struct Command(ITextureHandle? Texture, int Start, int Count, Color Tint, Rect? Clip, bool SetsClip, GameObject? Owner, Rect Bounds, Covers Cover = default);

    private Vertex[] _vertices = new Vertex[1024];
    private int _vertexCount;
    private readonly List<Command> _commands = [];

    public Color Clear { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    public void Begin(Color clear, int width, int height)
    {
        Clear = clear;
        Width = width;
        Height = height;
        _vertexCount = 0;
        _commands.Clear();
    }

    public void Draw(ITextureHandle? texture, ReadOnlySpan<Vertex> vertices, Color tint, GameObject? owner, Covers cover = default)
    {
        if (_vertexCount + vertices.Length > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices.Length));
        vertices.CopyTo(_vertices.AsSpan(_vertexCount));
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in vertices)
        {
            x0 = MathF.Min(x0, v.X); y0 = MathF.Min(y0, v.Y);
            x1 = MathF.Max(x1, v.X); y1 = MathF.Max(y1, v.Y);
        }
        var bounds = vertices.IsEmpty ? default : new Rect(x0, y0, x1 - x0, y1 - y0);
        _commands.Add(new Command(texture, _vertexCount, vertices.Length, tint, null, false, owner, bounds, cover));
        _vertexCount += vertices.Length;
    }

    public void SetClip(Rect? clip) => _commands.Add(new Command(null, 0, 0, default, clip, true, null, default));

    /// <summary>Whether this frame draws exactly what <paramref name="other"/> drew.</summary>
    public bool SameAs(FrameList other)
    {
        if (Clear != other.Clear || Width != other.Width || Height != other.Height || _vertexCount != other._vertexCount) return false;
        if (!CollectionsMarshal.AsSpan(_commands).SequenceEqual(CollectionsMarshal.AsSpan(other._commands))) return false;
        // The positions as bytes: one fast comparison for the whole frame.
        return MemoryMarshal.AsBytes(_vertices.AsSpan(0, _vertexCount)).SequenceEqual(MemoryMarshal.AsBytes(other._vertices.AsSpan(0, other._vertexCount)));
    }

    /// <summary>
    /// The object whose drawing is the first to differ from <paramref name="other"/>'s (null: none,
    /// or a clip or the frame's size differ first): what keeps a screen being drawn.
    /// </summary>
    public GameObject? FirstChange(FrameList other)
    {
        var i = FirstDifference(other);
        return i < _commands.Count ? _commands[i].Owner : i < other._commands.Count ? other._commands[i].Owner : null;
    }

    /// <summary>The place of the first drawing or clip that differs from <paramref name="other"/>'s (the count of both when none does).</summary>
    public int FirstDifference(FrameList other)
    {
        var n = Math.Min(_commands.Count, other._commands.Count);
        for (var i = 0; i < n; i++)
        {
            Command a = _commands[i], b = other._commands[i];
            var same = a.Texture == b.Texture && a.Count == b.Count && a.Tint == b.Tint && a.Clip == b.Clip && a.SetsClip == b.SetsClip && a.Owner == b.Owner
                && MemoryMarshal.AsBytes(_vertices.AsSpan(a.Start, a.Count)).SequenceEqual(MemoryMarshal.AsBytes(other._vertices.AsSpan(b.Start, b.Count)));
            if (!same) return i;
        }
        return n;
    }

    /// <summary>Whether any drawing comes before <paramref name="index"/>.</summary>
    public bool DrawsBefore(int index)
    {
        for (var i = 0; i < index && i < _commands.Count; i++)
            if (!_commands[i].SetsClip) return true;
        return false;
    }

    /// <summary>
    /// The screen rectangles (whole pixels, a few at most) outside which this frame draws just
    /// what <paramref name="other"/> drew: around the drawings that differ, where they were and
    /// where they are. Empty when nothing differs. False when the frames differ in more than their
    /// drawings' places and looks (their size, their clear colour, their clips, the number of
    /// drawings), so that all of it is to be drawn.
    /// </summary>
    public bool ChangedAreas(FrameList other, List<Rect> areas)
    {
        areas.Clear();
        LastDifference = -1;
        if (Clear != other.Clear || Width != other.Width || Height != other.Height || _commands.Count != other._commands.Count) return false;
        for (var i = 0; i < _commands.Count; i++)
        {
            Command a = _commands[i], b = other._commands[i];
            if (a.SetsClip != b.SetsClip) return false;
            if (a.SetsClip)
            {
                if (a.Clip != b.Clip) return false;
                continue;
            }
            if (a.Texture == b.Texture && a.Tint == b.Tint && a.Count == b.Count && a.Cover == b.Cover
                && MemoryMarshal.AsBytes(_vertices.AsSpan(a.Start, a.Count)).SequenceEqual(MemoryMarshal.AsBytes(other._vertices.AsSpan(b.Start, b.Count))))
                continue;
            Add(areas, a.Bounds);
            Add(areas, b.Bounds);
            LastDifference = i;
        }
        // Whole pixels and one more around (a filtered edge touches the pixel beside it), inside the window.
        for (var i = 0; i < areas.Count; i++)
        {
            var r = areas[i];
            var left = MathF.Max(0, MathF.Floor(r.X) - 1);
            var top = MathF.Max(0, MathF.Floor(r.Y) - 1);
            areas[i] = new Rect(left, top, MathF.Max(0, MathF.Min(Width, MathF.Ceiling(r.XMax) + 1) - left), MathF.Max(0, MathF.Min(Height, MathF.Ceiling(r.YMax) + 1) - top));
        }
        areas.RemoveAll(r => r.Width <= 0 || r.Height <= 0);
        return true;
    }

    /// <summary>The place of the last drawing <see cref="ChangedAreas"/> found to differ (−1: none).</summary>
    public int LastDifference { get; private set; } = -1;

    /// <summary>
    /// Whether the drawings after the last that differ (<see cref="ChangedAreas"/>, whose areas
    /// <paramref name="areas"/> are) hide every pixel of those areas under opaque pictures: what
    /// changed beneath them does not show, and the window shows this frame already.
    /// </summary>
    public bool Hides(List<Rect> areas)
    {
        if (LastDifference < 0 || areas.Count == 0) return false;
        _open.Clear();
        _open.AddRange(areas);
        // The clip in force at each drawing: the last set before it.
        Rect? clip = null;
        for (var i = LastDifference; i >= 0; i--)
            if (_commands[i].SetsClip) { clip = _commands[i].Clip; break; }
        for (var i = LastDifference + 1; i < _commands.Count && _open.Count > 0; i++)
        {
            var c = _commands[i];
            if (c.SetsClip) { clip = c.Clip; continue; }
            if (c.Cover.First is { } first) Subtract(first, clip);
            if (c.Cover.Second is { } second) Subtract(second, clip);
        }
        return _open.Count == 0;
    }

    // Takes what a cover (clipped) hides out of the areas still open.
    private void Subtract(Rect cover, Rect? clip)
    {
        if (clip is { } k) cover = cover.Intersect(k);
        if (cover.Width <= 0 || cover.Height <= 0) return;
        for (var j = _open.Count - 1; j >= 0; j--)
        {
            var r = _open[j];
            if (!Overlaps(r, cover)) continue;
            _open.RemoveAt(j);
            // What of the area the cover leaves: the bands above and below it, then left and right.
            if (r.Y < cover.Y) _open.Add(new Rect(r.X, r.Y, r.Width, cover.Y - r.Y));
            if (r.YMax > cover.YMax) _open.Add(new Rect(r.X, cover.YMax, r.Width, r.YMax - cover.YMax));
            float top = MathF.Max(r.Y, cover.Y), bottom = MathF.Min(r.YMax, cover.YMax);
            if (r.X < cover.X) _open.Add(new Rect(r.X, top, cover.X - r.X, bottom - top));
            if (r.XMax > cover.XMax) _open.Add(new Rect(cover.XMax, top, r.XMax - cover.XMax, bottom - top));
        }
    }

    private readonly List<Rect> _open = [];

    private const int MostAreas = 6;
    private const float Near = 8;

    /// <summary>Adds a changed rectangle, joined with any it touches (or nearly); past a few, all become one.</summary>
    private static void Add(List<Rect> areas, Rect r)
    {
        if (r.Width <= 0 && r.Height <= 0) return;
        for (var joined = true; joined;)
        {
            joined = false;
            for (var i = 0; i < areas.Count; i++)
            {
                var o = areas[i];
                if (r.X - Near > o.XMax || o.X - Near > r.XMax || r.Y - Near > o.YMax || o.Y - Near > r.YMax) continue;
                r = Union(r, o);
                areas.RemoveAt(i);
                joined = true;
                break;
            }
        }
        areas.Add(r);
        if (areas.Count <= MostAreas) return;
        var all = areas[0];
        foreach (var a in areas) all = Union(all, a);
        areas.Clear();
        areas.Add(all);
    }

    private static Rect Union(Rect a, Rect b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Rect(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }

    /// <summary>Draws the frame's commands on the backend (between its begin and end); with
    /// <paramref name="only"/>, just what falls in that screen rectangle, clipped to it. From
    /// <paramref name="from"/> on only, under the clip in force there, when the commands before
    /// it are on the backend already (its underlay).</summary>
    public void Replay(IBackend backend, Rect? only = null, int from = 0, int until = int.MaxValue)
    {
        until = Math.Min(until, _commands.Count);
        if (from > 0)
        {
            Rect? clip = null;
            for (var i = Math.Min(from, _commands.Count) - 1; i >= 0; i--)
                if (_commands[i].SetsClip)
                {
                    clip = _commands[i].Clip;
                    break;
                }
            backend.SetClip(Within(clip, only));
        }
        for (var i = from; i < until; i++)
        {
            var c = _commands[i];
            if (c.SetsClip)
            {
                backend.SetClip(Within(c.Clip, only));
                continue;
            }
            if (only is { } within && !Overlaps(c.Bounds, within)) continue;
            backend.DrawTriangles(c.Texture, _vertices.AsSpan(c.Start, c.Count), c.Tint);
        }
    }

    private static Rect? Within(Rect? clip, Rect? only) => only is not { } o ? clip : clip is { } c ? c.Intersect(o) : o;

    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>Lets go of the textures the list refers to (a frame that is not to be compared with).</summary>
    public void Forget()
    {
        _vertexCount = 0;
        _commands.Clear();
        Width = Height = -1;
    }
}
