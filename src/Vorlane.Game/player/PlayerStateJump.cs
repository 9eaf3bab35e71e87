using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>A single jump from the run; the capsule follows the animated body while airborne.</summary>
public class PlayerStateJump : PlayerStateProp
{
    public readonly string TAG = typeof(PlayerStateJump).FullName!;
    public const string STATE_NAME = "StateJump";

    /// <summary>A slide request turns a jump into a slide only this long after the take-off.</summary>
    public const float SLIDING_WINDOW = 0.21f;

    public new readonly Vector3 COLLIDER_CENTER = new(0f, 0.95f, 0.2f);
    public readonly float COLLIDER_HEIGHT = 1.25f;
    public readonly float COLLIDER_RADIUS = 0.3f;
    bool isFirstFrame;

    public override void OnEntry(CapsuleMover controller, Animator animator, string prevStateName)
    {
        LUtil.i(TAG, "OnEntry");
        JumpStartTime = Time.Now;
        LUtil.d(TAG, "Slide Start Time ", JumpStartTime);
        SetCapsule(controller, COLLIDER_CENTER, COLLIDER_HEIGHT, COLLIDER_RADIUS);
        var m = model!;
        Velocity = new Vector3(Velocity.X, m.JUMP_SPEED, m.JUMP_RUN_SPEED);
        // Take off at once, so the next ground ray already misses the road.
        controller.Move(Velocity * Time.Delta);
        animator.SetFloat("Speed", m.JUMP_RUN_SPEED);
        animator.SetBool("isGround", false);
        Signals.Get<TutorialStateEvent>().Dispatch(TutorialEvent.Tutorial1);
        isFirstFrame = true;
    }

    public override PlayerEvent StateUpdate(CapsuleMover controller, Animator animator, float center, float height)
    {
        if (isFirstFrame)
        {
            isFirstFrame = false;
            return PlayerEvent.Jumpped;
        }
        FitCapsule(controller, center, height);
        CommonStateUpdate(controller, animator, GRAVITY, true);
        var flags = controller.CollisionFlags;
        if ((flags & CollisionFlags.Sides) != 0)
        {
            LUtil.d(TAG, "Side Hit");
            return PlayerEvent.WallDie;
        }
        if ((flags & CollisionFlags.Below) != 0 && isWallDetect)
        {
            LUtil.d(TAG, "Below Hit");
            return PlayerEvent.WallDie;
        }
        animator.SetFloat("FlySpeed", Velocity.Y);
        if (!isGrounded) return PlayerEvent.None;
        animator.SetBool("isGround", true);
        Velocity = Velocity with { Y = 0f };
        return PlayerEvent.Running;
    }

    public override void OnExit(CapsuleMover controller, Animator animator)
    {
        LUtil.i(TAG, "OnExit");
        JumpStartTime = 0f;
        isFirstFrame = false;
    }

    public override string GetStateName() => STATE_NAME;

    /// <summary>Fits the capsule to the animated body (head to toe) of this step.</summary>
    protected static void FitCapsule(CapsuleMover controller, float center, float height)
    {
        controller.Height = height;
        var c = controller.Center;
        controller.Center = new Vector3(c.X, center, c.Z);
    }
}
