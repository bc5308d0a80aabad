/*
 * Keeps a tree of nodes whose children and components are held in ordered lists. Whether a node is
 * active is computed from its own flag and its ancestors'; SetActive and SetParent compare that
 * result before and after a change and pass a difference down the subtree, which drives the
 * components' enable and disable callbacks. The Scene of a child is copied down from its parent,
 * while a node without a parent belongs to a scene's root list. Destruction requested during a
 * frame is queued on the engine and carried out when the frame ends, children before parents.
 */
namespace Kelvaro.Engine;

/// <summary>A named node of a scene: placement, children in drawing order, and components.</summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private GameObject? _parent;

    /// <summary>
    /// The engine is taken from the creating thread and never changes. With neither parent nor
    /// engine, the node belongs to no scene.
    /// </summary>
    public GameObject(string name, GameObject? parent = null)
    {
        Name = name;
        Transform = new RectTransform(this);
        Engine = EngineHost.CurrentOrNull;
        if (parent != null) SetParent(parent);
        else Engine?.Scenes.AdoptRoot(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public RectTransform Transform { get; }
    public EngineHost? Engine { get; }
    public Scene? Scene { get; internal set; }
    public bool Destroyed { get; private set; }

    public GameObject? Parent => _parent;
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public int ChildCount => _children.Count;
    public GameObject GetChild(int index) => _children[index];

    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// Walks up the parents on each read, so one switched-off ancestor is enough to make it false.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && !Destroyed && (_parent?.ActiveInHierarchy ?? true);

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Under an inactive parent both readings are false: only the flag changes and no callback
        // runs. The component callbacks follow when the parent turns on.
        var was = ActiveInHierarchy;
        _activeSelf = value;
        var now = ActiveInHierarchy;
        if (was != now) PropagateActive(now);
    }

    private void PropagateActive(bool active)
    {
        // Iterates over a copy because callbacks may add or remove components. One added during
        // activation is missing from the copy, but Attach has already activated it.
        foreach (var c in _components.ToArray())
            if (active) c.InternalActivate(); else c.InternalDeactivate();
        // A child switched off by its own flag was inactive before and stays so, hence its whole
        // subtree is skipped.
        foreach (var child in _children.ToArray())
            if (child._activeSelf) child.PropagateActive(active);
    }

    public void SetParent(GameObject? newParent, int index = -1)
    {
        if (newParent == this) throw new InvalidOperationException("an object cannot be its own parent");
        // Checked before anything is unlinked, so a refused move leaves the tree unchanged.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("an object cannot be moved under its own child");
        var wasActive = ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this);
        else Scene?.Roots.Remove(this);
        _parent = newParent;
        if (newParent != null)
        {
            // The index counts siblings after this node was removed: moving A in A, B, C to index
            // 2 of the same parent gives B, C, A. A negative or too large index appends.
            if (index < 0 || index > newParent._children.Count) newParent._children.Add(this);
            else newParent._children.Insert(index, this);
            SetSceneRecursive(newParent.Scene);
        }
        else
        {
            Engine?.Scenes.AdoptRoot(this);
        }
        var nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) PropagateActive(nowActive);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    /// <summary>Position among the siblings; the last one draws on top.</summary>
    public int SiblingIndex
    {
        get => _parent?._children.IndexOf(this) ?? Scene?.Roots.IndexOf(this) ?? 0;
        set
        {
            var list = _parent?._children ?? Scene?.Roots;
            if (list == null) return;
            list.Remove(this);
            // Clamped against the list without this node: with three siblings int.MaxValue becomes
            // 2, the last place.
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        // The owner must be set first, since the wake-up reads it, and the component is listed
        // before Awake so that Awake can find it. On an inactive object Awake waits for
        // activation.
        c.GameObject = this;
        _components.Add(c);
        c.InternalAwakeIfActive();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"\"{Name}\" has no {typeof(T).Name}");

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => _components.OfType<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        // Being an iterator, it makes this check when enumeration begins, not at the call.
        if (!includeInactive && !ActiveInHierarchy) yield break;
        foreach (var c in _components)
            if (c is T t) yield return t;
        foreach (var child in _children.ToArray())
            foreach (var t in child.GetComponentsInChildren<T>(includeInactive))
                yield return t;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
            if (o.GetComponent<T>() is { } t) return t;
        return null;
    }

    /// <summary>
    /// Only unlinks; the caller runs the component's teardown callbacks.
    /// </summary>
    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>A direct child by name, or a descendant by path ("A/B/C"); inactive ones too.</summary>
    public GameObject? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            // Takes the first match at each level without backtracking: if two children are named
            // A and only the second holds B, "A/B" gives null.
            foreach (var c in node._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>The first descendant (depth first) with this name, inactive ones too.</summary>
    public GameObject? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            if (c.FindDeep(name) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// An object by name or path anywhere in the loaded scenes. Active objects are preferred;
    /// an inactive one is returned when no active one has the name.
    /// </summary>
    public static GameObject? Find(string nameOrPath, EngineHost? engine = null) =>
        (engine ?? EngineHost.Current).Scenes.Find(nameOrPath);

    public static IEnumerable<GameObject> FindWithTag(string tag, EngineHost? engine = null) =>
        (engine ?? EngineHost.Current).Scenes.AllObjects().Where(o => o.Tag == tag && o.ActiveInHierarchy);

    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    /// <summary>Destroy at the end of the current frame (immediately outside a frame).</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.Destroyed) return;
        // A queued object stays active and not Destroyed until the frame ends. Queuing it twice is
        // harmless, as DestroyNow returns early the second time.
        if (obj.Engine is { InFrame: true } e) e.DestroyLater(obj);
        else obj.DestroyNow();
    }

    internal void DestroyNow()
    {
        if (Destroyed) return;
        // Children go first, while this node still counts as active, so theirs get OnDisable too.
        // The copy is needed because each child removes itself from the list.
        foreach (var child in _children.ToArray()) child.DestroyNow();
        // Must be read before Destroyed is set, which would make it false and suppress OnDisable.
        var wasActive = ActiveInHierarchy;
        foreach (var c in _components.ToArray()) c.InternalDestroy(wasActive);
        Destroyed = true;
        if (_parent != null) _parent._children.Remove(this);
        else Scene?.Roots.Remove(this);
        _parent = null;
    }

    public override string ToString() => Name;
}
