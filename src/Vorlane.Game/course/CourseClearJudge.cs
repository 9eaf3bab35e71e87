using vorlane.engine;

namespace vorlane;

/// <summary>
/// Decides when a course is finished: once the runner has run <see cref="GameSettings.ClearDistance"/> in the
/// current course, the next course piece it touches runs its clear sequence (shatter, then the map events that
/// lead to the next course) as soon as the runner has passed that piece alive. A piece the runner dies on (an
/// obstacle, the road under a wall it hits) is no clear, and the tutorial course never clears. One clear per course;
/// the clear belongs to its course: its report is dropped if the course is emptied first.
/// </summary>
public class CourseClearJudge : Component
{
    public readonly string TAG = typeof(CourseClearJudge).FullName!;

    public MapGenerator? mapGenerator;
    /// <summary>Set by the scene: while its tutorial is not completed, the course is the tutorial's.</summary>
    public TutorialControlBase? tutorialControl;
    public float clearDistance = GameSettings.ClearDistance;

    Action<SceneObject?, ItemEvent>? onItem;
    Action<MapEvent>? onMap;
    Action<PlayerEvent>? onPlayer;
    bool clearedThisCourse;
    // The piece touched after the distance, waiting for the runner to pass its far end; the course it was touched in.
    BlockModel? candidate;
    CancellationToken candidateCourse;
    // The runner hit something, began to fall or died in this course: nothing it touches clears any more.
    bool runnerDown;

    public bool ClearedThisCourse => clearedThisCourse;

    protected override void Awake()
    {
        onItem = OnItemEvent;
        onMap = OnMapEvent;
        onPlayer = OnPlayerEvent;
        Signals.Get<ItemStateEvent>().AddListener(onItem);
        Signals.Get<MapStateEvent>().AddListener(onMap);
        Signals.Get<PlayerStateEvent>().AddListener(onPlayer);
    }

    protected override void OnDestroy()
    {
        if (onItem != null) Signals.Get<ItemStateEvent>().RemoveListener(onItem);
        if (onMap != null) Signals.Get<MapStateEvent>().RemoveListener(onMap);
        if (onPlayer != null) Signals.Get<PlayerStateEvent>().RemoveListener(onPlayer);
    }

    void OnMapEvent(MapEvent e)
    {
        if (e != MapEvent.Created) return;
        clearedThisCourse = false;
        runnerDown = false;
        candidate = null;
    }

    void OnPlayerEvent(PlayerEvent e)
    {
        if (e is PlayerEvent.WallDie or PlayerEvent.Falling or PlayerEvent.Dead)
        {
            runnerDown = true;
            candidate = null;
        }
    }

    void OnItemEvent(SceneObject? go, ItemEvent e)
    {
        if (e != ItemEvent.Touched || go == null || clearedThisCourse || candidate != null || runnerDown) return;
        if (tutorialControl != null && !tutorialControl.IsClear) return;
        var runner = mapGenerator?.playerM;
        if (runner == null || runner.LocationCounter < clearDistance) return;
        var block = go.GetComponent<BlockModel>();
        if (block == null) return;
        candidate = block;
        candidateCourse = mapGenerator!.CourseToken;
    }

    protected override void FixedUpdate()
    {
        var block = candidate;
        if (block == null) return;
        var runner = mapGenerator?.playerM;
        if (runnerDown || runner == null || candidateCourse.IsCancellationRequested || !block.SceneObject.ActiveInHierarchy)
        {
            candidate = null;
            return;
        }
        // Passed: the runner is beyond the piece's far end, still running (nothing stopped it on the piece).
        float farEnd = block.Transform.LocalPosition.Z + block.Size.Z * 0.5f;
        if (runner.Transform.LocalPosition.Z < farEnd) return;
        candidate = null;
        clearedThisCourse = true;
        LUtil.d(TAG, "course clear at ", runner.LocationCounter);
        block.OnClear(candidateCourse);
    }
}
