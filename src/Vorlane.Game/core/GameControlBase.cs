/*
 * Turns hub signals and engine lifecycle calls into virtual methods, so a subclass reacts by
 * overriding a hook instead of subscribing itself. Awake prepares the random generator and the
 * state before it adds any listener, and OnDestroy takes the same delegates off again. An enum
 * signal lands in a public router, which picks the hook by value; touch signals have no router and
 * go straight to their hooks. Progress is saved on pause and on quit, not on destruction.
 */
using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// The game controller's frame: start-up order, lifecycle, the game state, the hub subscriptions and the routing
/// of every event value to an overridable hook. The concrete controller overrides the hooks it needs.
/// </summary>
public class GameControlBase : Component
{
    /// <summary>
    /// Taken from typeof, not GetType, so log lines carry the base class name even when a subclass
    /// is running.
    /// </summary>
    protected readonly string TAGB;

    // Set by the scene composition.
    public LevelScoreBase? levelScore;
    public SimpleInputControl? simpleInputControl;
    /// <summary>
    /// May stay null; SaveProgress then skips the tutorial flag and still saves the level.
    /// </summary>
    public TutorialControlBase? tutorial;
    public MonetizeControlBase? monetizeControl;
    public GooglePlayUtil? googlePlayUtil;

    /// <summary>
    /// Assigning it logs nothing, so code that changes the state calls LogState afterwards. Init
    /// and MenuBackTitle set it here; the other states are left to code outside this class.
    /// </summary>
    public GameState gameState;

    // The handlers are created once so that removal at destruction matches what was added, and nothing allocates.
    readonly Action<SceneObject?, Vector3> touchStartHandler;
    readonly Action<SceneObject?, Vector3> touchNextHandler;
    readonly Action<Vector3> touchEndHandler;
    readonly Action<MenuEvent> menuHandler;
    readonly Action<MapEvent> mapHandler;
    readonly Action<ScoreEvent> scoreHandler;
    readonly Action<PlayerEvent> playerHandler;
    readonly Action<TestEvent> testHandler;
    readonly Action<MonetizeEvent> monetizeHandler;
    readonly Action<SceneObject?, ItemEvent> itemHandler;
    readonly Action<TutorialEvent> tutorialHandler;

    /// <summary>
    /// Only builds delegates and calls no hook, so no override runs before the subclass constructor
    /// has finished.
    /// </summary>
    public GameControlBase()
    {
        TAGB = typeof(GameControlBase).FullName!;
        touchStartHandler = OnTouchStart;
        // The touch hooks are virtual, and a delegate made from a virtual method binds to the
        // run-time type's override. The signal therefore reaches the subclass directly.
        touchNextHandler = OnTouchNext;
        touchEndHandler = OnTouchEnd;
        // The routers are not virtual: a subclass changes the reaction in a hook, while the choice
        // of hook stays here.
        menuHandler = OnMenuEvent;
        mapHandler = OnMapEvent;
        scoreHandler = OnScoreEvent;
        playerHandler = OnPlayerEvent;
        testHandler = OnTestEvent;
        monetizeHandler = OnMonetizeEvent;
        itemHandler = OnItemEvent;
        tutorialHandler = OnTutorialEvent;
    }

    /// <summary>
    /// Init comes first, so a signal dispatched from inside DoInit does not reach these handlers. A
    /// subclass that overrides Awake must call the base, or it gets neither the set-up nor the
    /// subscriptions.
    /// </summary>
    protected override void Awake()
    {
        Init();
        // Each line here needs its partner in OnDestroy, with the same signal class and the same
        // field.
        Signals.Get<TouchStartEvent>().AddListener(touchStartHandler);
        Signals.Get<TouchNextEvent>().AddListener(touchNextHandler);
        Signals.Get<TouchEndEvent>().AddListener(touchEndHandler);
        Signals.Get<MenuStateEvent>().AddListener(menuHandler);
        Signals.Get<MapStateEvent>().AddListener(mapHandler);
        Signals.Get<ScoreStateEvent>().AddListener(scoreHandler);
        Signals.Get<PlayerStateEvent>().AddListener(playerHandler);
        Signals.Get<TestStateEvent>().AddListener(testHandler);
        Signals.Get<MonetizeStateEvent>().AddListener(monetizeHandler);
        Signals.Get<ItemStateEvent>().AddListener(itemHandler);
        Signals.Get<TutorialStateEvent>().AddListener(tutorialHandler);
    }

    void Init()
    {
        // The tween facility is the scene's TweenManager; it exists with its default settings before any component.
        Parameters.InitParameterDefine();
        // Set before DoInit, so the hook already sees Title and a state it chooses is not
        // overwritten. The generator is seeded by then too, so DoInit can draw random numbers that
        // a fixed seed reproduces.
        gameState = GameState.Title;
        LogState();
        DoInit();
    }

    /// <summary>
    /// Plain forwarding: override the Do hooks, since replacing Start or the updates themselves
    /// cuts off the matching hook.
    /// </summary>
    protected override void Start() => DoStart();
    protected override void Update() => DoUpdate();
    protected override void FixedUpdate() => DoFixedUpdate();

    protected override void OnApplicationPause(bool paused)
    {
        // Only going into the pause saves; the call with false on return does nothing.
        if (paused) SaveProgress();
    }

    /// <summary>
    /// A pause may already have saved, so both Save methods can run several times in one session.
    /// </summary>
    protected override void OnApplicationQuit() => SaveProgress();

    void SaveProgress()
    {
        // The tutorial flag first, then the level.
        if (tutorial != null) tutorial.Save();
        // Checked separately from the tutorial, so either component can be absent without stopping
        // the other's save.
        if (levelScore != null) levelScore.Save();
    }

    protected override void OnDestroy()
    {
        Signals.Get<TouchStartEvent>().RemoveListener(touchStartHandler);
        Signals.Get<TouchNextEvent>().RemoveListener(touchNextHandler);
        Signals.Get<TouchEndEvent>().RemoveListener(touchEndHandler);
        Signals.Get<MenuStateEvent>().RemoveListener(menuHandler);
        Signals.Get<MapStateEvent>().RemoveListener(mapHandler);
        Signals.Get<ScoreStateEvent>().RemoveListener(scoreHandler);
        Signals.Get<PlayerStateEvent>().RemoveListener(playerHandler);
        Signals.Get<TestStateEvent>().RemoveListener(testHandler);
        Signals.Get<MonetizeStateEvent>().RemoveListener(monetizeHandler);
        Signals.Get<ItemStateEvent>().RemoveListener(itemHandler);
        Signals.Get<TutorialStateEvent>().RemoveListener(tutorialHandler);
    }

    void LogState()
    {
        // The guard avoids building the string when debug output is off. With the default level 4,
        // 4 <= 1 is false and nothing is written.
        if (LUtil.IsDebug) LUtil.d(TAGB, "Game State " + gameState);
    }

    // ---- routing ----

    public void OnTutorialEvent(TutorialEvent te)
    {
        // Other tutorial values are dropped without a log line.
        if (te == TutorialEvent.Complete) TutorialComplete();
    }

    public void OnPlayerEvent(PlayerEvent pe)
    {
        switch (pe)
        {
            case PlayerEvent.Created: PlayerCreated(); break;
            case PlayerEvent.Jumpped: PlayerJumpped(); break;
            case PlayerEvent.Falling: PlayerFalling(); break;
            case PlayerEvent.Dead: PlayerDead(); break;
            // Hitting a wall has its own hook and does not also call PlayerDead, so a subclass
            // that handles every death overrides both.
            case PlayerEvent.WallDie: PlayerWallDead(); break;
        }
    }

    public void OnTestEvent(TestEvent te)
    {
        switch (te)
        {
            case TestEvent.Test1: Test1(); break;
            case TestEvent.Test2: Test2(); break;
            case TestEvent.Test3: Test3(); break;
        }
    }

    public void OnScoreEvent(ScoreEvent se)
    {
        // Errors have severity 4, so this line passes even the default level (4 <= 4).
        if (se == ScoreEvent.Levelup) ScoreLevelUp();
        else LUtil.e(TAGB, "UNKNOWN SCORE EVENT");
    }

    public void OnMapEvent(MapEvent me)
    {
        switch (me)
        {
            case MapEvent.Created: MapCreated(); break;
            case MapEvent.Reversed: MapReversed(); break;
            case MapEvent.Showed: MapShowed(); break;
            case MapEvent.Next: MapNext(); break;
            case MapEvent.Pause: MapPause(); break;
            case MapEvent.Destroy: MapDestroy(); break;
            case MapEvent.Cleared: MapCleared(); break;
            case MapEvent.AllCleared: MapAllCleared(); break;
            // A new map value needs its own case above, otherwise it ends here and only logs.
            default: LUtil.e(TAGB, "UNKNOWN MAP EVENT"); break;
        }
    }

    public void OnItemEvent(SceneObject? go, ItemEvent ie)
    {
        // The object is handed on unchecked and may be null, so an override tests it first.
        if (ie == ItemEvent.Touched) ItemTouched(go);
    }

    public void OnMenuEvent(MenuEvent me)
    {
        switch (me)
        {
            case MenuEvent.TitleShown: MenuTitleShown(); break;
            case MenuEvent.TitleAnimFin: MenuTitleAnimFin(); break;
            case MenuEvent.TutorialAnimFin: MenuTutorialAnimFin(); break;
            case MenuEvent.MainMenuOpened: MenuOpened(); break;
            case MenuEvent.MainMenuClosed: MenuClosed(); break;
            case MenuEvent.Start: MenuStarted(); break;
            case MenuEvent.ReStart: MenuRestarted(); break;
            case MenuEvent.Next: MenuNext(); break;
            case MenuEvent.LevelSelectUp: MenuLevelUp(); break;
            case MenuEvent.LevelSelectDown: MenuLevelDown(); break;
            case MenuEvent.BackTitle: MenuBackTitle(); break;
            case MenuEvent.LeadersBoard: MenuLeadersBoard(); break;
            case MenuEvent.VolumeOn: MenuVolumeOn(); break;
            case MenuEvent.VolumeOff: MenuVolumeOff(); break;
            case MenuEvent.AllClearShow: MenuAllClearShow(); break;
            case MenuEvent.OverShow: MenuOverShow(); break;
            case MenuEvent.KeepRunning: MenuKeepRunning(); break;
            // None and Close have no case above and arrive here too.
            default: LUtil.e(TAGB, "UNKNOWN MENU EVENT"); break;
        }
    }

    public void OnMonetizeEvent(MonetizeEvent me)
    {
        if (me == MonetizeEvent.FinishRewardedVideo) FinishRewardedVideo();
        else LUtil.e(TAGB, "UNKOWN MONETIZE EVENT");
    }

    // ---- hooks, in slot order ----

    protected virtual void DoInit() { }
    protected virtual void DoStart() { }
    /// <summary>
    /// Empty rather than logging, because it runs on every update.
    /// </summary>
    protected virtual void DoUpdate() { }
    protected virtual void DoFixedUpdate() { }
    /// <summary>
    /// The object can be null: InputControl dispatches null with the position.
    /// </summary>
    protected virtual void OnTouchStart(SceneObject? go, Vector3 pos) { }
    protected virtual void OnTouchNext(SceneObject? go, Vector3 pos) { }
    protected virtual void OnTouchEnd(Vector3 pos) { }
    /// <summary>
    /// Like most hooks below, the default only writes a debug line, so an override may leave out
    /// the base call. MenuBackTitle and MenuTitleShown do real work and are the exceptions.
    /// </summary>
    protected virtual void ScoreLevelUp() => LUtil.d(TAGB, "ScoreLevelUp");
    protected virtual void MapCreated() => LUtil.d(TAGB, "MapCreated");
    protected virtual void MapReversed() => LUtil.d(TAGB, "MapReversed");
    protected virtual void MapNext() => LUtil.d(TAGB, "MapNext");
    protected virtual void MapPause() => LUtil.d(TAGB, "MapPause");
    protected virtual void MapCleared() => LUtil.d(TAGB, "Mapcleared");
    protected virtual void MapAllCleared() => LUtil.d(TAGB, "MapAllCleared");
    protected virtual void MapDestroy() => LUtil.d(TAGB, "MapDestroy");
    protected virtual void MapShowed() => LUtil.d(TAGB, "MapShowed");
    protected virtual void ItemTouched(SceneObject? go) => LUtil.d(TAGB, "ItemTouched");
    protected virtual void MenuOpened() => LUtil.d(TAGB, "MenuOpened");
    protected virtual void MenuClosed() => LUtil.d(TAGB, "MenuClosed");
    protected virtual void MenuNext() => LUtil.d(TAGB, "MenuNext");
    protected virtual void MenuLevelUp() => LUtil.d(TAGB, "MenuLevelUp");
    protected virtual void MenuLevelDown() => LUtil.d(TAGB, "MenuLevelDown");

    protected virtual void MenuStarted()
    {
        // The state is logged but not changed; moving out of Title is up to the override.
        LUtil.d(TAGB, "MenuStarted");
        LogState();
    }

    protected virtual void MenuRestarted()
    {
        LUtil.d(TAGB, "MenuRestarted");
        LogState();
    }

    protected virtual void MenuBackTitle()
    {
        LUtil.d(TAGB, "MenuBacktitle");
        // An override that skips the base must set Title itself. The assignment precedes LogState
        // so that the log shows the new state.
        gameState = GameState.Title;
        LogState();
    }

    protected virtual void MenuTitleShown()
    {
        LUtil.d(TAGB, "MenuTitleShown");
        // Without a monetize component the title simply appears with no banner.
        if (monetizeControl != null) monetizeControl.ShowBannerAd();
    }

    protected virtual void MenuLeadersBoard() => LUtil.d(TAGB, "MenuLeadersBoard");
    protected virtual void MenuVolumeOn() => LUtil.d(TAGB, "MenuVolumeOn");
    protected virtual void MenuVolumeOff() => LUtil.d(TAGB, "MenuVolumeOff");
    protected virtual void MenuAllClearShow() => LUtil.d(TAGB, "MenuAllClearShow");
    protected virtual void MenuOverShow() => LUtil.d(TAGB, "MenuOverShow");
    protected virtual void MenuKeepRunning() => LUtil.d(TAGB, "MenuKeepRunning");
    protected virtual void MenuTitleAnimFin() => LUtil.d(TAGB, "MenuTitleAnimFin");
    protected virtual void MenuTutorialAnimFin() => LUtil.d(TAGB, "MenuTutorialAnimFine");
    protected virtual void PlayerCreated() => LUtil.d(TAGB, "PlayerCreated");
    protected virtual void PlayerJumpped() => LUtil.d(TAGB, "PlayerJummped");
    protected virtual void PlayerFalling() => LUtil.d(TAGB, "PlayerFalling");
    protected virtual void PlayerWallDead() => LUtil.d(TAGB, "PlayerWallDead");
    protected virtual void PlayerDead() => LUtil.d(TAGB, "PlayerDead");
    protected virtual void Test1() => LUtil.d(TAGB, "Test1");
    protected virtual void Test2() => LUtil.d(TAGB, "Test2");
    protected virtual void Test3() => LUtil.d(TAGB, "Test3");
    protected virtual void FinishRewardedVideo() => LUtil.d(TAGB, "Reward Video Finish");
    /// <summary>
    /// Saves nothing by itself; in this class the tutorial is saved only through SaveProgress.
    /// </summary>
    protected virtual void TutorialComplete() => LUtil.d(TAGB, "Tutorial Complete");
}
