using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// Stands in for the game flow where only the course and the runner play (the course preview, the bot's proofs):
/// starts the runner at the first physics step of a run, turns touches into runner events by the game flow's own
/// <see cref="TouchRule"/>, keeps
/// the course rolling and notes how the run ended.
/// </summary>
public sealed class CourseDriver : Component
{
    public readonly string TAG = typeof(CourseDriver).FullName!;

    public MapGenerator? Generator;
    public DummyPlateModel? Plate;
    public GroundModel? Ground;
    /// <summary>Renew the course around the runner at every step, as a play does.</summary>
    public bool Renew = true;

    bool armed, started;
    readonly TouchRule touches = new();
    readonly Action<SceneObject?, Vector3> onTouchStart;
    readonly Action<SceneObject?, Vector3> onTouchNext;
    readonly Action<Vector3> onTouchEnd;
    readonly Action<PlayerEvent> onPlayerEvent;

    public CourseDriver()
    {
        onTouchStart = (_, _) => { if (Playing) touches.TouchStart(); };
        onTouchNext = (_, _) => { if (Playing) touches.TouchNext(); };
        onTouchEnd = _ => touches.TouchEnd();
        onPlayerEvent = OnPlayerEvent;
    }

    /// <summary>The runner has been started and the run has not ended.</summary>
    public bool Playing => started && !Ended;
    public bool Ended { get; private set; }
    /// <summary>The first fatal event of the run (WallDie, Falling or Dead).</summary>
    public PlayerEvent EndEvent { get; private set; }
    public long EndStep { get; private set; }
    /// <summary>Where the runner was, and in which state, when the run ended.</summary>
    public float EndZ { get; private set; }
    public string EndState { get; private set; } = "";
    public long StartStep { get; private set; }

    /// <summary>Starts the runner of the course just laid at the next physics step.</summary>
    public void Arm()
    {
        armed = true;
        started = false;
        Ended = false;
        EndEvent = PlayerEvent.None;
        touches.Clear();
    }

    public void Disarm() => armed = false;

    protected override void Awake()
    {
        Signals.Get<TouchStartEvent>().AddListener(onTouchStart);
        Signals.Get<TouchNextEvent>().AddListener(onTouchNext);
        Signals.Get<TouchEndEvent>().AddListener(onTouchEnd);
        Signals.Get<PlayerStateEvent>().AddListener(onPlayerEvent);
    }

    protected override void OnDestroy()
    {
        Signals.Get<TouchStartEvent>().RemoveListener(onTouchStart);
        Signals.Get<TouchNextEvent>().RemoveListener(onTouchNext);
        Signals.Get<TouchEndEvent>().RemoveListener(onTouchEnd);
        Signals.Get<PlayerStateEvent>().RemoveListener(onPlayerEvent);
    }

    protected override void FixedUpdate()
    {
        var gen = Generator;
        if (!armed || gen == null) return;
        var runner = gen.playerM;
        if (!started)
        {
            if (runner == null) return;
            runner.GameStart();
            Plate?.SetTarget(runner.SceneObject);
            Ground?.SetTarget(runner.SceneObject);
            started = true;
            StartStep = Scene.Clock.PhysicsSteps;
            return;
        }
        if (Ended || runner == null) return;
        var e = touches.Take();
        if (e != PlayerEvent.None) Signals.Get<PlayerStateEvent>().Dispatch(e);
        if (Renew) gen.ReNew(true, false);
    }

    void OnPlayerEvent(PlayerEvent pe)
    {
        if (!started || Ended) return;
        if (pe is PlayerEvent.WallDie or PlayerEvent.Falling or PlayerEvent.Dead)
        {
            Ended = true;
            EndEvent = pe;
            EndStep = Scene.Clock.PhysicsSteps;
            var runner = Generator?.playerM;
            EndZ = runner?.Transform.LocalPosition.Z ?? float.NaN;
            EndState = runner?.CurrentState.GetStateName() ?? "";
        }
    }
}
