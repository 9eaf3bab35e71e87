/*
 * Pins down how GameControlBase answers the signals it listens to and how it behaves when its
 * scene creates, pauses, quits or destroys it. Signals travel through the process-wide Signals
 * registry, so a test never calls the controller's hooks: it adds a controller to a TestWorld,
 * dispatches, and reads the outcome from a LogCapture, the controller's state or the save file.
 * The Routes table is used twice, once with a live controller, where each row must give exactly
 * its lines, and once with a destroyed one, where the same dispatches must give none. Listeners
 * and settings outlive a test, which is why the constructor resets them.
 */
using System.Numerics;
using vorlane;
using vorlane.engine;

namespace Vorlane.Game.Tests.Core;

public class GameControlBaseTests
{
    /// <summary>
    /// The log tag and separator that start each line the controller writes. Routes leaves it out,
    /// and the tests add it before comparing.
    /// </summary>
    const string B = "vorlane.GameControlBase : ";

    /// <summary>
    /// xUnit builds a new instance for each test case, so this also runs before every row of a
    /// theory. Without it, a listener left by an earlier case would change the counts and lines
    /// below.
    /// </summary>
    public GameControlBaseTests() => GameTestReset.All();

    /// <summary>
    /// Notes what a derived controller can already see while its DoInit runs. The values are read
    /// inside the hook because the order of creation can no longer be told once Add has returned.
    /// </summary>
    sealed class InitProbe : GameControlBase
    {
        public bool StateLoggedBeforeDoInit;
        public GameState StateInDoInit;
        /// <summary>
        /// Starts at -1 so that the expected 0 can only come from DoInit having run and counted no
        /// listeners.
        /// </summary>
        public int MenuListenersInDoInit = -1;
        /// <summary>
        /// Has to be set before the probe is added to a world, because DoInit runs during Add and
        /// reads it.
        /// </summary>
        public LogCapture? Log;

        protected override void DoInit()
        {
            StateLoggedBeforeDoInit = Log!.Has(B + "Game State Title");
            StateInDoInit = gameState;
            MenuListenersInDoInit = Signals.Get<MenuStateEvent>().ListenerCount;
        }
    }

    /// <summary>
    /// Turns a row of Routes into a real dispatch. The value arrives as an int so that one theory
    /// can cover all the enumerations, and so that numbers with no named member, such as 42 for
    /// Map, can be sent too: a C# cast to an enum does not check the range.
    /// </summary>
    static void Dispatch(string signal, int value)
    {
        switch (signal)
        {
            case "Map": Signals.Get<MapStateEvent>().Dispatch((MapEvent)value); break;
            case "Menu": Signals.Get<MenuStateEvent>().Dispatch((MenuEvent)value); break;
            case "Player": Signals.Get<PlayerStateEvent>().Dispatch((PlayerEvent)value); break;
            case "Score": Signals.Get<ScoreStateEvent>().Dispatch((ScoreEvent)value); break;
            case "Test": Signals.Get<TestStateEvent>().Dispatch((TestEvent)value); break;
            case "Monetize": Signals.Get<MonetizeStateEvent>().Dispatch((MonetizeEvent)value); break;
            // The item and touch signals also carry an object, passed as null here, so these rows
            // hold only for hooks that do not need it. The touch cases ignore the row's value.
            case "Item": Signals.Get<ItemStateEvent>().Dispatch(null, (ItemEvent)value); break;
            case "Tutorial": Signals.Get<TutorialStateEvent>().Dispatch((TutorialEvent)value); break;
            case "TouchStart": Signals.Get<TouchStartEvent>().Dispatch(null, Vector3.One); break;
            case "TouchNext": Signals.Get<TouchNextEvent>().Dispatch(null, Vector3.One); break;
            case "TouchEnd": Signals.Get<TouchEndEvent>().Dispatch(Vector3.One); break;
            // A misspelt signal name in Routes must fail loudly; otherwise a row that expects no
            // lines would pass without having sent anything.
            default: throw new ArgumentException(signal);
        }
    }

    // Every value of every routed enumeration: the lines its default hook writes ("!" marks an error line,
    // "|" separates lines, empty = reaches no hook and logs nothing).
    public static TheoryData<string, int, string> Routes => new()
    {
        { "Map", (int)MapEvent.None, "!UNKNOWN MAP EVENT" },
        { "Map", (int)MapEvent.Created, "MapCreated" },
        { "Map", (int)MapEvent.Reversed, "MapReversed" },
        { "Map", (int)MapEvent.Showed, "MapShowed" },
        { "Map", (int)MapEvent.Next, "MapNext" },
        { "Map", (int)MapEvent.Pause, "MapPause" },
        { "Map", (int)MapEvent.Hided, "!UNKNOWN MAP EVENT" },
        { "Map", (int)MapEvent.Destroy, "MapDestroy" },
        { "Map", (int)MapEvent.Cleared, "Mapcleared" },
        { "Map", (int)MapEvent.AllCleared, "MapAllCleared" },
        { "Map", 42, "!UNKNOWN MAP EVENT" },
        { "Menu", (int)MenuEvent.None, "!UNKNOWN MENU EVENT" },
        { "Menu", (int)MenuEvent.TitleShown, "MenuTitleShown" },
        { "Menu", (int)MenuEvent.TitleAnimFin, "MenuTitleAnimFin" },
        { "Menu", (int)MenuEvent.TutorialAnimFin, "MenuTutorialAnimFine" },
        { "Menu", (int)MenuEvent.MainMenuOpened, "MenuOpened" },
        { "Menu", (int)MenuEvent.MainMenuClosed, "MenuClosed" },
        { "Menu", (int)MenuEvent.Start, "MenuStarted|Game State Title" },
        { "Menu", (int)MenuEvent.ReStart, "MenuRestarted|Game State Title" },
        { "Menu", (int)MenuEvent.Next, "MenuNext" },
        { "Menu", (int)MenuEvent.LevelSelectUp, "MenuLevelUp" },
        { "Menu", (int)MenuEvent.LevelSelectDown, "MenuLevelDown" },
        { "Menu", (int)MenuEvent.Close, "!UNKNOWN MENU EVENT" },
        { "Menu", (int)MenuEvent.BackTitle, "MenuBacktitle|Game State Title" },
        { "Menu", (int)MenuEvent.LeadersBoard, "MenuLeadersBoard" },
        { "Menu", (int)MenuEvent.VolumeOn, "MenuVolumeOn" },
        { "Menu", (int)MenuEvent.VolumeOff, "MenuVolumeOff" },
        { "Menu", (int)MenuEvent.AllClearShow, "MenuAllClearShow" },
        { "Menu", (int)MenuEvent.OverShow, "MenuOverShow" },
        { "Menu", (int)MenuEvent.KeepRunning, "MenuKeepRunning" },
        { "Player", (int)PlayerEvent.None, "" },
        { "Player", (int)PlayerEvent.Created, "PlayerCreated" },
        { "Player", (int)PlayerEvent.Idle, "" },
        { "Player", (int)PlayerEvent.Running, "" },
        { "Player", (int)PlayerEvent.Jumping, "" },
        { "Player", (int)PlayerEvent.Jumpped, "PlayerJummped" },
        { "Player", (int)PlayerEvent.DJumping, "" },
        { "Player", (int)PlayerEvent.Walking, "" },
        { "Player", (int)PlayerEvent.Sliding, "" },
        { "Player", (int)PlayerEvent.SlidingEnd, "" },
        { "Player", (int)PlayerEvent.Falling, "PlayerFalling" },
        { "Player", (int)PlayerEvent.Pause, "" },
        { "Player", (int)PlayerEvent.Dead, "PlayerDead" },
        { "Player", (int)PlayerEvent.Invisible, "" },
        { "Player", (int)PlayerEvent.WallDie, "PlayerWallDead" },
        { "Player", (int)PlayerEvent.Cleared, "" },
        { "Score", (int)ScoreEvent.None, "!UNKNOWN SCORE EVENT" },
        { "Score", (int)ScoreEvent.Levelup, "ScoreLevelUp" },
        { "Score", (int)ScoreEvent.CountOver, "!UNKNOWN SCORE EVENT" },
        { "Test", (int)TestEvent.Test1, "Test1" },
        { "Test", (int)TestEvent.Test2, "Test2" },
        { "Test", (int)TestEvent.Test3, "Test3" },
        { "Test", (int)TestEvent.Test4, "" },
        { "Monetize", (int)MonetizeEvent.FinishRewardedVideo, "Reward Video Finish" },
        { "Monetize", 1, "!UNKOWN MONETIZE EVENT" },
        { "Item", (int)ItemEvent.None, "" },
        { "Item", (int)ItemEvent.Changed, "" },
        { "Item", (int)ItemEvent.Passed, "" },
        { "Item", (int)ItemEvent.Touched, "ItemTouched" },
        { "Tutorial", (int)TutorialEvent.Tutorial1, "" },
        { "Tutorial", (int)TutorialEvent.Ready, "" },
        { "Tutorial", (int)TutorialEvent.Complete, "Tutorial Complete" },
        { "TouchStart", 0, "" },
        { "TouchNext", 0, "" },
        { "TouchEnd", 0, "" },
    };

    /// <summary>
    /// Runs once per row of Routes with a plain GameControlBase, so the lines come from the base
    /// hooks and not from an override.
    /// </summary>
    [Theory]
    [MemberData(nameof(Routes))]
    public void EachEventValue_ReachesItsHook_OrItsErrorLine_OrNothing(string signal, int value, string expected)
    {
        using var world = new TestWorld();
        using var log = new LogCapture(level: 1);
        var gc = world.Add(new GameControlBase(), "GameControl");
        // Creation itself logs, among others, the title state line. Clearing here leaves only what
        // the dispatch writes.
        log.Clear();

        Dispatch(signal, value);

        var wantInfo = new List<string>();
        var wantErrors = new List<string>();
        // For example, "MenuStarted|Game State Title" becomes two info lines in that order,
        // "!UNKNOWN MAP EVENT" becomes one error line without its mark, and an empty string
        // becomes no entries at all, so both lists stay empty.
        foreach (var line in expected.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.StartsWith('!')) wantErrors.Add(B + line[1..]);
            else wantInfo.Add(B + line);
        }
        // Whole lists are compared, so an extra line, a missing one or a changed order fails, as
        // does a line that went to the wrong channel.
        Assert.Equal(wantInfo, log.Info);
        Assert.Equal(wantErrors, log.Errors);
        // The controller starts in Title and no row may move it: even Start and ReStart, with the
        // base hooks, log the title state again.
        Assert.Equal(GameState.Title, gc.gameState);
    }

    [Fact]
    public void Creation_LogsTitleState_BeforeDerivedDoInit_WhichRunsBeforeAnySubscription()
    {
        using var world = new TestWorld();
        using var log = new LogCapture(level: 1);
        // The capture is opened before the probe is added, so that the lines of creation are in it
        // when DoInit looks for them.
        var probe = new InitProbe { Log = log };
        world.Add(probe);

        Assert.True(probe.StateLoggedBeforeDoInit);
        Assert.Equal(GameState.Title, probe.StateInDoInit);
        Assert.Equal(0, probe.MenuListenersInDoInit);
        // The count goes from 0 inside DoInit to 1 after Add, which places the subscription after
        // the hook. A derived DoInit therefore cannot count on receiving signals yet.
        Assert.Equal(1, Signals.Get<MenuStateEvent>().ListenerCount);
        // The capture began after the world was built, so this line, height before width, comes
        // from adding the controller.
        Assert.Contains(log.Info, l => l.StartsWith("vorlane.Parameters : Screen Height, Width 1920,1080", StringComparison.Ordinal));
    }

    [Fact]
    public void BackTitle_FromAnotherState_ReturnsToTitle()
    {
        using var world = new TestWorld();
        var gc = world.Add(new GameControlBase());
        // The state is set directly, because the controller is already in Title after creation and
        // the test would otherwise pass with no change made.
        gc.gameState = GameState.Over;
        Signals.Get<MenuStateEvent>().Dispatch(MenuEvent.BackTitle);
        Assert.Equal(GameState.Title, gc.gameState);
    }

    [Fact]
    public void PauseTrue_And_Quit_SaveTutorialAndLevel_ResumeSavesNothing()
    {
        using var world = new TestWorld();
        // Stored before the score component exists, so that it has a cleared level to start from.
        // The 5 expected further down is this 3 plus the 2 added.
        Prefs.Save(Parameters.KEY_CLEAREDLEVEL, 3);
        var tutorial = world.Add(new TutorialControl());
        var score = world.Add(new LevelScore());
        world.Add(new GameControlBase { tutorial = tutorial, levelScore = score });
        world.Frames(2);
        score.AddLevel(2);
        // Each check opens a new KeyValueStore on this path, so it reads what has reached the disk
        // and not what the running store holds in memory.
        var file = Prefs.Store.FilePath;

        // Pause(false) is the resume call. The score already stands at 5 but the file must still
        // say 3, and the tutorial key must not exist yet.
        world.Scene.Pause(false);
        Assert.Equal(3, new KeyValueStore(file).Load(Parameters.KEY_CLEAREDLEVEL, -1));
        Assert.False(new KeyValueStore(file).HasKey(Parameters.KEY_TUTORIAL));

        world.Scene.Pause(true);
        Assert.Equal(5, new KeyValueStore(file).Load(Parameters.KEY_CLEAREDLEVEL, -1));
        // The fallback is true, so reading false proves that the key was written, and with the
        // value false.
        Assert.False(new KeyValueStore(file).Load(Parameters.KEY_TUTORIAL, true));

        // Raises the level from 5 to 6 after the pause has saved, so the last check can only be
        // met by a save made on quitting.
        score.AddLevel(1);
        world.Scene.Quit();
        Assert.Equal(6, new KeyValueStore(file).Load(Parameters.KEY_CLEAREDLEVEL, -1));
    }

    /// <summary>
    /// Both references are left unset here, so the pause and quit paths must get by without them.
    /// There is no assert: an exception is the failure.
    /// </summary>
    [Fact]
    public void PauseAndQuit_WithoutTutorialOrScore_DoNotFail()
    {
        using var world = new TestWorld();
        world.Add(new GameControlBase());
        world.Scene.Pause(true);
        world.Scene.Quit();
    }

    [Fact]
    public void DestroyedController_ReceivesNothing()
    {
        using var world = new TestWorld();
        using var log = new LogCapture(level: 1);
        var gc = world.Add(new GameControlBase(), "GameControl");
        gc.SceneObject.Destroy();
        // Drops the lines of creation and destruction, so that whatever is left comes from the
        // dispatches below.
        log.Clear();

        foreach (var row in Routes) Dispatch((string)row[0], (int)row[1]);

        Assert.Empty(log.All);
        // A count cannot be negative, so a sum of 0 means that each signal has lost its listener.
        // This also covers signals whose hooks log nothing, which the empty log could not show. A
        // newly routed signal has to be added to this sum.
        Assert.Equal(0, Signals.Get<TouchStartEvent>().ListenerCount + Signals.Get<TouchNextEvent>().ListenerCount
            + Signals.Get<TouchEndEvent>().ListenerCount + Signals.Get<MenuStateEvent>().ListenerCount
            + Signals.Get<MapStateEvent>().ListenerCount + Signals.Get<ScoreStateEvent>().ListenerCount
            + Signals.Get<PlayerStateEvent>().ListenerCount + Signals.Get<TestStateEvent>().ListenerCount
            + Signals.Get<MonetizeStateEvent>().ListenerCount + Signals.Get<ItemStateEvent>().ListenerCount
            + Signals.Get<TutorialStateEvent>().ListenerCount);
    }
}
