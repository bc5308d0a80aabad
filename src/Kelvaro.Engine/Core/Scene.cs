namespace Kelvaro.Engine;

/// <summary>A loaded scene: its root objects in drawing order.</summary>
public sealed class Scene
{
    internal Scene(string name) => Name = name;
    public string Name { get; }
    public List<GameObject> Roots { get; } = [];
    public override string ToString() => Name;
}

/// <summary>Builds a scene's objects; registered under the scene's name.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>
/// Scenes by name. Loading a scene destroys the previous one's objects except those kept across
/// scene changes, then runs the new scene's builder.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, SceneBuilder> _builders = new(StringComparer.Ordinal);
    private readonly EngineHost _engine;
    private string? _pendingLoad;
    private bool _building;

    internal SceneManager(EngineHost engine)
    {
        this._engine = engine;
        Persistent = new Scene("DontDestroyOnLoad");
        Active = new Scene("");
    }

    /// <summary>The scene now loaded.</summary>
    public Scene Active { get; private set; }
    /// <summary>Objects kept across scene changes.</summary>
    public Scene Persistent { get; }
    public string ActiveName => Active.Name;

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<Scene>? Loaded;

    public IReadOnlyCollection<string> Registered => _builders.Keys;

    public void Register(string name, SceneBuilder builder) => _builders[name] = builder;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Load a scene; during a frame the change happens when the frame's work is done, and
    /// while a scene is being built (a component's Awake asking for another scene), right after
    /// that build, before any Start or Update of the built scene runs.</summary>
    public bool Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"scene \"{name}\" is not registered; staying on \"{Active.Name}\"");
            return false;
        }
        if (_engine.InFrame || _building) _pendingLoad = name;
        else LoadNow(name);
        return true;
    }

    internal void FlushPendingLoad()
    {
        if (_pendingLoad is { } name)
        {
            _pendingLoad = null;
            LoadNow(name);
        }
    }

    private void LoadNow(string name)
    {
        foreach (var root in Active.Roots.ToArray()) root.DestroyNow();
        Active.Roots.Clear();
        _engine.Sprites.UnloadReloadable();
        // The old scene is gone: in a window its garbage is collected now, while nothing moves on
        // screen, so the next scene is built in the memory the last one freed instead of beside it.
        if (!_engine.Backend.IsHeadless) GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        Active = new Scene(name);
        Log.Info($"scene: {name}");
        _building = true;
        try
        {
            _builders[name](Active);
            Loaded?.Invoke(Active);
        }
        catch (Exception ex)
        {
            Log.Error($"building scene \"{name}\" failed: {ex}");
        }
        finally
        {
            _building = false;
        }
        if (!_engine.InFrame) FlushPendingLoad();
    }

    /// <summary>Keep an object (moved to the root) across scene changes.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        if (obj.Parent != null) obj.SetParent(null);
        obj.Scene?.Roots.Remove(obj);
        Persistent.Roots.Add(obj);
        obj.SetSceneRecursive(Persistent);
    }

    internal void AdoptRoot(GameObject obj)
    {
        if (obj.Scene == Persistent) { if (!Persistent.Roots.Contains(obj)) Persistent.Roots.Add(obj); return; }
        Active.Roots.Add(obj);
        obj.SetSceneRecursive(Active);
    }

    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var root in Active.Roots.ToArray())
            foreach (var o in root.SelfAndDescendants()) yield return o;
        foreach (var root in Persistent.Roots.ToArray())
            foreach (var o in root.SelfAndDescendants()) yield return o;
    }

    /// <summary>By name anywhere, or by path from a root ("A/B/C"); active objects first.</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            var first = trimmed.Split('/', 2);
            GameObject? inactive = null;
            foreach (var o in AllObjects())
            {
                if (o.Name != first[0]) continue;
                var hit = first.Length == 1 ? o : o.Find(first[1]);
                if (hit == null) continue;
                if (hit.ActiveInHierarchy) return hit;
                inactive ??= hit;
            }
            return inactive;
        }
        GameObject? fallback = null;
        foreach (var o in AllObjects())
        {
            if (o.Name != nameOrPath) continue;
            if (o.ActiveInHierarchy) return o;
            fallback ??= o;
        }
        return fallback;
    }
}
