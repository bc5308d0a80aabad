/*
 * Turns each InputFrame into pointer, scroll and key calls on scene objects. Process updates the
 * public state first, then handles press, move, release and wheel in that order, and last gives
 * text and keys to Selected. RaycastTop finds the object under the pointer, and FindHandler climbs
 * from there to the nearest object with an enabled handler. _pressTarget and _dragTarget carry a
 * gesture across frames from PointerDown to PointerUp. One PointerEventData instance serves all
 * events, so a handler that needs its values later must copy them.
 */
namespace Kelvaro.Engine;

/// <summary>Where the pointer is and what it did, as handlers see it.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position on the canvas.</summary>
    public Vec2 Position;
    /// <summary>
    /// Set on press and kept until the next one; the drag threshold is measured from here.
    /// </summary>
    public Vec2 PressPosition;
    /// <summary>Movement since the previous event, in canvas units.</summary>
    public Vec2 Delta;
    /// <summary>
    /// Written only on frames with wheel movement, so other events see the last value.
    /// </summary>
    public float ScrollDelta;
    /// <summary>The object being dragged (the one that took the begin-drag), if any.</summary>
    public GameObject? PointerDrag;
    /// <summary>The object under the pointer.</summary>
    public GameObject? PointerEnter;
    /// <summary>
    /// The object hit by the press itself, which may be a descendant of the one whose handler runs.
    /// Unlike PointerDrag, it is not cleared on release.
    /// </summary>
    public GameObject? PointerPress;
    /// <summary>
    /// Turns true once the threshold is passed, even if no object takes the drag, and is still true
    /// during OnPointerUp, OnDrop and OnEndDrag.
    /// </summary>
    public bool Dragging;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>Receives typed text and keys while selected.</summary>
public interface IKeyboardHandler { void OnText(int codePoint); void OnKey(Key key, bool ctrl); }
public interface ISelectHandler { void OnSelect(); void OnDeselect(); }

/// <summary>
/// Routes the pointer to the top-most graphic under it (the last drawn), bubbling each event to
/// the nearest ancestor that handles it; routes keys to the selected object; raises the back key.
/// </summary>
public sealed class EventSystem
{
    private const float DragThreshold = 8;
    private readonly EngineHost _engine;
    private readonly PointerEventData _data = new();
    private GameObject? _pressTarget;
    private GameObject? _dragTarget;
    private Vec2 _lastPos;
    private bool _dragging;

    private readonly HashSet<Key> _keysPressed = [];

    internal EventSystem(EngineHost engine) => this._engine = engine;

    /// <summary>The object that gets typed text (an input field), if any.</summary>
    public GameObject? Selected { get; private set; }

    /// <summary>The back key (Escape, or a gamepad's Start) was pressed this frame.</summary>
    public bool BackPressed { get; private set; }
    /// <summary>The keys pressed this frame.</summary>
    public IReadOnlySet<Key> KeysPressed => _keysPressed;
    /// <summary>An Alt key was held this frame.</summary>
    public bool AltHeld { get; private set; }
    /// <summary>Return was pressed this frame.</summary>
    public bool ReturnPressed { get; private set; }
    /// <summary>The pointer position on the canvas now.</summary>
    public Vec2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }

    /// <summary>
    /// Selected changes before the callbacks run, so OnDeselect and OnSelect both see the new
    /// object. Selecting the current object again calls neither.
    /// </summary>
    public void Select(GameObject? obj)
    {
        if (Selected == obj) return;
        var old = Selected;
        Selected = obj;
        old?.GetComponent<ISelectHandler>()?.OnDeselect();
        obj?.GetComponent<ISelectHandler>()?.OnSelect();
    }

    internal void Process(InputFrame input)
    {
        _engine.Renderer.UpdateViewport();
        var pos = _engine.Renderer.ScreenToCanvas(input.PointerScreen);
        PointerPosition = pos;
        PointerHeld = input.PointerHeld;
        BackPressed = input.KeysPressed.Contains(Key.Escape) || input.KeysPressed.Contains(Key.PadStart);
        ReturnPressed = input.KeysPressed.Contains(Key.Enter);
        AltHeld = input.Alt;
        _keysPressed.Clear();
        _keysPressed.UnionWith(input.KeysPressed);
        _data.Position = pos;
        // Measured on every frame, held or not, so a new press does not start with a jump from
        // where the last gesture ended.
        _data.Delta = pos - _lastPos;
        _lastPos = pos;

        // Press comes before release, so a frame that holds both still makes a click: PointerDown
        // sets the _pressTarget that PointerUp reads.
        if (input.PointerPressed) PointerDown(pos);
        if (input.PointerHeld && _pressTarget != null) PointerMove(pos);
        if (input.PointerReleased) PointerUp(pos);
        if (input.Wheel != 0)
        {
            _data.ScrollDelta = input.Wheel;
            var hit = RaycastTop(pos);
            if (hit != null) Bubble<IScrollHandler>(hit, h => h.OnScroll(_data));
        }

        // Checked after the pointer events, so an object that a handler has just destroyed or
        // hidden gets no keys.
        if (Selected is { } sel && (sel.Destroyed || !sel.ActiveInHierarchy)) Selected = null;
        // The handler is looked up once: the rest of this frame's characters and keys go to it
        // even if one of its calls changes Selected.
        if (Selected?.GetComponent<IKeyboardHandler>() is { } kb)
        {
            foreach (var cp in input.TypedChars) kb.OnText(cp);
            foreach (var k in input.KeysPressed) kb.OnKey(k, input.Ctrl);
        }
    }

    private void PointerDown(Vec2 pos)
    {
        var hit = RaycastTop(pos);
        _data.PressPosition = pos;
        _data.PointerEnter = hit;
        _data.Dragging = false;
        _dragging = false;
        _pressTarget = hit;
        _dragTarget = null;
        _data.PointerPress = hit;
        var selectable = hit == null ? null : FindHandler<IKeyboardHandler>(hit);
        // A press with no keyboard handler at or above the hit passes null, which drops the
        // selection. This happens before OnPointerDown, so a handler there can still select
        // something else.
        Select(selectable);
        if (hit != null) Bubble<IPointerDownHandler>(hit, h => h.OnPointerDown(_data));
    }

    private void PointerMove(Vec2 pos)
    {
        // Dividing by the scale converts the threshold to canvas units: at scale 2 the pointer
        // must move more than 4. The 0.01 floor prevents division by zero.
        if (!_dragging && Vec2.Distance(pos, _data.PressPosition) > DragThreshold / Math.Max(0.01f, _engine.Renderer.Scale))
        {
            _dragging = true;
            _data.Dragging = true;
            // Chosen once per drag, from the object pressed rather than the one now under the
            // pointer. A begin-drag handler anywhere up the chain wins over a nearer object that
            // only has a drag handler.
            _dragTarget = _pressTarget == null ? null : FindHandler<IBeginDragHandler>(_pressTarget) ?? FindHandler<IDragHandler>(_pressTarget);
            _data.PointerDrag = _dragTarget;
            if (_dragTarget != null)
                foreach (var h in _dragTarget.GetComponents<IBeginDragHandler>().ToArray()) Safe(() => h.OnBeginDrag(_data));
        }
        // Also runs on the frame the drag begins, right after OnBeginDrag; frames without movement
        // send nothing.
        if (_dragging && _dragTarget != null && _data.Delta != Vec2.Zero)
            foreach (var h in _dragTarget.GetComponents<IDragHandler>().ToArray()) Safe(() => h.OnDrag(_data));
    }

    private void PointerUp(Vec2 pos)
    {
        var hit = RaycastTop(pos);
        _data.PointerEnter = hit;
        // Goes to the pressed object's chain even when the pointer has since left it.
        if (_pressTarget != null) Bubble<IPointerUpHandler>(_pressTarget, h => h.OnPointerUp(_data));
        if (_dragging)
        {
            // OnDrop runs before OnEndDrag, so the dragged object can react to what the drop did.
            // Once _dragging is set there is no click, even if nothing took the drag.
            if (hit != null) Bubble<IDropHandler>(hit, h => h.OnDrop(_data));
            if (_dragTarget != null)
                foreach (var h in _dragTarget.GetComponents<IEndDragHandler>().ToArray()) Safe(() => h.OnEndDrag(_data));
        }
        else if (_pressTarget != null && hit != null)
        {
            // A click goes to the handler that took the press, when the release is over it.
            var clickHandler = FindHandler<IPointerClickHandler>(_pressTarget);
            // Pressing a button's label and releasing on its icon still clicks, since the button
            // is an ancestor of both.
            if (clickHandler != null && IsSelfOrAncestor(clickHandler, hit))
                foreach (var h in clickHandler.GetComponents<IPointerClickHandler>().ToArray()) Safe(() => h.OnPointerClick(_data));
        }
        _pressTarget = null;
        _dragTarget = null;
        _dragging = false;
        _data.Dragging = false;
        _data.PointerDrag = null;
    }

    private static bool IsSelfOrAncestor(GameObject candidate, GameObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == candidate) return true;
        return false;
    }

    /// <summary>
    /// Returns the object, not the component, starting with from itself. Disabled components are
    /// passed over and the climb goes on.
    /// </summary>
    private static GameObject? FindHandler<T>(GameObject from) where T : class
    {
        for (var o = from; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is T && c.Enabled) return o;
        return null;
    }

    private static void Bubble<T>(GameObject from, Action<T> call) where T : class
    {
        var target = FindHandler<T>(from);
        if (target == null) return;
        // Only the nearest handling object is served, but each enabled T on it gets the call. The
        // array copy lets a handler add or remove components during the loop.
        foreach (var c in target.Components.ToArray())
            if (c is T h && c.Enabled) Safe(() => call(h));
    }

    /// <summary>
    /// Logs a handler's exception so that the remaining handlers run and PointerUp still reaches
    /// its resets.
    /// </summary>
    private static void Safe(Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Error($"input handler failed: {ex}"); }
    }

    /// <summary>The top-most pointer target at a canvas point, if any.</summary>
    public GameObject? RaycastTop(Vec2 pos)
    {
        GameObject? best = null;
        foreach (var root in _engine.Scenes.Active.Roots) Walk(root, pos, true, ref best);
        // Walked second, so a persistent object wins over an active-scene object at the same
        // point.
        foreach (var root in _engine.Scenes.Persistent.Roots) Walk(root, pos, true, ref best);
        return best;
    }

    /// <summary>
    /// Visits parents before children and siblings in order, overwriting best on each hit, so the
    /// last hit in drawing order remains. raycastsAllowed is passed by value, so a group affects
    /// only its own subtree.
    /// </summary>
    private static void Walk(GameObject o, Vec2 pos, bool raycastsAllowed, ref GameObject? best)
    {
        if (!o.ActiveSelf || o.Destroyed) return;
        var t = o.Transform;
        if (t.LocalScale.X == 0 || t.LocalScale.Y == 0) return;
        foreach (var c in o.Components)
        {
            // Once an outer group has turned raycasts off, a nested group cannot turn them back
            // on.
            if (c is CanvasGroup { Enabled: true } g) raycastsAllowed = raycastsAllowed && g.BlocksRaycasts;
            // A point outside the mask rules out the object's own graphics and its whole subtree.
            if (c is RectMask { Enabled: true } && !HitRect(o, pos)) return;
        }
        // A second pass, so a group on this object applies to its graphics whatever the component
        // order.
        if (raycastsAllowed)
            foreach (var c in o.Components)
                if (c is Graphic { Enabled: true, RaycastTarget: true } gr && gr.Hit(pos)) { best = o; break; }
        foreach (var child in o.Children) Walk(child, pos, raycastsAllowed, ref best);
    }

    private static bool HitRect(GameObject o, Vec2 pos)
    {
        // Testing in local space lets a plain rectangle check work for rotated and scaled objects;
        // a matrix with no inverse gives NaN, which counts as a miss.
        var local = o.Transform.WorldMatrix.Inverse().Apply(pos);
        return !float.IsNaN(local.X) && o.Transform.LocalRect.Contains(local);
    }

    /// <summary>Whether interaction is allowed for an object (no enclosing group forbids it).</summary>
    public static bool Interactable(GameObject o)
    {
        // Starts at the object itself; one enabled group that forbids interaction is enough,
        // whatever the groups nearer to the object allow.
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<CanvasGroup>() is { Enabled: true, Interactable: false }) return false;
        return true;
    }
}
