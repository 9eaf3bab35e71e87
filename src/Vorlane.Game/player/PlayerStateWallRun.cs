using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>A jump with a wall ahead on the left: leap to the wall, cling to it and run along it.</summary>
public sealed class PlayerStateWallRun : PlayerStateProp
{
    public readonly string TAG = typeof(PlayerStateWallRun).FullName!;
    public const string STATE_NAME = "StateWallRun";

    /// <summary>Where the model's forward side-wall ray starts, from the runner's position.</summary>
    public static readonly Vector3 RAY_OFFSET = new(0f, 2f, 3f);

    public new readonly Vector3 COLLIDER_CENTER = new(0f, 0.95f, 0f);
    public readonly float COLLIDER_HEIGHT = 1.5f;
    public readonly float COLLIDER_RADIUS = 0.5f;
    bool isWallTouch;

    static readonly Vector3 Left = new(-1f, 0f, 0f);
    static readonly Vector3 WallRayOffset = new(0f, 0.4f, 0f);

    public override void OnEntry(CapsuleMover controller, Animator animator, string prevStateName)
    {
        LUtil.i(TAG, "OnEntry");
        SetCapsule(controller, COLLIDER_CENTER, COLLIDER_HEIGHT, COLLIDER_RADIUS);
        var w = model!.WALL_RUN;
        var v = Velocity;
        // The leap adds to the sideways and forward speed but replaces the vertical one, so an
        // earlier fall does not weaken it.
        Velocity = new Vector3(v.X + w.X, w.Y, v.Z + w.Z);
        controller.Move(Velocity * Time.Delta);
        animator.SetBool("isGround", false);
        isWallTouch = false;
        isSlip = false;
    }

    public override PlayerEvent StateUpdate(CapsuleMover controller, Animator animator, float center, float height)
    {
        CommonStateUpdate(controller, animator, GRAVITY / 2f, false);
        var origin = controller.Transform.Position + WallRayOffset;
        bool hit = controller.Scene.Physics.RayCast(origin, Left, float.PositiveInfinity, LayerMask.DefaultRaycastLayers, out var wall);
        LUtil.line(origin, Left, Color.Blue, 5f);
        if (isWallTouch)
        {
            if (hit)
            {
                Velocity = new Vector3(SideStep(controller, wall), Velocity.Y, Velocity.Z);
                return PlayerEvent.None;
            }
            LUtil.d(TAG, "Slip");
            isSlip = true;
            return PlayerEvent.Falling;
        }
        if (hit)
        {
            LUtil.i(TAG, "Side Wall Hit");
            Velocity = new Vector3(SideStep(controller, wall), 0f, Velocity.Z);
            isWallTouch = true;
            animator.SetBool("isLeftWall", true);
        }
        return PlayerEvent.None;
    }

    // The cling closes the gap to the wall's face: half of what is left at every step (visibly a quick lean onto
    // the wall, never into it), so the runner's side meets the face within a few steps.
    static float SideStep(CapsuleMover controller, in RaycastHit wall)
    {
        float gap = wall.Distance - controller.Radius - controller.SkinWidth;
        return gap > 0.005f ? -gap * 0.5f / Time.Delta : 0f;
    }

    public override void OnExit(CapsuleMover controller, Animator animator)
    {
        LUtil.i(TAG, "OnExit");
        var w = model!.WALL_RUN;
        var v = Velocity;
        if (isSlip)
        {
            // Touching the wall set X to 0, so this leaves -w.X, a push opposite to the leap.
            Velocity = new Vector3(v.X - w.X, -6f, v.Z);
            LUtil.d(TAG, "is Slipped");
        }
        else
        {
            // Leave the wall with a little lift, taking back the entry's sideways push.
            Velocity = new Vector3(v.X - w.X, 2f, v.Z);
        }
        animator.SetBool("isLeftWall", false);
        JumpStartTime = 0f;
    }

    public override string GetStateName() => STATE_NAME;
}
