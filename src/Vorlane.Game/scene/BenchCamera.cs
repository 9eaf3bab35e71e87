using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>Follows the bench's runner from behind and above.</summary>
public sealed class BenchCamera : Component
{
    public BenchScene? Bench;
    /// <summary>From the runner; x is taken from the road line, so the view does not sway sideways.</summary>
    public Vector3 Offset = new(0f, 3.2f, -6.5f);
    public Vector3 Euler = new(16f, 0f, 0f);
    /// <summary>Follow the runner's height too (below the road as well), not only along the road.</summary>
    public bool FollowHeight;

    protected override void Update()
    {
        var runner = Bench?.Runner;
        if (runner == null) return;
        var p = runner.Transform.Position;
        // Follow along the road only, so the view stays steady through jumps, slides and falls.
        float y = (FollowHeight ? p.Y : MathF.Max(p.Y, BenchScene.ROAD_TOP)) + Offset.Y;
        Transform.Position = new Vector3(BenchScene.START_X + Offset.X, y, p.Z + Offset.Z);
        Transform.LocalEulerAngles = Euler;
    }
}
