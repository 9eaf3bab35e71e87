using System.Numerics;
using R3;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// The runner: owns the capsule mover, the animator and the movement-state machine. Each physics step the
/// current state moves the runner; its result goes out on the hub, and every runner event comes back in through
/// <see cref="OnPlayerEvent"/>, which picks the next state.
/// </summary>
public sealed class PlayerModel : Component
{
    public readonly string TAG = typeof(PlayerModel).FullName!;

    public float RUN_SPEED = 8f;
    public float JUMP_SPEED = 4f;
    public float JUMP_RUN_SPEED = 6.5f;
    public float DJUMP_FLY_SPEED = 4.3f;
    public float DJUMP_RUN_SPEED = 6.5f;
    public float DJUMP_DURATION = 0.3f;
    public float SLIDE_FLY_SPEED = -1f;
    public float SLIDE_RUN_SPEED = 5f;
    public float SLIDING_DURATION = 1f;
    public Vector3 WALL_RUN = new(-1.5f, 5f, 0f);
    /// <summary>
    /// A jump press refused in the air is kept this many physics steps and acts at the step the runner lands: a
    /// human's tap lands tens of milliseconds either side of the moment, and one a step early was simply lost.
    /// </summary>
    public int JUMP_BUFFER_STEPS = 3;

    /// <summary>Only y is used: the height at which the course generator spawns the runner.</summary>
    public static Vector3 SpawnPosition { get; } = new(0f, 1.1f, 0f);
    /// <summary>The course generator multiplies the spawned runner's scale by this, axis by axis.</summary>
    public static Vector3 ScaleFactor = Vector3.One;

    /// <summary>
    /// Head and Toe must both be set before the first step with a controller and animator, because
    /// FixedUpdate measures the body between them without a null check.
    /// </summary>
    public Transform? Head;
    public Transform? Toe;

    CapsuleMover? controller;
    Animator? animator;
    /// <summary>
    /// Lags behind StateProcessor.State during a change: until OnStateChanged reassigns it, it
    /// still holds the state being left.
    /// </summary>
    PlayerStateProp prevState;

    public PlayerStateProcessor StateProcessor { get; private set; }
    public PlayerStateProp StateInit { get; private set; }
    public PlayerStateProp StateIdle { get; private set; }
    public PlayerStateProp StateCreated { get; private set; }
    public PlayerStateProp StatePause { get; private set; }
    public PlayerStateProp StateDead { get; private set; }
    public PlayerStateProp StateWallDead { get; private set; }
    public PlayerStateProp StateRun { get; private set; }
    public PlayerStateProp StateSlide { get; private set; }
    public PlayerStateProp StateJump { get; private set; }
    public PlayerStateProp StateDJump { get; private set; }
    public PlayerStateProp StateWallRun { get; private set; }
    public PlayerStateProp StateFall { get; private set; }

    float LocationOffset;
    // The physics step of the last refused press that may still act on landing; -1: none.
    long bufferedPressStep = -1;
    public float LocationCounter;
    public bool isGrounded;

    // PERF: one delegate for the hub, so subscribing and removing allocate nothing per spawn.
    readonly Action<PlayerEvent> onPlayerEvent;

    static readonly Vector3 Left = new(-1f, 0f, 0f);

    /// <summary>
    /// One instance of each state serves every spawn of this object, so a field in a state keeps
    /// its value between entries unless OnEntry resets it.
    /// </summary>
    public PlayerModel()
    {
        StateProcessor = new PlayerStateProcessor();
        StateInit = new PlayerStateInit();
        StateIdle = new PlayerStateIdle();
        StateCreated = new PlayerStateCreated();
        StatePause = new PlayerStatePause();
        StateDead = new PlayerStateDead();
        StateWallDead = new PlayerStateWallDead();
        StateRun = new PlayerStateRun();
        StateSlide = new PlayerStateSlide();
        StateJump = new PlayerStateJump();
        StateDJump = new PlayerStateDJump();
        StateWallRun = new PlayerStateWallRun();
        StateFall = new PlayerStateFall();
        prevState = StateIdle;
        onPlayerEvent = OnPlayerEvent;
    }

    /// <summary>The last state entered (the state machine's current state).</summary>
    public PlayerStateProp CurrentState => prevState;

    IDisposable? stateSubscription;

    public void Init()
    {
        LUtil.i(TAG, "Player Init");
        controller = SceneObject.GetComponent<CapsuleMover>();
        if (controller == null) LUtil.e(TAG, "controller is null");
        animator = SceneObject.GetComponent<Animator>();
        if (animator == null) LUtil.e(TAG, "animator is null");
        PlayerStateProp.model = this;
        // A life left mid-fall (the title from the pause view) never exited the fall: its spin would go on turning
        // this pooled runner through the next READY and into the run.
        if (StateFall is PlayerStateFall fall) fall.StopSpin();
        prevState = StateIdle;
        bufferedPressStep = -1;
        StateProcessor.State.Value = StateInit;
        // One subscription per spawn, given up at the despawn: kept for the object's life, a pooled runner gathered
        // one per play, and every state change ran through all of them (a long session grew without bound).
        stateSubscription?.Dispose();
        stateSubscription = StateProcessor.State
            .Where(this, static (s, m) => m.IsStateChange(s))
            .Subscribe(this, static (s, m) => m.OnStateChanged(s));
        OnPlayerEvent(PlayerEvent.Idle);
    }

    public void InitDrop()
    {
        LUtil.d(TAG, "Init Drop");
        SceneObject.SetActive(true);
        Scene.Tweens.Scale(Transform, Vector3.One, 0.1f);
    }

    public void GameStart()
    {
        Scene.Tweens.Scale(Transform, Vector3.One, 0.1f);
        // Calls the handler directly instead of going through the hub, so other listeners on the
        // hub get no Created event from here.
        OnPlayerEvent(PlayerEvent.Created);
    }

    public void GamePause()
    {
        LUtil.d(TAG, "player state change");
        OnPlayerEvent(PlayerEvent.Pause);
        Scene.Tweens.Scale(Transform, Vector3.Zero, 0.5f);
    }

    public void GameCleared() => OnPlayerEvent(PlayerEvent.Cleared);

    public void CounterInit() => LocationOffset = Transform.LocalPosition.Z;

    protected override void Start() => LUtil.d(TAG, "Start");

    protected override void OnSpawned()
    {
        LUtil.d(TAG, "on spawned");
        Signals.Get<PlayerStateEvent>().AddListener(onPlayerEvent);
        Init();
    }

    protected override void OnDespawned()
    {
        LUtil.d(TAG, "On despawned");
        // Undoes the Invisible event's tiny scale before the object is reused.
        Visible(true);
        // Pairs with the AddListener in OnSpawned; without it a pooled runner would go on reacting
        // to events, and a respawn would add the handler again.
        Signals.Get<PlayerStateEvent>().RemoveListener(onPlayerEvent);
        stateSubscription?.Dispose();
        stateSubscription = null;
    }

    protected override void OnDestroy()
    {
        // Destroyed while spawned (the scene ends mid-play): the hub is process-wide, so the listener goes too.
        Signals.Get<PlayerStateEvent>().RemoveListener(onPlayerEvent);
        stateSubscription?.Dispose();
        stateSubscription = null;
    }

    protected override void OnContactBegin(Collider other)
    {
        if (other.Tag == Parameters.TAG_BLOCK) LUtil.d(TAG, "Hit Block");
    }

    protected override void FixedUpdate()
    {
        isGrounded = PlayerStateProp.isGrounded;
        if (controller == null || animator == null) return;
        float headY = Head!.Position.Y;
        float toeY = Toe!.Position.Y;
        float height = MathF.Abs(headY - toeY);
        float center = height * 0.5f + MathF.Min(headY, toeY) - Transform.Position.Y;
        var e = StateProcessor.StateUpdate(controller, animator, center, height);
        if (IsCountState()) LocationCounter = Transform.LocalPosition.Z - LocationOffset;
        if (e != PlayerEvent.None) Signals.Get<PlayerStateEvent>().Dispatch(e);
        if (bufferedPressStep >= 0) ActOnBufferedPress();
    }

    // The landing (or the ground found again under a running runner) comes within the buffer of a refused press:
    // the press acts now, as the jump request it was.
    void ActOnBufferedPress()
    {
        if (Scene.Clock.PhysicsSteps - bufferedPressStep > JUMP_BUFFER_STEPS)
        {
            bufferedPressStep = -1;
            return;
        }
        if (prevState.GetStateName() != PlayerStateRun.STATE_NAME || !PlayerStateProp.isGrounded) return;
        bufferedPressStep = -1;
        isGrounded = true;
        if (LUtil.IsDebug) LUtil.d(TAG, "buffered jump");
        JumpRequest();
    }

    void KeepPress() => bufferedPressStep = Scene.Clock.PhysicsSteps;

    /// <summary>
    /// Compares names, not references, with the state last entered.
    /// </summary>
    bool IsStateChange(PlayerStateProp next) => next.GetStateName() != prevState.GetStateName();

    void OnStateChanged(PlayerStateProp next)
    {
        if (LUtil.Level <= 2) LUtil.i(TAG, "Prev State:" + prevState.GetStateName());
        // The states expect both components; without them the change is only recorded.
        bool bound = controller != null && animator != null;
        if (bound) prevState.OnExit(controller!, animator!);
        if (LUtil.Level <= 2) LUtil.i(TAG, "Now State:" + next.GetStateName());
        // The name is read before prevState moves on, since OnEntry needs the state just left. The
        // processor forwards OnEntry to State.Value, which already holds the new state.
        string oldName = prevState.GetStateName();
        prevState = next;
        if (bound) StateProcessor.OnEntry(controller!, animator!, oldName);
    }

    /// <summary>
    /// The subscriber runs inside this assignment, so exit and entry code have finished when GoTo
    /// returns. Assigning the state already held does nothing.
    /// </summary>
    void GoTo(PlayerStateProp state) => StateProcessor.State.Value = state;

    void OnPlayerEvent(PlayerEvent pe)
    {
        // Events without a case, such as Jumpped, leave the state alone.
        switch (pe)
        {
            case PlayerEvent.Created:
                LUtil.d(TAG, "player created");
                GoTo(StateCreated);
                break;
            case PlayerEvent.Idle:
                LUtil.d(TAG, "player idle");
                GoTo(StateIdle);
                LocationOffset = Transform.LocalPosition.Z;
                LocationCounter = 0f;
                break;
            case PlayerEvent.Running:
                LUtil.d(TAG, "player running");
                GoTo(StateRun);
                break;
            case PlayerEvent.Jumping:
                JumpRequest();
                break;
            case PlayerEvent.DJumping:
                LUtil.d(TAG, "DJump");
                GoTo(StateDJump);
                break;
            case PlayerEvent.Sliding:
                if (CanSliding()) GoTo(StateSlide);
                break;
            case PlayerEvent.SlidingEnd:
                // A touch release can arrive after the slide has already given way to another
                // state; without this test it would force that state back to Run.
                if (prevState.GetStateName() == StateSlide.GetStateName())
                {
                    LUtil.d(TAG, "Sliding Exit by Touch release");
                    GoTo(StateRun);
                }
                break;
            case PlayerEvent.Falling:
                GoTo(StateFall);
                break;
            case PlayerEvent.Pause:
                GoTo(StatePause);
                break;
            case PlayerEvent.Dead:
                LUtil.d(TAG, "player dead");
                GoTo(StateDead);
                break;
            case PlayerEvent.Invisible:
                Visible(false);
                break;
            case PlayerEvent.WallDie:
                LUtil.d(TAG, "player wall dead");
                GoTo(StateWallDead);
                break;
            case PlayerEvent.Cleared:
                LUtil.d(TAG, "player cleared");
                break;
        }
    }

    void JumpRequest()
    {
        string name = prevState.GetStateName();
        if (name == PlayerStateDJump.STATE_NAME) KeepPress();
        if (!CanJump()) return;
        if (name == PlayerStateJump.STATE_NAME)
        {
            float elapsed = Time.Now - PlayerStateProp.JumpStartTime;
            if (elapsed < DJUMP_DURATION && !PlayerStateProp.isSlip) GoTo(StateDJump);
            else
            {
                LUtil.d(TAG, "DJump fail");
                KeepPress();
            }
        }
        else if (name == PlayerStateRun.STATE_NAME)
        {
            if (isForwardSideWall()) GoTo(StateWallRun);
            else if (isGrounded) GoTo(StateJump);
            else
            {
                LUtil.d(TAG, "Jump fail, not ground");
                KeepPress();
            }
        }
        else if (name == PlayerStateWallRun.STATE_NAME)
        {
            if (!PlayerStateProp.isSlip) GoTo(StateDJump);
        }
    }

    bool CanJump()
    {
        string name = prevState.GetStateName();
        // StateDJump is absent, so a double jump cannot be followed by a third.
        return name == PlayerStateRun.STATE_NAME || name == PlayerStateJump.STATE_NAME || name == PlayerStateWallRun.STATE_NAME;
    }

    bool CanSliding()
    {
        string name = prevState.GetStateName();
        if (name == PlayerStateRun.STATE_NAME) return true;
        if (name != PlayerStateJump.STATE_NAME) return false;
        float elapsed = Time.Now - PlayerStateProp.JumpStartTime;
        if (elapsed > PlayerStateJump.SLIDING_WINDOW)
        {
            LUtil.d(TAG, "sliding window  TRUE", elapsed);
            return true;
        }
        LUtil.d(TAG, "sliding window FALSE", elapsed);
        return false;
    }

    bool IsCountState()
    {
        string name = prevState.GetStateName();
        return name == PlayerStateRun.STATE_NAME || name == PlayerStateSlide.STATE_NAME || name == PlayerStateJump.STATE_NAME
            || name == PlayerStateDJump.STATE_NAME || name == PlayerStateWallRun.STATE_NAME;
    }

    bool isSideWall(Vector3 pos)
    {
        LUtil.line(pos, Left * 5f, Color.Red, 5f);
        // The ray has no length limit: a collider on the default raycast layers counts at any
        // distance along negative x.
        if (Scene.Physics.RayCast(pos, Left, float.PositiveInfinity, LayerMask.DefaultRaycastLayers, out _))
        {
            LUtil.i(TAG, "left wall hit");
            return true;
        }
        LUtil.i(TAG, "normal Jump");
        return false;
    }

    bool isForwardSideWall() => isSideWall(Transform.Position + PlayerStateWallRun.RAY_OFFSET);

    /// <summary>
    /// Hides by scale and leaves the object active, so its physics steps go on. Showing sets the
    /// scale to one, whatever it was before.
    /// </summary>
    void Visible(bool on) => Transform.LocalScale = on ? Vector3.One : new Vector3(0.001f, 0.001f, 0.001f);
}
