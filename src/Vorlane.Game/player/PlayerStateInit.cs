/*
 * Only logs, but its name differs from Idle's, so PlayerModel.Init can pass through it and have
 * the change to Idle run Idle's entry code.
 */
using vorlane.engine;

namespace vorlane;

/// <summary>Passed through at every spawn, on the way into Idle.</summary>
public sealed class PlayerStateInit : PlayerStateProp
{
    public readonly string TAG = typeof(PlayerStateInit).FullName!;
    public const string STATE_NAME = "StateInit";

    public override void OnEntry(CapsuleMover controller, Animator animator, string prevStateName) => LUtil.i(TAG, "OnEntry");

    public override void OnExit(CapsuleMover controller, Animator animator) => LUtil.i(TAG, "OnExit");

    public override string GetStateName() => STATE_NAME;
}
