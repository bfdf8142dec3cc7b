namespace NeonVolley.Engine;

/// <summary>
/// A list of callbacks a UI control invokes (a button's click). Adding a listener twice keeps one entry, so
/// "remove, then add" and plain "add" both leave it attached once. A failing listener is logged; the rest still run.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();
    Action[] snapshot = Array.Empty<Action>();
    bool changed;

    public int Count => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (listeners.Contains(listener)) return;
        listeners.Add(listener);
        changed = true;
    }

    public void RemoveListener(Action listener) { if (listeners.Remove(listener)) changed = true; }
    public void RemoveAllListeners() { if (listeners.Count == 0) return; listeners.Clear(); changed = true; }

    /// <summary>Calls the listeners attached when the call starts, in the order they were added.</summary>
    public void Invoke()
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        var calls = snapshot;
        for (int i = 0; i < calls.Length; i++)
        {
            try { calls[i](); }
            catch (Exception e) { Log.Exception(e, "UI event listener " + calls[i].Method.Name); }
        }
    }
}

/// <summary>A <see cref="UiEvent"/> with an argument (a toggle's new value).</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();
    Action<T>[] snapshot = Array.Empty<Action<T>>();
    bool changed;

    public int Count => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (listeners.Contains(listener)) return;
        listeners.Add(listener);
        changed = true;
    }

    public void RemoveListener(Action<T> listener) { if (listeners.Remove(listener)) changed = true; }
    public void RemoveAllListeners() { if (listeners.Count == 0) return; listeners.Clear(); changed = true; }

    public void Invoke(T value)
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        var calls = snapshot;
        for (int i = 0; i < calls.Length; i++)
        {
            try { calls[i](value); }
            catch (Exception e) { Log.Exception(e, "UI event listener " + calls[i].Method.Name); }
        }
    }
}
