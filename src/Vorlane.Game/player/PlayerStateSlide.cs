/*
 * Keeps the runner low for SLIDING_DURATION and then returns Running, unless a side hit ends it
 * first with WallDie. OnEntry stamps slidingTime and shrinks the capsule, StateUpdate measures the
 * elapsed time against that stamp, and OnExit presses the runner down and clears the stamp. The
 * capsule stays small on exit, for the next state to resize or keep.
 */
using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>The long-press action: a low, short capsule for a fixed time, then the run goes on.</summary>
public sealed class PlayerStateSlide : PlayerStateProp
{
    public readonly string TAG = typeof(PlayerStateSlide).FullName!;
    public const string STATE_NAME = "StateSlide";

    public new readonly Vector3 COLLIDER_CENTER = new(0f, 0.38f, 0.45f);
    public readonly float COLLIDER_HEIGHT = 0.7f;
    public readonly float COLLIDER_RADIUS = 0.25f;

    /// <summary>Game time at the slide's entry; 0 once it is over.</summary>
    public static float slidingTime;

    public override void OnEntry(CapsuleMover controller, Animator animator, string prevStateName)
    {
        LUtil.i(TAG, "OnEntry");
        slidingTime = Time.Now;
        SetCapsule(controller, COLLIDER_CENTER, COLLIDER_HEIGHT, COLLIDER_RADIUS);
        var m = model!;
        // Z carries over, so the slide keeps the forward speed it was entered with.
        Velocity = new Vector3(m.SLIDE_RUN_SPEED, m.SLIDE_FLY_SPEED, Velocity.Z);
        animator.SetBool("isSliding", true);
        LUtil.line(controller.Transform.LocalPosition, new Vector3(-2f, 0f, 0f), Color.Red, 5f);
        Signals.Get<TutorialStateEvent>().Dispatch(TutorialEvent.Tutorial3);
    }

    public override PlayerEvent StateUpdate(CapsuleMover controller, Animator animator, float center, float height)
    {
        CommonStateUpdate(controller, animator, GRAVITY, true);
        // The flags come from the move just made, so this has to follow CommonStateUpdate.
        if ((controller.CollisionFlags & CollisionFlags.Sides) != 0) return PlayerEvent.WallDie;
        if (Time.Now - slidingTime >= model!.SLIDING_DURATION)
        {
            LUtil.d(TAG, "Sliding Exit by Timeout");
            return PlayerEvent.Running;
        }
        return PlayerEvent.None;
    }

    public override void OnExit(CapsuleMover controller, Animator animator)
    {
        LUtil.i(TAG, "OnExit");
        // With Y cleared, a pressing step off the ground starts from zero; on the ground Y is set
        // outright, to -4 for a step of 0.02 s.
        Velocity = Velocity with { Y = 0f };
        // One pressing move before the next state sets its own capsule.
        CommonStateUpdate(controller, animator, -100f, false);
        animator.SetBool("isGround", true);
        animator.SetBool("isSliding", false);
        slidingTime = 0f;
    }

    public override string GetStateName() => STATE_NAME;
}
