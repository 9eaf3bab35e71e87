using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>Follows the bench's runner from behind and above.</summary>
public sealed class BenchCamera : Component
{
    public BenchScene? Bench;
    public Vector3 Offset = new(0f, 3.2f, -6.5f);

    protected override void Update()
    {
        var runner = Bench?.Runner;
        if (runner == null) return;
        var p = runner.Transform.Position;
        // Follow along the road only, so the view stays steady through jumps, slides and falls.
        float y = MathF.Max(p.Y, BenchScene.ROAD_TOP) + Offset.Y;
        Transform.Position = new Vector3(BenchScene.START_X, y, p.Z + Offset.Z);
    }
}
