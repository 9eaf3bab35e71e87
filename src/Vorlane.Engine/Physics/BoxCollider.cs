using System.Numerics;

namespace vorlane.engine;

/// <summary>An oriented box in the object's local space (centre and full size); the object's scale applies.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
}
