using System.Runtime.InteropServices;

namespace Kelvaro.Engine;

/// <summary>
/// Where a picture is opaque through and through (every pixel's alpha full), found in squares of
/// <see cref="Cell"/> pixels as it is uploaded: what a drawing of the picture hides of what lies
/// beneath it. Only the rectangles found are kept, not the squares.
/// </summary>
internal sealed class OpacityMap
{
    public const int Cell = 4;
    private readonly bool[] _opaque;
    private readonly int _columns, _rows, _width, _height;

    private OpacityMap(int width, int height)
    {
        _width = width;
        _height = height;
        _columns = (width + Cell - 1) / Cell;
        _rows = (height + Cell - 1) / Cell;
        _opaque = new bool[_columns * _rows];
    }

    /// <summary>The opaque rectangles of premultiplied RGBA pixels (rows from the top); null for a picture with none.</summary>
    public static OpacityMap? Of(int width, int height, ReadOnlySpan<byte> premultipliedRgba)
    {
        if (width <= 0 || height <= 0 || premultipliedRgba.Length < (long)width * height * 4 || !BitConverter.IsLittleEndian) return null;
        var pixels = MemoryMarshal.Cast<byte, uint>(premultipliedRgba[..(width * height * 4)]);
        var squares = new OpacityMap(width, height);
        Array.Fill(squares._opaque, true);
        // A pixel is opaque when its alpha, the word's top byte (RGBA in memory), is 255.
        const uint Full = 0xFF000000;
        var any = false;
        for (var cy = 0; cy < squares._rows; cy++)
        {
            var rowCells = squares._opaque.AsSpan(cy * squares._columns, squares._columns);
            for (var y = cy * Cell; y < Math.Min(height, (cy + 1) * Cell); y++)
            {
                var row = pixels.Slice(y * width, width);
                for (var cx = 0; cx < squares._columns; cx++)
                {
                    if (!rowCells[cx]) continue;
                    foreach (var p in row.Slice(cx * Cell, Math.Min(Cell, width - cx * Cell)))
                        if (p < Full) { rowCells[cx] = false; break; }
                }
            }
            any |= rowCells.Contains(true);
        }
        if (!any) return null;
        squares.FindCores();
        return squares.Cores.Length == 0 ? null : new OpacityMap(squares.Cores);
    }

    private OpacityMap((float X0, float Y0, float X1, float Y1)[] cores)
    {
        _opaque = [];
        Cores = cores;
    }

    /// <summary>
    /// Opaque rectangles of the picture (in its pixels, rows from the top), each less the pixel at
    /// its edge that filtering blends with its neighbours: the largest, and the largest of those
    /// reaching further across than it (for a picture with rounded corners: its full-height band
    /// and its full-width one). Empty when there is none.
    /// </summary>
    public (float X0, float Y0, float X1, float Y1)[] Cores { get; private set; } = [];

    private void FindCores()
    {
        var first = Largest(null);
        if (first.X1 == first.X0) return;
        var across = Largest(first);
        Cores = [.. new[] { first, across }.Where(r => r.X1 > r.X0).Select(Pixels).OfType<(float, float, float, float)>()];
    }

    // The largest rectangle of opaque squares (in squares), found under the histogram of opaque
    // squares standing above each row; with <paramref name="beyond"/>, the largest of those wider
    // or taller than it.
    private (int X0, int Y0, int X1, int Y1) Largest((int X0, int Y0, int X1, int Y1)? beyond)
    {
        var heights = new int[_columns + 1];
        var stack = new Stack<int>();
        var best = 0;
        (int X0, int Y0, int X1, int Y1) found = default;
        for (var cy = 0; cy < _rows; cy++)
        {
            for (var cx = 0; cx < _columns; cx++) heights[cx] = _opaque[cy * _columns + cx] ? heights[cx] + 1 : 0;
            stack.Clear();
            for (var cx = 0; cx <= _columns; cx++)
            {
                var h = cx < _columns ? heights[cx] : 0;
                while (stack.Count > 0 && heights[stack.Peek()] >= h)
                {
                    var top = heights[stack.Pop()];
                    var left = stack.Count > 0 ? stack.Peek() + 1 : 0;
                    var width = cx - left;
                    if (top * width <= best) continue;
                    if (beyond is { } b && width <= b.X1 - b.X0 && top <= b.Y1 - b.Y0) continue;
                    best = top * width;
                    found = (left, cy - top + 1, cx, cy + 1);
                }
                stack.Push(cx);
            }
        }
        return found;
    }

    private (float X0, float Y0, float X1, float Y1)? Pixels((int X0, int Y0, int X1, int Y1) cells)
    {
        float x0 = cells.X0 * Cell + 1, y0 = cells.Y0 * Cell + 1;
        float x1 = Math.Min(_width, cells.X1 * Cell) - 1, y1 = Math.Min(_height, cells.Y1 * Cell) - 1;
        // At the picture's own edge filtering reads the edge's pixels again (clamped): no pixel is lost there.
        if (cells.X0 == 0) x0 = 0;
        if (cells.Y0 == 0) y0 = 0;
        if (cells.X1 * Cell >= _width) x1 = _width;
        if (cells.Y1 * Cell >= _height) y1 = _height;
        return x1 > x0 && y1 > y0 ? (x0, y0, x1, y1) : null;
    }
}
