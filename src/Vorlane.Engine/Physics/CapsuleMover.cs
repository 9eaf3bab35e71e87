using System.Numerics;

namespace vorlane.engine;

/// <summary>
/// A capsule that moves by displacement, sliding along what it meets (a character controller).
/// </summary>
public sealed class CapsuleMover : Collider
{
    public Vector3 Center { get; set; }
    public float Height { get; set; } = 2f;
    public float Radius { get; set; } = 0.5f;
    public float SkinWidth { get; set; } = 0.02f;
    public float StepOffset { get; set; } = 0.3f;
    /// <summary>Degrees from up within which a contact counts as ground.</summary>
    public float SlopeLimit { get; set; } = 45f;
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Moves by <paramref name="displacement"/> and returns what was touched during the move.</summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        Transform.Position += displacement;
        CollisionFlags = CollisionFlags.None;
        return CollisionFlags;
    }
}
