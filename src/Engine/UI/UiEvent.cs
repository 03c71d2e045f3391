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

    // Listeners may add or remove listeners: they are called from a copy of the list, kept for
    // the next call (a slider notifies on every step it moves). A call inside a call copies afresh.
    Action[] _copy = Array.Empty<Action>();
    bool _invoking;

    public void Invoke()
    {
        int n = _listeners.Count;
        if (n == 0) return;
        bool reuse = !_invoking;
        var copy = reuse ? (_copy.Length >= n ? _copy : _copy = new Action[n]) : new Action[n];
        _listeners.CopyTo(copy);
        if (reuse) _invoking = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var a = copy[i];
                try { a(); }
                catch (Exception e) { Runtime.Report(e, "an interface event listener"); }
            }
        }
        finally
        {
            if (reuse) { Array.Clear(copy, 0, n); _invoking = false; }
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

    // Listeners may add or remove listeners: they are called from a copy of the list, kept for
    // the next call (a slider notifies on every step it moves). A call inside a call copies afresh.
    Action<T>[] _copy = Array.Empty<Action<T>>();
    bool _invoking;

    public void Invoke(T value)
    {
        int n = _listeners.Count;
        if (n == 0) return;
        bool reuse = !_invoking;
        var copy = reuse ? (_copy.Length >= n ? _copy : _copy = new Action<T>[n]) : new Action<T>[n];
        _listeners.CopyTo(copy);
        if (reuse) _invoking = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var a = copy[i];
                try { a(value); }
                catch (Exception e) { Runtime.Report(e, "an interface event listener"); }
            }
        }
        finally
        {
            if (reuse) { Array.Clear(copy, 0, n); _invoking = false; }
        }
    }
}
