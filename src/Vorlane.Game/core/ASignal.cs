namespace vorlane;

/// <summary>A signal carrying no payload. Dispatch calls the handlers in subscription order on a snapshot of the list.</summary>
public abstract class ASignal : ABaseSignal
{
    protected readonly List<Action> callback = new();
    // PERF: the snapshot array is reused while the list is unchanged, so steady dispatch allocates nothing.
    Action[]? snapshot;

    public void AddListener(Action handler)
    {
        callback.Add(handler);
        snapshot = null;
    }

    /// <summary>Removes the last occurrence of an equal handler; nothing happens if there is none.</summary>
    public void RemoveListener(Action handler)
    {
        int i = callback.LastIndexOf(handler);
        if (i < 0) return;
        callback.RemoveAt(i);
        snapshot = null;
    }

    public void Dispatch()
    {
        if (callback.Count == 0) return;
        var handlers = snapshot ??= callback.ToArray();
        for (int i = 0; i < handlers.Length; i++) handlers[i]();
    }

    public int ListenerCount => callback.Count;

    internal override void ClearListeners()
    {
        callback.Clear();
        snapshot = null;
    }
}
