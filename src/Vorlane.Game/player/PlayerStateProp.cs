using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// Base of the runner's movement states. The motion state below is class-level on purpose: the game has one
/// runner, and every state (and the model) reads and writes the same velocity and flags.
/// </summary>
public abstract class PlayerStateProp
{
    public readonly string TAGB = typeof(PlayerStateProp).FullName!;
    public readonly Vector3 COLLIDER_CENTER = new(0f, 0.95f, 0f);
    public readonly float RAY_LENGTH = 1f;
    public readonly float ROAD_CENTER = 1f;
    public readonly int layermask = 256;

    public const float GRAVITY = -9.81f;
    public static readonly Vector3 DEADPOSITION = new(0f, 1.2f, 0f);

    public static bool isWallDetect;
    public static bool isGrounded;
    public static bool isDeadPosition;
    /// <summary>Height of the road top the ground ray last met under the runner (the base road's until then).</summary>
    public static float roadTop = BASE_ROAD_TOP;
    /// <summary>The road top of a course that no slope has raised; <see cref="DEADPOSITION"/> is measured on it.</summary>
    public const float BASE_ROAD_TOP = 1f;
    public static bool isSlip;
    public static float JumpStartTime;
    public static PlayerModel? model;

    static Vector3 velocity;
    public static Vector3 Velocity { get => velocity; set => velocity = value; }

    public virtual void OnEntry(CapsuleMover controller, Animator animator, string prevStateName) { }

    public virtual void OnExit(CapsuleMover controller, Animator animator) { }

    public virtual PlayerEvent StateUpdate(CapsuleMover controller, Animator animator, float center, float height) => PlayerEvent.None;

    public abstract string GetStateName();

    /// <summary>Ground ray, gravity, centring on the road line and one move of the capsule.</summary>
    public void CommonStateUpdate(CapsuleMover controller, Animator animator, float grav, bool isNeedCenter)
    {
        var tr = controller.Transform;
        // The course root sits at the origin, so the local position serves as the world position.
        var p = tr.LocalPosition;
        var origin = p + COLLIDER_CENTER;
        float length = RAY_LENGTH + controller.SkinWidth;
        LUtil.line(origin, new Vector3(0f, -length, 0f), Color.Red, 5f);

        if (controller.Scene.Physics.RayCast(origin, new Vector3(0f, -1f, 0f), length, layermask, out var hit))
        {
            if (hit.Collider.Tag == Parameters.TAG_BLOCK)
            {
                // A block under the feet is not ground: the jump states read it as landing on an obstacle.
                isWallDetect = true;
                LUtil.d(TAGB, "Raycast detect block Walldie");
            }
            else
            {
                isGrounded = true;
                isWallDetect = false;
                roadTop = hit.Point.Y;
            }
        }
        else
        {
            isGrounded = false;
            isWallDetect = false;
        }

        float dt = Time.Delta;
        var v = velocity;
        v.Y = isGrounded ? 2f * grav * dt : v.Y + grav * dt;
        if (isNeedCenter)
        {
            if (p.X < ROAD_CENTER) v.X = 0.1f;
            else if (p.X > ROAD_CENTER) v.X = -0.1f;
            else v.X = 0f;
        }
        velocity = v;
        controller.Move(v * dt);
        // Lying on the road: measured from the road under the runner, so a road raised by slopes counts as the base one.
        isDeadPosition = tr.LocalPosition.Y - (roadTop - BASE_ROAD_TOP) < DEADPOSITION.Y;
    }

    protected static void SetCapsule(CapsuleMover controller, Vector3 center, float height, float radius)
    {
        controller.Center = center;
        controller.Height = height;
        controller.Radius = radius;
    }

    /// <summary>Puts the shared motion state back to its start-of-process values.</summary>
    internal static void ResetToStart()
    {
        isWallDetect = false;
        isGrounded = false;
        isDeadPosition = false;
        roadTop = BASE_ROAD_TOP;
        isSlip = false;
        JumpStartTime = 0f;
        velocity = Vector3.Zero;
        model = null;
        PlayerStateSlide.slidingTime = 0f;
    }
}
