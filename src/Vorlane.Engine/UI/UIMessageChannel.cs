namespace vorlane.engine;

/// <summary>
/// Named UI game events between the game and the UI flow graph. Every event reaches every listener, at once and
/// in registration order, the sender's own side included.
/// </summary>
public sealed class UIMessageChannel
{
    readonly List<Action<string>> listeners = new();

    public void AddListener(Action<string> listener) => listeners.Add(listener);
    public void RemoveListener(Action<string> listener) => listeners.Remove(listener);

    /// <summary>Every event sent, in order (for reports and tests).</summary>
    public List<string> History { get; } = new();
    public bool KeepHistory { get; set; } = true;

    public void Send(string name)
    {
        if (KeepHistory) History.Add(name);
        var snapshot = listeners.ToArray();
        foreach (var l in snapshot) l(name);
    }
}
