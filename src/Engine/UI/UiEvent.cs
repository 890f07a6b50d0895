namespace MergeRing.Engine;

/// <summary>
/// A list of listeners a widget calls, in the order they were added. Listeners added or removed
/// while the event runs take effect from the next call; an exception in one listener is logged and
/// the rest still run.
/// </summary>
public sealed class UiEvent
{
    private Action[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener) => listeners = [.. listeners, listener];

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i >= 0) listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke()
    {
        var snapshot = listeners;
        var runtime = Runtime.CurrentOrNull;
        foreach (var listener in snapshot)
        {
            if (runtime == null) listener();
            else runtime.Guard(listener, this);
        }
    }

    public override string ToString() => "UI event";
}

/// <summary>A <see cref="UiEvent"/> whose listeners receive a value (a dropdown index, an input's text).</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener) => listeners = [.. listeners, listener];

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i >= 0) listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        var snapshot = listeners;
        var runtime = Runtime.CurrentOrNull;
        foreach (var listener in snapshot)
        {
            if (runtime == null) listener(value);
            else runtime.Guard(() => listener(value), this);
        }
    }

    public override string ToString() => "UI event";
}
