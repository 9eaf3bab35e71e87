namespace vorlane.engine;

/// <summary>Marks an object's colliders as one body; course pieces are kinematic (moved only by code).</summary>
public sealed class RigidBody : Component
{
    public bool IsKinematic { get; set; } = true;
}
