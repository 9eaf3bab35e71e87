/*
 * Creates each signal on the first Get for its type and returns that same object afterwards.
 * Lookups by hash scan the same dictionary, so they find only signals already created.
 */
using System.Globalization;
using vorlane.engine;

namespace vorlane;

/// <summary>Keeps exactly one instance of each signal class for the whole run of the program.</summary>
public class SignalHub
{
    readonly Dictionary<Type, ISignal> signals = new();

    public S Get<S>() where S : ISignal, new()
    {
        if (signals.TryGetValue(typeof(S), out var s)) return (S)s;
        return (S)Bind(typeof(S));
    }

    internal ISignal Bind(Type type)
    {
        // Get comes here only after its own lookup missed; a direct call for a bound type keeps
        // the existing signal, and with it the listeners.
        if (signals.TryGetValue(type, out var existing))
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Signal already registered for type {0}", type.FullName));
            return existing;
        }
        var created = (ISignal)Activator.CreateInstance(type)!;
        signals[type] = created;
        return created;
    }

    internal ISignal? GetSignalByHash(string hash)
    {
        foreach (var s in signals.Values)
            if (string.Equals(s.Hash, hash, StringComparison.Ordinal)) return s;
        return null;
    }

    public void AddListenerToHash(string hash, Action handler)
    {
        // With no bound ASignal under this hash, the handler is dropped silently.
        if (GetSignalByHash(hash) is ASignal s) s.AddListener(handler);
    }

    public void RemoveListenerFromHash(string hash, Action handler)
    {
        if (GetSignalByHash(hash) is ASignal s) s.RemoveListener(handler);
    }

    internal int Count => signals.Count;

    internal void ClearAllListeners()
    {
        // Signals stay registered, so references held elsewhere remain the ones Get returns.
        foreach (var s in signals.Values) ((ABaseSignal)s).ClearListeners();
    }
}
