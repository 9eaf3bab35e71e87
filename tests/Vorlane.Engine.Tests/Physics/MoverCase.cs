using System.Numerics;
using vorlane.engine;

namespace Vorlane.Engine.Tests.Physics;

/// <summary>
/// One row of the mover table: a course, a start, a per-step move and what must come of it. Every step that ends
/// before <see cref="GroundedBeforeZ"/> must report Below.
/// </summary>
public sealed record MoverCase(
    string Name,
    Action<PhysicsScene> Build,
    Vector3 Feet,
    Vector3 PerStep,
    int Steps,
    CollisionFlags MustSee,
    CollisionFlags NeverSee,
    float? FinalY = null,
    float? FinalZ = null,
    float StepOffset = 0.15f,
    float GroundedBeforeZ = float.NegativeInfinity)
{
    public override string ToString() => Name;
}
