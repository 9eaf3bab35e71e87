using vorlane.engine;

namespace vorlane;

/// <summary>Holds the runner where the course ended while the model shrinks it.</summary>
public sealed class PlayerStatePause : PlayerStateProp
{
    public readonly string TAG = typeof(PlayerStatePause).FullName!;
    public const string STATE_NAME = "StatePause";

    public override void OnEntry(CapsuleMover controller, Animator animator, string prevStateName) => LUtil.i(TAG, "OnEntry");

    public override void OnExit(CapsuleMover controller, Animator animator) => LUtil.i(TAG, "OnExit");

    public override string GetStateName() => STATE_NAME;
}
