namespace Kelvaro.Engine;

/// <summary>A list of listeners that can be added, removed and replaced; invoked in order.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = [];
    public int Count => listeners.Count;
    /// <summary>The listeners in order (to hand one control's handling over to another).</summary>
    public IReadOnlyList<Action> Listeners => listeners;
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { Log.Error($"listener failed: {ex}"); }
        }
    }
}

/// <summary>A list of listeners taking a value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = [];
    public int Count => listeners.Count;
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { Log.Error($"listener failed: {ex}"); }
        }
    }
}
