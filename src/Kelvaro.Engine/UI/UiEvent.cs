namespace Kelvaro.Engine;

/// <summary>A list of listeners that can be added, removed and replaced; invoked in order.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = [];
    public int Count => _listeners.Count;
    /// <summary>The listeners in order (to hand one control's handling over to another).</summary>
    public IReadOnlyList<Action> Listeners => _listeners;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { Log.Error($"listener failed: {ex}"); }
        }
    }
}

/// <summary>A list of listeners taking a value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = [];
    public int Count => _listeners.Count;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { Log.Error($"listener failed: {ex}"); }
        }
    }
}
