using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// A volume under the course that follows the runner along z only, keeping its own x and y: the trigger plate and
/// the ground. Placed and scaled by its class's factors at start; idle until a target is set; a target returned to
/// the pool is still followed, a destroyed one is not.
/// </summary>
public abstract class CourseFollowerBase : Component
{
    public SceneObject? targetObject;

    /// <summary>The class's <c>PositionFactor</c>.</summary>
    protected abstract Vector3 StartPosition { get; }
    /// <summary>The class's <c>ScaleFactor</c>.</summary>
    protected abstract Vector3 StartScale { get; }

    public void SetTarget(SceneObject? t) => targetObject = t;

    protected override void Start()
    {
        Transform.LocalPosition = StartPosition;
        Transform.LocalScale = StartScale;
    }

    protected override void Update()
    {
        var t = targetObject;
        if (t == null || t.IsDestroyed) return;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y, t.Transform.LocalPosition.Z);
    }
}
