using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>A trigger plate just under the course that follows the runner along z: dropping into it is a fall.</summary>
public class DummyPlateModel : CourseFollowerBase
{
    public readonly string TAG = typeof(DummyPlateModel).FullName!;

    public static readonly Vector3 PositionFactor = new(0, -1, 0);
    public static readonly Vector3 ScaleFactor = new(10, 1, 10);

    readonly CancellationTokenSource cts = new();

    protected override Vector3 StartPosition => PositionFactor;
    protected override Vector3 StartScale => ScaleFactor;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != Parameters.TAG_PLAYER) return;
        LUtil.d(TAG, "DummyPlate Hit Player");
        _ = DoSendDelayedEvent(17, PlayerEvent.Falling, cts.Token, other.SceneObject);
    }

    async Task DoSendDelayedEvent(int ms, PlayerEvent pe, CancellationToken ct, SceneObject? runner = null)
    {
        // Resume on the loop even when called from outside a frame.
        SynchronizationContext.SetSynchronizationContext(Scene.Scheduler.Context);
        await Scene.Scheduler.DelayPhysics(ms, ct);
        if (ct.IsCancellationRequested) return;
        // A runner taken away meanwhile (its play ended: the title) is not reported: the fall was its play's.
        if (runner != null && !runner.ActiveInHierarchy) return;
        Signals.Get<PlayerStateEvent>().Dispatch(pe);
    }
}
