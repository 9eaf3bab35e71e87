namespace vorlane;

/// <summary>A signal carrying one payload value. Dispatch calls the handlers in subscription order on a snapshot of the list.</summary>
public abstract class ASignal<T> : ABaseSignal
{
    protected readonly List<Action<T>> callback = new();
    // PERF: the snapshot array is reused while the list is unchanged, so steady dispatch allocates nothing.
    Action<T>[]? snapshot;

    public void AddListener(Action<T> handler)
    {
        callback.Add(handler);
        snapshot = null;
    }

    /// <summary>Removes the last occurrence of an equal handler; nothing happens if there is none.</summary>
    public void RemoveListener(Action<T> handler)
    {
        int i = callback.LastIndexOf(handler);
        if (i < 0) return;
        callback.RemoveAt(i);
        snapshot = null;
    }

    public void Dispatch(T a)
    {
        if (callback.Count == 0) return;
        var handlers = snapshot ??= callback.ToArray();
        for (int i = 0; i < handlers.Length; i++) handlers[i](a);
    }

    public int ListenerCount => callback.Count;

    internal override void ClearListeners()
    {
        callback.Clear();
        snapshot = null;
    }
}
