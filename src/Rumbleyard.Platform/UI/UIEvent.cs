namespace Rumbleyard.Platform.UI;

/// <summary>Handlers kept in an array that is replaced, never changed, so a call in progress is not disturbed by adds and removes.</summary>
internal struct ListenerList<TDelegate> where TDelegate : Delegate
{
    private TDelegate[]? items;

    public TDelegate[] Snapshot => items ?? Array.Empty<TDelegate>();
    public int Count => items?.Length ?? 0;

    public void Add(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var old = Snapshot;
        var a = new TDelegate[old.Length + 1];
        old.CopyTo(a, 0);
        a[^1] = listener;
        items = a;
    }

    public void Remove(TDelegate listener)
    {
        var old = Snapshot;
        int i = Array.IndexOf(old, listener);
        if (i < 0) return;
        var a = new TDelegate[old.Length - 1];
        Array.Copy(old, 0, a, 0, i);
        Array.Copy(old, i + 1, a, i, old.Length - i - 1);
        items = a;
    }

    public void Clear() => items = null;
}

/// <summary>A list of handlers called in the order they were added (click events); one added or removed during a call counts from the next call.</summary>
public class UIEvent
{
    private ListenerList<Action> listeners;

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;

    public void Invoke()
    {
        foreach (var l in listeners.Snapshot) l();
    }
}

/// <summary>A list of handlers that receive a value (value-changed and end-of-edit events).</summary>
public class UIEvent<T>
{
    private ListenerList<Action<T>> listeners;

    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;

    public void Invoke(T value)
    {
        foreach (var l in listeners.Snapshot) l(value);
    }
}
