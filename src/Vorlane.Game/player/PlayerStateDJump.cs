/*
 * Adds a second lift on entry, then each step fits the capsule to the body, applies gravity and
 * checks for collisions. A fatal hit returns WallDie and a landing returns Running; otherwise the
 * state goes on. It overrides the jump's entry, update and exit without calling them, so changes
 * there do not carry over.
 */
using System.Globalization;
using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>The double jump: a second lift shortly after a jump's take-off, or out of a wall run.</summary>
public sealed class PlayerStateDJump : PlayerStateJump
{
    public new readonly string TAG = typeof(PlayerStateDJump).FullName!;
    public new const string STATE_NAME = "StateDJump";

    public new readonly Vector3 COLLIDER_CENTER = new(0f, 1.6f, 0f);
    public new readonly float COLLIDER_HEIGHT = 1f;
    public new readonly float COLLIDER_RADIUS = 0.3f;
    int animationFrame;
    bool isFirstFrame;

    public override void OnEntry(CapsuleMover controller, Animator animator, string prevStateName)
    {
        if (LUtil.Level <= 2)
            LUtil.i(TAG, "OnEntry " + Time.Now.ToString(CultureInfo.InvariantCulture) + " : " + VectorText(Velocity));
        SetCapsule(controller, COLLIDER_CENTER, COLLIDER_HEIGHT, COLLIDER_RADIUS);
        var m = model!;
        var v = Velocity;
        // The lift adds to the present vertical speed: with the default 4.3, falling at -1 becomes
        // 3.3 and rising at 2 becomes 6.3. Sideways speed is kept, forward speed replaced.
        Velocity = new Vector3(v.X, v.Y + m.DJUMP_FLY_SPEED, m.DJUMP_RUN_SPEED);
        animator.SetBool("isDJump", true);
        animationFrame = 0;
        Signals.Get<TutorialStateEvent>().Dispatch(TutorialEvent.Tutorial2);
        isFirstFrame = true;
    }

    public override PlayerEvent StateUpdate(CapsuleMover controller, Animator animator, float center, float height)
    {
        // The first step only announces the jump; movement and collision checks begin on the next
        // one.
        if (isFirstFrame)
        {
            isFirstFrame = false;
            return PlayerEvent.Jumpped;
        }
        FitCapsule(controller, center, height);
        LUtil.line(controller.Transform.LocalPosition, new Vector3(-2f, 0f, 0f), Color.Red, 5f);
        CommonStateUpdate(controller, animator, GRAVITY, true);
        var flags = controller.CollisionFlags;
        // Contact from below is fatal only together with isWallDetect, since an ordinary landing
        // also touches below.
        if ((flags & CollisionFlags.Below) != 0 && isWallDetect)
        {
            LUtil.d(TAG, "Below Hit");
            return PlayerEvent.WallDie;
        }
        if ((flags & CollisionFlags.Sides) != 0)
        {
            LUtil.d(TAG, "Side Hit");
            return PlayerEvent.WallDie;
        }
        animator.SetFloat("FlySpeed", Velocity.Y);
        animationFrame++;
        // Cleared from the eleventh moving step on; the announcing step is not counted.
        if (animationFrame > 10) animator.SetBool("isDJump", false);
        if (!isGrounded) return PlayerEvent.None;
        animator.SetBool("isGround", true);
        // Drops the fall speed so that it is not carried on after landing.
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

    static string VectorText(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");
}
