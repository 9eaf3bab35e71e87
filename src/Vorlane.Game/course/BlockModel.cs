using System.Globalization;
using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// The component of every course piece: its mesh and collider, its extent and id for the generator,
/// the first contact report and the clear sequence.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "OnDestroy, a component's end of life, disposes it")]
public class BlockModel : Component
{
    public readonly string TAG = typeof(BlockModel).FullName!;

    public Vector3 Size { get; set; }
    public int Id { get; set; }

    RigidBody? rd;
    MeshFilter? mf;
    MeshCollider? mc;
    BoxCollider? bc;
    MeshShatter? me;
    bool isFirstHit;
    readonly CancellationTokenSource cts = new();

    /// <summary>Mesh and box collider; every piece but the slope.</summary>
    public void SetMesh(Mesh? m, Vector3 center, Vector3 size)
    {
        if (mf == null)
        {
            mf = SceneObject.GetComponent<MeshFilter>();
            if (mf == null) { LUtil.e(TAG, "mesh filter is null"); return; }
        }
        if (bc == null)
        {
            bc = SceneObject.GetComponent<BoxCollider>();
            if (bc == null) { LUtil.e(TAG, "box collider is null"); return; }
        }
        mf.SharedMesh = m;
        bc.Center = center;
        bc.Size = size;
        isFirstHit = false;
    }

    /// <summary>Mesh that is also the collider; the slope.</summary>
    public void SetMesh(Mesh? m)
    {
        if (mf == null)
        {
            mf = SceneObject.GetComponent<MeshFilter>();
            if (mf == null) { LUtil.e(TAG, "mesh filter is null"); return; }
        }
        if (mc == null)
        {
            mc = SceneObject.GetComponent<MeshCollider>();
            if (mc == null) { LUtil.e(TAG, "mesh collider is null"); return; }
        }
        mf.SharedMesh = m;
        mc.SharedMesh = m;
        isFirstHit = false;
    }

    /// <summary>True once something touched this build of the piece.</summary>
    internal bool IsFirstHit => isFirstHit;

    protected override void Start()
    {
        LUtil.d(TAG, "Start");
        isFirstHit = false;
        rd = SceneObject.GetComponent<RigidBody>();
        if (rd != null && LUtil.IsDebug) LUtil.d(TAG, "initial rotation of rd " + FormatVector(rd.Transform.EulerAngles));
        me = SceneObject.GetComponent<MeshShatter>();
        if (me == null) LUtil.e(TAG, "mesh exploder is null");
        mf = SceneObject.GetComponent<MeshFilter>();
        if (mf == null) LUtil.e(TAG, "mesh filter is null");
        if (SceneObject.Tag == "Slope")
        {
            mc = SceneObject.GetComponent<MeshCollider>();
            if (mc == null) LUtil.e(TAG, "mesh collider is null");
        }
        else
        {
            bc = SceneObject.GetComponent<BoxCollider>();
            if (bc == null) LUtil.e(TAG, "box collider is null");
        }
    }

    protected override void OnSpawned()
    {
        var renderer = SceneObject.GetComponent<MeshRenderer>();
        if (renderer == null || renderer.Material == null) LUtil.e(TAG, "material is null");
    }

    protected override void OnContactBegin(Collider other)
    {
        if (isFirstHit) return;
        LUtil.d(TAG, "PLAYER HIT BLOCK ");
        isFirstHit = true;
        Signals.Get<ItemStateEvent>().Dispatch(SceneObject, ItemEvent.Touched);
    }

    /// <summary>Shatters the piece, reports it passed now and changed 3000 ms later.</summary>
    public void OnClear() => OnClear(CancellationToken.None);

    /// <summary>
    /// The clear of a course: as <see cref="OnClear()"/>, but the report 3000 ms later is dropped once
    /// <paramref name="course"/> is cancelled (the course it belongs to was emptied: a new play, the title).
    /// </summary>
    public void OnClear(CancellationToken course)
    {
        LUtil.d(TAG, "Block Explode");
        if (me != null && mf?.SharedMesh != null) me.Shatter(mf.SharedMesh, SceneObject.GetComponent<MeshRenderer>()?.Material);
        Signals.Get<ItemStateEvent>().Dispatch(null, ItemEvent.Passed);
        SceneObject.SetActive(false);
        _ = DoSendDelayedEvent(3000, ItemEvent.Changed, cts.Token, course);
    }

    async Task DoSendDelayedEvent(int ms, ItemEvent ie, CancellationToken ct, CancellationToken course = default)
    {
        // Resume on the loop even when called from outside a frame. The scheduler drops a cancelled wait, so
        // nothing after it runs once the piece is destroyed.
        SynchronizationContext.SetSynchronizationContext(Scene.Scheduler.Context);
        // A course's clear waits on the course (its end drops the report); the piece's own end is checked after.
        await Scene.Scheduler.DelayPhysics(ms, course.CanBeCanceled ? course : ct);
        if (ct.IsCancellationRequested || course.IsCancellationRequested) return;
        Signals.Get<ItemStateEvent>().Dispatch(null, ie);
    }

    protected override void OnDestroy()
    {
        cts.Cancel();
        cts.Dispose();
    }

    internal static string FormatVector(Vector3 v) =>
        "(" + v.X.ToString(CultureInfo.InvariantCulture) + ", " + v.Y.ToString(CultureInfo.InvariantCulture) + ", "
        + v.Z.ToString(CultureInfo.InvariantCulture) + ")";
}
