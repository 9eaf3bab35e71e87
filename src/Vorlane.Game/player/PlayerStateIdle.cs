using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>The runner waits after a spawn without moving; it wakes up after a few steps.</summary>
public sealed class PlayerStateIdle : PlayerStateProp
{
    public readonly string TAG = typeof(PlayerStateIdle).FullName!;
    public const string STATE_NAME = "StateIdel";

    public new readonly Vector3 COLLIDER_CENTER = new(0f, 0.65f, 0f);
    public readonly float COLLIDER_HEIGHT = 1.5f;
    public readonly float COLLIDER_RADIUS = 0.5f;
    public readonly int WAKEUP_FRAME = 10;
    // Counts every Idle step since the runner object was made, across spawns.
    int animationFrame;

    public override void OnEntry(CapsuleMover controller, Animator animator, string prevStateName)
    {
        LUtil.i(TAG, "OnEntry");
        animator.SetBool("isWakeup", false);
        animator.SetBool("isGround", false);
        animator.SetFloat("FlySpeed", 0f);
        // A life that ended within a double jump's first steps (a crash, a clear) left the flag up on this pooled
        // runner, and the pose graph only turns over on its rise: the next life's first double jump had no somersault.
        animator.SetBool("isDJump", false);
        // So did a play left for the title during a fall: the next fall must rise its start flag again.
        animator.SetBool("isFallStart", false);
        animator.SetBool("isFall", false);
        Velocity = Vector3.Zero;
        SetCapsule(controller, COLLIDER_CENTER, COLLIDER_HEIGHT, COLLIDER_RADIUS);
        isSlip = false;
    }

    public override void OnExit(CapsuleMover controller, Animator animator) => LUtil.i(TAG, "OnExit");

    public override PlayerEvent StateUpdate(CapsuleMover controller, Animator animator, float center, float height)
    {
        animationFrame++;
        // On the first spawn this holds from the eleventh step. OnEntry does not reset the
        // counter, so once it has passed 10, a later spawn wakes on its first step.
        if (animationFrame > WAKEUP_FRAME) animator.SetBool("isWakeup", true);
        return PlayerEvent.None;
    }

    public override string GetStateName() => STATE_NAME;
}
