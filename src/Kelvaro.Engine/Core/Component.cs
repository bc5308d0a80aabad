using System.Collections;

namespace Kelvaro.Engine;

/// <summary>
/// Behaviour attached to an object. Lifecycle: Awake once the object is first active, OnEnable /
/// OnDisable as it (or its parents) turn on and off, Start before the first Update, OnDestroy at the end.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _awoken;
    internal bool Started;
    internal readonly List<Routine> Routines = [];

    public GameObject GameObject { get; internal set; } = null!;
    public RectTransform Transform => GameObject.Transform;
    public EngineHost Engine => GameObject.Engine ?? EngineHost.Current;
    public string Name => GameObject.Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!GameObject.ActiveInHierarchy || !_awoken) return;
            if (value) { Engine.Register(this); OnEnable(); }
            else { OnDisable(); }
        }
    }

    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy && !GameObject.Destroyed;
    // Routines keep running on a disabled component, as long as its object is active.
    internal bool IsActiveAndEnabledForRoutines => GameObject.ActiveInHierarchy && !GameObject.Destroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected virtual void OnDestroy() { }

    internal void InternalAwakeIfActive()
    {
        if (GameObject.ActiveInHierarchy) InternalActivate();
    }

    internal void InternalActivate()
    {
        if (!_awoken)
        {
            _awoken = true;
            Engine.Register(this);
            Awake();
        }
        else
        {
            Engine.Register(this);
        }
        if (_enabled) OnEnable();
    }

    internal void InternalDeactivate()
    {
        if (!_awoken) return;
        // Routines stop when their object goes inactive, as they would on a disabled behaviour's object.
        StopAllRoutines();
        if (_enabled) OnDisable();
    }

    internal void InternalDestroy(bool wasActive)
    {
        StopAllRoutines();
        if (_awoken)
        {
            if (wasActive && _enabled) OnDisable();
            OnDestroy();
        }
        Engine.Unregister(this);
    }

    /// <summary>Start a cooperative routine that lives as long as this component's object.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var r = new Routine(this, body);
        Routines.Add(r);
        Engine.Routines.Start(r, Engine.InFrame);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    public void Destroy() { GameObject.RemoveComponent(this); InternalDestroy(GameObject.ActiveInHierarchy); }
}
