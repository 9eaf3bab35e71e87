using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>A trigger volume far below the course that follows the runner along z: reaching it is death.</summary>
public class GroundModel : CourseFollowerBase
{
    public readonly string TAG = typeof(GroundModel).FullName!;

    public static readonly Vector3 PositionFactor = new(0, -50, 0);
    public static readonly Vector3 ScaleFactor = new(1, 1, 1);

    protected override Vector3 StartPosition => PositionFactor;
    protected override Vector3 StartScale => ScaleFactor;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != Parameters.TAG_PLAYER) return;
        LUtil.d(TAG, "Ground Hit Player");
        var signal = Signals.Get<PlayerStateEvent>();
        // RunStats counts the death on Dead, as a fall unless a wall was noted first.
        signal.Dispatch(PlayerEvent.Dead);
        signal.Dispatch(PlayerEvent.Invisible);
    }
}
