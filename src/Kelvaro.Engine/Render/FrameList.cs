using System.Runtime.InteropServices;

namespace Kelvaro.Engine;

/// <summary>
/// One frame's drawing as it goes to the backend — the triangles of each texture, their tints and
/// the clips between them — kept so that the next frame can be compared with it: a frame that
/// would draw the very same needs not be drawn at all.
/// </summary>
internal sealed class FrameList
{
    private readonly record struct Command(ITextureHandle? Texture, int Start, int Count, Color Tint, Rect? Clip, bool SetsClip, GameObject? Owner);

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

    public void Draw(ITextureHandle? texture, ReadOnlySpan<Vertex> vertices, Color tint, GameObject? owner)
    {
        if (_vertexCount + vertices.Length > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices.Length));
        vertices.CopyTo(_vertices.AsSpan(_vertexCount));
        _commands.Add(new Command(texture, _vertexCount, vertices.Length, tint, null, false, owner));
        _vertexCount += vertices.Length;
    }

    public void SetClip(Rect? clip) => _commands.Add(new Command(null, 0, 0, default, clip, true, null));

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
        var n = Math.Min(_commands.Count, other._commands.Count);
        for (var i = 0; i < n; i++)
        {
            Command a = _commands[i], b = other._commands[i];
            var same = a.Texture == b.Texture && a.Count == b.Count && a.Tint == b.Tint && a.Clip == b.Clip && a.SetsClip == b.SetsClip && a.Owner == b.Owner
                && MemoryMarshal.AsBytes(_vertices.AsSpan(a.Start, a.Count)).SequenceEqual(MemoryMarshal.AsBytes(other._vertices.AsSpan(b.Start, b.Count)));
            if (!same) return a.Owner ?? b.Owner;
        }
        return n < _commands.Count ? _commands[n].Owner : n < other._commands.Count ? other._commands[n].Owner : null;
    }

    /// <summary>Draws the frame's commands on the backend (between its begin and end).</summary>
    public void Replay(IBackend backend)
    {
        foreach (var c in _commands)
        {
            if (c.SetsClip) backend.SetClip(c.Clip);
            else backend.DrawTriangles(c.Texture, _vertices.AsSpan(c.Start, c.Count), c.Tint);
        }
    }

    /// <summary>Lets go of the textures the list refers to (a frame that is not to be compared with).</summary>
    public void Forget()
    {
        _vertexCount = 0;
        _commands.Clear();
        Width = Height = -1;
    }
}
