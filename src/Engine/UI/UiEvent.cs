namespace Engine.UI;

/// <summary>A list of listeners. Copies of a widget get their own list (with the same listeners).</summary>
[Serializable]
public sealed class UiEvent
{
    List<Action> _listeners = new();
    public int listenerCount => _listeners.Count;
    public void AddListener(Action a) { ArgumentNullException.ThrowIfNull(a); _listeners.Add(a); }
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var a in _listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { Runtime.Report(e, "an interface event listener"); }
        }
    }
}

/// <summary>A list of listeners taking a value.</summary>
[Serializable]
public sealed class UiEvent<T>
{
    List<Action<T>> _listeners = new();
    public int listenerCount => _listeners.Count;
    public void AddListener(Action<T> a) { ArgumentNullException.ThrowIfNull(a); _listeners.Add(a); }
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var a in _listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { Runtime.Report(e, "an interface event listener"); }
        }
    }
}
