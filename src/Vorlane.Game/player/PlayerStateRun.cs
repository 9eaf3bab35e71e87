/*
 * Turns each update on the road into an event, built on the base class's shared step. OnEntry
 * gives the shared velocity its forward speed and the capsule its standing size; StateUpdate moves
 * the capsule and then judges the result, with a side hit winning over a fall.
 */
using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>The runner runs forward by itself; it detects walls ahead and running off the road.</summary>
public sealed class PlayerStateRun : PlayerStateProp
{
    public readonly string TAG = typeof(PlayerStateRun).FullName!;
    public const string STATE_NAME = "StateRun";

    public readonly float PLAYER_RUN_SPEED = 8f;
    /// <summary>
    /// This hides the base field for the capsule only; CommonStateUpdate still casts its ground ray
    /// from the base value, 0.95 up.
    /// </summary>
    public new readonly Vector3 COLLIDER_CENTER = new(0f, 0.75f, 0f);
    public readonly float COLLIDER_HEIGHT = 1.5f;
    public readonly float COLLIDER_RADIUS = 0.5f;
    public readonly int FALL_JUDGE_TH = 16;
    // Steps without ground since entering Run; not reset when ground is found again.
    int fallJudgeCount;

    public override void OnEntry(CapsuleMover controller, Animator animator, string prevStateName)
    {
        LUtil.i(TAG, "OnEntry ", Time.Now);
        if (controller == null) return;
        SetCapsule(controller, COLLIDER_CENTER, COLLIDER_HEIGHT, COLLIDER_RADIUS);
        // Only Z is replaced, so the previous state's sideways and vertical speed carry over.
        var v = Velocity;
        v.Z = model!.RUN_SPEED;
        Velocity = v;
        isSlip = false;
        animator.SetFloat("Speed", PLAYER_RUN_SPEED);
        animator.SetBool("isGround", true);
        fallJudgeCount = 0;
        Signals.Get<TutorialStateEvent>().Dispatch(TutorialEvent.Ready);
    }

    public override void OnExit(CapsuleMover controller, Animator animator) => LUtil.i(TAG, "OnExit");

    public override PlayerEvent StateUpdate(CapsuleMover controller, Animator animator, float center, float height)
    {
        CommonStateUpdate(controller, animator, GRAVITY, true);
        if ((controller.CollisionFlags & CollisionFlags.Sides) != 0)
        {
            LUtil.d(TAG, "Side Hit");
            return PlayerEvent.WallDie;
        }
        if (!isGrounded) fallJudgeCount++;
        // The count must exceed the threshold, so the 17th step without ground gives Falling.
        if (fallJudgeCount > FALL_JUDGE_TH) return PlayerEvent.Falling;
        animator.SetFloat("Speed", Velocity.Z);
        return PlayerEvent.None;
    }

    public override string GetStateName() => STATE_NAME;
}
