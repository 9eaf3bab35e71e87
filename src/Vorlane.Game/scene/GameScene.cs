using System.Numerics;
using vorlane.engine;

namespace vorlane;

/// <summary>
/// The game scene: which objects and components exist, their references, and the order in which they are
/// created. Every component is added to an inactive object and wired first, then the objects are activated in
/// creation order: the game controller before the menu controller (the menu applies the stored sound setting
/// through the controller, which must already listen).
/// </summary>
public static class GameScene
{
    /// <summary>Volume of the effects source.</summary>
    public const float SeVolume = 0.8f;
    /// <summary>Volume of the music source: 6 dB under the effects.</summary>
    public const float BgmVolume = 0.4f;

    /// <summary>Registers every piece of content the game loads by resource path (idempotent).</summary>
    public static void RegisterContent()
    {
        RunnerTemplate.Register();
        CourseContent.Register();
        SoundContent.Register();
        ConfettiTemplate.Register();
        UiTheme.RegisterFont();
    }

    public static GameSceneRefs Build(Scene scene, GameSceneOptions options)
    {
        RegisterContent();
        // Sound is made only for a device that plays it; a silent run never synthesises a clip.
        if (scene.Audio.Available) SoundContent.Prepare();
        var r = new GameSceneRefs();
        var pending = new List<SceneObject>();
        SceneObject Make(string name, Transform? parent = null)
        {
            var o = scene.CreateObject(name, parent);
            o.SetActive(false);
            pending.Add(o);
            return o;
        }

        scene.SkyMaterial = new Material("Sky", Color.FromBytes(222, 150, 16));

        // Camera rig: the camera object's local pose is what MainCamera drives.
        var cameraObject = Make("Main Camera");
        r.Camera = cameraObject.AddComponent(new Camera { FieldOfView = 80f, FarClip = 90f, FogStart = 28f, FogEnd = 62f });
        r.GradientSky = cameraObject.AddComponent<GradientSky>();
        r.MainCamera = cameraObject.AddComponent(new MainCamera { myCamera = r.Camera });

        // The UI flow graph builds its canvas and views at once (active): the menu, score and tutorial read them.
        r.Ui = UiFlowGraph.Build(scene, GameSettings.AllClearCourses);

        var audioObject = Make("Audio");
        // The mix: the music sits 6 dB under the effects, and the two together leave the limiter little to do.
        var se = Make("SE", audioObject.Transform).AddComponent(new AudioSource { Volume = SeVolume });
        var bgm = Make("BGM", audioObject.Transform).AddComponent(new AudioSource { Volume = BgmVolume });
        r.Audio = audioObject.AddComponent(new AudioControl { ase = se, abgm = bgm });

        r.Sky = Make("SkyBox").AddComponent(new SkyBoxControl { mainCamera = cameraObject });

        // The course generator sits at the origin, unrotated and unscaled: pieces and the runner live under it.
        r.MapGenerator = Make("MapGenerator").AddComponent<MapGenerator>();

        var plate = Make("DummyPlate");
        plate.AddComponent(new BoxCollider { Size = Vector3.One, IsTrigger = true });
        plate.Layer = LayerMask.IgnoreRaycastLayer;
        r.DummyPlate = plate.AddComponent<DummyPlateModel>();

        var ground = Make("Ground");
        ground.AddComponent(new BoxCollider { Size = new Vector3(60, 2, 60), IsTrigger = true });
        ground.Layer = LayerMask.IgnoreRaycastLayer;
        r.Ground = ground.AddComponent<GroundModel>();

        var clearEffect = Make("GameClearEffect");
        r.ClearEffect = clearEffect.AddComponent<GameClearEffect>();

        var ui = r.Ui;
        var dataDir = options.DataDir ?? Path.GetDirectoryName(Prefs.Store.FilePath);
        // The "signed in" toast belongs to the title too: it goes with it, never over the play's SCORE and BEST.
        r.GamesService = new LocalGamesService(scene, ui.OverlayRoot, dataDir) { ToastParent = ui.View(UiFlowData.Title).Object };
        if (options.LeaderboardUrl != null)
            r.Online = new OnlineGamesService(scene, ui.OverlayRoot, string.IsNullOrEmpty(dataDir) ? Prefs.DefaultDataDir() : dataDir,
                options.LeaderboardUrl, options.Session, () => r.LevelScore.score, options.Build, options.LeaderboardHandler);
        // The banner strip belongs to the title: it shows and hides with that view.
        r.AdService = new LocalAdService(scene, ui.OverlayRoot) { BannerParent = ui.View(UiFlowData.Title).Object };

        r.GooglePlay = Make("GooglePlayUtil").AddComponent(new GooglePlayUtil { games = (IGamesService?)r.Online ?? r.GamesService });
        r.LevelScore = Make("LevelScore").AddComponent(new LevelScore
        {
            googlePlayUtil = r.GooglePlay,
            scoreTextObject = ui.ScoreText,
            hiScoreTextObject = ui.HiScoreText,
            resultTextObject = ui.ResultText,
            resultTextObject2 = ui.ResultText2,
            courseTextObject = ui.CourseLabel.SceneObject,
            newBestObject = ui.NewBestBadgeObject,
        });
        r.GooglePlay.levelScore = r.LevelScore;
        r.Tutorial = Make("Tutorial").AddComponent(new TutorialControl
        {
            iconImage = ui.TutorialIcon,
            textObject = ui.TutorialText,
            TutorialIcon1 = ui.TutorialIcon1,
        });
        r.Monetize = Make("Monetize").AddComponent(new MonetizeControlBase { advertising = r.AdService });
        r.Input = Make("SimpleInputControl").AddComponent<SimpleInputControl>();

        // Made here so the controller can name it; it joins the scene after the controller, as its object does.
        var menu = new MenuControl
        {
            volumeButtonImage = ui.VolumeButtonImage,
            volumeOn = ui.VolumeOnSprite,
            volumeOff = ui.VolumeOffSprite,
            readyText = ui.ReadyText,
        };
        r.GameControl = Make("GameControl").AddComponent(new GameControl
        {
            levelScore = r.LevelScore,
            simpleInputControl = r.Input,
            tutorial = r.Tutorial,
            monetizeControl = r.Monetize,
            googlePlayUtil = r.GooglePlay,
            mapGenerator = r.MapGenerator,
            mainCamera = r.MainCamera,
            menuControl = menu,
            skyboxControl = r.Sky,
            audioControl = r.Audio,
            gameClearEffect = r.ClearEffect,
            dummyPlate = r.DummyPlate,
            groundModel = r.Ground,
            tutorialControl = r.Tutorial,
        });
        r.MenuControl = Make("MenuControl").AddComponent(menu);
        r.ClearJudge = Make("CourseClearJudge").AddComponent(new CourseClearJudge { mapGenerator = r.MapGenerator, tutorialControl = r.Tutorial });
        r.HitStop = Make("HitStop").AddComponent<HitStop>();
        r.Pause = Make("PauseControl").AddComponent(new PauseControl { gameControl = r.GameControl, ui = ui, allowed = !options.Autoplay });
        // Last, so it sees each frame's outcome; it only watches and draws.
        r.Feedback = Make("PlayFeedback").AddComponent(new PlayFeedback { mapGenerator = r.MapGenerator, levelScore = r.LevelScore, ui = ui });
        r.PressTiming = Make("PressTimingMonitor").AddComponent(new PressTimingMonitor { mapGenerator = r.MapGenerator });
        r.SeeThrough = Make("ObstacleSeeThrough").AddComponent(new ObstacleSeeThrough { mapGenerator = r.MapGenerator, camera = r.Camera });

        if (Parameters.IS_USE_DEBUGWINDOW)
        {
            ui.DebugLog.SetActive(true);
            ui.DebugLog.AddComponent<DebugLogWindow>();
        }

        // Creation order: the controller first, then the menu controller, then the rest as listed above.
        var order = new List<SceneObject> { r.GameControl.SceneObject, r.MenuControl.SceneObject };
        foreach (var o in pending)
            if (!order.Contains(o) && o != ground) order.Add(o);
        // The ground stays off until a play starts (the game flow switches it on).
        foreach (var o in order) o.SetActive(true);
        if (options.Autoplay) r.Bot = scene.CreateObject("AutoPlay").AddComponent(new GameBot { refs = r, ErrorMs = options.BotErrorMs, ErrorSeed = options.Seed ?? 1, TitleAtAllClear = options.BotTitleAtAllClear });
        return r;
    }
}
