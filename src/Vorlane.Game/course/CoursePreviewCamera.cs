using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>Follows the generator's runner from behind, above and a little to the right, so walls on the left show.</summary>
public sealed class CoursePreviewCamera : Component
{
    public MapGenerator? Generator;
    public Vector3 Offset = new(1.2f, 3.4f, -6.5f);
    float y = 1;

    protected override void Update()
    {
        var runner = Generator?.playerM;
        if (runner == null) return;
        var p = runner.Transform.Position;
        // Height follows slowly and never below the road, so jumps and falls do not shake the view.
        y += (MathF.Max(p.Y, 1f) - y) * 0.1f;
        Transform.Position = new Vector3(1 + Offset.X, y + Offset.Y, p.Z + Offset.Z);
    }
}
