using System.Numerics;

namespace vorlane.engine;

/// <summary>
/// Marks an object's colliders as one body; course pieces are kinematic (moved only by code). Kinematic bodies
/// are placed by their transform: their colliders follow it and nothing pushes them.
/// </summary>
public sealed class RigidBody : Component
{
    public bool IsKinematic { get; set; } = true;
    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;
}
