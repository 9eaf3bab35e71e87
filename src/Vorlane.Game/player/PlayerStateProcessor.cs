using R3;
using vorlane.engine;

namespace vorlane;

/// <summary>Holds the runner's current movement state and forwards the per-step call to it.</summary>
public sealed class PlayerStateProcessor
{
    /// <summary>
    /// Compared by reference: states are distinct objects, and setting the one already held notifies nobody.
    /// </summary>
    public ReactiveProperty<PlayerStateProp> State { get; set; } =
        new(null!, ReferenceEqualityComparer.Instance);

    public void OnEntry(CapsuleMover controller, Animator animator, string prevStateName) =>
        State.Value.OnEntry(controller, animator, prevStateName);

    public PlayerEvent StateUpdate(CapsuleMover controller, Animator animator, float center, float height) =>
        State.Value.StateUpdate(controller, animator, center, height);
}
