/*
 * Static front that forwards to a single SignalHub, so code anywhere in the process meets on the
 * same signal instances without passing a hub around.
 */
namespace vorlane;

/// <summary>The process-wide event hub.</summary>
public static class Signals
{
    static readonly SignalHub hub = new();

    public static S Get<S>() where S : ISignal, new() => hub.Get<S>();

    public static void AddListenerToHash(string hash, Action handler) => hub.AddListenerToHash(hash, handler);

    public static void RemoveListenerFromHash(string hash, Action handler) => hub.RemoveListenerFromHash(hash, handler);

    internal static SignalHub Hub => hub;
}
