/*
 * Zeroes the velocity on entry and has no movement code of its own; PlayerModel enters it on the
 * Dead event, which PlayerStateFall returns once its time is up.
 */
using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>The run is over; the runner no longer moves.</summary>
public sealed class PlayerStateDead : PlayerStateProp
{
    public readonly string TAG = typeof(PlayerStateDead).FullName!;
    public const string STATE_NAME = "StateDead";

    public override void OnEntry(CapsuleMover controller, Animator animator, string prevStateName)
    {
        LUtil.i(TAG, "OnEntry");
        Velocity = Vector3.Zero;
    }

    public override void OnExit(CapsuleMover controller, Animator animator) => LUtil.i(TAG, "OnExit");

    public override string GetStateName() => STATE_NAME;
}
