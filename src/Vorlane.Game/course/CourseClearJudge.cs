using vorlane.engine;

namespace vorlane;

/// <summary>
/// Decides when a course is finished: once the runner has run <see cref="GameSettings.ClearDistance"/> in the
/// current course, the next course piece it touches runs its clear sequence (shatter, then the map events that
/// lead to the next course). One clear per course.
/// </summary>
public class CourseClearJudge : Component
{
    public readonly string TAG = typeof(CourseClearJudge).FullName!;

    public MapGenerator? mapGenerator;
    public float clearDistance = GameSettings.ClearDistance;

    Action<SceneObject?, ItemEvent>? onItem;
    Action<MapEvent>? onMap;
    bool clearedThisCourse;

    public bool ClearedThisCourse => clearedThisCourse;

    protected override void Awake()
    {
        onItem = OnItemEvent;
        onMap = OnMapEvent;
        Signals.Get<ItemStateEvent>().AddListener(onItem);
        Signals.Get<MapStateEvent>().AddListener(onMap);
    }

    protected override void OnDestroy()
    {
        if (onItem != null) Signals.Get<ItemStateEvent>().RemoveListener(onItem);
        if (onMap != null) Signals.Get<MapStateEvent>().RemoveListener(onMap);
    }

    void OnMapEvent(MapEvent e)
    {
        if (e == MapEvent.Created) clearedThisCourse = false;
    }

    void OnItemEvent(SceneObject? go, ItemEvent e)
    {
        if (e != ItemEvent.Touched || go == null || clearedThisCourse) return;
        var runner = mapGenerator?.playerM;
        if (runner == null || runner.LocationCounter < clearDistance) return;
        var block = go.GetComponent<BlockModel>();
        if (block == null) return;
        clearedThisCourse = true;
        LUtil.d(TAG, "course clear at ", runner.LocationCounter);
        block.OnClear();
    }
}
