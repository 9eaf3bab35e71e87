using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// Drawing only: a tall obstacle (the mid wall, a door, the toll block, the high wall) is drawn see-through from
/// <see cref="AheadReach"/> before the runner reaches it until it is behind the camera. Sliding under the mid wall
/// hid the runner, and the road right after it, behind a full-screen panel for half a second, and the hole behind a
/// mid wall or a door came into sight only about 0.4 s before the jump over it was due. The course, the physics and
/// the log know nothing of it; nothing is allocated per frame.
/// </summary>
public sealed class ObstacleSeeThrough : Component
{
    public const float SeeThroughOpacity = 0.3f;
    /// <summary>Seconds of real time the obstacle takes to fade to see-through.</summary>
    public const float FadeSeconds = 0.12f;
    /// <summary>
    /// How far ahead of the runner an obstacle's near face is when it starts to fade: what lies behind it shows for
    /// about 0.8 s of real time before the runner reaches it, on the fastest clock.
    /// </summary>
    public const float AheadReach = 10f;

    /// <summary>Set by the scene.</summary>
    public MapGenerator? mapGenerator;
    public Camera? camera;

    protected override void Update()
    {
        var gen = mapGenerator;
        if (gen == null || camera == null) return;
        var runner = gen.playerM;
        float runnerZ = runner != null ? runner.Transform.Position.Z : float.NegativeInfinity;
        float cameraZ = camera.Transform.Position.Z;
        float step = Scene.Clock.UnscaledDelta / FadeSeconds * (1f - SeeThroughOpacity);
        foreach (var block in gen.blockMQueue)
        {
            if (block == null || !IsTall((WallType)block.Id)) continue;
            var r = block.SceneObject.GetComponent<MeshRenderer>();
            var mesh = block.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
            if (r == null || mesh == null) continue;
            var world = block.Transform.WorldMatrix;
            float near = Vector3.Transform(mesh.BoundsMin, world).Z, far = Vector3.Transform(mesh.BoundsMax, world).Z;
            if (near > far) (near, far) = (far, near);
            bool between = near < runnerZ + AheadReach && far > cameraZ;
            // Fades out as the runner nears it; comes back at once (it is behind the camera by then, or a new piece).
            r.Opacity = between ? MathF.Max(SeeThroughOpacity, r.Opacity - step) : 1f;
        }
    }

    static bool IsTall(WallType t) => t is WallType.MIDWALL_S or WallType.DOOR_S or WallType.TOLLBLOCK_S or WallType.WALL_M;
}
