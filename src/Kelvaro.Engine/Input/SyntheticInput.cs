namespace Kelvaro.Engine;

/// <summary>
/// Input made by code — an automated player, a recorded demo — delivered through the same path as
/// the backend's own: each queued entry is applied to one frame's input, in order, after the
/// backend has polled its devices. It works the same in a window and headless.
/// </summary>
public sealed class SyntheticInput
{
    private readonly Queue<Action<InputFrame>> _queue = new();

    /// <summary>Entries not yet delivered.</summary>
    public int Pending => _queue.Count;

    /// <summary>Apply <paramref name="change"/> to the input of a coming frame (one entry a frame).</summary>
    public void Enqueue(Action<InputFrame> change) => _queue.Enqueue(change);

    /// <summary>Press the pointer at a screen point (pixels, top-left origin).</summary>
    public void Press(Vec2 screen) => Enqueue(f =>
    {
        f.PointerScreen = screen;
        f.PointerPressed = true;
        f.PointerHeld = true;
        f.PointerUsed = true;
    });

    /// <summary>Release the pointer at a screen point.</summary>
    public void Release(Vec2 screen) => Enqueue(f =>
    {
        f.PointerScreen = screen;
        f.PointerReleased = true;
        f.PointerHeld = false;
        f.PointerUsed = true;
    });

    /// <summary>A press on one frame and its release on the next, at the same point.</summary>
    public void Click(Vec2 screen)
    {
        Press(screen);
        Release(screen);
    }

    /// <summary>A key press on the next free frame.</summary>
    public void Key(Key key) => Enqueue(f => f.KeysPressed.Add(key));

    public void Clear() => _queue.Clear();

    internal void Apply(InputFrame frame)
    {
        if (_queue.Count > 0) _queue.Dequeue()(frame);
    }
}
