/*
 * Runs a collision death and reports Dead when it is over. OnEntry picks an animator flag from the
 * name of the state that was left, StateUpdate lets gravity bring the body down while counting
 * steps, and OnExit drops the flags. RunnerPoseGraph reacts to a flag's change from false to true,
 * so the pose goes on after the flag is cleared.
 */
using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>Death by running into something: pushed back, one of three death poses, dead a few steps later.</summary>
public sealed class PlayerStateWallDead : PlayerStateProp
{
    public readonly string TAG = typeof(PlayerStateWallDead).FullName!;
    public const string STATE_NAME = "StateWallDead";

    public readonly Vector3 JWD_COLLIDER_CENTER = new(0f, 0.5f, 0f);
    public readonly float JWD_COLLIDER_HEIGHT = 1.25f;
    public readonly float JWD_COLLIDER_RADIUS = 0.5f;
    int animationFrame;

    static readonly Vector3 PushBack = new(0f, 0f, -0.5f);

    public override void OnEntry(CapsuleMover controller, Animator animator, string prevStateName)
    {
        LUtil.i(TAG, "OnEntry");
        animationFrame = 0;
        // The push is a distance, half a unit back, not a speed, so it is not scaled by the time
        // step.
        controller.Move(PushBack);
        Velocity = Vector3.Zero;
        switch (prevStateName)
        {
            case PlayerStateRun.STATE_NAME:
                animator.SetBool("isWallDie", true);
                break;
            case PlayerStateSlide.STATE_NAME:
                animator.SetBool("isSlideDie", true);
                break;
            case PlayerStateJump.STATE_NAME:
            case PlayerStateDJump.STATE_NAME:
                // Only the jump deaths resize the capsule; after a run or a slide it keeps that
                // state's size.
                SetCapsule(controller, JWD_COLLIDER_CENTER, JWD_COLLIDER_HEIGHT, JWD_COLLIDER_RADIUS);
                animator.SetBool("isJumpDie", true);
                break;
            default:
                LUtil.e(TAG, "UNKNOWN STATE " + prevStateName);
                break;
        }
    }

    public override PlayerEvent StateUpdate(CapsuleMover controller, Animator animator, float center, float height)
    {
        CommonStateUpdate(controller, animator, GRAVITY, true);
        animationFrame++;
        if (animationFrame > 10) ClearDeathFlags(animator);
        // Lying on the road ends it soon; anywhere else it takes much longer.
        int limit = isDeadPosition && isGrounded ? 6 : 101;
        // The limit is chosen anew each step: a body that first comes down at step 40 is dead at
        // once, one still in the air at step 101.
        if (animationFrame >= limit)
        {
            LUtil.i(TAG, "player dead by wall ", animationFrame);
            return PlayerEvent.Dead;
        }
        return PlayerEvent.None;
    }

    public override void OnExit(CapsuleMover controller, Animator animator)
    {
        ClearDeathFlags(animator);
        LUtil.i(TAG, "OnExit");
    }

    public override string GetStateName() => STATE_NAME;

    static void ClearDeathFlags(Animator animator)
    {
        animator.SetBool("isWallDie", false);
        animator.SetBool("isJumpDie", false);
        animator.SetBool("isSlideDie", false);
    }
}
