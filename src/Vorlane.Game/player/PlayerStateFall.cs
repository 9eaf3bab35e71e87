/*
 * Entry clears the shared velocity and starts a spin tween, then each physics step integrates
 * gravity here without the base class's ground ray, so no landing can end the fall. After the
 * timeout, StateUpdate returns Dead, which PlayerModel dispatches to switch state and so trigger
 * OnExit.
 */
using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>The fatal fall into a hole: the runner stops, spins and drops until it is declared dead.</summary>
public sealed class PlayerStateFall : PlayerStateProp
{
    public readonly string TAG = typeof(PlayerStateFall).FullName!;
    public const string STATE_NAME = "StateFall";

    public const float FALL_GRAVITY = -30f;
    public new readonly Vector3 COLLIDER_CENTER = new(0f, 1.54f, 0f);
    public readonly float COLLIDER_HEIGHT = 1.29f;
    public readonly float COLLIDER_RADIUS = 0.1f;
    public float TIME_OUT = 3f;
    int animationFrame;
    float fallStartTime;
    Tween? tweener;

    public override void OnEntry(CapsuleMover controller, Animator animator, string prevStateName)
    {
        LUtil.i(TAG, "OnEntry");
        animationFrame = 0;
        animator.SetBool("isFallStart", true);
        // The previous state's OnExit has already run, so this also discards the -6 drop speed a
        // wall-run slip leaves.
        Velocity = Vector3.Zero;
        // The tween outlasts TIME_OUT (6 s against 3 s), so it must be killed on leaving.
        tweener = controller.Scene.Tweens.RotateLocalEuler(controller.Transform, new Vector3(0f, 720f, 0f), 6f);
        SetCapsule(controller, COLLIDER_CENTER, COLLIDER_HEIGHT, COLLIDER_RADIUS);
        fallStartTime = Time.Now;
    }

    public override PlayerEvent StateUpdate(CapsuleMover controller, Animator animator, float center, float height)
    {
        float dt = Time.Delta;
        // Speed grows before the move: from rest, a 0.02 s step gives -0.6 and moves the runner
        // 0.012 down.
        Velocity = new Vector3(0f, Velocity.Y + FALL_GRAVITY * dt, 0f);
        controller.Move(Velocity * dt);
        animationFrame++;
        // The start flag stays up for ten steps; the eleventh switches to the falling pose.
        if (animationFrame > 10)
        {
            animator.SetBool("isFallStart", false);
            animator.SetBool("isFall", true);
            LUtil.d(TAG, "isFall true");
        }
        if (Time.Now - fallStartTime > TIME_OUT)
        {
            LUtil.w(TAG, "Fall Timeout");
            return PlayerEvent.Dead;
        }
        return PlayerEvent.None;
    }

    public override void OnExit(CapsuleMover controller, Animator animator)
    {
        StopSpin();
        animator.SetBool("isFall", false);
        LUtil.i(TAG, "OnExit");
    }

    /// <summary>Kills the spin where it is, without completing it.</summary>
    internal void StopSpin()
    {
        // PlayerModel.Init also calls this, possibly before any fall.
        if (tweener == null) return;
        tweener.Kill();
        tweener = null;
    }

    public override string GetStateName() => STATE_NAME;
}
