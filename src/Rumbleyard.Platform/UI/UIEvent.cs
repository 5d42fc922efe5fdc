namespace Rumbleyard.Platform.UI;

/// <summary>A list of handlers called in the order they were added (click and value-changed events).</summary>
public class UIEvent
{
    private Action[] listeners = Array.Empty<Action>();

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var a = new Action[listeners.Length + 1];
        listeners.CopyTo(a, 0);
        a[^1] = listener;
        listeners = a;
    }

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var l = new List<Action>(listeners);
        l.RemoveAt(i);
        listeners = l.ToArray();
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action>();
    public int listenerCount => listeners.Length;

    /// <summary>Calls every handler; one added or removed meanwhile counts from the next call.</summary>
    public void Invoke()
    {
        var snapshot = listeners;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i]();
    }
}

/// <summary>A list of handlers that receive a value.</summary>
public class UIEvent<T>
{
    private Action<T>[] listeners = Array.Empty<Action<T>>();

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var a = new Action<T>[listeners.Length + 1];
        listeners.CopyTo(a, 0);
        a[^1] = listener;
        listeners = a;
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var l = new List<Action<T>>(listeners);
        l.RemoveAt(i);
        listeners = l.ToArray();
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action<T>>();
    public int listenerCount => listeners.Length;

    public void Invoke(T value)
    {
        var snapshot = listeners;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i](value);
    }
}
