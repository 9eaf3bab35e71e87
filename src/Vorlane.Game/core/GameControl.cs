using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// The game controller: the game's state machine and the main loop of a play. It drives its collaborators by
/// direct calls and hears their results through the event hub.
/// </summary>
public class GameControl : GameControlBase
{
    public readonly string TAG = typeof(GameControl).FullName!;

    // The controller uses these without a test (a missing one is a fault of the composition), so the composition
    // must state every one; only the ground is tolerated absent (MenuStarted tests it).
    public required MapGenerator mapGenerator;
    public required MainCamera mainCamera;
    public required MenuControl menuControl;
    public required SkyBoxControl skyboxControl;
    public required AudioControl audioControl;
    public required GameClearEffect gameClearEffect;
    public required DummyPlateModel dummyPlate;
    public GroundModel? groundModel;
    public required TutorialControl tutorialControl;

    // isTouched, isTouchMoved, isTouchEnd: the touch flags live in the rule the course proofs play too.
    readonly TouchRule touches = new();
    bool isStarted;
    bool isTutorialStart;
    float gameStartedTime;
    GameState prevAdsState = GameState.None;
    int retryCount;
    CancellationToken token;
    // Set while the all-clear view is up: the course that the last clear would lay next is not built under it.
    bool allClearShown;
    // The play's distance over its finished courses; the current course's runner adds its own counter to it. Set once
    // the current course is cleared (its runner's counter is then counted in playDistance).
    float playDistance;
    bool courseCounted;


    public int RetryCount => retryCount;
    public bool IsStarted => isStarted;
    public bool AllClearShown => allClearShown;

    /// <summary>
    /// Only stores the state; its effect comes at the next fixed step or the next hook that checks
    /// it. The debug test avoids building the message when it would not be written.
    /// </summary>
    void ChangeState(GameState gs)
    {
        gameState = gs;
        if (LUtil.IsDebug) LUtil.d(TAG, "Game State is " + gs);
    }

    protected override void DoInit()
    {
        // Spelled so on purpose: the log's readers match this line as it has always been written.
        LUtil.d(TAG, "DoIinit()");
        audioControl.Mute(true);
    }

    /// <summary>
    /// Seeds the generator again after Awake did, here with a value from 0 to 999 unless
    /// SeedOverride fixes it. The token ties delayed work to this component's destruction.
    /// </summary>
    protected override void DoStart()
    {
        GameRandom.InitState(Parameters.SeedOverride ?? DateTime.Now.Millisecond);
        token = DestroyToken;
    }

    protected override void DoFixedUpdate()
    {
        switch (gameState)
        {
            case GameState.Over:
                isStarted = false;
                menuControl.StopCount();
                menuControl.ClearCount();
                break;
            case GameState.Playing:
                if (isStarted)
                {
                    NotifyTouchEvent();
                    mapGenerator.ReNew(true, !tutorialControl.IsClear);
                }
                else
                {
                    LUtil.d(TAG, "start first frame");
                    StartRunner();
                }
                if (mapGenerator.playerM != null) levelScore!.UpdateScore(PlayDistance(mapGenerator.playerM));
                break;
            case GameState.Tutorial:
                if (tutorialControl.IsClear)
                {
                    ChangeState(GameState.Playing);
                    mapGenerator.playerM?.CounterInit();
                    break;
                }
                if (isStarted && isTutorialStart)
                {
                    NotifyTouchEvent();
                    mapGenerator.ReNew(true, !tutorialControl.IsClear);
                }
                else if (isStarted)
                {
                    if (Time.Now - gameStartedTime > 0.5f)
                    {
                        isTutorialStart = true;
                        Scene.UI.Send("TutorialOpen");
                        tutorialControl.Next();
                    }
                }
                else
                {
                    LUtil.d(TAG, "start first frame");
                    gameStartedTime = Time.Now;
                    StartRunner();
                }
                break;
        }
    }

    /// <summary>The play's distance: every finished course's, plus the current course's run so far.</summary>
    float PlayDistance(PlayerModel runner) => courseCounted ? playDistance : playDistance + runner.LocationCounter;

    /// <summary>A new play starts at 0 (start, retry, the title); the courses of one play add up.</summary>
    void ResetPlayScore()
    {
        levelScore!.Reset();
        playDistance = 0f;
        courseCounted = false;
        ApplyPace();
    }

    /// <summary>The clock's rate and the rule draw of the play's current course (past the all clear they ramp up).</summary>
    void ApplyPace()
    {
        int course = levelScore!.course;
        Scene.Clock.Rate = CourseRamp.Rate(course);
        MapRule.TightWeight = CourseRamp.TightWeight(course);
        if (LUtil.IsDebug) LUtil.d(TAG, "course " + course + " at rate " + Scene.Clock.Rate);
    }

    /// <summary>The play goes on into its next course, laid from a fresh opening straight.</summary>
    void StartNextCourse()
    {
        levelScore!.NextCourse();
        ApplyPace();
        // The next course starts from a fresh opening straight: laid on the old queue, the runner would be spawned
        // at its oldest entry, which can be an obstacle it had just jumped (inside it: stuck or killed at once).
        mapGenerator.Reset();
        mapGenerator.Create(levelScore.level, !tutorialControl.IsClear);
        audioControl.MapClear();
        mainCamera.Reset();
    }

    void StartRunner()
    {
        var player = mapGenerator.playerM;
        if (player != null)
        {
            player.GameStart();
            dummyPlate.targetObject = player.SceneObject;
            groundModel!.targetObject = player.SceneObject;
        }
        isStarted = true;
    }

    protected override void OnTouchStart(SceneObject? go, Vector3 pos)
    {
        if (gameState is not (GameState.Playing or GameState.Tutorial)) return;
        touches.TouchStart();
    }

    protected override void OnTouchNext(SceneObject? go, Vector3 pos)
    {
        if (gameState is not (GameState.Playing or GameState.Tutorial)) return;
        touches.TouchNext();
    }

    protected override void OnTouchEnd(Vector3 pos) => touches.TouchEnd();

    void NotifyTouchEvent()
    {
        var e = touches.Take();
        if (e == PlayerEvent.None) return;
        if (e == PlayerEvent.Jumping) LUtil.d(TAG, "Touchevent as Jumping");
        Signals.Get<PlayerStateEvent>().Dispatch(e);
    }

    protected override void MapCreated()
    {
        LUtil.d(TAG, "MapCreated");
        // Every new course starts its runner, also after a clear or a return to the title from a play.
        isStarted = false;
        courseCounted = false;
        isTutorialStart = false;
        PrepareFirstFrame();
        menuControl.ShowReady();
        // The start belongs to this course: emptied first (the title, a new play), its delay ends without effect.
        _ = DelayGameStart(mapGenerator.CourseToken);
    }

    void PrepareFirstFrame()
    {
        if (mapGenerator.playerM is { } runner) mainCamera.Reset(runner.Transform.LocalPosition);
        else mainCamera.Reset();
        mapGenerator.Active(true);
        mainCamera.SyncTarget(true, mapGenerator.playerM?.SceneObject, new Vector3(0, 0, 1));
    }

    async Task DelayGameStart(CancellationToken ct)
    {
        LUtil.d(TAG, "Delay GameStart Before");
        await Scene.Scheduler.DelayFrame(2500, ct);
        LUtil.d(TAG, "Delay GameStart After2");
        if (tutorialControl.IsClear)
        {
            menuControl.GoAnim();
            ChangeState(GameState.Playing);
        }
        else
        {
            menuControl.TutorialAnim();
        }
    }

    protected override void MenuTitleShown()
    {
        base.MenuTitleShown();
        gameClearEffect.StopConfetti();
        menuControl.UpdateHiScoreText(levelScore!.hiScore);
        mapGenerator.Reset();
        ResetPlayScore();
        Scene.Scheduler.Invoke(0.8, PlayTitleJingle, token);
    }

    void PlayTitleJingle() => audioControl.Title();

    protected override void MenuStarted()
    {
        base.MenuStarted();
        allClearShown = false;
        if (groundModel != null) groundModel.SceneObject.SetActive(true);
        AfterRewardVideo();
        skyboxControl.ChangeColor();
    }

    void AfterRewardVideo()
    {
        LUtil.d(TAG, "Menu Restart");
        audioControl.BGMStart();
        mapGenerator.Reset();
        ResetPlayScore();
        mapGenerator.Create(levelScore!.level, !tutorialControl.IsClear);
        mainCamera.SyncTarget(false, null, new Vector3(1, 1, 1));
        mainCamera.Reset();
    }

    protected override void MenuRestarted()
    {
        base.MenuRestarted();
        mapGenerator.DeletePlayer();
        if (monetizeControl!.ShowRewarded())
        {
            prevAdsState = gameState;
            ChangeState(GameState.WaitingAds);
        }
        else
        {
            AfterRewardVideo();
        }
    }

    protected override void FinishRewardedVideo()
    {
        base.FinishRewardedVideo();
        // A finish event in any other state, for example after a return to the title, must not
        // start a course.
        if (gameState != GameState.WaitingAds) return;
        ChangeState(prevAdsState);
        AfterRewardVideo();
    }

    protected override void MenuOverShow()
    {
        base.MenuOverShow();
        // The interstitial comes with the Game Over view, which waits for the crash to be seen: its delay counts from
        // the crash into an obstacle where there was one (the death comes a few steps after it), as the view's does.
        double delay = UiFlowData.GameOverDelay;
        if (crashedAt >= 0) delay = Math.Max(0, crashedAt + UiFlowData.GameOverDelay - Scene.Clock.FrameTime);
        crashedAt = -1;
        if (retryCount == 0) Scene.Scheduler.Invoke(delay, ShowInterstitial, token);
        retryCount += 1;
    }

    double crashedAt = -1;

    void ShowInterstitial() => monetizeControl!.ShowVideo();

    protected override void MenuBackTitle()
    {
        base.MenuBackTitle();
        retryCount = 0;
        allClearShown = false;
        audioControl.BGMStop();
        audioControl.SEStop();
        mainCamera.StopSwoop();
        mainCamera.SyncTarget(false, null, new Vector3(1, 1, 1));
        mapGenerator.Reset();
        ResetPlayScore();
        menuControl.StopCount();
        menuControl.ClearCount();
        // The tutorial's announcement would otherwise start the tutorial behind the title when it ends.
        menuControl.StopMessage();
    }

    protected override void MenuAllClearShow()
    {
        base.MenuAllClearShow();
        allClearShown = true;
        mainCamera.ClearPosition();
        audioControl.MapAllClear();
        gameClearEffect.PlayConfetti();
    }

    /// <summary>
    /// KEEP RUNNING on the all-clear view: the play goes on with its score into the next course. Pressed before the
    /// last clear's sequence has ended, that sequence lays the course when it ends, as after any clear.
    /// </summary>
    protected override void MenuKeepRunning()
    {
        base.MenuKeepRunning();
        if (!allClearShown) return;
        allClearShown = false;
        gameClearEffect.StopConfetti();
        if (gameState == GameState.Clear) StartNextCourse();
    }

    protected override void MenuTutorialAnimFin()
    {
        base.MenuTutorialAnimFin();
        ChangeState(GameState.Tutorial);
    }

    protected override void MenuTitleAnimFin() => base.MenuTitleAnimFin();

    protected override void MenuVolumeOn()
    {
        base.MenuVolumeOn();
        audioControl.Mute(false);
    }

    protected override void MenuVolumeOff()
    {
        base.MenuVolumeOff();
        audioControl.Mute(true);
    }

    protected override void MapNext()
    {
        LUtil.d(TAG, "MapNext");
        audioControl.MapBroken();
        menuControl.ShowClear();
        var player = mapGenerator.playerM;
        if (player != null)
        {
            player.GamePause();
            // The cleared course's distance stays in the play's score; the next course's runner counts on from it.
            if (!courseCounted)
            {
                playDistance += player.LocationCounter;
                courseCounted = true;
            }
            levelScore!.AddScore(menuControl.StopCount());
            levelScore.UpdateHiScore();
        }
        // The UI flow graph counts the clears of a play and opens the all-clear view at the last one.
        Scene.UI.Send("GameClear");
    }

    protected override void MapCleared()
    {
        LUtil.d(TAG, "MapCleared");
        ChangeState(GameState.Clear);
        // Under the all-clear view the next course waits for KEEP RUNNING.
        if (allClearShown) return;
        StartNextCourse();
    }

    protected override void MapPause() => LUtil.d(TAG, "MapPause");

    protected override void PlayerJumpped()
    {
        base.PlayerJumpped();
        audioControl.Jump();
    }

    protected override void PlayerWallDead()
    {
        base.PlayerWallDead();
        crashedAt = Scene.Clock.FrameTime;
        audioControl.WallDead();
    }

    protected override void PlayerFalling()
    {
        LUtil.d(TAG, "Player Falling");
        // A repeated Falling event would otherwise restart the zoom.
        if (gameState == GameState.BadEnding) return;
        ChangeState(GameState.BadEnding);
        PrepareFallingFrame();
    }

    void PrepareFallingFrame()
    {
        mainCamera.SyncTarget(false, null, Vector3.Zero);
        var player = mapGenerator.playerM;
        mainCamera.Zoomin(player != null ? player.Transform.LocalPosition : Vector3.Zero, ZoomCallback);
    }

    void ZoomCallback() => mainCamera.SyncTarget(true, mapGenerator.playerM?.SceneObject, new Vector3(0, 1, 0));

    protected override void PlayerDead()
    {
        LUtil.d(TAG, "Player Dead");
        ChangeState(GameState.Over);
        // The crash and the Game Over view run at the ordinary pace, whatever course the play died in.
        Scene.Clock.Rate = 1f;
        levelScore!.UpdateResultText();
        levelScore.UpdateHiScore();
        Scene.UI.Send("GameOver");
        audioControl.BGMStop();
        audioControl.GameOver();
    }

    protected override void ScoreLevelUp()
    {
        base.ScoreLevelUp();
        skyboxControl.ChangeColor();
    }

    protected override void TutorialComplete()
    {
        base.TutorialComplete();
        // The completion comes 2 s after the last step: a play that went back to the title meanwhile has no panel
        // to close and no course to rebuild (the title, or the next play's READY, stays as it is).
        if (gameState == GameState.Title) return;
        Scene.UI.Send("TutorialClose");
        mapGenerator.ReNew(false, false);
    }

    protected override void Test1()
    {
        LUtil.d(TAG, "Test1");
        mapGenerator.Test1();
    }
}
