using System.Numerics;
using vorlane.engine;

namespace Vorlane.Game.Tests.Course;

/// <summary>Moves its object's capsule mover by a fixed displacement every physics step.</summary>
public sealed class Dropper : Component
{
    public Vector3 PerStep;
    public int Steps;

    protected internal override void FixedUpdate()
    {
        Steps++;
        SceneObject.GetComponent<CapsuleMover>()!.Move(PerStep);
    }
}
