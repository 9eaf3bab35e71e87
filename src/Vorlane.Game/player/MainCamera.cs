using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// Drives the game camera: fits the field of view to the screen's shape (and again when the window is resized),
/// holds the viewing pose, follows the runner along chosen axes each physics step, swoops over a fall and
/// moves away for the all-clear screen. While it follows the runner forward it also follows the height of the road
/// under the runner (smoothed), so a course that slopes up stays in view; the runner's own jumps still rise in the
/// frame.
/// </summary>
public class MainCamera : Component
{
    public static readonly string TAG = typeof(MainCamera).FullName!;

    /// <summary>The camera driven. Set by the scene before the component wakes.</summary>
    public required Camera myCamera;
    float baseFieldOfView = 80f;
    readonly Vector3 initPosition = new(3f, 3.2f, -1.4f);
    readonly Vector3 initAngle = new(0f, -25f, 0f);
    public float baseWidth = 9f;
    public float baseHeight = 16f;
    bool isSyncTarget;
    SceneObject? syncTarget;
    Vector3 syncTargetOffset;
    Vector3 syncDirect;
    // Road following: on while following forward only (no height factor). roadHeight is the smoothed height of the
    // road under the target, roadSeen whether a road has been found under it since following began.
    bool followRoad;
    bool roadSeen;
    float roadHeight;

    /// <summary>How fast the camera's height closes on the road's (per second): a slope is a glide, not a step.</summary>
    public const float ROAD_FOLLOW_RATE = 5f;
    /// <summary>The road ray starts this far above the target's feet: under a bar it slides beneath, above the road.</summary>
    const float RoadRayLift = 0.3f;
    const float RoadRayLength = 40f;

    const float Deg2Rad = 0.017453292f;
    const float Rad2Deg = 57.29578f;

    protected override void Awake()
    {
        LUtil.d(TAG, "Awake");
        var cam = myCamera;
        int w = Scene.Display.Width, h = Scene.Display.Height;
        if (Parameters.IS_2D_GAME)
        {
            cam.Transform.LocalPosition = new Vector3(w * 0.5f, h * 0.5f, 0f);
            cam.OrthographicSize = h * 0.5f;
            return;
        }
        FitFieldOfView(w, h);
    }

    int fittedWidth, fittedHeight;

    /// <summary>
    /// A screen taller than the design's keeps the design's horizontal angle (a larger vertical one); a wider screen
    /// keeps the design's vertical angle and sees more to the sides, so the runner and the road ahead stay framed from
    /// a tall phone to a 21:9 monitor instead of being zoomed into.
    /// </summary>
    void FitFieldOfView(int w, int h)
    {
        var cam = myCamera;
        fittedWidth = w;
        fittedHeight = h;
        float horizontal = CalcHorizontalFOV(baseFieldOfView, baseWidth / baseHeight);
        LUtil.i(TAG, "basehorizontalFOV : ", horizontal);
        float aspect = w / (float)Math.Max(1, h);
        if (LUtil.Level <= 2) LUtil.i(TAG, "screen : " + w + " , " + h + " current aspect " + aspect);
        cam.FieldOfView = MathF.Max(baseFieldOfView, CalcVerticalFOV(horizontal, aspect));
        LUtil.i(TAG, " fieldofview : ", cam.FieldOfView);
    }

    /// <summary>The window may be resized at any time: the field of view follows its shape.</summary>
    protected override void Update()
    {
        if (Parameters.IS_2D_GAME) return;
        int w = Scene.Display.Width, h = Scene.Display.Height;
        if (w <= 0 || h <= 0 || (w == fittedWidth && h == fittedHeight)) return;
        FitFieldOfView(w, h);
    }

    protected override void OnDestroy() => LUtil.d(TAG, "Destroy");

    protected override void FixedUpdate()
    {
        if (!isSyncTarget || syncTarget == null || syncTarget.IsDestroyed) return;
        var t = syncTarget.Transform.LocalPosition;
        var cam = myCamera.Transform;
        cam.LocalPosition += (t - syncTargetOffset) * syncDirect;
        syncTargetOffset = t;
        if (followRoad) FollowRoad(cam, t);
    }

    /// <summary>
    /// Moves the camera up or down by the change of the smoothed road height under <paramref name="t"/>. The road is
    /// what a ray straight down from just above the feet meets first on the course layer; an obstacle's top there
    /// (tag "Block") or nothing (a hole) keeps the last road, so jumps over them do not move the camera.
    /// </summary>
    void FollowRoad(Transform cam, Vector3 t)
    {
        if (!RoadUnder(t, out float road)) return;
        if (!roadSeen)
        {
            roadSeen = true;
            roadHeight = road;
            return;
        }
        float k = 1f - MathF.Exp(-ROAD_FOLLOW_RATE * Time.FixedDelta);
        float next = roadHeight + (road - roadHeight) * k;
        var p = cam.LocalPosition;
        cam.LocalPosition = new Vector3(p.X, p.Y + (next - roadHeight), p.Z);
        roadHeight = next;
    }

    bool RoadUnder(Vector3 t, out float height)
    {
        height = 0f;
        if (!Scene.Physics.RayCast(t + new Vector3(0f, RoadRayLift, 0f), new Vector3(0f, -1f, 0f), RoadRayLength, CourseLayerMask, out var hit)) return false;
        if (hit.Collider.Tag == Parameters.TAG_BLOCK) return false;
        height = hit.Point.Y;
        return true;
    }

    const int CourseLayerMask = 256;

    /// <summary>Puts the camera into the viewing pose.</summary>
    public void Reset()
    {
        var cam = myCamera.Transform;
        cam.LocalPosition = initPosition;
        cam.LocalEulerAngles = initAngle;
        if (LUtil.IsDebug) LUtil.d(TAG, "ResetPosition " + cam.LocalPosition);
    }

    /// <summary>Where a course's runner spawns: at the centre of the short road that opens every course but the tutorial's.</summary>
    static float OrdinarySpawnZ => MapGenerator.BaseCursor.Z + CourseContent.RoadS * 0.5f;

    /// <summary>
    /// The viewing pose, moved along the course by as much as the runner's spawn <paramref name="spawn"/> lies past the
    /// ordinary one, so every course frames its runner alike: the tutorial's course opens on a longer road, whose
    /// centre lies further on.
    /// </summary>
    public void Reset(Vector3 spawn)
    {
        Reset();
        float ahead = spawn.Z - OrdinarySpawnZ;
        if (ahead == 0f) return;
        var cam = myCamera.Transform;
        var p = cam.LocalPosition;
        cam.LocalPosition = new Vector3(p.X, p.Y, p.Z + ahead);
    }

    /// <summary>Turns following of <paramref name="t"/> on (axes weighted by <paramref name="d"/>) or off.</summary>
    public void SyncTarget(bool s, SceneObject? t, Vector3 d)
    {
        LUtil.d(TAG, s ? "Sync True" : "Sync False");
        isSyncTarget = s;
        if (s)
        {
            syncTarget = t;
            syncTargetOffset = t!.Transform.LocalPosition;
            syncDirect = d;
        }
        else syncTarget = null;
        // Only forward following (the play) follows the road; height following (after a swoop) is the runner's own.
        followRoad = s && d.Y == 0f && d.Z != 0f;
        roadSeen = false;
    }

    Tween? swoop;

    /// <summary>Swoops over <paramref name="player"/> keeping the camera's height, then looks straight down.</summary>
    public void Zoomin(Vector3 player, Action callback)
    {
        var cam = myCamera.Transform;
        float y = cam.LocalPosition.Y;
        var tweens = Scene.Tweens;
        var seq = tweens.Sequence();
        seq.Append(tweens.MoveWorld(cam, new Vector3(player.X, y, player.Z), 0.2f));
        seq.Append(tweens.RotateWorld(cam, new Vector3(90f, 0f, 0f), 0.2f));
        seq.OnComplete(callback);
        swoop = seq;
    }

    /// <summary>Ends a swoop still under way without its callback (the play it was for is gone).</summary>
    public void StopSwoop()
    {
        swoop?.Kill();
        swoop = null;
    }

    /// <summary>Moves the camera far from the course, facing forward, for the all-clear screen.</summary>
    public void ClearPosition()
    {
        var cam = myCamera;
        cam.Transform.LocalPosition = new Vector3(cam.PixelWidth * 0.5f, cam.PixelHeight * 0.5f, -(cam.FarClip - 10f));
        cam.Transform.EulerAngles = Vector3.Zero;
    }

    static float CalcHorizontalFOV(float verticalFOV, float aspect) =>
        2f * MathF.Atan(MathF.Tan(verticalFOV * 0.5f * Deg2Rad) * aspect) * Rad2Deg;

    static float CalcVerticalFOV(float horizontalFOV, float aspect) =>
        2f * MathF.Atan(MathF.Tan(horizontalFOV * 0.5f * Deg2Rad) / aspect) * Rad2Deg;
}
