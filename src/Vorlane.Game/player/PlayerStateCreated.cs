/*
 * Lets gravity carry the runner down at the start of a play and returns Running on the first step
 * that finds it grounded. PlayerModel then moves to Run, and OnExit tells the animator about the
 * landing.
 */
using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>The runner drops onto the course when a play starts.</summary>
public sealed class PlayerStateCreated : PlayerStateProp
{
    public readonly string TAG = typeof(PlayerStateCreated).FullName!;
    public const string STATE_NAME = "StateCreated";

    public new readonly Vector3 COLLIDER_CENTER = new(0f, 0.95f, 0f);
    public readonly float COLLIDER_HEIGHT = 1.07f;
    public readonly float COLLIDER_RADIUS = 0.5f;

    public override void OnEntry(CapsuleMover controller, Animator animator, string prevStateName)
    {
        LUtil.i(TAG, "OnEntry");
        animator.SetBool("isGround", false);
        animator.SetBool("isGO", true);
        SetCapsule(controller, COLLIDER_CENTER, COLLIDER_HEIGHT, COLLIDER_RADIUS);
        // The slip flag is static and blocks double jumps in PlayerModel.JumpRequest, so one left
        // from an earlier play must be cleared.
        isSlip = false;
    }

    public override void OnExit(CapsuleMover controller, Animator animator)
    {
        LUtil.i(TAG, "OnExit");
        animator.SetBool("isGround", true);
    }

    public override PlayerEvent StateUpdate(CapsuleMover controller, Animator animator, float center, float height)
    {
        CommonStateUpdate(controller, animator, GRAVITY, true);
        return isGrounded ? PlayerEvent.Running : PlayerEvent.None;
    }

    public override string GetStateName() => STATE_NAME;
}
